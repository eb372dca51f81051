using System.Collections;
using System.Globalization;
using Platform;

namespace Game;

/// <summary>
/// Base of the controller of every screen that shows a board. It owns the rules model and the drawn board in use,
/// whose turn it is, the prisoners, the last-move mark and the move numbers, and the actions all modes share
/// (confirm, back, options, saving the move list). Modes override the four virtual operations.
/// </summary>
public class MainController : Behaviour
{
    /// <summary>The screen that Back returns to (the main menu's controller).</summary>
    public Behaviour titleController;
    public BoardGuideController boardGuideController;
    public bool isPlay;
    public int turnIdx = -1;
    public RowGrid[] gridList = Array.Empty<RowGrid>();
    public GameObject pointer;
    public GameObject pointerx;
    public Board board;
    public GameObject boardStone;
    public int Wprisoner, Bprisoner;
    public int ResultBprisoner, ResultWprisoner;
    /// <summary>The screen's back-key handler; found on first use.</summary>
    public CanvasEvent canvasEvent;
    public int iroIdx = -1;
    public List<Vector3Int> introData = new List<Vector3Int>();

    private Routine introRoutine;

    public bool IsPlay => isPlay;

    protected override void Awake()
    {
        hidePointer();
        hidePointerx();
        isPlay = true;
    }

    // ---- virtual operations, in slot order ----

    public virtual void SetTurnIdx(int value) => turnIdx = value;

    /// <summary>Places a stone for the side to move. The base takes no moves and returns no result.</summary>
    public virtual ResultPlaseStone SetStone(int row, int col, bool showStone) => null;

    public virtual void OnBack()
    {
        if (titleController == null) return;
        PlaySound("common_button");
        titleController.gameObject.SetActive(true);
        gameObject.SetActive(false);
    }

    public virtual void OnSaveData()
    {
        var data = GameDataManager.Instance;
        if (data != null && data.HasMoves)
        {
            data.SaveMoves();
            PopupManager.Instance.Show(PopupType.text, new[] { "저장을 완료하였습니다." }, null, 0.2f);
        }
        else
        {
            PopupManager.Instance.Show(PopupType.text, new[] { "저장할 수 있는 데이터가 없습니다." }, null, 0.2f);
        }
    }

    // ---- set-up and reset ----

    /// <summary>
    /// Makes <paramref name="drawnBoard"/> the board in use with its guide cursor, and takes the marks from the
    /// guide. Modes with boards of several sizes call it for the size they show before <see cref="Init"/>.
    /// </summary>
    public void UseBoard(GameObject drawnBoard, BoardGuideController guide)
    {
        boardStone = drawnBoard;
        boardGuideController = guide;
        if (guide != null)
        {
            guide.mainController = this;
            pointer = guide.pointer;
            pointerx = guide.pointerx;
            if (guide.board != null) guide.board.mainController = this;
        }
        var sc = drawnBoard?.GetComponentInChildren<StonesController>(true);
        if (sc != null) sc.mainController = this;
    }

    /// <summary>
    /// Of a mode's three drawn boards, shows the one of <paramref name="lines"/> lines (9, 13, else 19), hides the
    /// others, and makes it the board in use with a fresh rules model (<see cref="Init"/>).
    /// </summary>
    public void UseBoardOfSize(int lines, GameObject board9, GameObject board13, GameObject board19,
        BoardGuideController guide9, BoardGuideController guide13, BoardGuideController guide19)
    {
        int n = lines == 9 || lines == 13 ? lines : 19;
        board9?.SetActive(n == 9);
        board13?.SetActive(n == 13);
        board19?.SetActive(n == 19);
        UseBoard(n == 9 ? board9 : n == 13 ? board13 : board19, n == 9 ? guide9 : n == 13 ? guide13 : guide19);
        Init(n);
    }

    /// <summary>Empties the board and lays exactly the stones of a page (with their move numbers); none for null.</summary>
    public void ShowPage(BoardPageData page)
    {
        board.Reset();
        if (page != null)
            foreach (var entry in page.stoneList)
            {
                if (!BoardPageData.TryParseEntry(entry, board.Size, out int color, out int r, out int c, out int num)) continue;
                board.PlaceStone(r, c, color, num);
            }
        refreshStones();
    }

