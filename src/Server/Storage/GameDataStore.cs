using System.Data.Common;
using Microsoft.Data.Sqlite;
using Server.Api;

namespace Server.Storage;

/// <summary>The player's mirrored data: one JSON text per data key and account.</summary>
public sealed class GameDataStore
{
    readonly Database db;
    public GameDataStore(Database db) => this.db = db;

    public static bool IsKey(string key) => Array.IndexOf(GameDataDetail.Keys, key) >= 0;

    const string Upsert = " ON CONFLICT (account_id, game_key) DO UPDATE SET data = excluded.data, memo = excluded.memo, updated_at = excluded.updated_at";

    sealed record Save(long AccountId, string Key, string Data, string Memo, long Now);

    public Task SaveAsync(long accountId, string key, string data, string memo, long now, CancellationToken ct = default) =>
        db.WriteAsync<object>(async (c, tx) =>
        {
            await c.Sql("INSERT INTO game_data (account_id, game_key, data, memo, updated_at) VALUES (@a, @k, @d, @m, @t)" + Upsert, tx)
                .P("@a", accountId).P("@k", key).P("@d", data).P("@m", memo).P("@t", now).ExecuteNonQueryAsync();
            return null;
        }, SaveGroup, new Save(accountId, key, data, memo, now), ct);

    /// <summary>
    /// Many saves at once; of two saves of the same text in one batch the later one wins, as one after another. One
    /// statement per text, prepared once for the writer's life and bound by position (a statement of many rows would
    /// bind its parameters by name, at a cost growing with the square of its rows).
    /// </summary>
    static Task<object[]> SaveGroup(DbConnection c, DbTransaction tx, IReadOnlyList<object> payloads)
    {
        var last = new Dictionary<(long, string), Save>();
        foreach (Save p in payloads) last[(p.AccountId, p.Key)] = p;
        var save = ((SqliteConnection)c).Prepared(
            "INSERT INTO game_data (account_id, game_key, data, memo, updated_at) VALUES (?1, ?2, ?3, ?4, ?5)" + Upsert);
        foreach (var p in last.Values)
            save.Bind(1, p.AccountId).Bind(2, p.Key).Bind(3, p.Data).Bind(4, p.Memo).Bind(5, p.Now).Run();
        return Task.FromResult(new object[payloads.Count]);
    }

    public async Task<GameDataDetail> GetAsync(long accountId, IReadOnlyCollection<string> keys, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        return await GetAsync(c, accountId, keys, ct);
    }

    const string GetSql = "SELECT game_key, data FROM game_data WHERE account_id = @a";

    /// <summary>The account's texts of the given keys, on the caller's read connection.</summary>
    public static async Task<GameDataDetail> GetAsync(DbConnection c, long accountId, IReadOnlyCollection<string> keys, CancellationToken ct = default)
    {
        var d = new GameDataDetail();
        if (c is SqliteConnection s)
        {
            using var rows = s.Prepared(GetSql).Bind(1, accountId).Query();
            while (rows.Next())
            {
                var k = rows.Text(0);
                if (keys.Contains(k)) d.Set(k, rows.Text(1));
            }
            return d;
        }
        await using var r = await c.Sql(GetSql).P("@a", accountId).ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
        {
            var k = r.Text(0);
            if (keys.Contains(k)) d.Set(k, r.Text(1));
        }
        return d;
    }
}
