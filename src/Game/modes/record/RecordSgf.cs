using System.Globalization;

namespace Game;

/// <summary>A game record opened from an SGF file: the record the replay shows, the players' names and what the
/// reading repaired or skipped.</summary>
public sealed class ImportedGame
{
    public GameDataRecordInfoModel Record;
    public string BlackName = "", WhiteName = "";
    public List<string> Notes = new List<string>();
    public string FileName = "";
}

/// <summary>
/// Saved games as SGF files: written as strict FF[4] (through the shared SGF writer) and read back with the
/// lenient reading the server's importer uses (charsets, FF[1]-FF[4], tt passes, the first of several games).
/// </summary>
public static class RecordSgf
{
    /// <summary>Game mode of a record opened from a file (the replay shows its players' names).</summary>
    public const int ImportedMode = 5;

    /// <summary>Largest file opened.</summary>
    public const int MaxFileBytes = 2 * 1024 * 1024;

    /// <summary>Longest time the reading of one file may take.</summary>
    public static readonly TimeSpan ReadLimit = TimeSpan.FromSeconds(5);

    static string inv(double v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>The result in SGF form: "B+3.5", "W+R", "0" for a draw, "" when nothing is known.</summary>
    public static string Result(GameDataRecordInfoModel r)
    {
        if (r.score >= 0)
        {
            if (r.result == 1) return "B+" + inv(Math.Round(r.score, 1));
            if (r.result == -1) return "W+" + inv(Math.Round(r.score, 1));
            return r.result == 0 && r.score == 0 ? "0" : "";
        }
        // Not counted: a resignation. Against the engine only the player resigns; a two-player record names the winner.
        if (r.gameMode == 1) return r.color == (int)StoneData.White ? "B+R" : "W+R";
        if (r.result == 1) return "B+R";
        if (r.result == -1) return "W+R";
        return "";
    }

    /// <summary>Komi of the record: the even game's, else none.</summary>
    public static double Komi(GameDataRecordInfoModel r) => r.type == 0 && r.bonus >= 0 ? r.bonus + 0.5 : 0;

    /// <summary>The handicap stones of a record: its first entries, stones at even places.</summary>
    public static int HandicapStones(GameDataRecordInfoModel r) =>
        r.type >= 2 && r.type <= 9 && r.moves != null && r.moves.Count >= 2 * r.type - 1 ? r.type : 0;

    /// <summary>Writes <paramref name="r"/> as an FF[4] game record with these players' names.</summary>
    public static string Write(GameDataRecordInfoModel r, string blackName, string whiteName)
    {
        int lines = NetManager.BoardSizeOf(r.size);
        int handicap = HandicapStones(r);
        var moves = r.moves ?? new List<string>();
        var w = new SgfWriter();
        w.Open().Node()
            .Property("GM", "1").Property("FF", "4").Property("CA", "UTF-8").Property("AP", "Go:1")
            .Property("SZ", lines.ToString(CultureInfo.InvariantCulture))
            .Property("KM", inv(Komi(r)))
            .Property("RU", "Japanese")
            .Optional("PB", blackName).Optional("PW", whiteName)
            .Optional("DT", r.date)
            .Optional("RE", Result(r));
        int first = 0;
        if (handicap > 0)
        {
            var stones = new List<string>();
            for (int i = 0; i < 2 * handicap - 1; i += 2) stones.Add(sgfPoint(moves[i], lines));
            w.Property("HA", handicap.ToString(CultureInfo.InvariantCulture)).Property("AB", stones);
            first = 2 * handicap - 1;
        }
        for (int i = first; i < moves.Count; i++)
        {
            // colours alternate by place in the list, Black first (a pass is an empty text)
            w.Node(newLine: true).Property(i % 2 == 0 ? "B" : "W", sgfPoint(moves[i], lines));
        }
        w.Close();
        return w.ToString() + "\n";
    }

    static string sgfPoint(string move, int lines)
    {
        if (string.IsNullOrEmpty(move) || !Board.TryParsePointText(move, lines, out int r, out int c)) return "";
        return SgfPoints.Point(c, r);
    }

    /// <summary>
    /// Reads a file's bytes into a record for the replay. Null with <paramref name="refusal"/> when the file holds
    /// no game that can be shown (not SGF, no moves, a board other than 9, 13 or 19 lines...).
    /// </summary>
    public static ImportedGame Read(byte[] bytes, out string refusal)
    {
        refusal = null;
        if (bytes == null || bytes.Length == 0)
        {
            refusal = "the file is empty";
            return null;
        }
        if (bytes.Length > MaxFileBytes)
        {
            refusal = "the file is larger than " + (MaxFileBytes / 1024 / 1024) + " MB";
            return null;
        }
        var notes = new List<string>();
        GameRecord rec;
        try
        {
            var deadline = SgfDeadline.After(ReadLimit);
            var text = SgfCharset.Decode(bytes, notes);
            var reader = SgfReader.Parse(text, deadline);
            notes.AddRange(reader.Notes);
            if (reader.Trees.Count == 0)
            {
                refusal = "no SGF game record found in it";
                return null;
            }
            if (reader.Trees.Count > 1) notes.Add(reader.Trees.Count + " games in the file: the first one opened");
            rec = GameRecordReader.Read(reader.Trees[0], notes, out var skip, 0, deadline);
            if (rec == null)
            {
                refusal = skip ?? "no game in it";
                return null;
            }
        }
        catch (SgfTimeLimitException)
        {
            refusal = "reading it took longer than " + ReadLimit.TotalSeconds + " s";
            return null;
        }
        int sizeOption = rec.BoardSize switch { 19 => 0, 13 => 1, 9 => 2, _ => -1 };
        if (sizeOption < 0)
        {
            refusal = rec.BoardSize + "x" + rec.BoardSize + " board: only 9, 13 and 19 lines can be shown";
            return null;
        }

        var moves = new List<string>();
        void add(int color, string sgf)
        {
            // colours alternate by place in the list: a move out of turn gets a pass before it
            int expected = moves.Count % 2 == 0 ? (int)StoneData.Black : (int)StoneData.White;
            if (color != expected) moves.Add("");
            moves.Add(pointText(sgf, rec.BoardSize));
        }
        int type;
        if (rec.AddWhite.Count == 0 && rec.AddBlack.Count >= 2 && rec.AddBlack.Count <= 9)
        {
            type = rec.AddBlack.Count;
            foreach (var p in rec.AddBlack) add((int)StoneData.Black, p);
        }
        else
        {
            type = -1;
            if (rec.AddBlack.Count + rec.AddWhite.Count > 0)
            {
                notes.Add((rec.AddBlack.Count + rec.AddWhite.Count) + " setup stone(s) replayed as moves");
                foreach (var p in rec.AddBlack) add((int)StoneData.Black, p);
                foreach (var p in rec.AddWhite) add((int)StoneData.White, p);
            }
        }
        foreach (var m in rec.Moves) add(m.Color, m.Point);

        int bonus = -1;
        double komi = rec.Komi ?? 0;
        if (type < 0)
        {
            if (komi <= 0)
            {
                type = 1;
            }
            else
            {
                type = 0;
                bonus = (int)Math.Clamp(Math.Round(komi - 0.5), 0, 9);
                if (Math.Abs(bonus + 0.5 - komi) > 0.01) notes.Add("komi " + inv(komi) + " judged as " + inv(bonus + 0.5));
            }
        }

        var (result, score) = readResult(rec.Result);
        var record = new GameDataRecordInfoModel
        {
            key = "SGF" + Utils.GetTimeNow().ToString(CultureInfo.InvariantCulture),
            date = string.IsNullOrEmpty(rec.Date) ? "" : rec.Date,
            color = (int)StoneData.Black,
            result = result,
            score = score,
            gameMode = ImportedMode,
            size = sizeOption,
            type = type,
            bonus = bonus,
            moves = moves,
        };
        return new ImportedGame { Record = record, BlackName = rec.BlackPlayer, WhiteName = rec.WhitePlayer, Notes = notes };
    }

    static string pointText(string sgf, int lines)
    {
        if (string.IsNullOrEmpty(sgf) || !SgfPoints.TryXY(sgf, lines, out int x, out int y)) return "";
        return Board.GetPointText(y, x, lines);
    }

    /// <summary>"B+3.5" → (1, 3.5); "W+R" → (-1, -1); "0" → (0, 0); unknown → (0, -1).</summary>
    static (int result, float score) readResult(string re)
    {
        if (string.IsNullOrEmpty(re)) return (0, -1);
        if (re == "0") return (0, 0);
        int result = re[0] == 'B' ? 1 : re[0] == 'W' ? -1 : 0;
        if (re.Length > 2 && float.TryParse(re.AsSpan(2), NumberStyles.Float, CultureInfo.InvariantCulture, out var pts)) return (result, pts);
        return (result, -1);
    }
}