    public void Init(int size)
    {
        ProblemManager.Instance?.Initialize();
        board = new Board(size);
        gridList = boardStone != null
            ? boardStone.GetComponentsInChildren<RowGrid>(true).OrderBy(g => g.rowIdx).ToArray()
            : Array.Empty<RowGrid>();
    }

    public void ResetGo()
    {
        turnIdx = -1;
        Wprisoner = Bprisoner = 0;
        ResultBprisoner = ResultWprisoner = 0;
        board?.Reset();
        foreach (var row in gridList) row.Reset();
        hidePointer();
        hidePointerx();
    }

    public void StartGame()
    {
        ResetGo();
        isPlay = true;
    }

    public void hideBoardProgress()
    {
        foreach (var row in gridList)
        {
            for (int c = 0; c < row.stoneList.Count; c++) row.ShowBox(c, 0);
        }
    }

    /// <summary>Shows on every point the stone the rules model holds.</summary>
    public void refreshStones()
    {
        if (board == null) return;
        int n = Math.Min(board.Size, gridList.Length);
        for (int r = 0; r < n; r++)
        {
            var row = gridList[r];
            for (int c = 0; c < board.Size; c++) row.ShowStone(c, board.GetBoardData(r, c).Stone);
        }
    }

    // ---- queries ----

    public int BoardSize => board?.Size ?? 0;
    public GameObject GetBoardStone() => boardStone;
    public RowGrid[] GetGridList() => gridList;
    public int GetTurnIdx() => turnIdx;
    public BoardData GetBoardData(int row, int col) => board.GetBoardData(row, col);
    public int GetAroundCount(int r, int c) => board.GetAroundCount(r, c);

    /// <summary>The enumerator whose name is exactly <paramref name="value"/>; false when there is none.</summary>
    public static bool StringToEnum<T>(string value, out T result) where T : struct, Enum
    {
        result = default;
        if (string.IsNullOrEmpty(value) || !Enum.IsDefined(typeof(T), value)) return false;
        result = Enum.Parse<T>(value, false);
        return true;
    }

    /// <summary>The enumerator whose name is exactly <paramref name="value"/>, or the enumeration's default when none is.</summary>
    public static T StringToEnum<T>(string value) where T : struct, Enum
        => StringToEnum(value, out T result) ? result : default;

    // ---- marks and numbers ----

    public void showPointer(int row, int col)
    {
        if (pointer == null) return;
        var at = PointTransform(row, col);
        if (at == null) return;
        pointer.SetActive(true);
        pointer.transform.position = at.position;
    }

    /// <summary>Shows the cross-shaped mark on a point (the problem mode marks a wrong answer with it).</summary>
    public void showPointerx(int row, int col)
    {
        if (pointerx == null) return;
        var at = PointTransform(row, col);
        if (at == null) return;
        pointerx.SetActive(true);
        pointerx.transform.position = at.position;
    }

    public void hidePointer() => pointer?.SetActive(false);
    public void hidePointerx() => pointerx?.SetActive(false);

    /// <summary>Lays a stone with no display, sound or check (handicap and problem stones).</summary>
    public void ForceSetStone(int row, int col, int turnIdx) => board.PlaceStone(row, col, turnIdx, -1);

    public void saveAndAddBoard() => GameDataManager.Instance.SaveAndAddBoard(board, Bprisoner, Wprisoner, null);

    public void ShowNum(int row, int col) => Row(row)?.ShowNum(col);
    public void HideNum(int row, int col) => Row(row)?.HideNum(col);
    public void SetNum(int row, int col, int num) => Row(row)?.SetNum(col, num);

    public void HideAllNum()
    {
        foreach (var row in gridList)
        {
            for (int c = 0; c < row.stoneList.Count; c++) row.HideNum(c);
        }
    }

