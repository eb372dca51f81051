/*
 * Sends item changes to coin/save and solved lines to kestro/vital/solved on a shared test server,
 * once for each provider. The server keeps the state between requests under the player's token, so
 * the order of the calls is part of each test: pay the entry, refill the lives, solve, then cash
 * in the proof. Each test signs in a new guest, which keeps its counts apart from those of other
 * tests on the same server.
 */
using Microsoft.Extensions.DependencyInjection;
using Server.Tests.Support;

namespace Server.Tests;

/// <summary>
/// The problem mode's item changes against the real server: a paid entry fills the lives once and lets one solve
/// earn its reward; the solved line is checked against the stored tree; a life is bought with its price in one step.
/// </summary>
public sealed class ProblemEconomyTests : IClassFixture<SharedServers>
{
    readonly SharedServers servers;
    public ProblemEconomyTests(SharedServers servers) => this.servers = servers;
    public static IEnumerable<object[]> P => Providers.All();

    static async Task<string> NewPlayer(TestServer s)
    {
        var r = await s.SignInGuest(TestServer.NewGuestId());
        var token = r["user_data"].GetProperty("user_token").GetString();
        // The request asks for 1 of each item, but the later checks show that a new player has 3
        // lives, so the server decides the starting amounts.
        foreach (var item in new[] { "coin", "heart", "life" })
            Assert.Equal(1, (await Save(s, token, item, 1, "reason", "first_item")).Code);
        return token;
    }

    /// <summary>
    /// The extra arguments are alternating names and values, such as "reason", "life_buy", added
    /// after the fixed fields.
    /// </summary>
    static Task<Reply> Save(TestServer s, string token, string item, int change, params string[] extra) =>
        s.WithToken("coin/save", token, new[] { "coin_code", item, "coin_amount", "0", "change_coin", change.ToString(), "coin_memo", "" }
            .Concat(extra).ToArray());

    static int Amount(Reply r) => r["coin_data"].GetProperty("coin_amount").GetInt32();

    /// <summary>The first seed problem, stored on the test server: its round and its correct line's solver moves.</summary>
    static async Task<(string level, int round, string moves)> FirstProblem(TestServer s)
    {
        var file = Path.Combine(Server.Content.ContentImport.SeedDirectory, "problems", "easy", "001.sgf");
        var dir = Directory.CreateTempSubdirectory("problem-economy-").FullName;
        // The directory holds just this one file, so the import reads nothing else.
        File.Copy(file, Path.Combine(dir, "001.sgf"));
        var store = s.Services.GetRequiredService<Server.Storage.ContentStore>();
        Server.Content.ContentImport.ImportProblems(dir, store, TextWriter.Null, 1);
        Directory.Delete(dir, true);
        var text = File.ReadAllText(file);
        // The round is not assumed to be 1, as the shared store may already hold problems. The
        // hash identifies the right one, and Assert.NotNull ends the search if the rounds run out.
        var want = Server.Content.ProblemReader.Read(Go.SgfReader.Parse(text).Trees[0], "001.sgf", new List<string>(), out _).Hash;
        int round = 0;
        for (int r = 1; round == 0; r++)
        {
            var p = await store.ProblemAsync(1, r);
            Assert.NotNull(p);
            if (p.Hash == want) round = r;
        }
        var me = System.Text.RegularExpressions.Regex.Match(text, @"PL\[([BW])\]").Groups[1].Value;
        // Keeps the text from the first variation to its first closing bracket, then collects only
        // the moves of the side named by PL. With PL[B], "(;B[aa];W[bb];B[cc])" gives "aa,cc"; the
        // opponent's replies are left out.
        var first = text[text.IndexOf("\n(;", StringComparison.Ordinal)..];
        first = first[..first.IndexOf(')')];
        var moves = System.Text.RegularExpressions.Regex.Matches(first, ";" + me + @"\[([a-s]{2})\]").Select(m => m.Groups[1].Value);
        return ("easy", round, string.Join(",", moves));
    }

