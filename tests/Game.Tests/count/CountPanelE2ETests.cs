using Game;
using Game.Tests.E2E;
using Game.Tests.Modes.Ai;
using Platform;

namespace Game.Tests.Count;

/// <summary>The final count's working in the engine match, against the real server and GNU Go.</summary>
public sealed class CountPanelE2ETests : IClassFixture<ServerFixture>
{
    readonly ServerFixture server;
    public CountPanelE2ETests(ServerFixture server) => this.server = server;

    // Black walls column D, White column E; then Black drops a stone into White's area and White passes.
    static List<string> finishedNineWithADeadStone()
    {
        var list = new List<string>();
        for (int n = 1; n <= 9; n++)
        {
            list.Add("D" + n);
            list.Add("E" + n);
        }
        list.Add("H5");
        list.Add("");
        return list;
    }

    [Fact]
    public void FinalCountShowsItsWorking_TheReviewAndThePlayOutLeaveTheGameAsItWas()
    {
        using var s = new MatchSession(server);
        var ctl = s.Start(level: 2, stone: -1, type: 0, bonus: 6, size: 2, stored: finishedNineWithADeadStone());
        Assert.True(ctl.IsUserTurn);
        ctl.OnStonePass();
        s.Answer(PopupType.yesnoAsk, true);
        s.Game.Pump(() => ctl.endObject.activeSelf, "the end panel", 90);

        // GNU Go's final reading: H5 is dead inside White's area. White 35 + 1 + 1 + 6.5, Black 27.
        var panel = ctl.countPanel;
        Assert.True(panel.gameObject.activeSelf);
        Assert.Equal("White wins by 16.5 points", ctl.endResultText.text);
        var (hr, hc) = s.Point("H5");
        Assert.True(ctl.gridList[hr].stoneList[hc].redX.activeSelf);
        var sheet = panel.ShownSheet;
        Assert.Equal((36, 0, 1, 6.5f, 43.5f), (sheet.White.territory, sheet.White.prisoners, sheet.White.dead, sheet.White.komi, sheet.White.total));
        Assert.Equal((27, 0, 0, 27f), (sheet.Black.territory, sheet.Black.prisoners, sheet.Black.dead, sheet.Black.total));
        Assert.Equal("White leads by 16.5", panel.leadText.text);
        Assert.Equal("Engine's count", panel.titleText.text);
        int saveResult = ctl.saveResult;
        var moves = s.Moves.ToList();
        string result = ctl.endResultText.text;

        // The review: a tap on H5 marks it alive and the sheet follows; the game's result does not change.
        s.WaitIdle();
        s.Game.Host.Tap(MatchSession.Canvas + "/boardStone9/stones/row" + hr + "/col" + hc);
        Assert.Equal("Your review", panel.titleText.text);
        Assert.Equal(0, panel.ShownSheet.White.dead);
        Assert.False(ctl.gridList[hr].stoneList[hc].redX.activeSelf);
        Assert.Equal(result, ctl.endResultText.text);

        // Play it out: the engine plays both sides to two passes and the played-out board is counted.
        s.Game.Host.Tap(MatchSession.Canvas + "/countPanel/playOutButton");
        s.Game.Pump(() => panel.Previewing, "the played-out count", 120);
        var playOut = panel.PlayOut;
        Assert.True(playOut.Added.Count >= 2);
        Assert.Equal(new[] { "", "" }, playOut.Added.TakeLast(2));
        Assert.Same(playOut.Sheet, panel.ShownSheet);
        Assert.Equal("Played-out count (preview)", panel.titleText.text);
        Assert.Equal(playOut.Sheet.Black.total - playOut.Sheet.White.total, playOut.Sheet.Lead, 3);
        Assert.True(panel.stepRow.activeSelf);

        // stepping back shows earlier played-out positions; closing discards the play-out
        s.Game.Host.Tap(MatchSession.Canvas + "/countPanel/stepRow/prevButton");
        Assert.Equal(playOut.Added.Count - 1, panel.PreviewStep);
        s.Game.Host.Tap(MatchSession.Canvas + "/countPanel/stepRow/closeButton");
        Assert.False(panel.Previewing);
        Assert.Null(panel.PlayOut);
        Assert.Same(panel.Sheet, panel.ShownSheet);

        // the game is as it was: its moves, its board, its result
        Assert.Equal(moves, s.Moves);
        Assert.Equal(saveResult, ctl.saveResult);
        Assert.Equal(result, ctl.endResultText.text);
        Assert.Equal(-1, s.StoneAt("H5"));
        Assert.Equal(19, s.StonesOnBoard());
    }
}
