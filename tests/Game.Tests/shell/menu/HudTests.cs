using Game;
using Platform;

namespace Game.Tests.Shell.Menu;

public sealed class HudTests : IDisposable
{
    readonly MenuRun run = new();

    public void Dispose() => run.Dispose();

    [Theory]
    // type, help, back, more games, counters
    [InlineData(HUDUIType.main, true, false, true, true)]
    [InlineData(HUDUIType.ai_play, false, true, false, true)]
    [InlineData(HUDUIType.vital, false, true, false, true)]
    [InlineData(HUDUIType.vital_list, false, true, false, true)]
    [InlineData(HUDUIType.vital_main, false, true, false, true)]
    [InlineData(HUDUIType.my_record, false, true, false, true)]
    [InlineData(HUDUIType.my_record_play, false, true, false, true)]
    [InlineData(HUDUIType.pro_record, false, true, false, true)]
    [InlineData(HUDUIType.pro_record_main, false, true, false, true)]
    [InlineData(HUDUIType.live_play, false, true, false, true)]
    [InlineData(HUDUIType.shop, false, true, false, true)]
    [InlineData(HUDUIType.ai_play_main, false, true, false, false)]
    [InlineData(HUDUIType.live_play_main, false, true, false, false)]
    public void TheBarShowsThePartsOfEachScreen(HUDUIType type, bool help, bool back, bool more, bool counters)
    {
        run.Start();
        var hud = run.Hud;
        // start from the opposite look, so every part has to change
        hud.MoveContents(type == HUDUIType.main ? HUDUIType.ai_play_main : HUDUIType.main);
        // Raised beforehand so that the later check proves MoveContents itself lowers the cover.
        hud.SetBackCover(true);
        hud.MoveContents(type);
        Assert.Equal(help, hud.tipObject.activeSelf);
        Assert.Equal(back, hud.backObject.activeSelf);
        Assert.Equal(more, hud.moregameObject.activeSelf);
        Assert.Equal(counters, hud.itemObject.activeSelf);
        Assert.False(hud.backCoverObject.activeSelf);
        Assert.Equal(type, hud.currentType);
        // the parts are really on screen (or not)
        run.host.Frames(1);
        Assert.Equal(help, run.host.IsShown("HUDCanvas/safeArea/bundle/bar/tipBtn"));
        Assert.Equal(back, run.host.IsShown("HUDCanvas/safeArea/bundle/bar/backBtn"));
        Assert.Equal(counters, run.host.IsShown("HUDCanvas/safeArea/bundle/bar/items/heartInfo"));
    }

    /// <summary>
    /// The cast makes a type the bar has no entry for. The call is ignored as a whole, so the
    /// current type, the hidden counters and the back button all stay as the ai_play_main call left
    /// them.
    /// </summary>
    [Fact]
    public void AValueOutsideTheTableChangesNothing()
    {
        run.Start();
        var hud = run.Hud;
        hud.MoveContents(HUDUIType.ai_play_main);
        hud.MoveContents((HUDUIType)13);
        Assert.Equal(HUDUIType.ai_play_main, hud.currentType);
        Assert.False(hud.itemObject.activeSelf);
        Assert.True(hud.backObject.activeSelf);
    }

    [Fact]
    public void TheBackCoverCoversTheBackButtonUntilLifted()
    {
        StandInListScreen.Register(HUDUIType.shop);
        run.Start();
        run.Menu.OnShop();
        // Half a second outlasts the short loading cover, so only the back cover can stand in the
        // way of the tap.
        run.host.Advance(0.5);
        run.Hud.SetBackCover(true);
        // The driver refuses to tap a covered button and throws, so the press never arrives and
        // the shop stays open.
        Assert.Throws<DriverException>(() => run.host.Tap("HUDCanvas/safeArea/bundle/bar/backBtn"));
        Assert.True(run.Menu.shopController.gameObject.activeSelf);
        run.Hud.SetBackCover(false);
        run.host.Tap("HUDCanvas/safeArea/bundle/bar/backBtn");
        Assert.True(run.Menu.gameObject.activeSelf);
    }

