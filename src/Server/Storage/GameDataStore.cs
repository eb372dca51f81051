using Server.Api;

namespace Server.Storage;

/// <summary>The player's mirrored data: one JSON text per data key and account.</summary>
public sealed class GameDataStore
{
    readonly Database db;
    public GameDataStore(Database db) => this.db = db;

    public static bool IsKey(string key) => Array.IndexOf(GameDataDetail.Keys, key) >= 0;

    public async Task SaveAsync(long accountId, string key, string data, string memo, long now, CancellationToken ct = default)
    {
        await db.WriteAsync((c, tx) => c.Sql("""
            INSERT INTO game_data (account_id, game_key, data, memo, updated_at) VALUES (@a, @k, @d, @m, @t)
            ON CONFLICT (account_id, game_key) DO UPDATE SET data = excluded.data, memo = excluded.memo, updated_at = excluded.updated_at
            """, tx).P("@a", accountId).P("@k", key).P("@d", data).P("@m", memo).P("@t", now).ExecuteNonQueryAsync(), ct);
    }

    public async Task<GameDataDetail> GetAsync(long accountId, IReadOnlyCollection<string> keys, CancellationToken ct = default)
    {
        var d = new GameDataDetail();
        await using var c = await db.OpenAsync(ct);
        await using var r = await c.Sql("SELECT game_key, data FROM game_data WHERE account_id = @a").P("@a", accountId).ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
        {
            var k = r.Text(0);
            if (keys.Contains(k)) d.Set(k, r.Text(1));
        }
        return d;
    }
}
