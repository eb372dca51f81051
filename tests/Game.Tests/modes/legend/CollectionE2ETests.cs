/*
 * Runs the collection of recorded games through its screens: paging, searching, filtering, buying,
 * favourites, and the replay with its commentary and advertisement. CollectionServer writes a
 * small seed with known games and serves it to the tests of one class; the last class imports a
 * large collection through the operator instead. A test opens a CollectionSession, loads the menu,
 * opens the collection, searches for a game and taps the buttons of its cell, whose path contains
 * the cell's object name. Server state and static settings outlive a session, so the tests that
 * change the famous list or the advertisement settings put them back in a finally block.
 */
using Game;
using Game.Tests.E2E;
using Platform;

namespace Game.Tests.Modes.Legend;

/// <summary>The real server with a collection of exactly 51 games: two with a "Lee" (a player, a title), one with
/// commentary, one famous.</summary>
public sealed class CollectionServer : IDisposable
{
    /// <summary>
    /// The titles the game shows are the record's event and round joined by a space: EV "Lee
    /// memorial" and RO "round 1" give this one. The teaching game has no round, so its event
    /// stands alone.
    /// </summary>
    public const string Commented = "Lee memorial round 1";
    public const string LeeGame = "Spring cup final";
    public const string Handicap = "Teaching game";
    public ServerFixture Server { get; }
    readonly string seed;

    public CollectionServer()
    {
        // 48 plain games and the three below make 51, one more than a page of 50 holds. Changing
        // the number breaks the page texts the paging test expects.
        seed = CollectionSession.SeedWithGames(48,
            ("lee1.sgf", "(;GM[1]SZ[19]KM[6.5]EV[Lee memorial]RO[round 1]DT[2021-03-01]PB[Kim]PW[Park]RE[W+2.5]" +
                ";B[pd]C[A calm opening move on the star point.];W[dd];B[pp]C[Black takes the third corner.];W[dp])"),
            ("lee2.sgf", "(;GM[1]SZ[19]KM[6.5]EV[Spring cup]RO[final]DT[2021-03-02]PB[Lee Sedol]PW[Cho]RE[B+R];B[pd];W[dd])"),
            ("handicap.sgf", "(;GM[1]SZ[19]HA[3]KM[0.5]EV[Teaching game]DT[2021-03-03]PB[Student]PW[Teacher]RE[W+R]AB[dp][pd][pp];W[dd];B[cc])"));
        Server = ServerFixture.With("--Content:SeedDir=" + seed);
    }

    public void Dispose()
    {
        // The server goes first, so the folder is no longer in its use when it is deleted. A
        // folder that cannot be removed is left behind without failing the tests.
        Server.Dispose();
        try { Directory.Delete(seed, true); } catch (IOException) { }
    }
}

/// <summary>Browsing, searching, buying and watching the collection, against the real server.</summary>
public sealed class CollectionE2ETests : IClassFixture<CollectionServer>
{
    readonly ServerFixture server;
    public CollectionE2ETests(CollectionServer fixture) => server = fixture.Server;

    /// <summary>
    /// Gives a session already standing on the collection's first page. The caller owns it and
    /// disposes of it.
    /// </summary>
    CollectionSession open()
    {
        var s = new CollectionSession(server);
        s.LoadMenu();
        s.OpenCollection();
        return s;
    }

    /// <summary>
    /// Follows the page marks over the 50-game border, then searches. The request count is checked
    /// as well: turning a page and searching send one list request each, emptying the field sends
    /// none.
    /// </summary>
    [Fact]
    public void FiftyOneGamesGiveTwoPagesAndOneSearchMatchesAPlayerOrATitle()
    {
        using var s = open();
        var page = s.Collection.proPage;
        Assert.Equal(50, page.cells.Count);
        Assert.Equal("1 / 2", s.Text(CollectionSession.Pro + "pageText"));
        Assert.False(page.prevMark.activeSelf);
        Assert.True(page.nextMark.activeSelf);

        s.Game.ClearRequests();
        s.Game.Host.Tap(CollectionSession.Pro + "nextMark");
        s.WaitIdle();
        s.Game.Pump(() => page.cells.Count == 1, "the second page");
        Assert.Equal("2 / 2", s.Text(CollectionSession.Pro + "pageText"));
        Assert.False(page.nextMark.activeSelf);
        var list = s.Game.RequestsTo("kestro/record/list").Single().Form;
        Assert.Equal(("2", "50"), (list["page"], list["count"]));

        // one text, sent as both the player and the title, finds the player Lee Sedol and the Lee memorial
        s.Game.ClearRequests();
        s.Search(page, "lee");
        var form = s.Game.RequestsTo("kestro/record/list").Single().Form;
        Assert.Equal(("lee", "lee", "1"), (form["player"], form["contest"], form["page"]));
        // Both sides are sorted, so the test asks which games were found and leaves their order
        // open.
        Assert.Equal(new[] { CollectionServer.Commented, CollectionServer.LeeGame }.OrderBy(t => t), s.Titles(page).OrderBy(t => t));
        Assert.Equal("1 / 1", s.Text(CollectionSession.Pro + "pageText"));

        s.Search(page, "nobody at all");
        Assert.True(page.searchEmptyPanel.activeSelf);
        Assert.Empty(page.cells);

        // emptying the field shows the collection's page again, from what is held
        s.Game.ClearRequests();
        page.searchField.text = "";
        s.Game.Frame();
        // The last page visited before the search was the second, with its single game, so that is
        // the page that comes back, not the first.
        Assert.Single(page.cells);
        Assert.Equal("2 / 2", s.Text(CollectionSession.Pro + "pageText"));
        Assert.Empty(s.Game.RequestsTo("kestro/record/list"));
    }

