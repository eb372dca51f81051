/*
 * Pins down the collection's rules on plain model objects: how result texts, komi and commentary
 * are read, which kinds a filter passes, how an owned game moves between its two lists, and when a
 * replay starts from handicap stones. One test goes further and spawns the collection screen under
 * the headless host to page through bought games. GuideManager is initialized before each test,
 * ahead of the comparisons with shown texts. The store is a singleton, so the tests that use it
 * first write the state they need.
 */
using Game;
using Platform;

namespace Game.Tests.Modes.Legend;

/// <summary>The collection's rules without a server: result texts, commentary, kinds and filters, owned games, replay steps.</summary>
public sealed class LegendRulesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so every case gets its own host. As a field
    /// initializer it runs before the constructor body, so the host exists when GuideManager is
    /// initialized.
    /// </summary>
    readonly HeadlessHost host = new HeadlessHost();
    public LegendRulesTests() => GuideManager.Instance.Initialize();
    public void Dispose() => host.Dispose();

    /// <summary>
    /// The defaults give a game with no result text, no commentary and no title. Each call makes a
    /// new object, so tests that pass entry(2) twice rely on matching by contest_key, not by
    /// reference.
    /// </summary>
    static LegendPlayListInfoModel entry(int key, string win = "", string explain = "no", string title = "") =>
        new LegendPlayListInfoModel { contest_key = key, win = win, explain = explain, contest_title = title };

    [Theory]
    // win text, colour, move count, the cell's line, the replay's information line after the komi
    [InlineData("211수 백 2.5집승", 1, "211수", "White 2.5-point win", "211 moves White 2.5-point win")]
    [InlineData("150수 흑 불계승", -1, "150수", "Black Win by resignation", "150 moves Black Win by resignation")]
    [InlineData("98수 백 시간승", 1, "98수", "White Win on time", "98 moves White Win on time")]
    [InlineData("120수 흑 반칙승", -1, "120수", "Black Win by forfeit", "120 moves Black Win by forfeit")]
    [InlineData("200수 백 승", 1, "200수", "White Win", "200 moves White Win")]
    public void TheResultNotationReadsAsItsColourMovesAndText(string win, int color, string moves, string cell, string info)
    {
        // True means both a move count and a winner were read: "211수 백 2.5집승" splits into "211수",
        // 백 (White, 1) and the winning text; 흑 is Black, -1.
        Assert.True(entry(1, win).GetResult(out int winColor, out string moveCount, out _));
        Assert.Equal((color, moves), (winColor, moveCount));
        Assert.Equal(cell, LegendResultText.CellLine(entry(1, win), out _));

        // SetData has to succeed before InfoLine is read. The record has no handicap, hence "Even
        // game", and its KO gives the komi part; the result part comes from win.
        var game = new LegendPlayInfoModel { win = win, sgf = "(\nKO[6.5]\n;B[pd];W[dd])\n" };
        Assert.True(game.SetData());
        Assert.Equal("Even game / Komi 6.5 / " + info, game.InfoLine());
    }

    [Theory]
    // the server's draw and unknown result: nobody is shown as the winner, and no Korean text reaches the line
    [InlineData("200수 무승부", "Draw", "200 moves Draw")]
    [InlineData("250수 미상", "Result unknown", "250 moves Result unknown")]
    [InlineData("미상", "Result unknown", "Result unknown")]
    public void ADrawOrAnUnknownResultNamesNoWinner(string win, string cell, string info)
    {
        // False together with colour 0 is what marks a result without a winner. "미상" alone also
        // has no move count, so its information line starts straight with the text.
        Assert.False(entry(1, win).GetResult(out int winColor, out _, out _));
        Assert.Equal(0, winColor);
        Assert.Equal(cell, LegendResultText.CellLine(entry(1, win), out int cellColor));
        Assert.Equal(0, cellColor);

        var game = new LegendPlayInfoModel { win = win, sgf = "(\nKO[6.5]\n;B[pd];W[dd])\n" };
        Assert.True(game.SetData());
        Assert.Equal("Even game / Komi 6.5 / " + info, game.InfoLine());
    }

    [Theory]
    [InlineData("6.5", "Komi 6.5")]
    [InlineData("7.50", "Komi 7.5")]
    [InlineData("0", "Komi 0")]
    [InlineData("-0.5", "Komi -0.5")]
    [InlineData("-2.5", "Komi -2.5")]
    [InlineData("-3", "Komi -3")]
    public void TheKomiReadsAsTheGameHasIt(string ko, string text)
    {
        // The number is rewritten, not copied: "7.50" loses its last zero, while the minus sign
        // stays. A komi of "0" still counts as given and reads "Komi 0", unlike a record with no
        // KO at all, which reads "No komi".
        var game = new LegendPlayInfoModel { win = "", sgf = "(\nKO[" + ko + "]\n;B[pd])\n" };
        Assert.True(game.SetData());
        Assert.True(game.GetAdvantage(out var komi));
        Assert.Equal(text, komi);
    }

    [Fact]
    public void RemovingTheLastGameOfTheLastPageShowsThePageBeforeAtItsBottom()
    {
        GameSetup.RegisterAll();
        var store = GameDataManager.Instance;
        var games = Enumerable.Range(1, 101).Select(k => entry(k, "100수 흑 불계승", title: "Game " + k)).ToList();
        // The owned model gets its own copy of the list, so removing a game from it later leaves
        // games, and its indexes, as they were.
        var owned = new GameDataLegendModel { favorite_keys = new List<LegendPlayListInfoModel>(), legend_keys = games.ToList() };
        store.CurrentDataModel = new GameDataGetDetailModel { legend_data = JsonRecords.ToJson(owned) };
        foreach (var g in games) store.BoughtSearchDataDictionary[g.contest_key] = g;
        var root = host.Spawn(LegendPlayTitleLayout.LayoutPath);
        var ctl = root.GetComponent<LegendPlayTitleController>();
        // Set before the root is activated below, so that the controller's enabling already finds
        // it false.
        ctl.IsFirstEnable = false;
        // the server's list (tab 0) stays out of this: it would ask a server
        ctl.proPage.gameObject.SetActive(false);
        ctl.proPage = null;
        root.SetActive(true);
        ctl.OnClickTab(1);
        host.Frames(1);
        var page = ctl.boughtPage;
        Assert.True(page.gameObject.activeInHierarchy, "page shown");
        Assert.NotNull(ctl.OwnedGames());
        // 101 games at 50 to a page make three pages of 50, 50 and 1, so the last page holds a
        // single game.
        Assert.Equal((false, 50), (page.isUseUpdate, page.cells.Count));
        Assert.Equal("1 / 3", page.pageText.text);
        page.OnNextPage();
        page.OnNextPage();
        Assert.Equal(("3 / 3", 1), (page.pageText.text, page.cells.Count));

        // the game on page 3 is removed (as the delete button's save does) and the page drawn again
        Assert.True(owned.Remove(games[100]));
        // The store keeps the owned games as JSON text, so a change to the model reaches the page
        // only once it is written back and the page rebuilds its list.
        store.CurrentDataModel.legend_data = JsonRecords.ToJson(owned);
        page.updateFilterDataList();
        // The 100 games left fill exactly two pages, so page 3 is gone and the page number must
        // step back to 2, where the last cell is game 100.
        Assert.Equal(("2 / 2", 50), (page.pageText.text, page.cells.Count));
        Assert.Equal("Game 100", page.cells[^1].entry.contest_title);
        // In a scroll view 0 is the bottom and 1 the top, so the player stays next to where the
        // removed game stood.
        Assert.Equal(0f, page.scroll.verticalNormalizedPosition);
        Assert.False(page.emptyPanel.activeSelf || page.searchEmptyPanel.activeSelf);
    }

    [Fact]
    public void AResultWithoutMovesOrColourKeepsItsText()
    {
        // False does not mean the colour is unknown: here -1 is still read from the text, and only
        // the move count is missing. The cell line then leaves out the colour's name.
        Assert.False(entry(1, "흑불계승").GetResult(out int c, out string m, out string r));
        Assert.Equal((-1, "", "불계승"), (c, m, r));
        Assert.Equal("Win by resignation", LegendResultText.CellLine(entry(1, "흑불계승"), out _));
        var noKomi = new LegendPlayInfoModel { win = "", sgf = "(\n;B[pd])\n" };
        Assert.True(noKomi.SetData());
        // With no KO, no result and no handicap, "No komi" is the whole line, without "Even game"
        // before it.
        Assert.Equal("No komi", noKomi.InfoLine());
    }

    [Fact]
    public void CommentaryPiecesAreKeyedByTheirMoveNumbers()
    {
        // the short piece "3]x" is left out; a number given twice keeps its first text; a key that is no number is dropped
        var map = LegendPlayInfoModel.ParseExplain("[1]  Opening\r\n[3]x[7]Turning point here[7]again later[a]not a move");
        // The spaces and the line break around "Opening" are trimmed off.
        Assert.Equal(new Dictionary<int, string> { [1] = "Opening", [7] = "Turning point here" }, map);
        // When no piece is left the result is null, not an empty map, so a caller has to test for
        // it.
        Assert.Null(LegendPlayInfoModel.ParseExplain("[1]short"));
    }

    /// <summary>
    /// Each kind answers to one bit: none to 1, comment to 4, and both famous kinds to 2. So a
    /// famous game with commentary passes 2 but not 4, and 5 (1 + 4) refuses a famous one.
    /// </summary>
    [Theory]
    // filter bits (normal 1, famous 2, comment 4), kind, passes
    [InlineData(0, LegendGridMode.none, false)]
    [InlineData(7, LegendGridMode.comment_famous, true)]
    [InlineData(1, LegendGridMode.none, true)]
    [InlineData(1, LegendGridMode.comment, false)]
    [InlineData(4, LegendGridMode.comment, true)]
    [InlineData(4, LegendGridMode.comment_famous, false)]
    [InlineData(2, LegendGridMode.comment_famous, true)]
    [InlineData(5, LegendGridMode.famous, false)]
    public void AFilterLetsThroughTheKindsItNames(int bits, LegendGridMode mode, bool passes) =>
        Assert.Equal(passes, LegendFilterInfo.Passes((FilterType)bits, mode));

    [Fact]
    public void TheKindComesFromTheCommentaryFlagAndTheFamousList()
    {
        var store = GameDataManager.Instance;
        // Commas, semicolons and spaces all separate keys, and a piece that is no number ("x") is
        // skipped. The result is sorted before comparing, since its order is not part of the rule.
        store.SetFamousList("12, 30;x 7");
        Assert.Equal(new[] { 7, 12, 30 }, store.FamousList.OrderBy(k => k));
        Assert.Equal(LegendGridMode.comment_famous, entry(12, explain: "yes").Mode(store.FamousList));
        Assert.Equal(LegendGridMode.famous, entry(30).Mode(store.FamousList));
        Assert.Equal(LegendGridMode.comment, entry(5, explain: "yes").Mode(store.FamousList));
        Assert.Equal(LegendGridMode.none, entry(5).Mode(store.FamousList));
    }

    [Fact]
    public void AnOwnedGameStandsInExactlyOneListAsItMoves()
    {
        var owned = new GameDataLegendModel();
        Assert.True(owned.IsEmpty());
        // The returned flag says whether anything changed, so adding or removing the same game
        // again gives false.
        Assert.True(owned.AddBought(entry(1)));
        Assert.False(owned.AddBought(entry(1)));
        Assert.True(owned.AddBought(entry(2)));
        // A favorite leaves legend_keys for favorite_keys: from [1, 2] to [1] and [2]. Taking the
        // mark off puts it back, giving [1, 2] again.
        Assert.True(owned.AddFavorite(entry(2)));
        Assert.False(owned.AddFavorite(entry(2)));
        Assert.Equal(new[] { 2 }, owned.favorite_keys.Select(e => e.contest_key));
        Assert.Equal(new[] { 1 }, owned.legend_keys.Select(e => e.contest_key));
        Assert.True(owned.RemoveFavorite(entry(2)));
        Assert.False(owned.RemoveFavorite(entry(2)));
        Assert.Equal(new[] { 1, 2 }, owned.legend_keys.Select(e => e.contest_key));
        Assert.True(owned.Remove(entry(1)));
        Assert.False(owned.Remove(entry(1)));
        Assert.True(owned.IsHave(entry(2)) && !owned.IsHave(entry(1)));
    }

    /// <summary>
    /// For HA n the stones must be at entries 0, 2, 4 and so on with empty passes between, and at
    /// least one entry must follow. In the first record HA 3 uses entries 0 to 4 and D16 follows;
    /// with HA 2 the entry that follows is itself a pass, which is enough.
    /// </summary>
    [Theory]
    // the record's first moves, its HA, the handicap the replay starts from
    [InlineData("D4,,Q16,,Q4,D16", 3, 3)]
    [InlineData("D4,,Q16,,Q4,D16", 2, 2)]
    [InlineData("D4,Q16,Q4,D16", 2, 0)]     // no passes between: the record plays them as moves
    [InlineData("D4,,Q16", 2, 0)]           // no move after the stones
    [InlineData("D4,,Q16,D16", 0, 0)]
    public void AHandicapRecordStartsFromItsStonesOnlyWhenWrittenAsSetup(string moves, int ha, int start) =>
        Assert.Equal(start, LegendPlayMainController.SetupStones(moves.Split(','), ha));
}
