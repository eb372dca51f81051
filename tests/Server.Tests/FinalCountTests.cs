using System.Net;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Server.Storage;
using Server.Tests.Support;

namespace Server.Tests;

/// <summary>
/// The final count of a match against the real server and GNU Go: a count answer the client lost (the retry of the
/// same count id) answers the same proof, a count of the same match after more moves moves the reward onto itself,
/// and one ticket pays once whatever the retries; a tie is White's.
/// </summary>
public sealed class FinalCountTests : IClassFixture<SharedServers>
{
    readonly SharedServers servers;
    public FinalCountTests(SharedServers servers) => this.servers = servers;
    public static IEnumerable<object[]> P => Providers.All();

    static async Task<string> NewPlayer(TestServer s)
    {
        var r = await s.SignInGuest(TestServer.NewGuestId());
        var token = r["user_data"].GetProperty("user_token").GetString();
        foreach (var item in new[] { "coin", "heart" })
            Assert.Equal(1, (await Save(s, token, item, 1, "reason", "first_item")).Code);
        return token;
    }

    static Task<Reply> Save(TestServer s, string token, string item, int change, params string[] extra) =>
        s.WithToken("coin/save", token, new[] { "coin_code", item, "coin_amount", "0", "change_coin", change.ToString(), "coin_memo", "" }
            .Concat(extra).ToArray());

    static Task<Reply> StartMatch(TestServer s, string token) => Save(s, token, "heart", -2, "reason", "match_start");

    static Task<Reply> Claim(TestServer s, string token, string proof) => Save(s, token, "coin", 300, "reason", "match", "proof", proof);

    // Black holds the left of a 9x9 board, White only passed: Black wins by far.
    static readonly string[] BlackLeft = { "C3", "", "C4", "", "C5", "", "C6", "", "C7", "", "D5", "" };

    static async Task<Reply> Count(TestServer s, string token, string[] moves, int stone = -1, string countId = null, string komi = "6.5")
    {
        var form = new Dictionary<string, string>
        {
            ["moves"] = JsonSerializer.Serialize(moves), ["game_code"] = TestServer.GameCode, ["max_playouts"] = "64", ["max_visits"] = "64",
            ["komi"] = komi, ["board_size"] = "9", ["user_token"] = token, ["final"] = "1", ["stone"] = stone.ToString(),
        };
        if (countId != null) form["count_id"] = countId;
        var r = await s.PostAsync("kestro/katago/score", form);
        Assert.Equal(HttpStatusCode.OK, r.Status);
        return r;
    }

    static string Id() => "count-" + Guid.NewGuid().ToString("N");

    [Theory, MemberData(nameof(P))]
    public async Task A_lost_count_answer_is_answered_again_with_its_proof_and_the_ticket_pays_once(string provider)
    {
        var s = await servers.Get(provider);
        var token = await NewPlayer(s);
        var id = Id();
        Assert.Equal(1, (await StartMatch(s, token)).Code);
        var first = await Count(s, token, BlackLeft, countId: id);   // the answer the client never read
        var proof = first["reward_proof"].GetString();
        Assert.False(string.IsNullOrEmpty(proof));
        Assert.Equal(1, first["reward_win"].GetInt32());
        // The kept answer pays whoever reads it: the store holds it sealed, never the proof itself.
        var db = s.Services.GetRequiredService<Database>();
        var account = (await s.Services.GetRequiredService<Server.Accounts.AccountStore>().CheckTokenAsync(token, s.Clock.Now)).Account.Id;
        await using (var c = await db.OpenAsync())
        {
            var kept = await c.Sql(db.Econ("SELECT answer FROM {E}request_answers WHERE kind = 'score/final' AND request_id = @r", account)).P("@r", id).ScalarTextAsync();
            Assert.False(string.IsNullOrEmpty(kept));
            Assert.DoesNotContain(proof, kept);
        }

        // A second match is started meanwhile: the retry must not take its ticket.
        Assert.Equal(1, (await StartMatch(s, token)).Code);
        var retry = await Count(s, token, BlackLeft, countId: id);
        Assert.Equal(first.Body, retry.Body);                           // the first answer, whole

        var coins = await s.Count(token, "coin");
        Assert.Equal(coins + 300, (await Claim(s, token, proof))["coin_data"].GetProperty("coin_amount").GetInt32());
        Assert.Equal(-42, (await Claim(s, token, proof)).Code);
        // A retry after the claim still answers the same (used) proof: nothing more to pay.
        Assert.Equal(proof, (await Count(s, token, BlackLeft, countId: id))["reward_proof"].GetString());
        Assert.Equal(-42, (await Claim(s, token, proof)).Code);

        // The second match's ticket is still there for its own count.
        var second = await Count(s, token, BlackLeft, countId: Id());
        Assert.Equal(1, (await Claim(s, token, second["reward_proof"].GetString())).Code);
        Assert.Equal(coins + 600, await s.Count(token, "coin"));
        Assert.Equal("", (await Count(s, token, BlackLeft, countId: Id()))["reward_proof"].GetString()); // no ticket left
    }