    /// <summary>
    /// Buys through the cell's button and follows the money and the ownership: the coin count, the
    /// one spending request with its memo, and the saved legend_data, which must contain the game.
    /// The second half asks for the same game again and then watches it.
    /// </summary>
    [Fact]
    public void AGameIsBoughtOnceASecondBuyIsAlreadyOwnedAndChargesNothing()
    {
        using var s = open();
        var page = s.Collection.proPage;
        s.Search(page, "Lee Sedol");
        var cell = s.Cell(page, CollectionServer.LeeGame);
        Assert.Equal(LegendGridMode.none, cell.mode);
        // The second argument picks the price: true for buying, false for watching.
        var (key, price) = LegendPlayTitleController.Price(LegendGridMode.none, true);
        Assert.Equal(("coin", s.Store.commonTemplateData.LEGENDPLAY_BUY_COST_COUNT), (key, price));
        int coins = s.Coins;
        s.Game.ClearRequests();

        s.Game.Host.Tap(CollectionSession.Pro + "list/Content/" + cell.gameObject.name + "/notOwned/saveBtn");
        s.Game.WaitPopup(PopupType.legendPlay);
        Assert.Contains(Utils.ConvertNumber(coins), s.Game.PopupText());
        s.Answer(PopupType.legendPlay, true);
        s.Game.Pump(() => cell.ownedStamp.activeSelf, "the owned stamp");
        s.WaitIdle();
        Assert.Equal(coins - price, s.Coins);
        var spend = s.ItemChanges().Single();
        Assert.Equal(("coin", (-price).ToString(), LegendPlayTitleController.BuyMemo), (spend["coin_code"], spend["change_coin"], spend["coin_memo"]));
        Assert.False(cell.saveBtn.interactable);
        // What the server was sent is parsed back into the model, so ownership is proved in the
        // saved data and not just by the stamp on the cell.
        var saved = s.Game.RequestsTo("game/save").Single(r => r.Form["game_key"] == "legend_data").Form["game_data"];
        Assert.True(JsonRecords.TryFromJson<GameDataLegendModel>(saved, out var owned) && owned.IsHave(cell.entry));

        // a second purchase of the same game, however it is asked for, charges nothing
        s.Game.ClearRequests();
        // The button can no longer be pressed, so the action behind it is called directly to prove
        // that it refuses on its own.
        s.Collection.ClickSaveAction(cell.mode, cell.entry, _ => { });
        s.Game.WaitPopup(PopupType.text);
        Assert.Contains("already own", s.Game.PopupText());
        s.Answer(PopupType.text, true);
        // Waits a moment before checking that nothing was spent, so that a late request would
        // still be caught.
        s.Game.PumpFor(0.3);
        Assert.Empty(s.ItemChanges());
        Assert.Equal(coins - price, s.Coins);

        // watching an owned game asks once and is free
        s.Game.Host.Tap(CollectionSession.Pro + "list/Content/" + cell.gameObject.name + "/rewindBtn");
        // An owned game brings the plain yes or no question. The games not owned in the other
        // tests bring the legendRewind popup, which comes with the price.
        s.Answer(PopupType.yesnoAsk, true);
        s.WaitReplay();
        Assert.Empty(s.ItemChanges());
    }

