using System.Collections;
using Platform;

namespace Game;

/// <summary>
/// The solving screen: fetches the problem, sets it up on the 19-line board zoomed onto its corner, judges each
/// move against the answer tree, plays the tree's reply, takes a life for a wrong move, and sells extra lives and
/// hints. A first move outside the tree is put to the server's reading before it costs a life. The end of a
/// line (stars, progress, reward, leaving) is in the other half of this class.
/// </summary>
public partial class VitalMainController : MainController
{
    public const float ReplySeconds = 0.6f, AfterReplySeconds = 1.1f;
    public const float Zoom = 1.65f;
    public const string DefaultPriceKey = "coin";
    public const int DefaultPrice = 100;

    /// <summary>Longest wait for the server's reading of a move outside the tree; then the tree's verdict stands.</summary>
    public static float OwlCheckSeconds = 8f;

    public int currentDifficulty = 1, currentDetail = 1, currentStage = 1, currentStageNumber = 1;
    public int addHintCount, addLifeCount;
    public bool canReview, isPlayADs;
    public GameDataVitalModel model;
    public VitalQuestionModel questionModel;

    public GameObject boardStone19;
    public BoardGuideController boardGuideController19;
    /// <summary>The board's movable anchor (its container is the board area).</summary>
    public RectTransform boardAnchor;
    public GameObject vitalObjects;
    public GameObject[] lifeOnInfos = Array.Empty<GameObject>();
    public GameObject[] lifeOffInfos = Array.Empty<GameObject>();
    public Label descriptionText, alertText;
    public GameObject endObject;
    public Label endResultText, endRewardText;
    public Label lifeCoinText, hintCoinText;
    public GameObject hintObject;
    public Button vitaConfirmBtn, addLifeBtn, hintBtn, backBtn, optionBtn;
    public GameObject hintBtnCover;
    public GameObject coverObject;
    /// <summary>The notice shown while a problem cannot be shown (its file could not be read).</summary>
    public Label problemNotice;

    /// <summary>The entry's price, paid once the problem stands on the board; null once paid (or for a retry).</summary>
    public (string key, int count)? entryPrice;

    /// <summary>The corner the board is zoomed onto, or null.</summary>
    public VitalPosition? ZoomCorner { get; private set; }

    /// <summary>Raised when a fetched problem's stones stand on the board (the benchmark times it).</summary>
    public static Action ProblemShown;

    private Routine seq1, seq2;
    private EscapeBlock escapeBlock;

    /// <summary>Holds the back key while a life change or a save of this screen is on its way.</summary>
    private void blockBack()
    {
        escapeBlock?.Release();
        escapeBlock = Utils.BlockEscape("problem screen");
    }

    private void unblockBack()
    {
        escapeBlock?.Release();
        escapeBlock = null;
    }
    private Routine owlWait;
    private int owlGeneration;
    private bool owlAsking;

    GameDataManager data => GameDataManager.Instance;
    ProblemManager problems => ProblemManager.Instance;
    private static TitleController menu => TitleController.Current != null && TitleController.Current.hudController != null ? TitleController.Current : null;

    public int Lives => data.GetItemCount(ItemType.life);

    /// <summary>True while the player may place a stone.</summary>
    public bool IsUserTurn => isPlay && turnIdx == data.userTurn && !owlAsking && (coverObject == null || !coverObject.activeSelf);

    /// <summary>True while the server's reading of a move outside the tree is awaited.</summary>
    public bool OwlAsking => owlAsking;

    protected override void OnEnable()
    {
        coverObject?.SetActive(false);
        hintBtnCover?.SetActive(false);
        if (hintBtn != null) hintBtn.interactable = true;
        var m = menu;
        if (m != null)
        {
            titleController = m.vital_listController ?? m;
            m.CloseHUD();
            m.SetHUDSetting(HUDUIType.vital_main, gameObject);
        }
        FirstCanvasEventSetting();
    }

