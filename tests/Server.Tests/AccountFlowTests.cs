/*
 * Follows accounts through withdrawal, ban, sign-out and linking by sending requests to a test
 * server and checking the code of each answer. The tests repeat for each row of Providers.All. A
 * guest id signs in and yields a token, which later requests carry, while Operator runs the
 * administrative commands and s.Clock moves time forward. Codes tell the cases apart: -19 for a
 * withdrawn account, -11 for a banned one, -21 for a token that no longer works and -23 for an
 * identity that is not proven.
 */
using Server.Tests.Support;

namespace Server.Tests;

/// <summary>Withdrawal, ban and linking, each on a server of its own because they move the clock or change accounts.</summary>
public sealed class AccountFlowTests
{
    public static IEnumerable<object[]> P => Providers.All();

    [Theory, MemberData(nameof(P))]
    public async Task Withdrawal_marks_the_account_until_cancelled_and_removes_it_after_the_delay(string provider)
    {
        await using var s = TestServer.Start(provider);
        var id = TestServer.NewGuestId();
        var token = await s.NewGuest(id);
        // The balance later reads 3000 although change_coin is 1, so the amount granted for
        // first_item does not come from that field.
        await s.WithToken("coin/save", token, "coin_code", "coin", "coin_amount", "0", "change_coin", "1", "coin_memo", "", "reason", "first_item");
        // Read before the request, so request_time can be at most a few seconds later.
        var asked = s.Clock.Now;
        Assert.Equal(1, (await s.WithToken("user/out", token, "delay_day", "29")).Code);

        // From now every answer to the account is -19 with the dates, the sign-in included.
        foreach (var (path, fields) in TokenTests.TokenPaths)
        {
            var r = await s.WithToken(path, token, fields);
            Assert.Equal(-19, r.Code);
            Assert.InRange(r["request_time"].GetInt64(), asked, asked + 5);
            // Both dates are in seconds: 29 * 86400 = 2505600 between them.
            Assert.Equal(r["request_time"].GetInt64() + 29 * 86400, r["out_time"].GetInt64());
            Assert.False(string.IsNullOrEmpty(r["nickname"].GetString()));
        }
        Assert.Equal(-19, (await s.SignInGuest(id)).Code);

        // Cancelling needs a fresh auth code; then the account is as it was.
        Assert.Equal(-22, (await s.Post("user/cancel", "auth_code", "bogus", "platform", "guest", "user_id", id)).Code);
        Assert.Equal(1, (await s.Post("user/cancel", "auth_code", s.AuthCode(), "platform", "guest", "user_id", id)).Code);
        Assert.Equal(3000, await s.Count(token, "coin"));

        // Withdraw again and let the delay pass: the account and its data are gone.
        var account = await s.AccountOf(token);
        // Rows must exist now, or the count of 0 at the end would prove nothing. The account is
        // looked up while its token still works.
        Assert.True(await s.EconomyRows(account) > 0);
        Assert.Equal(1, (await s.WithToken("user/out", token, "delay_day", "29")).Code);
        // Ten seconds past the full 29 days, so the delay has surely run out.
        s.Clock.Advance(TimeSpan.FromDays(29) + TimeSpan.FromSeconds(10));
        // The answer is -21 and not -19, because the token went with the account. The same guest
        // id then signs in with code 2 to an empty account.
        Assert.Equal(-21, (await s.WithToken("coin/get", token, "coin_code", "coin")).Code);
        var fresh = await s.SignInGuest(id);
        Assert.Equal(2, fresh.Code);
        Assert.Equal(0, await s.Count(fresh["user_data"].GetProperty("user_token").GetString(), "coin"));
        Assert.Equal(0, await s.EconomyRows(account));
    }

