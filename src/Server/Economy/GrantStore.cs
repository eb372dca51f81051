using System.Data.Common;
using System.Globalization;
using Server.Api;
using Server.Storage;

namespace Server.Economy;

/// <summary>What a coin/save form asks for when it names a reason.</summary>
public sealed class GrantRequest
{
    public long AccountId;
    public string Reason = "";
    public string Item = "";
    /// <summary>What the client expects to gain; kept in the ledger's claimed count only, never applied.</summary>
    public long ClientChange;
    public long ClientAmount;
    public string Memo = "";
    public string RequestId;
    public string Proof;
    public string ShopKey;
    public string EventKey;
    /// <summary>The jti of an advertisement voucher whose signature and account were already checked.</summary>
    public string VoucherId;
    public long Now;

    public string Fingerprint => string.Join("|", Item, ClientChange, Memo, Reason, Proof, ShopKey, EventKey, VoucherId);
}

/// <summary>
/// Item-adding changes, each for a reason the server checks from its own data and clock, with the amount from its
/// own table. One transaction per change: the request id, the reason's claim (kept for good), the counts and the
/// ledger rows commit together or not at all.
/// </summary>
public sealed partial class GrantStore
{
    public const string FirstItem = "first_item", Attend = "attend", Refill = "refill", Event = "event", Match = "match",
        Resign = "resign", Problem = "problem", Shop = "shop", MatchStart = "match_start";

    public static readonly string[] Reasons = { FirstItem, Attend, Refill, Event, Match, Resign, Problem, Shop, ProblemLives, LifeBuy };

    readonly Database db;
    readonly EconomyTable table;
    readonly ServerSettings settings;

    public GrantStore(Database db, EconomyTable table, ServerSettings settings)
    {
        this.db = db;
        this.table = table;
        this.settings = settings;
    }

    public EconomyTable Table => table;

    /// <summary>The server day a time falls on (UTC midnight shifted by the operator's offset).</summary>
    public long DayStart(long now)
    {
        var off = settings.Economy.DayOffsetMinutes * 60L;
        return Math.DivRem(now + off, 86400L, out var rem) * 86400L - off - (rem < 0 ? 86400L : 0);
    }

    /// <summary>Start and end of the period of a shop row's limit containing <paramref name="now"/>; (0, 0) for rows that never reset.</summary>
    public (long start, long end) Period(int initType, long now)
    {
        var day = DayStart(now);
        switch (initType)
        {
            case 1: return (day, day + 86400);
            case 2:
            {
                var off = settings.Economy.DayOffsetMinutes * 60L;
                var dow = ((int)DateTimeOffset.FromUnixTimeSeconds(day + off).DayOfWeek + 6) % 7; // Monday 0
                var start = day - dow * 86400L;
                return (start, start + 7 * 86400L);
            }
            case 3:
            {
                var off = settings.Economy.DayOffsetMinutes * 60L;
                var d = DateTimeOffset.FromUnixTimeSeconds(day + off);
                var first = new DateTimeOffset(d.Year, d.Month, 1, 0, 0, 0, TimeSpan.Zero);
                return (first.ToUnixTimeSeconds() - off, first.AddMonths(1).ToUnixTimeSeconds() - off);
            }
            default: return (0, 0);
        }
    }

    static ItemSetAnswer Refuse(int code, string message, long count) =>
        new() { result_code = code, message = message, coin_data = new ItemSetAmount { coin_amount = (int)count } };

    /// <summary>
    /// Runs a grant in one transaction. A refusal rolls back every write of it (a claim taken, a proof marked) to a
    /// savepoint, so the writer's other units in the same commit are untouched; a refusal is not kept for its
    /// request id, so a retry is decided afresh.
    /// </summary>
    public Task<ItemSetAnswer> RunAsync(GrantRequest g, string eventText, CancellationToken ct = default) =>
        db.WriteEconomyAsync(g.AccountId, (c, tx) => GrantUnit(c, tx, g, eventText), ct);

