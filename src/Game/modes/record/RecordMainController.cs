using System.Globalization;
using Platform;

namespace Game;

/// <summary>A two-coloured marker: one look for Black, one for White.</summary>
public class RecordTurnObject : Behaviour
{
    public GameObject blackLook, whiteLook;

    public void SetBlackColor()
    {
        blackLook?.SetActive(true);
        whiteLook?.SetActive(false);
    }

    public void SetWhiteColor()
    {
        blackLook?.SetActive(false);
        whiteLook?.SetActive(true);
    }

    public void SetColor(int color)
    {
        if (color == (int)StoneData.White) SetWhiteColor();
        else SetBlackColor();
    }
}

/// <summary>
/// The replay of a saved game (or of an opened SGF file): step by one or five moves, jump to either end, play on
/// automatically at one move each 1.1 s, show move numbers (handicap stones unnumbered) and coordinates, and buy
/// a judgment of the shown position. Taps on the board place nothing.
/// </summary>
public partial class RecordMainController : ReplayScreen
{
    public static readonly Color text_enable_color = new Color(254 / 255f, 243 / 255f, 217 / 255f, 1f);
    public static readonly Color text_disable_color = new Color(115 / 255f, 99 / 255f, 59 / 255f, 1f);

    public GameObject boardStone9, boardStone13, boardStone19;
    public BoardGuideController boardGuideController9, boardGuideController13, boardGuideController19;
    /// <summary>The coordinates around each board (the boards' own, shown while coordinates are on).</summary>
    public GameObject position9, position13, position19;

    public GameObject recordPanel;
    public GameObject winMark, loseMark;
    public Label dateText, modeText, colorText, scoreText, typeText;
    /// <summary>The player's side and the other side (the engine, or White in a two-player game).</summary>
    public Label userPrisonerText, otherPrisonerText;
    public Label userNameText, otherNameText;
    public RecordTurnObject userTurnObject, otherTurnObject;
    public GameObject userMoveMark, otherMoveMark;
    public GameObject userPassMark, otherPassMark;
    public Label stepText, progressText;
    public Button playButton, pauseButton;
    public Button prevButton, prev5Button, firstButton, nextButton, next5Button, lastButton;
    public Label prevLabel, prev5Label, nextLabel, next5Label;
    public GameObject sequenceOff, sequenceOn, positionOff, positionOn;
    public Button scoreButton;
    public Label scorePriceText;
    public ScoreProgress scoreProgress;
    /// <summary>The judgment's sheet per side (the engine match's count pieces).</summary>
    public CountPanel countPanel;
    public GameObject exportButton;
    /// <summary>The players' names of a game opened from a file.</summary>
    public string importedBlack = "", importedWhite = "";

    public GameDataRecordInfoModel model;
    public bool sequenceMode, positionMode;
    /// <summary>True while the full-screen advertisement of the way out plays.</summary>
    public bool isPlayADs { get => leave.AdPlays; set => leave.AdPlays = value; }
    public float komi;

    /// <summary>Where the screen goes when it is left without the saved-game list (a screen started on its own).</summary>
    public Action onLeave;

    private ReplayLeave leaveImpl;
    /// <summary>The question and the advertisement of the way out (the replays' shared one), made on first use.</summary>
    private ReplayLeave leave => leaveImpl ??= new ReplayLeave(this, HUDUIType.my_record_play, () => menu, () => goBack(true), afterAd);

    GameDataManager data => GameDataManager.Instance;
    public int currentIdx => replay?.Index ?? -1;
    int lines => replay?.Lines ?? 19;
    int color => model?.color ?? (int)StoneData.Black;

    private static TitleController menu => TitleController.Current != null && TitleController.Current.hudController != null ? TitleController.Current : null;

    protected override void Awake()
    {
        base.Awake();
        isPlay = false;
    }

    protected override void OnEnable()
    {
        var m = menu;
        if (m != null)
        {
            titleController = m;
            m.CloseHUD();
            m.SetHUDSetting(HUDUIType.my_record_play, gameObject);
        }
        FirstCanvasEventSetting();
    }

    protected override void OnDestroy() => leaveImpl?.Release();

    protected override void OnApplicationPause(bool paused) => showPauseNotice(paused, isPlayADs);

    /// <summary>The board takes no moves here.</summary>
    public override ResultPlaseStone SetStone(int row, int col, bool showStone) => new ResultPlaseStone { CaptureCount = -2 };