    /// <summary>
    /// Leaves the player one coin short of the price for watching a plain game. The price is shown
    /// in red, and the yes to the question opens the shop on its coin tab without any payment.
    /// </summary>
    [Fact]
    public void WatchingWithTooFewCoinsOffersTheShopAndChargesNothing()
    {
        using var s = open();
        var page = s.Collection.proPage;
        var (_, price) = LegendPlayTitleController.Price(LegendGridMode.none, false);
        s.SetCount(ItemType.coin, price - 1);
        // The cells were drawn with the old coin count, so the page is refreshed before the
        // price's colour is read.
        s.Collection.RefreshProPageUI();
        s.WaitIdle();
        var cell = page.cells.First(c => c.mode == LegendGridMode.none);
        Assert.Equal(Utils.Item_Red_Color, cell.rewindPriceText.color);
        s.Game.ClearRequests();

        s.Game.Host.Tap(CollectionSession.Pro + "list/Content/" + cell.gameObject.name + "/rewindBtn");
        s.Game.WaitPopup(PopupType.yesnoAsk);
        Assert.Contains("Not enough Coins", s.Game.PopupText());
        s.Answer(PopupType.yesnoAsk, true);
        s.Game.Pump(() => s.ShopScreen.gameObject.activeSelf, "the shop");
        s.Game.Frame();
        Assert.Equal((int)ShopTabType.COIN, s.ShopScreen.currentTabIndex);
        Assert.False(s.Collection.gameObject.activeSelf);
        Assert.Empty(s.ItemChanges());
        Assert.Equal(price - 1, s.Coins);
    }

    /// <summary>
    /// The record has four moves with remarks at the first and third. The text must therefore be
    /// empty at step 0, filled at 1, empty again at 2 and filled at 3, which catches a remark shown
    /// one move early or left standing.
    /// </summary>
    [Fact]
    public void AWatchedGameShowsItsCommentaryAtItsMoves()
    {
        using var s = open();
        var page = s.Collection.proPage;
        s.Search(page, "memorial");
        var cell = s.Cell(page, CollectionServer.Commented);
        Assert.Equal(LegendGridMode.comment, cell.mode);
        Assert.True(cell.commentMark.activeSelf);
        // The record's result is W+2.5: the cell names the winner, and the replay's info text
        // further down gives the margin.
        Assert.Contains("White", cell.resultText.text);
        var (_, price) = LegendPlayTitleController.Price(LegendGridMode.comment, false);
        int coins = s.Coins;

        s.Game.Host.Tap(CollectionSession.Pro + "list/Content/" + cell.gameObject.name + "/rewindBtn");
        s.Answer(PopupType.legendRewind, true);
        s.WaitReplay();
        Assert.Equal(coins - price, s.Coins);
        var r = s.Replay;
        Assert.Equal("0/4", r.stepText.text);
        Assert.Equal("", r.explainText.text);
        s.Game.Host.Tap(LegendPlayMainLayout.CanvasName + "/safeArea/nextBtn");
        Assert.Equal("A calm opening move on the star point.", r.explainText.text);
        Assert.Single(r.replay.Current.stoneList);
        s.Game.Host.Tap(LegendPlayMainLayout.CanvasName + "/safeArea/nextBtn");
        Assert.Equal("", r.explainText.text);
        s.Game.Host.Tap(LegendPlayMainLayout.CanvasName + "/safeArea/nextBtn");
        Assert.Equal("Black takes the third corner.", r.explainText.text);
        Assert.Contains("2.5", r.infoText.text);

        // automatic play runs to the end and stops there
        s.Game.Host.Tap(LegendPlayMainLayout.CanvasName + "/safeArea/firstBtn");
        s.Game.Host.Tap(LegendPlayMainLayout.CanvasName + "/safeArea/playBtn");
        Assert.True(r.autoPlay);
        s.Game.Pump(() => !r.autoPlay, "automatic play to the last move", 15);
        Assert.Equal("4/4", r.stepText.text);

        // leaving asks, then the collection comes back
        s.Game.Host.Tap("HUDCanvas/safeArea/bundle/bar/backBtn");
        s.Answer(PopupType.resultAsk, true);
        s.Game.Pump(() => s.Collection.gameObject.activeSelf && !r.gameObject.activeSelf, "back to the collection");
    }

