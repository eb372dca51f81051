using Game;
using Game.Tests.E2E;
using Platform;

namespace Game.Tests.Modes.Ai;

/// <summary>
/// A signed-in headless game against the real server with the engine match's screen spawned; helpers to start a
/// match, place stones through the board and the confirm button, answer popups and wait for the engine.
/// </summary>
public sealed class MatchSession : IDisposable
{
    public const string Canvas = PlayWithAILayout.CanvasName;
    public GameClient Game { get; }
    public PlayWithAIMainController Ctl { get; private set; }
    public GameDataManager Store => Game.Store;

    public MatchSession(ServerFixture server) : this(server.BaseUrl) { }

    /// <summary>A session against any base address (a fault-injecting proxy in front of the server).</summary>
    public MatchSession(string baseUrl)
    {
        Game = new GameClient(baseUrl);
        Game.SignIn();
    }

    /// <summary>A new match (or, with <paramref name="stored"/>, a resumed one) with these options.</summary>
    public PlayWithAIMainController Start(int level, int stone, int type, int bonus = 6, int size = 0, List<string> stored = null)
    {
        prepare(level, stone, type, bonus, size, stored);
        payStart();
        return spawnAndStart();
    }

    /// <summary>A new match on the same screen object, as the options screen starts the next match after a left one.</summary>
    public PlayWithAIMainController StartOnSameScreen(int level, int stone, int type, int bonus = 6, int size = 0)
    {
        prepare(level, stone, type, bonus, size, null);
        Ctl.gameObject.SetActive(true);
        Game.Frame();
        Ctl.AIPlayMode();
        return Ctl;
    }

    void prepare(int level, int stone, int type, int bonus, int size, List<string> stored)
    {
        var o = new WithAiOption { level = level, stone = stone, type = type, bonus = bonus, size = size };
        Store.WithAiOption = o;
        Store.LocalSaveWithAiOption();
        Store.userTurn = stone;
        Store.ClearMovesData();
        if (stored != null)
        {
            var record = new ContinueSaveData();
            record.ClearData();
            record.IsStart = true;
            record.AiOption = o.Copy();
            record.SaveData = new List<string>(stored);
            Store.SetContinueSaveData(record);
            Store.SaveContinueSaveData();
            Store.SetMovesData(stored);
        }
        else
        {
            Store.DeleteContinueSaveData();
            Store.SetContinueSaveData(null);
        }
    }

    /// <summary>The hearts a match start costs, paid as the options screen pays them (a resumed match paid them
    /// when it started): the server lets the match's final count or resignation prove its reward only then.</summary>
    void payStart()
    {
        bool? ok = null;
        int before = Store.GetItemCount(ItemType.heart);
        int cost = Store.COMMON_TEMPLATE_DATA.AIPLAY_COST_COUNT;
        Store.SetItemModel(ItemType.heart, -cost, "", ItemGrant.MatchStart, r => ok = r);
        Game.Pump(() => ok != null, "the paid match start", 30);
        Assert.True(ok, "the match start was paid");
        Store.SetHeartData(before, -cost);
    }

    /// <summary>What the options screen does when the player accepts to resume: the stored record as it is.</summary>
    public PlayWithAIMainController Resume()
    {
        Store.LoadContinueSaveData();
        var record = Store.GetContinueSaveData();
        Assert.True(record != null && record.IsStart, "a started match to resume");
        Store.ClearMovesData();
        Store.WithAiOption = record.AiOption.Copy();
        Store.SetMovesData(record.SaveData);
        Store.userTurn = record.AiOption.stone;
        return spawnAndStart();
    }

    PlayWithAIMainController spawnAndStart()
    {
        var root = Game.Host.Spawn(PlayWithAILayout.LayoutPath);
        Ctl = root.GetComponent<PlayWithAIMainController>();
        Game.Frame();
        Game.ClearRequests();
        Ctl.AIPlayMode();
        return Ctl;
    }

    /// <summary>A level-2 match on 9 lines with the player as Black, resumed at <see cref="SettledNine"/>.</summary>
    public PlayWithAIMainController StartSettledNine() => Start(level: 2, stone: -1, type: 0, bonus: 6, size: 2, stored: SettledNine());

    /// <summary>A settled 9-line position: a black wall on column D, a white wall on column E, nothing left to play.
    /// Black 27 against White 36 + 6.5 in an even game: Black loses by 15.5.</summary>
    public static List<string> SettledNine()
    {
        var list = new List<string>();
        for (int n = 1; n <= 9; n++)
        {
            list.Add("D" + n);
            list.Add("E" + n);
        }
        return list;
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

    /// <summary>The engine requests of one kind ("move", "score") sent so far.</summary>
    public List<GameClient.Sent> Engine(string kind) => Game.Requests.Where(q => q.Path.EndsWith("katago/" + kind)).ToList();

    /// <summary>Until no request is on its way (the queue's cover takes the taps meanwhile).</summary>
    public void WaitIdle() => Game.Pump(() => !NetManager.Instance.bg.activeSelf, "the request queue idle", 30);

    /// <summary>The player's move as a player makes it: a tap on the point, then the confirm button.</summary>
    public void Play(string text)
    {
        WaitIdle();
        var (r, c) = Point(text);
        Game.Host.Tap(Canvas + "/boardStone" + Size + "/stones/row" + r + "/col" + c);
        Game.Host.Tap(Canvas + "/playObject/confirmBtn");
    }

    /// <summary>The player's next stone on some empty point (the engine's replies differ from game to game).</summary>
    public void PlayAnyEmpty()
    {
        int before = Moves.Count;
        var point = new[] { "C3", "G7", "C7", "G3", "E5", "B5", "H5", "E2", "E8", "D4", "F6" }.First(p => StoneAt(p) == 0);
        Play(point);
        Assert.Equal(before + 1, Moves.Count);
    }

    public void WaitUserTurn(double seconds = 90) => Game.Pump(() => Ctl.IsUserTurn, "the player's turn", seconds);

    /// <summary>Waits for a popup of <paramref name="type"/> and answers it.</summary>
    public void Answer(PopupType type, bool yes, double seconds = 30)
    {
        Game.WaitPopup(type, seconds);
        Game.Frame();
        PopupManager.Instance.ClosePopup(yes);
        Game.Frame();
    }

    public int Coins => Store.GetItemCount(ItemType.coin);

    public int StonesOnBoard()
    {
        int n = 0;
        for (int r = 0; r < Size; r++)
            for (int c = 0; c < Size; c++)
                if (Ctl.GetBoardData(r, c).Stone != 0) n++;
        return n;
    }

    public List<string> Moves => Store.MoveModel.moves;

    public void Dispose() => Game.Dispose();
}
