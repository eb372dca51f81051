/*
 * Stores and reads problems and collection games, each as a JSON document with a few columns for
 * lookup and order. The importer's methods block on the asynchronous database calls, while the
 * reading methods stay asynchronous. A game's key belongs to its row and not to its JSON, so each
 * read of a game puts the key back. Game search relies on SearchText and LikePattern preparing
 * stored and searched text in the same way.
 */
using System.Text.Json;
using Server.Content;

namespace Server.Storage;

/// <summary>
/// Problems and collection games in the database. The importer writes through <see cref="IContentSink"/>; the
/// problem and collection paths read here. Each item is kept whole as JSON beside the columns it is looked up by.
/// </summary>
public sealed class ContentStore : IContentSink
{
    public const int PageSize = 50;
    readonly Database db;
    readonly TimeProvider clock;

    public ContentStore(Database db, TimeProvider clock)
    {
        this.db = db;
        this.clock = clock;
    }

    long Now => clock.GetUtcNow().ToUnixTimeSeconds();

    // The importer's interface is synchronous; it runs at start and from operator commands, never on a request.
    public bool HasContent(string hash)
    {
        using var c = db.OpenAsync().GetAwaiter().GetResult();
        // Adds the matches of both tables, so content counts as present whether it was stored as a
        // problem or as a game.
        var n = c.Sql("SELECT (SELECT COUNT(*) FROM problems WHERE hash = @h) + (SELECT COUNT(*) FROM games WHERE hash = @h)")
            .P("@h", hash ?? "").ScalarLongAsync().GetAwaiter().GetResult();
        return n > 0;
    }

    public int ProblemCount(int difficulty)
    {
        using var c = db.OpenAsync().GetAwaiter().GetResult();
        // This is the highest round and not the number of rows: rounds 1, 2 and 5 give 5. A
        // difficulty without problems gives 0.
        return (int)(c.Sql("SELECT COALESCE(MAX(round), 0) FROM problems WHERE difficulty = @d").P("@d", difficulty)
            .ScalarLongAsync().GetAwaiter().GetResult() ?? 0);
    }

    public void AddProblem(ProblemContent p)
    {
        // The range matches the three lists of ProblemListsAsync, which leaves out rows of other
        // difficulties.
        if (p.Difficulty is < 1 or > 3) throw new ArgumentException($"difficulty {p.Difficulty} is not 1 to 3");
        var json = JsonSerializer.Serialize(p);
        var now = Now;
        db.WriteAsync((c, tx) => c.Sql("""
            INSERT INTO problems (difficulty, round, file_name, hash, content, created_at) VALUES (@d, @r, @f, @h, @c, @t)
            """, tx).P("@d", p.Difficulty).P("@r", p.Round).P("@f", p.FileName).P("@h", p.Hash)
            .P("@c", json).P("@t", now).ExecuteNonQueryAsync()).GetAwaiter().GetResult();
    }

    public void AddGame(GameContent g)
    {
        // The database assigns contest_key on insert, so the JSON is stored with Key 0. The "with"
        // makes a copy and leaves the caller's object unchanged.
        var json = JsonSerializer.Serialize(g with { Key = 0 });
        var now = Now;
        db.WriteAsync((c, tx) => c.Sql("INSERT INTO games (hash, contest_date, search_text, content, created_at) VALUES (@h, @d, @s, @c, @t)", tx)
            .P("@h", g.Hash).P("@d", g.Date ?? "").P("@s", SearchText(g)).P("@c", json)
            .P("@t", now).ExecuteNonQueryAsync()).GetAwaiter().GetResult();
    }

    /// <summary>
    /// Lower case here must match LikePattern, or a search would miss. The line breaks keep names
    /// apart, so "Lee" and "Kim" without a title become "lee\nkim\n", and a search for "leekim"
    /// finds nothing.
    /// </summary>
    static string SearchText(GameContent g) =>
        string.Join("\n", g.BlackPlayer ?? "", g.WhitePlayer ?? "", g.Title ?? "").ToLowerInvariant();

    public async Task<(long problems, long games)> CountsAsync(CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        var p = await c.Sql("SELECT COUNT(*) FROM problems").ScalarLongAsync(ct) ?? 0;
        var g = await c.Sql("SELECT COUNT(*) FROM games").ScalarLongAsync(ct) ?? 0;
        return (p, g);
    }

    /// <summary>File names of every difficulty, in round order.</summary>
    public async Task<Dictionary<int, List<string>>> ProblemListsAsync(CancellationToken ct = default)
    {
        // All three lists exist from the start, so a difficulty without problems has an empty list
        // and not a missing key.
        var d = new Dictionary<int, List<string>> { [1] = new(), [2] = new(), [3] = new() };
        await using var c = await db.OpenAsync(ct);
        await using var r = await c.Sql("SELECT difficulty, file_name FROM problems ORDER BY difficulty, round").ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
            if (d.TryGetValue((int)r.Long(0), out var list)) list.Add(r.Text(1));
        return d;
    }