    /// <summary>
    /// Works on two filters, index 0 for the first tab and index 1 for the owned games. A confirmed
    /// choice on one must not reach the other, and a cancelled choice must change neither.
    /// </summary>
    [Fact]
    public void EachTabKeepsItsOwnFilter()
    {
        using var s = open();
        var page = s.Collection.proPage;
        s.Search(page, "lee");
        Assert.Equal(2, page.cells.Count);

        s.Game.Host.Tap(CollectionSession.Pro + "filterBtn");
        s.Game.WaitPopup(PopupType.filter);
        s.Game.Host.Advance(0.3);
        // normal off: only the game with commentary stays
        s.Game.Host.Tap("FilterPopup/filter0");
        s.Game.Host.Tap("FilterPopup/confirmBtn");
        s.Game.Frame();
        Assert.Equal(FilterType.famous | FilterType.comment, s.Collection.filterInfos[0].FilterType);
        // Of the two games found by "lee", the Spring cup final is a plain one and disappears; the
        // memorial has commentary and stays.
        Assert.Equal(new[] { CollectionServer.Commented }, s.Titles(page));

        // the owned tab's filter is its own, and cancelling a choice keeps it
        Assert.Equal(LegendFilterInfo.All, s.Collection.filterInfos[1].FilterType);
        s.Game.Host.Tap(CollectionSession.Title + "tab1");
        // The owned tab must have finished showing its list before its filter button is tapped.
        s.WaitCells(s.Collection.boughtPage);
        s.Game.Host.Tap(CollectionSession.Bought + "filterBtn");
        s.Game.WaitPopup(PopupType.filter);
        s.Game.Host.Advance(0.3);
        s.Game.Host.Tap("FilterPopup/filter2");
        s.Game.Host.Tap("FilterPopup/cancelBtn");
        Assert.Equal(LegendFilterInfo.All, s.Collection.filterInfos[1].FilterType);
        Assert.Equal(FilterType.famous | FilterType.comment, s.Collection.filterInfos[0].FilterType);
    }

    /// <summary>
    /// Takes the game's key from a first session, puts it on the server's famous list and opens a
    /// second session, which starts with the list in place. The other Lee game is the control: it
    /// keeps its commentary mode and look.
    /// </summary>
    [Fact]
    public void AGameOnTheFamousListHasTheFamousLookAndPrices()
    {
        int key;
        using (var first = open())
        {
            first.Search(first.Collection.proPage, "Lee Sedol");
            key = first.Cell(first.Collection.proPage, CollectionServer.LeeGame).entry.contest_key;
        }
        var (code, output) = server.Operator("set-famous-list", key + ",99999");
        Assert.True(code == 0, output);
        try
        {
            using var s = new CollectionSession(server);
            s.LoadMenu();
            s.OpenCollection();
            s.Search(s.Collection.proPage, "lee");
            var famous = s.Cell(s.Collection.proPage, CollectionServer.LeeGame);
            var other = s.Cell(s.Collection.proPage, CollectionServer.Commented);
            Assert.Equal((LegendGridMode.famous, LegendGridMode.comment), (famous.mode, other.mode));
            Assert.True(famous.famousLook.gameObject.activeSelf && !famous.baseLook.gameObject.activeSelf);
            Assert.False(other.famousLook.gameObject.activeSelf);
            var t = s.Store.commonTemplateData;
            Assert.Equal((Utils.ConvertNumber(t.LEGENDPLAY_FAMOUS_REPLAY_COST_COUNT), Utils.ConvertNumber(t.LEGENDPLAY_FAMOUS_BUY_COST_COUNT)),
                (famous.rewindPriceText.text, famous.buyPriceText.text));
            // the famous filter alone keeps only it
            s.Collection.filterInfos[0].FilterType = FilterType.famous;
            s.Collection.proPage.RefreshUI();
            Assert.Equal(new[] { CollectionServer.LeeGame }, s.Titles(s.Collection.proPage));
        }
        finally
        {
            // The server is shared by the class, and the buying test expects this same game to be
            // a plain one, so the list is emptied even when an assertion fails.
            server.Operator("set-famous-list", "");
        }
    }

