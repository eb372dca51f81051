using Platform;

namespace Game;

// Undo, the recommended move, saving the finished game, rebuilding a stored match, and leaving.
public partial class PlayWithAIMainController
{
    // ---- undo ----

    /// <summary>The undo button (play button 1): takes back the player's last move and the engine's reply.</summary>
    public void OnTryCancelStone()
    {
        if (!IsUserTurn) return;
        PlaySound("option_button");
        var o = option;
        int handicap = AiMatchRules.HandicapEntries(o.type, o.stone);
        if (data.MoveModel.moves.Count < handicap + 2)
        {
            PopupManager.Instance.Show(PopupType.text, new[] { "TC60" }, null, PopupManager.DefaultOpenSeconds);
            return;
        }
        int cost = CancelPrice;
        if (coins < cost)
        {
            openShop();
            return;
        }
        recommendMoveObject?.SetActive(false);
        setButton(button(RecommendButton), cover(RecommendButton), true);
        buyOnTurn("TC53", cost, null, CancelStone);
    }

    /// <summary>Asks for <paramref name="cost"/> coins with the question <paramref name="askKey"/>; on yes the server
    /// takes them, the continue record counts them (<paramref name="count"/> adds what else it counts) and
    /// <paramref name="bought"/> runs, while it is still the player's turn. A refused payment buys nothing and says so.</summary>
    private void buyOnTurn(string askKey, int cost, Action<ContinueSaveData> count, Action bought)
    {
        askGoldUse(askKey, cost, yes =>
        {
            if (!yes) return;
            data.SetItemModel(ItemType.coin, -cost, "", ok =>
            {
                if (this == null) return;
                if (!ok)
                {
                    PopupManager.Instance.ShowWhenFree(PopupType.text, new[] { "TC2611" }, null);
                    return;
                }
                if (!IsUserTurn) return;
                var record = data.GetContinueSaveData();
                if (record != null)
                {
                    record.GoldSpend += cost;
                    count?.Invoke(record);
                    data.SaveContinueSaveData();
                }
                bought();
            }, null);
        });
    }

    public void CancelStone()
    {
        PlaySound("turn_back");
        data.CancelSaveData();
        var pages = data.GetTmpSaveData();
        var last = pages != null && pages.Count > 0 ? pages[^1] : null;
        layStones(last);
        if (last == null) Bprisoner = Wprisoner = 0;
        ResultBprisoner = ResultWprisoner = 0;
        updatePrisonerCount();
        refreshStones();
        markAfterUndo(last);

        data.SaveMovesCancelData();
        var record = data.GetContinueSaveData();
        if (record != null)
        {
            record.SaveData = new List<string>(data.MoveModel.moves);
            record.UserCount--;
            record.BackCount++;
            data.SaveContinueSaveData();
        }
        int count = data.MoveModel.moves.Count;
        setButton(resultBtn, resultBtnCover, count >= AiMatchRules.ResultEntries(board.Size));
        refreshJudgmentButton();
        AnalyticsManager.Instance.LogEvent("Match_ai_undo");
    }

    // ---- the recommended move ----

    /// <summary>The recommended-move button (play button 4): the engine is asked first, the coins taken only on yes.</summary>
    public void OnRecommendMove()
    {
        if (!IsUserTurn) return;
        if (coins < RecommendPrice)
        {
            openShop();
            return;
        }
        NetManager.Instance.RequestRecommendMove(data.GetMoveList(data.MoveModel.moves), sendRecommendMove, () =>
        {
            // Nothing was charged yet: the coins are taken only after the player has seen the offer.
            if (this != null) PopupManager.Instance.ShowWhenFree(PopupType.text, new[] { "TC2610" }, null);
        }).Within(matchScope);
    }