    [Fact]
    public void TheShortLoadingCoverShowsOnlyTheFirstTimeAScreenOpens()
    {
        StandInListScreen.Register(HUDUIType.shop);
        StandInListScreen.Register(HUDUIType.vital);
        run.Start();
        var cover = run.Hud.loadingBG;
        Assert.False(cover.activeSelf);

        run.Menu.OnShop();
        Assert.True(cover.activeSelf);
        Assert.True(run.Menu.shopController.gameObject.activeSelf);
        Assert.False(run.Menu.gameObject.activeSelf);
        // Two steps of 0.2 s bracket the cover's life: still up after the first, gone after the
        // second.
        run.host.Advance(0.2);
        Assert.True(cover.activeSelf);
        run.host.Advance(0.2);
        Assert.False(cover.activeSelf);

        run.host.Back();
        Assert.True(run.Menu.gameObject.activeSelf);
        // This is the second opening in the same run, so there is no cover. The argument reaches
        // the screen as its selected tab.
        run.Menu.OnShop(0);
        Assert.False(cover.activeSelf);
        Assert.Equal(0, ((StandInListScreen)run.Menu.shopController).selectedTab);
        run.host.Back();

        // another screen has its own first time
        run.Menu.OnVital();
        Assert.True(cover.activeSelf);
        Assert.Equal(0, run.Screen(HUDUIType.vital).selectedTab);
        // The flags add up, one for each screen already opened, and this is how a first opening is
        // told from a later one.
        Assert.Equal(HUDLoadingUIFlags.shop | HUDLoadingUIFlags.vital, run.Hud.loadingUIFlags);
    }

    /// <summary>
    /// Three cases show no cover: a null safe area, the main flag, and a safe area that is
    /// disabled. The first and last still record their flag, so a later opening of those screens
    /// counts as a repeat. The main flag adds nothing, as the final value holds just my_record and
    /// shop.
    /// </summary>
    [Fact]
    public void AScreenWithoutASafeAreaOrTheMenuFlagShowsNoCoverButCountsAsShown()
    {
        run.Start();
        run.Hud.StartLoadingBG(null, HUDLoadingUIFlags.my_record);
        Assert.False(run.Hud.loadingBG.activeSelf);
        Assert.Equal(HUDLoadingUIFlags.my_record, run.Hud.loadingUIFlags);
        var safe = run.Menu.canvasEvent.safeArea;
        run.Hud.StartLoadingBG(safe, HUDLoadingUIFlags.main);
        Assert.False(run.Hud.loadingBG.activeSelf);
        safe.enabled = false;
        run.Hud.StartLoadingBG(safe, HUDLoadingUIFlags.shop);
        Assert.False(run.Hud.loadingBG.activeSelf);
        Assert.Equal(HUDLoadingUIFlags.my_record | HUDLoadingUIFlags.shop, run.Hud.loadingUIFlags);
    }

    /// <summary>
    /// One registered mode in each group, live_play for battle and my_record for records, is enough
    /// to show both group buttons. Buttons of other modes are compared with their registration, so
    /// the test holds whichever screens the build contains.
    /// </summary>
    [Fact]
    public void ModeButtonsShowOnlyForModesWhoseScreensExist()
    {
        StandInListScreen.Register(HUDUIType.live_play);
        StandInListScreen.Register(HUDUIType.my_record);
        run.Start();
        // whatever else this build holds (the engine match, say), its button follows its screen
        bool ai = MainMenuLayout.IsScreenRegistered(HUDUIType.ai_play);
        Assert.Equal(ai, run.Menu.ai_titleController != null);
        var shown = run.host.ShownTappables();
        Assert.Contains(shown, p => p.EndsWith("/battleBtn"));
        Assert.Contains(shown, p => p.EndsWith("/recordBtn"));
        Assert.Equal(MainMenuLayout.IsScreenRegistered(HUDUIType.vital), shown.Any(p => p.EndsWith("/vitalBtn")));
        Assert.Equal(MainMenuLayout.IsScreenRegistered(HUDUIType.shop), shown.Any(p => p.EndsWith("/shopBtn")));
        // A group opens to its modes that exist; the other group shuts.
        run.host.Tap("MainMenu/safeArea/buttons/battleBtn");
        run.host.Frames(1);
        shown = run.host.ShownTappables();
        Assert.Contains(shown, p => p.EndsWith("/liveBtn"));
        Assert.Equal(ai, shown.Any(p => p.EndsWith("/aiBtn")));
        // The menu's own state and the animator's State integer must agree: On goes with 1 and Off
        // with 0.
        Assert.Equal(TitleButtonState.On, run.Menu.animator_ai_state);
        Assert.Equal(1, run.Menu.animator_ai.GetInteger("State"));
        run.host.Tap("MainMenu/safeArea/buttons/recordBtn");
        run.host.Frames(1);
        // Opening the record group also shuts the battle group, which takes liveBtn off the
        // screen.
        Assert.Equal(TitleButtonState.Off, run.Menu.animator_ai_state);
        Assert.Equal(0, run.Menu.animator_ai.GetInteger("State"));
        Assert.Equal(1, run.Menu.animator_record.GetInteger("State"));
        shown = run.host.ShownTappables();
        Assert.DoesNotContain(shown, p => p.EndsWith("/liveBtn"));
        Assert.Contains(shown, p => p.EndsWith("/myRecordBtn"));
        Assert.Equal(MainMenuLayout.IsScreenRegistered(HUDUIType.pro_record), shown.Any(p => p.EndsWith("/legendBtn")));

        run.host.Tap("MainMenu/safeArea/buttons/recordRow/myRecordBtn");
        Assert.Equal(HUDUIType.my_record, run.Hud.currentType);
        Assert.True(run.Menu.record_titleController.gameObject.activeSelf);
    }

