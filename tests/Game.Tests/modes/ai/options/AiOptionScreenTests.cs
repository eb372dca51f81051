/*
 * Drives the engine match's options screen with taps on a headless host and compares what it shows
 * with the options held in the store and those read back from disk. A test starts the run, seeds
 * the options if it needs particular ones, and only then opens the screen through the menu, so the
 * first labels already come from the seeded values. Further taps are then checked against label,
 * store and file. Other tests follow the screen's surroundings: the question about an unfinished
 * match, the heart price, the shop, the language and the back button.
 */
using Game;
using Game.Tests.Shell.Menu;
using Platform;

namespace Game.Tests.Modes.Ai.Options;

/// <summary>The engine match's options screen in "GameScene", opened from the menu (no server: nothing is held).</summary>
public sealed class AiOptionScreenTests : IDisposable
{
    const string Screen = AiOptionScreenLayout.CanvasName + "/safeArea/";
    const string Ask = "PopupCanvas/layer/popups/AskPopup/";

    readonly MenuRun run = new MenuRun();
    public void Dispose() => run.Dispose();

    /// <summary>
    /// Looked up at each use instead of kept in a field, so the store and the screen are first
    /// touched after run.Start().
    /// </summary>
    GameDataManager store => GameDataManager.Instance;
    AiTitleController screen => (AiTitleController)run.Menu.ScreenOf(HUDUIType.ai_play);

    /// <summary>
    /// The values as the tests below show them: level 0 to 2 is Beginner, Intermediate, Advanced;
    /// stone -1 is Black and 1 White; type 0 is the even game, 1 no komi, 2 to 9 that many handicap
    /// stones; bonus n reads as komi n.5; size 0, 1, 2 is 19, 13, 9 lines.
    /// </summary>
    static WithAiOption options(int level, int stone, int type, int bonus, int size = 0) =>
        new WithAiOption { level = level, stone = stone, type = type, bonus = bonus, size = size };

    /// <summary>
    /// Sets the options in memory and on disk together, so both start equal and a later difference
    /// comes from the screen. Call it before openFromMenu().
    /// </summary>
    void writeOptions(WithAiOption o)
    {
        store.WithAiOption = o;
        store.LocalSaveWithAiOption();
    }

    /// <summary>
    /// Reads the file afresh and not the store, so a change that stayed in memory fails the test.
    /// </summary>
    static WithAiOption savedOptions()
    {
        Assert.True(LocalDataFile.TryRead<WithAiOption>(GameDataManager.WithAiOptionFile, out var o), "the options file reads");
        return o;
    }

    /// <summary>The menu's "vs AI" button, as a player reaches it, and past the first-time loading cover.</summary>
    void openFromMenu()
    {
        run.host.Tap("MainMenu/safeArea/buttons/battleBtn");
        run.host.Tap("MainMenu/safeArea/buttons/battleRow/aiBtn");
        run.host.Advance(0.4);
    }

    /// <summary>
    /// The selector's name is derived from the row's: "levelRow" gives
    /// "levelRow/levelSelector/valueText". The komi row doesn't follow that pattern, so its callers
    /// pass "slot4_enable".
    /// </summary>
    string label(string row, string selector = null) =>
        run.host.TextOf(Screen + row + "/" + (selector ?? row.Replace("Row", "Selector")) + "/valueText");