    protected override void OnDisable()
    {
        stopSeq();
        cancelOwl();
        unblockBack();
    }

    protected override void OnApplicationPause(bool paused) => showPauseNotice(paused, isPlayADs);

    // ---- fetching ----

    public void SetVitalModel(int difficulty, int detail, int stage, GameDataVitalModel record)
    {
        currentDifficulty = difficulty;
        currentDetail = detail;
        currentStage = stage;
        model = record;
        currentStageNumber = VitalProgress.StageNumber(stage, detail, data.GetVitalMaxDetailQuestionsCount(difficulty, detail));
    }

    public static string LevelName(int difficulty) => difficulty switch { 1 => "easy", 2 => "normal", _ => "hard" };

    public void SetStage()
    {
        vitalObjects?.SetActive(false);
        problemNotice?.gameObject.SetActive(false);
        questionModel = null;
        NetManager.Instance.RequestGetVitalQuestion(LevelName(currentDifficulty), currentStageNumber, data.LanguageStringUseInServer(), body =>
        {
            if (this == null || !gameObject.activeInHierarchy) return;
            if (!JsonRecords.TryFromJson<VitalQuestionModel>(body, out var answer) || answer == null || answer.result_code != 1 || answer.data == null)
            {
                unreadable();
                return;
            }
            questionModel = answer;
            vitalObjects?.SetActive(true);
            UIRefresh();
            if (!SgfPlayMode()) return;
            ProblemShown?.Invoke();
            payEntry();
        }, () =>
        {
            // No problem came (an answer that is not a record, or none at all: then the network notice is up and
            // the title takes over): say so; nothing was paid.
            if (this == null) return;
            unreadable();
        });
    }

    /// <summary>
    /// The entry's heart, paid now that the problem stands on the board, then the lives filled up to three (the
    /// server fills them once per paid entry). The board is covered until both are answered; a refused payment
    /// leaves the problem with a notice and nothing taken.
    /// </summary>
    private void payEntry()
    {
        if (entryPrice is not { } price) return;
        entryPrice = null;
        var type = Utils.GetItemType(price.key);
        int before = data.GetItemCount(type);
        coverObject?.SetActive(true);
        blockBack();
        void release()
        {
            if (this == null) return;
            unblockBack();
            coverObject?.SetActive(false);
            UIRefresh();
        }
        void refused()
        {
            if (this == null) return;
            release();
            PopupManager.Instance.Show(PopupType.text, new[] { "TC2101" }, _ => { if (this != null) goBack(); }, PopupManager.DefaultOpenSeconds);
        }
        data.SetItemModel(type, -price.count, "", ProblemStartGrant, ok =>
        {
            if (this == null) return;
            if (!ok) { refused(); return; }
            if (type == ItemType.heart) data.SetHeartData(before, -price.count);
            // logged once the heart is spent: a problem that could not be shown, or a refused payment, spent none
            AnalyticsManager.Instance.LogEvent("Quiz_enter_spendheart", "gameno", currentStageNumber);
            int lives = Lives;
            if (lives >= VitalListController.FullLives) { release(); return; }
            data.SetItemModel(ItemType.life, VitalListController.FullLives - lives, "Vital - Add heart", ProblemLivesGrant,
                _ => release(), release);
        }, refused);
    }

    public static ItemGrant ProblemStartGrant => new ItemGrant { reason = "problem_start" };
    public static ItemGrant ProblemLivesGrant => new ItemGrant { reason = "problem_lives" };
    public static ItemGrant LifeBuyGrant => new ItemGrant { reason = "life_buy" };

    /// <summary>A problem that cannot be shown: a clear notice, and the heart paid for it back.</summary>
    private void unreadable()
    {
        isPlay = false;
        vitalObjects?.SetActive(false);
        if (problemNotice != null)
        {
            problemNotice.text = GuideManager.Instance.GetScript("TC2100");
            problemNotice.gameObject.SetActive(true);
        }
        // nothing was paid: the entry is paid only once the problem stands on the board
        entryPrice = null;
        PopupManager.Instance.Show(PopupType.text, new[] { "TC2100" }, null, PopupManager.DefaultOpenSeconds);
    }