    [Theory, MemberData(nameof(P))]
    public async Task The_sweep_removes_withdrawn_accounts_without_a_request(string provider)
    {
        await using var s = TestServer.Start(provider);
        var id = TestServer.NewGuestId();
        var token = await s.NewGuest(id);
        await s.WithToken("coin/save", token, "coin_code", "coin", "coin_amount", "0", "change_coin", "1", "coin_memo", "", "reason", "first_item");
        var account = await s.AccountOf(token);
        Assert.Equal(1, (await s.WithToken("user/out", token, "delay_day", "1")).Code);
        // The delay of one day has not passed yet, so the sweep must leave the account alone.
        Assert.Contains("removed 0", (await s.Operator("purge-withdrawn")).output);
        Assert.True(await s.EconomyRows(account) > 0);
        s.Clock.Advance(TimeSpan.FromDays(2));
        Assert.Contains("removed 1", (await s.Operator("purge-withdrawn")).output);
        Assert.Equal(0, await s.EconomyRows(account));
        // Once the account is removed, even a valid auth code finds nothing to cancel.
        Assert.Equal(-4, (await s.Post("user/cancel", "auth_code", s.AuthCode(), "platform", "guest", "user_id", id)).Code);
    }

    [Theory, MemberData(nameof(P))]
    public async Task A_banned_account_cannot_sign_in_and_its_tokens_stop_working(string provider)
    {
        await using var s = TestServer.Start(provider);
        var id = TestServer.NewGuestId();
        var token = await s.NewGuest(id);
        // Operator returns a code, 0 on success, and the command's output; an unknown user gives
        // 1.
        var (code, output) = await s.Operator("ban", id, "cheating");
        Assert.Equal(0, code);
        Assert.Contains("banned", output);
        // Sign-in reports the ban itself, while the old token is simply ended and answers -21.
        Assert.Equal(-11, (await s.SignInGuest(id)).Code);
        Assert.Equal(-21, (await s.WithToken("coin/get", token, "coin_code", "coin")).Code);
        Assert.Equal(1, (await s.Operator("ban", "no-such-user")).code);

        Assert.Equal(0, (await s.Operator("unban", id)).code);
        // Lifting the ban is followed by a new sign-in; the test does not expect the old token to
        // revive.
        var again = await s.NewGuest(id);
        Assert.Equal(1, (await s.WithToken("coin/get", again, "coin_code", "coin")).Code);
    }

    [Theory, MemberData(nameof(P))]
    public async Task Sign_out_ends_every_sign_in_of_that_account_only(string provider)
    {
        await using var s = TestServer.Start(provider);
        var id = TestServer.NewGuestId();
        var phone = await s.NewGuest(id);
        // A second sign-in of the same guest adds a token and leaves the first one valid, hence
        // the count of 2.
        var laptop = await s.NewGuest(id);
        var other = await s.NewGuest(TestServer.NewGuestId());
        var (code, output) = await s.Operator("sign-out", id);
        Assert.Equal(0, code);
        Assert.Contains("2 sign-in(s) ended", output);
        Assert.Equal(-21, (await s.WithToken("coin/get", phone, "coin_code", "coin")).Code);
        Assert.Equal(-21, (await s.WithToken("coin/get", laptop, "coin_code", "coin")).Code);
        Assert.Equal(1, (await s.WithToken("coin/get", other, "coin_code", "coin")).Code);
        // Signing out is no ban: the same guest can sign in again at once.
        Assert.Equal(1, (await s.WithToken("coin/get", await s.NewGuest(id), "coin_code", "coin")).Code);
        Assert.Equal(1, (await s.Operator("sign-out", "no-such-user")).code);
    }

    [Theory, MemberData(nameof(P))]
    public async Task A_ban_answers_minus_11_to_user_out_of_a_live_token(string provider)
    {
        await using var s = TestServer.Start(provider);
        var id = TestServer.NewGuestId();
        var token = await s.NewGuest(id);
        // Mark banned without ending sign-ins, as a ban made on another instance looks before its sweep.
        var db = (Server.Storage.Database)s.Services.GetService(typeof(Server.Storage.Database));
        // The block closes the connection before the requests below. Changing only this column
        // leaves the token live, unlike the ban command, which ends sign-ins.
        await using (var c = await db.OpenAsync())
            await Server.Storage.DbExtensions.P(Server.Storage.DbExtensions.Sql(c, "UPDATE accounts SET banned = 1 WHERE guest_id = @g"), "@g", id).ExecuteNonQueryAsync();
        Assert.Equal(-11, (await s.WithToken("user/out", token, "delay_day", "29")).Code);
        Assert.Equal(-21, (await s.WithToken("coin/get", token, "coin_code", "coin")).Code);
    }