    async Task<ItemSetAnswer> GrantUnit(DbConnection c, DbTransaction tx, GrantRequest g, string eventText)
    {
        var ct = CancellationToken.None;
        if (g.RequestId != null)
        {
            var earlier = await ItemStore.ClaimRequestAsync(c, tx, g.AccountId, "coin/save", g.RequestId, g.Now, ct);
            if (earlier != null) return ItemStore.Replay<ItemSetAnswer>(earlier, g.Fingerprint);
        }
        await c.Sql("SAVEPOINT grant_unit", tx).ExecuteNonQueryAsync(ct);
        var (answer, keep) = await Decide(c, tx, g, eventText);
        if (answer.result_code != ResultCodes.Ok && !keep)
            await c.Sql("ROLLBACK TO SAVEPOINT grant_unit", tx).ExecuteNonQueryAsync(ct);
        await c.Sql("RELEASE SAVEPOINT grant_unit", tx).ExecuteNonQueryAsync(ct);
        if (answer.result_code != ResultCodes.Ok && !keep)
        {
            // The request id's claim stays out of the savepoint: drop it so the id can be used again.
            if (g.RequestId != null)
                await c.Sql(Database.Econ(c, "DELETE FROM {E}request_answers WHERE account_id = @a AND kind = 'coin/save' AND request_id = @r", g.AccountId), tx)
                    .P("@a", g.AccountId).P("@r", g.RequestId).ExecuteNonQueryAsync(ct);
            return answer;
        }
        if (g.RequestId != null)
            await ItemStore.StoreAnswerAsync(c, tx, g.AccountId, "coin/save", g.RequestId, g.Fingerprint, answer, ct);
        return answer;
    }

    /// <summary>
    /// The heart spend that starts a match against the engine: the template's cost, spent as any spend is, and one
    /// match ticket in the same transaction (taken by that match's final count or resignation).
    /// </summary>
    public Task<ItemSetAnswer> MatchStartAsync(long accountId, string item, long change, long clientAmount, string memo, string requestId,
        long now, CancellationToken ct = default) =>
        PaidEntryAsync(accountId, item, change, clientAmount, memo, requestId, now, MatchStart, table.MatchCostKey, table.MatchCostCount, "a match start",
            (c, tx) => ProofStore.IssueAsync(c, tx, accountId, ProofStore.MatchTicket, table.MatchRewardKey, 0, now), ct);

    /// <summary>
    /// A spend that opens a paid entry (a match, a problem): exactly the template's cost, spent as any spend is, and
    /// the entry's tickets issued in the same transaction; a retry of the request gets the first answer.
    /// </summary>
    Task<ItemSetAnswer> PaidEntryAsync(long accountId, string item, long change, long clientAmount, string memo, string requestId, long now,
        string reason, string costKey, long cost, string what, Func<DbConnection, DbTransaction, Task> issueTickets, CancellationToken ct)
    {
        if (item != costKey || -change != cost)
            return Task.FromResult(new ItemSetAnswer { result_code = ResultCodes.BadField,
                message = $"{what} costs {cost} {costKey}", coin_data = new ItemSetAmount() });
        var fingerprint = $"{item}|{change}|{memo}|{reason}";
        return db.WriteEconomyAsync(accountId, async (c, tx) =>
        {
            if (requestId != null)
            {
                var earlier = await ItemStore.ClaimRequestAsync(c, tx, accountId, "coin/save", requestId, now, CancellationToken.None);
                if (earlier != null) return ItemStore.Replay<ItemSetAnswer>(earlier, fingerprint);
            }
            var after = await ItemStore.ApplyAsync(c, tx, accountId, item, change, clientAmount, memo, requestId, now);
            ItemSetAnswer answer;
            if (after == null)
                answer = Refuse(ResultCodes.NotEnough, $"not enough {item}", await CountAsync(c, tx, accountId, item));
            else
            {
                await issueTickets(c, tx);
                answer = new ItemSetAnswer { result_code = ResultCodes.Ok, coin_data = new ItemSetAmount { coin_amount = (int)after.Value } };
            }
            if (requestId != null)
                await ItemStore.StoreAnswerAsync(c, tx, accountId, "coin/save", requestId, fingerprint, answer, CancellationToken.None);
            return answer;
        }, ct);
    }

