/*
 * Drives the AI match's options screen from the tap on its start button to the first moves,
 * checking the result on both the game's and the server's side. A test opens a MenuSession, calls
 * LoadMenu to settle the daily notices, sets the hearts and options, then calls OpenOptions before
 * it taps anything there. What was paid is read three ways: the heart count in the store, the
 * recorded coin/save requests and the operator's account output. The fixture's server is shared by
 * the tests of the class, while each test signs in a game of its own.
 */
using Game;
using Game.Tests.E2E;
using Platform;

namespace Game.Tests.Modes.Ai.Options;

/// <summary>Starting and resuming a match from the options screen in "GameScene", against the real server and GNU Go.</summary>
public sealed class AiOptionStartE2ETests : IClassFixture<ServerFixture>
{
    const string Screen = AiOptionScreenLayout.CanvasName + "/safeArea/";
    const string Match = PlayWithAILayout.CanvasName + "/";

    readonly ServerFixture server;
    public AiOptionStartE2ETests(ServerFixture server) => this.server = server;

    /// <summary>A signed-in game on its menu, the first start's notices answered.</summary>
    sealed class MenuSession : IDisposable
    {
        public GameClient Game { get; }
        public GameDataManager Store => Game.Store;
        /// <summary>
        /// Looked up again at each use, as are the screens below, so one session still finds the
        /// live menu after the game is restarted and LoadMenu is called again.
        /// </summary>
        public TitleController Menu => TitleController.Current;
        public AiTitleController Options => (AiTitleController)Menu.ScreenOf(HUDUIType.ai_play);
        public PlayWithAIMainController Ctl => (PlayWithAIMainController)Menu.ScreenOf(HUDUIType.ai_play_main);

        public MenuSession(ServerFixture server)
        {
            Game = new GameClient(server.BaseUrl);
            Game.SignIn();
        }

        public void LoadMenu()
        {
            Store.IsLogoOrTitle = false;
            Game.Host.LoadScene(MainMenuLayout.SceneName);
            Game.Pump(() => Menu != null && Menu.ResetChecksDone > 0, "the menu's daily checks");
            // The first day's attendance: the day's mark is saved, then its reward granted and announced. Close
            // every notice until the mark is in and no request or popup is left, however long the machine takes.
            Game.Pump(() =>
            {
                if (Game.Popup != PopupType.none) PopupManager.Instance.ClosePopup(true);
                return Game.Popup == PopupType.none && !NetManager.Instance.bg.activeSelf
                    && Store.CurrentDataModel.GetAttendModel().reset_timestamp > 0;
            }, "the first day's attendance settled");
            // One more frame before the last check, so a notice that opens just after the wait has
            // ended still fails here and not in the middle of a test.
            Game.Frame();
            Assert.Equal(PopupType.none, Game.Popup);
        }

        /// <summary>Until no request is on its way (the queue's cover takes the taps meanwhile).</summary>
        public void WaitIdle() => Game.Pump(() => !NetManager.Instance.bg.activeSelf, "the request queue idle", 30);

        public void OpenOptions()
        {
            WaitIdle();
            Game.Host.Tap("MainMenu/safeArea/buttons/battleBtn");
            Game.Host.Tap("MainMenu/safeArea/buttons/battleRow/aiBtn");
            Game.Host.Advance(0.4);
        }

        /// <summary>
        /// Brings the count to the wanted number by sending the difference: with 5 held and 1
        /// wanted the change is -4. When the count already fits, no request is made. Tests call it
        /// before ClearRequests, so this change is not mistaken for a payment.
        /// </summary>
        public void SetHearts(int count)
        {
            int now = Store.GetItemCount(ItemType.heart);
            if (now == count) return;
            // Null means not answered yet, which keeps a refusal (false) apart from a request
            // still under way; the wait ends on either and the assertion then demands true.
            bool? ok = null;
            Store.SetItemModel(ItemType.heart, count - now, "test", r => ok = r, () => { });
            Game.Pump(() => ok != null, "the heart change answered");
            Assert.True(ok);
            Assert.Equal(count, Store.GetItemCount(ItemType.heart));
        }

        public void Dispose() => Game.Dispose();
    }

    /// <summary>
    /// Reads the hearts the server holds for the signed-in user, independently of the game's own
    /// store. The operator's output has one line starting with "coin=", whose parts are separated
    /// by spaces; from a part such as "heart=5" the text after the equals sign is parsed.
    /// </summary>
    int serverHearts()
    {
        var (code, output) = server.Operator("account", Prefs.GetString("USER_ID", ""));
        Assert.True(code == 0, output);
        var line = output.Split('\n').First(l => l.StartsWith("coin="));
        return int.Parse(line.Split(' ').First(p => p.StartsWith("heart=")).Substring("heart=".Length));
    }

