/*
 * Checks that font atlases gain glyphs when a text needs them, by reading glyph tables and texture
 * pixels in a real Raylib context. `RaylibThread` owns a hidden window and a job queue. Each test
 * hands `Run` a delegate, which creates, uses and disposes its fonts on that thread, and gets
 * plain values back to assert on. The fixture is shared by the tests of the class, so they use one
 * window in turn, each with its own font cache.
 */
using System.Collections.Concurrent;
using Desktop.Fonts;
using Raylib_cs;

namespace Desktop.Tests;

/// <summary>A hidden Raylib window on its own thread: GL calls must come from the thread that made the context.</summary>
public sealed class RaylibThread : IDisposable
{
    readonly BlockingCollection<Action> jobs = new();
    readonly Thread thread;
    /// <summary>
    /// Completes once the window is open, or carries the exception that stopped it from opening, so
    /// `Run` either waits for the context or rethrows that failure.
    /// </summary>
    readonly TaskCompletionSource ready = new();

    public RaylibThread()
    {
        thread = new Thread(() =>
        {
            try
            {
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
                Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
                Raylib.InitWindow(64, 64, "glyph test");
                ready.SetResult();
            }
            catch (Exception e) { ready.SetException(e); return; }
            // Blocks while the queue is empty and ends only after `CompleteAdding` and the last
            // queued job. The window is therefore closed on the thread that opened it, with no job
            // left to run.
            foreach (var job in jobs.GetConsumingEnumerable()) job();
            Raylib.CloseWindow();
        }) { IsBackground = true, Name = "raylib" };
        thread.Start();
    }

    /// <summary>
    /// Queues the delegate for the window's thread and blocks until it has a result. Calling it
    /// from inside a job would wait forever, since that thread would be waiting for itself.
    /// </summary>
    public T Run<T>(Func<T> f)
    {
        Assert.True(GameProcess.HasDisplay, "these tests open a window on an X display (scripts/test.sh runs them under xvfb-run)");
        ready.Task.GetAwaiter().GetResult();
        var done = new TaskCompletionSource<T>();
        // An exception is caught here and rethrown in the caller by `GetResult`. If it escaped the
        // job, it would end the loop that serves the later tests.
        jobs.Add(() => { try { done.SetResult(f()); } catch (Exception e) { done.SetException(e); } });
        return done.Task.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        // Ends the job loop; the join then gives the window up to five seconds to close. As a
        // background thread it can't keep the process alive beyond that.
        jobs.CompleteAdding();
        thread.Join(5000);
    }
}

public class GlyphTests : IClassFixture<RaylibThread>
{
    readonly RaylibThread gl;
    public GlyphTests(RaylibThread gl) => this.gl = gl;

    /// <summary>Whether the font's atlas holds a drawn glyph for the codepoint (Raylib falls back to '?' otherwise).</summary>
    static bool HasGlyph(Raylib_cs.Font f, int codepoint)
    {
        // The index alone proves nothing, because a missing codepoint also gets a valid one.
        // Comparing the stored value exposes the fallback, and the rectangle must have an area for
        // the glyph to count as drawn.
        int i = Raylib.GetGlyphIndex(f, codepoint);
        unsafe
        {
            return f.Glyphs[i].Value == codepoint && f.Recs[i].Width > 0 && f.Recs[i].Height > 0;
        }
    }

    [Theory]
    [InlineData("Font/Hahmlet-Medium", "서버 닉네임 뷁똠방각하")]     // Korean, rare syllables
    [InlineData("Font/Hahmlet-Medium", "龘靐齉 李昌镐 聶衛平")]        // Chinese, simplified and traditional
    [InlineData("Font/meiryo", "碁聖 井山裕太 ゐゑヰヱ")]              // Japanese
    public void GlyphsOfAnyTextAreLoadedWhenTheTextFirstShows(string resource, string text)
    {
        var result = gl.Run(() =>
        {
            var cache = new FontCache();
            var font = cache.Get(resource, 30);
            var before = font.For("Go");
            // Counts the non-ASCII characters of the text that the atlas already holds after "Go"
            // alone. Zero shows that the later glyphs were loaded on demand, not up front.
            var missingBefore = text.EnumerateRunes().Where(r => r.Value > 127 && r.Value != ' ').Count(r => HasGlyph(before, r.Value));
            int rebuilds = font.Rebuilds;
            var after = font.For(text);
            var missingAfter = text.EnumerateRunes().Where(r => r.Value != ' ').Where(r => !HasGlyph(after, r.Value)).Select(r => r.ToString()).ToList();
            // Rebuilds caused by the first use of the text. The test expects exactly one, so the
            // new characters must be added together and not one atlas each.
            int grown = font.Rebuilds - rebuilds;
            // The same text again, and a measure of it, need no new atlas.
            font.For(text);
            font.For(text[..2]);
            int again = font.Rebuilds - rebuilds - grown;
            // 'G' came in with the earlier "Go" and isn't in the text, so finding it shows that a
            // rebuild keeps the glyphs of former texts.
            bool asciiKept = HasGlyph(font.For(text), 'G');
            cache.Dispose();
            return (missingBefore, missingAfter, grown, again, asciiKept);
        });
        Assert.Equal(0, result.missingBefore);
        Assert.Empty(result.missingAfter);
        Assert.Equal(1, result.grown);
        Assert.Equal(0, result.again);
        Assert.True(result.asciiKept);
    }

