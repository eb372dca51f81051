/*
 * Checks that what operators set by command reaches the replies of a running server, and that bad
 * values leave them as they were. Each test starts a TestServer of its own, since these settings
 * hold for the whole server and would disturb other tests. Operator runs a command and returns its
 * exit code and output; requests to game/data, game/reward and game/receive then show the effect.
 * Tests that take their provider from Providers.All run once for each store listed there.
 */
using Server.Tests.Support;

namespace Server.Tests;

/// <summary>What operators set: versions, notice, required app version, event and rewards.</summary>
public sealed class ServerDataTests
{
    public static IEnumerable<object[]> P => Providers.All();

    [Theory, MemberData(nameof(P))]
    public async Task Operator_settings_reach_game_data(string provider)
    {
        await using var s = TestServer.Start(provider);
        var before = await s.Post("game/data");
        Assert.Equal(1, before.Code);
        // A new store starts each of the three versions at 1, the base for the change below.
        Assert.Equal("1;1;1", before["game_data"].GetProperty("version").GetString());

        // vital is the third version, so 1;1;1 becomes 1;1;3 and the other two must stay.
        Assert.Equal(0, (await s.Operator("set-version", "vital", "3")).code);
        Assert.Equal(0, (await s.Operator("set-notice", "1;1767225600")).code);
        Assert.Equal(0, (await s.Operator("set-app-version", "2_0")).code);
        Assert.Equal(0, (await s.Operator("set-event", "1;1893456000;EV1;0;coin;100;heart;2")).code);
        Assert.Equal(0, (await s.Operator("set-famous-list", "3,9")).code);

        var d = (await s.Post("game/data"))["game_data"];
        Assert.Equal("1;1;3", d.GetProperty("version").GetString());
        Assert.Equal("1;1767225600", d.GetProperty("notice_pro").GetString());
        Assert.Equal("2_0", d.GetProperty("appver_aos_pro").GetString());
        Assert.Equal("1;1893456000;EV1;0;coin;100;heart;2", d.GetProperty("event_data_1_pro_aos").GetString());
        Assert.Equal("3,9", d.GetProperty("famous_list").GetString());

        // The two settings have different off values: the notice goes back to 0;0, the event to an
        // empty string.
        Assert.Equal(0, (await s.Operator("set-notice", "off")).code);
        Assert.Equal(0, (await s.Operator("set-event", "off")).code);
        d = (await s.Post("game/data"))["game_data"];
        Assert.Equal("0;0", d.GetProperty("notice_pro").GetString());
        Assert.Equal("", d.GetProperty("event_data_1_pro_aos").GetString());
    }

    /// <summary>
    /// The rows cover values of the wrong form, an unknown item (gems), a negative amount and a
    /// setting name that is not accepted. A null b means that the command is given one argument.
    /// </summary>
    [Theory]
    [InlineData("set-version", "vital", "x")]
    [InlineData("set-version", "1;2", null)]
    [InlineData("set-notice", "soon", null)]
    [InlineData("set-app-version", "2.0", null)]
    [InlineData("set-event", "1;tomorrow;EV;0", null)]
    [InlineData("set-event", "1;1893456000;EV;0;gems;5", null)]
    [InlineData("add-reward", "R", "coin=-5")]
    [InlineData("add-reward", "R", "gems=5")]
    [InlineData("set-setting", "password", "x")]
    public async Task Bad_operator_values_are_refused_and_change_nothing(string command, string a, string b)
    {
        await using var s = TestServer.Start("sqlite");
        // The whole reply is kept as text, so a change to any setting in it would show. This works
        // only while equal settings give an identical reply.
        var before = (await s.Post("game/data")).Body;
        // Each row must fill all three parameters, so the null that pads a short command is taken
        // out before the call.
        var args = new[] { command, a, b }.Where(x => x != null).ToArray();
        var (code, output) = await s.Operator(args);
        Assert.Equal(2, code);
        Assert.Contains("error:", output);
        Assert.Equal(before, (await s.Post("game/data")).Body);
        // A reward without a user is offered to every account, so a new guest's empty list shows
        // that the refused add-reward rows stored none.
        Assert.Empty((await s.WithToken("game/reward", await s.NewGuest()))["reward_data"].EnumerateArray());
    }