    public void ShowAllNum(BoardPageData pageData)
    {
        hidePointer();
        if (pageData == null) return;
        foreach (var entry in pageData.stoneList)
        {
            if (!TryReadEntry(entry, out int r, out int c, out int num)) continue;
            SetNum(r, c, num);
            ShowNum(r, c);
        }
    }

    /// <summary>Numbers of a game that began with <paramref name="bounusStones"/> handicap stones, which carry the first numbers.</summary>
    public void ShowAllNumExcludeBonusStones(BoardPageData pageData, int bounusStones)
    {
        if (pageData == null || pageData.stoneList.Count == 0) return;
        hidePointer();
        foreach (var entry in pageData.stoneList)
        {
            if (!TryReadEntry(entry, out int r, out int c, out int num)) continue;
            if (bounusStones >= 2)
            {
                if (num <= bounusStones) continue;
                num -= bounusStones;
            }
            SetNum(r, c, num);
            ShowNum(r, c);
        }
    }

    public void ShowPagePointer(BoardPageData pageData) => ShowPagePointerExcludeBonusStones(pageData, int.MinValue);

    public void ShowPagePointerExcludeBonusStones(BoardPageData pageData, int bounusStones)
    {
        int bestNum = int.MinValue, bestR = 0, bestC = 0;
        bool found = false;
        if (pageData != null)
        {
            foreach (var entry in pageData.stoneList)
            {
                if (!TryReadEntry(entry, out int r, out int c, out int num)) continue;
                if (num <= bounusStones) continue;
                if (!found || num > bestNum)
                {
                    found = true;
                    bestNum = num;
                    bestR = r;
                    bestC = c;
                }
            }
        }
        showPointer(found ? bestR : 0, found ? bestC : 0);
    }

