using System.Text.Json;
using Server.Api;

namespace Server.Storage;

/// <summary>Rewards that operators hand out, to everyone or one account, each received at most once per account.</summary>
public sealed class RewardStore
{
    readonly Database db;
    public RewardStore(Database db) => this.db = db;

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
        await using var r = await c.Sql("""
            SELECT r.reward_code, r.memo, r.items FROM rewards r
            WHERE (r.account_id IS NULL OR r.account_id = @a) AND r.starts_at <= @t AND r.ends_at > @t
              AND NOT EXISTS (SELECT 1 FROM reward_receipts x WHERE x.reward_id = r.id AND x.account_id = @a)
            ORDER BY r.id
            """).P("@a", accountId).P("@t", now).ExecuteReaderAsync(ct);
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

    /// <summary>Marks a reward received. A repeat is harmless; a reward the account was never offered is refused.</summary>
    public Task<ReceiveOutcome> ReceiveAsync(long accountId, string code, long now, CancellationToken ct = default) =>
        db.WriteAsync((c, tx) => ReceiveUnit(c, tx, accountId, code, now), ct);

    /// <summary>
    /// As <see cref="ReceiveAsync"/>, answering a repeated request id with the first answer, whatever happened to the
    /// reward in between.
    /// </summary>
    public Task<Answer> ReceiveOnceAsync(long accountId, string code, string requestId, long now, CancellationToken ct = default) =>
        db.WriteAsync(async (c, tx) =>
        {
            if (requestId != null)
            {
                var earlier = await ItemStore.ClaimRequestAsync(c, tx, accountId, "game/receive", requestId, now, CancellationToken.None);
                if (earlier != null) return ItemStore.Replay<Answer>(earlier, code);
            }
            var outcome = await ReceiveUnit(c, tx, accountId, code, now);
            var answer = outcome == ReceiveOutcome.NotFound
                ? new Answer(ResultCodes.NotFound, "no such reward for this account")
                : new Answer(ResultCodes.Ok);
            if (requestId != null)
                await ItemStore.StoreAnswerAsync(c, tx, accountId, "game/receive", requestId, code, answer, CancellationToken.None);
            return answer;
        }, ct);

    static async Task<ReceiveOutcome> ReceiveUnit(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction tx, long accountId, string code, long now)
    {
        var ct = CancellationToken.None;
        long? rewardId;
        bool open;
        await using (var r = await c.Sql("""
            SELECT id, starts_at, ends_at FROM rewards WHERE reward_code = @c AND (account_id IS NULL OR account_id = @a)
            """, tx).P("@c", code).P("@a", accountId).ExecuteReaderAsync(ct))
        {
            if (!await r.ReadAsync(ct)) { rewardId = null; open = false; }
            else { rewardId = r.Long(0); open = r.Long(1) <= now && r.Long(2) > now; }
        }
        if (rewardId == null) return ReceiveOutcome.NotFound;
        var seen = await c.Sql("SELECT 1 FROM reward_receipts WHERE reward_id = @r AND account_id = @a", tx)
            .P("@r", rewardId).P("@a", accountId).ScalarLongAsync(ct);
        if (seen != null) return ReceiveOutcome.AlreadyReceived;
        if (!open) return ReceiveOutcome.NotFound;
        var n = await c.Sql("""
            INSERT INTO reward_receipts (reward_id, account_id, received_at) VALUES (@r, @a, @t)
            ON CONFLICT (reward_id, account_id) DO NOTHING
            """, tx).P("@r", rewardId).P("@a", accountId).P("@t", now).ExecuteNonQueryAsync(ct);
        return n == 1 ? ReceiveOutcome.Received : ReceiveOutcome.AlreadyReceived;
    }
}