    /// <summary>
    /// The query runs anew each time it is enumerated, so it shows the requests recorded at that
    /// moment and since the last ClearRequests.
    /// </summary>
    IEnumerable<Dictionary<string, string>> heartChanges(GameClient game) =>
        game.RequestsTo("coin/save").Select(r => r.Form).Where(f => f["coin_code"] == "heart");

    /// <summary>
    /// Gives the player exactly the price, so a correct start leaves zero and a second payment
    /// could not go unnoticed. After the start it plays one stone and waits for the engine, which
    /// proves that the chosen size and komi reach the engine's request.
    /// </summary>
    [Fact]
    public void ExactlyThePriceStartsTheChosenNineLineMatchOnceAndThePlayerPlaysTheEngine()
    {
        using var s = new MenuSession(server);
        s.LoadMenu();
        int price = s.Store.commonTemplateData.AIPLAY_COST_COUNT;
        Assert.True(price > 0);
        Assert.Equal("heart", s.Store.commonTemplateData.AIPLAY_COST_KEY);
        s.SetHearts(price);
        // 9 lines chosen: the match, its record and the engine's requests take that size
        s.Store.WithAiOption = new WithAiOption { level = 0, stone = -1, type = 0, bonus = 6, size = 2 };
        s.Store.LocalSaveWithAiOption();
        s.OpenOptions();
        Assert.Equal(Utils.ConvertNumber(price), s.Options.costButtonText.text);
        Assert.Equal(Utils.Item_Normal_Color, s.Options.costButtonText.color);
        s.Game.ClearRequests();

        s.WaitIdle();
        s.Game.Host.Tap(Screen + "startBtn");
        // a second press before the server has answered pays nothing more, and leaving then cannot lose the price
        s.Options.OnCashStart();
        s.Game.Host.Back();
        s.Menu.hudController.OnBack();
        Assert.True(s.Options.gameObject.activeSelf);
        s.Game.Pump(() => s.Ctl.gameObject.activeSelf, "the match screen");
        Assert.False(s.Menu.gameObject.activeSelf);
        Assert.False(Utils.ESCAPE_BLOCK);

        // One change only, and its amount is the negative price: a price of 1 is sent as "-1".
        Assert.Single(heartChanges(s.Game));
        Assert.Equal((-price).ToString(), heartChanges(s.Game).Single()["change_coin"]);
        Assert.Equal(0, s.Store.GetItemCount(ItemType.heart));
        Assert.Equal(0, serverHearts());
        Assert.False(s.Options.gameObject.activeSelf);
        Assert.Equal(HUDUIType.ai_play_main, s.Menu.hudController.currentType);
        Assert.Equal(9, s.Ctl.BoardSize);
        Assert.True(s.Ctl.boardStone9.activeInHierarchy);
        Assert.False(s.Ctl.boardStone19.activeInHierarchy);
        var record = s.Store.GetContinueSaveData();
        Assert.True(record.IsStart);
        Assert.Equal((0, -1, 0, 6, 2), (record.AiOption.level, record.AiOption.stone, record.AiOption.type, record.AiOption.bonus, record.AiOption.size));

        // the player's stone through the guide and the confirm button, then the engine's answer
        s.Game.Pump(() => s.Ctl.IsUserTurn, "the player's turn");
        s.WaitIdle();
        // The point's text is turned into row and column for 9 lines; the same text gives another
        // row on a board of 19.
        Assert.True(Board.TryParsePointText("D4", 9, out int r, out int c));
        s.Game.Host.Tap(Match + "boardStone9/stones/row" + r + "/col" + c);
        // The tap on the board only marks the point, so its stone is still 0. The confirm button
        // places it, and the player's stone, chosen as -1 in the options, appears.
        Assert.Equal(0, s.Ctl.GetBoardData(r, c).Stone);
        s.Game.Host.Tap(Match + "playObject/confirmBtn");
        Assert.Equal(-1, s.Ctl.GetBoardData(r, c).Stone);
        s.Game.Pump(() => s.Ctl.IsUserTurn, "the engine's answer", 90);
        var sent = s.Game.Requests.Last(q => q.Path.EndsWith("katago/move")).Form;
        Assert.Equal("[\"D4\"]", sent["moves"]);
        Assert.Equal("9", sent["board_size"]);
        Assert.Equal("6.5", sent["komi"]);
        var moves = s.Store.MoveModel.moves;
        Assert.Equal(2, moves.Count);
        // An empty text names no point on the board, so the engine's stone, 1, is looked up only
        // when its move has one.
        if (moves[1] != "")
        {
            Assert.True(Board.TryParsePointText(moves[1], 9, out int er, out int ec));
            Assert.Equal(1, s.Ctl.GetBoardData(er, ec).Stone);
        }
    }