    /// <summary>
    /// Each selector is a ring: type 9 steps right to 0, and komi 0 steps left to 9. Arriving at
    /// the even game also resets the komi, so (type 9, bonus 2) becomes (0, 6), while leaving it
    /// keeps the komi: (0, 3) becomes (1, 3).
    /// </summary>
    [Theory]
    // row, arrow, options before (level, stone, type, bonus), after, label shown
    [InlineData("levelRow", "rightBtn", 2, -1, 9, 0, 0, -1, 9, 0, "Beginner")]
    [InlineData("levelRow", "leftBtn", 0, -1, 9, 0, 2, -1, 9, 0, "Advanced")]
    [InlineData("levelRow", "rightBtn", 0, -1, 9, 0, 1, -1, 9, 0, "Intermediate")]
    [InlineData("stoneRow", "rightBtn", 2, -1, 9, 0, 2, 1, 9, 0, "White")]
    [InlineData("stoneRow", "leftBtn", 2, 1, 9, 0, 2, -1, 9, 0, "Black")]
    [InlineData("typeRow", "rightBtn", 2, -1, 9, 2, 2, -1, 0, 6, "Even game")]
    [InlineData("typeRow", "leftBtn", 2, -1, 1, 0, 2, -1, 0, 6, "Even game")]
    [InlineData("typeRow", "leftBtn", 2, -1, 0, 3, 2, -1, 9, 3, "9-stone handicap")]
    [InlineData("typeRow", "rightBtn", 2, -1, 0, 3, 2, -1, 1, 3, "No komi")]
    [InlineData("typeRow", "rightBtn", 2, -1, 1, 3, 2, -1, 2, 3, "2-stone handicap")]
    [InlineData("bonusRow", "rightBtn", 2, -1, 0, 9, 2, -1, 0, 0, "Komi 0.5")]
    [InlineData("bonusRow", "leftBtn", 2, -1, 0, 0, 2, -1, 0, 9, "Komi 9.5")]
    [InlineData("bonusRow", "rightBtn", 2, -1, 0, 6, 2, -1, 0, 7, "Komi 7.5")]
    public void EachArrowStepsWrapsAndSavesAtOnce(string row, string arrow, int level, int stone, int type, int bonus,
        int newLevel, int newStone, int newType, int newBonus, string shown)
    {
        run.Start();
        writeOptions(options(level, stone, type, bonus));
        openFromMenu();
        // The enabled variant can be tapped because every komi case above has type 0, the even
        // game.
        string selector = row == "bonusRow" ? "slot4_enable" : null;
        run.host.Tap(Screen + row + "/" + (selector ?? row.Replace("Row", "Selector")) + "/" + arrow);

        // The last 0 is the size, left at its default by options(): stepping another row must not
        // change it.
        var expected = (newLevel, newStone, newType, newBonus, 0);
        var o = store.WithAiOption;
        Assert.Equal(expected, (o.level, o.stone, o.type, o.bonus, o.size));
        var saved = savedOptions();
        Assert.Equal(expected, (saved.level, saved.stone, saved.type, saved.bonus, saved.size));
        Assert.Equal(shown, label(row, selector));
        // The side to play is held in userTurn as well as in the options, so a stone step has to
        // update both.
        if (row == "stoneRow") Assert.Equal(newStone, store.userTurn);
    }

    /// <summary>
    /// Each list holds the labels after one, two and three taps, a full turn back to the start. A
    /// stored 7 is clamped to 2 and shows 9x9; stepping left then gives 1, 0 and, wrapping, 2.
    /// </summary>
    [Theory]
    [InlineData("rightBtn", 0, "19x19", "13x13|9x9|19x19")]
    [InlineData("leftBtn", 0, "19x19", "9x9|13x13|19x19")]
    [InlineData("rightBtn", 2, "9x9", "19x19|13x13|9x9")]
    [InlineData("leftBtn", 7, "9x9", "13x13|19x19|9x9")]    // a damaged file's value comes back into range
    public void TheSizeArrowsChooseNineteenThirteenOrNineLinesShownAndSaved(string arrow, int sizeInFile, string first, string steps)
    {
        run.Start();
        writeOptions(options(1, -1, 0, 6, sizeInFile));
        openFromMenu();
        Assert.Equal(first, label("sizeRow"));
        // The options hold the index of the size, not its number of lines.
        var lines = new Dictionary<string, int> { ["19x19"] = 0, ["13x13"] = 1, ["9x9"] = 2 };
        foreach (var shown in steps.Split('|'))
        {
            run.host.Tap(Screen + "sizeRow/sizeSelector/" + arrow);
            Assert.Equal(shown, label("sizeRow"));
            Assert.Equal(lines[shown], store.WithAiOption.size);
            Assert.Equal(lines[shown], savedOptions().size);
        }
    }

    [Fact]
    public void TheKomiRowIsGreyedForEveryTypeButTheEvenGameAndComesBackAtSixAndAHalf()
    {
        run.Start();
        writeOptions(options(2, -1, 3, 2));
        openFromMenu();
        Assert.True(run.host.IsShown(Screen + "bonusRow/slot4_disable"));
        Assert.False(run.host.IsShown(Screen + "bonusRow/slot4_enable"));
        // Greyed must also mean dead: nothing under the row may take a tap.
        Assert.DoesNotContain(run.host.ShownTappables(), p => p.Contains("/bonusRow/"));
        // the komi still exists and is shown greyed
        Assert.Equal("Komi 2.5", run.host.TextOf(Screen + "bonusRow/slot4_disable/bonusText"));

        // Three steps left, 3 to 2 to 1 to 0, end on the even game, where the seeded komi 2 gives
        // way to 6.
        for (int t = 3; t > 0; t--) run.host.Tap(Screen + "typeRow/typeSelector/leftBtn");
        Assert.Equal(0, store.WithAiOption.type);
        Assert.Equal(6, store.WithAiOption.bonus);
        Assert.True(run.host.IsShown(Screen + "bonusRow/slot4_enable"));
        Assert.False(run.host.IsShown(Screen + "bonusRow/slot4_disable"));
        Assert.Equal("Komi 6.5", label("bonusRow", "slot4_enable"));

        // a changed komi, then away from the even game and back: 6.5 again
        run.host.Tap(Screen + "bonusRow/slot4_enable/leftBtn");
        Assert.Equal(5, store.WithAiOption.bonus);
        run.host.Tap(Screen + "typeRow/typeSelector/rightBtn");
        Assert.Equal("No komi", label("typeRow"));
        Assert.True(run.host.IsShown(Screen + "bonusRow/slot4_disable"));
        run.host.Tap(Screen + "typeRow/typeSelector/leftBtn");
        Assert.Equal(6, store.WithAiOption.bonus);
        // The reset must reach the file too, though the player tapped only the type row.
        Assert.Equal(6, savedOptions().bonus);
    }

