using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Desktop.Tests;

/// <summary>
/// A new player in the real window: the menu to the collection, a search, a purchase with coins, the replay
/// with a comment shown at its move, then the shop, bought from.
/// </summary>
public class CollectionWindowTests : IClassFixture<TestServer>
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(150);
    const string Game = "GNU Go self-play level 10 with commentary game 1006";
    readonly ITestOutputHelper output;
    readonly TestServer server;

    public CollectionWindowTests(ITestOutputHelper output, TestServer server)
    {
        this.output = output;
        this.server = server;
    }

    /// <summary>The move of the seed game's first commented node (the collection's shipped content).</summary>
    static int firstCommentMove()
    {
        var sgf = File.ReadAllText(Path.Combine(GameProcess.RepoRoot(), "src", "Server", "Content", "Seed", "games", "engine_19_l10_1006.sgf"));
        var nodes = sgf[sgf.IndexOf("\n;", StringComparison.Ordinal)..].Replace("\n", "").Split(';').Skip(1).ToList();
        return nodes.FindIndex(n => n.Contains("C[Turning point")) + 1;
    }

    [Fact]
    public void FromTheMenuASearchAPurchaseTheReplayWithItsCommentThenTheShop()
    {
        string dir = GameProcess.FreshDataDir();
        string before = Path.Combine(dir, "before.png"), comment = Path.Combine(dir, "comment.png");
        string shopBefore = Path.Combine(dir, "shop0.png"), shopAfter = Path.Combine(dir, "shop1.png");
        int n = firstCommentMove();
        Assert.True(n > 1, "the game has a comment after its first move");
        const string cell = "LegendPlayTitleCanvas/safeArea/proPage/list/Content/cell0";
        const string replay = "LegendPlayMainCanvas/safeArea/";
        var steps = new List<string>(GameProcess.FirstStartToMenu)
        {
            "tap MainMenu/safeArea/buttons/recordBtn",
            "await MainMenu/safeArea/buttons/recordRow/legendBtn",
            "tap MainMenu/safeArea/buttons/recordRow/legendBtn",
            "await " + cell + "/rewindBtn",
            "tap LegendPlayTitleCanvas/safeArea/proPage/searchField",
            "type game 1006",
            "tap LegendPlayTitleCanvas/safeArea/proPage/searchBtn",
            // the list is emptied at once and the found game takes the first cell
            "await " + cell + "/notOwned/saveBtn",
            "tap " + cell + "/notOwned/saveBtn",
            "await LegendPlayPopup/confirmBtn",
            "tap LegendPlayPopup/confirmBtn",
            "await " + cell + "/rewindBtn",
            "tap " + cell + "/rewindBtn",
            "await AskPopup/confirmBtn",
            "tap AskPopup/confirmBtn",
            "await " + replay + "nextBtn",
        };
        for (int i = 0; i < (n - 1) / 5; i++) steps.Add("tap " + replay + "next5Btn");
        for (int i = 0; i < (n - 1) % 5; i++) steps.Add("tap " + replay + "nextBtn");
        steps.AddRange(new[]
        {
            "screenshot " + before,
            "tap " + replay + "nextBtn",
            "screenshot " + comment,
            "tap HUDCanvas/safeArea/bundle/bar/backBtn",
            "await AskPopup/confirmBtn",
            "tap AskPopup/confirmBtn",
            "await LegendPlayTitleCanvas/safeArea/tab1",
            "tap HUDCanvas/safeArea/bundle/bar/backBtn",
            "await MainMenu/safeArea/buttons/shopBtn",
            "tap MainMenu/safeArea/buttons/shopBtn",
            "await ShopCanvas/safeArea/page1/grid1",
            "screenshot " + shopBefore,
            "tap ShopCanvas/safeArea/page1/grid1",
            "await ShopDetailPopup/confirmBtn",
            "tap ShopDetailPopup/confirmBtn",
            // the page's cover stays until the server has made the exchange
            "await ShopCanvas/safeArea/page1/grid1",
            "screenshot " + shopAfter,
            "quit",
        });
        int line(string step) => steps.IndexOf(step) + 1;
        string script = Path.Combine(dir, "steps.txt");
        File.WriteAllText(script, string.Join("\n", steps) + "\n");
        var run = GameProcess.Run(Timeout, "--data-dir", dir, "--server", server.Url, "--script", script, "--list-objects");
        output.WriteLine(run.All);
        Assert.Equal(0, run.ExitCode);
        var blocks = GameProcess.ListingsByLine(run.Output);

        // the search found the one game; once bought, its buy button no longer takes taps
        var found = blocks[line("tap LegendPlayTitleCanvas/safeArea/proPage/searchBtn") + 1];
        Assert.Contains(cell + "/notOwned/saveBtn", found);
        Assert.DoesNotContain("Content/cell1/", found);
        var bought = blocks[line("tap LegendPlayPopup/confirmBtn") + 1];
        Assert.DoesNotContain(cell + "/notOwned/saveBtn", bought);
        Assert.Contains(cell + "/rewindBtn", bought);
        // the replay opened in place of the list
        var opened = blocks[line("tap AskPopup/confirmBtn") + 1];
        Assert.Contains(replay + "nextBtn", opened);
        Assert.DoesNotContain("LegendPlayTitleCanvas/", opened);

        // the comment panel is empty before the move and holds the comment at it
        int empty = lightText(Png.Read(before)), shown = lightText(Png.Read(comment));
        output.WriteLine($"comment panel text pixels: before {empty}, at the move {shown}");
        Assert.True(empty < 30, "no comment before its move");
        Assert.True(shown > 300, "the comment is shown at its move");

        // the server holds what the player did: 3000 coins and the day's 500, the game's price paid, one heart
        // exchanged for the coin row's reward
        var prefs = File.ReadAllText(Path.Combine(dir, "prefs.json"));
        // Read as JSON: the id's Base64 part may hold "+", which the file writes escaped.
        var id = FindString(System.Text.Json.JsonDocument.Parse(prefs).RootElement, "USER_ID");
        Assert.NotEmpty(id);
        var (code, account) = server.Operator("account", id);
        output.WriteLine(account);
        Assert.Equal(0, code);
        Assert.Contains("coin=3100 heart=9", account);
    }

    /// <summary>The first text value named <paramref name="key"/> anywhere in a JSON document, or "".</summary>
    static string FindString(System.Text.Json.JsonElement e, string key)
    {
        switch (e.ValueKind)
        {
            case System.Text.Json.JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    if (p.Name == key && p.Value.ValueKind == System.Text.Json.JsonValueKind.String) return p.Value.GetString();
                    var inner = FindString(p.Value, key);
                    if (inner.Length > 0) return inner;
                }
                return "";
            case System.Text.Json.JsonValueKind.Array:
                foreach (var x in e.EnumerateArray())
                {
                    var inner = FindString(x, key);
                    if (inner.Length > 0) return inner;
                }
                return "";
            default:
                return "";
        }
    }

    /// <summary>Cream text pixels inside the commentary panel (its band above the step buttons).</summary>
    static int lightText(Png png)
    {
        // the panel spans y -575..-415 of the 1920 reference, x -500..500 of 1080, measured from the centre
        double s = Math.Min(png.Width / 1080.0, png.Height / 1920.0);
        int cx = png.Width / 2, cy = png.Height / 2;
        int y0 = cy + (int)(415 * s), y1 = cy + (int)(575 * s), x0 = cx - (int)(490 * s), x1 = cx + (int)(490 * s);
        int count = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                var (r, g, b, _) = png[x, y];
                if (r > 200 && g > 190 && b > 150) count++;
            }
        return count;
    }
}
