/*
 * Plays dishonest and honest clients against a running server and checks what its economy and
 * sign-in pay, refuse and leave untouched. Most tests sign in a new player, claim the first grants
 * and send coin/save requests through one helper, whose amount is only the client's claim. The
 * refusal test prepares a state, takes a snapshot of counts and ledger, and runs the same attempt
 * twice against it. Tests that move the clock start a server of their own, because the others
 * share theirs through the fixture. The sign-in tests at the end vary one property of an ID token
 * at a time.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Server.Storage;
using Server.Tests.Support;

namespace Server.Tests;

/// <summary>
/// What a hostile client tries, each against the real server. The economy: a grant without a reason, with an
/// unknown one, for a server reward; a forged, reused or borrowed proof (match, problem); a resignation without a
/// match; a second attendance on one server day; a refill before its time; an event not running or paid twice; a
/// shop exchange over its limit or without the price; an advertisement voucher used twice, of another account or
/// signed by another key. Each is refused with its code, and the counts and the ledger stay as they were. Sign-in:
/// an ID token signed with another key, under an unknown key id, for another subject, expired, for another audience
/// or issuer, tampered, or garbage; the account number as a guest id. Beside them, the honest paths pay the table's
/// amounts once.
/// </summary>
public sealed class HostileClientTests : IClassFixture<SharedServers>
{
    readonly SharedServers servers;
    public HostileClientTests(SharedServers servers) => this.servers = servers;
    public static IEnumerable<object[]> P => Providers.All();

    /// <summary>
    /// Token is the credential sent with requests; Number is the account number, which
    /// advertisement vouchers name as their subject.
    /// </summary>
    sealed class Player
    {
        public string Token;
        public string Number;
    }

    /// <summary>
    /// A funded player ends with 3000 coins and 10 hearts although the form asks for 1 of each: the
    /// server decides the first grant. The totals expected throughout the tests start from these
    /// two numbers.
    /// </summary>
    static async Task<Player> NewPlayer(TestServer s, bool funded = true)
    {
        var r = await s.SignInGuest(TestServer.NewGuestId());
        var p = new Player { Token = r["user_data"].GetProperty("user_token").GetString(), Number = r["user_data"].GetProperty("account_number").GetString() };
        if (funded)
            foreach (var item in new[] { "coin", "heart", "life" })
                Assert.Equal(1, (await Save(s, p, item, 1, "reason", "first_item")).Code);
        return p;
    }

    /// <summary>
    /// The fields are a flat list of name and value pairs, so extra must hold an even number of
    /// strings. coin_amount is sent as 0 whatever the player holds, and change_coin is the client's
    /// claim; the replies show which amount the server really used.
    /// </summary>
    static Task<Reply> Save(TestServer s, Player p, string item, int change, params string[] extra) =>
        s.WithToken("coin/save", p.Token, new[] { "coin_code", item, "coin_amount", "0", "change_coin", change.ToString(), "coin_memo", "" }
            .Concat(extra).ToArray());

    /// <summary>The counts and the number of ledger rows of an account: what a refused attempt must leave alone.</summary>
    static async Task<string> Snapshot(TestServer s, Player p)
    {
        // The raw JSON is kept as text, so a change in any of the three items makes two snapshots
        // differ.
        var counts = await s.WithToken("coin/get", p.Token, "coin_code", "coin,heart,life");
        var id = (await s.Services.GetRequiredService<Server.Accounts.AccountStore>().CheckTokenAsync(p.Token, s.Clock.Now)).Account.Id;
        var db = s.Services.GetRequiredService<Database>();
        await using var c = await db.OpenAsync();
        // Rows are counted beside the balances because a grant and a spend that cancel out would
        // leave the counts equal but still add rows.
        var rows = await c.Sql(db.Econ("SELECT COUNT(*) FROM {E}ledger_rows WHERE account_id = @a", id)).P("@a", id).ScalarLongAsync();
        return counts["coin_data"].GetRawText() + " ledger " + rows;
    }

    /// <summary>
    /// The form of a count that can earn a reward. Moves alternate from Black, with an empty string
    /// for a pass; stone is the player's colour, -1 for Black and 1 for White, so the same position
    /// is a win or a loss depending on it.
    /// </summary>
    static Dictionary<string, string> FinalCount(Player p, int stone) => new()
    {
        // Black holds the left of a 9x9 board; White only passed.
        ["moves"] = JsonSerializer.Serialize(new[] { "C3", "", "C4", "", "C5", "", "C6", "", "C7", "", "D5", "" }),
        ["game_code"] = TestServer.GameCode, ["max_playouts"] = "64", ["max_visits"] = "64", ["komi"] = "6.5", ["board_size"] = "9",
        ["user_token"] = p.Token, ["final"] = "1", ["stone"] = stone.ToString(),
    };

    static async Task<Reply> Score(TestServer s, Dictionary<string, string> form) => await s.PostAsync("kestro/katago/score", form);

    /// <summary>A paid match start and its final count; the answer's proof.</summary>
    static async Task<Reply> PlayMatch(TestServer s, Player p, int stone = -1)
    {
        // The start costs 2 hearts and leaves a ticket that the final count turns into a proof.
        // Without it the count still answers, but with an empty reward_proof.
        Assert.Equal(1, (await Save(s, p, "heart", -2, "reason", "match_start")).Code);
        var r = await Score(s, FinalCount(p, stone));
        Assert.Equal(HttpStatusCode.OK, r.Status);
        return r;
    }

    /// <summary>
    /// Pairs each provider with each attack name. A name must match a case of the switch in the
    /// test below, whose default throws, so a new attack has to be added in both places.
    /// </summary>
    public static IEnumerable<object[]> Attacks()
    {
        var names = new[]
        {
            "no reason", "unknown reason", "server reward by coin/save", "first start of an item it never grants",
            "forged match proof", "forged problem proof", "reused problem proof", "reused match proof", "another account's proof", "match proof for lives",
            "resignation without a match", "second attendance the same server day", "refill before its time", "refill of coins",
            "event not running", "event paid twice", "event of another key", "shop row that does not exist", "shop reward of another item",
            "shop exchange without the price", "advertisement row without a voucher", "advertisement voucher used twice",
            "another account's voucher", "voucher signed by another key", "voucher of an unknown key id", "shop exchange over its limit",
            "match start at the wrong price",
        };
        foreach (var p in Providers.All())
            foreach (var n in names)
                yield return new object[] { p[0], n };
    }

    /// <summary>
    /// Each case does its preparation at once but only stores the offending request in a delegate,
    /// with the code expected for it. That lets the snapshot be taken between the two, so that
    /// honest payments made in preparation do not count as changes.
    /// </summary>
    [Theory, MemberData(nameof(Attacks))]
    public async Task Each_attempt_is_refused_and_changes_nothing(string provider, string attack)
    {
        var s = await servers.Get(provider);
        var p = await NewPlayer(s);
        // A second funded account, from which some cases borrow a proof or a voucher.
        var other = await NewPlayer(s);
        Func<Task<Reply>> attempt;
        int code;
        switch (attack)
        {
            // Only the gain needs a reason: the refill cases below spend 3 hearts without one and
            // are accepted.
            case "no reason": attempt = () => Save(s, p, "coin", 1000000); code = -40; break;
            case "unknown reason": attempt = () => Save(s, p, "coin", 1000, "reason", "because"); code = -40; break;
            case "server reward by coin/save": attempt = () => Save(s, p, "coin", 100, "reason", "reward"); code = -40; break;
            case "first start of an item it never grants": attempt = () => Save(s, p, "hint", 5, "reason", "first_item"); code = -40; break;
            // Has the look of random proof material but was never issued; the next case sends
            // plain text instead. Both get the same -42.
            case "forged match proof": attempt = () => Save(s, p, "coin", 300, "reason", "match", "proof", Convert.ToBase64String(RandomNumberGenerator.GetBytes(32))); code = -42; break;
            case "forged problem proof": attempt = () => Save(s, p, "heart", 1, "reason", "problem", "proof", "guess"); code = -42; break;
            case "reused problem proof":
            {
                // Issued as the problem check issues it once the solved line is seen; it pays once.
                var id = (await s.Services.GetRequiredService<Server.Accounts.AccountStore>().CheckTokenAsync(p.Token, s.Clock.Now)).Account.Id;
                // Issued straight from the store for 1 heart, which avoids solving a problem over
                // the network.
                var proof = await s.Services.GetRequiredService<ProofStore>().IssueAsync(id, ProofStore.Problem, "heart", 1, s.Clock.Now);
                // Asks for 5 hearts and gets the 1 written in the proof: 10 + 1 = 11.
                Assert.Equal(11, (await Save(s, p, "heart", 5, "reason", "problem", "proof", proof))["coin_data"].GetProperty("coin_amount").GetInt32());
                attempt = () => Save(s, p, "heart", 1, "reason", "problem", "proof", proof);
                code = -42;
                break;
            }
            case "reused match proof":
            {
                var proof = (await PlayMatch(s, p))["reward_proof"].GetString();
                Assert.Equal(1, (await Save(s, p, "coin", 300, "reason", "match", "proof", proof)).Code);
                attempt = () => Save(s, p, "coin", 300, "reason", "match", "proof", proof);
                code = -42;
                break;
            }
            case "another account's proof":
            {
                // The proof is genuine and unspent, but it was earned by the other account, so
                // this shows that a proof is bound to its owner.
                var proof = (await PlayMatch(s, other))["reward_proof"].GetString();
                attempt = () => Save(s, p, "coin", 300, "reason", "match", "proof", proof);
                code = -42;
                break;
            }
            case "match proof for lives":
            {
                // The player's own unused proof, so the item is the only thing wrong: a match pays
                // coins, not lives.
                var proof = (await PlayMatch(s, p))["reward_proof"].GetString();
                attempt = () => Save(s, p, "life", 300, "reason", "match", "proof", proof);
                code = -42;
                break;
            }
            // A resignation needs no proof but uses up the ticket of a paid start, and this player
            // has not started a match.
            case "resignation without a match": attempt = () => Save(s, p, "coin", 100, "reason", "resign"); code = -42; break;
            case "second attendance the same server day":
                Assert.Equal(1, (await Save(s, p, "coin", 500, "reason", "attend")).Code);
                attempt = () => Save(s, p, "coin", 500, "reason", "attend");
                code = -41;
                break;
            case "refill before its time":
                // Taking the hearts from 10 to 7 makes room for a refill, so the refusal is about
                // time and not about a full count.
                Assert.Equal(1, (await Save(s, p, "heart", -3)).Code);
                attempt = () => Save(s, p, "heart", 3, "reason", "refill");
                code = -41;
                break;
            case "refill of coins":
                // Hearts are spent first here too, yet the code is -40 and not -41: coins have no
                // refill at all, so waiting would not help.
                Assert.Equal(1, (await Save(s, p, "heart", -3)).Code);
                attempt = () => Save(s, p, "coin", 3, "reason", "refill");
                code = -40;
                break;
            case "event not running":
                attempt = () => Save(s, p, "coin", 100, "reason", "event", "event_key", "NOPE");
                code = -41;
                break;
            case "event paid twice":
            case "event of another key":
            {
                // Its own server: the event is a setting of the whole server.
                s = await servers.Get(provider);
                // A fresh key for each run keeps the event apart from those of earlier cases.
                var key = "EV" + Guid.NewGuid().ToString("N")[..8];
                // The setting is one text with fields split by semicolons: here an end one hour
                // ahead of the server's clock, the event key, and a reward of 70 coins.
                await s.Services.GetRequiredService<SettingsStore>().SetAsync("event_data_1_pro_aos", $"1;{s.Clock.Now + 3600};{key};0;coin;70");
                if (attack == "event paid twice")
                {
                    // Subtracting the first grant of 3000 leaves what the event paid, 3070 - 3000
                    // = 70.
                    Assert.Equal(70, (await Save(s, p, "coin", 70, "reason", "event", "event_key", key))["coin_data"].GetProperty("coin_amount").GetInt32() - 3000);
                    attempt = () => Save(s, p, "coin", 70, "reason", "event", "event_key", key);
                }
                else attempt = () => Save(s, p, "coin", 70, "reason", "event", "event_key", key + "X");
                code = -41;
                break;
            }
            case "shop row that does not exist": attempt = () => Save(s, p, "heart", 5, "reason", "shop", "shop_key", "FREE_HEARTS"); code = -4; break;
            // The row exists but sells hearts; naming coins for it gives -2, where an unknown row
            // gives -4.
            case "shop reward of another item": attempt = () => Save(s, p, "coin", 5, "reason", "shop", "shop_key", "HEART_SHOP_PRODUCT_1"); code = -2; break;
            // The row and item are right, but its price is above the 3000 coins of a new player,
            // hence the same -5 as any spend that is not covered.
            case "shop exchange without the price": attempt = () => Save(s, p, "heart", 612, "reason", "shop", "shop_key", "HEART_SHOP_PRODUCT_6"); code = -5; break;
            case "advertisement row without a voucher": attempt = () => Save(s, p, "coin", 300, "reason", "shop", "shop_key", "SHOP_ADS_REWARD_1"); code = -44; break;
            case "advertisement voucher used twice":
            {
                var v = await s.Idp.VoucherAsync(p.Number);
                Assert.Equal(1, (await Save(s, p, "coin", 300, "reason", "shop", "shop_key", "SHOP_ADS_REWARD_1", "ad_voucher", v)).Code);
                // Only one of the five exchanges allowed in a day is used, so the -44 comes from
                // the spent voucher and not from the limit.
                attempt = () => Save(s, p, "coin", 300, "reason", "shop", "shop_key", "SHOP_ADS_REWARD_1", "ad_voucher", v);
                code = -44;
                break;
            }
            case "another account's voucher":
            {
                // Properly signed and unused, but its subject is the other player's account
                // number.
                var v = await s.Idp.VoucherAsync(other.Number);
                attempt = () => Save(s, p, "coin", 300, "reason", "shop", "shop_key", "SHOP_ADS_REWARD_1", "ad_voucher", v);
                code = -44;
                break;
            }
            case "voucher signed by another key":
            case "voucher of an unknown key id":
            {
                var now = s.Clock.Now;
                // The key pair is made on the spot. Under the provider's own key id the signature
                // does not match the published key; under "mine" there is no published key to
                // check against. Both end in -44.
                var v = IdProvider.Jws.Sign(ECDsa.Create(ECCurve.NamedCurves.nistP256), attack == "voucher signed by another key" ? s.Idp.AdsKid : "mine",
                    new Dictionary<string, object>
                    {
                        ["iss"] = "go-ads-standin", ["aud"] = TestServer.GameCode, ["sub"] = p.Number, ["unit"] = "house-rewarded",
                        ["jti"] = Guid.NewGuid().ToString("N"), ["iat"] = now, ["exp"] = now + 600,
                    });
                attempt = () => Save(s, p, "coin", 300, "reason", "shop", "shop_key", "SHOP_ADS_REWARD_1", "ad_voucher", v);
                code = -44;
                break;
            }
            case "shop exchange over its limit":
            {
                // Five exchanges are allowed in a server day, each with a new voucher, and
                // buy_count rises from 1 to 5 as they are used.
                for (int i = 0; i < 5; i++)
                {
                    var v = await s.Idp.VoucherAsync(p.Number);
                    var sold = await Save(s, p, "coin", 300, "reason", "shop", "shop_key", "SHOP_ADS_REWARD_1", "ad_voucher", v);
                    Assert.Equal(1, sold.Code);
                    Assert.Equal(i + 1, sold["buy_count"].GetInt32());
                }
                // An unused voucher, so that the sixth exchange meets the limit, -43, and not the
                // -44 of a spent voucher.
                var sixth = await s.Idp.VoucherAsync(p.Number);
                attempt = () => Save(s, p, "coin", 300, "reason", "shop", "shop_key", "SHOP_ADS_REWARD_1", "ad_voucher", sixth);
                code = -43;
                break;
            }
            // The player could pay, but a start costs exactly 2 hearts and the form offers 1.
            case "match start at the wrong price": attempt = () => Save(s, p, "heart", -1, "reason", "match_start"); code = -2; break;
            default: throw new ArgumentException(attack);
        }
        // Must come after the switch: matches, claims and exchanges made there have already
        // changed the counts and the ledger.
        var before = await Snapshot(s, p);
        var r = await attempt();
        Assert.Equal(code, r.Code);
        // A refusal also carries a text beside its code.
        Assert.False(string.IsNullOrEmpty(r["message"].GetString()));
        Assert.Equal(before, await Snapshot(s, p));
        // Asking again changes nothing either.
        Assert.Equal(code, (await attempt()).Code);
        // A failed attempt must not use up or unlock anything that would let the same request
        // through the second time.
        Assert.Equal(before, await Snapshot(s, p));
    }

    [Theory, MemberData(nameof(P))]
    public async Task A_match_pays_the_tables_amount_for_the_servers_count_once(string provider)
    {
        var s = await servers.Get(provider);
        var p = await NewPlayer(s);
        // Without a paid start the final count proves nothing.
        var unpaid = await Score(s, FinalCount(p, -1));
        Assert.Equal("", unpaid["reward_proof"].GetString());

        var black = await PlayMatch(s, p, -1);
        Assert.Equal(1, black["reward_win"].GetInt32());
        // The claim of 999999 is ignored and the proof's 300 is paid: 3000 + 300 = 3300.
        var won = await Save(s, p, "coin", 999999, "reason", "match", "proof", black["reward_proof"].GetString());
        Assert.Equal(3300, won["coin_data"].GetProperty("coin_amount").GetInt32());

        // The same position played as White is a loss, paid as one whatever the client claims.
        var white = await PlayMatch(s, p, 1);
        Assert.Equal(0, white["reward_win"].GetInt32());
        // The claim says 300, the price of a win, but the proof was issued for a loss and pays
        // 100: 3300 + 100 = 3400.
        Assert.Equal(3400, (await Save(s, p, "coin", 300, "reason", "match", "proof", white["reward_proof"].GetString()))["coin_data"].GetProperty("coin_amount").GetInt32());

        // A resignation takes the ticket of its own paid start.
        Assert.Equal(1, (await Save(s, p, "heart", -2, "reason", "match_start")).Code);
        Assert.Equal(3500, (await Save(s, p, "coin", 100, "reason", "resign"))["coin_data"].GetProperty("coin_amount").GetInt32());
        // The one ticket went to the resignation above, so a second one finds none.
        Assert.Equal(-42, (await Save(s, p, "coin", 100, "reason", "resign")).Code);
    }

    [Theory, MemberData(nameof(P))]
    public async Task Attendance_pays_once_per_server_day_and_the_refill_follows_the_servers_clock(string provider)
    {
        // Its own server, because advancing a shared clock would disturb other tests. The token
        // lifetime of 365 days keeps the player signed in across the jumps.
        await using var s = TestServer.Start(provider, "--Auth:TokenLifetimeSeconds=31536000");
        var p = await NewPlayer(s);
        // Attendance: the table's 500, once a day, again the next day.
        Assert.Equal(3500, (await Save(s, p, "coin", 1, "reason", "attend"))["coin_data"].GetProperty("coin_amount").GetInt32());
        Assert.Equal(-41, (await Save(s, p, "coin", 500, "reason", "attend")).Code);
        // A full day from any moment lands on the next server day, whatever the hour the test runs
        // at.
        s.Clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal(4000, (await Save(s, p, "coin", 500, "reason", "attend"))["coin_data"].GetProperty("coin_amount").GetInt32());

        // Refill: a spend takes the full 10 to 7 and starts the clock; one heart per 20 minutes, up to 10.
        Assert.Equal(1, (await Save(s, p, "heart", -3)).Code);
        s.Clock.Advance(TimeSpan.FromMinutes(19));
        // One minute short of the first period. The refusal does not restart the wait, or the next
        // step would find 26 minutes and pay one heart, not two.
        Assert.Equal(-41, (await Save(s, p, "heart", 1, "reason", "refill")).Code);
        s.Clock.Advance(TimeSpan.FromMinutes(26)); // 45 minutes: two periods
        // Asks for 3 but 45 minutes hold two whole periods of 20, so 7 + 2 = 9. The 5 minutes left
        // over stay on the clock.
        var two = await Save(s, p, "heart", 3, "reason", "refill");
        Assert.Equal(9, two["coin_data"].GetProperty("coin_amount").GetInt32());
        s.Clock.Advance(TimeSpan.FromMinutes(14)); // 59 minutes: 19 of the third period
        Assert.Equal(-41, (await Save(s, p, "heart", 1, "reason", "refill")).Code);
        s.Clock.Advance(TimeSpan.FromMinutes(1)); // the 5 minutes waited before the last refill still count
        Assert.Equal(10, (await Save(s, p, "heart", 1, "reason", "refill"))["coin_data"].GetProperty("coin_amount").GetInt32());
        // At 10 hearts there is no room, so even five hours of waiting pay nothing.
        s.Clock.Advance(TimeSpan.FromHours(5));
        Assert.Equal(-41, (await Save(s, p, "heart", 1, "reason", "refill")).Code);
        Assert.Equal(10, await s.Count(p.Token, "heart"));
    }

    [Theory, MemberData(nameof(P))]
    public async Task A_shop_exchange_is_priced_by_the_table_in_one_request(string provider)
    {
        // A server of its own again, since the end of this test moves the clock to the next day.
        await using var s = TestServer.Start(provider, "--Auth:TokenLifetimeSeconds=31536000");
        var p = await NewPlayer(s);
        // 750 coins for 5 hearts, whatever the form claims; both counts come back.
        var r = await Save(s, p, "heart", 500, "reason", "shop", "shop_key", "HEART_SHOP_PRODUCT_1");
        Assert.Equal(1, r.Code);
        Assert.Equal(15, r["coin_data"].GetProperty("coin_amount").GetInt32());
        Assert.Equal(("coin", 2250), (r["price_code"].GetString(), r["price_amount"].GetInt32()));
        // 3 hearts for 300 coins and a 5 % bonus (15).
        var bonus = await Save(s, p, "coin", 300, "reason", "shop", "shop_key", "COIN_SHOP_PRODUCT_2");
        Assert.Equal(2250 + 315, bonus["coin_data"].GetProperty("coin_amount").GetInt32());
        // The bonus row took its price too: 15 - 3 = 12 hearts.
        Assert.Equal(12, await s.Count(p.Token, "heart"));
        // The advertisement row pays 300 per voucher, 5 a server day, and opens again the next day.
        int coins = 2565;
        for (int i = 0; i < 5; i++)
        {
            var v = await s.Idp.VoucherAsync(p.Number);
            // The assignment inside the assertion moves the expected total on by 300 each round,
            // from 2565 to 4065.
            Assert.Equal(coins += 300, (await Save(s, p, "coin", 300, "reason", "shop", "shop_key", "SHOP_ADS_REWARD_1", "ad_voucher", v))["coin_data"].GetProperty("coin_amount").GetInt32());
        }
        var sixth = await Save(s, p, "coin", 300, "reason", "shop", "shop_key", "SHOP_ADS_REWARD_1", "ad_voucher", await s.Idp.VoucherAsync(p.Number));
        Assert.Equal(-43, sixth.Code);
        var dayEnd = sixth["reset_at"].GetInt64();
        // reset_at lies ahead of the clock by a day at most, as the end of the current server day
        // must.
        Assert.InRange(dayEnd - s.Clock.Now, 1, 86400);
        // One second past the stated reset, so the next exchange falls inside the new day.
        s.Clock.Advance(TimeSpan.FromSeconds(dayEnd - s.Clock.Now + 1));
        var next = await Save(s, p, "coin", 300, "reason", "shop", "shop_key", "SHOP_ADS_REWARD_1", "ad_voucher", await s.Idp.VoucherAsync(p.Number));
        // buy_count starts again at 1, which shows the limit is counted per day and not for the
        // account's lifetime.
        Assert.Equal((1, 1), (next.Code, next["buy_count"].GetInt32()));
    }

    [Theory, MemberData(nameof(P))]
    public async Task A_reward_received_through_a_lost_answer_and_a_late_retry_pays_once(string provider)
    {
        // Needs a clock of its own, which it moves by eight days, and a token that lasts through
        // them.
        await using var s = TestServer.Start(provider, "--Auth:TokenLifetimeSeconds=31536000");
        var p = await NewPlayer(s);
        var code = "GIFT" + Guid.NewGuid().ToString("N")[..6];
        // The code stays open for 60 days, so the late retry below is not turned away merely
        // because the reward has expired.
        Assert.Equal(0, (await s.Operator("add-reward", code, "coin=100,heart=2", "--days", "60")).code);
        var first = await s.WithToken("game/receive", p.Token, "reward_code", code, "request_id", "rcv-1");
        Assert.Equal(1, first.Code);
        // 3000 + 100 coins and 10 + 2 hearts. Here coin_data is keyed by item, unlike in the
        // coin/save replies.
        Assert.Equal((3100, 12), (first["coin_data"].GetProperty("coin").GetInt32(), first["coin_data"].GetProperty("heart").GetInt32()));
        // The answer was lost: the retry with the same id gets the first answer and pays nothing more.
        Assert.Equal(first.Body, (await s.WithToken("game/receive", p.Token, "reward_code", code, "request_id", "rcv-1")).Body);
        // Long after the id's answer was forgotten, the retry still pays nothing.
        s.Clock.Advance(TimeSpan.FromDays(8));
        // Keeps seven days of answers, while the one for rcv-1 is now eight days old and is
        // dropped. What stops a second payment from here on is not the stored answer.
        await s.Services.GetRequiredService<Server.Accounts.AccountStore>().PruneAsync(s.Clock.Now, 7 * 86400);
        var late = await s.WithToken("game/receive", p.Token, "reward_code", code, "request_id", "rcv-1");
        // The late retry is answered as a success with the current counts, so the client can
        // finish, but the totals have not moved.
        Assert.Equal(1, late.Code);
        Assert.Equal(3100, late["coin_data"].GetProperty("coin").GetInt32());
        Assert.Equal(12, await s.Count(p.Token, "heart"));
        // Its items through coin/save are refused.
        Assert.Equal(-40, (await Save(s, p, "coin", 100, "coin_memo", "")).Code);
        Assert.Equal(3100, await s.Count(p.Token, "coin"));
    }

    [Theory, MemberData(nameof(P))]
    public async Task The_account_number_is_shown_apart_from_the_credential_and_signs_nobody_in(string provider)
    {
        var s = await servers.Get(provider);
        var guest = TestServer.NewGuestId();
        var info = await s.SignInGuest(guest);
        var number = info["user_data"].GetProperty("account_number").GetString();
        // Ten digits, the first of them not zero.
        Assert.Matches("^[1-9][0-9]{9}$", number);
        Assert.Equal(number, (await s.SignInGuest(guest))["user_data"].GetProperty("account_number").GetString());
        // Someone given the number cannot sign in with it as a guest id.
        Assert.Equal(-2, (await s.SignInGuest(number)).Code);
        // Support finds the account by it.
        var (found, output) = await s.Operator("account", number);
        // The operator command reports success with 0 and prints the account it found.
        Assert.Equal(0, found);
        Assert.Contains(number, output);

        // An account from before numbers existed (and its old-style guest id) gets one at its next sign-in.
        var old = "1700000000_" + Guid.NewGuid().ToString("N")[..16].ToUpperInvariant();
        // Code 2 marks a sign-in that created the account; a later sign-in of the same guest
        // answers 1.
        Assert.Equal(2, (await s.SignInGuest(old)).Code);
        // No request clears a number, so the test writes the old state into the database itself
        // and closes the connection before signing in again.
        await using (var c = await s.Services.GetRequiredService<Database>().OpenAsync())
            await c.Sql("UPDATE accounts SET account_number = NULL WHERE guest_id = @g").P("@g", old).ExecuteNonQueryAsync();
        var again = await s.SignInGuest(old);
        Assert.Equal(1, again.Code);
        var given = again["user_data"].GetProperty("account_number").GetString();
        Assert.Matches("^[1-9][0-9]{9}$", given);
        // The number given at that sign-in was stored and not made up for the one reply: the next
        // sign-in shows it again.
        Assert.Equal(given, (await s.SignInGuest(old))["user_data"].GetProperty("account_number").GetString());
    }

    [Theory, MemberData(nameof(P))]
    public async Task A_token_the_provider_issued_over_http_signs_in_and_a_wrong_secret_gets_none(string provider)
    {
        var s = await servers.Get(provider);
        var sub = "g" + Guid.NewGuid().ToString("N");
        var secret = Convert.ToBase64String(RandomNumberGenerator.GetBytes(24));
        var token = await s.Idp.TokenAsync(sub, secret, "Kim");
        var r = await s.Post("user/info", "auth_code", s.AuthCode(), "platform", "google_pro", "user_id", sub, "id_token", token);
        // The server accepted a token it had not seen made, and 2 says it opened a new account for
        // this subject.
        Assert.Equal(2, r.Code);
        // Same subject, different secret: the provider gives no token, so there is nothing to send
        // to the server.
        Assert.Null(await s.Idp.TokenAsync(sub, secret + "x", "Kim"));
        // The secret is right this time; the audience alone is enough for the provider to refuse.
        Assert.Null(await s.Idp.TokenAsync(sub, secret, "Kim", aud: "another-app"));
    }

    /// <summary>
    /// Pairs each provider with each kind of bad token. A new kind needs its own arm in the switch
    /// below, since a name without one is tested as the garbage token.
    /// </summary>
    public static IEnumerable<object[]> BadIdTokens()
    {
        foreach (var p in Providers.All())
            foreach (var kind in new[] { "missing", "other key", "unknown key id", "other subject", "expired", "other audience", "other issuer", "tampered", "garbage" })
                yield return new object[] { p[0], kind };
    }

    [Theory, MemberData(nameof(BadIdTokens))]
    public async Task A_provider_sign_in_needs_a_valid_id_token_for_that_user_id(string provider, string kind)
    {
        var s = await servers.Get(provider);
        var sub = "g" + Guid.NewGuid().ToString("N");
        // Each arm departs from a valid token for sub in one respect, so an accepted token would
        // point to the check that let it through.
        string token = kind switch
        {
            "missing" => null,
            // Signed with a key of the attacker's under the provider's key id, or under an id the provider never published.
            "other key" => s.IdTokenFor(sub, key: ECDsa.Create(ECCurve.NamedCurves.nistP256)),
            "unknown key id" => s.IdTokenFor(sub, key: ECDsa.Create(ECCurve.NamedCurves.nistP256), kid: "attacker-key"),
            "other issuer" => s.IdTokenFor(sub, issuer: "someone-else"),
            "other subject" => s.IdTokenFor("someone-else"),
            "expired" => s.IdTokenFor(sub, issuedAt: s.Clock.Now - 7200, lifetime: 3600),
            "other audience" => s.IdTokenFor(sub, audience: "another-app"),
            "tampered" => Tamper(s.IdTokenFor("attacker"), "attacker", sub),
            _ => "a.b.c",
        };
        var r = await s.Post("user/info", "auth_code", s.AuthCode(), "platform", "google_pro", "user_id", sub, "id_token", token);
        // The reply has the same -23 for each kind and so does not tell the client which check
        // failed.
        Assert.Equal(-23, r.Code);
        Assert.False(r.Json.TryGetProperty("user_data", out _));
        var ok = await s.Post("user/info", "auth_code", s.AuthCode(), "platform", "google_pro", "user_id", sub, "id_token", s.IdTokenFor(sub, "Kim"));
        // The same user id with a valid token is answered as a new account, 2, which shows that
        // the refused attempt had not already created one.
        Assert.Equal(2, ok.Code);
        Assert.Equal("Kim", ok["user_data"].GetProperty("nickname").GetString());
    }

    /// <summary>
    /// Works on the three dot-separated parts of a JWT and changes only the middle one, the claims;
    /// header and signature stay as issued. The replacement looks for the subject written without
    /// spaces, so it depends on the token's JSON being compact.
    /// </summary>
    static string Tamper(string token, string from, string to)
    {
        // Someone's own valid token with the subject changed to another's; the signature no longer covers it.
        var parts = token.Split('.');
        // JWT parts use the URL form of Base64 without padding, which Convert does not read, so
        // the two special characters and the padding are put back first.
        var json = System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(Pad(parts[1].Replace('-', '+').Replace('_', '/'))));
        var changed = json.Replace($"\"sub\":\"{from}\"", $"\"sub\":\"{to}\"");
        // The reverse of the decoding above. If padding or the standard characters were left in,
        // the token could be refused for its form and not for its signature.
        parts[1] = Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(changed)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        return string.Join('.', parts);
    }

    /// <summary>
    /// Fills the length up to a multiple of 4: 10 characters get two signs, 11 get one. The outer
    /// remainder turns the 4 that a length of 12 would give into 0.
    /// </summary>
    static string Pad(string s) => s + new string('=', (4 - s.Length % 4) % 4);
}