    [Fact]
    public void AnOptionsFileWithValuesOutOfRangeStillShowsTheScreen()
    {
        run.Start();
        // Shown as the nearest valid choice: level 7 as 2, type 12 as 9, size 5 as 2. Stone 0 is
        // neither side and shows as Black.
        writeOptions(options(7, 0, 12, -4, 5));
        openFromMenu();
        Assert.Equal("Advanced", label("levelRow"));
        Assert.Equal("Black", label("stoneRow"));
        Assert.Equal("9-stone handicap", label("typeRow"));
        Assert.Equal("9x9", label("sizeRow"));     // clamped to the last size, as the level is
        // The step counts from the clamped level 2, so it wraps to 0.
        run.host.Tap(Screen + "levelRow/levelSelector/rightBtn");
        Assert.Equal("Beginner", label("levelRow"));
    }

    [Fact]
    public void TheScreenShowsInItsPlaceUnderTheBarAndBackReturnsToTheMenu()
    {
        run.Start();
        openFromMenu();
        Assert.True(screen.gameObject.activeSelf);
        Assert.False(run.Menu.gameObject.activeSelf);
        Assert.Equal(HUDUIType.ai_play, run.Hud.currentType);
        Assert.Contains(run.analytics.Names, n => n == "First_Match_Click");
        Assert.Equal("vs AI", run.host.TextOf(Screen + "titleText"));

        run.host.Back();
        Assert.True(run.Menu.gameObject.activeSelf);
        Assert.False(screen.gameObject.activeSelf);
        Assert.Equal(HUDUIType.main, run.Hud.currentType);
        Assert.Equal(PopupType.none, run.Popup);

        // the first-time event goes once in the life of the installation
        openFromMenu();
        // The list still holds the event of the first opening, so a single entry proves that the
        // second one sent none.
        Assert.Single(run.analytics.Names, n => n == "First_Match_Click");
    }

    [Fact]
    public void DecliningTheResumeClearsTheMatchForGood()
    {
        run.Start();
        writeOptions(options(1, -1, 0, 6));
        var record = new ContinueSaveData();
        record.ClearData();
        record.IsStart = true;
        // Differs from the options file in level, stone, type and bonus, so the checks below can
        // tell which of the two the screen uses.
        record.AiOption = options(0, 1, 4, 0);
        record.SaveData = new List<string> { "D4", "Q16", "" };
        record.UserCount = 2;
        record.PlayTime = 40;
        store.SetContinueSaveData(record);
        store.SaveContinueSaveData();
        // Fills the store's moves as well, so that finding them empty later proves that declining
        // cleared them.
        store.SetMovesData(record.SaveData);

        openFromMenu();
        Assert.Equal(PopupType.yesnoAsk, run.Popup);
        Assert.Contains("unfinished match", run.host.TextOf(Ask + "messageText"));
        // the options of the file are shown under the question
        Assert.Equal("Intermediate", label("levelRow"));
        run.host.Advance(0.3);
        run.host.Tap(Ask + "cancelBtn");

        Assert.Equal(PopupType.none, run.Popup);
        Assert.True(screen.gameObject.activeSelf);
        Assert.False(run.Menu.withAI_mainController.gameObject.activeSelf);
        Assert.Empty(store.GetMovesData());
        // Read from disk, since clearing only the record in memory would bring the question back
        // at the next launch.
        Assert.True(LocalDataFile.TryRead<ContinueSaveData>(GameDataManager.ContinueSaveDataFile, out var onDisk));
        Assert.False(onDisk.IsStart);
        Assert.Empty(onDisk.SaveData);
        Assert.Equal((0, 0f), (onDisk.UserCount, onDisk.PlayTime));
        // The declined match's options must not have replaced the player's own.
        var o = store.WithAiOption;
        Assert.Equal((1, -1, 0, 6), (o.level, o.stone, o.type, o.bonus));
        Assert.Equal("Komi 6.5", label("bonusRow", "slot4_enable"));

        // the player's next back press is theirs: it leaves to the menu
        run.host.Frames(1);
        run.host.Back();
        Assert.True(run.Menu.gameObject.activeSelf);

        // and the match is not offered again, in this run or the next
        openFromMenu();
        Assert.Equal(PopupType.none, run.Popup);
        // Reloading from the file plays the part of the next launch.
        store.LoadContinueSaveData();
        Assert.False(store.GetContinueSaveData().IsStart);
    }