    // ---- set-up ----

    /// <summary>Prepares and starts the replay of <paramref name="record"/>.</summary>
    public void SetData(GameDataRecordInfoModel record)
    {
        stopAuto();
        CancelJudgment(false);
        model = record;
        if (record == null || record.moves == null || record.moves.Count == 0 || !ValidSize(record.size))
        {
            replay = null;
            recordPanel?.SetActive(false);
            // no board: the position and controls of a game replayed before must not stay behind the notice
            boardStone9?.SetActive(false);
            boardStone13?.SetActive(false);
            boardStone19?.SetActive(false);
            refreshStep();
            refreshButtons();
            PopupManager.Instance.Show(PopupType.text, new[] { "TC91" }, null, PopupManager.DefaultOpenSeconds);
            return;
        }
        bool userBlack = record.color != (int)StoneData.White;
        userTurnObject?.SetColor(userBlack ? (int)StoneData.Black : (int)StoneData.White);
        otherTurnObject?.SetColor(userBlack ? (int)StoneData.White : (int)StoneData.Black);
        recordPanel?.SetActive(true);
        komi = record.bonus + 0.5f;
        stopAuto();
        currentJudgementCount = 0;
        int n = NetManager.BoardSizeOf(record.size);
        replay = new ReplayPages(record.moves, n, record.type, (moves, size) => data.GetPageDataFromMoves(moves, size));
        fillRecordPanel(record);
        setToggleLooks();
        playMode();
    }

    public static bool ValidSize(int size) => size >= 0 && size <= 2;

    /// <summary>Replays a game opened from an SGF file (named by its players; it is not a saved game).</summary>
    public void SetImported(ImportedGame game)
    {
        importedBlack = game?.BlackName ?? "";
        importedWhite = game?.WhiteName ?? "";
        SetData(game?.Record);
    }

    /// <summary>The export button: the shown saved game as an SGF file.</summary>
    public void OnExport()
    {
        PlaySound("common_button");
        if (model == null || model.gameMode == RecordSgf.ImportedMode) return;
        RecordFiles.ExportWithNotice(model);
    }

    private void fillRecordPanel(GameDataRecordInfoModel r)
    {
        var g = GuideManager.Instance;
        bool won = RecordTexts.PlayerWon(r) && r.score >= 0;
        // a game from a file has no player of this device: no win or loss, no colour of "mine"
        bool fromFile = r.gameMode == RecordSgf.ImportedMode;
        winMark?.SetActive(won && !fromFile);
        loseMark?.SetActive(!won && !fromFile);
        setText(dateText, RecordTexts.Date(r.date));
        setText(modeText, RecordTexts.Mode(r));
        setText(colorText, fromFile ? "" : string.Format(g.GetScript("TC121"), g.GetScript(r.color == (int)StoneData.White ? "TC29" : "TC28")));
        setText(scoreText, RecordTexts.Score(r.score));
        setText(typeText, RecordTexts.TypeAndKomi(r.type, r.bonus));
        bool twoPlayers = r.gameMode == 3, imported = r.gameMode == RecordSgf.ImportedMode;
        if (imported)
        {
            // names from outside: shown as plain text, never as mark-up
            setText(userNameText, RichText.Escape(importedBlack.Length > 0 ? importedBlack : g.GetScript("TC28")));
            setText(otherNameText, RichText.Escape(importedWhite.Length > 0 ? importedWhite : g.GetScript("TC29")));
        }
        else
        {
            setText(userNameText, g.GetScript(twoPlayers ? "TC2210" : "TC1450"));
            setText(otherNameText, g.GetScript(twoPlayers ? "TC2211" : "TC1451"));
        }
        exportButton?.SetActive(!imported);
    }

    private void playMode()
    {
        isPlayADs = false;
        UseBoardOfSize(lines, boardStone9, boardStone13, boardStone19, boardGuideController9, boardGuideController13, boardGuideController19);
        // numbers start off; coordinates follow the player's choice for every board
        sequenceMode = false;
        positionMode = BoardPrefs.Coordinates;
        setToggleLooks();
        setPrisoners(0, 0);
        userPassMark?.SetActive(false);
        otherPassMark?.SetActive(false);
        userMoveMark?.SetActive(false);
        otherMoveMark?.SetActive(false);
        scoreProgress?.gameObject.SetActive(false);
        boardGuideController?.HideGuide();
        data.gameMode = 4;
        stopAuto();
        hideBoardProgress();
        ResetGo();
        placeStart();
        refreshStep();
        refreshButtons();
        refreshPriceLabel();
    }