    // ---- set-up ----

    /// <summary>Sets the fetched problem up on the board; false (with the notice) when its text cannot be read.</summary>
    public bool SgfPlayMode()
    {
        AnalyticsManager.Instance.LogEvent("Quiz_enter", "gameno", currentStageNumber);
        isPlayADs = false;
        addHintCount = addLifeCount = 0;
        canReview = false;
        coverObject?.SetActive(false);
        setText(alertText, "");
        setText(endResultText, "");
        setText(endRewardText, "");
        endObject?.SetActive(false);
        hintObject?.SetActive(false);
        stopSeq();

        playedLine.Clear();
        UseBoard(boardStone19, boardGuideController19);
        Init(19);
        boardGuideController?.HideGuide();
        data.gameMode = 2;
        data.ResetMove();
        ResetGo();
        hideBoardProgress();

        List<Vector3Int> stones;
        try
        {
            stones = problems.RefreshProblem(questionModel?.data?.sgf ?? "");
        }
        catch (SgfParseException e)
        {
            Debug.LogWarning("problem " + currentStageNumber + " unreadable: " + e.Message);
            unreadable();
            return false;
        }
        int solver = problems.GetCurrentStoneType();
        if (solver == 0 || stones.Count == 0)
        {
            unreadable();
            return false;
        }
        vitaConfirmBtn?.gameObject.SetActive(true);
        if (vitaConfirmBtn != null) vitaConfirmBtn.interactable = true;
        isPlay = true;
        SetTurnIdx(solver);
        data.userTurn = solver;

        foreach (var s in stones) ForceSetStone(s.y, s.x, s.z);
        ZoomCorner = VitalProgress.Corner(stones);
        applyZoom(ZoomCorner);
        refreshStones();
        setButtons(true, true, true);
        return true;
    }

    private void applyZoom(VitalPosition? corner)
    {
        if (boardAnchor == null) return;
        var parent = boardAnchor.parent;
        var area = parent != null ? parent.rect.size : new Vector2(1080, 1080);
        // The zoomed board's corner sits on the container's corner (the board's own margin stays visible).
        var size = boardAnchor.sizeDelta * Zoom;
        float ox = (size.x - area.x) / 2, oy = (size.y - area.y) / 2;
        switch (corner)
        {
            case VitalPosition.lefttop: place(ox, -oy); break;
            case VitalPosition.rightop: place(-ox, -oy); break;
            case VitalPosition.leftdown: place(ox, oy); break;
            case VitalPosition.rightdown: place(-ox, oy); break;
            default:
                boardAnchor.localScale = Vector2.one;
                boardAnchor.anchoredPosition = Vector2.zero;
                return;
        }
        void place(float x, float y)
        {
            boardAnchor.localScale = new Vector2(Zoom, Zoom);
            boardAnchor.anchoredPosition = new Vector2(x, y);
        }
    }

    // ---- judging ----

    public override ResultPlaseStone SetStone(int row, int col, bool showStone)
    {
        var result = new ResultPlaseStone { CaptureCount = -3 };
        setText(alertText, "");
        if (data.ShowedProgress) { hideBoardProgress(); data.ShowedProgress = false; }
        hintObject?.SetActive(false);
        if (!isPlay || owlAsking || problems.GetCurrentStoneType() == 0) return result;
        boardGuideController?.HideGuide();

        bool firstMove = problems.CorrectTree == 0 && problems.CurrentDepthIdx == 0;
        int verdict = problems.CheckCorrect(row, col);
        if (verdict == 3)
        {
            if (firstMove && board.GetBoardData(row, col).Stone == 0 && data.CurrentDataModel != null)
                askReading(row, col);
            else
                wrongPosition(row, col);
            return result;
        }
        placeJudged(row, col, verdict == 1);
        return result;
    }

