using Platform;

namespace Game;

/// <summary>
/// The long-lived store of the player's data and of the state that screens hand to each other. This file holds
/// what the board screens read and write; the rest of the store (files, mirrored data, items) lives in further
/// parts of this partial class.
/// </summary>
public partial class GameDataManager : Singleton<GameDataManager>
{
    /// <summary>The kind of game the board is running: 0 title demonstration, 1 engine match, 2 problem, 3 two-player, 4 replay.</summary>
    public int gameMode = 1;

    /// <summary>The player's colour in the current game (a <see cref="StoneData"/> value).</summary>
    public int userTurn = -1;

    /// <summary>True while a judgement's ownership display is on the board.</summary>
    public bool ShowedProgress;

    // ---- move history of the current game ----

    /// <summary>The move list of the current game, in playing order; null before the first game.</summary>
    public List<string> currentMoves;

    /// <summary>A copy of the move list, taken when a move was completed.</summary>
    public List<string> movesSaveData = new List<string>();

    /// <summary>The pages of the current game, one per completed move.</summary>
    public List<BoardPageData> tmpSaveData = new List<BoardPageData>();

    /// <summary>The pages of the game last kept with <see cref="SaveMoves"/>.</summary>
    public List<BoardPageData> saveData;

    /// <summary>Starts a new game: an empty move list and no pages.</summary>
    public void ResetMove()
    {
        currentMoves = new List<string>();
        tmpSaveData = new List<BoardPageData>();
    }

    /// <summary>Appends a move text ("D4", "pss", or "" for a move that placed nothing).</summary>
    public void AddMove(string value)
    {
        currentMoves ??= new List<string>();
        currentMoves.Add(value);
    }

    /// <summary>True when the current game holds at least one move.</summary>
    public bool HasMoves => currentMoves != null && currentMoves.Count > 0;

    public void SaveMovesData()
    {
        if (HasMoves) movesSaveData = new List<string>(currentMoves);
    }

    /// <summary>Takes a page of the board and appends it to <paramref name="parent"/>, or to the current game's pages.</summary>
    public void SaveAndAddBoard(Board board, int Bprisoner, int Wprisoner, List<BoardPageData> parent)
    {
        var page = BoardPageData.Take(board, Bprisoner, Wprisoner);
        (parent ?? tmpSaveData).Add(page);
        SaveMovesData();
    }

    public void SaveMoves() => saveData = tmpSaveData;

    public List<BoardPageData> GetSaveData() => saveData;
    public List<BoardPageData> GetTmpSaveData() => tmpSaveData;
    public void SetTmpSaveData(List<BoardPageData> data) => tmpSaveData = data;
}

/// <summary>One board snapshot of the move history: stone entries such as "bD4/12" and the prisoner counts.</summary>
public class BoardPageData
{
    public List<string> stoneList = new List<string>();
    public int Wprisoner;
    public int Bprisoner;

    /// <summary>A page of <paramref name="board"/>: every stone, rows from the top, as colour letter, point text, "/", move number.</summary>
    public static BoardPageData Take(Board board, int Bprisoner, int Wprisoner)
    {
        var page = new BoardPageData { Bprisoner = Bprisoner, Wprisoner = Wprisoner };
        int n = board.Size;
        for (int i = 0; i < n; i++)
        {
            for (int j = 0; j < n; j++)
            {
                var d = board.GetBoardData(i, j);
                if (d.Stone == (int)StoneData.Empty) continue;
                page.stoneList.Add((d.Stone == (int)StoneData.White ? "w" : "b") + (ShortCol)j + (n - i).ToString(System.Globalization.CultureInfo.InvariantCulture)
                    + "/" + d.num.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
        }
        return page;
    }
}
