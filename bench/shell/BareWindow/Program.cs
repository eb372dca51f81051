using System.Diagnostics;
using System.Globalization;
using Desktop;
using Raylib_cs;

// The reference for bench/shell: a Raylib window of the game's size and flags that clears and presents each frame
// and draws nothing, paced and measured the way the game's window is.
// usage: BareWindow --stats FILE [--seconds S] [--size WxH]
string statsFile = null;
double seconds = 60;
int width = 540, height = 960;
for (int i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--stats": statsFile = Path.GetFullPath(Next()); break;
        case "--seconds": seconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--size":
            {
                var p = Next().Split('x');
                width = int.Parse(p[0], CultureInfo.InvariantCulture);
                height = int.Parse(p[1], CultureInfo.InvariantCulture);
                break;
            }
        default:
            Console.Error.WriteLine($"unknown option \"{args[i]}\"\nusage: BareWindow --stats FILE [--seconds S] [--size WxH]");
            return 2;
    }
}
if (statsFile == null)
{
    Console.Error.WriteLine("usage: BareWindow --stats FILE [--seconds S] [--size WxH]");
    return 2;
}
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
{
    Console.Error.WriteLine("BareWindow: no display (DISPLAY is not set); run under xvfb-run");
    return 2;
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(width, height, "Go");
if (!Raylib.IsWindowReady()) { Console.Error.WriteLine("BareWindow: the window could not be opened"); return 2; }
Raylib.SetTargetFPS(0);

var stats = new FrameStats(statsFile, watchObjects: false);
var clock = Stopwatch.StartNew();
const double period = 1.0 / 60;
double nextFrameAt = 0;
long frame = 0;
var black = new Color(0, 0, 0, 255);
while (clock.Elapsed.TotalSeconds < seconds && !Raylib.WindowShouldClose())
{
    stats.BeginFrame();
    Raylib.BeginDrawing();
    Raylib.ClearBackground(black);
    Raylib.EndDrawing();
    stats.EndFrame(frame++, "Bare");
    // The game window's pacing: sleep to just before the frame's turn, then spin.
    nextFrameAt += period;
    double now = clock.Elapsed.TotalSeconds;
    if (nextFrameAt < now - period) nextFrameAt = now;
    double left = nextFrameAt - now;
    if (left > 0.002) Thread.Sleep(TimeSpan.FromSeconds(left - 0.001));
    while (clock.Elapsed.TotalSeconds < nextFrameAt) Thread.SpinWait(50);
}
stats.Dispose();
Raylib.CloseWindow();
return 0;
