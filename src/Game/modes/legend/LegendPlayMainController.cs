using System.Collections;
using Platform;

namespace Game;

/// <summary>
/// The replay of a collection game: its moves on the 19-line board step by step or played on automatically,
/// the commentary shown at its moves, move numbers on or off, the players, prisoners and the game's line of
/// komi, length and result. A game that began with handicap stones starts from them. Taps on the board do nothing.
/// Stepping is the saved-game replay's (<see cref="ReplayPages"/>).
/// </summary>
public class LegendPlayMainController : ReplayScreen
{
    public const int Lines = 19;

    public static readonly Color text_enable_color = new Color(254 / 255f, 243 / 255f, 217 / 255f, 1f);
    public static readonly Color text_disable_color = new Color(115 / 255f, 99 / 255f, 59 / 255f, 1f);

    public GameObject boardStone19;
    public BoardGuideController boardGuideController19;
    public Label whiteNameText, blackNameText, whitePrisonersText, blackPrisonersText;
    public Label infoText, explainText, stepText, titleText;
    public Button playBtn, pauseBtn, prevBtn, prev5Btn, firstBtn, nextBtn, next5Btn, lastBtn;
    public Label prevText, prev5Text, nextText, next5Text;
    public GameObject sequenceOn, sequenceOff;
    public Button scoreButton;
    public Label scorePriceText;
    public ScoreProgress scoreProgress;
    /// <summary>The judgment's sheet per side (the engine match's count pieces).</summary>
    public CountPanel countPanel;

    public bool sequenceMode;
    /// <summary>True while the full-screen advertisement of the way out plays.</summary>
    public bool isPlayADs { get => leave.AdPlays; set => leave.AdPlays = value; }

    /// <summary>The komi a judgment sends and counts with, whatever the game's own.</summary>
    public const float JudgmentKomi = 6.5f;

    private ReplayJudgment judgmentImpl;
    /// <summary>The paid judgment of the shown position (the saved-game replay's), made on first use from the screen's parts.</summary>
    public ReplayJudgment Judgment => judgmentImpl ??= new ReplayJudgment(this, scoreProgress, countPanel, scorePriceText,
        "collection judgment", () => replay, () => JudgmentKomi, endAuto);

    /// <summary>Judgments received since the replay began.</summary>
    public int currentJudgementCount
    {
        get => Judgment.Count;
        set => Judgment.Count = value;
    }
    public Dictionary<int, string> explainDic;
    public List<string> originDatas = new List<string>();

    public LegendPlayInfoModel Game { get; private set; }
    public int currentIdx => replay.Index;

    static ReplayPages pagesOf(List<string> moves, int handicap) =>
        new ReplayPages(moves, Lines, handicap, (m, lines) => GameDataManager.Instance.GetPageDataFromMoves(m, lines));

    bool atStart => replay.Index == -1;

    /// <summary>The record's move number (from 1) of the shown page, the handicap's stones and passes counted.</summary>
    public int RecordMoveNumber => replay.Index < 0 ? 0 : (replay.Handicap > 0 ? 2 * replay.Handicap - 1 : 0) + replay.Index + 1;

    private bool leaving;
    private ReplayLeave leaveImpl;
    /// <summary>The question and the advertisement of the way out (the replays' shared one), made on first use.</summary>
    private ReplayLeave leave => leaveImpl ??= new ReplayLeave(this, HUDUIType.pro_record_main, () => menu, () => goBack(true), afterAd);
    /// <summary>The placement number of this screen's full-screen advertisement.</summary>
    public const int AdPlace = 5;

    TitleController menu => titleController as TitleController ?? TitleController.Current;

    // Never without pages, so the controls can be drawn before a game is given.
    public LegendPlayMainController() => replay = pagesOf(new List<string>(), 0);

    protected override void Awake()
    {
        base.Awake();
        isPlay = false;
    }

    protected override void OnDestroy() => leaveImpl?.Release();

    protected override void OnEnable()
    {
        leaving = false;
        var m = menu;
        if (m != null)
        {
            m.OpenHUD();
            m.SetHUDSetting(HUDUIType.pro_record_main, gameObject);
        }
        FirstCanvasEventSetting();
    }

    protected override void OnApplicationPause(bool paused) => showPauseNotice(paused, isPlayADs);

