using System.Globalization;
using System.Text.Json;
using Platform;

namespace Game;

// The move history of the current game, its board pages, and the saved-game record of a finished game.
public partial class GameDataManager
{
    /// <summary>The current game's move list is <c>MoveModel.moves</c>; null before the first game.</summary>
    public MovesResultModel MoveModel;

    /// <summary>A copy of the move list, taken when a move was completed; what <see cref="SaveResult"/> stores.</summary>
    public List<string> movesSaveData = new List<string>();

    /// <summary>The pages of the current game, one per completed move.</summary>
    public List<BoardPageData> tmpSaveData = new List<BoardPageData>();

    /// <summary>The pages of the game last kept with <see cref="SaveMoves"/>.</summary>
    public List<BoardPageData> saveData;

    /// <summary>True when the current game holds at least one move.</summary>
    public bool HasMoves => MoveModel?.moves != null && MoveModel.moves.Count > 0;

    /// <summary>Starts a new game: an empty move list and no pages.</summary>
    public void ResetMove()
    {
        MoveModel = new MovesResultModel { moves = new List<string>(), diagnostics = new DiagnosticsModel(), bot_move = "", request_id = "" };
        tmpSaveData = new List<BoardPageData>();
    }

    /// <summary>Appends a move text ("D4", "pss", or "" for a move that placed nothing).</summary>
    public void AddMove(string value)
    {
        if (MoveModel == null)
        {
            MoveModel = new MovesResultModel { moves = new List<string> { value ?? "" } };
            return;
        }
        (MoveModel.moves ??= new List<string>()).Add(value ?? "");
    }

    /// <summary>The last move text; "" when there is none.</summary>
    public string GetLastPosition()
    {
        var moves = MoveModel?.moves;
        return moves != null && moves.Count > 0 ? moves[^1] : "";
    }

    /// <summary>The moves as the inside of a JSON array ("D4","Q16"); "" with no moves; a pair of quotes before any game.</summary>
    public string GetMoveList() => MoveModel == null ? "\"\"" : GetMoveList(MoveModel.moves);

    public string GetMoveList(IEnumerable<string> listMoveData)
    {
        if (listMoveData == null) return "\"\"";
        return string.Join(",", listMoveData.Select(m => JsonSerializer.Serialize(m ?? "")));
    }

    public void SaveMovesData()
    {
        if (HasMoves) movesSaveData = new List<string>(MoveModel.moves);
    }

    /// <summary>Like <see cref="SaveMovesData"/>, also when the list is empty (after the last moves were taken back).</summary>
    public void SaveMovesCancelData()
    {
        movesSaveData = MoveModel?.moves != null ? new List<string>(MoveModel.moves) : new List<string>();
    }

    public void ClearMovesData() => (movesSaveData ??= new List<string>()).Clear();

    public void SetMovesData(IEnumerable<string> list)
    {
        movesSaveData ??= new List<string>();
        if (list != null) movesSaveData.AddRange(list);
    }

    public List<string> GetMovesData() => movesSaveData ??= new List<string>();

    /// <summary>Takes a page of the board and appends it to <paramref name="parent"/>, or to the current game's pages.</summary>
    public void SaveAndAddBoard(Board board, int Bprisoner, int Wprisoner, List<BoardPageData> parent)
    {
        var page = BoardPageData.Take(board, Bprisoner, Wprisoner);
        (parent ?? (tmpSaveData ??= new List<BoardPageData>())).Add(page);
        SaveMovesData();
    }

    public void SaveMoves() => saveData = tmpSaveData;

    public List<BoardPageData> GetSaveData() => saveData;
    public List<BoardPageData> GetTmpSaveData() => tmpSaveData;
    public void SetTmpSaveData(List<BoardPageData> data) => tmpSaveData = data;

