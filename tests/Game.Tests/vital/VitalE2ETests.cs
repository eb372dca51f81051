/*
 * Plays the problem mode from catalogue to end panel in a headless game that talks to a running
 * server. A test opens a VitalSession, sets the purse with SetItem, opens a set with OpenSet,
 * enters a problem with Enter, then plays moves and pumps frames until the awaited state appears.
 * Results are read from the screens, the local store, the recorded requests and the analytics
 * events. The server is shared by the class, and Prefs and several static switches outlive a
 * session, so tests read such values first or put them back afterwards.
 */
using Game;
using Game.Tests.E2E;
using Platform;

namespace Game.Tests.Vital;

/// <summary>The problem mode in the headless game against the real server, its seed problems and GNU Go.</summary>
public sealed class VitalE2ETests : IClassFixture<ServerFixture>
{
    /// <summary>
    /// xUnit builds one fixture for the class and passes it to each test's new instance, so what
    /// one test stores on the server is still there for the next.
    /// </summary>
    readonly ServerFixture server;
    public VitalE2ETests(ServerFixture server) => this.server = server;

    /// <summary>
    /// Builds a catalogue for one difficulty with one file list per set. Sets are numbered from 1,
    /// so files[0] becomes set 1.
    /// </summary>
    static Dictionary<int, VitalTemplateData> sets(params string[][] files)
    {
        var d = new Dictionary<int, VitalTemplateData>();
        for (int i = 0; i < files.Length; i++) d[i + 1] = new VitalTemplateData(i + 1, files[i].ToList());
        return d;
    }

    [Fact]
    public void ASetWhoseStringIs333ShowsNineOfNineAndTheCompleteLookOnBothScreens()
    {
        using var s = new VitalSession(server);
        s.Store.dicVitalTemplateData[1] = sets(new[] { "easy_0001.sgf", "easy_0002.sgf", "easy_0003.sgf" }, new[] { "easy_0004.sgf", "easy_0005.sgf", "easy_0006.sgf" });
        // Each string belongs to one set and each character to one problem: 333 is 3 + 3 + 3 = 9
        // of 9 stars, and 1x2 is 1 + 0 + 2 = 3.
        s.Store.SyncData(GameDataType.vital_data_1, JsonRecords.ToJson(new GameDataVitalModel { difficulty = 1, star_counts = new List<string> { "333", "1x2" } }));

        s.Menu.OnVital();
        s.Game.Frame();
        var cells = s.Title.pageContents[0].gameObject.GetComponentsInChildren<VitalTitleController.Grid>();
        Assert.Equal(2, cells.Length);
        Assert.Equal("9/9", cells[0].starText.text);
        Assert.Equal("Beginner I", cells[0].titleText.text);
        Assert.True(cells[0].completeBackground.activeSelf && cells[0].completeMark.activeSelf);
        Assert.False(cells[0].normalBackground.activeSelf);
        // a stray character counts 0
        Assert.Equal("3/9", cells[1].starText.text);
        Assert.False(cells[1].completeMark.activeSelf);

        s.Tap(VitalSession.TitleCanvas + "/safeArea/page0/Content/set1");
        s.Game.Frame();
        Assert.Equal("Beginner I <color=#FFC15B>(9/9)</color>", s.List.titleText.text);
        Assert.True(s.List.completeBackground.activeSelf);
        // The list has more cells than this set has problems; the unused ones are inactive and
        // must be filtered out before counting.
        var shown = s.List.grids.Where(g => g.gameObject.activeSelf).ToList();
        Assert.Equal(3, shown.Count);
        Assert.All(shown, g => Assert.Equal(3, g.StarCount));
        Assert.All(shown, g => Assert.False(g.costMark.activeSelf));
        Assert.Equal("easy_0002.sgf", shown[1].Name);
        Assert.NotNull(shown[1].thumbnail.sprite);
        Assert.Equal(HUDUIType.vital_list, s.Menu.hudController.currentType);

        // back: the list, then the catalogue on the same tab
        s.Game.Host.Back();
        s.Game.Frame();
        Assert.True(s.Title.gameObject.activeSelf);
        Assert.Equal(0, s.Title.currentTab);
    }

