/*
 * Drives the record and problem paths over HTTP against servers filled by the operator import
 * commands, once per storage provider. The tests of the first class share one filled server per
 * provider through the fixture, so they must leave its content as they found it. Replies carry a
 * code which the tests pin: 1 for success, -1 for a missing parameter, -2 for a value that is
 * malformed or out of range, and -4 when nothing is stored under a valid key. The second class
 * starts its own server on a small seed folder, since it needs a store that begins empty.
 */
using System.Text.Json;
using Server.Tests.Support;

namespace Server.Tests;

/// <summary>The problem and collection paths over content imported by the operator commands.</summary>
public sealed class ContentPathTests : IClassFixture<ContentPathTests.Imported>
{
    /// <summary>One server per provider with the shared problems and professional games imported once.</summary>
    public sealed class Imported : IAsyncLifetime
    {
        readonly Dictionary<string, TestServer> servers = new();
        /// <summary>
        /// A semaphore rather than a lock, because the start and the imports are awaited while it
        /// is held. It keeps two callers from filling a server for the same provider at once.
        /// </summary>
        readonly SemaphoreSlim gate = new(1, 1);

        public async Task<TestServer> Get(string provider)
        {
            await gate.WaitAsync();
            try
            {
                if (servers.TryGetValue(provider, out var s)) return s;
                s = TestServer.Start(provider);
                var (code, output) = await s.Operator("import-games", Path.Combine(SharedData.Dir, "pro-games"));
                Assert.True(code == 0, output);
                (code, output) = await s.Operator("import-problems", Path.Combine(SharedData.Dir, "problems"));
                Assert.True(code == 0, output);
                // Stored only after both imports returned 0, so no test is handed a half-filled
                // server; after a failure the next call starts over.
                servers[provider] = s;
                return s;
            }
            finally { gate.Release(); }
        }

        /// <summary>
        /// Nothing is started up front: a provider's server is created by the first test that asks
        /// for it.
        /// </summary>
        public Task InitializeAsync() => Task.CompletedTask;
        public async Task DisposeAsync() { foreach (var s in servers.Values) await s.DisposeAsync(); }
    }

    readonly Imported imported;
    public ContentPathTests(Imported imported) => this.imported = imported;
    public static IEnumerable<object[]> P => Providers.All();

    /// <summary>
    /// Sends one search text as both player and contest. The default empty text still sends both
    /// parameters, which the path needs, and filters nothing out.
    /// </summary>
    static Task<Reply> Page(TestServer s, string token, int page, string search = "", int count = 50) =>
        s.WithToken("kestro/record/list", token, "page", page.ToString(), "count", count.ToString(), "language", "ko", "player", search, "contest", search);

    static List<JsonElement> Data(Reply r) => r["data"].EnumerateArray().ToList();

    [Theory, MemberData(nameof(P))]
    public async Task The_collection_is_paged_by_50_and_its_size_matches_the_pages(string provider)
    {
        var s = await imported.Get(provider);
        var token = await s.NewGuest();
        var info = await s.WithToken("kestro/record/info", token);
        Assert.Equal(1, info.Code);
        var total = info["data"].GetProperty("count").GetInt32();
        Assert.True(total > 50, $"only {total} games were imported");

        var keys = new List<int>();
        // Runs until the first empty page, and the total must stay the same on all of them. With
        // 120 games, pages 1 and 2 must be full (120 / 50 = 2), page 3 holds 20 and page 4 ends
        // the loop.
        for (int page = 1; ; page++)
        {
            var r = await Page(s, token, page);
            Assert.Equal(1, r.Code);
            Assert.Equal(total, r["count"].GetInt32());
            var d = Data(r);
            if (d.Count == 0) break;
            Assert.True(d.Count <= 50);
            if (page <= total / 50) Assert.Equal(50, d.Count);
            keys.AddRange(d.Select(e => e.GetProperty("contest_key").GetInt32()));
        }
        // Every game appears exactly once over the pages; a larger count is held to the page size.
        Assert.Equal(total, keys.Count);
        // Equal totals alone could hide one game shown twice and another left out; distinct keys
        // prove that the order is stable from page to page.
        Assert.Equal(total, keys.Distinct().Count());
        Assert.Equal(50, Data(await Page(s, token, 1, count: 500)).Count);
    }