    static async Task<long> CountAsync(DbConnection c, DbTransaction tx, long accountId, string item) =>
        await c.Sql(Database.Econ(c, "SELECT amount FROM {E}items WHERE account_id = @a AND item = @i", accountId), tx)
            .P("@a", accountId).P("@i", item).ScalarLongAsync() ?? 0;

    /// <summary>Takes a claim that is kept for good; false when the account already holds it.</summary>
    static async Task<bool> ClaimAsync(DbConnection c, DbTransaction tx, long accountId, string claim, long now) =>
        await c.Sql(Database.Econ(c, """
            INSERT INTO {E}item_claims (account_id, claim, created_at) VALUES (@a, @c, @t)
            ON CONFLICT (account_id, claim) DO NOTHING
            """, accountId), tx).P("@a", accountId).P("@c", claim).P("@t", now).ExecuteNonQueryAsync() == 1;

    async Task<ItemSetAnswer> Pay(DbConnection c, DbTransaction tx, GrantRequest g, long amount)
    {
        var after = await ItemStore.ApplyAsync(c, tx, g.AccountId, g.Item, amount, g.ClientAmount, g.Memo, g.RequestId, g.Now);
        if (after == null) return Refuse(ResultCodes.TooLarge, "count would exceed its limit", await CountAsync(c, tx, g.AccountId, g.Item));
        return new ItemSetAnswer { result_code = ResultCodes.Ok, coin_data = new ItemSetAmount { coin_amount = (int)after.Value } };
    }

    async Task<(ItemSetAnswer, bool keep)> Decide(DbConnection c, DbTransaction tx, GrantRequest g, string eventText)
    {
        if (g.Reason == Refill) return await RefillUnit(c, tx, g, await CountAsync(c, tx, g.AccountId, g.Item));
        return (await DecideOther(c, tx, g, eventText), false);
    }

    async Task<ItemSetAnswer> DecideOther(DbConnection c, DbTransaction tx, GrantRequest g, string eventText)
    {
        var count = await CountAsync(c, tx, g.AccountId, g.Item);
        ItemSetAnswer NoReason(string why) => Refuse(ResultCodes.NoReason, why, count);
        switch (g.Reason)
        {
            case FirstItem:
            {
                var amount = table.BaseCount(g.Item);
                if (amount <= 0) return NoReason($"first start grants no {g.Item}");
                if (!await ClaimAsync(c, tx, g.AccountId, "first_item:" + g.Item, g.Now))
                    return new ItemSetAnswer { result_code = ResultCodes.Ok, message = "first-start items were already granted", granted = 0,
                        coin_data = new ItemSetAmount { coin_amount = (int)count } };
                return await Pay(c, tx, g, amount);
            }
            case Attend:
            {
                if (g.Item != table.AttendKey || table.AttendCount <= 0) return NoReason($"attendance pays {table.AttendKey}, not {g.Item}");
                var day = DayStart(g.Now);
                if (!await ClaimAsync(c, tx, g.AccountId, "attend:" + day.ToString(CultureInfo.InvariantCulture), g.Now))
                    return Refuse(ResultCodes.NotDue, "attendance was already paid this server day", count);
                return await Pay(c, tx, g, table.AttendCount);
            }
            case Event:
            {
                var ev = ServerEvent.Parse(eventText);
                if (ev == null || !ev.On || ev.EndsAt <= g.Now) return Refuse(ResultCodes.NotDue, "no event is running", count);
                if (string.IsNullOrEmpty(g.EventKey) || g.EventKey != ev.Key) return Refuse(ResultCodes.NotDue, "that event is not running", count);
                if (!ev.Grants.TryGetValue(g.Item, out var amount) || amount <= 0) return NoReason($"the event pays no {g.Item}");
                if (ev.NewUsersOnly)
                {
                    var created = await c.Sql("SELECT created_at FROM accounts WHERE id = @a", tx).P("@a", g.AccountId).ScalarLongAsync() ?? 0;
                    if (created < g.Now - 86400) return Refuse(ResultCodes.NotDue, "the event is for new players", count);
                }
                if (!await ClaimAsync(c, tx, g.AccountId, "event:" + ev.Key + ":" + g.Item, g.Now))
                    return Refuse(ResultCodes.NotDue, "the event was already paid", count);
                return await Pay(c, tx, g, amount);
            }
            case Match:
            case Problem:
            {
                var kind = g.Reason == Match ? ProofStore.Match : ProofStore.Problem;
                var paid = await ProofStore.RedeemAsync(c, tx, g.AccountId, kind, g.Proof, g.Now);
                if (paid == null) return Refuse(ResultCodes.BadProof, "proof missing, unknown, used or expired", count);
                if (paid.Value.item != g.Item) return Refuse(ResultCodes.BadProof, $"the proof pays {paid.Value.item}", count);
                return await Pay(c, tx, g, paid.Value.amount);
            }
            case Resign:
            {
                if (g.Item != table.MatchRewardKey || table.MatchLose <= 0) return NoReason($"a resignation pays no {g.Item}");
                if (!await ProofStore.TakeOldestAsync(c, tx, g.AccountId, ProofStore.MatchTicket, g.Now))
                    return Refuse(ResultCodes.BadProof, "no match was started", count);
                return await Pay(c, tx, g, table.MatchLose);
            }
            case Shop:
                return await ShopUnit(c, tx, g, count);
            case ProblemLives:
                return await ProblemLivesUnit(c, tx, g, count);
            case LifeBuy:
                return await LifeBuyUnit(c, tx, g, count);
            default:
                return NoReason(string.IsNullOrEmpty(g.Reason) ? "adding items needs a reason" : $"unknown reason '{g.Reason}'");
        }
    }

