using System.Text;
using Game;
using Game.Tests.E2E;
using Platform;

namespace Game.Tests.Modes.Legend;

/// <summary>A signed-in game on its menu against the real server, with helpers to reach the collection and the shop.</summary>
public sealed class CollectionSession : IDisposable
{
    public const string Title = LegendPlayTitleLayout.CanvasName + "/safeArea/";
    public const string Pro = Title + "proPage/";
    public const string Bought = Title + "boughtPage/";
    public const string Shop = ShopLayout.CanvasName + "/safeArea/";

    public GameClient Game { get; }
    public GameDataManager Store => Game.Store;
    public TitleController Menu => TitleController.Current;
    public LegendPlayTitleController Collection => (LegendPlayTitleController)Menu.ScreenOf(HUDUIType.pro_record);
    public LegendPlayMainController Replay => (LegendPlayMainController)Menu.ScreenOf(HUDUIType.pro_record_main);
    public ShopController ShopScreen => (ShopController)Menu.ScreenOf(HUDUIType.shop);

    public CollectionSession(ServerFixture server, bool signIn = true) : this(server.BaseUrl, signIn) { }

    /// <summary>A game talking to <paramref name="baseUrl"/> (the server, or a proxy in front of it).</summary>
    public CollectionSession(string baseUrl, bool signIn = true)
    {
        Game = new GameClient(baseUrl);
        if (signIn) Game.SignIn();
    }

    public void LoadMenu(bool attendance = true)
    {
        Store.IsLogoOrTitle = false;
        Game.Host.LoadScene(MainMenuLayout.SceneName);
        Game.Pump(() => Menu != null && Menu.ResetChecksDone > 0, "the menu's daily checks");
        if (attendance)
        {
            Game.WaitPopup(PopupType.attend, 30);
            PopupManager.Instance.ClosePopup(true);
        }
        WaitIdle();
        Game.Frame();
        Assert.Equal(PopupType.none, Game.Popup);
    }

    /// <summary>Until no request of the queue is on its way (its cover takes the taps meanwhile).</summary>
    public void WaitIdle() => Game.Pump(() => !NetManager.Instance.bg.activeSelf, "the request queue idle", 30);

    /// <summary>The menu's collection button, once its list has arrived, and the first page drawn.</summary>
    public void OpenCollection()
    {
        Game.Pump(() => !Menu.LegendBlock.activeSelf && NetManager.Instance.LegendPageCount == -1, "the collection list downloaded");
        WaitIdle();
        Game.Host.Tap("MainMenu/safeArea/buttons/recordBtn");
        Game.Host.Tap("MainMenu/safeArea/buttons/recordRow/legendBtn");
        Game.Host.Advance(0.4);
        WaitCells(Collection.proPage);
    }

    public void WaitCells(LegendPageBase page) =>
        Game.Pump(() => page.cells.Count > 0 || (page.searchEmptyPanel != null && page.searchEmptyPanel.activeSelf)
            || (page is LegendBoughtPage b && b.emptyPanel.activeSelf), "the page drawn");

    /// <summary>Until the replay is shown, past its first loading cover, with nothing on its way.</summary>
    public void WaitReplay()
    {
        Game.Pump(() => Replay.gameObject.activeSelf, "the replay");
        Game.Host.Advance(0.4);
        WaitIdle();
    }

    public List<string> Titles(LegendPageBase page) => page.cells.Select(c => c.entry.contest_title).ToList();

    public string Text(string path) => Game.Host.TextOf(path);

    /// <summary>Types a search and presses the search button.</summary>
    public void Search(LegendPageBase page, string text)
    {
        string prefix = page is LegendProPage ? Pro : Bought;
        page.searchField.text = text;
        page.searchField.onEndEdit.Invoke(text);
        Game.Host.Tap(prefix + "searchBtn");
        WaitIdle();
        WaitCells(page);
    }

    public LegendGrid Cell(LegendPageBase page, string title) => page.cells.First(c => c.entry.contest_title == title);

    public void Answer(PopupType type, bool yes)
    {
        Game.WaitPopup(type, 30);
        Game.Frame();
        PopupManager.Instance.ClosePopup(yes);
        Game.Frame();
    }

    public int Coins => Store.GetItemCount(ItemType.coin);
    public int Hearts => Store.GetItemCount(ItemType.heart);

    /// <summary>Sets a count through the server (the test's own change).</summary>
    public void SetCount(ItemType type, int count)
    {
        int now = Store.GetItemCount(type);
        if (now == count) return;
        bool? ok = null;
        Store.SetItemModel(type, count - now, "test", r => ok = r, () => { });
        Game.Pump(() => ok != null, "the count set");
        Assert.True(ok);
    }

    public IEnumerable<Dictionary<string, string>> ItemChanges() => Game.RequestsTo("coin/save").Select(r => r.Form);

    public GameDataLegendModel Owned() => Collection.OwnedGames();

    public void Dispose() => Game.Dispose();

    /// <summary>A folder of seed content with <paramref name="count"/> small games, each with its own players and
    /// title; <paramref name="extra"/> adds games (file name, SGF).</summary>
    public static string SeedWithGames(int count, params (string name, string sgf)[] extra)
    {
        var dir = Path.Combine(Path.GetTempPath(), "go-seed-" + Guid.NewGuid().ToString("N")[..10]);
        var games = Path.Combine(dir, "games");
        Directory.CreateDirectory(games);
        for (int i = 1; i <= count; i++)
        {
            // distinct moves, so no two games are the same record
            char a = (char)('a' + i % 19), b = (char)('a' + i / 19);
            File.WriteAllText(Path.Combine(games, $"g{i:D3}.sgf"),
                $"(;GM[1]FF[4]SZ[19]KM[6.5]EV[Spring cup]RO[round {i}]DT[2020-01-{1 + i % 28:D2}]PB[Player B{i}]PW[Player W{i}]RE[B+R];B[{a}{b}];W[ss];B[pd])");
        }
        foreach (var (name, sgf) in extra) File.WriteAllText(Path.Combine(games, name), sgf, Encoding.UTF8);
        return dir;
    }
}
