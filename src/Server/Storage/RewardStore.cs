/*
 * Stores operator rewards and pays each to an account at most once. AddAsync writes a reward row,
 * PendingAsync lists what an account can still take, and ReceiveOnceAsync pays it out. A payout
 * runs in one economy transaction: the request id is claimed, ReceiveUnit inserts the receipt,
 * ItemStore applies the items, and the answer is stored under that id. Two guards stop double
 * payment: the stored answer for a repeated request id, and the receipt row for a new id asking
 * for the same reward.
 */
using System.Text.Json;
using Server.Api;
using Server.Economy;

namespace Server.Storage;

/// <summary>Rewards that operators hand out, to everyone or one account, each received at most once per account.</summary>
public sealed class RewardStore
{
    readonly Database db;
    public RewardStore(Database db) => this.db = db;

    /// <summary>
    /// A null accountId offers the reward to everyone. The window includes startsAt and excludes
    /// endsAt: with 100 and 200, a reward is open at 100 and closed at 200.
    /// </summary>
    public async Task AddAsync(string code, string memo, List<GameRewardItem> items, long? accountId, long startsAt, long endsAt,
        long now, CancellationToken ct = default)
    {
        await db.WriteAsync((c, tx) => c.Sql("""
            INSERT INTO rewards (reward_code, memo, items, account_id, starts_at, ends_at, created_at)
            VALUES (@c, @m, @i, @a, @s, @e, @t)
            """, tx).P("@c", code).P("@m", memo).P("@i", JsonSerializer.Serialize(items)).P("@a", accountId)
            .P("@s", startsAt).P("@e", endsAt).P("@t", now).ExecuteNonQueryAsync(), ct);
    }

    public async Task<List<GameRewardDetail>> PendingAsync(long accountId, long now, CancellationToken ct = default)
    {
        var list = new List<GameRewardDetail>();
        await using var c = await db.OpenAsync(ct);
        // NOT EXISTS drops rewards that already have a receipt for this account, so a reward
        // leaves the list once ReceiveUnit's insert commits. Rows come in id order.
        await using var r = await c.Sql(Database.Econ(c, """
            SELECT r.reward_code, r.memo, r.items FROM rewards r
            WHERE (r.account_id IS NULL OR r.account_id = @a) AND r.starts_at <= @t AND r.ends_at > @t
              AND NOT EXISTS (SELECT 1 FROM {E}reward_receipts x WHERE x.reward_id = r.id AND x.account_id = @a)
            ORDER BY r.id
            """, accountId)).P("@a", accountId).P("@t", now).ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
            list.Add(new GameRewardDetail
            {
                reward_code = r.Text(0),
                reward_memo = r.Text(1),
                reward_data = JsonSerializer.Deserialize<List<GameRewardItem>>(r.Text(2)) ?? new(),
            });
        return list;
    }

    public enum ReceiveOutcome { Received, AlreadyReceived, NotFound }

    /// <summary>
    /// Marks a reward received and grants its items (memo "reward:" + code) in the same transaction; a repeat, also
    /// after a repeated request id's answer was forgotten, grants nothing; a reward the account was never offered is
    /// refused. Answers the counts after.
    /// </summary>
    public Task<Answer> ReceiveOnceAsync(long accountId, string code, string requestId, long now, CancellationToken ct = default) =>
        db.WriteEconomyAsync(accountId, async (c, tx) =>
        {
            // Without a request id nothing is claimed or stored, and only the receipt prevents a
            // second grant.
            if (requestId != null)
            {
                // A non-null result is the answer stored for this id earlier; it is replayed and
                // nothing below runs. The code is passed along as the fingerprint of what was
                // asked.
                var earlier = await ItemStore.ClaimRequestAsync(c, tx, accountId, "game/receive", requestId, now, CancellationToken.None);
                if (earlier != null) return ItemStore.Replay<RewardReceiveAnswer>(earlier, code);
            }
            var (outcome, items) = await ReceiveUnit(c, tx, accountId, code, now);
            Answer answer;
            if (outcome == ReceiveOutcome.NotFound)
                answer = new Answer(ResultCodes.NotFound, "no such reward for this account");
            else
            {
                // Only a fresh receipt pays. When ApplyAsync returns null the exception leaves the
                // transaction's callback, so the receipt is not kept without its items.
                if (outcome == ReceiveOutcome.Received)
                    foreach (var (item, amount) in items)
                        if (await ItemStore.ApplyAsync(c, tx, accountId, item, amount, 0, "reward:" + code, requestId, now) == null)
                            throw new InvalidOperationException($"reward {code} would take {item} past its limit");
                // Counts are read after the grants on the same transaction, so they include them.
                // AlreadyReceived also answers Ok, with a message and the current counts.
                answer = new RewardReceiveAnswer
                {
                    result_code = ResultCodes.Ok,
                    message = outcome == ReceiveOutcome.AlreadyReceived ? "the reward was already received" : null,
                    coin_data = await ItemStore.CountsAsync(c, tx, accountId),
                };
            }
            // Refusals are stored too, so a retry with the same id gets the same NotFound even if
            // the reward has opened since.
            if (requestId != null)
                await ItemStore.StoreAnswerAsync(c, tx, accountId, "game/receive", requestId, code, answer, CancellationToken.None);
            return answer;
        }, ct);

