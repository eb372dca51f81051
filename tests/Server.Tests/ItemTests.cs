/*
 * Checks the item counts an account holds, the ledger rows behind them, and the rule that a
 * repeated request id is applied once. A typical test signs in a new guest, grants starting items
 * through Fund, sends signed changes through Change, then compares the reply, the count read back
 * and sometimes the ledger read straight from the database. A new guest per test keeps accounts
 * apart on the shared servers. Tests that move the clock, prune answers or edit tables start their
 * own server, since those acts reach beyond one account.
 */
using Server.Storage;
using Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;

namespace Server.Tests;

public sealed class ItemTests : IClassFixture<SharedServers>
{
    readonly SharedServers servers;
    public ItemTests(SharedServers servers) => this.servers = servers;
    /// <summary>
    /// MemberData needs a public static member; each entry supplies the provider name with which a
    /// test asks for its server.
    /// </summary>
    public static IEnumerable<object[]> P => Providers.All();

    /// <summary>
    /// The change is a signed difference, not a new total, while clientAmount is merely what the
    /// client claims to hold. The reply is returned unchecked so that callers can assert refusals
    /// as well as successes.
    /// </summary>
    static Task<Reply> Change(TestServer s, string token, string item, int change, string memo = "", string requestId = null, int clientAmount = 0,
        string reason = null) =>
        s.WithToken("coin/save", token, "coin_code", item, "coin_amount", clientAmount.ToString(), "change_coin", change.ToString(),
            "coin_memo", memo, "request_id", requestId, "reason", reason);

    /// <summary>The first-start grant of an item: the table's 3000 coins, 10 hearts or 3 lives.</summary>
    static Task<Reply> Fund(TestServer s, string token, string item, string requestId = null) =>
        Change(s, token, item, 1, "First_Item_" + item, requestId, reason: "first_item");

    /// <summary>
    /// Reads the count after the request. A change refused with -5 carries it too, showing the
    /// untouched amount.
    /// </summary>
    static int After(Reply r) => r["coin_data"].GetProperty("coin_amount").GetInt32();

    /// <summary>
    /// Goes around HTTP and reads the rows as stored. The account id is needed both for the filter
    /// and for Econ, which picks the tables to query, as economy data is spread over several files.
    /// Sorting by part and then seq matters, because callers compare each row with the one before
    /// it.
    /// </summary>
    async Task<List<(long before, long change, long after, string memo)>> Ledger(TestServer s, string token, string item)
    {
        var db = s.Services.GetRequiredService<Database>();
        var accountId = (await s.Services.GetRequiredService<Server.Accounts.AccountStore>().CheckTokenAsync(token, s.Clock.Now)).Account.Id;
        await using var c = await db.OpenAsync();
        await using var r = await c.Sql(db.Econ("SELECT before_amount, change_amount, after_amount, memo FROM {E}ledger_rows WHERE account_id = @a AND item = @i ORDER BY part, seq", accountId))
            .P("@a", accountId).P("@i", item).ExecuteReaderAsync();
        var list = new List<(long, long, long, string)>();
        while (await r.ReadAsync()) list.Add((r.Long(0), r.Long(1), r.Long(2), r.Text(3)));
        return list;
    }

    [Theory, MemberData(nameof(P))]
    public async Task Changes_apply_to_the_servers_count_and_are_written_to_the_ledger(string provider)
    {
        var s = await servers.Get(provider);
        var token = await s.NewGuest();
        Assert.Equal(3000, After(await Fund(s, token, "coin")));
        // The client's claimed count is only logged: the server's own count decides.
        var spend = await Change(s, token, "coin", -30, "LegendPlay - Buy", clientAmount: 999999);
        Assert.Equal(1, spend.Code);
        Assert.Equal(2970, After(spend));
        Assert.Equal(2970, await s.Count(token, "coin"));
        // An item the account was never granted reads as zero and is not an error.
        Assert.Equal(0, await s.Count(token, "heart"));
        Assert.Equal(new[] { (0L, 3000L, 3000L, "First_Item_coin"), (3000L, -30L, 2970L, "LegendPlay - Buy") }, await Ledger(s, token, "coin"));
    }

