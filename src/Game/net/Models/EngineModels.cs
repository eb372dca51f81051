using System.Globalization;

namespace Game;

#pragma warning disable IDE1006

/// <summary>Answer of move; also the store's move list.</summary>
public partial class MovesResultModel
{
    /// <summary>The engine's own choice (logged; the game picks from best_ten).</summary>
    public string bot_move = "";
    public DiagnosticsModel diagnostics = new DiagnosticsModel();
    /// <summary>The server's id of the request.</summary>
    public string request_id = "";
    /// <summary>The moves as sent; the game appends the move it picks.</summary>
    public List<string> moves = new List<string>();
}

/// <summary>The engine's analysis of a position.</summary>
public partial class DiagnosticsModel
{
    /// <summary>Candidates in the engine's order.</summary>
    public List<BestTenModel> best_ten = new List<BestTenModel>();
    public string bot_move = "";
    /// <summary>The lead in points; positive when Black leads.</summary>
    public float score;
    /// <summary>Black's winning chance.</summary>
    public float winprob;
    /// <summary>True when the server's engine gave no winning chance and `winprob` was derived from the lead: the
    /// judgment bar then shows the points of the device's count.</summary>
    public bool winprob_from_lead;

    /// <summary>Orders the candidates by weight, largest first; equal weights keep their order.</summary>
    public void SortBestTen()
    {
        if (best_ten == null) { best_ten = new List<BestTenModel>(); return; }
        // OrderBy is stable, List.Sort is not.
        best_ten = best_ten.Where(b => b != null).OrderByDescending(b => b.psv).ToList();
    }

    /// <summary>Drops the candidates the engine did not search and every point that is occupied or locked on the board.</summary>
    public void RemoveMoveByBoard(Board board)
    {
        best_ten ??= new List<BestTenModel>();
        Platform.Debug.Log("best_ten 중복제거 전 개수 : " + best_ten.Count);
        for (int i = best_ten.Count - 1; i >= 0; i--)
        {
            var b = best_ten[i];
            if (b == null || b.psv == 0 || (b.move != "pss" && !IsPlayable(board, b.move)))
                best_ten.RemoveAt(i);
        }
        Platform.Debug.Log("best_ten 중복제거 후 개수 : " + best_ten.Count);
    }

    /// <summary>For a recommendation: weight-0 candidates go; an unplayable point keeps its place as "block".</summary>
    public void CheckRequestMovesByBoard(Board board)
    {
        best_ten ??= new List<BestTenModel>();
        Platform.Debug.Log("best_ten 중복제거 전 개수 : " + best_ten.Count);
        for (int i = best_ten.Count - 1; i >= 0; i--)
        {
            var b = best_ten[i];
            if (b == null || b.psv == 0)
                best_ten.RemoveAt(i);
            else if (b.move != "pss" && !IsPlayable(board, b.move))
                b.move = "block";
        }
        Platform.Debug.Log("best_ten 중복제거 후 개수 : " + best_ten.Count);
    }

    /// <summary>
    /// The board index (row from the top, column) of a point text such as "D4" on an N-line board; false for a text
    /// that names no point of it (a column letter outside A-T without I, a row that is not a whole number in 1..N).
    /// </summary>
    public static bool TryParsePoint(string move, int size, out int row, out int col) => PointText.TryParse(move, size, out row, out col);

    // A malformed or off-board point cannot be played either; treating it so keeps a bad answer from reaching the board.
    private static bool IsPlayable(Board board, string move)
    {
        if (board == null) return true;
        if (!TryParsePoint(move, board.Size, out var r, out var c)) return false;
        var d = board.GetBoardData(r, c);
        return d.Stone == (int)StoneData.Empty && !d.Lock;
    }
}

/// <summary>One candidate move.</summary>
public partial class BestTenModel
{
    /// <summary>A point text ("D4") or "pss" for a pass.</summary>
    public string move = "";
    /// <summary>The engine's selection weight; larger is better, 0 means not searched.</summary>
    public int psv;
    public float p;
}

/// <summary>Answer of score: the judged lead and who owns each point.</summary>
public partial class ScoreModel
{
    public DiagnosticsModel diagnostics = new DiagnosticsModel();
    /// <summary>One value per point, rows from the top-left, each in -1..1; positive means Black owns it.</summary>
    public List<float> probs = new List<float>();
    /// <summary>The final count's single-use proof for the match reward (empty when the server gave none).</summary>
    public string reward_proof = "";
    /// <summary>The server's verdict of a final count: 1 the player won, 0 lost; -1 when the answer carries none.</summary>
    public int reward_win = -1;
    public int reward_amount;
}