    /// <summary>
    /// Leaves a replay twice, first answering no and then yes. The advertisement may open only
    /// after the yes, and the replay stays active beneath it until it is closed; only then does the
    /// collection return.
    /// </summary>
    [Fact]
    public void LeavingAReplayShowsTheFullScreenAdvertisementOnceTheReviewWasAsked()
    {
        float load = AdService.LoadSeconds;
        // Shortens the loading time for the test. The value is static, so the old one is kept and
        // restored at the end.
        AdService.LoadSeconds = 0.05f;
        try
        {
            using var s = open();
            advertisementReady(s);
            var r = watchLeeGame(s);

            // a no keeps the replay, and the top bar, which walked on to the list, is the replay's again
            s.Game.Host.Tap("HUDCanvas/safeArea/bundle/bar/backBtn");
            // Tapping back moves the top bar to the list before the question is answered, which is
            // why a no has to move it to the replay again.
            Assert.Equal(HUDUIType.pro_record, s.Menu.hudController.currentType);
            s.Answer(PopupType.resultAsk, false);
            Assert.Equal(HUDUIType.pro_record_main, s.Menu.hudController.currentType);
            Assert.True(r.gameObject.activeSelf);
            Assert.False(r.isPlayADs || AdService.Instance.IsShowingFullScreen);

            s.Game.Host.Tap("HUDCanvas/safeArea/bundle/bar/backBtn");
            s.Answer(PopupType.resultAsk, true);
            Assert.True(r.isPlayADs && AdService.Instance.IsShowingFullScreen);
            Assert.True(r.gameObject.activeSelf);
            // Closes the advertisement by calling its handler, which lets the interrupted way back
            // to the collection go on.
            AdService.Instance.OnInterstitialClose();
            s.Game.Pump(() => s.Collection.gameObject.activeSelf && !r.gameObject.activeSelf, "back to the collection");
            s.WaitIdle();
            // Counts one view: the answer no added nothing, and the shown advertisement was
            // counted a single time.
            Assert.Equal(1, s.Store.CurrentDataModel.GetItemAndLogInfoModel().acc_all_ad_view_count);
        }
        finally
        {
            AdService.LoadSeconds = load;
            StoreReviewManager.IsAlreadyReview = false;
        }
    }

    /// <summary>
    /// Hides and shows the replay while it is playing. Afterwards it must be stopped, and a tap on
    /// the play button must be enough to start it again.
    /// </summary>
    [Fact]
    public void AReplayHiddenDuringAutomaticPlayComesBackStopped()
    {
        using var s = open();
        var r = watchLeeGame(s);
        s.Game.Host.Tap(LegendPlayMainLayout.CanvasName + "/safeArea/playBtn");
        Assert.True(r.autoPlay);
        r.gameObject.SetActive(false);
        r.gameObject.SetActive(true);
        // not left in automatic play with nothing stepping: the play button is there to start it again
        Assert.False(r.autoPlay);
        int shown = r.replay.Index;
        // A little more than two steps' time passes, enough for a stepper that was still running
        // to have moved the index.
        s.Game.Host.Advance(2 * ReplayAutoPlay.StepSeconds + 0.2);
        Assert.Equal(shown, r.replay.Index);
        s.Game.Host.Tap(LegendPlayMainLayout.CanvasName + "/safeArea/playBtn");
        s.Game.Pump(() => r.replay.Index > shown, "automatic play started again", 15);
    }

    /// <summary>
    /// Makes the first attempt to open the advertisement fail and checks that the player is not
    /// stuck: the message comes, the replay still steps, and the back button is not blocked. A
    /// second leave then goes the normal way.
    /// </summary>
    [Fact]
    public void AnAdvertisementThatFailsToOpenOnTheWayOutKeepsTheReplayUsable_AndTheNextLeaveCompletes()
    {
        float load = AdService.LoadSeconds;
        AdService.LoadSeconds = 0.05f;
        try
        {
            using var s = open();
            advertisementReady(s);
            var r = watchLeeGame(s);

            AdService.FullScreenOpenError = "no fill";
            s.Game.Host.Tap("HUDCanvas/safeArea/bundle/bar/backBtn");
            s.Answer(PopupType.resultAsk, true);
            s.Game.WaitPopup(PopupType.text, 30);
            // The popup's texts come joined by a bar, so the first part that is not empty is
            // compared with the script's message.
            Assert.Equal(GuideManager.Instance.GetScript("TC58"), s.Game.PopupText().Split('|').First(t => t.Length > 0));
            s.Answer(PopupType.text, true);
            // the replay stays, waits for nothing, and the top bar (which walked on to the list) is the replay's again
            Assert.True(r.gameObject.activeSelf);
            Assert.False(r.isPlayADs);
            Assert.False(AdService.Instance.IsShowingFullScreen);
            Assert.False(Utils.ESCAPE_BLOCK, string.Join(", ", Utils.EscapeBlockOwners));
            Assert.Equal(HUDUIType.pro_record_main, s.Menu.hudController.currentType);
            s.Game.Host.Tap(LegendPlayMainLayout.CanvasName + "/safeArea/nextBtn");
            // The index counts from zero, so the first move shown after one tap on next is 0.
            Assert.Equal(0, r.replay.Index);

            // the next leave shows the advertisement that loaded since and, once it is closed, reaches the list
            AdService.FullScreenOpenError = null;
            s.Game.Pump(() => AdService.Instance.HasInterstitial, "the next advertisement ready");
            s.Game.Host.Tap("HUDCanvas/safeArea/bundle/bar/backBtn");
            s.Answer(PopupType.resultAsk, true);
            Assert.True(r.isPlayADs && AdService.Instance.IsShowingFullScreen);
            AdService.Instance.OnInterstitialClose();
            s.Game.Pump(() => s.Collection.gameObject.activeSelf && !r.gameObject.activeSelf, "back to the collection");
            Assert.Equal(HUDUIType.pro_record, s.Menu.hudController.currentType);
            s.WaitIdle();
            // Only the advertisement that was really shown is counted; the failed attempt leaves
            // the number alone.
            Assert.Equal(1, s.Store.CurrentDataModel.GetItemAndLogInfoModel().acc_all_ad_view_count);
        }
        finally
        {
            AdService.LoadSeconds = load;
            AdService.FullScreenOpenError = null;
            StoreReviewManager.IsAlreadyReview = false;
        }
    }