    /// <summary>Takes back the last pair of moves (the player's and the reply) and the pages they made; an empty
    /// text made no page. Nothing with fewer than two moves.</summary>
    public void CancelSaveData()
    {
        var moves = MoveModel?.moves;
        if (moves == null || moves.Count < 2) return;
        int placed = (moves[^1].Length > 0 ? 1 : 0) + (moves[^2].Length > 0 ? 1 : 0);
        moves.RemoveRange(moves.Count - 2, 2);
        if (tmpSaveData == null) return;
        int drop = Math.Min(placed, tmpSaveData.Count);
        tmpSaveData.RemoveRange(tmpSaveData.Count - drop, drop);
    }

    /// <summary>
    /// Rebuilds the pages of a whole game of <paramref name="size"/> lines from its moves. Colours alternate by
    /// position, Black first; "pss" turns the colour without a page, "" repeats the previous position as a page.
    /// A text that names no point of this board, or a point the rules refuse, also repeats the position, so the
    /// pages stay in step with the moves of a damaged record.
    /// </summary>
    public List<BoardPageData> GetPageDataFromMoves(IEnumerable<string> moves, int size = 19)
    {
        var pages = new List<BoardPageData>();
        if (moves == null) return pages;
        var board = new Board(size);
        int color = (int)StoneData.White; // the first move turns it to Black
        int bPrisoner = 0, wPrisoner = 0;
        foreach (var move in moves)
        {
            board.UnlockAllStones();
            color = -color;
            var text = move ?? "";
            if (text == "pss") continue;
            if (text.Length > 0)
            {
                int captured = board.TryParsePointText(text, out int r, out int c) ? board.PlaceStone(r, c, color, -1) : -1;
                if (captured < 0)
                    Debug.LogWarning("Move " + text + " cannot be placed on a " + size + "-line board; position kept");
                else if (color == (int)StoneData.Black)
                    bPrisoner += captured;
                else
                    wPrisoner += captured;
            }
            pages.Add(BoardPageData.Take(board, bPrisoner, wPrisoner));
        }
        return pages;
    }

    /// <summary>The points of a page's stones, each as its column letter and 19 minus its row number.</summary>
    public List<string> GetMovesFromCurrentPageData(BoardPageData pageData)
    {
        var list = new List<string>();
        if (pageData?.stoneList == null) return list;
        foreach (var entry in pageData.stoneList)
        {
            if (string.IsNullOrEmpty(entry) || entry.Length < 3) continue;
            int slash = entry.IndexOf('/');
            var point = slash < 0 ? entry.Substring(1) : entry.Substring(1, slash - 1);
            if (point.Length < 2 || !int.TryParse(point.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out int number)) continue;
            list.Add(point[0] + (19 - number).ToString(CultureInfo.InvariantCulture));
        }
        return list;
    }

    /// <summary>The saved-game record of the finished game (see <see cref="SaveResult"/>).</summary>
    public GameDataRecordInfoModel MakeRecordInfo(int mode, ScoreModel scoreModel, int result) => MakeRecordInfo(mode, scoreModel, result, WithAiOption);

    /// <summary>The saved-game record of a game played with the options <paramref name="o"/> (the two-player match
    /// passes its own: its board size and komi are not the engine match's).</summary>
    public GameDataRecordInfoModel MakeRecordInfo(int mode, ScoreModel scoreModel, int result, WithAiOption o)
    {
        long now = Utils.GetTimeNow();
        int stone = o?.stone ?? -1;
        int outResult;
        float score;
        if (scoreModel == null)
        {
            outResult = -1;
            score = -1;
        }
        else
        {
            float s = scoreModel.diagnostics?.score ?? 0;
            score = Math.Abs(s);
            if (result != 0) outResult = result;
            else if (s > 0) outResult = stone == (int)StoneData.White ? -1 : 1;
            else if (s < 0) outResult = stone == (int)StoneData.Black ? -1 : 1;
            else outResult = 0;
        }
        return new GameDataRecordInfoModel
        {
            key = "MR" + now.ToString(CultureInfo.InvariantCulture),
            date = Utils.ToDateTime(now).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
            color = o != null ? o.stone : -1,
            result = outResult,
            score = score,
            gameMode = mode,
            moves = new List<string>(movesSaveData ?? new List<string>()),
            size = o?.size ?? 0,
            type = o?.type ?? 0,
            bonus = o == null ? 0 : (o.type == 0 ? o.bonus : -1),
            level = mode == 1 && o != null ? o.level : -1,
        };
    }

