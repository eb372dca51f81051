using Game;
using Game.Tests.E2E;
using Platform;

namespace Game.Tests.Vital;

/// <summary>
/// The headless game signed in to the real server with "GameScene" loaded: helpers to set the player's items on
/// the server, open a problem set, enter a problem through its ask popup and play moves as a player taps them.
/// </summary>
public sealed class VitalSession : IDisposable
{
    public const string TitleCanvas = VitalLayouts.TitleCanvas;
    public const string ListCanvas = VitalLayouts.ListCanvas;
    public const string MainCanvas = VitalLayouts.MainCanvas;

    public GameClient Game { get; }
    public Game.Tests.Shell.Startup.RecordingAnalytics Analytics { get; } = new();
    public GameDataManager Store => Game.Store;
    public TitleController Menu => TitleController.Current;
    public VitalTitleController Title => (VitalTitleController)Menu.vital_titleController;
    public VitalListController List => (VitalListController)Menu.vital_listController;
    public VitalMainController Main => (VitalMainController)Menu.vital_mainController;
    public ProblemManager Problems => ProblemManager.Instance;

    /// <param name="userId">Sign in as this account (a fresh data folder of the same player).</param>
    public VitalSession(ServerFixture server, string userId = null) : this(server.BaseUrl, userId) { }

    /// <summary>A session against any base address (a fault-injecting proxy in front of the server).</summary>
    public VitalSession(string baseUrl, string userId = null)
    {
        Game = new GameClient(baseUrl);
        AnalyticsManager.Service = Analytics;
        AnalyticsManager.Instance.Initialize();
        if (userId != null) Prefs.SetString(GameDataManager.UserIdKey, userId);
        Game.SignIn();
        Store.IsLogoOrTitle = false;
        Game.Host.LoadScene(MainMenuLayout.SceneName);
        Game.Pump(() => TitleController.Current != null && TitleController.Current.ResetChecksDone > 0, "the menu ready", 60);
        Store.Language = GameLanguageType.eng;
        // the first day's attendance notice comes when its answer does: close whatever opens while the menu settles
        var settle = System.Diagnostics.Stopwatch.StartNew();
        while (settle.Elapsed.TotalSeconds < 2 || Game.Popup != PopupType.none || NetManager.Instance.bg.activeSelf)
        {
            if (Game.Popup != PopupType.none) PopupManager.Instance.ClosePopup(true);
            Game.Frame();
            Assert.True(settle.Elapsed.TotalSeconds < 30, "the menu did not settle");
        }
    }

    public string UserId => Game.Net.UserID;

    /// <summary>A tap once the request queue's cover and the screen's loading cover are gone.</summary>
    public void Tap(string path)
    {
        Game.Pump(() => !NetManager.Instance.bg.activeSelf && !(Menu.hudController.loadingBG?.activeSelf ?? false),
            "no cover over the screen", 30);
        Game.Host.Tap(path);
    }

    /// <summary>Sets an item's count on the server (and so in the store).</summary>
    public void SetItem(ItemType type, int count)
    {
        int change = count - Store.GetItemCount(type);
        if (change == 0) return;
        bool? ok = null;
        Store.SetItemModel(type, change, "test", r => ok = r, () => ok = false);
        Game.Pump(() => ok != null, "the item change", 30);
        Assert.True(ok, "item change refused");
        Assert.Equal(count, Store.GetItemCount(type));
    }

    public void OpenSet(int difficulty, int detail)
    {
        Menu.OnVital();
        Game.Frame();
        Tap($"{TitleCanvas}/safeArea/tab{difficulty - 1}");
        Game.Frame();
        Tap($"{TitleCanvas}/safeArea/page{difficulty - 1}/Content/set{detail}");
        Game.Frame();
        Assert.True(List.gameObject.activeSelf);
    }

    /// <summary>Taps a problem of the shown list and confirms the heart; waits until the problem is on the board.</summary>
    public void Enter(int index)
    {
        TapProblem(index);
        Game.WaitPopup(PopupType.vitalAsk, 30);
        // the popup takes taps once it has slid in
        Game.PumpFor(PopupManager.DefaultOpenSeconds + 0.1);
        Tap("PopupCanvas/layer/popups/VitalAskPopup/confirmBtn");
        try
        {
            Game.Pump(() => Main.gameObject.activeSelf && Main.questionModel != null && Main.IsUserTurn, "the problem on the board", 30);
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException($"{e.Message}\nshown {Main.gameObject.activeSelf}, question {Main.questionModel != null}, play {Main.isPlay}, "
                + $"turn {Main.turnIdx}/{Store.userTurn}, cover {Main.coverObject.activeSelf}, popup {Game.Popup}, list {List.gameObject.activeSelf}");
        }
    }

    public void TapProblem(int index)
    {
        Tap($"{ListCanvas}/safeArea/scrollView/Content/problem{index}");
        Game.Frame();
    }

    /// <summary>The player's move as a player makes it: a tap on the point, then the confirm button.</summary>
    public void Play(string sgfPoint)
    {
        int col = sgfPoint[0] - 'a', row = sgfPoint[1] - 'a';
        Tap($"{MainCanvas}/safeArea/vitalObjects/boardArea/boardStone19/stones/row{row}/col{col}");
        Tap($"{MainCanvas}/safeArea/vitalObjects/confirmBtn");
        Game.Frame();
    }

    public int StoneAt(string sgfPoint) => Main.GetBoardData(sgfPoint[1] - 'a', sgfPoint[0] - 'a').Stone;

    /// <summary>Until the player may move again, or the line is over.</summary>
    public void WaitTurnOrEnd(double seconds = 30) =>
        Game.Pump(() => (Main.IsUserTurn || !Main.isPlay) && !Main.OwlAsking, "the player's turn or the end", seconds);

    public void WaitEndPanel(double seconds = 30) => Game.Pump(() => Main.endObject.activeSelf, "the end panel", seconds);

    /// <summary>The tree's correct line from the root: the solver's moves and the replies between them.</summary>
    public List<string> CorrectLine()
    {
        var moves = new List<string>();
        for (var n = Problems.currentProblem.ChildAt(0); n != null; n = n.ChildAt(0))
            moves.Add(Go.SgfLoading.TryGetMove(n, out _, out var v) ? v : "");
        return moves;
    }

    /// <summary>Plays the solver's moves of the correct line, waiting for each reply.</summary>
    public void SolveCorrectly()
    {
        var line = CorrectLine();
        for (int i = 0; i < line.Count; i += 2)
        {
            Play(line[i]);
            WaitTurnOrEnd();
        }
    }

    /// <summary>Closes the open popup with its confirming or cancelling answer.</summary>
    public void Answer(PopupType type, bool yes)
    {
        Game.WaitPopup(type, 30);
        Game.Frame();
        PopupManager.Instance.ClosePopup(yes);
        Game.Frame();
    }

    public void Dispose() => Game.Dispose();
}
