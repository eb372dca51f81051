using Game;
using Platform;

namespace Game.Tests.BoardView;

/// <summary>A board screen for tests: a mode controller that places stones the way the match modes do.</summary>
public class PlayController : MainController
{
    public int setStoneCalls;

    public override ResultPlaseStone SetStone(int row, int col, bool showStone)
    {
        setStoneCalls++;
        var result = new ResultPlaseStone();
        if (!isPlay)
        {
            result.CaptureCount = -2;
            return result;
        }
        int captured = board.PlaceStone(row, col, turnIdx, -1);
        result.CaptureCount = captured;
        if (captured < 0) return result;
        if (turnIdx == (int)StoneData.Black) Bprisoner += captured;
        else Wprisoner += captured;
        refreshStones();
        showPointer(row, col);
        result.ContinueGame = board.CheckAllPlaceStones(-turnIdx);
        return result;
    }
}

/// <summary>Builds the test screen "BoardScreen" with a drawn board and a confirm button, and plays moves through taps.</summary>
public sealed class BoardScreen : IDisposable
{
    public const string Layout = "Test/BoardScreen";
    public readonly HeadlessHost host = new HeadlessHost();
    public PlayController controller;
    public BoardViewLayout.DrawnBoard drawn;
    public readonly int lines;

    public BoardScreen(int lines = 19, int gameMode = 1)
    {
        this.lines = lines;
        Layouts.Register(Layout, () =>
        {
            var root = UI.Canvas("BoardScreen");
            controller = root.AddComponent<PlayController>();
            drawn = BoardViewLayout.Build(root, lines, 1040, 0, 100);
            var confirm = UI.Button(root, "confirmBtn", "OK", 0, -700, 400, 140);
            confirm.onClick.AddListener(() => controller.OnSetStone(1));
            return root;
        });
        host.Spawn(Layout);
        controller.UseBoard(drawn.root, drawn.guide);
        controller.Init(lines);
        controller.ResetGo();
        Data.gameMode = gameMode;
        Data.userTurn = -1;
        host.Frames(1);
    }

    public GameDataManager Data => GameDataManager.Instance;

    public string PointPath(int r, int c) => $"BoardScreen/boardStone{lines}/stones/row{r}/col{c}";
    public string GuidePath(string part) => $"BoardScreen/boardStone{lines}/guide/{part}";
    public VStone Point(int r, int c) => host.Find(PointPath(r, c)).GetComponent<VStone>();

    public void TapPoint(int r, int c) => host.Tap(PointPath(r, c));
    public void Confirm() => host.Tap("BoardScreen/confirmBtn");

    /// <summary>One move of the side to move: the user's colour follows the turn, as in a game on one device.</summary>
    public void Play(int r, int c)
    {
        Data.userTurn = controller.turnIdx;
        TapPoint(r, c);
        Confirm();
    }

    /// <summary>True while an effect of that name sounds.</summary>
    public static bool Sounding(string name)
        => SoundManager.Instance.audioSourcesEffects.Any(a => a != null && a.isPlaying && a.clip?.name == name);

    public bool StoneShown(int r, int c, int color)
        => host.IsShown(PointPath(r, c) + (color == (int)StoneData.Black ? "/bStone" : "/wStone"));

    public void Dispose() => host.Dispose();
}