    /// <summary>Taps on the board place nothing here.</summary>
    public override ResultPlaseStone SetStone(int row, int col, bool showStone) => new ResultPlaseStone { CaptureCount = -2 };

    /// <summary>A tap on the board while the judgment bar is up hides it (the ownership boxes stay until the next step).</summary>
    private bool onBoardTap(int row, int col)
    {
        if (!Judgment.Shown) return false;
        Judgment.HideBar();
        return true;
    }

    // ---- the judgment ----

    /// <summary>The judgment button: the engine's count of the shown position, paid once its answer is in.</summary>
    public void OnTryGetScore() => Judgment.Try();

    public void CancelGetScore() => Judgment.Cancel(true);

    // ---- set-up ----

    /// <summary>Prepares the replay of a game whose <see cref="LegendPlayInfoModel.SetData"/> has run, and starts it.</summary>
    public void SetData(LegendPlayInfoModel model)
    {
        Game = model;
        stopAuto();
        // a pass is "pss" in the record's move names and "" in a move list
        originDatas = (model?.Moves ?? new List<string>()).Select(m => m == Go.SgfLoading.PassMoveName ? "" : m ?? "").ToList();
        replay = pagesOf(originDatas, SetupStones(originDatas, handicapOf(model)));
        currentJudgementCount = 0;

        explainDic = LegendPlayInfoModel.ParseExplain(model?.explain);
        setText(explainText, explainDic == null ? GuideManager.Instance.GetScript("TC149") : "");
        setText(infoText, model?.InfoLine() ?? "");
        setText(titleText, RichText.Escape(model?.contest_title ?? ""));
        setText(whiteNameText, RichText.Escape(model?.white_player ?? ""));
        setText(blackNameText, RichText.Escape(model?.black_player ?? ""));
        setText(whitePrisonersText, "0");
        setText(blackPrisonersText, "0");
        applySequenceLook();
        PlayMode();
    }

    /// <summary>The handicap a replay starts from: the record's HA when its moves begin with that many Black stones
    /// and White passes between them (how the collection writes setup stones), else 0.</summary>
    public static int SetupStones(IReadOnlyList<string> moves, int handicap)
    {
        if (handicap < 2 || moves == null || moves.Count < 2 * handicap) return 0;
        for (int i = 0; i < 2 * handicap - 1; i++)
            if ((i % 2 == 0) != (moves[i].Length > 0)) return 0;
        return handicap;
    }

    /// <summary>The handicap the game's record names (its HA line), 0 without one.</summary>
    static int handicapOf(LegendPlayInfoModel model)
    {
        foreach (var raw in (model?.sgf ?? "").Split('\n'))
        {
            var line = raw.Trim();
            if (!line.StartsWith("HA[", StringComparison.Ordinal)) continue;
            int end = line.IndexOf(']');
            return end > 3 && int.TryParse(line.AsSpan(3, end - 3), out int h) ? Math.Clamp(h, 0, 9) : 0;
        }
        return 0;
    }

    public void PlayMode()
    {
        stopAuto();
        isPlayADs = false;
        boardStone19?.SetActive(true);
        UseBoard(boardStone19, boardGuideController19);
        Init(Lines);
        isPlay = false;
        boardGuideController?.HideGuide();
        GameDataManager.Instance.gameMode = 4;
        replay.GoTo(-1);
        Judgment.Cancel(false);
        var stones = boardStone19 != null ? boardStone19.GetComponentInChildren<StonesController>(true) : null;
        if (stones != null) stones.countTap = onBoardTap;
        drawPage();
        refreshButtons();
        Judgment.RefreshPrice();
    }

    // ---- moving: the base's ----

    protected override void showPage()
    {
        drawPage();
        refreshButtons();
    }

    public void OnClickSequence()
    {
        PlaySound("option_button");
        sequenceMode = !sequenceMode;
        applySequenceLook();
        if (!atStart) showNumbers(replay.Current);
    }

    private void applySequenceLook()
    {
        sequenceOn?.SetActive(sequenceMode);
        sequenceOff?.SetActive(!sequenceMode);
    }

    // ---- drawing ----

