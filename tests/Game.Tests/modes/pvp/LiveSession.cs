using Game;
using Game.Tests.E2E;
using Platform;

namespace Game.Tests.Modes.Pvp;

/// <summary>A signed-in headless game against the real server with the two-player board spawned; moves go in as
/// players make them (a tap on the point, then the confirm button).</summary>
public sealed class LiveSession : IDisposable
{
    public const string Canvas = LiveLayouts.MatchCanvas;
    public GameClient Game { get; }
    public LiveMainController Ctl { get; private set; }
    public GameDataManager Store => Game.Store;

    public LiveSession(ServerFixture server) : this(server.BaseUrl) { }

    /// <summary>A game talking to <paramref name="baseUrl"/> (the server, or a proxy in front of it).</summary>
    public LiveSession(string baseUrl)
    {
        Game = new GameClient(baseUrl);
        Game.SignIn();
    }

    public LiveMainController Start(int type, int bonus = 6, int size = 0)
    {
        Store.LiveOption = new WithAiOption { level = 2, stone = -1, type = type, bonus = bonus, size = size };
        Store.LocalSaveLiveOption();
        if (Ctl != null) Platform.Object.DestroyImmediate(Ctl.gameObject);
        var root = Game.Host.Spawn(LiveLayouts.MatchPath);
        root.SetActive(true);
        Ctl = root.GetComponent<LiveMainController>();
        Game.Frame();
        Game.ClearRequests();
        Ctl.LivePlayMode();
        Game.Frame();
        return Ctl;
    }

    public int Size => Ctl.BoardSize;

    public (int r, int c) Point(string text)
    {
        Assert.True(Board.TryParsePointText(text, Size, out int r, out int c), text);
        return (r, c);
    }

    public int StoneAt(string text)
    {
        var (r, c) = Point(text);
        return Ctl.GetBoardData(r, c).Stone;
    }

    public void WaitIdle() => Game.Pump(() => !NetManager.Instance.bg.activeSelf, "the request queue idle", 30);

    public void Play(params string[] points)
    {
        foreach (var text in points)
        {
            int before = Moves.Count;
            var (r, c) = Point(text);
            Game.Host.Tap(Canvas + "/boardStone" + Size + "/stones/row" + r + "/col" + c);
            Game.Host.Tap(Canvas + "/bottomUi/playObject/confirmBtn");
            Assert.True(Moves.Count == before + 1, "the move " + text + " was not played");
        }
    }

    public void Answer(PopupType type, bool yes, double seconds = 30)
    {
        Game.WaitPopup(type, seconds);
        Game.Frame();
        PopupManager.Instance.ClosePopup(yes);
        Game.Frame();
    }

    public List<string> Moves => Store.MoveModel.moves;
    public int Coins => Store.GetItemCount(ItemType.coin);

    /// <summary>The saved games the store holds, newest last.</summary>
    public List<GameDataRecordInfoModel> Records => Store.CurrentDataModel.GetRecordModel().info_models;

    public void Dispose() => Game.Dispose();
}