    [Theory, MemberData(nameof(P))]
    public async Task A_search_matches_either_player_or_the_title_ignoring_case(string provider)
    {
        var s = await imported.Get(provider);
        var token = await s.NewGuest();
        var all = new List<JsonElement>();
        for (int p = 1; ; p++) { var d = Data(await Page(s, token, p)); if (d.Count == 0) break; all.AddRange(d); }
        var sample = all.First(e => e.GetProperty("white_player").GetString().Length >= 4);
        // Takes the second to fourth characters in upper case, so "abcdef" gives "BCD". That tests
        // a match inside the name and across case in one search, and needs a name of at least four
        // characters.
        var needle = sample.GetProperty("white_player").GetString()[1..4].ToUpperInvariant();
        // Repeats the search rule over the unfiltered list, which gives the expected result
        // independently of the store's own query.
        static bool Matches(JsonElement e, string n) =>
            new[] { "black_player", "white_player", "contest_title" }.Any(f => e.GetProperty(f).GetString().Contains(n, StringComparison.OrdinalIgnoreCase));

        var r = await Page(s, token, 1, needle);
        Assert.Equal(1, r.Code);
        var found = Data(r);
        // The count covers all matches, while the data holds one page of them, so the two are
        // checked separately.
        Assert.Equal(all.Count(e => Matches(e, needle)), r["count"].GetInt32());
        Assert.All(found, e => Assert.True(Matches(e, needle), e.ToString()));
        // Relies on fewer than 50 matches standing before the sample in list order, as only the
        // first page is read.
        Assert.Contains(found, e => e.GetProperty("contest_key").GetInt32() == sample.GetProperty("contest_key").GetInt32());

        // Search text is data, never SQL or a pattern.
        foreach (var odd in new[] { "%", "_", "' OR 1=1 --", "\\" })
        {
            var none = await Page(s, token, 1, odd);
            Assert.Equal(1, none.Code);
            // The expected number comes from a literal match: "%" may only find games whose names
            // or title contain a percent sign, not the whole collection.
            Assert.Equal(all.Count(e => Matches(e, odd)), none["count"].GetInt32());
        }
    }

    [Theory, MemberData(nameof(P))]
    public async Task Games_are_served_by_key_in_the_shape_the_client_reads(string provider)
    {
        var s = await imported.Get(provider);
        var token = await s.NewGuest();
        var first = Data(await Page(s, token, 1)).Take(3).Select(e => e.GetProperty("contest_key").GetInt32()).ToList();

        // Asks for the third key, an unknown one and the first. The reply must keep the order
        // asked for and leave the unknown key out without failing.
        var list = await s.WithToken("kestro/record/getlist", token, "contest_keys", $"{first[2]},999999,{first[0]}", "language", "ko");
        Assert.Equal(1, list.Code);
        Assert.Equal(new[] { first[2], first[0] }, Data(list).Select(e => e.GetProperty("contest_key").GetInt32()));

        var g = await s.WithToken("kestro/record/get", token, "contest_key", first[0].ToString(), "language", "ko");
        Assert.Equal(1, g.Code);
        var d = g["data"];
        // The key is text in this reply but a number in the list replies, so the two are read
        // differently.
        Assert.Equal(first[0].ToString(), d.GetProperty("contest_key").GetString());
        var sgf = d.GetProperty("sgf").GetString();
        // The client takes the first line holding ";" as the whole move list.
        var moveLine = sgf.Split('\n').First(l => l.Contains(';'));
        Assert.StartsWith(";", moveLine.TrimStart('('));
        Assert.False(string.IsNullOrEmpty(d.GetProperty("win").GetString()) && string.IsNullOrEmpty(d.GetProperty("black_player").GetString()));

        Assert.Equal(-4, (await s.WithToken("kestro/record/get", token, "contest_key", "999999", "language", "ko")).Code);
        Assert.Equal(-2, (await s.WithToken("kestro/record/get", token, "contest_key", "seven", "language", "ko")).Code);
        Assert.Equal(-2, (await s.WithToken("kestro/record/getlist", token, "contest_keys", "1,x", "language", "ko")).Code);
        Assert.Equal(-2, (await Page(s, token, 0)).Code);
        // Leaves player and contest out altogether. Unlike the empty texts sent by Page, that
        // counts as missing parameters.
        Assert.Equal(-1, (await s.WithToken("kestro/record/list", token, "page", "1", "count", "50", "language", "ko")).Code);
    }