    /// <summary>The shown page's stones, numbers or last-move mark, prisoners, step text and commentary.</summary>
    private void drawPage()
    {
        // a step leaves the judged position: its judgment (or the answer on its way) goes
        if (Judgment.Shown || GameDataManager.Instance.ShowedProgress) Judgment.Cancel(false);
        board.Reset();
        foreach (var row in gridList) row.Reset();
        var page = atStart ? replay.FirstPage : replay.Current;
        if (page != null)
        {
            foreach (var entry in page.stoneList)
                if (BoardPageData.TryParseEntry(entry, Lines, out int color, out int r, out int c, out int num))
                    board.PlaceStone(r, c, color, num);
        }
        refreshStones();
        HideAllNum();
        hidePointer();
        setText(stepText, replay.StepText);
        if (atStart)
        {
            setText(whitePrisonersText, "0");
            setText(blackPrisonersText, "0");
        }
        else
        {
            showNumbers(replay.Current);
            setText(whitePrisonersText, replay.Current.Wprisoner.ToString(System.Globalization.CultureInfo.InvariantCulture));
            setText(blackPrisonersText, replay.Current.Bprisoner.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        refreshExplain();
    }

    private void showNumbers(BoardPageData page)
    {
        int bonus = replay.Handicap;
        if (sequenceMode) ShowAllNumExcludeBonusStones(page, bonus);
        else
        {
            HideAllNum();
            var move = replay.CurrentMove;
            if (!string.IsNullOrEmpty(move) && board.TryParsePointText(move, out int r, out int c)) showPointer(r, c);
            else hidePointer();
        }
    }

    /// <summary>The commentary of the shown move; a move without any empties the line.</summary>
    private void refreshExplain()
    {
        if (explainDic == null) return;
        if (atStart || !explainDic.TryGetValue(RecordMoveNumber, out var text))
        {
            setText(explainText, "");
            return;
        }
        if (text.Length > 5) setText(explainText, RichText.Escape(text));
    }

    protected override void refreshButtons()
    {
        var s = replay.Buttons(autoPlay);
        setButton(playBtn, s.Play, null);
        playBtn?.gameObject.SetActive(s.PlayShown);
        pauseBtn?.gameObject.SetActive(!s.PlayShown);
        setButton(pauseBtn, s.Pause, null);
        setButton(prevBtn, s.Previous, prevText);
        setButton(prev5Btn, s.PreviousFive, prev5Text);
        setButton(firstBtn, s.First, null);
        setButton(nextBtn, s.Next, nextText);
        setButton(next5Btn, s.NextFive, next5Text);
        setButton(lastBtn, s.Last, null);
        if (atStart) hidePointer();
    }

    private static void setButton(Button b, bool on, Label label)
    {
        if (b != null) b.interactable = on;
        if (label != null) label.color = on ? text_enable_color : text_disable_color;
    }

    private static void setText(Label l, string text)
    {
        if (l != null) l.text = text;
    }

    // ---- leaving ----

    public override void OnBack()
    {
        if (leaving || isPlayADs) return;
        PlaySound("common_button");
        leave.Ask();
    }

    // the advertisement of the way out was watched
    private void afterAd()
    {
        InterstitialSession.CountView(AdPlace, currentJudgementCount);
        AnalyticsManager.Instance.LogEvent("Matchlog_back_ad", "log_prob", Game?.contest_key ?? "");
        goBack(false);
    }

    private void goBack(bool count)
    {
        leaving = true;
        leave.Release();
        endAuto();
        Judgment.Cancel(false);
        var store = GameDataManager.Instance;
        if (count && currentJudgementCount > 0)
        {
            var log = store.CurrentDataModel?.GetItemAndLogInfoModel();
            if (log != null)
            {
                log.acc_judgement_count += currentJudgementCount;
                store.StoreAndSave(GameDataType.item_data, log);
            }
        }
        if (currentJudgementCount > 0 && Game != null)
        {
            AnalyticsManager.Instance.SendRecordResult(Game.contest_key, currentJudgementCount);
            currentJudgementCount = 0;
        }
        store.gameMode = 0;
        store.SetOnActivate(null, NeedToActivateFlag.needToLegendPlayActivate);
        StartRoutine(hideNextFrame());
    }

    private IEnumerator hideNextFrame()
    {
        yield return null;
        var list = GameDataManager.Instance.legendPlayTitleController;
        if (list != null && !list.gameObject.activeSelf) list.gameObject.SetActive(true);
        gameObject.SetActive(false);
    }
}