    public async Task<ProblemContent> ProblemAsync(int difficulty, int round, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        var json = await c.Sql("SELECT content FROM problems WHERE difficulty = @d AND round = @r")
            .P("@d", difficulty).P("@r", round).ScalarTextAsync(ct);
        // Null tells the caller that there is no such round.
        return json == null ? null : JsonSerializer.Deserialize<ProblemContent>(json);
    }

    public async Task<int> GameCountAsync(CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        return (int)(await c.Sql("SELECT COUNT(*) FROM games").ScalarLongAsync(ct) ?? 0);
    }

    /// <summary>
    /// Makes typed wildcards literal: "50%_a" becomes "%50\%\_a%". The backslash is replaced first;
    /// done last, it would double the ones added before % and _.
    /// </summary>
    static string LikePattern(string text) =>
        "%" + text.Trim().ToLowerInvariant().Replace("\\", "\\\\").Replace("%", "\\%").Replace("_", "\\_") + "%";

    /// <summary>
    /// One page (from 1) of the collection, newest first, and how many games match. The search text matches a game
    /// when it occurs in either player's name or in the title, ignoring case.
    /// </summary>
    public async Task<(List<GameContent> games, int total)> GamePageAsync(int page, int size, string player, string contest,
        CancellationToken ct = default)
    {
        // Blank inputs are dropped and equal ones merged. The rest are joined with OR, so a game
        // matches if either text occurs; with no terms every game matches.
        var terms = new[] { player, contest }.Where(t => !string.IsNullOrWhiteSpace(t)).Select(LikePattern).Distinct().ToList();
        // Only the numbered parameter names enter the SQL; the search text itself is bound as a
        // value below.
        var where = terms.Count == 0 ? "" : "WHERE " + string.Join(" OR ", terms.Select((_, i) => $"search_text LIKE @q{i} ESCAPE '\\'"));
        await using var c = await db.OpenAsync(ct);
        var count = c.Sql($"SELECT COUNT(*) FROM games {where}");
        // The key breaks ties between equal dates, so the order is fixed and games do not move
        // between pages.
        var select = c.Sql($"SELECT contest_key, content FROM games {where} ORDER BY contest_date DESC, contest_key DESC LIMIT @n OFFSET @o");
        for (int i = 0; i < terms.Count; i++) { count.P($"@q{i}", terms[i]); select.P($"@q{i}", terms[i]); }
        var total = (int)(await count.ScalarLongAsync(ct) ?? 0);
        // Page 3 of size 50 skips 100 rows. The cast to long comes before the multiplication, so a
        // large page number cannot overflow. Pages below 1 would give a negative offset.
        select.P("@n", size).P("@o", (long)(page - 1) * size);
        var list = new List<GameContent>();
        await using (var r = await select.ExecuteReaderAsync(ct))
            while (await r.ReadAsync(ct))
                list.Add(JsonSerializer.Deserialize<GameContent>(r.Text(1)) with { Key = (int)r.Long(0) });
        return (list, total);
    }

    public async Task<List<GameContent>> GamesAsync(IReadOnlyList<int> keys, CancellationToken ct = default)
    {
        var list = new List<GameContent>();
        // Returning early avoids an empty IN (), which PostgreSQL rejects.
        if (keys.Count == 0) return list;
        await using var c = await db.OpenAsync(ct);
        var cmd = c.Sql($"SELECT contest_key, content FROM games WHERE contest_key IN ({string.Join(",", keys.Select((_, i) => "@k" + i))})");
        for (int i = 0; i < keys.Count; i++) cmd.P("@k" + i, (long)keys[i]);
        // IN promises no row order, so rows are gathered by key first. Taking each out as it is
        // listed means a repeated key counts once: 7, 3, 7 gives games 7 and 3.
        var byKey = new Dictionary<int, GameContent>();
        await using (var r = await cmd.ExecuteReaderAsync(ct))
            while (await r.ReadAsync(ct))
                byKey[(int)r.Long(0)] = JsonSerializer.Deserialize<GameContent>(r.Text(1)) with { Key = (int)r.Long(0) };
        // The answer follows the order asked for; unknown keys are left out.
        foreach (var k in keys)
            if (byKey.Remove(k, out var g)) list.Add(g);
        return list;
    }

    /// <summary>
    /// Gives null for an unknown key, because GamesAsync then returns an empty list.
    /// </summary>
    public async Task<GameContent> GameAsync(int key, CancellationToken ct = default) =>
        (await GamesAsync(new[] { key }, ct)).FirstOrDefault();
}
