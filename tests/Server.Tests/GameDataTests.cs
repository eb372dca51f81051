/*
 * Exercises game/save and game/get against a running server, where texts are kept per account
 * under known keys and returned unchanged. The tests take a provider's server from the fixture the
 * class shares and sign in fresh guests, so new accounts, not new servers, keep them apart. A save
 * carries one key and its text; the tests judge it by the reply's code and by a later read. Beside
 * plain storage they cover refused input, two accounts using the same key, and saves running at
 * once.
 */
using Server.Tests.Support;

namespace Server.Tests;

public sealed class GameDataTests : IClassFixture<SharedServers>
{
    readonly SharedServers servers;
    public GameDataTests(SharedServers servers) => this.servers = servers;
    public static IEnumerable<object[]> P => Providers.All();

    /// <summary>
    /// Comma-separated, as game/get takes its keys, so a single request can read saved and unsaved
    /// keys together.
    /// </summary>
    const string AllKeys = "vital_data_1,vital_data_2,vital_data_3,shop_data,attend_data,record_data,legend_data,item_data";

    [Theory, MemberData(nameof(P))]
    public async Task Saved_texts_come_back_by_key_and_a_later_save_replaces_them(string provider)
    {
        var s = await servers.Get(provider);
        var token = await s.NewGuest();
        var vital = """{"difficulty":1,"star_counts":["3012","0"]}""";
        // Korean text and an empty move are in here so that the exact comparison below would show
        // a garbled character or a dropped empty string.
        var korean = """{"info_index":1,"info_models":[{"key":"MR1","date":"2026-01-01","moves":["D4","Q16",""],"note":"흑 불계승"}]}""";
        Assert.Equal(1, (await s.WithToken("game/save", token, "game_key", "vital_data_1", "game_data", vital, "game_memo", "stars")).Code);
        Assert.Equal(1, (await s.WithToken("game/save", token, "game_key", "record_data", "game_data", korean, "game_memo", "")).Code);
        Assert.Equal(1, (await s.WithToken("game/save", token, "game_key", "item_data", "game_data", "{\"acc_play_time\":1}", "game_memo", "")).Code);
        Assert.Equal(1, (await s.WithToken("game/save", token, "game_key", "item_data", "game_data", "{\"acc_play_time\":2}", "game_memo", "")).Code);

        var r = await s.WithToken("game/get", token, "game_key", AllKeys);
        Assert.Equal(1, r.Code);
        // The answer holds one string per key, JSON kept as text and not nested as an object, so
        // GetString can compare it exactly with what was sent.
        var d = r["game_data"];
        Assert.Equal(vital, d.GetProperty("vital_data_1").GetString());
        Assert.Equal(korean, d.GetProperty("record_data").GetString());
        Assert.Equal("{\"acc_play_time\":2}", d.GetProperty("item_data").GetString());
        // Every key is in the answer; those never saved are empty texts.
        Assert.Equal("", d.GetProperty("shop_data").GetString());
        Assert.Equal("", d.GetProperty("legend_data").GetString());
    }

    [Theory, MemberData(nameof(P))]
    public async Task Refused_saves_keep_the_stored_text(string provider)
    {
        var s = await servers.Get(provider);
        var token = await s.NewGuest();
        const string good = "{\"reset_timestamp\":5}";
        await s.WithToken("game/save", token, "game_key", "attend_data", "game_data", good, "game_memo", "");
        // Well-formed JSON whose value alone is 262144 characters, so the refusal can only be
        // about length: -6, not the -2 of a malformed text.
        var tooLong = "{\"x\":\"" + new string('a', 256 * 1024) + "\"}";
        Assert.Equal(-6, (await s.WithToken("game/save", token, "game_key", "attend_data", "game_data", tooLong, "game_memo", "")).Code);
        // Two of these, the array and the quoted string, are valid JSON and are refused because
        // the top level must be an object; the others do not parse as one complete document.
        foreach (var notAnObject in new[] { "{not json", "[1,2]", "{\"a\":1} trailing", "{}{}", "{\"a\":[1,}", "\"text\"" })
            Assert.Equal(-2, (await s.WithToken("game/save", token, "game_key", "attend_data", "game_data", notAnObject, "game_memo", "")).Code);
        // The text is good here, so the -2 comes from the unknown key.
        Assert.Equal(-2, (await s.WithToken("game/save", token, "game_key", "secret_data", "game_data", good, "game_memo", "")).Code);
        // The game_data field is left out altogether, which has its own code, -1.
        Assert.Equal(-1, (await s.WithToken("game/save", token, "game_key", "attend_data", "game_memo", "")).Code);
        // One unknown key refuses the whole read, even though attend_data beside it is stored.
        Assert.Equal(-2, (await s.WithToken("game/get", token, "game_key", "attend_data,secret_data")).Code);
        var r = await s.WithToken("game/get", token, "game_key", "attend_data");
        Assert.Equal(good, r["game_data"].GetProperty("attend_data").GetString());
    }

