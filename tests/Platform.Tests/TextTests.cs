/*
 * Checks the path text takes from mark-up to the screen: RichText.Parse splits it into coloured
 * runs, TextLayout.Layout wraps the runs into lines, and a label draws them during a frame.
 * Parsing and wrapping tests call those steps directly, with ApproximateTextMeasurer supplying the
 * widths. Label tests build a canvas, let host run one frame and then read the text calls in
 * host.renderer.lastFrame, so the frame must run before anything is asserted.
 */
using Platform;

namespace Platform.Tests;

public class TextTests : HostTest
{
    static readonly Color Base = Color.white;

    /// <summary>
    /// Each row pairs an input with its runs in order, colours written as RRGGBBAA. Six-digit
    /// colours gain alpha FF. A closing tag returns to the enclosing colour: the nested row goes
    /// red, green, red again, then the white base.
    /// </summary>
    public static IEnumerable<object[]> MarkUp() => new[]
    {
        new object[] { "plain", new[] { ("plain", "FFFFFFFF") } },
        new object[] { "a <color=#FF0000>red</color> b", new[] { ("a ", "FFFFFFFF"), ("red", "FF0000FF"), (" b", "FFFFFFFF") } },
        new object[] { "<color=#00FF0080>half</color>", new[] { ("half", "00FF0080") } },
        new object[] { "<COLOR=#0000ff>x</COLOR>", new[] { ("x", "0000FFFF") } },
        new object[] { "<color=#FF0000>r<color=#00FF00>g</color>r</color>w", new[] { ("r", "FF0000FF"), ("g", "00FF00FF"), ("r", "FF0000FF"), ("w", "FFFFFFFF") } },
        new object[] { "<color=red>n</color>", new[] { ("n", "FF0000FF") } },
        // malformed mark-up shows as written
        new object[] { "<color=#GG0000>x</color>", new[] { ("<color=#GG0000>x</color>", "FFFFFFFF") } },
        new object[] { "<color=#FF00>x</color>", new[] { ("<color=#FF00>x</color>", "FFFFFFFF") } },
        new object[] { "a</color>b", new[] { ("a</color>b", "FFFFFFFF") } },
        new object[] { "1 < 2 and 3 > 2", new[] { ("1 < 2 and 3 > 2", "FFFFFFFF") } },
        new object[] { "x <color=#FF0000", new[] { ("x <color=#FF0000", "FFFFFFFF") } },
        new object[] { "<b>bold</b>", new[] { ("<b>bold</b>", "FFFFFFFF") } },
        // an unclosed tag colours to the end
        new object[] { "<color=#FF0000>open", new[] { ("open", "FF0000FF") } },
    };

    [Theory]
    [MemberData(nameof(MarkUp))]
    public void ColourMarkUpParsesIntoRuns(string text, (string text, string rgba)[] expected)
    {
        var runs = RichText.Parse(text, Base);
        // Comparing whole sequences also fixes the number of runs, so malformed mark-up must stay
        // one run and not be cut at its brackets.
        Assert.Equal(expected.Select(e => e.text), runs.Select(r => r.text));
        Assert.Equal(expected.Select(e => e.rgba), runs.Select(r => Hex(r.color)));
    }

    [Theory]
    [InlineData("<color=#FF0000>fake admin</color>")]
    [InlineData("a < b </noparse> <color=red>")]
    [InlineData("<noparse>x</noparse>")]
    [InlineData("plain name")]
    public void EscapedTextShowsExactlyAsWrittenInOneColour(string outside)
    {
        // The outside text sits within a green tag and the "!" after it. If Escape let a closing
        // tag through, that tag would vanish from the joined text and what follows it would lose
        // the green.
        var runs = RichText.Parse("<color=#00FF00>" + RichText.Escape(outside) + "</color>!", Base);
        Assert.Equal(outside + "!", string.Concat(runs.Select(r => r.text)));
        // The last run is the "!" outside the tag, in the base colour, so it is left out.
        Assert.All(runs.SkipLast(1), r => Assert.Equal(Color.green, r.color));
    }

    static string Hex(Color c) { var k = c.ToColor32(); return $"{k.r:X2}{k.g:X2}{k.b:X2}{k.a:X2}"; }

    [Fact]
    public void LabelColourAndFadeCarryIntoRuns()
    {
        var canvas = NewCanvas();
        canvas.AddComponent<CanvasGroup>().alpha = 0.5f;
        var label = UI.Label(canvas, "l", "a <color=#FF0000>b</color>", 40, 0, 0, 1000, 100);
        label.color = new Color(0, 0, 1, 1);
        host.Frames(1);
        var texts = host.renderer.lastFrame.Where(d => d.kind == "text").ToArray();
        Assert.Equal(new[] { "a ", "b" }, texts.Select(t => t.text));
        // The tag replaces the label's blue for b only, while the group's alpha multiplies both: 1
        // * 0.5 = 0.5.
        Assert.Equal(new Color(0, 0, 1, 0.5f), texts[0].color);
        Assert.Equal(new Color(1, 0, 0, 0.5f), texts[1].color);
        Assert.Equal(20f, texts[0].size); // 40 units at half scale
        Assert.Equal("a b", label.plainText);
    }

    static List<string> Lines(string text, float width, float size = 10)
    {
        // Joins the segments of each line, which drops colours and positions and leaves only where
        // the breaks fall.
        var lines = TextLayout.Layout(RichText.Parse(text, Base), "f", size, width, true, ApproximateTextMeasurer.Instance);
        return lines.Select(l => string.Concat(l.segments.Select(s => s.text))).ToList();
    }

