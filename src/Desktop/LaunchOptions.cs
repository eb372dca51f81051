using System.Globalization;

namespace Desktop;

/// <summary>
/// The command line of the desktop game. The team's tooling and tests rely on these options,
/// so they keep their names and meaning.
/// </summary>
public static class LaunchOptions
{
    public const string Usage =
        "usage: GoGame [--data-dir DIR] [--screenshot FILE --frames N] [--script FILE [--list-objects]]\n" +
        "              [--server URL | --no-server] [--scene NAME] [--size WxH] [--stats FILE] [--verbose]\n" +
        "              [--open FILE.sgf] [--export-dir DIR]";

    /// <summary>App data folder (preferences, saves); null means the user's own folder.</summary>
    public static string DataDir { get; set; }
    public static string ScreenshotFile { get; set; }
    /// <summary>Frames to run before the screenshot; 0 when not given.</summary>
    public static int Frames { get; set; }
    public static string ScriptFile { get; set; }
    public static bool ListObjects { get; set; }
    /// <summary>The common server base given on the command line, or null for the settings' value.</summary>
    public static string ServerUrl { get; set; }
    public static bool NoServer { get; set; }
    public static string StartScene { get; set; } = Game.GameSetup.StartSceneName;
    public static int Width { get; set; } = 540;
    public static int Height { get; set; } = 960;
    /// <summary>The size came from <c>--size</c> (it wins over the remembered size).</summary>
    public static bool SizeGiven { get; set; }
    public static bool Verbose { get; set; }
    /// <summary>Per-frame timings are written here (CSV) and summarised at exit.</summary>
    public static string StatsFile { get; set; }
    /// <summary>An SGF file to open in the replay screen once the menu is up.</summary>
    public static string OpenFile { get; set; }
    /// <summary>Where exported SGF files go in this run (instead of the player's chosen or documents folder).</summary>
    public static string ExportDir { get; set; }

    public static void Reset()
    {
        DataDir = ScreenshotFile = ScriptFile = ServerUrl = StatsFile = OpenFile = ExportDir = null;
        Frames = 0;
        ListObjects = NoServer = Verbose = SizeGiven = false;
        StartScene = Game.GameSetup.StartSceneName;
        Width = 540;
        Height = 960;
    }

    /// <summary>Reads the arguments; returns null when they are fine, otherwise the message to show.</summary>
    public static string Parse(string[] args)
    {
        Reset();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{a} needs a value");
                return args[++i];
            }
            try
            {
                switch (a)
                {
                    case "--data-dir": DataDir = Path.GetFullPath(Value()); break;
                    case "--screenshot": ScreenshotFile = Path.GetFullPath(Value()); break;
                    case "--frames":
                        {
                            string v = Value();
                            if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                                return $"--frames needs a whole number of at least 1, not \"{v}\"";
                            Frames = n;
                            break;
                        }
                    case "--script": ScriptFile = Path.GetFullPath(Value()); break;
                    case "--list-objects": ListObjects = true; break;
                    case "--server":
                        {
                            string v = Value();
                            if (!Uri.TryCreate(v, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
                                return $"--server needs an http or https address, not \"{v}\"";
                            ServerUrl = v.TrimEnd('/');
                            break;
                        }
                    case "--no-server": NoServer = true; break;
                    case "--scene": StartScene = Value(); break;
                    case "--size":
                        {
                            string v = Value();
                            var parts = v.Split('x', 'X');
                            if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                                || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) || w < 100 || h < 100 || w > 8000 || h > 8000)
                                return $"--size needs WIDTHxHEIGHT in pixels (100 to 8000), not \"{v}\"";
                            Width = w;
                            Height = h;
                            SizeGiven = true;
                            break;
                        }
                    case "--verbose": Verbose = true; break;
                    case "--stats": StatsFile = Path.GetFullPath(Value()); break;
                    case "--open": OpenFile = Path.GetFullPath(Value()); break;
                    case "--export-dir": ExportDir = Path.GetFullPath(Value()); break;
                    case "--help": case "-h": return Usage;
                    default: return $"unknown option \"{a}\"";
                }
            }
            catch (ArgumentException e)
            {
                return e.Message;
            }
        }
        if (ScreenshotFile != null && Frames == 0) return "--screenshot needs --frames N";
        if (Frames > 0 && ScreenshotFile == null) return "--frames is given without --screenshot";
        if (ListObjects && ScriptFile == null) return "--list-objects works with --script";
        if (ScriptFile != null && !File.Exists(ScriptFile)) return $"script file not found: {ScriptFile}";
        if (ServerUrl != null && NoServer) return "--server and --no-server exclude each other";
        if (OpenFile != null && !File.Exists(OpenFile)) return $"file to open not found: {OpenFile}";
        return null;
    }
}