    /// <summary>A move outside the tree: a cross, one life, and the same position again while lives are left.</summary>
    private void wrongPosition(int row, int col)
    {
        PlaySound("false_set_stone");
        if (board.GetBoardData(row, col).Stone == 0) showPointerx(row, col);
        blockBack();
        coverObject?.SetActive(true);
        data.SetItemModel(ItemType.life, -1, "Vital - Wrong pos", _ => afterWrongPosition(), afterWrongPosition);
    }

    private void afterWrongPosition()
    {
        if (this == null) return;
        unblockBack();
        coverObject?.SetActive(false);
        UIRefresh();
        if (Lives > 0) return;
        isPlay = false;
        PlaySound("false_question");
        refreshModel();
        UIRefresh();
        setText(alertText, GuideManager.Instance.GetScript("TC106"));
        setText(endResultText, GuideManager.Instance.GetScript("TC104"));
        endRewardText?.gameObject.SetActive(false);
        save(() => checkLastStage());
    }

    /// <summary>Places a move the tree knows (the correct one or a known wrong one) and starts the reply.</summary>
    /// <summary>The solver's moves of this attempt as the tree holds them (SGF letters), for the solved-line check.</summary>
    public readonly List<string> playedLine = new List<string>();

    private void placeJudged(int row, int col, bool correct)
    {
        playedLine.Add(new string(new[] { SgfParser.IntToChar(col), SgfParser.IntToChar(row) }));
        hidePointerx();
        ForceSetStone(row, col, data.userTurn);
        refreshStones();
        SetTurnIdx(-data.userTurn);
        if (!correct) setHint(false);
        bool first = problems.CurrentDepthIdx == 1;

        if (problems.GetCurrentChildLength() == 0)
        {
            showPointer(row, col);
            lineEndCheck();
            return;
        }
        PlaySound("stone_move");
        if (correct)
        {
            if (first)
            {
                PlaySound("true_tree");
                setText(alertText, GuideManager.Instance.GetScript("TC102"));
            }
            setButtons(life: false, hint: false, back: false);
        }
        else if (first)
        {
            PlaySound("false_tree");
            setText(alertText, GuideManager.Instance.GetScript("TC103"));
            setLife(false);
            setBack(false);
        }
        showPointer(row, col);
        if (seq1 != null) StopRoutine(seq1);
        seq1 = StartRoutine(reply(correct, first));
    }

    private IEnumerator reply(bool correct, bool first)
    {
        yield return Wait.RealSeconds(ReplySeconds);
        seq1 = null;
        var p = problems.GetCurrentStoneValue();
        problems.NextDepth();
        PlaySound("stone_move");
        if (p.x >= 0 && p.y >= 0)
        {
            board.PlaceStone(p.y, p.x, -data.userTurn, -1);
            refreshStones();
            showPointer(p.y, p.x);
        }
        if (!correct && !first) setLife(false);
        if (seq2 != null) StopRoutine(seq2);
        seq2 = StartRoutine(afterReply(correct, first));
    }

    private IEnumerator afterReply(bool correct, bool first)
    {
        yield return Wait.RealSeconds(AfterReplySeconds);
        seq2 = null;
        if (correct) setButtons(true, true, true);
        else if (first) { setLife(true); setBack(true); }
        else setLife(true);
        lineEndCheck();
    }

    private void stopSeq()
    {
        if (seq1 != null) StopRoutine(seq1);
        if (seq2 != null) StopRoutine(seq2);
        seq1 = seq2 = null;
    }

    // ---- "this works too": the server's reading of a first move outside the tree ----