    [Theory, MemberData(nameof(P))]
    public async Task A_count_of_the_same_match_after_more_moves_takes_the_reward_over_once(string provider)
    {
        var s = await servers.Get(provider);
        var token = await NewPlayer(s);
        var id = Id();
        Assert.Equal(1, (await StartMatch(s, token)).Code);
        var lost = await Count(s, token, BlackLeft, stone: 1, countId: id);   // as White: a loss
        Assert.Equal(0, lost["reward_win"].GetInt32());
        var lostProof = lost["reward_proof"].GetString();
        Assert.False(string.IsNullOrEmpty(lostProof));

        // The game was given back and played on: the new count answers afresh and carries the reward.
        var more = BlackLeft.Concat(new[] { "G5", "" }).ToArray();
        var later = await Count(s, token, more, stone: 1, countId: id);
        var laterProof = later["reward_proof"].GetString();
        Assert.False(string.IsNullOrEmpty(laterProof));
        Assert.NotEqual(lostProof, laterProof);
        Assert.Equal(100, later["reward_amount"].GetInt32());
        var coins = await s.Count(token, "coin");
        Assert.Equal(-42, (await Claim(s, token, lostProof)).Code);        // withdrawn
        Assert.Equal(coins + 100, (await Claim(s, token, laterProof))["coin_data"].GetProperty("coin_amount").GetInt32());

        // Once paid, a count after still more moves proves nothing more.
        var after = await Count(s, token, more.Concat(new[] { "G6", "" }).ToArray(), stone: 1, countId: id);
        Assert.Equal("", after["reward_proof"].GetString());
        Assert.Equal(0, after["reward_amount"].GetInt32());
        Assert.Equal(coins + 100, await s.Count(token, "coin"));
    }

    [Theory, MemberData(nameof(P))]
    public async Task Without_a_count_id_each_count_takes_a_ticket_and_a_malformed_id_is_refused(string provider)
    {
        var s = await servers.Get(provider);
        var token = await NewPlayer(s);
        Assert.Equal(1, (await StartMatch(s, token)).Code);
        Assert.False(string.IsNullOrEmpty((await Count(s, token, BlackLeft))["reward_proof"].GetString()));
        Assert.Equal("", (await Count(s, token, BlackLeft))["reward_proof"].GetString());

        foreach (var bad in new[] { "has space", new string('x', 81), "semi;colon" })
        {
            var r = await Count(s, token, BlackLeft, countId: bad);
            Assert.Equal(-35, r.Code);
            Assert.Equal("count_id", r["field"].GetString());
        }
    }

    // Walls on columns D (Black) and F (White) with column E left between: 27 points each, komi 0. The device
    // counts a tie as White's; the server's verdict must too, or a White player told "win" is paid as a loser.
    [Theory, MemberData(nameof(P))]
    public async Task A_tie_is_Whites(string provider)
    {
        var s = await servers.Get(provider);
        var token = await NewPlayer(s);
        var moves = new List<string>();
        for (int n = 1; n <= 9; n++) moves.AddRange(new[] { "D" + n, "F" + n });
        moves.AddRange(new[] { "", "" });
        foreach (var (stone, win) in new[] { (1, 1), (-1, 0) })
        {
            Assert.Equal(1, (await StartMatch(s, token)).Code);
            var r = await Count(s, token, moves.ToArray(), stone, Id(), komi: "0");
            Assert.Equal(0f, r["diagnostics"].GetProperty("score").GetSingle());
            Assert.Equal(win, r["reward_win"].GetInt32());
            Assert.Equal(win == 1 ? 300 : 100, r["reward_amount"].GetInt32());
        }
    }
}