    // ---- moving: the base's ----

    /// <summary>Draws the shown page (or the start), its marks, counts and the buttons.</summary>
    protected override void showPage()
    {
        if (stateJudgmentShown) CancelJudgment(false);
        var page = replay.Current;
        if (page == null) placeStart();
        else ShowPage(page);
        hidePointer();
        refreshStep();
        refreshButtons();
    }

    private bool stateJudgmentShown => Judgment.Shown;

    /// <summary>The position before the first move: empty, or the handicap stones (unnumbered).</summary>
    private void placeStart()
    {
        ShowPage(replay?.FirstPage);
        HideAllNum();
        setPrisoners(0, 0);
    }

    // ---- the step display ----

    private void refreshStep()
    {
        setText(stepText, replay?.StepText ?? "0/0");
        userPassMark?.SetActive(false);
        otherPassMark?.SetActive(false);
        userMoveMark?.SetActive(false);
        otherMoveMark?.SetActive(false);
        if (replay == null || replay.Index < 0)
        {
            HideAllNum();
            return;
        }
        bool userMoved = replay.Mover == (color == (int)StoneData.White ? (int)StoneData.White : (int)StoneData.Black);
        (userMoved ? userMoveMark : otherMoveMark)?.SetActive(true);
        showNumbers();
        if (replay.CurrentMove == "") (userMoved ? userPassMark : otherPassMark)?.SetActive(true);
        var page = replay.Current;
        bool userBlack = color != (int)StoneData.White;
        setPrisoners(userBlack ? page.Bprisoner : page.Wprisoner, userBlack ? page.Wprisoner : page.Bprisoner);
    }

    private void showNumbers()
    {
        HideAllNum();
        hidePointer();
        var page = replay?.Current;
        if (page == null) return;
        int bonus = replay.Handicap >= 2 ? replay.Handicap : 0;
        if (sequenceMode) ShowAllNumExcludeBonusStones(page, bonus);
        else if (replay.CurrentMove != "") ShowPagePointerExcludeBonusStones(page, bonus);
    }

    private void setPrisoners(int user, int other)
    {
        setText(userPrisonerText, user.ToString(CultureInfo.CurrentCulture));
        setText(otherPrisonerText, other.ToString(CultureInfo.CurrentCulture));
    }

    // ---- buttons and toggles ----

    public ReplayButtons Buttons => replay?.Buttons(autoPlay) ?? new ReplayButtons(false, true, false, false, false, false, false, false, false);

    protected override void refreshButtons()
    {
        var b = Buttons;
        setButton(playButton, b.Play);
        playButton?.gameObject.SetActive(b.PlayShown);
        pauseButton?.gameObject.SetActive(!b.PlayShown);
        setButton(pauseButton, b.Pause);
        setButton(prevButton, b.Previous, prevLabel);
        setButton(prev5Button, b.PreviousFive, prev5Label);
        setButton(firstButton, b.First);
        setButton(nextButton, b.Next, nextLabel);
        setButton(next5Button, b.NextFive, next5Label);
        setButton(lastButton, b.Last);
        setText(progressText, (replay?.Progress ?? 0).ToString(CultureInfo.InvariantCulture) + "%");
    }

    private static void setButton(Button b, bool on, Label label = null)
    {
        if (b != null) b.interactable = on;
        if (label != null) label.color = on ? text_enable_color : text_disable_color;
    }

    public void OnClickSequence()
    {
        PlaySound("option_button");
        sequenceMode = !sequenceMode;
        setToggleLooks();
        if (replay == null || replay.Index < 0) return;
        showNumbers();
    }

    public void OnClickPosition()
    {
        PlaySound("option_button");
        positionMode = !positionMode;
        // the boards' coordinates follow the player's choice (BoardMarks shows or hides them)
        BoardPrefs.Coordinates = positionMode;
        setToggleLooks();
    }

    private void setToggleLooks()
    {
        sequenceOff?.SetActive(!sequenceMode);
        sequenceOn?.SetActive(sequenceMode);
        positionOff?.SetActive(!positionMode);
        positionOn?.SetActive(positionMode);
    }

    private static void setText(Label label, string text)
    {
        if (label != null) label.text = text;
    }
}