    private void askReading(int row, int col)
    {
        owlAsking = true;
        int generation = ++owlGeneration;
        coverObject?.SetActive(true);
        string point = new string(new[] { SgfParser.IntToChar(col), SgfParser.IntToChar(row) });
        bool done = false;
        void finish(VitalCheckModel answer)
        {
            if (done || generation != owlGeneration || this == null) return;
            done = true;
            if (owlWait != null) StopRoutine(owlWait);
            owlWait = null;
            owlAsking = false;
            coverObject?.SetActive(false);
            if (!isPlay) return;
            if (answer != null && answer.result_code == 1 && answer.works) worksToo();
            else wrongPosition(row, col);
        }
        NetManager.Instance.RequestVitalCheck(LevelName(currentDifficulty), currentStageNumber, point,
            body => finish(JsonRecords.TryFromJson<VitalCheckModel>(body, out var m) ? m : null), () => finish(null));
        owlWait = StartRoutine(owlTimeout(() => finish(null)));
    }

    private IEnumerator owlTimeout(Action onTimeout)
    {
        yield return Wait.RealSeconds(OwlCheckSeconds);
        owlWait = null;
        onTimeout();
    }

    private void cancelOwl()
    {
        owlGeneration++;
        if (owlWait != null) StopRoutine(owlWait);
        owlWait = null;
        if (owlAsking) coverObject?.SetActive(false);
        owlAsking = false;
    }

    /// <summary>The move works too: no life; the tree's own first move is shown and the line goes on from it.</summary>
    private void worksToo()
    {
        PopupManager.Instance.ShowSimpleAlert(GuideManager.Instance.GetScript("TC2102"), false);
        var p = problems.GetCurrentStoneValue();
        if (p.x < 0) return;
        problems.CheckCorrect(p.y, p.x);
        placeJudged(p.y, p.x, true);
        setText(alertText, GuideManager.Instance.GetScript("TC2102"));
    }

    // ---- hearts, prices, lives and hints ----

    public void UIRefresh()
    {
        int lives = Lives;
        for (int i = 0; i < lifeOnInfos.Length; i++)
        {
            var icon = lifeOnInfos[i];
            if (icon == null) continue;
            if (i < lives) { icon.SetActive(true); var img = icon.GetComponent<Image>(); if (img != null) img.color = Color.white; }
            else if (icon.activeSelf) StartRoutine(blinkOut(icon));
        }
        setText(descriptionText, questionModel?.data?.question ?? "");
        refreshPrices();
    }

    private IEnumerator blinkOut(GameObject icon)
    {
        var img = icon.GetComponent<Image>();
        var white = Color.white;
        var clear = new Color(1, 1, 1, 0);
        foreach (var c in new[] { clear, white, clear, white })
        {
            if (img != null) img.color = c;
            yield return Wait.RealSeconds(0.1f);
        }
        if (Lives <= Array.IndexOf(lifeOnInfos, icon)) icon.SetActive(false);
    }

    private (string key, int count) lifePrice()
    {
        var t = data.COMMON_TEMPLATE_DATA;
        return t != null && !string.IsNullOrEmpty(t.VITAL_HEART_COST_KEY) ? (t.VITAL_HEART_COST_KEY, t.VITAL_HEART_COST_COUNT) : (DefaultPriceKey, DefaultPrice);
    }

    private (string key, int count) hintPrice()
    {
        var t = data.COMMON_TEMPLATE_DATA;
        return t != null && !string.IsNullOrEmpty(t.VITAL_HINT_COST_KEY) ? (t.VITAL_HINT_COST_KEY, t.VITAL_HINT_COST_COUNT) : (DefaultPriceKey, DefaultPrice);
    }

    private void refreshPrices()
    {
        int coins = data.GetItemCount(ItemType.coin);
        void label(Label l, int price)
        {
            if (l == null) return;
            l.text = Utils.ConvertNumber(price);
            l.color = coins < price ? Utils.Item_Red_Color : Utils.Item_Normal_Color;
        }
        label(lifeCoinText, lifePrice().count);
        label(hintCoinText, hintPrice().count);
    }