    /// <summary>The store review asked and a full-screen advertisement loaded.</summary>
    static void advertisementReady(CollectionSession s)
    {
        StoreReviewManager.IsAlreadyReview = true;
        AdService.Instance.InitAds();
        s.Game.Pump(() => AdService.Instance.HasInterstitial, "an advertisement ready");
    }

    /// <summary>Watches the Lee Sedol game once (paid from the starting coins) and gives its replay, shown.</summary>
    static LegendPlayMainController watchLeeGame(CollectionSession s)
    {
        s.Search(s.Collection.proPage, "Lee Sedol");
        var cell = s.Cell(s.Collection.proPage, CollectionServer.LeeGame);
        s.Game.Host.Tap(CollectionSession.Pro + "list/Content/" + cell.gameObject.name + "/rewindBtn");
        s.Answer(PopupType.legendRewind, true);
        s.WaitReplay();
        return s.Replay;
    }

    /// <summary>Buys a game of the page by its title through the cell's button and the question.</summary>
    [Fact]
    public void ARemovalTheServerRefusesSaysSoAndTheListShowsWhatTheDeviceHolds()
    {
        // The session talks to the server through this proxy, which can answer a chosen request by
        // itself. Being declared first, it is disposed of after the session that uses it.
        using var proxy = new Game.Tests.Net.FaultProxy(server.BaseUrl);
        using var s = new CollectionSession(proxy.BaseUrl);
        s.LoadMenu();
        s.OpenCollection();
        s.Search(s.Collection.proPage, "lee");
        buy(s, CollectionServer.LeeGame);
        buy(s, CollectionServer.Commented);
        s.Game.Host.Tap(CollectionSession.Title + "tab1");
        var bought = s.Collection.boughtPage;
        s.Game.Pump(() => bought.cells.Count == 2, "the owned games");

        // Set only after both purchases, since buying saves through game/save too and would
        // otherwise use up the failure. The next save is then answered with result code -1, and
        // that is the one the removal sends.
        proxy.FailNext("game/save", Game.Tests.Net.FaultProxy.Fault.Answer("{\"result_code\":-1}"));
        var cell = s.Cell(bought, CollectionServer.Commented);
        s.Game.Host.Tap(CollectionSession.Bought + "list/Content/" + cell.gameObject.name + "/deleteBtn");
        s.Answer(PopupType.yesnoAsk, true);
        s.Game.WaitPopup(PopupType.text, 30);
        Assert.Contains("The request could not be completed.", s.Game.PopupText());
        // The refusal is announced, yet the removed game is gone from the list and from what the
        // device holds; both must show the same single game.
        Assert.Equal(new[] { CollectionServer.LeeGame }, s.Titles(bought));
        Assert.Equal(1, s.Owned().Count);
    }

    /// <summary>
    /// The game must be on the first tab's page now, so tests search for it beforehand. It waits
    /// for the stamp and then for the queue, because the next tap would otherwise meet the cover of
    /// a request still running.
    /// </summary>
    static void buy(CollectionSession s, string title)
    {
        var cell = s.Cell(s.Collection.proPage, title);
        s.Game.Host.Tap(CollectionSession.Pro + "list/Content/" + cell.gameObject.name + "/notOwned/saveBtn");
        s.Answer(PopupType.legendPlay, true);
        s.Game.Pump(() => cell.ownedStamp.activeSelf, "bought " + title);
        s.WaitIdle();
    }

