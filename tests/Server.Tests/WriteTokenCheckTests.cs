using Microsoft.Extensions.DependencyInjection;
using Server.Storage;
using Server.Tests.Support;

namespace Server.Tests;

/// <summary>
/// coin/save and game/save check a token that passed lately inside their own write's transaction. A token that stopped
/// holding since must get the answer every path gives it, with nothing of the request applied.
/// </summary>
public sealed class WriteTokenCheckTests
{
    static readonly string[] Ways = { "operator sign-out", "operator ban", "banned in the store", "retired by a newer sign-in", "expired", "withdrawal asked" };

    public static IEnumerable<object[]> Cases() => from p in Providers.All() from w in Ways select new object[] { p[0], w };

    static Task<Reply> Spend(TestServer s, string token, string requestId) =>
        s.WithToken("coin/save", token, "coin_code", "coin", "coin_amount", "0", "change_coin", "-1", "coin_memo", "", "request_id", requestId);

    static Task<Reply> Save(TestServer s, string token, string data) =>
        s.WithToken("game/save", token, "game_key", "attend_data", "game_data", data, "game_memo", "");

    /// <summary>A new account's first items (3000 coins), so that it has coins to spend.</summary>
    static async Task Fund(TestServer s, string token) =>
        Assert.Equal(1, (await s.WithToken("coin/save", token, "coin_code", "coin", "coin_amount", "0", "change_coin", "1", "coin_memo", "", "reason", "first_item")).Code);

    static async Task<string> SavedData(TestServer s, long account)
    {
        var db = s.Services.GetRequiredService<Database>();
        await using var c = await db.OpenAsync();
        return await c.Sql("SELECT data FROM game_data WHERE account_id = @a AND game_key = 'attend_data'").P("@a", account).ScalarTextAsync();
    }

    /// <summary>The requests tried once a token stopped holding, each the first its own account's token makes since.</summary>
    static readonly (string what, Func<TestServer, string, Task<Reply>> send)[] Tries =
    {
        ("a spend", (s, t) => Spend(s, t, "after")),
        ("a save", (s, t) => Save(s, t, "{\"day\":2}")),
        // Forms the paths refuse for their fields before any write: the token's answer comes first, as on every path.
        ("a spend of an unknown item", (s, t) => s.WithToken("coin/save", t, "coin_code", "no_such_item", "coin_amount", "0", "change_coin", "-1", "coin_memo", "")),
        ("a save of text that is not JSON", (s, t) => Save(s, t, "not json")),
    };

    [Theory, MemberData(nameof(Cases))]
    public async Task A_token_that_stopped_holding_after_its_last_check_is_refused_by_the_writing_paths_and_changes_nothing(string provider, string way)
    {
        await using var s = TestServer.Start(provider, "--Auth:MaxSessionsPerAccount=1", "--Auth:TokenLifetimeSeconds=3600");
        var players = new List<(string id, string token, long account)>();
        foreach (var _ in Tries)
        {
            var id = TestServer.NewGuestId();
            var token = await s.NewGuest(id);
            await Fund(s, token);
            players.Add((id, token, await s.AccountOf(token)));
        }
        // Both paths run with each token once every account is made, so that the writers last confirmed these tokens
        // with nothing written since: a writer that trusted what it read then would let the first request after through.
        foreach (var (_, token, _) in players)
        {
            Assert.Equal(1, (await Spend(s, token, "before")).Code);
            Assert.Equal(1, (await Save(s, token, "{\"day\":1}")).Code);
        }

        foreach (var (id, token, account) in players)
            switch (way)
            {
                case "operator sign-out": Assert.Equal(0, (await s.Operator("sign-out", id)).code); break;
                case "operator ban": Assert.Equal(0, (await s.Operator("ban", id, "test")).code); break;
                case "banned in the store":
                {
                    // Banned without its sign-ins ended, as another server's ban looks before its sweep.
                    var db = s.Services.GetRequiredService<Database>();
                    await using var c = await db.OpenAsync();
                    await c.Sql("UPDATE accounts SET banned = 1 WHERE id = @a").P("@a", account).ExecuteNonQueryAsync();
                    break;
                }
                case "retired by a newer sign-in":
                    s.Clock.Advance(TimeSpan.FromSeconds(1));
                    await s.NewGuest(id);
                    break;
                case "withdrawal asked": Assert.Equal(1, (await s.WithToken("user/out", token, "delay_day", "29")).Code); break;
            }
        if (way == "expired") s.Clock.Advance(TimeSpan.FromSeconds(3601));

        var expected = way == "withdrawal asked" ? Server.Api.ResultCodes.WithdrawPending : Server.Api.ResultCodes.BadToken;
        for (int i = 0; i < Tries.Length; i++)
        {
            var (_, token, account) = players[i];
            var rows = await s.EconomyRows(account);
            var answer = await Tries[i].send(s, token);
            Assert.True(expected == answer.Code, $"{Tries[i].what}: {answer}");
            Assert.Equal(rows, await s.EconomyRows(account));
            Assert.Equal("{\"day\":1}", await SavedData(s, account));
        }
    }

    [Theory, MemberData(nameof(Providers.All), MemberType = typeof(Providers))]
    public async Task Spends_of_a_retired_token_and_of_its_successor_at_once_apply_only_the_successors(string provider)
    {
        // One account, so both tokens' spends share its writer's batches.
        await using var s = TestServer.Start(provider, "--Auth:MaxSessionsPerAccount=1");
        var id = TestServer.NewGuestId();
        var old = await s.NewGuest(id);
        await Fund(s, old);
        Assert.Equal(1, (await Spend(s, old, "warm")).Code);
        Assert.Equal(1, (await Save(s, old, "{}")).Code);
        s.Clock.Advance(TimeSpan.FromSeconds(1));
        var current = await s.NewGuest(id);
        var before = await s.Count(current, "coin");

        const int each = 40;
        var spends = Enumerable.Range(0, each).SelectMany(i => new[] { Spend(s, old, "o" + i), Spend(s, current, "c" + i) }).ToArray();
        var answers = await Task.WhenAll(spends);

        Assert.All(answers.Where((_, i) => i % 2 == 0), a => Assert.Equal(Server.Api.ResultCodes.BadToken, a.Code));
        Assert.All(answers.Where((_, i) => i % 2 == 1), a => Assert.Equal(1, a.Code));
        Assert.Equal(before - each, await s.Count(current, "coin"));
    }
}
