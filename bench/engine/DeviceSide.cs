using System.Globalization;
using System.Text.Json;
using Go;

namespace EngineBench;

/// <summary>
/// What the device does with engine answers, through the game's own code: replaying a move list with its
/// prisoners, choosing the engine's move by level, and counting a position from a score answer.
/// </summary>
public static class DeviceSide
{
    public const string GameCode = "com.quorvan.kestro";

    /// <summary>A move list replayed on the game's board; prisoners as the match screen keeps them.</summary>
    public sealed class Replay
    {
        public readonly MoveReplay Moves;
        public int Bprisoner, Wprisoner;
        public Replay(int size) => Moves = new MoveReplay(size);
        public Board Board => Moves.Board;

        public bool Play(string text)
        {
            var mover = Moves.ToMove;
            // Stones taken, counted on the board: the replay's lock scan after a move resets captureCount.
            var before = Stones(-mover);
            if (Moves.Play(text) != ReplayFault.None) return false;
            var taken = before - Stones(-mover);
            if (mover == (int)StoneData.Black) Bprisoner += taken;
            else Wprisoner += taken;
            return true;
        }

        int Stones(int colour)
        {
            var n = 0;
            for (var r = 0; r < Board.Size; r++)
                for (var c = 0; c < Board.Size; c++)
                    if (Board.GetBoardData(r, c).Stone == colour) n++;
            return n;
        }
    }

    public static Dictionary<string, string> ScoreForm(int size, IReadOnlyList<string> moves, double komi) => new()
    {
        ["moves"] = JsonSerializer.Serialize(moves),
        ["game_code"] = GameCode,
        ["max_playouts"] = "128",
        ["max_visits"] = "500",
        ["komi"] = komi.ToString("0.0##", CultureInfo.InvariantCulture),
        ["board_size"] = size.ToString(CultureInfo.InvariantCulture),
    };

    public static Dictionary<string, string> MoveForm(int size, IReadOnlyList<string> moves, double komi, int level)
    {
        var f = new Dictionary<string, string>
        {
            ["game_code"] = GameCode,
            ["moves"] = JsonSerializer.Serialize(moves),
            ["komi"] = komi.ToString("0.0##", CultureInfo.InvariantCulture),
            ["board_size"] = size.ToString(CultureInfo.InvariantCulture),
        };
        if (level > 0) f["level"] = "high";
        f["engine_level"] = level.ToString(CultureInfo.InvariantCulture);
        return f;
    }

    /// <summary>Counts a position the way the match screen does; komi as the count adds it.</summary>
    public static Game.CountResult Count(Replay replay, string scoreBody, float komi)
    {
        if (!Game.JsonRecords.TryFromJson<Game.ScoreModel>(scoreBody, out var answer) || answer?.probs == null)
            throw new InvalidDataException("unreadable score answer: " + Clip(scoreBody));
        return Game.AiMatchRules.Count(replay.Board, answer.probs, replay.Bprisoner, replay.Wprisoner, komi);
    }

    /// <summary>The engine's move from a move answer, by the match screen's rules for <paramref name="level"/>.</summary>
    public static string Choose(string moveBody, Replay replay, int level, bool afterPass)
    {
        if (!Game.JsonRecords.TryFromJson<Game.MovesResultModel>(moveBody, out var answer) || answer?.diagnostics == null)
            throw new InvalidDataException("unreadable move answer: " + Clip(moveBody));
        var d = answer.diagnostics;
        d.SortBestTen();
        d.RemoveMoveByBoard(replay.Board);
        var m = Game.AiMatchRules.ChooseMove(d.best_ten, level, replay.Moves.Count, afterPass);
        return m == Game.AiMatchRules.EnginePass ? "" : m;
    }

    public static async Task<(string Body, double Ms)> PostAsync(HttpClient http, string path, Dictionary<string, string> form)
    {
        for (var attempt = 0; ; attempt++)
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            using var res = await http.PostAsync(path, new FormUrlEncodedContent(form));
            var body = await res.Content.ReadAsStringAsync();
            sw.Stop();
            if (body.Contains("\"result_code\":1", StringComparison.Ordinal)) return (body, sw.Elapsed.TotalMilliseconds);
            // A busy pool answers 503 -40: wait and ask again, as the client's queue does.
            if (body.Contains("\"result_code\":-40", StringComparison.Ordinal) && attempt < 100) { await Task.Delay(500); continue; }
            throw new InvalidDataException($"{path}: {Clip(body)}");
        }
    }

    static string Clip(string s) => s == null ? "" : s.Length > 200 ? s[..200] + "…" : s;

    /// <summary>Wilson score interval (95 %) of a win rate.</summary>
    public static (double Low, double High) Wilson(int wins, int n)
    {
        if (n == 0) return (0, 1);
        const double z = 1.96;
        double p = (double)wins / n, d = 1 + z * z / n;
        double centre = (p + z * z / (2 * n)) / d, half = z * Math.Sqrt(p * (1 - p) / n + z * z / (4.0 * n * n)) / d;
        return (Math.Max(0, centre - half), Math.Min(1, centre + half));
    }

    public static double Median(IEnumerable<double> values)
    {
        var s = values.OrderBy(x => x).ToList();
        if (s.Count == 0) return double.NaN;
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }
}