    public void OnClickLife()
    {
        PlaySound("option_button");
        if (Lives >= lifeOnInfos.Length) return;
        coverObject?.SetActive(true);
        var (key, price) = lifePrice();
        if (data.GetItemCount(key) < price)
        {
            openShopPopup();
            return;
        }
        var g = GuideManager.Instance;
        PopupManager.Instance.Show(PopupType.GoldUseAsk, new[] { "TC122", string.Format(g.GetScript("TC73"), price),
            Utils.ConvertNumber(data.GetItemCount(ItemType.coin)), "TC21", "TC22" }, yes =>
        {
            if (this == null) return;
            if (!yes) { coverObject?.SetActive(false); return; }
            // the life and its price in one request: nothing is paid when either is refused
            data.SetItemModel(ItemType.life, 1, "Vital - Add Life", LifeBuyGrant, ok =>
            {
                if (this == null) return;
                if (ok) addLifeCount++;
                UIRefresh();
                coverObject?.SetActive(false);
            }, () =>
            {
                if (this == null) return;
                UIRefresh();
                coverObject?.SetActive(false);
            });
        }, PopupManager.DefaultOpenSeconds);
    }

    public void OnClickHint()
    {
        PlaySound("option_button");
        if (problems.CorrectTree == 2 || !isPlay) return;
        coverObject?.SetActive(true);
        var (key, price) = hintPrice();
        if (data.GetItemCount(key) < price)
        {
            openShopPopup();
            return;
        }
        var g = GuideManager.Instance;
        PopupManager.Instance.Show(PopupType.GoldUseAsk, new[] { "TC123", string.Format(g.GetScript("TC73"), price),
            Utils.ConvertNumber(data.GetItemCount(ItemType.coin)), "TC21", "TC22" }, yes =>
        {
            if (this == null) return;
            if (!yes) { coverObject?.SetActive(false); return; }
            data.SetItemModel(key, -price, "", ok =>
            {
                if (this == null) return;
                UIRefresh();
                coverObject?.SetActive(false);
                if (!ok) return;
                AnalyticsManager.Instance.LogEvent("Quiz_hint", "gameno", currentStageNumber);
                addHintCount++;
                if (problems.GetHint(out int r, out int c)) showHint(r, c);
            }, () =>
            {
                if (this == null) return;
                UIRefresh();
                coverObject?.SetActive(false);
            });
        }, PopupManager.DefaultOpenSeconds);
    }

    private void showHint(int row, int col)
    {
        PlaySound("judgment");
        var point = Row(row)?.stoneList.ElementAtOrDefault(col);
        if (hintObject == null || point == null) return;
        hintObject.transform.SetParent(point.gameObject.transform);
        hintObject.transform.Place(0.5f, 0.5f, 0, 0, hintObject.transform.sizeDelta.x, hintObject.transform.sizeDelta.y);
        hintObject.SetActive(true);
    }

    /// <summary>Too few coins: the shop popup; the blocker goes when it closes.</summary>
    private void openShopPopup()
    {
        PopupManager.Instance.Show(PopupType.popupShop, new[] { "" }, _ => { if (this != null) { refreshPrices(); coverObject?.SetActive(false); } }, PopupManager.DefaultOpenSeconds);
    }

    // ---- buttons ----

    private void setButtons(bool life, bool hint, bool back)
    {
        setLife(life);
        setHint(hint);
        setBack(back);
    }

    private void setLife(bool on) { if (addLifeBtn != null) addLifeBtn.interactable = on; }

    private void setHint(bool on)
    {
        if (!on || problems.CorrectTree == 2)
        {
            if (hintBtn != null) hintBtn.interactable = false;
            hintBtnCover?.SetActive(true);
            return;
        }
        if (hintBtn != null) hintBtn.interactable = true;
        hintBtnCover?.SetActive(false);
    }

    private void setBack(bool on)
    {
        if (backBtn != null) backBtn.interactable = on;
        if (optionBtn != null) optionBtn.interactable = on;
    }

    private static void setText(Label l, string text)
    {
        if (l != null) l.text = (text ?? "").Replace("\n", " ");
    }
}