    [Fact]
    public void WrapsAtSpacesBetweenWideCharactersAndInsideOverlongWords()
    {
        // Each lower-case letter is about half an em: "aaaa " fits 25 units at size 10, two words do not.
        Assert.Equal(new[] { "aaaa", "bbbb" }, Lines("aaaa bbbb", 30));
        Assert.Equal(new[] { "aaaa bbbb" }, Lines("aaaa bbbb", 100));
        Assert.Equal(new[] { "one", "two" }, Lines("one\ntwo", 1000));
        // Three wide characters take 30 of the 31 units and a fourth would need 40, so the break
        // falls after the third without any space.
        Assert.Equal(new[] { "바둑을", "둡시다" }, Lines("바둑을둡시다", 31));
        // Ten letters at about 5 units need some 50, so they must break, but the exact points
        // depend on the measurer and are not checked.
        var broken = Lines("abcdefghij", 21);
        Assert.True(broken.Count >= 2 && string.Concat(broken) == "abcdefghij", string.Join("|", broken));
        Assert.Equal(new[] { "a", "", "b" }, Lines("a\n\nb", 100));
    }

    /// <summary>East Asian line breaking: closing punctuation never starts a line, an opening bracket never ends one.
    /// Wide characters are one em (10 units here), so the width is a count of characters.</summary>
    [Theory]
    [InlineData("あいう。えお", 3, "あい|う。え|お")]          // 。 would start line two: it takes う with it
    [InlineData("あいうえ、お", 4, "あいう|え、お")]
    [InlineData("你好，世界", 2, "你|好，|世界")]
    [InlineData("黑棋停了一手。", 6, "黑棋停了一|手。")]
    [InlineData("あい「うえ」", 3, "あい|「う|え」")]          // 「 would end line one: it moves down with う
    [InlineData("あ（注）い", 3, "あ|（注）|い")]               // both rules around one word: （注 may not split, nor 注）
    [InlineData("がんばって！」", 5, "がんばっ|て！」")]        // a small っ and two closers in a row: none starts a line
    [InlineData("第一手，", 3, "第一|手，")]
    [InlineData("바둑을둡시다.", 3, "바둑을|둡시|다.")]           // a narrow full stop after wide text
    [InlineData("aaaa bbbb", 3, "aaaa|bbbb")]                   // Latin words still break at spaces only
    [InlineData("f(x) and g", 3, "f(x)|and g")]
    public void EastAsianPunctuationKeepsToItsNeighbour(string text, int chars, string expected)
    {
        // One unit beyond the exact width keeps rounding from pushing out a character that just
        // fits: 3 characters give 31.
        Assert.Equal(expected.Split('|'), Lines(text, chars * 10 + 1));
    }

    [Fact]
    public void ColouredWordsWrapWithTheirColours()
    {
        // "aaaa bbbb" is about 45 units and passes 40, while "bbbb cc" is about 35 and fits, hence
        // two lines.
        var lines = TextLayout.Layout(RichText.Parse("aaaa <color=#FF0000>bbbb</color> cc", Base), "f", 10, 40, true, ApproximateTextMeasurer.Instance);
        Assert.Equal(2, lines.Count);
        Assert.Equal(Color.red, lines[1].segments[0].color);
        Assert.Equal("bbbb", lines[1].segments[0].text);
        Assert.Equal(0f, lines[1].segments[0].x);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    public void AlignmentPlacesTheBlockInsideTheRect(TextAnchor anchor, float fx, float fy)
    {
        host.Resize(1080, 1920);
        var canvas = NewCanvas();
        var label = UI.Label(canvas, "l", "hello", 50, 0, 0, 800, 400);
        label.alignment = anchor;
        host.Frames(1);
        var t = host.renderer.lastFrame.Single(d => d.kind == "text");
        var r = label.transform.screenRect;
        float w = ApproximateTextMeasurer.Instance.MeasureText("hello", label.font, 50);
        float lineH = 50 * TextLayout.LineHeight;
        // fx and fy are the shares of free space left of and above the text: 0 puts it at the
        // edge, 0.5 halves the space, 1 pushes it to the far side.
        Assert.Equal(r.x + (r.width - w) * fx, t.rect.x, 2);
        // The line is taller than the 50-unit text, and the difference is split evenly above and
        // below it.
        Assert.Equal(r.y + (r.height - lineH) * fy + (lineH - 50) / 2, t.rect.y, 2);
    }

    [Fact]
    public void BestFitShrinksUntilTheTextFits()
    {
        host.Resize(1080, 1920);
        var canvas = NewCanvas();
        var label = UI.Label(canvas, "l", "a rather long sentence that will not fit", 80, 0, 0, 400, 100);
        label.bestFit = true;
        label.minFontSize = 10;
        host.Frames(1);
        var texts = host.renderer.lastFrame.Where(d => d.kind == "text").ToArray();
        float size = texts[0].size;
        Assert.InRange(size, 10, 79);
        // Each text call is one wrapped line, so count times line height is the block's height.
        // The half unit allows for rounding.
        Assert.True(texts.Length * size * TextLayout.LineHeight <= 100.5f);
        Assert.All(texts, t => Assert.True(t.rect.width <= 400.5f));
    }
}