    /// <summary>
    /// Links an account on one device, buys two games and makes the second a favourite. A second
    /// device with the same account must then show both games in the same order with the mark,
    /// which proves that the data came from the server.
    /// </summary>
    [Fact]
    public void FavouritesComeFirstAndComeBackOnANewDevice()
    {
        AuthUser account;
        using (var s = open())
        {
            bool? linked = null;
            s.Game.Net.LinkGoogleAccount(r => linked = r);
            s.Game.Pump(() => linked != null, "linked");
            Assert.True(linked);
            // Kept outside the block, so that the second device can sign in with the very same
            // account after the first session has ended.
            account = StandInGoogleSignIn.Account;
            s.Search(s.Collection.proPage, "lee");
            buy(s, CollectionServer.LeeGame);
            buy(s, CollectionServer.Commented);

            s.Game.Host.Tap(CollectionSession.Title + "tab1");
            var bought = s.Collection.boughtPage;
            s.Game.Pump(() => bought.cells.Count == 2, "the owned games");
            // Before any favourite is chosen the games stand in the order they were bought, so the
            // later change of order can only come from the mark.
            Assert.Equal(new[] { CollectionServer.LeeGame, CollectionServer.Commented }, s.Titles(bought));
            var second = s.Cell(bought, CollectionServer.Commented);
            Assert.False(second.favoriteMark.activeSelf);
            s.Game.Host.Tap(CollectionSession.Bought + "list/Content/" + second.gameObject.name + "/favoriteBtn");
            s.Game.WaitPopup(PopupType.text);
            Assert.Contains("Added to favourites", s.Game.PopupText());
            s.Answer(PopupType.text, true);
            s.Game.Pump(() => bought.cells.Count == 2 && bought.cells[0].entry.contest_title == CollectionServer.Commented, "the favourite first");
            Assert.True(bought.cells[0].favoriteMark.activeSelf);
            Assert.False(bought.cells[1].favoriteMark.activeSelf);
        }

        // another device: a fresh data folder, signed in with the same account
        using var other = new CollectionSession(server);
        // Must be set before linking, because the link takes the account from here.
        StandInGoogleSignIn.Account = account;
        bool? ok = null;
        other.Game.Net.LinkGoogleAccount(r => ok = r);
        other.Game.Pump(() => ok != null, "the second device linked");
        Assert.True(ok);
        // The game is started again after linking, and the menu is loaded only once the sign-in is
        // complete.
        other.Game.Restart();
        other.Game.WaitSignedIn();
        other.LoadMenu(attendance: false);
        other.OpenCollection();
        other.Game.Host.Tap(CollectionSession.Title + "tab1");
        var page = other.Collection.boughtPage;
        other.Game.Pump(() => page.cells.Count == 2, "the owned games on the new device");
        Assert.Equal(new[] { CollectionServer.Commented, CollectionServer.LeeGame }, other.Titles(page));
        Assert.True(page.cells[0].favoriteMark.activeSelf);

        // moved back out of the favourites, it drops below
        other.Game.Host.Tap(CollectionSession.Bought + "list/Content/" + page.cells[0].gameObject.name + "/favoriteBtn");
        other.Game.WaitPopup(PopupType.text);
        Assert.Contains("Removed from favourites", other.Game.PopupText());
        other.Answer(PopupType.text, true);
        other.Game.Pump(() => page.cells.Count == 2 && !page.cells.Any(c => c.favoriteMark.activeSelf), "the mark gone");
        // Taking the mark away removes the favourite only; both games are still owned.
        Assert.Empty(other.Owned().favorite_keys);
        Assert.Equal(2, other.Owned().legend_keys.Count);
    }

    /// <summary>
    /// The record places three black stones before its two moves. They must stand at step 0 and
    /// must not be counted as moves, and going one move back must take away only White's stone.
    /// </summary>
    [Fact]
    public void AHandicapGameStartsFromItsStones()
    {
        using var s = open();
        var page = s.Collection.proPage;
        s.Search(page, "Teaching");
        var cell = s.Cell(page, CollectionServer.Handicap);
        s.Game.Host.Tap(CollectionSession.Pro + "list/Content/" + cell.gameObject.name + "/rewindBtn");
        s.Answer(PopupType.legendRewind, true);
        s.WaitReplay();
        var r = s.Replay;
        // the three stones stand before the first move, which is White's
        Assert.Equal("0/2", r.stepText.text);
        Assert.Equal(3, stones(r));
        s.Game.Host.Tap(LegendPlayMainLayout.CanvasName + "/safeArea/nextBtn");
        Assert.Equal(4, stones(r));
        // The record writes the move as dd, the fourth column and fourth row from the top; on 19
        // lines that is D and 19 - 3 = 16.
        Assert.True(Board.TryParsePointText("D16", 19, out int row, out int col));
        Assert.Equal((int)StoneData.White, r.GetBoardData(row, col).Stone);
        s.Game.Host.Tap(LegendPlayMainLayout.CanvasName + "/safeArea/prevBtn");
        Assert.Equal(3, stones(r));
    }