    [Theory, MemberData(nameof(P))]
    public async Task Linking_needs_a_verified_id_token_and_then_the_bare_guest_id_is_not_enough(string provider)
    {
        await using var s = TestServer.Start(provider);
        var guest = TestServer.NewGuestId();
        var token = await s.NewGuest(guest);
        await s.WithToken("coin/save", token, "coin_code", "coin", "coin_amount", "0", "change_coin", "1", "coin_memo", "", "reason", "first_item");
        // A random subject has no account yet, so the first valid link succeeds with 1 rather than
        // meeting an existing one.
        var sub = "g" + Guid.NewGuid().ToString("N");

        Assert.Equal(-23, (await s.WithToken("user/switch", token, "platform", "google_pro", "user_id", sub)).Code);
        // This ID token names another subject, so it does not prove the one being linked.
        Assert.Equal(-23, (await s.WithToken("user/switch", token, "platform", "google_pro", "user_id", sub, "id_token", s.IdTokenFor("other"))).Code);
        Assert.Equal(-3, (await s.WithToken("user/switch", token, "platform", "apple_pro", "user_id", sub, "id_token", s.IdTokenFor(sub))).Code);
        Assert.Equal(1, (await s.WithToken("user/switch", token, "platform", "google_pro", "user_id", sub, "id_token", s.IdTokenFor(sub, "Lee"))).Code);
        // Repeating the same link is accepted, so a client may retry it.
        Assert.Equal(1, (await s.WithToken("user/switch", token, "platform", "google_pro", "user_id", sub, "id_token", s.IdTokenFor(sub, "Lee"))).Code);

        // The old guest id no longer signs in; the provider identity does, to the same account.
        Assert.Equal(-23, (await s.SignInGuest(guest)).Code);
        var google = await s.Post("user/info", "auth_code", s.AuthCode(), "platform", "google_pro", "user_id", sub, "id_token", s.IdTokenFor(sub, "Lee"));
        Assert.Equal(1, google.Code);
        var gToken = google["user_data"].GetProperty("user_token").GetString();
        // The 3000 coins earned as a guest show that this is the same account.
        Assert.Equal(3000, await s.Count(gToken, "coin"));

        // Another guest linking to an identity that has an account gets 0: the client then uses that account.
        var other = await s.NewGuest();
        Assert.Equal(0, (await s.WithToken("user/switch", other, "platform", "google_pro", "user_id", sub, "id_token", s.IdTokenFor(sub))).Code);
        // A linked account cannot be moved to a second identity.
        var sub2 = "g" + Guid.NewGuid().ToString("N");
        Assert.Equal(-24, (await s.WithToken("user/switch", gToken, "platform", "google_pro", "user_id", sub2, "id_token", s.IdTokenFor(sub2))).Code);

        // Cancelling a withdrawal of a linked account also needs its ID token.
        Assert.Equal(1, (await s.WithToken("user/out", gToken, "delay_day", "29")).Code);
        Assert.Equal(-23, (await s.Post("user/cancel", "auth_code", s.AuthCode(), "platform", "google_pro", "user_id", sub)).Code);
        // The guest id that began the account cannot cancel either, once it is linked.
        Assert.Equal(-23, (await s.Post("user/cancel", "auth_code", s.AuthCode(), "platform", "guest", "user_id", guest)).Code);
        Assert.Equal(1, (await s.Post("user/cancel", "auth_code", s.AuthCode(), "platform", "google_pro", "user_id", sub, "id_token", s.IdTokenFor(sub))).Code);
        // The token from before the withdrawal works again and the coins are untouched.
        Assert.Equal(3000, await s.Count(gToken, "coin"));
    }
}