    public void sendRecommendMove(string jdata)
    {
        if (this == null || !IsUserTurn) return;
        PlaySound("judgment");
        if (!JsonRecords.TryFromJson<MovesResultModel>(jdata, out var answer) || answer == null) answer = new MovesResultModel();
        answer.diagnostics ??= new DiagnosticsModel();
        answer.diagnostics.SortBestTen();
        answer.diagnostics.CheckRequestMovesByBoard(board);
        var list = answer.diagnostics.best_ten;
        string move = list.Count > 0 ? list[0].move : AiMatchRules.EnginePass;
        if (move == AiMatchRules.EnginePass || move == "block" || !Board.TryParsePointText(move, board.Size, out int r, out int c))
        {
            PopupManager.Instance.Show(PopupType.text, new[] { "TC206" }, _ =>
            {
                setButton(button(RecommendButton), cover(RecommendButton), false);
                notHaveRecommendMove = true;
            }, PopupManager.DefaultOpenSeconds);
            return;
        }
        notHaveRecommendMove = false;
        int cost = RecommendPrice;
        buyOnTurn("TC205", cost, record => record.Recommend++, () =>
        {
            showRecommendMark(r, c);
            setButton(button(RecommendButton), cover(RecommendButton), false);
        });
    }

    /// <summary>The point the mark stands on, or (-1, -1) when it is hidden.</summary>
    public (int row, int col) RecommendedPoint { get; private set; } = (-1, -1);

    private void showRecommendMark(int r, int c)
    {
        RecommendedPoint = (r, c);
        if (recommendMoveObject == null) return;
        var at = Row(r)?.GetStone(c);
        if (at == null) return;
        recommendMoveObject.SetActive(true);
        recommendMoveObject.transform.position = at.position;
    }

    // ---- saving the finished game ----

    /// <summary>The save button of the end panel.</summary>
    public void OnTrySaveMyRecord()
    {
        if (isPlay) return;
        PlaySound("option_button");
        int cost = RecordPrice;
        if (coins < cost)
        {
            openShop(refreshSaveTextColor);
            return;
        }
        setButton(saveButton, saveButtonCover, false);
        askGoldUse("TC160", cost, yes =>
        {
            if (!yes)
            {
                setButton(saveButton, saveButtonCover, true);
                return;
            }
            saveThenPay(cost);
        });
    }

    private EscapeBlock saveBlock;

    /// <summary>
    /// The game is stored first and the coins taken once the server holds it, so a save that fails costs nothing
    /// and can be tried again; the back key and the screen wait meanwhile and are freed on every outcome.
    /// </summary>
    private void saveThenPay(int cost)
    {
        saveBlock?.Release();
        saveBlock = Utils.BlockEscape("record save");
        blockCoverObject?.SetActive(true);
        var info = data.MakeRecordInfo(1, saveScoreModel, saveResult);
        // A resignation has no count, but its winner is known: a player who resigned as White lost to Black.
        if (saveScoreModel == null) info.result = saveResult;
        data.SaveRecord(info, true, saved =>
        {
            if (this == null)
            {
                endCallback();
                return;
            }
            if (!saved)
            {
                endCallback();
                setButton(saveButton, saveButtonCover, true);
                PopupManager.Instance.ShowWhenFree(PopupType.yesnoAsk, new[] { "TC2606", "TC21", "TC2604" }, retry =>
                {
                    if (!retry || this == null || coins < cost) return;
                    setButton(saveButton, saveButtonCover, false);
                    saveThenPay(cost);
                });
                return;
            }
            AnalyticsManager.Instance.LogEvent("LogSave");
            var record = data.GetContinueSaveData();
            if (record != null)
            {
                record.ClearData();
                data.SaveContinueSaveData();
            }
            AnalyticsManager.Instance.LogEvent("Match_ai_savegame");
            data.SetItemModel(ItemType.coin, -cost, "", ok =>
            {
                // The game is kept either way; a refused payment only leaves the coins with the player.
                if (!ok) Debug.LogWarning("record saved, its price was refused");
                endCallback();
                refreshSaveTextColor();
            }, endCallback);
        });
    }

    /// <summary>Frees the screen after a save, whatever its outcome.</summary>
    public void endCallback()
    {
        saveBlock?.Release();
        saveBlock = null;
        blockCoverObject?.SetActive(false);
    }

    public void refreshSaveTextColor()
    {
        if (saveButtonText == null) return;
        saveButtonText.color = coins < RecordPrice ? Utils.Item_Red_Color : Utils.Item_Normal_Color;
    }

    // ---- rebuilding a stored match ----

