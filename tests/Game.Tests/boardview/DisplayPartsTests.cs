/*
 * Checks small display parts on canvases built by hand, without loading a scene. Each test creates
 * its own HeadlessHost first, then attaches or builds the part and reads which objects are active.
 * The parts are the turn lamp with its two looks, a two-state button, and the set of boards in
 * three sizes.
 */
using Game;
using Platform;

namespace Game.Tests.BoardView;

public class DisplayPartsTests
{
    private static GameObject Child(GameObject parent, string name) => new GameObject(name, parent);

    [Fact]
    public void LampShowsTurnColourAndCountInBothLooks()
    {
        using var host = new HeadlessHost();
        var root = UI.Canvas("Lamp");
        var toggle = root.AddComponent<ViewToggle>();
        toggle.objOn = Child(root, "on");
        toggle.objOff = Child(root, "off");
        // Gives each look its own pictures and count label, so an update that reached only one
        // look would be noticed.
        StoneInfoController Info(GameObject look)
        {
            var info = look.AddComponent<StoneInfoController>();
            info.wStone = Child(look, "w");
            info.bStone = Child(look, "b");
            info.stoneCount = UI.Label(look, "count", "");
            return info;
        }
        toggle.stoneInfoControllerOn = Info(toggle.objOn);
        toggle.stoneInfoControllerOff = Info(toggle.objOff);

        toggle.OffToggle();
        Assert.False(toggle.objOn.activeSelf);
        Assert.True(toggle.objOff.activeSelf);
        // The colour and count are set while the "on" look is hidden; both looks must take them,
        // or a later switch would show old values.
        toggle.SetStoneColor(1);
        toggle.SetCount(12);
        foreach (var info in new[] { toggle.stoneInfoControllerOn, toggle.stoneInfoControllerOff })
        {
            Assert.True(info.wStone.activeSelf);
            Assert.False(info.bStone.activeSelf);
            Assert.Equal("12", info.stoneCount.text);
        }
        toggle.SetStoneColor(0); // not a colour: the pictures stay
        Assert.True(toggle.stoneInfoControllerOn.wStone.activeSelf);
        // The value is still stored as 0, although the pictures go on showing white.
        Assert.Equal(0, toggle.StoneColor);
        toggle.SetStoneColor(-1);
        Assert.True(toggle.stoneInfoControllerOff.bStone.activeSelf);
        Assert.False(toggle.stoneInfoControllerOff.wStone.activeSelf);
        toggle.OnToggle();
        Assert.True(toggle.objOn.activeSelf);
        Assert.False(toggle.objOff.activeSelf);
    }

    [Fact]
    public void TwoStateButtonStartsInLookOneAndReportsItsMode()
    {
        using var host = new HeadlessHost();
        var root = UI.Canvas("Btn");
        var mode = root.AddComponent<ButtonMode>();
        // The mode is 0 until a frame has run; the objects are assigned before that frame, which
        // then selects look one and hides the second.
        Assert.Equal(0, mode.CurrentMode());
        mode.obj1 = Child(root, "one");
        mode.obj2 = Child(root, "two");
        host.Frames(1);
        Assert.Equal(1, mode.CurrentMode());
        Assert.False(mode.obj2.activeSelf);
        mode.ChangeMode(2);
        Assert.Equal(2, mode.CurrentMode());
        // Only 1 and 2 name a look here, so 7 is ignored and the mode stays at 2.
        mode.ChangeMode(7);
        Assert.Equal(2, mode.CurrentMode());
        mode.ChangeMode(1);
        Assert.True(mode.obj1.activeSelf);
    }

    [Fact]
    public void BoardSetShowsOnlyThe19LineBoardAtFirst()
    {
        using var host = new HeadlessHost();
        var root = UI.Canvas("Screen");
        var set = BoardViewLayout.BuildSet(root);
        Assert.True(set[19].root.activeSelf);
        Assert.False(set[13].root.activeSelf);
        Assert.False(set[9].root.activeSelf);
        foreach (var (lines, b) in set)
        {
            // The true argument includes inactive objects; without it the hidden 13 and 9 line
            // boards would yield no rows.
            Assert.Equal(lines, b.root.GetComponentsInChildren<RowGrid>(true).Length);
            Assert.All(b.root.GetComponentsInChildren<RowGrid>(true), row => Assert.Equal(lines, row.stoneList.Count));
            // Nine star points on 19 lines, five on 13 and on 9.
            Assert.Equal(lines == 19 ? 9 : 5, BoardViewLayout.StarPoints(lines).Count);
        }
    }
}