    /// <summary>
    /// Counts the points of a 19-line board that hold a stone of either colour, where 0 means
    /// empty.
    /// </summary>
    static int stones(LegendPlayMainController r)
    {
        int n = 0;
        for (int i = 0; i < 19; i++)
            for (int j = 0; j < 19; j++)
                if (r.GetBoardData(i, j).Stone != 0) n++;
        return n;
    }
}

/// <summary>The operator's import of a real collection (../shared/data, read in place), browsed and watched by the game.</summary>
public sealed class ImportedCollectionE2ETests : IClassFixture<ServerFixture>
{
    readonly ServerFixture server;
    public ImportedCollectionE2ETests(ServerFixture server) => this.server = server;

    /// <summary>
    /// Tries the folder named by the environment variable, then two fixed places, and takes the
    /// first that holds a pro-games folder. An unset variable gives null and is passed over. When
    /// none fits it throws, so missing data fails the test plainly.
    /// </summary>
    static string proGames()
    {
        foreach (var d in new[] { Environment.GetEnvironmentVariable("GO_SHARED_DATA"), Path.Combine(ServerFixture.RepoRoot(), "..", "shared", "data"), "/work/shared/data" })
            if (!string.IsNullOrEmpty(d) && Directory.Exists(Path.Combine(d, "pro-games"))) return Path.GetFullPath(Path.Combine(d, "pro-games"));
        throw new InvalidOperationException("the shared SGF data (../shared/data/pro-games) is missing");
    }

    /// <summary>
    /// Imports a large collection, looks through its pages for a game with commentary and steps its
    /// replay to the first remark. The operator's output serves as the message of the early checks,
    /// so a failed import explains itself.
    /// </summary>
    [Fact]
    public void AnImportedCollectionPagesAndItsCommentaryShowsAtItsMoves()
    {
        var (code, output) = server.Operator("import-games", proGames());
        Assert.True(code == 0, output);
        using var s = new CollectionSession(server);
        s.LoadMenu();
        s.OpenCollection();
        var page = s.Collection.proPage;
        int total = page.maxListCount;
        Assert.True(total > 100, output);
        // Adding 49 before the division rounds up: 100 games give 149 / 50 = 2 pages, 101 give 150
        // / 50 = 3.
        Assert.Equal($"1 / {(total + 49) / 50}", s.Text(CollectionSession.Pro + "pageText"));

        // the first imported game with commentary on the pages, watched
        LegendGrid cell = null;
        for (int p = 0; cell == null && p < (total + 49) / 50; p++)
        {
            // Looks for a game with commentary and a named Black player, passing over those where
            // GNU Go plays Black.
            cell = page.cells.FirstOrDefault(c => c.entry.HasExplain && c.entry.black_player.Length > 0 && !c.entry.black_player.StartsWith("GNU Go"));
            if (cell != null) break;
            s.Game.Host.Tap(CollectionSession.Pro + "nextMark");
            s.WaitIdle();
            // The page index counts from zero: after the first tap, with p at 0, it must be 1. The
            // cells are awaited as well, because the next round searches them.
            s.Game.Pump(() => page.pageIndex == p + 1 && page.cells.Count > 0, "the next page");
        }
        Assert.NotNull(cell);
        s.Game.Host.Tap(CollectionSession.Pro + "list/Content/" + cell.gameObject.name + "/rewindBtn");
        s.Answer(PopupType.legendRewind, true);
        s.WaitReplay();
        var r = s.Replay;
        Assert.NotNull(r.explainDic);
        // The keys are move numbers. The lowest one with more than five characters of text is
        // taken, and the replay is then stepped one move at a time until it reaches that number.
        var first = r.explainDic.Where(kv => kv.Value.Length > 5).OrderBy(kv => kv.Key).First();
        while (r.RecordMoveNumber < first.Key) r.RecordNextStep(1);
        Assert.Equal(first.Key, r.RecordMoveNumber);
        // The label shows rich text, so the remark is compared in its escaped form.
        Assert.Equal(RichText.Escape(first.Value), r.explainText.text);
        // For a handicap of 3 the record's move list is 2 * 3 - 1 = 5 entries longer than the
        // pages of the replay; without a handicap both have the same length.
        Assert.Equal(r.replay.PageCount, r.Game.Moves.Count - (r.replay.Handicap > 0 ? 2 * r.replay.Handicap - 1 : 0));
    }
}
