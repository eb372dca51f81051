using System.Collections.Concurrent;
using System.Globalization;
using Microsoft.Extensions.Logging;

namespace Server.Engine;

/// <summary>
/// GNU Go over GTP: a fixed pool of engine processes, one request per process at a time.
/// GNU Go counts from White's side; every sign is turned here so that positive means Black.
/// </summary>
public sealed class GnuGoEngine : IGoEngine, IDisposable
{
    private readonly EngineOptions options;
    private readonly ILogger logger;
    private readonly EngineGate gate;
    private readonly Slot[] slots;
    private readonly ConcurrentStack<Slot> idle = new();
    private volatile bool disposed;

    private sealed class Slot
    {
        public GtpProcess Process;
        public readonly object Lock = new();
    }

    public GnuGoEngine(EngineOptions options, ILogger<GnuGoEngine> logger)
    {
        this.options = options;
        this.logger = logger;
        slots = new Slot[options.EffectivePoolSize];
        for (var i = 0; i < slots.Length; i++)
        {
            slots[i] = new Slot();
            idle.Push(slots[i]);
        }
        gate = new EngineGate(slots.Length, options.EffectiveQueueLimit, options.RequestTimeout);
    }

    public int Capacity => slots.Length;

    /// <summary>Requests being worked on now.</summary>
    public int Active => slots.Length - idle.Count;

    /// <summary>Requests waiting for a free engine.</summary>
    public int Waiting => gate.Waiting;

    public int LiveProcessCount => slots.Count(s => s.Process?.IsAlive == true);

    public IReadOnlyList<int> ProcessIds => slots.Select(s => s.Process).Where(p => p?.IsAlive == true).Select(p => p.Id).ToList();

    public Task StartAsync(CancellationToken cancellationToken)
    {
        foreach (var slot in slots)
        {
            try { EnsureStarted(slot); }
            catch (EngineFailedException e)
            {
                logger.LogError("GNU Go could not be started at {Path}: {Reason}", options.GnuGoPath, e.Message);
                break;
            }
        }
        return Task.CompletedTask;
    }

    public async Task<EngineAnalysis> AnalyzeAsync(EngineQuery query, CancellationToken cancellationToken)
    {
        if (disposed) throw new EngineFailedException("the engine is shutting down");
        var permit = await gate.EnterAsync(cancellationToken).ConfigureAwait(false);
        if (!idle.TryPop(out var slot))
        {
            permit.Dispose();
            throw new EngineFailedException("no engine slot was free although admission allowed one");
        }
        var healthy = false;
        try
        {
            var result = await RunAsync(slot, query, cancellationToken).ConfigureAwait(false);
            healthy = true;
            return result;
        }
        catch (EngineRejectedMoveException)
        {
            healthy = true; // the engine is fine, the position was not
            throw;
        }
        finally
        {
            if (healthy)
            {
                idle.Push(slot);
                permit.Dispose();
            }
            else
            {
                // Dead, stuck or cancelled mid-command: the process state is unknown, so replace it.
                // The slot and its permit come back once the new process runs, which keeps the pool at its size.
                slot.Process?.Kill();
                _ = Task.Run(() => Replace(slot, permit));
            }
        }
    }

    private void Replace(Slot slot, IDisposable permit)
    {
        try
        {
            lock (slot.Lock)
            {
                var old = slot.Process;
                slot.Process = null;
                old?.Dispose();
            }
            if (!disposed) EnsureStarted(slot);
            logger.LogWarning("GNU Go process replaced; new process {Pid}", slot.Process?.Id);
        }
        catch (Exception e)
        {
            logger.LogError("GNU Go could not be restarted: {Reason}", e.Message);
        }
        finally
        {
            idle.Push(slot);
            permit.Dispose();
        }
    }

    private void EnsureStarted(Slot slot)
    {
        lock (slot.Lock)
        {
            if (slot.Process?.IsAlive == true) return;
            slot.Process?.Dispose();
            slot.Process = null;
            slot.Process = GtpProcess.Start(options.GnuGoPath, new[] { "--mode", "gtp", "--level", options.GnuGoLowLevel.ToString(CultureInfo.InvariantCulture) });
        }
    }