    [Fact]
    public void ACharacterNoFaceHasShowsAsAQuestionMarkNotAsNothing()
    {
        var (shown, width, rebuildsAgain) = gl.Run(() =>
        {
            var cache = new FontCache();
            var font = cache.Get("Font/Hahmlet-Medium", 30);
            var f = font.For("a\U0001F600b");
            int i = Raylib.GetGlyphIndex(f, 0x1F600);
            // The value stored at the returned index tells which glyph really stands in for
            // U+1F600; the test expects that of '?'.
            int shown;
            unsafe { shown = f.Glyphs[i].Value; }
            float width = Raylib.MeasureTextEx(f, "\U0001F600", 30, 0).X;
            int before = font.Rebuilds;
            // Asking again for a character that can't be found must not trigger another rebuild,
            // or a text holding one would rebuild the atlas each time it is shown.
            font.For("\U0001F600");
            int again = font.Rebuilds - before;
            cache.Dispose();
            return (shown, width, again);
        });
        Assert.Equal('?', shown);
        Assert.True(width > 0);
        Assert.Equal(0, rebuildsAgain);
    }

    /// <summary>Coverage drawn in the atlas texture inside the glyph's rectangle.</summary>
    static unsafe long InkOf(Raylib_cs.Font f, int codepoint)
    {
        int i = Raylib.GetGlyphIndex(f, codepoint);
        var r = f.Recs[i];
        // Copies the texture back from the GPU, so this must run on the window's thread, and the
        // copy must be unloaded after the count.
        var img = Raylib.LoadImageFromTexture(f.Texture);
        Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        var px = (byte*)img.Data;
        // Sums the alpha bytes in the rectangle. After the conversion a pixel takes four bytes
        // with alpha last: in an image 512 wide, x 10 and y 2 is at (2 * 512 + 10) * 4 + 3 = 4139.
        long ink = 0;
        for (int y = (int)r.Y; y < (int)(r.Y + r.Height); y++)
            for (int x = (int)r.X; x < (int)(r.X + r.Width); x++)
                ink += px[(y * img.Width + x) * 4 + 3];
        Raylib.UnloadImage(img);
        return ink;
    }

    [Fact]
    public void AFullAtlasGrowsTallerAndKeepsEveryGlyphDrawn()
    {
        var r = gl.Run(() =>
        {
            var cache = new FontCache();
            var font = cache.Get("Font/Hahmlet-Medium", 100);
            font.For("가");
            var firstAtlas = font.AtlasSize;
            long inkBefore = InkOf(font.For(""), '가');
            // Texts arriving one after another until the atlas has had to grow at least once.
            var texts = Enumerable.Range(0, 40).Select(k => new string(Enumerable.Range(0xB000 + k * 25, 25).Select(c => (char)c).ToArray())).ToList();
            // The 40 texts of 25 syllables run without a gap or repeat from U+B000 to U+B3E7, 1000
            // glyphs at 100 pixels. '가' (U+AC00) is not among them, so its survival depends on the
            // atlas keeping older glyphs.
            foreach (var t in texts) font.For(t);
            var f = font.For("");
            var missing = texts.SelectMany(t => t).Where(c => !HasGlyph(f, c)).Count();
            long inkAfter = InkOf(f, '가'), inkLast = InkOf(f, texts[^1][^1]), inkSpace = InkOf(f, ' ');
            var result = (firstAtlas, font.AtlasSize, font.AtlasesMade, missing, inkBefore, inkAfter, inkLast, inkSpace);
            cache.Dispose();
            return result;
        });
        Assert.True(r.AtlasesMade >= 2, $"the atlas grew ({r.firstAtlas} -> {r.AtlasSize})");
        Assert.True(r.AtlasSize.height > r.firstAtlas.height);
        Assert.Equal(0, r.missing);
        Assert.True(r.inkBefore > 0, "a glyph is drawn into the atlas where its rectangle says");
        // Equal sums mean the glyph kept its coverage through the growth. It may have moved, since
        // `InkOf` looks up its rectangle each time.
        Assert.Equal(r.inkBefore, r.inkAfter);
        Assert.True(r.inkLast > 0);
        // A space has nothing to draw, so ink in its rectangle would mean that it overlaps another
        // glyph.
        Assert.Equal(0, r.inkSpace);
    }

    [Fact]
    public void EachSizeBucketHasItsOwnAtlasAndDrawnTextIsMeasured()
    {
        var (same, differs, wideGo, wideKorean) = gl.Run(() =>
        {
            var renderer = new RaylibRenderer();
            var a = renderer.Fonts.Get("Font/Hahmlet-Medium", 30);
            var b = renderer.Fonts.Get("Font/Hahmlet-Medium", 31);
            var c = renderer.Fonts.Get("Font/Hahmlet-Medium", 90);
            float go = renderer.MeasureText("Go", "Font/Hahmlet-Medium", 40);
            float korean = renderer.MeasureText("바둑바둑", "Font/Hahmlet-Medium", 40);
            renderer.Dispose();
            return (ReferenceEquals(a, b), !ReferenceEquals(a, c) && c.PixelSize >= 90, go, korean);
        });
        Assert.True(same, "30 and 31 pixels share a bucket");
        Assert.True(differs, "90 pixels get a larger atlas");
        // Full-width syllables are about one em each; a missing glyph would measure as a narrow '?'.
        Assert.InRange(wideKorean, 4 * 40 * 0.8f, 4 * 40 * 1.1f);
        // Two Latin letters at 40 pixels must measure between 32 and 64 pixels.
        Assert.InRange(wideGo, 40 * 0.8f, 40 * 1.6f);
    }
}