    [Fact]
    public void TheFirstVisitOfASetScrollsToTheTopAndTheNextRestoresWhereThePlayerLeft()
    {
        using var s = new VitalSession(server);
        // Prefs outlive a session, so an entry left from before would turn this into a second
        // visit. The key is made of the difficulty and the set number.
        Prefs.DeleteKey("VITAL_2_3");
        s.OpenSet(2, 3);
        Assert.True(Prefs.HasKey("VITAL_2_3"));
        // A vertical position of 1 is the top of the scroll view and 0 the bottom.
        Assert.Equal(1f, s.List.scrollView.verticalNormalizedPosition, 3);
        s.List.scrollView.verticalNormalizedPosition = 0.25f;
        // Leaving the list is what stores the position: 0.25 is in Prefs only after going back.
        s.Game.Host.Back();
        s.Game.Frame();
        Assert.Equal(0.25f, Prefs.GetFloat("VITAL_2_3", 1f), 3);

        // Pages count from 0 and difficulties from 1, so page1 is the catalogue page of difficulty
        // 2.
        s.Tap(VitalSession.TitleCanvas + "/safeArea/page1/Content/set3");
        s.Game.Frame();
        Assert.Equal(0.25f, s.List.scrollView.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void AProblemTheServerCannotGiveShowsTheNoticeAndChargesNothing()
    {
        using var s = new VitalSession(server);
        s.SetItem(ItemType.heart, 3);
        // one problem per set: set 999 asks for easy problem 999, which the server does not hold
        s.Store.dicVitalTemplateData[1] = Enumerable.Range(1, 999).ToDictionary(k => k, k => new VitalTemplateData(k, new List<string> { $"easy_{k:D4}.sgf" }));
        // The list is opened by hand, not through the catalogue: difficulty, set and result are
        // filled in before the object is activated, then RefreshUI draws them.
        s.Menu.gameObject.SetActive(false);
        s.List.Difficulty = 1;
        s.List.Detail = 999;
        s.List.Result = "";
        s.List.gameObject.SetActive(true);
        s.List.RefreshUI();
        s.Game.Frame();
        // Cleared here so that the Single and Empty checks below see only what the tap causes.
        s.Game.ClearRequests();
        s.TapProblem(0);
        s.Game.WaitPopup(PopupType.vitalAsk);
        // Lets the popup's opening time run out, with a little to spare, before its button is
        // tapped.
        s.Game.PumpFor(PopupManager.DefaultOpenSeconds + 0.1);
        s.Tap("PopupCanvas/layer/popups/VitalAskPopup/confirmBtn");
        s.Game.WaitPopup(PopupType.text);
        Assert.Contains("could not be read", s.Game.PopupText());
        Assert.Equal("999", s.Game.RequestsTo("kestro/vital/get").Single().Form["round"]);
        Assert.True(s.Main.problemNotice.gameObject.activeSelf);
        Assert.False(s.Main.vitalObjects.activeSelf);
        // Entry is logged only when a heart is spent, so a missing event is further proof that
        // nothing was charged.
        Assert.DoesNotContain("Quiz_enter_spendheart", s.Analytics.Names);
        s.Answer(PopupType.text, true);
        // Gives a late save request time to show up; checking at once could pass too early.
        s.Game.PumpFor(0.3);
        Assert.Empty(s.Game.RequestsTo("coin/save"));
        Assert.Equal(3, s.Store.GetItemCount(ItemType.heart));
        // the player leaves with back
        s.Tap(VitalSession.MainCanvas + "/safeArea/backBtn");
        s.Game.Pump(() => s.List.gameObject.activeSelf, "back on the list", 10);
    }

    [Fact]
    public void HintsAndLivesAreBoughtWithCoinsAndAHintAfterAWrongLineIsRefused()
    {
        using var s = new VitalSession(server);
        s.SetItem(ItemType.heart, 3);
        s.SetItem(ItemType.coin, 1000);
        s.OpenSet(2, 1);
        // Enter counts problems from 0, so this is the third problem of the set.
        s.Enter(2);
        // The first move of the correct line as two letters, column then row. The hint marker is
        // later looked for under row{second letter} and col{first letter}, so ba means row0 and
        // col1.
        var correct = s.CorrectLine()[0];

        // a hint: the price asked, paid, and the marker on the correct point
        s.Tap(VitalSession.MainCanvas + "/safeArea/vitalObjects/hintBtn");
        s.Answer(PopupType.GoldUseAsk, true);
        s.Game.Pump(() => s.Main.hintObject.activeSelf, "the hint", 30);
        // A hint costs 100 coins: 1000 becomes 900. The life bought next costs 100 as well and
        // leaves 800.
        Assert.Equal(900, s.Store.GetItemCount(ItemType.coin));
        Assert.Equal($"row{correct[1] - 'a'}", s.Main.hintObject.transform.parent.gameObject.parent.name);
        Assert.Equal($"col{correct[0] - 'a'}", s.Main.hintObject.transform.parent.gameObject.name);
        Assert.Equal(1, s.Main.addHintCount);

        // a life: the life and its price in one request
        s.Game.ClearRequests();
        s.Tap(VitalSession.MainCanvas + "/safeArea/vitalObjects/addLifeBtn");
        s.Answer(PopupType.GoldUseAsk, true);
        s.Game.Pump(() => s.Store.GetItemCount(ItemType.life) == 4, "the bought life", 30);
        Assert.Equal(800, s.Store.GetItemCount(ItemType.coin));
        // Single fails if the life and its price were sent as two requests, which could leave one
        // without the other when a request is lost.
        var buy = s.Game.RequestsTo("coin/save").Single();
        Assert.Equal("life_buy", buy.Form["reason"]);
        Assert.Equal(4, s.Main.lifeOnInfos.Count(h => h.activeSelf));

        // every heart lit: buying a life does nothing, no question, no charge
        while (s.Store.GetItemCount(ItemType.life) < s.Main.lifeOnInfos.Length)
        {
            int before = s.Store.GetItemCount(ItemType.life);
            s.Tap(VitalSession.MainCanvas + "/safeArea/vitalObjects/addLifeBtn");
            s.Answer(PopupType.GoldUseAsk, true);
            s.Game.Pump(() => s.Store.GetItemCount(ItemType.life) == before + 1, "one more life", 30);
        }
        // The cover must be gone first, or the next tap could do nothing because of it and not
        // because the hearts are full.
        s.Game.Pump(() => !s.Main.coverObject.activeSelf, "the purchase done", 10);
        int coins = s.Store.GetItemCount(ItemType.coin);
        s.Game.ClearRequests();
        s.Tap(VitalSession.MainCanvas + "/safeArea/vitalObjects/addLifeBtn");
        s.Game.Frame();
        Assert.Equal(PopupType.none, s.Game.Popup);
        Assert.Empty(s.Game.RequestsTo("coin/save"));
        Assert.False(s.Main.coverObject.activeSelf);
        Assert.Equal(coins, s.Store.GetItemCount(ItemType.coin));

        // into a known wrong line: the hint button does nothing, no popup, no charge
        var wrong = s.Problems.currentProblem.ChildAt(1);
        Go.SgfLoading.TryGetMove(wrong, out _, out var move);
        s.Play(move);
        s.Game.ClearRequests();
        // The handler is called directly because the button is no longer interactable, as checked
        // below: the refusal must also hold inside the handler, not just in the button's state.
        s.Main.OnClickHint();
        s.Game.Frame();
        Assert.Equal(PopupType.none, s.Game.Popup);
        Assert.Empty(s.Game.RequestsTo("coin/save"));
        Assert.False(s.Main.hintBtn.interactable);

        // too few coins for a hint: only the shop popup, nothing charged
        s.Answer(PopupType.text, true);
        s.WaitEndPanel();
        // 50 coins are below the price of 100, so the hint is out of reach after the retry.
        s.SetItem(ItemType.coin, 50);
        s.Tap(VitalSession.MainCanvas + "/safeArea/endObject/retryBtn");
        s.Game.Frame();
        s.Game.ClearRequests();
        s.Tap(VitalSession.MainCanvas + "/safeArea/vitalObjects/hintBtn");
        // Answering no closes the shop offer; afterwards no request may have gone out and the
        // cover must not be left on the screen.
        s.Answer(PopupType.popupShop, false);
        Assert.Empty(s.Game.RequestsTo("coin/save"));
        Assert.False(s.Main.coverObject.activeSelf);
    }

    /// <summary>
    /// The reward depends on whether a move was missed, not on the life count at entry. With four
    /// lives at the end the problem still gets three stars, the highest score.
    /// </summary>
    [Fact]
    public void ALifeBoughtBeforeAnyMissKeepsTheNoMissReward()
    {
        using var s = new VitalSession(server);
        s.SetItem(ItemType.heart, 2);
        s.SetItem(ItemType.coin, 1000);
        s.OpenSet(1, 2);
        s.Enter(5);
        s.Tap(VitalSession.MainCanvas + "/safeArea/vitalObjects/addLifeBtn");
        s.Answer(PopupType.GoldUseAsk, true);
        s.Game.Pump(() => s.Store.GetItemCount(ItemType.life) == 4, "the bought life", 30);
        s.Game.Pump(() => !s.Main.coverObject.activeSelf, "the purchase done", 10);

        s.SolveCorrectly();
        s.WaitEndPanel();
        // Enter(5) counts from 0 while StarsOf counts from 1, so this reads problem 6 of set 2.
        Assert.Equal(3, VitalProgress.StarsOf(s.Main.model, 2, 6));
        s.Game.Pump(() => s.Main.endRewardText.text.Length > 0, "the reward", 30);
        Assert.Equal("No-miss reward: 1", s.Main.endRewardText.text);
        // Two hearts, minus one for entering, plus one as the reward, makes two again.
        Assert.Equal(2, s.Store.GetItemCount(ItemType.heart));
    }

    [Fact]
    public void WithoutHeartsATapOffersTheShopAndChargesNothing()
    {
        using var s = new VitalSession(server);
        s.SetItem(ItemType.heart, 0);
        s.OpenSet(1, 1);
        s.Game.ClearRequests();
        s.TapProblem(0);
        s.Game.WaitPopup(PopupType.yesnoAsk);
        Assert.Contains("Not enough", s.Game.PopupText());
        s.Answer(PopupType.yesnoAsk, false);
        // Time for a request that should not come, so that the empty list below means something.
        s.Game.PumpFor(0.5);
        Assert.Empty(s.Game.RequestsTo("coin/save"));
        Assert.False(s.Main.gameObject.activeSelf);
        Assert.Equal(0, s.Store.GetItemCount(ItemType.heart));
    }

    /// <summary>
    /// The first number is the lives before entry, the second the life requests expected: from 1 to
    /// 3 takes a single request for both missing lives, and from 3 there is nothing to send.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 0)]
    public void EnteringPaysOneHeartAndFillsTheLivesToThree(int lives, int lifeChanges)
    {
        using var s = new VitalSession(server);
        s.SetItem(ItemType.heart, 4);
        s.SetItem(ItemType.life, lives);
        s.OpenSet(1, 2);
        s.Game.ClearRequests();
        s.Enter(1);
        Assert.Equal(3, s.Store.GetItemCount(ItemType.heart));
        Assert.Equal(3, s.Store.GetItemCount(ItemType.life));
        var saves = s.Game.RequestsTo("coin/save").ToList();
        // Exactly one save must take one heart. Life saves are counted apart, since the first case
        // sends both kinds.
        Assert.Single(saves, r => r.Form["coin_code"] == "heart" && r.Form["change_coin"] == "-1");
        Assert.Equal(lifeChanges, saves.Count(r => r.Form["coin_code"] == "life"));
        // problem 2 of set 2: number 12 of the easy problems, logged once the heart is spent
        Assert.Equal("12", s.Game.RequestsTo("kestro/vital/get").Single().Form["round"]);
        var spent = s.Analytics.events.Single(e => e.name == "Quiz_enter_spendheart");
        Assert.Contains(spent.parameters, p => p.name == "gameno" && Convert.ToString(p.value, System.Globalization.CultureInfo.InvariantCulture) == "12");
        Assert.Equal(3, s.Main.lifeOnInfos.Count(h => h.activeSelf));
        Assert.NotNull(s.Main.ZoomCorner);
        Assert.Equal(HUDUIType.vital_main, s.Menu.hudController.currentType);
    }

    /// <summary>
    /// Runs once for a problem not solved before and once for one that already has two stars,
    /// because a failed attempt must leave the old stars alone and the clear count depends on them.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void AKnownWrongFirstMoveTakesALifeAndTheRefutationIsPlayed(int starsBefore)
    {
        using var s = new VitalSession(server);
        s.SetItem(ItemType.heart, 2);
        if (starsBefore > 0)
            s.Store.SyncData(GameDataType.vital_data_1, JsonRecords.ToJson(new GameDataVitalModel { difficulty = 1, star_counts = new List<string> { starsBefore + "000000000" } }));
        // Read before playing because other tests raise the same counter; only the difference is
        // checked.
        int clears = Prefs.GetInt(VitalMainController.ClearCountKey, 0);
        s.OpenSet(1, 1);
        s.Enter(0);
        var wrong = s.Problems.currentProblem.ChildAt(1);
        Assert.NotNull(wrong);
        Go.SgfLoading.TryGetMove(wrong, out _, out var move);
        // The first child of the wrong move is the reply that refutes it, which the game should
        // play by itself.
        Go.SgfLoading.TryGetMove(wrong.ChildAt(0), out _, out var refutation);
        // The two colours are opposite numbers, so -solver is the stone expected on the refuting
        // point.
        int solver = s.Main.turnIdx;

        s.Play(move);
        Assert.Equal(solver, s.StoneAt(move));
        s.Game.Pump(() => s.StoneAt(refutation) == -solver, "the refutation", 10);
        s.Answer(PopupType.text, true);
        s.WaitEndPanel();
        // Entering filled the lives to three and the wrong move took one.
        Assert.Equal(2, s.Store.GetItemCount(ItemType.life));
        Assert.Equal(2, s.Problems.CorrectTree);
        // Read from the store and not from the screen, so it covers what was kept and not only
        // what is shown.
        Assert.Equal(starsBefore, VitalProgress.StarsOf(s.Store.CurrentDataModel.GetVitalData(1), 1, 1));
        Assert.False(s.Main.endRewardText.gameObject.activeSelf && s.Main.endRewardText.text.Length > 0);
        // the panel tells how this attempt went; a problem solved before still counts as a clear
        Assert.Equal(GuideManager.Instance.GetScript("TC104"), s.Main.endResultText.text);
        // An attempt that fails adds nothing for a new problem, but adds one when stars were there
        // before; the two-star event follows the same condition.
        Assert.Equal(clears + (starsBefore > 0 ? 1 : 0), Prefs.GetInt(VitalMainController.ClearCountKey, 0));
        Assert.Equal(starsBefore > 0, s.Analytics.Names.Contains("Quiz_twostar"));
    }

    [Fact]
    public void AWrongTapOnTheLastLifeEndsWithoutAReplyAndTheBackKeyStillLeaves()
    {
        using var s = new VitalSession(server);
        s.SetItem(ItemType.heart, 2);
        s.OpenSet(1, 5);
        s.Enter(0);
        // Set after Enter because entering fills the lives up to three and would undo it.
        s.SetItem(ItemType.life, 1);
        // Counted before the move. The same count at the end means neither a reply nor the tapped
        // stone itself stayed on the board.
        int stones = StoneCount(s);

        s.Play(FarPoint(s));
        s.WaitEndPanel();
        Assert.Equal(0, s.Store.GetItemCount(ItemType.life));
        Assert.False(s.Main.isPlay);
        // no reply was played: the board holds the set-up stones only
        Assert.Equal(stones, StoneCount(s));
        Assert.Equal(GuideManager.Instance.GetScript("TC104").Replace("\n", " "), s.Main.endResultText.text);
        Assert.False(s.Main.endRewardText.gameObject.activeSelf);

        // the end panel leaves with the back key as with its button
        Assert.False(Utils.ESCAPE_BLOCK, "back key still held by: " + string.Join(", ", Utils.EscapeBlockOwners));
        s.Game.Host.Back();
        s.Game.Pump(() => s.List.gameObject.activeSelf, "back on the list", 10);
    }

    /// <summary>
    /// Counts the occupied points of the full 19 by 19 board; an empty point has stone 0.
    /// </summary>
    static int StoneCount(VitalSession s)
    {
        int n = 0;
        for (int r = 0; r < 19; r++)
            for (int c = 0; c < 19; c++)
                if (s.Main.GetBoardData(r, c).Stone != 0) n++;
        return n;
    }

    [Fact]
    public void ACorrectLineGivesStarsForTheLivesLeftKeepsTheBestAndComesBackOnAFreshDevice()
    {
        string user;
        using (var s = new VitalSession(server))
        {
            // Kept outside the session's scope so that a second session can sign in as the same
            // player once the first is closed.
            user = s.UserId;
            s.SetItem(ItemType.heart, 2);
            s.OpenSet(1, 3);
            s.Enter(4);
            s.SolveCorrectly();
            s.WaitEndPanel();
            Assert.Equal(1, s.Problems.CorrectTree);
            Assert.Equal(3, VitalProgress.StarsOf(s.Main.model, 3, 5));
            Assert.Equal("Problem solved!", s.Main.endResultText.text);
            // no miss: the server checks the line and its proof pays the reward (one heart), once for this entry
            s.Game.Pump(() => s.Main.endRewardText.text.Length > 0, "the reward", 30);
            Assert.Equal("No-miss reward: 1", s.Main.endRewardText.text);
            Assert.Equal(2, s.Store.GetItemCount(ItemType.heart));
            // the events of an entry and a three-star clear, numbered within the difficulty (set 3, problem 5: 25)
            var names = s.Analytics.Names.ToList();
            Assert.Contains("Quiz_enter_spendheart", names);
            Assert.Contains("Quiz_enter", names);
            var three = s.Analytics.events.Single(e => e.name == "Quiz_threestar");
            Assert.Contains(three.parameters, p => p.name == "gameno" && Convert.ToString(p.value, System.Globalization.CultureInfo.InvariantCulture) == "25");
            Assert.Contains("QuizResult", names);
            Assert.True(Prefs.GetInt(VitalMainController.ClearCountKey, 0) >= 1);
            var solved = s.Game.RequestsTo("kestro/vital/solved").Single();
            // The correct line alternates solver and answer, starting with the solver, so the even
            // positions are the solver's moves: of ba, ca, da the server gets ba,da.
            Assert.Equal(string.Join(",", s.CorrectLine().Where((_, i) => i % 2 == 0)), solved.Form["moves"]);

            // again, with a life lost on the way: the three stars stay
            s.Tap(VitalSession.MainCanvas + "/safeArea/endObject/retryBtn");
            s.Game.Frame();
            var line = s.CorrectLine();
            // A far point is outside the answer tree, so it costs a life, and this attempt could
            // earn only two stars.
            s.Play(FarPoint(s));
            s.Game.Pump(() => s.Store.GetItemCount(ItemType.life) == 2, "the life for the far move", 30);
            s.WaitTurnOrEnd();
            // Steps by two because the game plays the answers at the odd positions; each wait lets
            // such an answer land before the next move.
            for (int i = 0; i < line.Count; i += 2) { s.Play(line[i]); s.WaitTurnOrEnd(); }
            s.WaitEndPanel();
            // The lower score of the second attempt must not replace the three stars of the first.
            Assert.Equal(3, VitalProgress.StarsOf(s.Main.model, 3, 5));

            s.Tap(VitalSession.MainCanvas + "/safeArea/endObject/exitBtn");
            s.Game.Pump(() => s.List.gameObject.activeSelf, "back on the list", 10);
            Assert.Equal(3, s.List.grids[4].StarCount);
            // One digit per problem of the set: problem 5 is the fifth digit, and the other nine
            // stay 0.
            Assert.Equal("0000300000", s.List.Result);
        }

        // The same user in a new session, opened after the first was disposed; the stars are then
        // checked in the new session's store.
        using var fresh = new VitalSession(server, user);
        Assert.Equal(user, fresh.UserId);
        Assert.Equal(3, VitalProgress.StarsOf(fresh.Store.CurrentDataModel.GetVitalData(1), 3, 5));
    }

    /// <summary>
    /// The first number is the clears before the test. One more makes 2, which earns nothing, or 3,
    /// which does.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void TheThirdClearEarnsTheStoreReviewWhichIsReservedOnlyOnLeaving(int clearsBefore, bool earned)
    {
        using var s = new VitalSession(server);
        s.SetItem(ItemType.heart, 2);
        Prefs.SetInt(VitalMainController.ClearCountKey, clearsBefore);
        // The flag is static, so one left set elsewhere would spoil the check that nothing is
        // reserved yet. The finally block clears it again even when an assertion fails.
        StoreReviewManager.IsAlreadyReviewReservation = false;
        try
        {
            s.OpenSet(1, 2);
            s.Enter(3);
            s.SolveCorrectly();
            s.WaitEndPanel();
            Assert.Equal(clearsBefore + 1, Prefs.GetInt(VitalMainController.ClearCountKey, 0));
            Assert.Equal(earned, s.Main.canReview);
            // Earning and reserving are separate steps: canReview is already decided on the end
            // panel, but the reservation waits for the exit button.
            Assert.False(StoreReviewManager.IsAlreadyReviewReservation);

            s.Tap(VitalSession.MainCanvas + "/safeArea/endObject/exitBtn");
            s.Game.Pump(() => s.List.gameObject.activeSelf, "back on the list", 10);
            Assert.Equal(earned, StoreReviewManager.IsAlreadyReviewReservation);
        }
        finally
        {
            StoreReviewManager.IsAlreadyReviewReservation = false;
        }
    }

    [Fact]
    public void AfterTheReviewWasAskedLeavingMayGoThroughTheFullScreenAdvertisement()
    {
        using var s = new VitalSession(server);
        s.SetItem(ItemType.heart, 2);
        AdService.Instance.InitAds();
        // Leaving can show an advertisement only if one is loaded, so the test waits for that
        // before it starts to play.
        s.Game.Pump(() => AdService.Instance.HasInterstitial, "the advertisement loaded", 10);
        var random = Utils.random;
        // With the review already done, the exit does not stop at the review step and can reach
        // the advertisement.
        StoreReviewManager.IsAlreadyReview = true;
        try
        {
            s.OpenSet(1, 4);
            s.Enter(0);
            s.SolveCorrectly();
            s.WaitEndPanel();
            // the coin that decides whether an advertisement comes: a generator whose first draw is below one half
            int seed = Enumerable.Range(1, 100).First(n => new Random(n).Next(0, 100) < 50);
            // Replaced just before the tap: draws made earlier, during play, would use up the
            // first number, the one known to be below 50.
            Utils.random = new Random(seed);
            int views = s.Store.CurrentDataModel.GetItemAndLogInfoModel().acc_all_ad_view_count;
            s.Tap(VitalSession.MainCanvas + "/safeArea/endObject/exitBtn");
            s.Game.Pump(() => AdService.Instance.IsShowingFullScreen, "the full-screen advertisement", 10);
            Assert.True(s.Main.isPlayADs);
            // While the advertisement covers the screen the problem screen stays active; the list
            // comes back only after the close call.
            Assert.True(s.Main.gameObject.activeSelf);
            // Nobody can close the advertisement in a headless run, so the test calls the close
            // handler itself.
            AdService.Instance.OnInterstitialClose();
            s.Game.Pump(() => s.List.gameObject.activeSelf, "back on the list after it", 10);
            Assert.False(s.Main.isPlayADs);
            Assert.Equal(views + 1, s.Store.CurrentDataModel.GetItemAndLogInfoModel().acc_all_ad_view_count);
            Assert.Contains("AD", s.Analytics.Names);
            // The stars must reach the list on the way through the advertisement too, not only on
            // the direct way out.
            Assert.Equal(3, s.List.grids[0].StarCount);
        }
        finally
        {
            // process-wide: the next test starts without them
            Utils.random = random;
            StoreReviewManager.IsAlreadyReview = false;
        }
    }

    [Fact]
    public void AnAdvertisementThatFailsToOpenOnTheWayOutKeepsTheEndPanel_AndOneThatOpensReportsItsRevenue()
    {
        using var s = new VitalSession(server);
        s.SetItem(ItemType.heart, 2);
        float load = AdService.LoadSeconds;
        // Shortens loading, since this test needs a second advertisement after the first fails to
        // open. The old value is kept and put back in the finally block.
        AdService.LoadSeconds = 0.05f;
        AdService.Instance.InitAds();
        s.Game.Pump(() => AdService.Instance.HasInterstitial, "the advertisement loaded", 10);
        var random = Utils.random;
        StoreReviewManager.IsAlreadyReview = true;
        // the coin that decides whether an advertisement comes: a generator whose first draw is below one half
        int seed = Enumerable.Range(1, 100).First(n => new Random(n).Next(0, 100) < 50);
        try
        {
            s.OpenSet(1, 4);
            s.Enter(0);
            s.SolveCorrectly();
            s.WaitEndPanel();
            // Set only now, after loading, so it is the opening that fails and not the load.
            AdService.FullScreenOpenError = "no fill";
            Utils.random = new Random(seed);
            s.Tap(VitalSession.MainCanvas + "/safeArea/endObject/exitBtn");
            s.Game.WaitPopup(PopupType.text, 10);
            Assert.Contains(GuideManager.Instance.GetScript("TC58"), s.Game.PopupText());
            s.Game.Frame();
            // The notice has to go before the exit can be tried again; the checks below show that
            // the flag and the back key are released as well.
            PopupManager.Instance.ClosePopup(true);
            s.Game.Frame();
            // the player stays on the ended problem, free to leave again
            Assert.True(s.Main.gameObject.activeSelf);
            Assert.False(s.Main.isPlayADs);
            Assert.False(Utils.ESCAPE_BLOCK, string.Join(", ", Utils.EscapeBlockOwners));

            AdService.FullScreenOpenError = null;
            // The failed advertisement is used up, so the second exit has to wait for the next one
            // to load.
            s.Game.Pump(() => AdService.Instance.HasInterstitial, "the next advertisement loaded", 10);
            // Counted before the second exit so that the check sees one new revenue event,
            // whatever was logged earlier.
            int paid = s.Analytics.Names.Count(n => n == "paid_ad_impression");
            // The first exit already drew from the generator, so it is seeded again to make the
            // same first draw come up.
            Utils.random = new Random(seed);
            s.Tap(VitalSession.MainCanvas + "/safeArea/endObject/exitBtn");
            s.Game.Pump(() => AdService.Instance.IsShowingFullScreen, "the full-screen advertisement", 10);
            Assert.Equal(paid + 1, s.Analytics.Names.Count(n => n == "paid_ad_impression"));
            AdService.Instance.OnInterstitialClose();
            s.Game.Pump(() => s.List.gameObject.activeSelf, "back on the list after it", 10);
            Assert.False(s.Main.isPlayADs);
        }
        finally
        {
            Utils.random = random;
            StoreReviewManager.IsAlreadyReview = false;
            AdService.FullScreenOpenError = null;
            AdService.LoadSeconds = load;
        }
    }

    /// <summary>An empty point in the far corner: no first move there settles a corner problem.</summary>
    internal static string FarPoint(VitalSession s)
    {
        var c = s.Main.ZoomCorner;
        int x = c is VitalPosition.lefttop or VitalPosition.leftdown ? 7 : 11;
        int y = c is VitalPosition.lefttop or VitalPosition.rightop ? 7 : 11;
        return new string(new[] { (char)('a' + x), (char)('a' + y) });
    }

    [Fact]
    public void AWorkingFirstMoveOutsideTheTreeCostsNoLifeAndOneThatFailsCostsOne()
    {
        // The problem goes through the server's own import command from a temporary folder. Its
        // number is read from the command's output, because it depends on how many hard problems
        // the server already holds.
        var dir = Directory.CreateTempSubdirectory("vital-two-").FullName;
        File.Copy(Path.Combine(ServerFixture.RepoRoot(), "tests", "Server.Tests", "Content", "Fixtures", "two_working_first_moves.sgf"),
            Path.Combine(dir, "two.sgf"));
        var (code, output) = server.Operator("import-problems", dir, "--difficulty", "3");
        Assert.True(code == 0, output);
        var imported = System.Text.RegularExpressions.Regex.Match(output, @"hard #(\d+)");
        Assert.True(imported.Success, output);
        int round = int.Parse(imported.Groups[1].Value);

        using var s = new VitalSession(server);
        s.SetItem(ItemType.heart, 2);
        // one problem per set, so the problem's set number is its round
        var files = Enumerable.Range(1, round).Select(r => new[] { $"hard_{r:D4}.sgf" }).ToArray();
        s.Store.dicVitalTemplateData[3] = sets(files);
        s.Menu.OnVital();
        s.Game.Frame();
        // A made-up cell carries the difficulty and set to the click handler, which avoids looking
        // for the real cell on a long page.
        s.Title.ClickAction(new GameObject("cell").AddComponent<VitalTitleController.Grid>().Also(g => { g.Difficulty = 3; g.Detail = round; }));
        s.Game.Frame();
        s.Enter(0);
        Assert.Equal(3, s.Store.GetItemCount(ItemType.life));

        // a first move outside the tree that does not make the group live: the reading says so, a life goes
        s.Game.ClearRequests();
        s.Play("ac");
        // The game has no answer of its own for a point outside the tree, so it asks the server,
        // and OwlAsking stays true until the reply is in.
        Assert.True(s.Main.OwlAsking);
        s.Game.Pump(() => s.Store.GetItemCount(ItemType.life) == 2, "the life for a move that fails", 30);
        Assert.Equal("ac", s.Game.RequestsTo("kestro/vital/check").Single().Form["move"]);
        // The failed stone is taken back, so the solver goes on from the same position.
        Assert.Equal(0, s.StoneAt("ac"));
        s.WaitTurnOrEnd();

        // B13 lives too: no life, the tree's own answer is shown and the line is solved with it
        s.Play("bg");
        s.Game.Pump(() => !s.Main.OwlAsking, "the reading", 30);
        s.WaitTurnOrEnd();
        // Still 2, the count after the first miss: the second move is outside the tree too, but
        // the reading accepts it.
        Assert.Equal(2, s.Store.GetItemCount(ItemType.life));
        // The stone stands on the tree's own first move bd, which the game plays in place of the
        // solver's bg.
        Assert.Equal(1, s.StoneAt("bd"));
        Assert.Equal(1, s.Problems.CorrectTree);
        Assert.Equal("This works too! Here is the book line.", s.Main.alertText.text);
        s.WaitEndPanel();
        // Two lives were left at the end, and they give two stars. The set number is the round and
        // the problem is the first in it.
        Assert.Equal(2, VitalProgress.StarsOf(s.Main.model, round, 1));
    }
}

static class TestExtensions
{
    /// <summary>
    /// Returns the value after running the action on it, so an object can be built and filled in
    /// inside a single argument.
    /// </summary>
    public static T Also<T>(this T value, Action<T> act) { act(value); return value; }
}
