/*
 * Runs the title scene in simulated time and checks its self-playing game and its answer to the
 * Back key. The demonstration tests compare iroIdx, the index of the last move played, with the
 * time advanced, and compare the stones drawn with those in the rules model. The Back test also
 * needs a local server, because it waits for the sign-in to end before it presses anything.
 */
using Game;
using Platform;
using Game.Tests.Net;

namespace Game.Tests.BoardView;

public class DemonstrationTests
{
    /// <summary>
    /// Counts drawn points with activeInHierarchy, so a stone under a hidden parent does not count.
    /// </summary>
    private static int ShownStones(HeadlessHost host, MainController c)
    {
        int n = 0;
        foreach (var row in c.GetGridList())
            foreach (var v in row.stoneList)
                if (v.bStone.activeInHierarchy || v.wStone.activeInHierarchy) n++;
        return n;
    }

    /// <summary>
    /// Counts the model's occupied points, where 0 means empty and either colour is non-zero.
    /// </summary>
    private static int BoardStones(MainController c)
    {
        int n = 0;
        for (int r = 0; r < c.BoardSize; r++)
            for (int col = 0; col < c.BoardSize; col++)
                if (c.GetBoardData(r, col).Stone != 0) n++;
        return n;
    }

    [Fact]
    public void TitleSceneDemonstrationPlaysOneMoveEach1Point1Seconds()
    {
        using var host = new HeadlessHost();
        GameSetup.RegisterAll();
        host.LoadScene(TitleScene.SceneName);
        host.Frames(1);
        var c = host.Find("TitleCanvas").GetComponent<TitleMainController>();

        Assert.Equal(0, GameDataManager.Instance.gameMode);
        Assert.Equal(19, c.BoardSize);
        Assert.True(c.introData.Count > 10);
        Assert.Equal(0, c.iroIdx);
        Assert.Equal(1, ShownStones(host, c));

        // The first move is already down at index 0. One second is short of the 1.1 second step,
        // and 1.2 seconds is past it.
        host.Advance(1.0);
        Assert.Equal(0, c.iroIdx);
        host.Advance(0.2);
        Assert.Equal(1, c.iroIdx);
        Assert.Equal(2, ShownStones(host, c));

        // This brings the total to 6.7 seconds: the sixth step falls at 6.6 and the seventh not
        // before 7.7, so the index is 6.
        host.Advance(1.1 * 5);
        Assert.Equal(6, c.iroIdx);
        // the view shows exactly what the rules model holds, captures included
        Assert.Equal(BoardStones(c), ShownStones(host, c));
        // A move holds its column in x, its row in y and its colour in z, hence the swapped order
        // in the lookup.
        var first = c.introData[0];
        Assert.Equal(first.z, c.GetBoardData(first.y, first.x).Stone);
    }

    [Fact]
    public void DemonstrationShowsCapturesAndStopsAfterTheLastMove()
    {
        using var host = new HeadlessHost();
        GameSetup.RegisterAll();
        host.LoadScene(TitleScene.SceneName);
        host.Frames(1);
        var c = host.Find("TitleCanvas").GetComponent<TitleMainController>();

        // White's corner stone at aa is captured by Black's second move
        ProblemManager.Instance.introProblem = "(;B[ba];W[aa];B[ab])";
        int before = c.board.Index;
        c.IntroPlayMode();
        Assert.Equal(0, c.iroIdx);
        // 2.3 seconds covers the steps at 1.1 and 2.2. Three stones placed less one captured
        // leaves two shown.
        host.Advance(1.15 * 2);
        Assert.Equal(2, c.iroIdx);
        Assert.Equal(0, c.GetBoardData(0, 0).Stone);
        Assert.False(c.GetGridList()[0].stoneList[0].wStone.activeSelf);
        Assert.Equal(2, ShownStones(host, c));

        // Time enough for four more steps, yet the index stays at 2 and the board has counted just
        // the three moves.
        host.Advance(5);
        Assert.Equal(2, c.iroIdx);
        Assert.Equal(before + 3, c.board.Index);
    }
}

public class TitleDemoBackKeyTests
{
    [Fact]
    public void BackAsksToQuitAndYesQuits()
    {
        // A server that says yes to everything, so the title's sign-in ends and its request cover does not lie
        // over the question at some frame or other.
        using var stub = new Game.Tests.Net.StubHttpServer();
        // Declared after the stub, so the host is disposed first and the server outlives it.
        using var host = new HeadlessHost();
        GameSetup.RegisterAll(stub.BaseUrl);
        host.LoadScene(TitleScene.SceneName);
        host.Pump(() => NetManager.Exists && NetManager.Instance.SignInComplete && !NetManager.Instance.bg.activeSelf, "the title's sign-in");
        Assert.Equal(PopupType.none, PopupManager.Instance.CurrentPopup);

        host.Back();
        host.Advance(0.3);
        Assert.Equal(PopupType.endgameAsk, PopupManager.Instance.CurrentPopup);
        host.Back(); // closes the question without quitting, and does not ask again
        host.Frames(2);
        Assert.Equal(PopupType.none, PopupManager.Instance.CurrentPopup);
        Assert.False(App.quitRequested);

        host.Back();
        host.Advance(0.3);
        Assert.Equal(PopupType.endgameAsk, PopupManager.Instance.CurrentPopup);
        host.Tap("PopupCanvas/layer/popups/EndGameAskPopup/confirmBtn");
        Assert.True(App.quitRequested);
        // Registers again without the stub's address, since that server closes when the test ends.
        GameSetup.RegisterAll(null);
    }
}