    /// <summary>The items of a reward that may be granted: coin, heart and life with positive amounts, same items added up.</summary>
    static List<(string item, long amount)> Payable(string itemsJson)
    {
        // Two coin entries of 5 and 3 become one coin entry of 8, so each item is applied once per
        // reward. Null entries, other items and amounts of zero or less are skipped.
        var sums = new Dictionary<string, long>();
        foreach (var i in JsonSerializer.Deserialize<List<GameRewardItem>>(itemsJson) ?? new())
            if (i != null && EconomyTable.IsGrantItem(i.reward_code) && i.reward_amount > 0)
                sums[i.reward_code] = (sums.TryGetValue(i.reward_code, out var had) ? had : 0) + i.reward_amount;
        return sums.Select(kv => (kv.Key, kv.Value)).ToList();
    }

    /// <summary>
    /// Decides the outcome and writes the receipt, but grants nothing itself; the item list is
    /// non-null only with Received.
    /// </summary>
    static async Task<(ReceiveOutcome, List<(string item, long amount)>)> ReceiveUnit(System.Data.Common.DbConnection c,
        System.Data.Common.DbTransaction tx, long accountId, string code, long now)
    {
        // Once begun, these statements ignore the caller's cancellation.
        var ct = CancellationToken.None;
        long? rewardId;
        bool open;
        string items = "[]";
        await using (var r = await c.Sql("""
            SELECT id, starts_at, ends_at, items FROM rewards WHERE reward_code = @c AND (account_id IS NULL OR account_id = @a)
            """, tx).P("@c", code).P("@a", accountId).ExecuteReaderAsync(ct))
        {
            if (!await r.ReadAsync(ct)) { rewardId = null; open = false; }
            else { rewardId = r.Long(0); open = r.Long(1) <= now && r.Long(2) > now; items = r.Text(3); }
        }
        if (rewardId == null) return (ReceiveOutcome.NotFound, null);
        var seen = await c.Sql(Database.Econ(c, "SELECT 1 FROM {E}reward_receipts WHERE reward_id = @r AND account_id = @a", accountId), tx)
            .P("@r", rewardId).P("@a", accountId).ScalarLongAsync(ct);
        // Checked before the window, so a repeat after the reward has ended still answers
        // AlreadyReceived rather than NotFound.
        if (seen != null) return (ReceiveOutcome.AlreadyReceived, null);
        if (!open) return (ReceiveOutcome.NotFound, null);
        var n = await c.Sql(Database.Econ(c, """
            INSERT INTO {E}reward_receipts (reward_id, account_id, received_at) VALUES (@r, @a, @t)
            ON CONFLICT (reward_id, account_id) DO NOTHING
            """, accountId), tx).P("@r", rewardId).P("@a", accountId).P("@t", now).ExecuteNonQueryAsync(ct);
        // Zero rows inserted means another transaction wrote the receipt after the check above;
        // that one pays, and this one reports AlreadyReceived.
        return n == 1 ? (ReceiveOutcome.Received, Payable(items)) : (ReceiveOutcome.AlreadyReceived, null);
    }
}