    /// <summary>
    /// The refill anchor: the later of the stored anchor (moved on by each refill) and the last time a spend took a
    /// full set of hearts below the maximum (from the ledger).
    /// </summary>
    async Task<long?> AnchorAsync(DbConnection c, DbTransaction tx, long accountId)
    {
        var stored = await c.Sql(Database.Econ(c, "SELECT anchor FROM {E}refill_anchors WHERE account_id = @a", accountId), tx).P("@a", accountId).ScalarLongAsync();
        var drop = await c.Sql(Database.Econ(c, """
            SELECT MAX(t) FROM (
              SELECT MAX(created_at) AS t FROM {E}ledger WHERE account_id = @a AND item = 'heart' AND before_amount >= @m AND after_amount < @m
              UNION ALL
              SELECT MAX(created_at) FROM {E}ledger_recent WHERE account_id = @a AND item = 'heart' AND before_amount >= @m AND after_amount < @m
            ) drops
            """, accountId), tx).P("@a", accountId).P("@m", table.MaxHeart).ScalarLongAsync();
        if (stored == null) return drop;
        if (drop == null) return stored;
        return Math.Max(stored.Value, drop.Value);
    }

    static Task SetAnchorAsync(DbConnection c, DbTransaction tx, long accountId, long anchor) =>
        c.Sql(Database.Econ(c, """
            INSERT INTO {E}refill_anchors (account_id, anchor) VALUES (@a, @n)
            ON CONFLICT (account_id) DO UPDATE SET anchor = excluded.anchor
            """, accountId), tx).P("@a", accountId).P("@n", anchor).ExecuteNonQueryAsync();