    [Fact]
    public void NoMenuButtonLeadsNowhere()
    {
        run.Start();
        var menu = run.Menu;
        (string button, Behaviour screen)[] modes =
        {
            ("aiBtn", menu.ai_titleController), ("liveBtn", menu.live_titleController), ("vitalBtn", menu.vital_titleController),
            ("myRecordBtn", menu.record_titleController), ("legendBtn", menu.legendPlay_titleController), ("shopBtn", menu.shopController),
        };
        foreach (var (button, screen) in modes)
        {
            // Passing true includes inactive objects, so a hidden button is found and can be
            // checked. Single also fails if a name is missing or used twice.
            var go = run.host.Find("MainMenu").GetComponentsInChildren<Button>(true).Single(b => b.gameObject.name == button).gameObject;
            Assert.Equal(screen != null, go.activeSelf);
        }
        // A group button shows when at least one of its modes has a screen.
        Assert.Equal(menu.ai_titleController != null || menu.live_titleController != null, menu.battleGroupButton.activeSelf);
        Assert.Equal(menu.record_titleController != null || menu.legendPlay_titleController != null, menu.recordGroupButton.activeSelf);
        // Counts the top-level buttons, not the modes inside the groups. With battle and shop the
        // count is 2 and the help button shows; a third button hides it.
        int top = new[] { menu.battleGroupButton, menu.vitalButton, menu.recordGroupButton, menu.shopButton }.Count(b => b.activeSelf);
        Assert.Equal(top <= 2, menu.howToButton.activeSelf);
        // the counters open the shop only when there is one
        Assert.Equal(menu.shopController != null, run.host.Find("HUDCanvas/safeArea/bundle/bar/items/coinInfo").GetComponent<Button>().interactable);
        // the help pages button, when shown, opens the help pages
        menu.OnHowTo();
        Assert.Equal(PopupType.tip, run.Popup);
    }

    [Fact]
    public void AFullMenuLeavesTheHelpPagesToTheBar()
    {
        StandInListScreen.Register(HUDUIType.live_play);
        StandInListScreen.Register(HUDUIType.vital);
        StandInListScreen.Register(HUDUIType.my_record);
        StandInListScreen.Register(HUDUIType.shop);
        run.Start();
        Assert.False(run.Menu.howToButton.activeSelf);
        Assert.True(run.Hud.tipObject.activeSelf);
        Assert.True(run.Menu.shopButton.activeSelf);
    }

    [Fact]
    public void MoreGamesPutsTheMenuAndBarAwayUntilTheViewCloses()
    {
        // The stored count decides whether the view may open: with 2 it becomes ready after the
        // wait, while with 1, in the next test, it does not.
        Prefs.SetInt(LogoScene.EnterGameCountKey, 2);
        CrossPromotion.Initialize("test");
        run.Start();
        // Waits just past the ready time, since the button cannot be used before then.
        run.host.Advance(CrossPromotion.ReadySeconds + 0.1);
        run.host.Tap("HUDCanvas/safeArea/bundle/bar/moregameBtn");
        Assert.False(run.Menu.gameObject.activeSelf);
        Assert.False(run.Hud.IsOpen);
        Assert.True(run.Menu.moregameController.IsOpen);
        run.host.Tap("closeBtn");
        Assert.True(run.Menu.gameObject.activeSelf);
        Assert.True(run.Hud.IsOpen);
    }

    [Fact]
    public void MoreGamesDoesNothingWhileTheViewIsNotReady()
    {
        Prefs.SetInt(LogoScene.EnterGameCountKey, 1);
        CrossPromotion.Initialize("test");
        run.Start();
        // The wait is the same as in the test above, so the stored count of 1, not the time, keeps
        // the button off.
        run.host.Advance(CrossPromotion.ReadySeconds + 0.1);
        Assert.False(run.host.Find("HUDCanvas/safeArea/bundle/bar/moregameBtn").GetComponent<Button>().interactable);
        // Calls the handler directly because the button is disabled, which proves that the handler
        // makes its own check.
        run.Hud.OnClickMoregame();
        Assert.True(run.Menu.gameObject.activeSelf);
        Assert.True(run.Hud.IsOpen);
    }
}
