using System.Text.Json;

namespace Desktop;

/// <summary>
/// The window's size and place between runs, in <c>window.json</c> of the app data folder. A missing or damaged
/// file, or a place off every screen, falls back to the defaults; the file is only ever replaced whole.
/// </summary>
public sealed class WindowPlacement
{
    public const string FileName = "window.json";
    public const int MinWidth = 270, MinHeight = 480;

    public int x { get; set; }
    public int y { get; set; }
    public int width { get; set; }
    public int height { get; set; }
    public bool fullscreen { get; set; }

    public static string PathIn(string dataDir) => Path.Combine(dataDir, FileName);

    /// <summary>The remembered placement, or null when there is none that can be used.</summary>
    public static WindowPlacement Load(string dataDir)
    {
        try
        {
            var p = JsonSerializer.Deserialize<WindowPlacement>(File.ReadAllText(PathIn(dataDir)));
            if (p == null || p.width < MinWidth || p.height < MinHeight || p.width > 16000 || p.height > 16000) return null;
            return p;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            return null;
        }
    }

    public void Save(string dataDir)
    {
        string path = PathIn(dataDir), tmp = path + ".tmp";
        File.WriteAllText(tmp, JsonSerializer.Serialize(this));
        File.Move(tmp, path, true);
    }

    /// <summary>Whether the window's title bar area would show on a screen of this size (the place is kept only then).</summary>
    public bool FitsOn(int screenWidth, int screenHeight) =>
        x > -width + 100 && x < screenWidth - 100 && y >= 0 && y < screenHeight - 60;
}