    /// <summary>Stores the finished game as a saved-game record and mirrors it; <paramref name="endCallback"/> runs
    /// when the server has answered, and a confirmed save with <paramref name="showAlert"/> tells the player.</summary>
    public void SaveResult(int mode, ScoreModel scoreModel, int result, bool showAlert, Action endCallback)
        => SaveResult(MakeRecordInfo(mode, scoreModel, result), showAlert, endCallback);

    /// <summary>As above, for a caller with its own answer to a failed save: <paramref name="done"/> gets whether
    /// the server holds the game, and the failure notice is the caller's.</summary>
    public void SaveResult(int mode, ScoreModel scoreModel, int result, bool showAlert, Action<bool> done)
        => saveRecord(MakeRecordInfo(mode, scoreModel, result), showAlert, done, false);

    /// <summary>As above, for a record the caller has completed (a resignation's winner).</summary>
    public void SaveRecord(GameDataRecordInfoModel info, bool showAlert, Action<bool> done)
        => saveRecord(info, showAlert, done, false);

    /// <summary>
    /// Adds a saved-game record and mirrors the list. The list is kept within what the server stores
    /// (<see cref="RecordDataMaxChars"/>): the oldest games go first, and the player is told when any did.
    /// A refused save tells the player too.
    /// </summary>
    public void SaveResult(GameDataRecordInfoModel info, bool showAlert, Action endCallback)
        => saveRecord(info, showAlert, _ => endCallback?.Invoke(), true);

    // A save that fails leaves the records as they were, so trying again cannot store the game twice.
    private void saveRecord(GameDataRecordInfoModel info, bool showAlert, Action<bool> done, bool tellFailure)
    {
        if (CurrentDataModel == null)
        {
            Debug.LogWarning("SaveResult before the player data was loaded; the game is not stored");
            if (tellFailure) PopupManager.Instance?.ShowWhenFree(PopupType.text, new[] { "TC2202" }, null);
            done?.Invoke(false);
            return;
        }
        var before = CurrentDataModel.record_data;
        var records = CurrentDataModel.GetRecordModel();
        records.Add(info);
        int dropped = TrimRecords(records, RecordDataMaxChars);
        var json = JsonRecords.ToJson(records);
        CurrentDataModel.record_data = json;
        void undo()
        {
            if (CurrentDataModel != null && CurrentDataModel.record_data == json) CurrentDataModel.record_data = before;
        }
        SaveGameDataModel(GameDataType.record_data, json, "", ok =>
        {
            if (!ok) undo();
            done?.Invoke(ok);
            string key = !ok ? (tellFailure ? "TC2202" : null) : dropped > 0 ? "TC2201" : showAlert ? "TC159" : null;
            if (key == null) return;
            var text = key == "TC2201" ? string.Format(GuideManager.Instance.GetScript(key), dropped) : key;
            PopupManager.Instance?.ShowWhenFree(PopupType.text, new[] { text }, null);
        }, () =>
        {
            undo();
            done?.Invoke(false);
        });
    }

    /// <summary>The longest saved-games text the server keeps (its game-data limit).</summary>
    public static int RecordDataMaxChars = 256 * 1024;

    /// <summary>Removes the oldest games until the list's JSON text fits in <paramref name="maxChars"/>; the newest
    /// game always stays. Returns how many were removed.</summary>
    public static int TrimRecords(GameDataRecordModel records, int maxChars)
    {
        var list = records.info_models ??= new List<GameDataRecordInfoModel>();
        int length = JsonRecords.ToJson(records).Length;
        int dropped = 0;
        while (length > maxChars && list.Count > 1)
        {
            // Each entry adds its own text and one separating comma.
            length -= JsonRecords.ToJson(list[0]).Length + 1;
            list.RemoveAt(0);
            dropped++;
        }
        while (JsonRecords.ToJson(records).Length > maxChars && list.Count > 1)
        {
            list.RemoveAt(0);
            dropped++;
        }
        return dropped;
    }
}