    [Theory, MemberData(nameof(P))]
    public async Task A_change_below_zero_is_refused_and_changes_nothing(string provider)
    {
        var s = await servers.Get(provider);
        var token = await s.NewGuest();
        await Fund(s, token, "life");
        // Taking 4 from 3 lives would leave -1. The change is refused whole and not cut down to
        // the 3 available, so the grant stays the sole ledger row.
        var r = await Change(s, token, "life", -4);
        Assert.Equal(-5, r.Code);
        Assert.Equal(3, After(r));
        Assert.Equal(3, await s.Count(token, "life"));
        Assert.Single(await Ledger(s, token, "life"));
    }

    /// <summary>
    /// A missing field gives -1, while a field that is present but unusable gives -2. That covers
    /// an unknown item, text, a fraction, and 99999999999, which is beyond the 32-bit maximum of
    /// 2147483647.
    /// </summary>
    [Theory]
    [InlineData("gold", "5", "-2")]
    [InlineData("coin", "five", "-2")]
    [InlineData("coin", "99999999999", "-2")]
    [InlineData("coin", "1.5", "-2")]
    [InlineData(null, "5", "-1")]
    [InlineData("coin", null, "-1")]
    public async Task Malformed_changes_are_refused_with_a_clear_code(string item, string change, string code)
    {
        var s = await servers.Get("sqlite");
        var token = await s.NewGuest();
        var r = await s.WithToken("coin/save", token, "coin_code", item, "coin_amount", "0", "change_coin", change, "coin_memo", "");
        Assert.Equal(int.Parse(code), r.Code);
        // This account was never funded, so any change that slipped through would show as a count
        // other than zero.
        Assert.Equal(0, await s.Count(token, "coin"));
        // The list is refused as a whole although coin alone is a known item.
        Assert.Equal(-2, (await s.WithToken("coin/get", token, "coin_code", "coin,gems")).Code);
        // The change itself is valid here, so the refusal comes from the spaces in the request id.
        Assert.Equal(-2, (await s.WithToken("coin/save", token, "coin_code", "coin", "coin_amount", "0", "change_coin", "1", "coin_memo", "", "request_id", "bad id with spaces")).Code);
    }

    [Theory, MemberData(nameof(P))]
    public async Task Concurrent_changes_on_one_account_all_count_and_the_ledger_adds_up(string provider)
    {
        var s = await servers.Get(provider);
        var token = await s.NewGuest();
        await Fund(s, token, "coin");
        // Even indexes take 7 and odd ones 3, so 32 of each remove 224 + 96 = 320 and leave 2680.
        // ToList starts all the requests before any is awaited.
        var tasks = Enumerable.Range(0, 64).Select(i => Change(s, token, "coin", i % 2 == 0 ? -7 : -3)).ToList();
        var replies = await Task.WhenAll(tasks);
        Assert.All(replies, r => Assert.Equal(1, r.Code));
        Assert.Equal(3000 - 32 * 7 - 32 * 3, await s.Count(token, "coin"));
        var ledger = await Ledger(s, token, "coin");
        // One row for the grant plus 64 for the changes. The order in which concurrent changes
        // land is not fixed, so the loop below checks the chain and not particular amounts.
        Assert.Equal(65, ledger.Count);
        // Each row continues from the one before: no change was applied to a stale count.
        for (int i = 1; i < ledger.Count; i++)
        {
            Assert.Equal(ledger[i - 1].after, ledger[i].before);
            Assert.Equal(ledger[i].before + ledger[i].change, ledger[i].after);
        }
    }