    /// <summary>Empties the rules' board and lays a page's stones on it without move numbers, with the page's
    /// prisoners (none of either without a page: the prisoners are left as they are).</summary>
    private void layStones(BoardPageData page)
    {
        board.Reset();
        if (page == null) return;
        foreach (var entry in page.stoneList)
        {
            if (!BoardPageData.TryParseEntry(entry, board.Size, out int color, out int r, out int c, out _)) continue;
            board.PlaceStone(r, c, color, -1);
        }
        Bprisoner = page.Bprisoner;
        Wprisoner = page.Wprisoner;
    }

    public void RestoreLastPageData()
    {
        var stored = new List<string>(data.GetMovesData());
        if (stored.Count == 0) return;
        var pages = StonePages(stored, data.GetPageDataFromMoves(stored, board.Size));
        layStones(pages.Count > 0 ? pages[^1] : null);
        updatePrisonerCount();
        refreshStones();
        turnIdx = stored.Count % 2 == 1 ? (int)StoneData.White : (int)StoneData.Black;
        var lastMove = stored[^1];
        if (lastMove.Length > 1 && Board.TryParsePointText(lastMove, board.Size, out int pr, out int pc)) showPointer(pr, pc);
        else hidePointer();
        data.ResetMove();
        foreach (var m in stored) data.AddMove(m);
        data.SetTmpSaveData(pages);
        if (stored.Count >= AiMatchRules.ResultEntries(board.Size)) setButton(resultBtn, resultBtnCover, true);
    }

    /// <summary>
    /// The pages of a rebuilt move list as play makes them: one per placed stone, none for a pass, so that an undo
    /// (which drops one page per stone) takes back the same positions after a resume as during play.
    /// </summary>
    public static List<BoardPageData> StonePages(List<string> moves, List<BoardPageData> pages)
    {
        var kept = new List<BoardPageData>();
        int page = 0;
        foreach (var m in moves)
        {
            if (m == AiMatchRules.EnginePass) continue; // the rebuild makes no page for it
            if (page >= pages.Count) break;
            if (!string.IsNullOrEmpty(m)) kept.Add(pages[page]);
            page++;
        }
        return kept;
    }

    // ---- leaving ----

    public override void OnBack()
    {
        if (!turnFlag) return;
        // Ended means counted or resigned (the match record is gone); during the final count the game is not over
        // yet, and leaving then drops its count and reward, so the player is asked as during play.
        if (!isPlay && data.GetContinueSaveData() == null)
        {
            adsEnd();
            return;
        }
        PopupManager.Instance.Show(PopupType.yesnoAsk, new[] { "TC177", "TC21", "TC22" }, yes =>
        {
            if (yes) adsEnd();
        }, PopupManager.DefaultOpenSeconds);
    }

    public void adsEnd()
    {
        // Set before the show: a failure reported while it opens clears it again.
        isPlayADs = true;
        if (InterstitialSession.CanShow && (leaveAd ??= new InterstitialSession(failedAction, rewardAction, logRewardAction)).Show())
        {
            AnalyticsManager.Instance.LogEvent("Match_ai_finishgame");
            return;
        }
        isPlayADs = false;
        goBack();
    }

    private void releaseAdHandlers() => leaveAd?.Release();

    public void rewardAction()
    {
        isPlayADs = false;
        InterstitialSession.CountView(1);
        goBack();
    }

    public void failedAction(string error)
    {
        isPlayADs = false;
        releaseAdHandlers();
        Debug.Log("interstitial failed : " + error);
        PopupManager.Instance.Show(PopupType.text, new[] { "TC58" }, null, PopupManager.DefaultOpenSeconds);
    }

    public void logRewardAction(AdValue value)
    {
        if (leaveAd is { Registered: true }) InterstitialSession.LogPaid(value);
    }

    /// <summary>Where the screen goes when it is left without a title controller (a screen started on its own).</summary>
    public Action onLeave;

    private void goBack()
    {
        // Whatever the match still waits for is of no use once it is left.
        matchScope?.End();
        waitingForEngine = false;
        releaseAdHandlers();
        data.ClearMovesData();
        menu?.HUDMoveContents(HUDUIType.main);
        stopAiTimer();
        if (canReview) StoreReviewManager.IsAlreadyReviewReservation = true;
        if (titleController == null && onLeave != null)
        {
            PlaySound("common_button");
            onLeave();
            return;
        }
        base.OnBack();
    }
}