    [Fact]
    public void ShortOfHeartsTheStartAsksToGoToTheShopAndSpendsNothing()
    {
        run.Start();
        openFromMenu();
        var (key, price) = screen.Price;
        Assert.Equal("heart", key);
        // no template data loaded: 3 hearts
        Assert.Null(store.commonTemplateData);
        // The price the screen falls back on while the template data is null.
        Assert.Equal(3, price);
        Assert.Equal(Utils.ConvertNumber(price), screen.costButtonText.text);
        Assert.Equal(Utils.Item_Red_Color, screen.costButtonText.color);

        run.host.Tap(Screen + "startBtn");
        Assert.Equal(PopupType.yesnoAsk, run.Popup);
        Assert.Contains("Not enough Hearts", run.host.TextOf(Ask + "messageText"));
        // Answers no without tapping the button; the options screen must stay and no match may
        // open.
        PopupManager.Instance.ClosePopup(false);
        run.host.Frames(1);
        Assert.True(screen.gameObject.activeSelf);
        Assert.False(run.Menu.withAI_mainController.gameObject.activeSelf);
    }

    [Fact]
    public void TheOptionTextsFollowALanguageChangedWhileTheScreenIsOpen()
    {
        run.Start();
        writeOptions(options(2, 1, 3, 0));
        openFromMenu();
        Assert.Equal("3-stone handicap", label("typeRow"));
        store.Language = GameLanguageType.kor;
        // The open screen picks up the new language within one frame, without being reopened.
        run.host.Frames(1);
        Assert.Equal("고급", label("levelRow"));
        Assert.Equal("백", label("stoneRow"));
        Assert.Equal("3점 접바둑", label("typeRow"));
        Assert.Equal("19줄", label("sizeRow"));
        Assert.Equal("난이도", run.host.TextOf(Screen + "levelRow/caption"));
    }

    [Fact]
    public void ThePriceFollowsTheHeartsWhileTheScreenIsOpen()
    {
        run.Start();
        openFromMenu();
        Assert.Equal(Utils.Item_Red_Color, screen.costButtonText.color);
        // a heart refilled (or bought) while the player waits here
        store.SetItemCounts(new ItemGetAmountModel { heart = 3 });
        // Holding exactly the price, 3, is enough; 2 is short and turns the text red.
        Assert.Equal(Utils.Item_Normal_Color, screen.costButtonText.color);
        store.SetItemCounts(new ItemGetAmountModel { heart = 2 });
        Assert.Equal(Utils.Item_Red_Color, screen.costButtonText.color);

        // a hidden screen follows nothing
        run.host.Back();
        store.SetItemCounts(new ItemGetAmountModel { heart = 3 });
        // Still red from the count of 2: three hearts would have restored the normal color had the
        // hidden screen been listening.
        Assert.Equal(Utils.Item_Red_Color, screen.costButtonText.color);
        // The listener is recognized as a type nested in the screen's class. A missing list counts
        // as empty, so having no listeners at all passes too.
        Assert.DoesNotContain(store.dicTopItemInfo.GetValueOrDefault(ItemType.heart) ?? new List<ITopItemInfo>(), v => v.GetType().DeclaringType == typeof(AiTitleController));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ShortOfHeartsWithAShopTheStartOffersItsHeartTab(bool yes)
    {
        // Registered before the run starts; with a shop present, the question names it and a yes
        // can lead there.
        StandInListScreen.Register(HUDUIType.shop);
        run.Start();
        openFromMenu();
        run.host.Tap(Screen + "startBtn");
        Assert.Equal(PopupType.yesnoAsk, run.Popup);
        Assert.Contains("Not enough Hearts. Go to the shop?", run.host.TextOf(Ask + "messageText"));
        run.host.Advance(0.3);
        run.host.Tap(Ask + (yes ? "confirmBtn" : "cancelBtn"));
        var shop = run.Screen(HUDUIType.shop);
        Assert.Equal(yes, shop.gameObject.activeSelf);
        Assert.Equal(!yes, screen.gameObject.activeSelf);
        // Yes opens the shop on tab 0, the hearts; after a no the tab is still -1, as no one was
        // chosen.
        Assert.Equal(yes ? 0 : -1, shop.selectedTab);
        Assert.Equal(yes ? HUDUIType.shop : HUDUIType.ai_play, run.Hud.currentType);
    }
}