    private async Task<EngineAnalysis> RunAsync(Slot slot, EngineQuery q, CancellationToken ct)
    {
        EnsureStarted(slot);
        var gtp = slot.Process;
        var n = q.BoardSize;
        var level = LevelFor(q);
        var deadline = DateTime.UtcNow + options.RequestTimeout;

        var setup = new List<string>(q.Moves.Count + 4)
        {
            "boardsize " + n.ToString(CultureInfo.InvariantCulture),
            "clear_board",
            "komi " + q.Komi.ToString("0.0##", CultureInfo.InvariantCulture),
            "level " + level.ToString(CultureInfo.InvariantCulture),
        };
        foreach (var m in q.Moves)
            setup.Add("play " + (m.Color == StoneColor.Black ? "black " : "white ") + (m.IsPass ? "pass" : PointText.Format(m.Row, m.Col, n)));
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var replies = await gtp.SendAsync(setup, Remaining(deadline), ct).ConfigureAwait(false);
        for (var i = 0; i < 4; i++)
            if (!replies[i].Ok) throw new EngineFailedException($"GNU Go refused \"{setup[i]}\": {replies[i].Text}");
        for (var i = 4; i < replies.Length; i++)
            if (!replies[i].Ok) throw new EngineRejectedMoveException($"move {i - 3} does not replay: GNU Go answered \"{replies[i].Text}\"");

        var colour = q.ToMove == StoneColor.Black ? "black" : "white";
        var asks = new List<string>();
        if (q.WantCandidates) asks.Add("top_moves_" + colour);
        asks.Add("estimate_score");
        if (q.WantOwnership) asks.Add("initial_influence " + colour + " territory_value");
        var answers = await gtp.SendAsync(asks, Remaining(deadline), ct).ConfigureAwait(false);
        for (var i = 0; i < answers.Length; i++)
            if (!answers[i].Ok) throw new EngineFailedException($"GNU Go failed \"{asks[i]}\": {answers[i].Text}");

        var k = 0;
        IReadOnlyList<EngineCandidate> candidates = Array.Empty<EngineCandidate>();
        if (q.WantCandidates)
        {
            var listed = ParseTopMoves(answers[k++].Text);
            candidates = q.Level is int step
                ? CandidateOrder.Draw(listed, options.TemperatureFor(step, n), Random.Shared)
                : CandidateOrder.KeepOrder(listed);
        }
        var lead = ParseEstimate(answers[k++].Text);
        var ownership = q.WantOwnership ? ParseInfluence(answers[k].Text, n) : null;

        if (q.WantOwnership && q.GameOver)
        {
            // A finished game: GNU Go's own end-of-game reading settles every group and point. It plays out what is
            // still open, which takes long on a board passed out early; past its budget the estimate above stands.
            var finalAsks = new[] { "final_score", "final_status_list dead", "final_status_list black_territory",
                "final_status_list white_territory", "list_stones black", "list_stones white" };
            var budget = TimeSpan.FromSeconds(Math.Max(1, options.FinalReadingSeconds));
            if (budget > Remaining(deadline)) budget = Remaining(deadline);
            try
            {
                var f = await gtp.SendAsync(finalAsks, budget, ct).ConfigureAwait(false);
                for (var i = 0; i < f.Length; i++)
                    if (!f[i].Ok) throw new EngineFailedException($"GNU Go failed \"{finalAsks[i]}\": {f[i].Text}");
                lead = ParseEstimate(f[0].Text);
                ownership = FinalOwnership(n, dead: f[1].Text, blackArea: f[2].Text, whiteArea: f[3].Text, blackStones: f[4].Text, whiteStones: f[5].Text);
            }
            catch (EngineFailedException e) when (!ct.IsCancellationRequested && !gtp.IsAlive)
            {
                // The process was stopped mid-reading: start its replacement now and answer with the estimate.
                logger.LogWarning("GNU Go's final reading of a {Size}-line game ({Moves} moves) overran {Seconds:0.#} s ({Reason}); answering with the estimate",
                    n, q.Moves.Count, budget.TotalSeconds, e.Message);
                _ = Task.Run(() => { try { EnsureStarted(slot); } catch (EngineFailedException) { } });
            }
        }
        watch.Stop();
        return new EngineAnalysis { Candidates = candidates, Lead = lead, Ownership = ownership, EngineMilliseconds = watch.Elapsed.TotalMilliseconds };
    }