    [Theory, MemberData(nameof(P))]
    public async Task One_account_cannot_read_or_change_anothers_data_or_items(string provider)
    {
        var s = await servers.Get(provider);
        var alice = await s.NewGuest();
        var bob = await s.NewGuest();
        await s.WithToken("game/save", alice, "game_key", "legend_data", "game_data", "{\"legend_keys\":[{\"contest_key\":7}]}", "game_memo", "");
        await s.WithToken("coin/save", alice, "coin_code", "coin", "coin_amount", "0", "change_coin", "1", "coin_memo", "", "reason", "first_item");
        // Bob's token sees only Bob's data, whatever the form names; there is no field that picks an account.
        var r = await s.WithToken("game/get", bob, "game_key", AllKeys, "user_id", "alice");
        Assert.Equal("", r["game_data"].GetProperty("legend_data").GetString());
        Assert.Equal(0, await s.Count(bob, "coin"));
        await s.WithToken("game/save", bob, "game_key", "legend_data", "game_data", "{}", "game_memo", "");
        // Bob claims to hold 300 coins but the server counts 0 for him, so the spend fails with
        // -5.
        Assert.Equal(-5, (await s.WithToken("coin/save", bob, "coin_code", "coin", "coin_amount", "300", "change_coin", "-300", "coin_memo", "")).Code);
        var a = await s.WithToken("game/get", alice, "game_key", "legend_data");
        Assert.Equal("{\"legend_keys\":[{\"contest_key\":7}]}", a["game_data"].GetProperty("legend_data").GetString());
        // Alice asked for 1 coin; the first grant pays the server's own 3000, and Bob's refused
        // spend took nothing from it.
        Assert.Equal(3000, await s.Count(alice, "coin"));
    }

    [Theory, MemberData(nameof(P))]
    public async Task Concurrent_saves_of_many_accounts_each_keep_their_own_text(string provider)
    {
        var s = await servers.Get(provider);
        var tokens = await Task.WhenAll(Enumerable.Range(0, 24).Select(_ => s.NewGuest()));
        // Each account saves twice at once in order; the second text is the one kept.
        await Task.WhenAll(tokens.Select(async (t, i) =>
        {
            await s.WithToken("game/save", t, "game_key", "item_data", "game_data", $"{{\"acc_quiz_count\":{i}}}", "game_memo", "");
            // A different property from the first save: if saves were merged and not replaced,
            // acc_quiz_count would still be in the text read below.
            await s.WithToken("game/save", t, "game_key", "item_data", "game_data", $"{{\"acc_match_count\":{i}}}", "game_memo", "");
        }));
        // Task.WhenAll returns results in the order of its tasks, so got[i] belongs to tokens[i]
        // whichever request ended first.
        var got = await Task.WhenAll(tokens.Select(t => s.WithToken("game/get", t, "game_key", "item_data")));
        for (int i = 0; i < tokens.Length; i++)
            Assert.Equal($"{{\"acc_match_count\":{i}}}", got[i]["game_data"].GetProperty("item_data").GetString());
    }
}
