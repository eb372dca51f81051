namespace Platform;

/// <summary>What the input backend reports for one frame.</summary>
public struct InputFrame
{
    /// <summary>Pointer position in window pixels (top-left origin).</summary>
    public Vector2 pointer;
    /// <summary>Whether the (left) button or the touch is held.</summary>
    public bool pointerHeld;
    /// <summary>Wheel movement this frame (positive: away from the user, i.e. scroll up).</summary>
    public float wheel;
    /// <summary>Escape (the device's back key) went down this frame.</summary>
    public bool back;
    /// <summary>Characters typed this frame; '\b' stands for Backspace and '\n' for Enter.</summary>
    public string text;
    /// <summary>Arrow keys that went down (or repeated) this frame.</summary>
    public ArrowKeys arrows;
}

/// <summary>The arrow keys, as flags of one frame.</summary>
[Flags]
public enum ArrowKeys { None = 0, Up = 1, Down = 2, Left = 4, Right = 8 }

/// <summary>Supplies pointer, keys and typed text once per frame.</summary>
public interface IInputBackend
{
    InputFrame Poll();
}

/// <summary>An input backend driven by code (tests and scripts); it can also pass through a real backend when idle.</summary>
public sealed class ScriptedInput : IInputBackend
{
    readonly IInputBackend _inner;
    readonly Queue<InputFrame> _queued = new();
    InputFrame _last;
    public ScriptedInput(IInputBackend inner = null) => _inner = inner;

    /// <summary>Queues one frame of input; frames are consumed one per game frame.</summary>
    public void Enqueue(InputFrame f) => _queued.Enqueue(f);
    public int pending => _queued.Count;

    public InputFrame Poll()
    {
        if (_queued.Count > 0) { _last = _queued.Dequeue(); return _last; }
        if (_inner is not null) return _inner.Poll();
        // Idle: the pointer stays where it was, released; nothing typed.
        return new InputFrame { pointer = _last.pointer };
    }
}

/// <summary>This frame's input for game code.</summary>
public static class Input
{
    static InputFrame s_cur, s_prev;

    internal static void BeginFrame(InputFrame f)
    {
        s_prev = s_cur;
        s_cur = f;
        s_cur.text ??= "";
    }

    internal static void ResetState() { s_cur = default; s_prev = default; s_cur.text = ""; }

    /// <summary>The device's back key (Escape) went down this frame.</summary>
    public static bool GetBackDown() => s_cur.back;
    /// <summary>Pointer position in window pixels (top-left origin).</summary>
    public static Vector2 pointerPosition => s_cur.pointer;
    public static bool GetPointer() => s_cur.pointerHeld;
    public static bool GetPointerDown() => s_cur.pointerHeld && !s_prev.pointerHeld;
    public static bool GetPointerUp() => !s_cur.pointerHeld && s_prev.pointerHeld;
    public static float wheel => s_cur.wheel;
    /// <summary>Characters typed this frame ('\b' Backspace, '\n' Enter).</summary>
    public static string inputString => s_cur.text ?? "";
    /// <summary>Whether this arrow key went down (or repeated) this frame.</summary>
    public static bool GetArrowDown(ArrowKeys key) => (s_cur.arrows & key) != 0;
    internal static InputFrame current => s_cur;
    internal static InputFrame previous => s_prev;
}