    async Task<(ItemSetAnswer, bool keep)> RefillUnit(DbConnection c, DbTransaction tx, GrantRequest g, long count)
    {
        if (g.Item != "heart") return (Refuse(ResultCodes.NoReason, "only hearts refill", count), false);
        if (count >= table.MaxHeart) return (Refuse(ResultCodes.NotDue, "hearts are full", count), false);
        var anchor = await AnchorAsync(c, tx, g.AccountId);
        if (anchor == null)
        {
            // Below the maximum with no anchor (an account from before this rule): the refill counts from now, and
            // that anchor is kept although nothing is paid.
            await SetAnchorAsync(c, tx, g.AccountId, g.Now);
            var first = Refuse(ResultCodes.NotDue, "the refill starts now", count);
            first.refill_at = g.Now;
            return (first, true);
        }
        var period = table.HeartChargeMinutes * 60L;
        var periods = (g.Now - anchor.Value) / period;
        if (periods <= 0)
        {
            var early = Refuse(ResultCodes.NotDue, "no heart is due yet", count);
            early.refill_at = anchor.Value;
            return (early, false);
        }
        var grant = Math.Min(table.MaxHeart, count + periods) - count;
        var next = anchor.Value + periods * period;
        await SetAnchorAsync(c, tx, g.AccountId, next);
        var paid = await Pay(c, tx, g, grant);
        paid.refill_at = next;
        return (paid, false);
    }

    async Task<ItemSetAnswer> ShopUnit(DbConnection c, DbTransaction tx, GrantRequest g, long count)
    {
        if (string.IsNullOrEmpty(g.ShopKey) || !table.Shop.TryGetValue(g.ShopKey, out var row))
            return Refuse(ResultCodes.NotFound, $"no shop row '{g.ShopKey}'", count);
        if (g.Item != row.RewardKey) return Refuse(ResultCodes.BadField, $"{row.Key} pays {row.RewardKey}, not {g.Item}", count);
        var (start, end) = Period(row.InitType, g.Now);
        long sold = 0;
        await using (var r = await c.Sql(Database.Econ(c, "SELECT period_start, buy_count FROM {E}shop_counts WHERE account_id = @a AND shop_key = @k", g.AccountId), tx)
            .P("@a", g.AccountId).P("@k", row.Key).ExecuteReaderAsync())
        {
            if (await r.ReadAsync() && r.Long(0) == start) sold = r.Long(1);
        }
        if (row.BuyCount > 0 && sold >= row.BuyCount)
        {
            var full = Refuse(ResultCodes.LimitReached, $"{row.Key} is sold out for this period", count);
            full.buy_count = (int)sold;
            full.reset_at = end;
            return full;
        }
        long? priceAfter = null;
        if (row.IsAdvertisement)
        {
            if (string.IsNullOrEmpty(g.VoucherId)) return Refuse(ResultCodes.BadVoucher, "an advertisement row needs ad_voucher", count);
            if (!await ClaimAsync(c, tx, g.AccountId, "voucher:" + g.VoucherId, g.Now))
                return Refuse(ResultCodes.BadVoucher, "the advertisement voucher was already used", count);
        }
        else
        {
            priceAfter = await ItemStore.ApplyAsync(c, tx, g.AccountId, row.PriceKey, -row.Price, 0, g.Memo, g.RequestId, g.Now);
            if (priceAfter == null)
            {
                var have = await CountAsync(c, tx, g.AccountId, row.PriceKey);
                var shortOf = Refuse(ResultCodes.NotEnough, $"not enough {row.PriceKey}: {have} held, {row.Price} asked", count);
                shortOf.price_code = row.PriceKey;
                shortOf.price_amount = (int)have;
                return shortOf;
            }
        }
        await c.Sql(Database.Econ(c, """
            INSERT INTO {E}shop_counts (account_id, shop_key, period_start, buy_count) VALUES (@a, @k, @s, @n)
            ON CONFLICT (account_id, shop_key) DO UPDATE SET period_start = excluded.period_start, buy_count = excluded.buy_count
            """, g.AccountId), tx).P("@a", g.AccountId).P("@k", row.Key).P("@s", start).P("@n", sold + 1).ExecuteNonQueryAsync();
        var paid = await Pay(c, tx, g, row.RewardWithBonus);
        paid.buy_count = (int)(sold + 1);
        paid.reset_at = end;
        if (priceAfter != null)
        {
            paid.price_code = row.PriceKey;
            // The reward may be the price's item too; the answer gives its count after both.
            paid.price_amount = row.PriceKey == row.RewardKey ? paid.coin_data.coin_amount : (int)priceAfter.Value;
        }
        return paid;
    }
}
