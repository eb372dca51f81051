/*
 * Pins down how ScriptParser.Parse turns script text into steps, calling the parser alone without
 * a window. Good scripts are checked for the kind, arguments and source line of their steps, and
 * bad ones for an error that lets the script's writer find the faulty step.
 */
using Desktop;

namespace Desktop.Tests;

public class ScriptParserTests
{
    [Fact]
    public void StepsAreReadWithTheirArguments()
    {
        var steps = ScriptParser.Parse(
            "# start\n\nframes 10\r\nwait 0.5\ntap Canvas/StartButton\n  key back\ntype  two  spaces\nscreenshot out/a.png\nresize 900x700\ndrop games/g.sgf\nquit\n", "/tmp/base");
        Assert.Equal(new[] { StepKind.Frames, StepKind.Wait, StepKind.Tap, StepKind.KeyBack, StepKind.Type, StepKind.Screenshot, StepKind.Resize, StepKind.Drop, StepKind.Quit },
            steps.Select(s => s.Kind));
        Assert.Equal(10, steps[0].Frames);
        Assert.Equal(0.5, steps[1].Seconds);
        Assert.Equal("Canvas/StartButton", steps[2].Text);
        // Just one space separates the word from its text; the second belongs to what is typed.
        Assert.Equal(" two  spaces", steps[4].Text);
        // Relative screenshot and drop paths are joined to the base folder passed to Parse.
        Assert.Equal("/tmp/base/out/a.png", steps[5].Text);
        Assert.Equal((900, 700), (steps[6].Width, steps[6].Height));
        Assert.Equal("/tmp/base/games/g.sgf", steps[7].Text);
        Assert.Equal(new[] { 3, 4, 5, 6, 7, 8, 9, 10, 11 }, steps.Select(s => s.Line));
    }

    /// <summary>
    /// Named keys become a control character or space, and a single letter or digit stands for
    /// itself with its case kept. "key back" differs: it has a kind of its own, KeyBack.
    /// </summary>
    [Theory]
    [InlineData("enter", "\n")]
    [InlineData("space", " ")]
    [InlineData("backspace", "\b")]
    [InlineData("p", "p")]
    [InlineData("J", "J")]
    [InlineData("7", "7")]
    public void KeysThatTypeAreTheCharactersTheWindowReports(string key, string typed)
    {
        var step = Assert.Single(ScriptParser.Parse("key " + key, "/tmp"));
        Assert.Equal((StepKind.KeyText, typed), (step.Kind, step.Text));
    }

    /// <summary>
    /// Covers missing, malformed, out-of-range and surplus arguments. "wait 1,5" is refused because
    /// decimals take a point, and "await okBtn 0" because a zero time limit is not accepted.
    /// </summary>
    [Theory]
    [InlineData("frames 3\njump 4", "jump 4", 2)]
    [InlineData("frames", "frames", 1)]
    [InlineData("frames -2", "frames -2", 1)]
    [InlineData("wait soon", "wait soon", 1)]
    [InlineData("wait 1,5", "wait 1,5", 1)]
    [InlineData("tap", "tap", 1)]
    [InlineData("await", "await", 1)]
    [InlineData("await okBtn soon", "await okBtn soon", 1)]
    [InlineData("await okBtn 0", "await okBtn 0", 1)]
    [InlineData("key home", "key home", 1)]
    [InlineData("key pp", "key pp", 1)]
    [InlineData("key é", "key é", 1)]
    [InlineData("key", "key", 1)]
    [InlineData("screenshot", "screenshot", 1)]
    [InlineData("\n\nquit now", "quit now", 3)]
    [InlineData("resize 50x50", "resize 50x50", 1)]
    [InlineData("resize big", "resize big", 1)]
    [InlineData("drop", "drop", 1)]
    public void ABadStepIsNamedWithItsLine(string script, string step, int line)
    {
        var e = Assert.Throws<ScriptParser.ScriptError>(() => ScriptParser.Parse(script, "/tmp"));
        // The message must quote the step's full text, arguments included, as well as its line.
        Assert.Contains($"\"{step}\"", e.Message);
        Assert.Contains($"line {line}", e.Message);
    }
}
