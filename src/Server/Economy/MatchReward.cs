using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Server.Accounts;
using Server.Engine;
using Server.Storage;

namespace Server.Economy;

/// <summary>
/// The final count of a match against the engine, seen by the server, is what a match reward proves: a `score`
/// with the player's `user_token`, `final` = 1 and `stone` (-1 black, 1 white) takes one match ticket of the account
/// and answers a proof that pays the win or the loss reward, as the engine's lead (komi included) decides; a lead of
/// 0 is White's, as the device counts a tie.
///
/// With `count_id` (one text for every count of one match) the count is idempotent: its answer is kept, and a repeat
/// with the same position answers it again whole, proof included, without the engine; a count of the same match
/// after more moves answers afresh and moves the reward onto itself (the earlier proof, unless already used or
/// expired, is withdrawn and a new one issued), so a count answer the client lost never uses up the match's reward
/// and one ticket still pays once.
/// </summary>
public static partial class MatchReward
{
    /// <summary>The kind of kept final counts in the request answers.</summary>
    public const string Kind = "score/final";

    [GeneratedRegex("^[A-Za-z0-9._:-]{1,80}$")]
    private static partial Regex CountIdPattern();

    /// <summary>A final count asked for by a signed-in account.</summary>
    public sealed class FinalCount
    {
        internal long AccountId;
        internal bool PlayerBlack;
        internal string CountId;
        internal string Fingerprint;
        internal long Now;
        internal IServiceProvider Services;

        /// <summary>The kept answer of this same count, to be answered again as it is; null when it must be counted.</summary>
        public ScoreModel Kept { get; internal set; }

        /// <summary>The player's verdict from the engine's lead.</summary>
        public bool Wins(double blackLead) => PlayerBlack ? blackLead > 0 : blackLead <= 0;

        /// <summary>Puts the verdict and the reward's proof on <paramref name="score"/> and keeps the answer for the count id.</summary>
        public async Task AttachAsync(double blackLead, ScoreModel score, CancellationToken ct)
        {
            var win = Wins(blackLead);
            var grants = Services.GetRequiredService<GrantStore>();
            var table = grants.Table;
            var db = Services.GetRequiredService<Database>();
            var cipher = Services.GetRequiredService<RequestCipher>();
            score.reward_win = win ? 1 : 0;
            var kept = await db.WriteEconomyAsync(AccountId, async (c, tx) =>
            {
                string earlier = null;
                if (CountId != null)
                    earlier = await ItemStore.ClaimRequestAsync(c, tx, AccountId, Kind, CountId, Now, CancellationToken.None);
                string proof;
                if (!string.IsNullOrEmpty(earlier))
                {
                    var (fingerprint, first) = Read(earlier, cipher);
                    // A retry that raced this one to the engine: both answer the first.
                    if (fingerprint == Fingerprint && first != null) return first;
                    // The same match counted again after more moves: the reward follows this count, once.
                    if (!string.IsNullOrEmpty(first?.reward_proof))
                        proof = await ProofStore.WithdrawAsync(c, tx, AccountId, ProofStore.Match, first.reward_proof, Now)
                            ? await ProofStore.IssueAsync(c, tx, AccountId, ProofStore.Match, table.MatchRewardKey, win ? table.MatchWin : table.MatchLose, Now)
                            : null;
                    else
                        proof = await takeTicket(c, tx, win, table);
                }
                else
                    proof = await takeTicket(c, tx, win, table);
                score.reward_proof = proof ?? "";
                score.reward_amount = proof == null ? 0 : win ? table.MatchWin : table.MatchLose;
                if (CountId != null)
                {
                    // The proof pays a reward to whoever holds it with the account's token: the store keeps it sealed.
                    var proofText = score.reward_proof;
                    if (!string.IsNullOrEmpty(proofText)) score.reward_proof = cipher.Seal(proofText);
                    var keep = JsonSerializer.Serialize(score);
                    score.reward_proof = proofText;
                    await c.Sql(Database.Econ(c, "UPDATE {E}request_answers SET answer = @v WHERE account_id = @a AND kind = @k AND request_id = @r", AccountId), tx)
                        .P("@v", Fingerprint + "\n" + keep).P("@a", AccountId).P("@k", Kind).P("@r", CountId)
                        .ExecuteNonQueryAsync();
                }
                return null;
            }, ct);
            if (kept != null) Copy(kept, score);
        }