    [Theory, MemberData(nameof(P))]
    public async Task Concurrent_spends_never_take_a_count_below_zero(string provider)
    {
        var s = await servers.Get(provider);
        var token = await s.NewGuest();
        await Fund(s, token, "heart");
        var replies = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => Change(s, token, "heart", -1)));
        // The grant is 10 hearts, so 10 of the 40 spends can succeed. Checking the count and
        // lowering it must act as one step; otherwise two spends could both see the last heart.
        Assert.Equal(10, replies.Count(r => r.Code == 1));
        Assert.Equal(30, replies.Count(r => r.Code == -5));
        Assert.Equal(0, await s.Count(token, "heart"));
    }

    [Theory, MemberData(nameof(P))]
    public async Task A_retried_request_id_is_applied_once_and_answered_as_the_first_time(string provider)
    {
        var s = await servers.Get(provider);
        var token = await s.NewGuest();
        var rid = "r-" + Guid.NewGuid().ToString("N");
        await Fund(s, token, "coin");
        var first = await Change(s, token, "coin", -50, "Shop", rid);
        // This change between the two sends gives the comparison its force: the stored first
        // answer says 2950, whereas one worked out afresh would say 2945.
        await Change(s, token, "coin", -5);
        var retry = await Change(s, token, "coin", -50, "Shop", rid);
        Assert.Equal(1, first.Code);
        Assert.Equal(first.Body, retry.Body);
        Assert.Equal(2945, await s.Count(token, "coin"));

        // Racing retries of one id: exactly one applies, every one gets the same answer.
        var rid2 = "r-" + Guid.NewGuid().ToString("N");
        // Sixteen sends remove 20 once, from 2945 to 2925; applying each would remove 320.
        var racing = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => Change(s, token, "coin", -20, "Undo", rid2)));
        Assert.All(racing, r => Assert.Equal(racing[0].Body, r.Body));
        Assert.Equal(2925, await s.Count(token, "coin"));

        // The same id with another change is not mistaken for a retry.
        Assert.Equal(-8, (await Change(s, token, "coin", -500, "Shop", rid)).Code);
        Assert.Equal(2925, await s.Count(token, "coin"));

        // Ids belong to their account: another account may use the same text.
        var other = await s.NewGuest();
        await Fund(s, other, "coin");
        Assert.Equal(2950, After(await Change(s, other, "coin", -50, "Shop", rid)));
    }

    [Theory, MemberData(nameof(P))]
    public async Task A_refused_change_is_answered_the_same_on_retry(string provider)
    {
        var s = await servers.Get(provider);
        var token = await s.NewGuest();
        var rid = "r-" + Guid.NewGuid().ToString("N");
        // The new account has no hearts yet, so the refusal is what gets remembered under this id.
        Assert.Equal(-5, (await Change(s, token, "heart", -1, "", rid)).Code);
        await Fund(s, token, "heart");
        // The retry does not spend now that hearts are there: it is the same request, refused the first time.
        Assert.Equal(-5, (await Change(s, token, "heart", -1, "", rid)).Code);
        Assert.Equal(10, await s.Count(token, "heart"));
    }

    [Theory, MemberData(nameof(P))]
    public async Task First_start_items_are_granted_once_per_account_and_item(string provider)
    {
        var s = await servers.Get(provider);
        var id = TestServer.NewGuestId();
        // Signing in later with the same guest id leads back to this account, which the repeated
        // grant below relies on.
        var token = await s.NewGuest(id);
        // The amount is the table's, whatever the form asks.
        Assert.Equal(3000, After(await Change(s, token, "coin", 999999, "First_Item_coin", reason: "first_item")));
        await Change(s, token, "coin", -100);
        // A device that lost its flag asks again, with a new request id, even after signing in again.
        var again = await s.NewGuest(id);
        var repeat = await Fund(s, again, "coin", "another-id");
        Assert.Equal(1, repeat.Code);
        // A repeated grant still succeeds with code 1; only granted being 0 and the unchanged
        // count tell the client that nothing was added.
        Assert.Equal(0, repeat["granted"].GetInt32());
        Assert.Equal(2900, After(repeat));
        // The coin grant does not use up the heart grant, as each item is tracked by itself.
        Assert.Equal(10, After(await Fund(s, again, "heart")));
        Assert.Equal(2900, await s.Count(again, "coin"));
    }

    [Theory, MemberData(nameof(P))]
    public async Task Old_request_answers_are_pruned_but_first_start_grants_stay_once(string provider)
    {
        // The lifetime is 365 days, so the token survives the 8-day jump below. The clock and the
        // pruning act on the whole server, hence a separate one.
        await using var s = TestServer.Start(provider, "--Auth:TokenLifetimeSeconds=31536000");
        var token = await s.NewGuest();
        await Fund(s, token, "coin");
        await Change(s, token, "coin", -5, "Shop", "old-id");
        var store = s.Services.GetRequiredService<Server.Accounts.AccountStore>();
        // In both calls the second value is the number of request answers removed. Nothing is
        // older than seven days yet, so it is 0 here.
        var (_, kept) = await store.PruneAsync(s.Clock.Now, 7 * 86400);
        Assert.Equal(0, kept);
        s.Clock.Advance(TimeSpan.FromDays(8));
        var (_, pruned) = await store.PruneAsync(s.Clock.Now, 7 * 86400);
        // Only the answer for old-id is counted; the grant made at the same time is not among the
        // removed.
        Assert.Equal(1, pruned);
        // Far past any retry, the id is free again; the first-start grant is still never repeated.
        Assert.Equal(2990, After(await Change(s, token, "coin", -5, "Shop", "old-id")));
        Assert.Equal(2990, After(await Fund(s, token, "coin")));
    }

    [Theory, MemberData(nameof(P))]
    public async Task A_burst_over_many_accounts_applies_each_change_once(string provider)
    {
        var s = await servers.Get(provider);
        var tokens = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => s.NewGuest()));
        await Task.WhenAll(tokens.Select(t => Fund(s, t, "coin")));
        // Forty accounts with five changes each, sent twice, make 400 requests. The id joins
        // account index and amount, so only the two copies of one change share it.
        var sends = tokens.SelectMany((t, a) => Enumerable.Range(1, 5).Select(k => (t, a, k))).ToList();
        // Every change goes out twice at once under the same id, as a client retrying a lost answer.
        var replies = await Task.WhenAll(sends.SelectMany(x => new[] { 0, 1 }.Select(_ => Change(s, x.t, "coin", -x.k, "Burst", $"b{x.a}-{x.k}"))));
        Assert.All(replies, r => Assert.Equal(1, r.Code));
        var counts = await Task.WhenAll(tokens.Select(t => s.Count(t, "coin")));
        // Each account loses 1 + 2 + 3 + 4 + 5 = 15 once, leaving 2985; applying the copies too
        // would leave 2970.
        Assert.All(counts, c => Assert.Equal(2985, c));
        // WhenAll returns results in the order of its tasks, so the two copies of a change sit
        // next to each other.
        for (int i = 0; i < replies.Length; i += 2) Assert.Equal(replies[i].Body, replies[i + 1].Body);
    }

    [Fact]
    public async Task The_ledger_check_finds_a_count_that_differs_from_its_ledger()
    {
        // The test damages stored counts on purpose, which would upset other tests on a shared
        // server.
        await using var s = TestServer.Start("sqlite");
        var token = await s.NewGuest();
        await Fund(s, token, "coin");
        await Change(s, token, "coin", -10);
        var (ok, report) = await s.Operator("check-ledger");
        Assert.Equal(0, ok);
        Assert.Contains("differing from their ledger 0", report);
        var db = s.Services.GetRequiredService<Database>();
        // Writing past the server raises the count from 2990 to 2991 without a ledger row. The
        // update runs on every economy file because the test does not work out which holds the
        // account; only one coin row exists, so one difference is reported.
        await using (var c = await db.OpenAsync())
            for (int k = 0; k < db.EconomyFiles; k++)
                await c.Sql(db.EconAt("UPDATE {E}items SET amount = amount + 1 WHERE item = 'coin'", k)).ExecuteNonQueryAsync();
        var (bad, report2) = await s.Operator("check-ledger");
        // The command signals a mismatch through its result value as well as in the report text.
        Assert.Equal(1, bad);
        Assert.Contains("differing from their ledger 1", report2);
    }
}
