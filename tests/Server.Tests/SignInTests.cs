/*
 * Checks guest sign-in through user/info: who gets an account, what the reply code says and which
 * forms are refused. Code 2 means that the account was just made, 1 that it was already there, and
 * negative codes are refusals. A good reply carries a user_token, which the tests then use on coin
 * requests to see which account it belongs to. The servers are shared between tests, so each test
 * makes a new guest id to stay clear of the others' accounts.
 */
using Server.Tests.Support;

namespace Server.Tests;

public sealed class SignInTests : IClassFixture<SharedServers>
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test case but hands all of them the same
    /// fixture.
    /// </summary>
    readonly SharedServers servers;
    public SignInTests(SharedServers servers) => this.servers = servers;
    public static IEnumerable<object[]> P => Providers.All();

    [Theory, MemberData(nameof(P))]
    public async Task A_new_guest_is_created_once_and_each_sign_in_gets_a_fresh_token(string provider)
    {
        var s = await servers.Get(provider);
        var id = TestServer.NewGuestId();
        var first = await s.SignInGuest(id);
        var second = await s.SignInGuest(id);
        Assert.Equal(2, first.Code);
        Assert.Equal(1, second.Code);
        var t1 = first["user_data"].GetProperty("user_token").GetString();
        var t2 = second["user_data"].GetProperty("user_token").GetString();
        Assert.NotEqual(t1, t2);
        // At six bits a character, as in Base64, 21 characters hold 126 bits and 22 hold 132, so
        // 22 is the least that can carry 128.
        Assert.True(t1.Length >= 22, "a token carries at least 128 random bits");
        // The same nickname shows that the second sign-in found the first one's account.
        Assert.Equal(first["user_data"].GetProperty("nickname").GetString(), second["user_data"].GetProperty("nickname").GetString());
        // Both sign-ins stay valid: a second device or a retried sign-in does not log the first out.
        Assert.Equal(1, (await s.WithToken("coin/get", t1, "coin_code", "coin")).Code);
        Assert.Equal(1, (await s.WithToken("coin/get", t2, "coin_code", "coin")).Code);
    }

    [Theory, MemberData(nameof(P))]
    public async Task Racing_first_sign_ins_of_one_id_make_one_account(string provider)
    {
        var s = await servers.Get(provider);
        var id = TestServer.NewGuestId();
        var replies = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => s.SignInGuest(id)));
        // One request must win the race and make the account; the other seven must find it and
        // still succeed, not fail on a duplicate id.
        Assert.Equal(1, replies.Count(r => r.Code == 2));
        Assert.Equal(7, replies.Count(r => r.Code == 1));
        var tokens = replies.Select(r => r["user_data"].GetProperty("user_token").GetString()).ToList();
        // Saves through the first token only and then reads through all eight: a token of a second
        // account would not show this balance. The form sends amount 0 and change 1, yet 3000 is
        // expected, so the balance is not simply the amount sent.
        await s.WithToken("coin/save", tokens[0], "coin_code", "coin", "coin_amount", "0", "change_coin", "1", "coin_memo", "", "reason", "first_item");
        foreach (var t in tokens) Assert.Equal(3000, await s.Count(t, "coin"));
    }

    /// <summary>
    /// The words old, future and words are markers that the test swaps for real codes, since those
    /// need the running server's clock or the cipher. The other values are sent as they stand. A
    /// null code expects -1, the answer for a missing field, not the -22 for a bad one.
    /// </summary>
    public static IEnumerable<object[]> BadAuthCodes()
    {
        foreach (var p in Providers.All())
        {
            var provider = (string)p[0];
            yield return new object[] { provider, "not base64 at all!", -22 };
            yield return new object[] { provider, Convert.ToBase64String(new byte[16]), -22 };
            yield return new object[] { provider, "old", -22 };
            yield return new object[] { provider, "future", -22 };
            yield return new object[] { provider, "words", -22 };
            yield return new object[] { provider, null, -1 };
        }
    }

    [Theory, MemberData(nameof(BadAuthCodes))]
    public async Task An_auth_code_that_is_not_a_recent_enciphered_time_is_refused(string provider, string code, int expected)
    {
        var s = await servers.Get(provider);
        // Uses the test server's own key and IV, so that "words" deciphers properly and is refused
        // only because its text is not a time.
        var cipher = new Server.Accounts.RequestCipher(TestServer.AuthKey, TestServer.AuthIv);
        // Times are taken from the server's clock, in seconds: eight days back and two days ahead
        // both have to fall outside the accepted range.
        code = code switch
        {
            "old" => s.AuthCode(s.Clock.Now - 8 * 86400),
            "future" => s.AuthCode(s.Clock.Now + 2 * 86400),
            "words" => cipher.Encrypt("hello"),
            _ => code,
        };
        var id = TestServer.NewGuestId();
        var r = await s.Post("user/info", "auth_code", code, "platform", "guest", "user_id", id);
        Assert.Equal(expected, r.Code);
        // Nothing was made: the next good sign-in creates the account.
        Assert.Equal(2, (await s.SignInGuest(id)).Code);
    }

    /// <summary>
    /// Each form differs from a good sign-in in one field, so the code it gets can be put down to
    /// that field.
    /// </summary>
    [Theory, MemberData(nameof(P))]
    public async Task Sign_in_forms_with_missing_or_wrong_fields_get_clear_codes(string provider)
    {
        var s = await servers.Get(provider);
        var id = TestServer.NewGuestId();
        Assert.Equal(-1, (await s.Post("user/info", "auth_code", s.AuthCode(), "platform", "guest")).Code);
        Assert.Equal(-1, (await s.Post("user/info", "auth_code", s.AuthCode(), "user_id", id)).Code);
        Assert.Equal(-3, (await s.Post("user/info", "auth_code", s.AuthCode(), "platform", "apple_pro", "user_id", id)).Code);
        // A user_id that is present but empty gives -2, while a missing one gives -1 above.
        Assert.Equal(-2, (await s.Post("user/info", "auth_code", s.AuthCode(), "platform", "guest", "user_id", "")).Code);
        // At 129 characters the id is too long, so the longest accepted id has at most 128.
        Assert.Equal(-2, (await s.Post("user/info", "auth_code", s.AuthCode(), "platform", "guest", "user_id", new string('x', 129))).Code);
        // PostAsync takes the complete form, which lets the test leave out or change game_code:
        // missing gives -1, wrong gives -7.
        var noGame = await s.PostAsync("user/info", new Dictionary<string, string> { ["auth_code"] = s.AuthCode(), ["platform"] = "guest", ["user_id"] = id });
        Assert.Equal(-1, noGame.Code);
        var wrongGame = await s.PostAsync("user/info", new Dictionary<string, string>
            { ["game_code"] = "com.other", ["auth_code"] = s.AuthCode(), ["platform"] = "guest", ["user_id"] = id });
        Assert.Equal(-7, wrongGame.Code);
    }
}