        async Task<string> takeTicket(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction tx, bool win, EconomyTable table)
        {
            if (!await ProofStore.TakeOldestAsync(c, tx, AccountId, ProofStore.MatchTicket, Now)) return null;
            return await ProofStore.IssueAsync(c, tx, AccountId, ProofStore.Match, table.MatchRewardKey, win ? table.MatchWin : table.MatchLose, Now);
        }
    }

    /// <summary>A kept answer, its proof opened; a proof sealed with a key since changed reads as none.</summary>
    static (string fingerprint, ScoreModel answer) Read(string stored, RequestCipher cipher)
    {
        var nl = stored.IndexOf('\n');
        if (nl < 0) return (null, null);
        ScoreModel answer;
        try { answer = JsonSerializer.Deserialize<ScoreModel>(stored[(nl + 1)..]); }
        catch (JsonException) { return (stored[..nl], null); }
        if (answer != null && !string.IsNullOrEmpty(answer.reward_proof))
            answer.reward_proof = cipher.Open(answer.reward_proof) ?? "";
        return (stored[..nl], answer);
    }

    static void Copy(ScoreModel from, ScoreModel to)
    {
        to.diagnostics = from.diagnostics;
        to.probs = from.probs;
        to.request_id = from.request_id;
        to.reward_proof = from.reward_proof;
        to.reward_win = from.reward_win;
        to.reward_amount = from.reward_amount;
    }

    /// <summary>
    /// The final count a score form asks for, before the engine runs: null when it asks for no match reward (no
    /// `final` 1, no valid `stone`, no token of an account in good standing); an error for a malformed `count_id`.
    /// </summary>
    public static async Task<(FinalCount count, EngineRequestError error)> ReadAsync(HttpContext ctx, Func<string, string> field,
        ParsedEngineRequest parsed)
    {
        if (field("final") != "1") return (null, null);
        var countId = field("count_id");
        if (string.IsNullOrEmpty(countId)) countId = null;
        else if (!CountIdPattern().IsMatch(countId))
            return (null, new EngineRequestError { Code = EngineResultCodes.BadOption, Field = "count_id",
                Message = "count_id must be 1 to 80 of A-Z a-z 0-9 . _ : -" });
        var token = field("user_token");
        if (string.IsNullOrEmpty(token)) return (null, null);
        var stone = field("stone");
        if (stone is not ("-1" or "1")) return (null, null);
        var sp = ctx.RequestServices;
        var now = sp.GetRequiredService<TimeProvider>().GetUtcNow().ToUnixTimeSeconds();
        var check = await sp.GetRequiredService<AccountStore>().CheckTokenAsync(token, now, ctx.RequestAborted, ctx.Items);
        var a = check.Account;
        if (a == null || a.Banned || a.WithdrawOutAt != null) return (null, null);
        var q = parsed.Query;
        var count = new FinalCount
        {
            AccountId = a.Id, PlayerBlack = stone == "-1", CountId = countId, Now = now, Services = sp,
            Fingerprint = Fingerprint(stone, q.BoardSize, q.Komi, parsed.SentMoves),
        };
        if (countId != null)
        {
            await using var c = await sp.GetRequiredService<Database>().OpenAsync(ctx.RequestAborted);
            var stored = await c.Sql(Database.Econ(c, "SELECT answer FROM {E}request_answers WHERE account_id = @a AND kind = @k AND request_id = @r", a.Id))
                .P("@a", a.Id).P("@k", Kind).P("@r", countId).ScalarTextAsync(ctx.RequestAborted);
            if (!string.IsNullOrEmpty(stored))
            {
                var (fingerprint, first) = Read(stored, sp.GetRequiredService<RequestCipher>());
                if (fingerprint == count.Fingerprint) count.Kept = first;
            }
        }
        return (count, null);
    }

    /// <summary>What makes two counts of one match the same count: the colour, the board, komi and every move.</summary>
    static string Fingerprint(string stone, int boardSize, double komi, IReadOnlyList<string> moves)
    {
        var text = string.Join("|", stone, boardSize.ToString(CultureInfo.InvariantCulture), komi.ToString("R", CultureInfo.InvariantCulture),
            JsonSerializer.Serialize(moves));
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)));
    }
}
