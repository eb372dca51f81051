using Microsoft.Extensions.Logging;
using Server.Engine;

namespace Server.Content;

/// <summary>
/// GNU Go's life-and-death (owl) reading of a stored problem, for a first move the answer tree does not know: does
/// it settle the target group the way the problem asks? A few GNU Go processes of its own serve it, each request
/// with a time limit; when all are reading the answer is "busy" at once rather than a queue.
/// </summary>
public sealed class OwlReader : IDisposable
{
    public enum Verdict { Works, DoesNotWork, Busy, Failed }

    public const int DefaultProcesses = 2;
    public static readonly TimeSpan DefaultTimeLimit = TimeSpan.FromSeconds(5);

    readonly string binary;
    readonly TimeSpan limit;
    readonly ILogger logger;
    readonly GtpProcess[] slots;
    readonly SemaphoreSlim gate;
    readonly object sync = new();
    readonly Stack<int> idle = new();

    public OwlReader(EngineOptions engine, ILogger<OwlReader> logger)
        : this(engine.GnuGoPath, DefaultProcesses, DefaultTimeLimit, logger) { }

    public OwlReader(string gnuGoPath, int processes, TimeSpan timeLimit, ILogger logger)
    {
        binary = gnuGoPath;
        limit = timeLimit;
        this.logger = logger;
        slots = new GtpProcess[Math.Max(1, processes)];
        gate = new SemaphoreSlim(slots.Length, slots.Length);
        for (int i = slots.Length - 1; i >= 0; i--) idle.Push(i);
    }

    /// <summary>Reads whether <paramref name="move"/> (SGF letters) by the solver reaches the problem's goal.</summary>
    public async Task<Verdict> CheckAsync(ProblemContent problem, string move, CancellationToken ct)
    {
        var commands = Commands(problem, move, out var settle, out var target);
        if (commands == null) return Verdict.Failed;
        if (!await gate.WaitAsync(0, ct)) return Verdict.Busy;
        int slot;
        lock (sync) slot = idle.Pop();
        try
        {
            var p = slots[slot];
            if (p == null || !p.IsAlive)
            {
                p?.Dispose();
                p = slots[slot] = GtpProcess.Start(binary, new[] { "--mode", "gtp", "--level", "10" });
            }
            var replies = await p.SendAsync(commands, limit, ct);
            // The last three: the solver's move, the target's colour after it, the owl answer.
            var play = replies[^3];
            if (!play.Ok) return Verdict.DoesNotWork;
            if (problem.Goal == "kill" && replies[^2].Text.Trim() == "empty") return Verdict.Works;
            if (!replies[^1].Ok) return Verdict.Failed;
            var code = replies[^1].Text.Split(' ', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            return code == "0" ? Verdict.Works : Verdict.DoesNotWork;
        }
        catch (EngineFailedException e)
        {
            logger.LogWarning("owl reading failed for {Level} {Round}: {Error}", problem.Level, problem.Round, e.Message);
            return Verdict.Failed;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            logger.LogWarning("owl reading: GNU Go does not start: {Error}", e.Message);
            return Verdict.Failed;
        }
        finally
        {
            lock (sync) idle.Push(slot);
            gate.Release();
        }
    }

    /// <summary>The GTP commands of the check; null when the problem lacks a goal or a target to read.</summary>
    public static List<string> Commands(ProblemContent problem, string move, out string settle, out string target)
    {
        settle = target = null;
        if (problem.Goal is not ("kill" or "live") || !SgfPoints.TryXY(move, 19, out _, out _)) return null;
        var root = SgfReader.Parse(problem.Sgf).Trees.FirstOrDefault();
        if (root == null) return null;
        var black = SgfPoints.Expand(root.All("AB"), 19, null, "AB");
        var white = SgfPoints.Expand(root.All("AW"), 19, null, "AW");
        var t = problem.Target;
        if (string.IsNullOrEmpty(t))
        {
            // Older records name no target: the stone of the side in question nearest the tree's answer.
            var first = root.Children.FirstOrDefault()?.Get(problem.PlayerColor < 0 ? "B" : "W");
            bool kill = problem.Goal == "kill";
            var side = (problem.PlayerColor < 0) == kill ? white : black;
            if (first == null || side.Count == 0) return null;
            t = side.OrderBy(p => Math.Max(Math.Abs(p[0] - first[0]), Math.Abs(p[1] - first[1]))).ThenBy(p => p, StringComparer.Ordinal).First();
        }
        target = Vertex(t);
        settle = problem.Goal == "kill" ? "owl_defend" : "owl_attack";
        var list = new List<string> { "boardsize 19", "clear_board" };
        list.AddRange(black.Select(p => "play black " + Vertex(p)));
        list.AddRange(white.Select(p => "play white " + Vertex(p)));
        list.Add($"play {(problem.PlayerColor < 0 ? "black" : "white")} {Vertex(move)}");
        list.Add("color " + target);
        list.Add($"{settle} {target}");
        return list;
    }

    /// <summary>GTP vertex of SGF letters on 19 lines ("D4"; columns skip I).</summary>
    public static string Vertex(string p)
    {
        int x = p[0] - 'a', y = p[1] - 'a';
        return $"{(char)('A' + x + (x >= 8 ? 1 : 0))}{19 - y}";
    }

    public void Dispose()
    {
        foreach (var p in slots) p?.Dispose();
    }
}
