/*
 * Keeps named text settings in server_settings, laid over built-in defaults. Reads go through
 * AllAsync, which starts from Defaults and lets table rows override them; VersionDetailAsync and
 * GetAsync pick from that result. SetAsync upserts a row, and since nothing is cached here, the
 * next read queries it afresh.
 */
using Server.Api;

namespace Server.Storage;

/// <summary>Operator-set values of game/data (versions, notice, required app version, event, famous list).</summary>
public sealed class SettingsStore
{
    /// <summary>
    /// Also the list of names SetAsync accepts. VersionDetailAsync indexes these keys directly, so
    /// removing one it uses makes it throw whenever the table has no such row.
    /// </summary>
    public static readonly Dictionary<string, string> Defaults = new()
    {
        ["version"] = "1;1;1",
        ["notice_pro"] = "0;0",
        ["appver_aos_pro"] = "",
        ["appver_sgs_pro"] = "",
        ["appver_ios_pro"] = "",
        ["appver_gpg_pro"] = "",
        ["event_data_1_pro_aos"] = "",
        ["event_data_2_pro_aos"] = "",
        ["famous_list"] = "",
    };

    readonly Database db;
    public SettingsStore(Database db) => this.db = db;

    public async Task<Dictionary<string, string>> AllAsync(CancellationToken ct = default)
    {
        // Copied because the rows are written into it; filling Defaults itself would change the
        // shared values.
        var d = new Dictionary<string, string>(Defaults);
        await using var c = await db.OpenAsync(ct);
        await using var r = await c.Sql("SELECT name, value FROM server_settings").ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct)) d[r.Text(0)] = r.Text(1);
        return d;
    }

    public async Task<GameDataVersionDetail> VersionDetailAsync(CancellationToken ct = default)
    {
        var d = await AllAsync(ct);
        return new GameDataVersionDetail
        {
            version = d["version"],
            notice_pro = d["notice_pro"],
            appver_aos_pro = d["appver_aos_pro"],
            appver_sgs_pro = d["appver_sgs_pro"],
            appver_ios_pro = d["appver_ios_pro"],
            appver_gpg_pro = d["appver_gpg_pro"],
            event_data_1_pro_aos = d["event_data_1_pro_aos"],
            event_data_2_pro_aos = d["event_data_2_pro_aos"],
            famous_list = d["famous_list"],
        };
    }

    public async Task SetAsync(string name, string value, CancellationToken ct = default)
    {
        // Refuses unknown names before any write; a new setting needs an entry in Defaults first.
        if (!Defaults.ContainsKey(name)) throw new ArgumentException($"unknown setting '{name}'");
        await db.WriteAsync((c, tx) => c.Sql("INSERT INTO server_settings (name, value) VALUES (@n, @v) ON CONFLICT (name) DO UPDATE SET value = excluded.value", tx)
            .P("@n", name).P("@v", value).ExecuteNonQueryAsync(), ct);
    }

    /// <summary>
    /// Throws KeyNotFoundException for a name found neither in Defaults nor in the table.
    /// </summary>
    public async Task<string> GetAsync(string name, CancellationToken ct = default) => (await AllAsync(ct))[name];
}