    /// <summary>
    /// Holds one heart less than the price, the nearest case that must be refused. The red price
    /// shows before the tap, the question comes in place of the match, and a yes leads to the shop.
    /// </summary>
    [Fact]
    public void OneHeartShortTheStartIsRefusedAndNothingIsSpent()
    {
        using var s = new MenuSession(server);
        s.LoadMenu();
        int price = s.Store.commonTemplateData.AIPLAY_COST_COUNT;
        s.SetHearts(price - 1);
        s.OpenOptions();
        Assert.Equal(Utils.Item_Red_Color, s.Options.costButtonText.color);
        s.Game.ClearRequests();

        s.Game.Host.Tap(Screen + "startBtn");
        Assert.Equal(PopupType.yesnoAsk, s.Game.Popup);
        // Half a second is left for a request that should not come; checking at once could pass
        // merely because it had not been sent yet.
        s.Game.PumpFor(0.5);
        Assert.Empty(heartChanges(s.Game));
        Assert.Equal(price - 1, serverHearts());
        // yes: the shop on its heart tab
        PopupManager.Instance.ClosePopup(true);
        s.Game.Frame();
        var shop = (ShopController)s.Menu.ScreenOf(HUDUIType.shop);
        Assert.True(shop.gameObject.activeSelf);
        Assert.Equal((int)ShopTabType.HEART, shop.currentTabIndex);
        Assert.False(s.Options.gameObject.activeSelf);
        Assert.False(s.Ctl.gameObject.activeSelf);
    }

    /// <summary>
    /// The player takes stone 1, so the engine opens and exactly one move exists when the game is
    /// restarted. The same move list, turn and options must come back, with no further payment.
    /// </summary>
    [Fact]
    public void AfterARestartTheInterruptedMatchIsResumedFreeOfCharge()
    {
        using var s = new MenuSession(server);
        s.LoadMenu();
        s.SetHearts(5);
        s.Store.WithAiOption = new WithAiOption { level = 1, stone = 1, type = 0, bonus = 4 };
        s.Store.LocalSaveWithAiOption();
        s.OpenOptions();
        s.Game.Host.Tap(Screen + "startBtn");
        s.Game.Pump(() => s.Ctl.gameObject.activeSelf && s.Ctl.IsUserTurn, "the engine's opening");
        var played = new List<string>(s.Store.MoveModel.moves);
        Assert.Single(played);
        int hearts = s.Store.GetItemCount(ItemType.heart);

        // the app is killed in the middle of the match and started again
        s.Game.Restart();
        s.Game.WaitSignedIn();
        // options changed meanwhile must not leak into the resumed match
        s.Store.LocalLoadWithAiOption();
        // The stored level becomes 2 while the interrupted match was started with 1, so the final
        // check on the level tells which of the two the resumed match used.
        s.Store.WithAiOption.level = 2;
        s.Store.LocalSaveWithAiOption();
        s.LoadMenu();
        s.Game.ClearRequests();
        s.OpenOptions();
        Assert.Equal(PopupType.yesnoAsk, s.Game.Popup);
        s.Game.Host.Advance(0.3);
        s.Game.Host.Tap("PopupCanvas/layer/popups/AskPopup/confirmBtn");

        // There is no wait between the confirming tap and these checks: the match must be on
        // screen by the time the tap returns.
        Assert.True(s.Ctl.gameObject.activeSelf);
        Assert.False(s.Options.gameObject.activeSelf);
        Assert.Equal(played, s.Store.MoveModel.moves);
        Assert.True(Board.TryParsePointText(played[0], 19, out int r, out int c));
        Assert.Equal(-1, s.Ctl.GetBoardData(r, c).Stone);
        Assert.Equal(1, s.Store.userTurn);
        Assert.Equal((1, 1, 0, 4), (s.Store.WithAiOption.level, s.Store.WithAiOption.stone, s.Store.WithAiOption.type, s.Store.WithAiOption.bonus));
        Assert.True(s.Ctl.IsUserTurn);
        s.Game.PumpFor(0.5);
        Assert.Empty(heartChanges(s.Game));
        Assert.Equal(hearts, s.Store.GetItemCount(ItemType.heart));
        Assert.Equal(hearts, serverHearts());
    }
}
