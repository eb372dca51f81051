using System.Data.Common;
using Server.Api;
using Server.Storage;

namespace Server.Economy;

// The problem mode's item changes. A problem's entry (the heart spend named problem_start) gives the account two
// tickets in its transaction: one for filling the lives up to three and one for the solved-line check, which
// issues the reward's proof. So each paid entry refills once and rewards once, whatever the client sends.
public sealed partial class GrantStore
{
    public const string ProblemStart = "problem_start", ProblemLives = "problem_lives", LifeBuy = "life_buy";

    /// <summary>Tickets of a paid problem entry (<see cref="ProofStore"/> kinds).</summary>
    public const string ProblemLivesTicket = "problem_lives_ticket", ProblemSolveTicket = "problem_solve_ticket";

    /// <summary>Lives a problem entry fills up to.</summary>
    public const int ProblemLivesFull = 3;

    /// <summary>The heart spend that opens a problem: the template's price, and the entry's two tickets.</summary>
    public Task<ItemSetAnswer> ProblemStartAsync(long accountId, string item, long change, long clientAmount, string memo, string requestId,
        long now, CancellationToken ct = default) =>
        PaidEntryAsync(accountId, item, change, clientAmount, memo, requestId, now, ProblemStart, table.ProblemCostKey, table.ProblemCost, "a problem",
            async (c, tx) =>
            {
                await ProofStore.IssueAsync(c, tx, accountId, ProblemLivesTicket, "life", 0, now);
                await ProofStore.IssueAsync(c, tx, accountId, ProblemSolveTicket, table.ProblemRewardKey, 0, now);
            }, ct);

    /// <summary>Fills the lives up to three once per paid entry (its ticket); more lives than that are left alone.</summary>
    async Task<ItemSetAnswer> ProblemLivesUnit(DbConnection c, DbTransaction tx, GrantRequest g, long count)
    {
        if (g.Item != "life") return Refuse(ResultCodes.NoReason, "a problem entry fills lives only", count);
        if (!await ProofStore.TakeOldestAsync(c, tx, g.AccountId, ProblemLivesTicket, g.Now))
            return Refuse(ResultCodes.BadProof, "no problem was entered", count);
        if (count >= ProblemLivesFull)
            return new ItemSetAnswer { result_code = ResultCodes.Ok, granted = 0, coin_data = new ItemSetAmount { coin_amount = (int)count } };
        return await Pay(c, tx, g, ProblemLivesFull - count);
    }

    /// <summary>One life for the template's price, both in this transaction: nothing is paid when either fails.</summary>
    async Task<ItemSetAnswer> LifeBuyUnit(DbConnection c, DbTransaction tx, GrantRequest g, long count)
    {
        if (g.Item != "life" || table.LifeCost <= 0 || table.LifeCostKey.Length == 0) return Refuse(ResultCodes.NoReason, "lives are bought one at a time", count);
        var paid = await ItemStore.ApplyAsync(c, tx, g.AccountId, table.LifeCostKey, -table.LifeCost, 0, g.Memo, g.RequestId, g.Now);
        if (paid == null) return Refuse(ResultCodes.NotEnough, $"not enough {table.LifeCostKey}", count);
        var answer = await Pay(c, tx, g, 1);
        answer.price_code = table.LifeCostKey;
        answer.price_amount = (int)paid.Value;
        return answer;
    }

    /// <summary>
    /// After the solved-line check: takes the entry's solve ticket and issues the reward's proof, when the account
    /// holds all three lives (the reward of a solve without a miss). Null when no ticket or lives are short.
    /// </summary>
    public Task<string> ProblemProofAsync(long accountId, long now, CancellationToken ct = default) =>
        db.WriteEconomyAsync(accountId, async (c, tx) =>
        {
            if (table.ProblemReward <= 0 || table.ProblemRewardKey.Length == 0) return null;
            if (await CountAsync(c, tx, accountId, "life") < ProblemLivesFull) return null;
            if (!await ProofStore.TakeOldestAsync(c, tx, accountId, ProblemSolveTicket, now)) return null;
            return await ProofStore.IssueAsync(c, tx, accountId, ProofStore.Problem, table.ProblemRewardKey, table.ProblemReward, now);
        }, ct);
}