    /// <summary>
    /// Reads a page entry such as "bD4/17": the point (row index by the page rule for this board's size) and the
    /// move number. Entries that do not read as a point of this board are skipped rather than drawn somewhere wrong.
    /// </summary>
    public bool TryReadEntry(string entry, out int row, out int col, out int num)
    {
        row = col = num = -1;
        if (string.IsNullOrEmpty(entry)) return false;
        int slash = entry.IndexOf('/');
        if (slash < 3) return LogBadEntry(entry);
        if (!int.TryParse(entry.AsSpan(slash + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out num)) return LogBadEntry(entry);
        if (!PointText.TryParse(entry.Substring(1, slash - 1), BoardSize, out row, out col)) return LogBadEntry(entry);
        return true;
    }

    private static bool LogBadEntry(string entry)
    {
        Debug.LogError("board page entry not readable: \"" + entry + "\"");
        return false;
    }

    // ---- input and actions ----

    /// <summary>Called by the board's touch handling: the guide (1 lines, 2 preview stone) goes only onto an empty point.</summary>
    public void ShowBoardGuide(int row, int col, int type)
    {
        if (board == null || boardGuideController == null) return;
        if (row < 0 || col < 0 || row >= board.Size || col >= board.Size) return;
        if (board.GetBoardData(row, col).Stone != (int)StoneData.Empty) return;
        boardGuideController.ShowGuide(row, col, turnIdx, type);
    }

    /// <summary>The confirm button: places the stone on the guide's point for the user's colour.</summary>
    public void OnSetStone(int btIdx)
    {
        var data = GameDataManager.Instance;
        if (data == null || turnIdx != data.userTurn) return;
        if (boardGuideController == null) return;
        var (row, col) = boardGuideController.GetCurrentPosition();
        if (row == -1 || col == -1) return;
        var result = SetStone(row, col, true);
        if (result == null || result.CaptureCount < 0) return;
        boardGuideController.HideGuide();
        PlaySound("stone_move");
        if (btIdx != 0) SetTurnIdx(-turnIdx);
    }

    public void OnOption()
    {
        PlaySound("common_button");
        PopupManager.Instance.Show(PopupType.option, new[] { "" }, null, 0.2f);
    }

    /// <summary>
    /// Makes the screen's back key run the main menu's back action (the top bar's walk back), or this screen's
    /// own back when it has no menu, and applies the handler's first layout settings.
    /// </summary>
    public void FirstCanvasEventSetting()
    {
        if (canvasEvent == null) canvasEvent = GetComponentInParent<CanvasEvent>() ?? GetComponentInChildren<CanvasEvent>(true);
        if (canvasEvent == null) return;
        canvasEvent.QuitAction = () =>
        {
            if (titleController is TitleController menu) menu.HUDOnBack();
            else OnBack();
        };
        canvasEvent.FirstForceSetting();
    }

    // ---- the title screen's demonstration ----

    /// <summary>Plays the demonstration game by itself, one move each 1.1 seconds.</summary>
    public void IntroPlayMode()
    {
        iroIdx = -1;
        GameDataManager.Instance.gameMode = 0;
        GameDataManager.Instance.ResetMove();
        ResetGo();
        hideBoardProgress();
        var problems = ProblemManager.Instance;
        introData = problems != null && !string.IsNullOrEmpty(problems.introProblem) ? problems.LoadIntro() : new List<Vector3Int>();
        if (introData.Count == 0)
        {
            Debug.LogError("no demonstration game to play");
            return;
        }
        if (introRoutine != null) StopRoutine(introRoutine);
        introRoutine = StartRoutine(playIntro());
    }

    public const float IntroMoveSeconds = 1.1f;

    private IEnumerator playIntro()
    {
        while (true)
        {
            iroIdx++;
            if (iroIdx >= introData.Count) yield break;
            var t = introData[iroIdx];
            board.PlaceStone(t.y, t.x, t.z, -1);
            refreshStones();
            if (iroIdx + 1 >= introData.Count) yield break;
            yield return Wait.Seconds(IntroMoveSeconds);
        }
    }

    // ---- helpers ----

    protected RowGrid Row(int row) => row >= 0 && row < gridList.Length ? gridList[row] : null;

    private RectTransform PointTransform(int row, int col) => Row(row)?.GetStone(col);

    protected static void PlaySound(string name) => SoundManager.Instance?.PlaySE(name);

    /// <summary>Asks whether to pay <paramref name="cost"/> coins (the question, the price and the coins held).</summary>
    protected static void askGoldUse(string question, int cost, Action<bool> answer)
    {
        var g = GuideManager.Instance;
        int coins = GameDataManager.Instance.GetItemCount(ItemType.coin);
        PopupManager.Instance.Show(PopupType.GoldUseAsk, new[]
        {
            question, string.Format(g.GetScript("TC73"), Utils.ConvertNumber(cost)), Utils.ConvertNumber(coins), "TC21", "TC22",
        }, answer, PopupManager.DefaultOpenSeconds);
    }

    /// <summary>A score answer read from its body, its missing parts empty; null when it is not one.</summary>
    public static ScoreModel ReadScoreAnswer(string body)
    {
        if (!JsonRecords.TryFromJson<ScoreModel>(body, out var answer) || answer == null)
        {
            Debug.LogWarning("score answer not readable");
            return null;
        }
        answer.diagnostics ??= new DiagnosticsModel();
        answer.probs ??= new List<float>();
        return answer;
    }

    /// <summary>The shop popup over the screen, for a price the player cannot pay; <paramref name="closed"/> runs when
    /// the player closes it.</summary>
    protected void openShop(Action closed = null)
    {
        PopupManager.Instance.Show(PopupType.popupShop, Array.Empty<string>(), _ => closed?.Invoke(), PopupManager.DefaultOpenSeconds);
    }

    /// <summary>The app was paused while this screen is shown: the notice that the game waits for the player, unless
    /// a popup is open or a full-screen advertisement plays (the one home of every board screen's pause notice).</summary>
    protected void showPauseNotice(bool paused, bool advertisementPlays)
    {
        if (!paused || !gameObject.activeInHierarchy) return;
        if (PopupManager.Instance.CurrentPopup != PopupType.none || advertisementPlays) return;
        PopupManager.Instance.Show(PopupType.text, new[] { "TC194", "TC195" }, null, PopupManager.PauseNoticeOpenSeconds);
    }
}