    /// <summary>
    /// The steps build on each other: rewards are added, listed, received, retried under request
    /// ids and at last expired, so their order matters.
    /// </summary>
    [Theory, MemberData(nameof(P))]
    public async Task A_reward_is_offered_until_received_and_received_once(string provider)
    {
        await using var s = TestServer.Start(provider);
        var id = TestServer.NewGuestId();
        var token = await s.NewGuest(id);
        var other = await s.NewGuest();
        // WELCOME names no user and is open to every account; SORRY is for this guest alone and
        // lasts one day.
        Assert.Equal(0, (await s.Operator("add-reward", "WELCOME", "coin=100,heart=2", "--memo", "Welcome back")).code);
        Assert.Equal(0, (await s.Operator("add-reward", "SORRY", "life=3", "--user", id, "--days", "1")).code);
        // A code already in use is refused with 1, unlike the 2 for a malformed value. The amounts
        // checked below, 100 and 2, show that the first reward was kept.
        Assert.Equal(1, (await s.Operator("add-reward", "WELCOME", "coin=1")).code);

        var list = await s.WithToken("game/reward", token);
        Assert.Equal(1, list.Code);
        var rewards = list["reward_data"].EnumerateArray().ToList();
        // Rewards are listed in the order they were added; sorting by code would put SORRY first.
        Assert.Equal(new[] { "WELCOME", "SORRY" }, rewards.Select(r => r.GetProperty("reward_code").GetString()));
        Assert.Equal("Welcome back", rewards[0].GetProperty("reward_memo").GetString());
        var items = rewards[0].GetProperty("reward_data").EnumerateArray()
            .Select(i => (i.GetProperty("reward_code").GetString(), i.GetProperty("reward_amount").GetInt32())).ToList();
        Assert.Equal(new[] { ("coin", 100), ("heart", 2) }, items);
        // An account's own reward is not offered to others, nor can they receive it.
        Assert.Equal(new[] { "WELCOME" }, (await s.WithToken("game/reward", other))["reward_data"].EnumerateArray().Select(r => r.GetProperty("reward_code").GetString()));
        // The answer is the same -4 that a code which does not exist gets below.
        Assert.Equal(-4, (await s.WithToken("game/receive", other, "reward_code", "SORRY")).Code);

        // Eight receipts at once, without request ids: repeats also answer 1, so a client that
        // lost the reply can ask again.
        var receipts = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => s.WithToken("game/receive", token, "reward_code", "WELCOME")));
        Assert.All(receipts, r => Assert.Equal(1, r.Code));
        Assert.Equal(new[] { "SORRY" }, (await s.WithToken("game/reward", token))["reward_data"].EnumerateArray().Select(r => r.GetProperty("reward_code").GetString()));
        Assert.Equal(-4, (await s.WithToken("game/receive", token, "reward_code", "NOPE")).Code);

        // A retried request id keeps its first answer, even when the reward appeared in between.
        Assert.Equal(-4, (await s.WithToken("game/receive", other, "reward_code", "LATE", "request_id", "rx-1")).Code);
        Assert.Equal(0, (await s.Operator("add-reward", "LATE", "coin=5")).code);
        // LATE can be received by now, yet rx-1 repeats its stored -4. Only the new id rx-2 gets a
        // fresh decision.
        Assert.Equal(-4, (await s.WithToken("game/receive", other, "reward_code", "LATE", "request_id", "rx-1")).Code);
        Assert.Equal(1, (await s.WithToken("game/receive", other, "reward_code", "LATE", "request_id", "rx-2")).Code);
        // rx-2 was used for LATE, so sending it with another reward code gives -8, neither a
        // repeat of the stored 1 nor a receipt of WELCOME.
        Assert.Equal(-8, (await s.WithToken("game/receive", other, "reward_code", "WELCOME", "request_id", "rx-2")).Code);

        // Expired and never received: no longer offered or receivable. Received before: a late retry still answers 1.
        s.Clock.Advance(TimeSpan.FromDays(2));
        // SORRY was given one day and the test clock has moved on by two.
        Assert.Equal(-4, (await s.WithToken("game/receive", token, "reward_code", "SORRY")).Code);
        Assert.Equal(1, (await s.WithToken("game/receive", token, "reward_code", "WELCOME")).Code);
    }
}