    [Theory, MemberData(nameof(P))]
    public async Task A_paid_entry_fills_the_lives_once_and_one_checked_solve_pays_the_reward_once(string provider)
    {
        var s = await servers.Get(provider);
        var t = await NewPlayer(s);
        var (level, round, line) = await FirstProblem(s);
        Task<Reply> solved(string moves) => s.WithToken("kestro/vital/solved", t, "level", level, "round", round.ToString(), "moves", moves);

        // before any entry: no refill, no proof
        Assert.Equal(-42, (await Save(s, t, "life", 3, "reason", "problem_lives")).Code);
        // The line is accepted as solved even without an entry, but the proof stays empty, so
        // there is nothing to cash in.
        var early = await solved(line);
        Assert.True(early.Code == 1, early.ToString());
        Assert.True(early["solved"].GetBoolean());
        Assert.Equal("", early["reward_proof"].GetString());

        // Brings the lives from 3 down to 1, so that the refill of 2 further down ends at 3.
        Assert.Equal(1, (await Save(s, t, "life", -2)).Code);
        Assert.Equal(-2, (await Save(s, t, "heart", -2, "reason", "problem_start")).Code); // not the entry's price
        var entry = await Save(s, t, "heart", -1, "reason", "problem_start");
        Assert.Equal(1, entry.Code);
        int hearts = Amount(entry);
        var filled = await Save(s, t, "life", 2, "reason", "problem_lives");
        Assert.Equal(3, Amount(filled));
        Assert.Equal(-42, (await Save(s, t, "life", 2, "reason", "problem_lives")).Code);

        // a line that leaves the tree is no solve; the tree's line is, and its proof pays one heart once
        Assert.False((await solved("aa"))["solved"].GetBoolean());
        // The wrong line just before did not use up the entry: the right one still earns a proof.
        var ok = await solved(line);
        Assert.True(ok["solved"].GetBoolean());
        var proof = ok["reward_proof"].GetString();
        Assert.False(string.IsNullOrEmpty(proof));
        // The request asks for 5 hearts but the count rises by 1, so the reward does not follow
        // the client's number. The proof works once; using it again gives -42.
        Assert.Equal(hearts + 1, Amount(await Save(s, t, "heart", 5, "reason", "problem", "proof", proof)));
        Assert.Equal(-42, (await Save(s, t, "heart", 1, "reason", "problem", "proof", proof)).Code);
        // A further solve without a new entry again gets an empty proof.
        Assert.Equal("", (await solved(line))["reward_proof"].GetString());
        // A malformed move is refused with -2, unlike "aa" above, which is well formed and merely
        // not a solve.
        Assert.Equal(-2, (await solved("zz,aa")).Code);
    }

    [Theory, MemberData(nameof(P))]
    public async Task A_life_is_bought_with_its_price_in_one_step_or_not_at_all(string provider)
    {
        var s = await servers.Get(provider);
        var t = await NewPlayer(s);
        var bought = await Save(s, t, "life", 1, "reason", "life_buy");
        Assert.Equal(1, bought.Code);
        // 3 starting lives plus the one bought.
        Assert.Equal(4, Amount(bought));
        Assert.Equal("coin", bought["price_code"].GetString());
        // price_amount is used as the coins left after the purchase. Spending all but 50 of them
        // leaves too few for a second life, which is then refused with -5.
        int coins = bought["price_amount"].GetInt32();
        Assert.Equal(1, (await Save(s, t, "coin", -(coins - 50))).Code);
        var refused = await Save(s, t, "life", 1, "reason", "life_buy");
        Assert.Equal(-5, refused.Code);
        // The refused purchase must not have added a life. Spaces are stripped so that the
        // comparison does not depend on the JSON's formatting.
        var counts = await s.WithToken("coin/get", t, "coin_code", "coin,life");
        Assert.Contains("\"life\":4", counts["coin_data"].GetRawText().Replace(" ", ""));
    }
}
