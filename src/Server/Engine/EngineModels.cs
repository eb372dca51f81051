using System.Text.Json.Serialization;

namespace Server.Engine;

public enum StoneColor { Black, White }

/// <summary>A validated engine question: a position reached by alternating moves from an empty board.</summary>
public sealed class EngineQuery
{
    public int BoardSize { get; init; }
    public double Komi { get; init; }
    /// <summary>Moves in playing order; Black plays the first, colours alternate, a pass still turns the colour.</summary>
    public IReadOnlyList<BoardMove> Moves { get; init; } = Array.Empty<BoardMove>();
    public bool High { get; init; }
    /// <summary>The player's chosen engine step (0 weakest .. 2 strongest) from the form's engine_level; null when absent.</summary>
    public int? Level { get; init; }
    public bool WantCandidates { get; init; }
    public bool WantOwnership { get; init; }
    /// <summary>A search budget from the request (score's max_visits), or 0 for none.</summary>
    public int MaxVisits { get; init; }

    public StoneColor ToMove => Moves.Count % 2 == 0 ? StoneColor.Black : StoneColor.White;

    /// <summary>Both sides passed last: the game is over and its count needs the engine's final status reading.</summary>
    public bool GameOver => Moves.Count >= 2 && Moves[^1].IsPass && Moves[^2].IsPass;
}

/// <summary>One move: a point (row 0 at the top) or a pass.</summary>
public readonly record struct BoardMove(StoneColor Color, int Row, int Col, bool IsPass)
{
    public static BoardMove Pass(StoneColor c) => new(c, -1, -1, true);
}

public sealed class EngineCandidate
{
    /// <summary>Point text ("D4") or "pss".</summary>
    public string Move { get; init; } = "";
    /// <summary>Selection weight, positive; larger is better.</summary>
    public int Weight { get; init; }
    /// <summary>Share of this candidate among the listed ones (0..1).</summary>
    public double Share { get; init; }
}

/// <summary>An adapter's answer. Every sign is from Black's side: positive means Black leads / owns.</summary>
public sealed class EngineAnalysis
{
    public IReadOnlyList<EngineCandidate> Candidates { get; init; } = Array.Empty<EngineCandidate>();
    public double Lead { get; init; }
    /// <summary>Black's winning chance when the engine gives one; otherwise derived from the lead.</summary>
    public double? WinProb { get; init; }
    /// <summary>board_size x board_size values in -1..1, row-major from the top-left; null when not asked.</summary>
    public float[] Ownership { get; init; }
    /// <summary>Time spent talking to the engine process, for the Server-Timing header.</summary>
    public double EngineMilliseconds { get; init; }
}

// Wire records. Field names are the client's.

public sealed class BestTenModel
{
    public string move { get; set; } = "";
    public int psv { get; set; }
    public float p { get; set; }
}

public sealed class DiagnosticsModel
{
    public List<BestTenModel> best_ten { get; set; } = new();
    public string bot_move { get; set; } = "";
    public float score { get; set; }
    public float winprob { get; set; }
    /// <summary>True when the engine gave no winning chance of its own and winprob was derived from the lead:
    /// the client then draws the bar from the points of its count.</summary>
    public bool winprob_from_lead { get; set; }
}

public sealed class MovesResultModel
{
    public int result_code { get; set; } = EngineResultCodes.Ok;
    public string bot_move { get; set; } = "";
    public DiagnosticsModel diagnostics { get; set; } = new();
    public string request_id { get; set; } = "";
    public List<string> moves { get; set; } = new();
}

public sealed class ScoreModel
{
    public int result_code { get; set; } = EngineResultCodes.Ok;
    public DiagnosticsModel diagnostics { get; set; } = new();
    public float[] probs { get; set; } = Array.Empty<float>();
    public string request_id { get; set; } = "";
    /// <summary>The final count's single-use proof for the match reward (with user_token, final and stone); absent otherwise.</summary>
    [System.Text.Json.Serialization.JsonIgnore(Condition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull)]
    public string reward_proof { get; set; }
    [System.Text.Json.Serialization.JsonIgnore(Condition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull)]
    public int? reward_win { get; set; }
    [System.Text.Json.Serialization.JsonIgnore(Condition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull)]
    public int? reward_amount { get; set; }
}

public sealed class EngineErrorModel
{
    public int result_code { get; set; }
    public string message { get; set; } = "";
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string field { get; set; }
    public string request_id { get; set; } = "";
}

public static class EngineResultCodes
{
    public const int Ok = 1;
    /// <summary>A required form field is missing or empty.</summary>
    public const int MissingField = -30;
    /// <summary>board_size is not 9, 13 or 19.</summary>
    public const int BadBoardSize = -31;
    /// <summary>komi is not a number (half points, "." decimal point) in range.</summary>
    public const int BadKomi = -32;
    /// <summary>moves is not a JSON array of point texts that fit the board.</summary>
    public const int BadMoveText = -33;
    /// <summary>A move does not replay: occupied point, suicide or ko recapture.</summary>
    public const int IllegalMove = -34;
    /// <summary>level is neither absent, empty nor "high"; engine_level not 0, 1 or 2; or max_visits / max_playouts not a positive number.</summary>
    public const int BadOption = -35;
    /// <summary>Every engine is busy and the wait queue is full (HTTP 503).</summary>
    public const int Busy = -40;
    /// <summary>The engine died or exceeded the time limit; it was replaced (HTTP 503).</summary>
    public const int EngineFailed = -41;
}
