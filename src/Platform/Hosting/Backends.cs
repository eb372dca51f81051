namespace Platform;

/// <summary>
/// Draw calls the platform issues each frame, in window pixels (top-left origin, y down), back to front.
/// Angles are degrees clockwise from twelve o'clock. Sprites carry their resolved file path; source rects are
/// image pixels with a top-left origin. Text is drawn with its top-left at the given point, at a pixel size.
/// </summary>
public interface IRenderer : ITextMeasurer
{
    void BeginFrame(int width, int height);
    void EndFrame();
    void FillRect(Rect r, Color c);
    void FillRoundedRect(Rect r, float radius, Color c);
    void FillCircle(Vector2 center, float radius, Color c);
    /// <summary>A ring (inner radius 0: a pie) from startDeg sweeping sweepDeg clockwise.</summary>
    void DrawRing(Vector2 center, float innerRadius, float outerRadius, float startDeg, float sweepDeg, Color c);
    void DrawLine(Vector2 a, Vector2 b, float thickness, Color c);
    /// <summary>Draws the source part of a sprite's image into dest, turned counter-clockwise by rotationDeg about dest's centre, tinted.</summary>
    void DrawSprite(Sprite sprite, Rect source, Rect dest, float rotationDeg, Color tint);
    void DrawText(string text, Vector2 topLeft, string font, float size, Color c);
    /// <summary>Restricts drawing to r (already intersected with any enclosing clip) until the matching PopClip.</summary>
    void PushClip(Rect r);
    void PopClip();
}

/// <summary>Plays sounds. Voices are numbers handed out by Play.</summary>
public interface IAudioBackend
{
    int Play(AudioClip clip, float volume, bool loop);
    void Stop(int voice);
    void SetVolume(int voice, float volume);
    bool IsPlaying(int voice);
    void StopAll();
}

public interface IClipboardBackend
{
    string GetText();
    void SetText(string text);
}

public interface IUrlOpener
{
    /// <summary>Opens an http(s) address in the user's browser; false when that failed.</summary>
    bool Open(string url);
}

/// <summary>A renderer that draws nothing, with approximate text metrics.</summary>
public class NullRenderer : IRenderer
{
    public virtual float MeasureText(string text, string font, float size) => ApproximateTextMeasurer.Instance.MeasureText(text, font, size);
    public virtual void BeginFrame(int width, int height) { }
    public virtual void EndFrame() { }
    public virtual void FillRect(Rect r, Color c) { }
    public virtual void FillRoundedRect(Rect r, float radius, Color c) { }
    public virtual void FillCircle(Vector2 center, float radius, Color c) { }
    public virtual void DrawRing(Vector2 center, float innerRadius, float outerRadius, float startDeg, float sweepDeg, Color c) { }
    public virtual void DrawLine(Vector2 a, Vector2 b, float thickness, Color c) { }
    public virtual void DrawSprite(Sprite sprite, Rect source, Rect dest, float rotationDeg, Color tint) { }
    public virtual void DrawText(string text, Vector2 topLeft, string font, float size, Color c) { }
    public virtual void PushClip(Rect r) { }
    public virtual void PopClip() { }
}

/// <summary>One recorded draw call.</summary>
public readonly record struct DrawCall(string kind, Rect rect, Color color, string text = null, string sprite = null, float size = 0);

/// <summary>Keeps the last frame's draw calls, for tests that check what would be on screen.</summary>
public sealed class RecordingRenderer : NullRenderer
{
    readonly List<DrawCall> _building = new();
    public IReadOnlyList<DrawCall> lastFrame { get; private set; } = Array.Empty<DrawCall>();
    public bool record { get; set; } = true;

    public override void BeginFrame(int width, int height) => _building.Clear();
    public override void EndFrame() { if (record) lastFrame = _building.ToArray(); }
    void Add(DrawCall c) { if (record) _building.Add(c); }
    public override void FillRect(Rect r, Color c) => Add(new("rect", r, c));
    public override void FillRoundedRect(Rect r, float radius, Color c) => Add(new("rounded", r, c, size: radius));
    public override void FillCircle(Vector2 center, float radius, Color c) => Add(new("circle", new Rect(center.x - radius, center.y - radius, radius * 2, radius * 2), c));
    public override void DrawRing(Vector2 center, float inner, float outer, float start, float sweep, Color c) =>
        Add(new("ring", new Rect(center.x - outer, center.y - outer, outer * 2, outer * 2), c, size: sweep));
    public override void DrawLine(Vector2 a, Vector2 b, float thickness, Color c) => Add(new("line", Rect.MinMax(a.x, a.y, b.x, b.y), c, size: thickness));
    public override void DrawSprite(Sprite sprite, Rect source, Rect dest, float rotationDeg, Color tint) => Add(new("sprite", dest, tint, sprite: sprite.path));
    public override void DrawText(string text, Vector2 topLeft, string font, float size, Color c) => Add(new("text", new Rect(topLeft.x, topLeft.y, MeasureText(text, font, size), size), c, text, size: size));
    public override void PushClip(Rect r) => Add(new("clip", r, Color.clear));
    public override void PopClip() => Add(new("unclip", default, Color.clear));
}

/// <summary>Plays nothing, but reports a clip as playing for its length (real time), so game logic that waits on sounds behaves.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    readonly Dictionary<int, (double end, bool loop)> _voices = new();
    int _next = 1;
    public int Play(AudioClip clip, float volume, bool loop)
    {
        int id = _next++;
        _voices[id] = (Time.realtimeAsDouble + Math.Max(clip?.length ?? 0, 0.01), loop);
        return id;
    }
    public void Stop(int voice) => _voices.Remove(voice);
    public void SetVolume(int voice, float volume) { }
    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && (v.loop || Time.realtimeAsDouble < v.end);
    public void StopAll() => _voices.Clear();
    /// <summary>Voices started and not stopped (for tests).</summary>
    public int voiceCount => _voices.Count;
}

public sealed class MemoryClipboard : IClipboardBackend
{
    string _text = "";
    public string GetText() => _text;
    public void SetText(string text) => _text = text ?? "";
}

/// <summary>Records the addresses it is asked to open instead of opening them.</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    public List<string> opened { get; } = new();
    public bool Open(string url) { opened.Add(url); return true; }
}
