/*
 * Checks what a single board point draws (stones, dead-stone crosses, ownership shading, move
 * numbers) and how the controller spreads a saved page over those points. Point tests call the
 * view directly; page tests feed BoardPageData entries to the controller and look up the labels by
 * path. Entries read as colour letter, column letter, row counted from the bottom, slash, move
 * number, while views are addressed by row from the top and column from the left, both starting at
 * 0.
 */
using Game;
using Platform;

namespace Game.Tests.BoardView;

public class PointViewTests
{
    /// <summary>
    /// Stones and ownership use opposite signs: black is -1 as a stone, but positive as an owner. A
    /// stone is therefore crossed out when both signs agree, however small the value, while an
    /// empty point needs a magnitude of at least 0.7 for a marker: 0.7 gets one, 0.69 does not.
    /// </summary>
    public static TheoryData<int, float, bool, bool, bool> Results => new()
    {
        // stone, ownership, red cross, black marker, white marker
        { -1, 0.9f, false, false, false },  // alive black stone
        { 1, -0.9f, false, false, false },  // alive white stone
        { -1, 0f, true, false, false },     // black stone with no owner counts as dead
        { -1, -0.3f, true, false, false },  // the cross stays below the threshold
        { 1, 0.8f, true, false, false },
        { 0, 0.7f, false, true, false },
        { 0, 0.69f, false, false, false },
        { 0, -0.75f, false, false, true },
        { 0, 0f, false, false, false },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void FinalCountMarksFollowOwnershipAndThreshold(int stone, float type, bool cross, bool black, bool white)
    {
        using var s = new BoardScreen(9);
        var v = s.Point(3, 3);
        v.ShowStone(stone);
        v.ShowResult(stone, type);
        Assert.Equal(cross, v.redX.activeSelf);
        Assert.Equal(black, v.rbStone.activeSelf);
        Assert.Equal(white, v.rwStone.activeSelf);
    }

    /// <summary>
    /// Opacity is half the magnitude, capped at 0.5: 0.8 gives 0.4, and 1.4 would give 0.7 but
    /// stops at 0.5. The sign picks the colour, 0 (black) for positive and 1 (white) for negative.
    /// </summary>
    [Theory]
    // at most half opaque: the board shows through the shading
    [InlineData(0.8f, 0f, 0.4f)]
    [InlineData(-0.5f, 1f, 0.25f)]
    [InlineData(1.4f, 0f, 0.5f)]
    public void OwnershipBoxTakesColourAndOpacity(float value, float rgb, float alpha)
    {
        using var s = new BoardScreen(9);
        var v = s.Point(0, 0);
        v.ChangeColor(value);
        Assert.Equal(rgb, v.box.color.r, 3);
        Assert.Equal(alpha, v.box.color.a, 3);
        // Zero only makes the box transparent; its colour stays from the previous call, so alpha
        // is what tells whether shading shows.
        v.ChangeColor(0);
        Assert.Equal(0f, v.box.color.a);
        Assert.Equal(rgb, v.box.color.r, 3);
    }

    [Fact]
    public void ResetHidesNumbersButKeepsThem()
    {
        using var s = new BoardScreen(9);
        var v = s.Point(2, 5);
        v.ShowStone(1);
        v.SetNum(27);
        v.ShowNum();
        Assert.Equal("27", s.host.TextOf(s.PointPath(2, 5) + "/wStone/wNumText"));
        Assert.True(s.host.IsShown(s.PointPath(2, 5) + "/wStone/wNumText"));

        v.Reset();
        Assert.False(v.wNumText.gameObject.activeSelf);
        Assert.False(v.wStone.activeSelf);
        // The number belongs to the point, not to one colour's label: 27 was set under a white
        // stone and now appears on the black one without another SetNum.
        v.ShowStone(-1);
        v.ShowNum();
        Assert.Equal("27", s.host.TextOf(s.PointPath(2, 5) + "/bStone/bNumText"));
        Assert.True(s.host.IsShown(s.PointPath(2, 5) + "/bStone/bNumText"));
    }

    [Fact]
    public void PageNumbersAndLastMoveMarkComeFromThePlayedStones()
    {
        using var s = new BoardScreen(13);
        s.Play(9, 3);   // D4 on 13 lines, move 1
        s.Play(3, 9);   // K10, move 2
        s.Play(10, 10); // L3, move 3
        s.controller.saveAndAddBoard();
        var page = s.Data.GetTmpSaveData()[0];
        Assert.Contains("bD4/1", page.stoneList);
        Assert.Contains("wK10/2", page.stoneList);

        s.controller.ShowAllNum(page);
        Assert.Equal("1", s.host.TextOf(s.PointPath(9, 3) + "/bStone/bNumText"));
        Assert.Equal("2", s.host.TextOf(s.PointPath(3, 9) + "/wStone/wNumText"));
        Assert.True(s.host.IsShown(s.PointPath(10, 10) + "/bStone/bNumText"));
        // Showing numbers leaves the last-move pointer hidden; it takes the separate
        // ShowPagePointer call to place it.
        Assert.False(s.host.IsShown(s.GuidePath("pointer")));

        s.controller.ShowPagePointer(page);
        Assert.Equal(s.host.Find(s.PointPath(10, 10)).transform.position, s.host.Find(s.GuidePath("pointer")).transform.position);

        s.controller.HideAllNum();
        Assert.False(s.host.IsShown(s.PointPath(9, 3) + "/bStone/bNumText"));
    }

    /// <summary>
    /// In the expected array -1 means no number. A bonus of 4 hides moves 1 to 4 and shows move 5
    /// as 5 - 4 = 1, whereas a bonus of 1 leaves the numbering unchanged.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 1, 2, 3, 4, 5 })]
    [InlineData(4, new[] { -1, -1, -1, -1, 1 })]
    public void HandicapStonesCarryNoNumbers(int bonus, int[] shown)
    {
        using var s = new BoardScreen(9);
        var page = new BoardPageData();
        for (int i = 1; i <= 5; i++) page.stoneList.Add($"bA{i}/{i}");
        s.controller.ShowAllNumExcludeBonusStones(page, bonus);
        for (int i = 1; i <= 5; i++)
        {
            // Entries A1 to A5 lie in column 0, and line i of a 9-line board is row 9 - i.
            var path = s.PointPath(9 - i, 0) + "/bStone/bNumText";
            var label = s.host.Find(path).GetComponent<Label>();
            Assert.Equal(shown[i - 1] > 0, label.gameObject.activeSelf);
            if (shown[i - 1] > 0) Assert.Equal(shown[i - 1].ToString(), label.text);
        }
    }

    [Fact]
    public void PagePointerOfAnEmptyPageGoesToTheTopLeftPoint()
    {
        using var s = new BoardScreen(9);
        s.controller.ShowPagePointer(new BoardPageData());
        Assert.Equal(s.host.Find(s.PointPath(0, 0)).transform.position, s.host.Find(s.GuidePath("pointer")).transform.position);
        Assert.True(s.host.IsShown(s.GuidePath("pointer")));

        // Two entries against a bonus of 6 leave no stone to point at, so the pointer falls back
        // to (0,0) as for an empty page.
        var page = new BoardPageData { stoneList = { "bC3/5", "wD4/6" } };
        s.controller.ShowPagePointerExcludeBonusStones(page, 6);
        Assert.Equal(s.host.Find(s.PointPath(0, 0)).transform.position, s.host.Find(s.GuidePath("pointer")).transform.position);
    }

    [Theory]
    [InlineData("bI4/3")]   // no column I
    [InlineData("bD/3")]
    [InlineData("bD10/3")]  // off a 9-line board
    [InlineData("bD4/x")]
    [InlineData("garbage")]
    public void UnreadablePageEntriesAreSkipped(string entry)
    {
        using var s = new BoardScreen(9);
        // The bad entry comes first, so the 9 shown at E5 proves that reading goes on after it.
        var page = new BoardPageData { stoneList = { entry, "wE5/9" } };
        s.controller.ShowAllNum(page);
        Assert.Equal("9", s.host.TextOf(s.PointPath(4, 4) + "/wStone/wNumText"));
        Assert.False(s.controller.TryReadEntry(entry, out _, out _, out _));
    }
}
