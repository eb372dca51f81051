namespace Server.Content;

/// <summary>One life-and-death problem as the problem paths serve it.</summary>
public sealed record ProblemContent
{
    /// <summary>1 easy, 2 normal, 3 hard.</summary>
    public int Difficulty { get; init; }

    /// <summary>Number of the problem within its difficulty, from 1 (the request field <c>round</c>).</summary>
    public int Round { get; init; }

    /// <summary>The name listed by the problem-list path and echoed as <c>sgf_file</c>, e.g. "easy_0001.sgf".</summary>
    public string FileName { get; init; } = "";

    /// <summary>Title of the problem (the root's GN or the source file name).</summary>
    public string Title { get; init; } = "";

    /// <summary>The problem as SGF in the shape the client's strict reader takes (see <see cref="ProblemSgf"/>).</summary>
    public string Sgf { get; init; } = "";

    /// <summary>The side the solver plays: -1 Black, 1 White.</summary>
    public int PlayerColor { get; init; } = -1;

    /// <summary>"kill" or "live" when known, else "".</summary>
    public string Goal { get; init; } = "";

    /// <summary>Question text by server language code ("en", "ko", "cn", "tw", "jp").</summary>
    public IReadOnlyDictionary<string, string> Questions { get; init; } = new Dictionary<string, string>();

    /// <summary>Where it came from: "seed" or the imported file name.</summary>
    public string Source { get; init; } = "";

    /// <summary>How the problem was made, from the file's SO (e.g. the generator and its seed); "" when unknown.</summary>
    public string Provenance { get; init; } = "";

    /// <summary>A point (SGF letters) of the group the goal is about, from the file's TARGET; "" when unknown.</summary>
    public string Target { get; init; } = "";

    /// <summary>SHA-256 (hex) of <see cref="Sgf"/>; duplicates are skipped by it.</summary>
    public string Hash { get; init; } = "";

    public static string LevelName(int difficulty) => difficulty switch
    {
        1 => "easy",
        2 => "normal",
        3 => "hard",
        _ => "",
    };

    /// <summary>1..3 for "easy", "normal", "hard" (case-insensitive), else 0.</summary>
    public static int DifficultyOf(string level) => (level ?? "").Trim().ToLowerInvariant() switch
    {
        "easy" => 1,
        "normal" => 2,
        "hard" => 3,
        _ => 0,
    };

    public string Level => LevelName(Difficulty);

    /// <summary>The question in the asked language, falling back to English, then to any.</summary>
    public string Question(string language)
    {
        if (language != null && Questions.TryGetValue(language, out var q) && q.Length > 0) return q;
        if (Questions.TryGetValue("en", out q) && q.Length > 0) return q;
        return Questions.Values.FirstOrDefault(v => v.Length > 0) ?? "";
    }
}

/// <summary>One game of the collection.</summary>
public sealed record GameContent
{
    /// <summary>The store's key (<c>contest_key</c>); 0 until the store assigns one.</summary>
    public int Key { get; init; }

    public string BlackPlayer { get; init; } = "";
    public string WhitePlayer { get; init; } = "";
    public string BlackRank { get; init; } = "";
    public string WhiteRank { get; init; } = "";

    /// <summary>Contest title shown in the list (event, plus round when given).</summary>
    public string Title { get; init; } = "";

    /// <summary>First date of the game as "yyyy-MM-dd" (or "yyyy-MM" / "yyyy" when only those are known, "" when unknown).</summary>
    public string Date { get; init; } = "";

    /// <summary>Result in SGF form, normalised: "B+R", "W+2.5", "B+T", "W+F", "B+" (margin unknown), "0" (draw), "" (unknown).</summary>
    public string Result { get; init; } = "";

    /// <summary>Komi, when the record gives a readable one.</summary>
    public double? Komi { get; init; }

    public int Handicap { get; init; }
    public int BoardSize { get; init; } = 19;

    /// <summary>Setup stones of the root (handicap stones), as SGF points.</summary>
    public IReadOnlyList<string> AddBlack { get; init; } = Array.Empty<string>();
    public IReadOnlyList<string> AddWhite { get; init; } = Array.Empty<string>();

    /// <summary>Main-line moves in order, as the record has them (colours need not alternate).</summary>
    public IReadOnlyList<GameMove> Moves { get; init; } = Array.Empty<GameMove>();

    public int MoveCount => Moves.Count;

    /// <summary>Comments of the main line by move number.</summary>
    public IReadOnlyList<MoveComment> Comments { get; init; } = Array.Empty<MoveComment>();

    public bool HasCommentary => Comments.Any(c => c.Move > 0 && c.Text.Length > 0);

    /// <summary>A clean FF[4] UTF-8 SGF of the main line (for keeping and for export).</summary>
    public string Sgf { get; init; } = "";

    /// <summary>"gnugo-demo" for the engine's own games, "import" otherwise.</summary>
    public string Kind { get; init; } = "import";

    /// <summary>Where it came from (file name).</summary>
    public string Source { get; init; } = "";

    /// <summary>Where the engine's own games are marked: "GNU Go demonstration"; else the event.</summary>
    public string Event { get; init; } = "";

    /// <summary>SHA-256 (hex) over the board size, setup and moves; the same game imported twice is skipped by it.</summary>
    public string Hash { get; init; } = "";
}

/// <summary>Where imported content goes (the database, in the server).</summary>
public interface IContentSink
{
    /// <summary>True when a problem or game with this hash is already stored.</summary>
    bool HasContent(string hash);

    /// <summary>How many problems of a difficulty are stored (the next imported one gets this + 1 as its round).</summary>
    int ProblemCount(int difficulty);

    void AddProblem(ProblemContent p);

    void AddGame(GameContent g);
}

/// <summary>Counts of one import run.</summary>
public sealed class ImportSummary
{
    public int Files { get; set; }
    public int Imported { get; set; }
    public int Repaired { get; set; }
    public int Duplicates { get; set; }
    public int Skipped { get; set; }
    public int FailedFiles { get; set; }

    public override string ToString() =>
        $"files {Files}, imported {Imported} (repaired {Repaired}), duplicates {Duplicates}, skipped {Skipped}, unreadable files {FailedFiles}";
}