    /// <summary>The GNU Go level of a query: the score level for a count, the player's step when named, else high or low.</summary>
    public int LevelFor(EngineQuery q)
    {
        if (q.WantOwnership) return options.GnuGoScoreLevel;
        if (q.Level is int step) return options.GnuGoLevelFor(step, q.BoardSize);
        return q.High ? options.GnuGoHighLevel : options.GnuGoLowLevel;
    }

    /// <summary>
    /// Ownership of a finished game from GNU Go's final status lists: territory +1 (Black) or -1 (White), a living
    /// stone its own colour's sign, a dead stone its capturer's sign, every other point (neutral, seki eyes) 0.
    /// </summary>
    public static float[] FinalOwnership(int size, string dead, string blackArea, string whiteArea, string blackStones, string whiteStones)
    {
        var grid = new float[size * size];
        foreach (var p in Vertices(blackArea, size)) grid[p] = 1;
        foreach (var p in Vertices(whiteArea, size)) grid[p] = -1;
        foreach (var p in Vertices(blackStones, size)) grid[p] = 1;
        foreach (var p in Vertices(whiteStones, size)) grid[p] = -1;
        foreach (var p in Vertices(dead, size)) grid[p] = -grid[p];
        return grid;
    }

    private static IEnumerable<int> Vertices(string text, int size)
    {
        foreach (var v in text.Split((char[])null, StringSplitOptions.RemoveEmptyEntries))
        {
            if (!PointText.TryParse(v.ToUpperInvariant(), size, out var row, out var col))
                throw new EngineFailedException($"GNU Go named an unknown point \"{v}\"");
            yield return row * size + col;
        }
    }

    private static TimeSpan Remaining(DateTime deadline)
    {
        var left = deadline - DateTime.UtcNow;
        return left > TimeSpan.FromMilliseconds(1) ? left : TimeSpan.FromMilliseconds(1);
    }

    /// <summary>"C6 75.00 D6 74.01 ..." into candidates with weight = value x 100 (at least 1).</summary>
    public static EngineCandidate[] ParseTopMoves(string text)
    {
        var parts = text.Split((char[])null, StringSplitOptions.RemoveEmptyEntries);
        var list = new List<(string Move, double Value)>();
        for (var i = 0; i + 1 < parts.Length && list.Count < 10; i += 2)
        {
            if (!double.TryParse(parts[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
                throw new EngineFailedException($"unreadable top moves \"{text}\"");
            var move = parts[i].ToUpperInvariant() == "PASS" ? PointText.Pass : parts[i].ToUpperInvariant();
            list.Add((move, v));
        }
        var sum = list.Sum(c => Math.Max(0, c.Value));
        return list.Select(c => new EngineCandidate
        {
            Move = c.Move,
            Weight = (int)Math.Max(1, Math.Min(int.MaxValue, Math.Round(c.Value * 100))),
            Share = sum > 0 ? Math.Max(0, c.Value) / sum : 1.0 / list.Count,
        }).ToArray();
    }

    /// <summary>"W+10.3 (upper bound: ...)" is -10.3 for Black; "B+5.1 ..." is 5.1.</summary>
    public static double ParseEstimate(string text)
    {
        var head = text.Trim().Split(' ', 2)[0];
        if (head == "0") return 0;
        if (head.Length > 2 && (head[0] == 'B' || head[0] == 'W') && head[1] == '+' &&
            double.TryParse(head.AsSpan(2), NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
            return head[0] == 'B' ? v : -v;
        throw new EngineFailedException($"unreadable score estimate \"{text}\"");
    }

    /// <summary>
    /// The territory grid, top row first. GNU Go gives White's side and marks dead stones with 2;
    /// values are turned to Black's side and clamped to -1..1.
    /// </summary>
    public static float[] ParseInfluence(string text, int size)
    {
        var parts = text.Split((char[])null, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != size * size) throw new EngineFailedException($"territory grid holds {parts.Length} values, not {size * size}");
        var grid = new float[parts.Length];
        for (var i = 0; i < parts.Length; i++)
        {
            if (!double.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
                throw new EngineFailedException("unreadable territory grid");
            grid[i] = (float)Math.Clamp(-v, -1.0, 1.0);
            if (grid[i] == 0) grid[i] = 0; // no negative zero on the wire
        }
        return grid;
    }

    public void Dispose()
    {
        disposed = true;
        foreach (var s in slots)
        {
            lock (s.Lock)
            {
                s.Process?.Dispose();
                s.Process = null;
            }
        }
    }
}
