using System.Text;
using Platform;
using Raylib_cs;

namespace Desktop;

/// <summary>Mouse, wheel, Escape (the device's back key) and typed text from the window.</summary>
public sealed class RaylibInput : IInputBackend
{
    readonly StringBuilder typed = new();

    public InputFrame Poll()
    {
        var m = Raylib.GetMousePosition();
        typed.Clear();
        for (int ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
            typed.Append(char.ConvertFromUtf32(ch));
        if (Pressed(KeyboardKey.Backspace)) typed.Append('\b');
        if (Pressed(KeyboardKey.Enter) || Pressed(KeyboardKey.KpEnter)) typed.Append('\n');
        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        if (ctrl && Raylib.IsKeyPressed(KeyboardKey.V))
        {
            // Pasted text goes in as typed text, on one line.
            string clip = Raylib.GetClipboardText_() ?? "";
            foreach (char c in clip) if (!char.IsControl(c)) typed.Append(c);
        }
        return new InputFrame
        {
            pointer = new Platform.Vector2(m.X, m.Y),
            pointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left),
            wheel = Raylib.GetMouseWheelMove(),
            back = Raylib.IsKeyPressed(KeyboardKey.Escape),
            text = typed.ToString(),
            arrows = (Pressed(KeyboardKey.Up) ? ArrowKeys.Up : 0) | (Pressed(KeyboardKey.Down) ? ArrowKeys.Down : 0)
                | (Pressed(KeyboardKey.Left) ? ArrowKeys.Left : 0) | (Pressed(KeyboardKey.Right) ? ArrowKeys.Right : 0),
        };
    }

    static bool Pressed(KeyboardKey k) => Raylib.IsKeyPressed(k) || Raylib.IsKeyPressedRepeat(k);
}

/// <summary>The system clipboard through the window.</summary>
public sealed class RaylibClipboard : IClipboardBackend
{
    public string GetText() => Raylib.GetClipboardText_() ?? "";
    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}

/// <summary>Opens web addresses with the desktop's opener, passing the address as one argument (no shell).</summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    public bool Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return false;
        string opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var p = System.Diagnostics.Process.Start(psi);
            if (p == null) return false;
            // An opener that finds no browser says so at once; one that found one is still starting it or is done.
            if (p.WaitForExit(400) && p.ExitCode != 0)
            {
                Console.Error.WriteLine($"{opener} could not open {uri.AbsoluteUri} (exit {p.ExitCode})");
                return false;
            }
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Console.Error.WriteLine($"could not open {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }
}