    [Theory, MemberData(nameof(P))]
    public async Task Problems_are_listed_by_difficulty_and_served_by_round(string provider)
    {
        var s = await imported.Get(provider);
        var token = await s.NewGuest();
        var lists = await s.WithToken("kestro/vital/list", token, "new_version", "1");
        Assert.Equal(1, lists.Code);
        var easy = lists["data"].GetProperty("easy").EnumerateArray().Select(e => e.GetString()).ToList();
        Assert.NotEmpty(easy);
        Assert.Equal(easy.Count, easy.Distinct().Count());

        var q = await s.WithToken("kestro/vital/get", token, "level", "easy", "round", "2", "language", "en");
        Assert.Equal(1, q.Code);
        var d = q["data"];
        Assert.Equal("easy", d.GetProperty("level").GetString());
        Assert.Equal(2, d.GetProperty("round").GetInt32());
        // The list is in round order: round n is entry n - 1, so round 2 must name the file at
        // index 1.
        Assert.Equal(easy[1], d.GetProperty("sgf_file").GetString());
        Assert.StartsWith("(", d.GetProperty("sgf").GetString().TrimStart());

        // One past the last round is a valid number with no problem behind it, hence -4, whereas
        // round 0 and an unknown level are refused as values with -2.
        Assert.Equal(-4, (await s.WithToken("kestro/vital/get", token, "level", "easy", "round", (easy.Count + 1).ToString(), "language", "en")).Code);
        Assert.Equal(-2, (await s.WithToken("kestro/vital/get", token, "level", "expert", "round", "1", "language", "en")).Code);
        Assert.Equal(-2, (await s.WithToken("kestro/vital/get", token, "level", "easy", "round", "0", "language", "en")).Code);
        Assert.Equal(-1, (await s.WithToken("kestro/vital/get", token, "level", "easy", "language", "en")).Code);
    }

    [Theory, MemberData(nameof(P))]
    public async Task Importing_the_same_folder_again_adds_nothing(string provider)
    {
        var s = await imported.Get(provider);
        var token = await s.NewGuest();
        var before = (await s.WithToken("kestro/record/info", token))["data"].GetProperty("count").GetInt32();
        var (code, output) = await s.Operator("import-games", Path.Combine(SharedData.Dir, "pro-games"));
        // Finding only duplicates is still a success for the command, so it exits with 0; a folder
        // that does not exist gives 1.
        Assert.Equal(0, code);
        Assert.Equal(before, (await s.WithToken("kestro/record/info", token))["data"].GetProperty("count").GetInt32());
        Assert.Equal(1, (await s.Operator("import-games", Path.Combine(SharedData.Dir, "no-such-folder"))).code);
    }
}

/// <summary>A fresh store takes the seed content at its first start, and only then.</summary>
public sealed class SeedAtStartTests
{
    [Theory, MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task A_fresh_store_imports_the_seed_folder_once(string provider)
    {
        var seed = Path.Combine(Path.GetTempPath(), "goserver-seed-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(seed, "problems", "easy"));
        Directory.CreateDirectory(Path.Combine(seed, "games"));
        // Three easy problems and two games are the counts expected below. The folder must be
        // filled before the server starts, because the import happens during the start.
        foreach (var f in Directory.GetFiles(Path.Combine(SharedData.Dir, "problems"), "*easy*").Take(3))
            File.Copy(f, Path.Combine(seed, "problems", "easy", Path.GetFileName(f)));
        foreach (var f in Directory.GetFiles(Path.Combine(SharedData.Dir, "pro-games"), "gnugo__*").Take(2))
            File.Copy(f, Path.Combine(seed, "games", Path.GetFileName(f)));
        try
        {
            await using var s = TestServer.Start(provider, "--Content:SeedAtStart=true", "--Content:SeedDir=" + seed);
            var token = await s.NewGuest();
            var lists = await s.WithToken("kestro/vital/list", token, "new_version", "0");
            Assert.Equal(3, lists["data"].GetProperty("easy").GetArrayLength());
            Assert.Equal(0, lists["data"].GetProperty("hard").GetArrayLength());
            Assert.Equal(2, (await s.WithToken("kestro/record/info", token))["data"].GetProperty("count").GetInt32());

            // Another start on a store that has content leaves it as it is, even with more seed files.
            Directory.CreateDirectory(Path.Combine(seed, "problems", "hard"));
            foreach (var f in Directory.GetFiles(Path.Combine(SharedData.Dir, "problems"), "*hard*").Take(2))
                File.Copy(f, Path.Combine(seed, "problems", "hard", Path.GetFileName(f)));
            // Runs the start-up step again on the services of the running server, which stands for
            // a restart on the same store. The new hard problems must stay out because the store
            // already has content.
            await Server.Hosting.Startup.PrepareAsync(s.Services, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
            Assert.Equal(0, (await s.WithToken("kestro/vital/list", token, "new_version", "0"))["data"].GetProperty("hard").GetArrayLength());
        }
        finally { Directory.Delete(seed, true); }
    }
}
