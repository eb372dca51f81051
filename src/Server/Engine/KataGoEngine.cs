/*
 * Runs KataGo's analysis mode as one child process and turns its JSON answers into EngineAnalysis
 * values seen from Black. AnalyzeAsync takes a permit from the gate, gets or starts the process,
 * sends a query line under a fresh id and parses the answer that carries that id. KataGoProcess
 * serialises its writes with a lock, while a single background loop reads stdout and completes the
 * pending task with the matching id. When that loop ends, it fails the queries still pending and
 * calls back into KataGoEngine, which starts a replacement unless it is disposed.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;

namespace Server.Engine;

/// <summary>
/// KataGo's analysis engine: one process that takes JSON-line queries and answers them by id, possibly out of order.
/// Up to the pool size of queries are in flight at once. A process that ends or lets a query run past the
/// time limit is killed and replaced; the queries it held get an error.
/// </summary>
public sealed class KataGoEngine : IGoEngine, IDisposable
{
    private readonly EngineOptions options;
    private readonly ILogger logger;
    private readonly EngineGate gate;
    /// <summary>
    /// Held for each change of current, so two callers that both find a dead process start only one
    /// replacement.
    /// </summary>
    private readonly object startLock = new();
    private KataGoProcess current;
    /// <summary>
    /// Ids keep counting across restarts (q1, q2, ...), so a late answer can never match a newer
    /// query.
    /// </summary>
    private long nextId;
    private volatile bool disposed;

    public KataGoEngine(EngineOptions options, ILogger<KataGoEngine> logger)
    {
        this.options = options;
        this.logger = logger;
        // KataGo searches numAnalysisThreads positions at once and queues the rest inside itself, where our time
        // limit would run on for a query that has not started. So exactly that many queries are let in: the
        // server's PoolSize when set (passed on to KataGo), else the config file's value.
        InFlight = options.PoolSize > 0 ? options.PoolSize : AnalysisThreadsOf(options.KataGo.Config);
        // Zero is taken as a real limit; only a negative QueueLimit selects the default, so 8 in
        // flight gives a queue of 16.
        var queue = options.QueueLimit >= 0 ? options.QueueLimit : 2 * InFlight;
        gate = new EngineGate(InFlight, queue, options.RequestTimeout);
    }

    /// <summary>Queries KataGo works on at once: its analysis threads.</summary>
    public int InFlight { get; }

    /// <summary>How long a query that overran its limit may take to hand in its partial search after "terminate".</summary>
    public static readonly TimeSpan TerminateGrace = TimeSpan.FromSeconds(5);

    /// <summary>numAnalysisThreads of a KataGo config file (1 when absent or unreadable, KataGo's own default).</summary>
    public static int AnalysisThreadsOf(string configPath)
    {
        try
        {
            foreach (var raw in File.ReadLines(configPath))
            {
                // Text after # is a comment: "numAnalysisThreads = 8 # cores" is cut to
                // "numAnalysisThreads = 8" and yields 8.
                var line = raw.Split('#', 2)[0].Trim();
                var eq = line.IndexOf('=');
                if (eq <= 0 || line[..eq].Trim() != "numAnalysisThreads") continue;
                // NumberStyles.None accepts digits only, so "-4" and "+4" fail. A value that is
                // zero or unparsable does not end the search; a later line may still supply one.
                if (int.TryParse(line[(eq + 1)..].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0) return n;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { }
        return 1;
    }

    /// <summary>
    /// Counts processes, not queries: it stays 1 whatever InFlight is.
    /// </summary>
    public int Capacity => 1;

    public int LiveProcessCount => current?.IsAlive == true ? 1 : 0;

    public IReadOnlyList<int> ProcessIds => current?.IsAlive == true ? new[] { current.Id } : Array.Empty<int>();

    /// <summary>
    /// A failed start is logged rather than thrown, so the caller's startup goes on; the next
    /// AnalyzeAsync tries again through GetOrStart.
    /// </summary>
    public Task StartAsync(CancellationToken cancellationToken)
    {
        try { GetOrStart(); }
        catch (EngineFailedException e) { logger.LogError("KataGo could not be started: {Reason}", e.Message); }
        return Task.CompletedTask;
    }

    public async Task<EngineAnalysis> AnalyzeAsync(EngineQuery query, CancellationToken cancellationToken)
    {
        if (disposed) throw new EngineFailedException("the engine is shutting down");
        // Held until the method returns or throws. The process is fetched only afterwards, so one
        // that died during the wait in the queue is replaced first.
        using var permit = await gate.EnterAsync(cancellationToken).ConfigureAwait(false);
        var proc = GetOrStart();
        var id = "q" + Interlocked.Increment(ref nextId).ToString(CultureInfo.InvariantCulture);
        var line = BuildQuery(id, query);
        // Started after the permit is granted, so EngineMilliseconds leaves out the time spent
        // queueing at the gate.
        var watch = Stopwatch.StartNew();
        var answer = await proc.QueryAsync(id, line, options.RequestTimeout, TerminateGrace, cancellationToken).ConfigureAwait(false);
        var ms = watch.Elapsed.TotalMilliseconds;
        var analysis = ParseAnswer(answer, query);
        return new EngineAnalysis
        {
            Candidates = analysis.Candidates, Lead = analysis.Lead, WinProb = analysis.WinProb,
            Ownership = analysis.Ownership, EngineMilliseconds = ms,
        };
    }

    private KataGoProcess GetOrStart()
    {
        lock (startLock)
        {
            if (current?.IsAlive == true) return current;
            // Releases the dead process before its successor starts. With current set to null, a
            // start that throws leaves a clean state for the next call to retry.
            current?.Dispose();
            current = null;
            // Checked under the lock because Dispose sets the flag before it takes the same lock:
            // either this sees the flag, or Dispose waits and then finds the process started here
            // in current.
            if (disposed) throw new EngineFailedException("the engine is shutting down");
            var k = options.KataGo;
            var args = new List<string> { "analysis", "-model", k.Model, "-config", k.Config };
            // Without a PoolSize, InFlight came from the config file KataGo reads itself, so no
            // override is needed.
            if (options.PoolSize > 0) args.AddRange(new[] { "-override-config", "numAnalysisThreads=" + InFlight.ToString(CultureInfo.InvariantCulture) });
            current = KataGoProcess.Start(k.Path, args, logger, OnEnded);
            return current;
        }
    }

    /// <summary>
    /// Called by the read loop as its last step. The restart runs as a separate task so that the
    /// loop can finish; if it fails, the next AnalyzeAsync tries again.
    /// </summary>
    private void OnEnded(KataGoProcess proc)
    {
        if (disposed) return;
        logger.LogWarning("KataGo process {Pid} ended; starting a new one", proc.Id);
        _ = Task.Run(() =>
        {
            try
            {
                lock (startLock)
                {
                    // A request may already have started the replacement through GetOrStart, and
                    // then nothing is left to do.
                    if (current != proc && current?.IsAlive == true) return;
                }
                GetOrStart();
            }
            catch (Exception e) { logger.LogError("KataGo could not be restarted: {Reason}", e.Message); }
        });
    }

    public string BuildQuery(string id, EngineQuery q)
    {
        var moves = new JsonArray();
        foreach (var m in q.Moves)
            moves.Add(new JsonArray(m.Color == StoneColor.Black ? "B" : "W", m.IsPass ? "pass" : PointText.Format(m.Row, m.Col, q.BoardSize)));
        // An ownership query may lower the configured maximum but not raise it: with MaxVisits
        // 500, asking for 200 gives 200, while 900 or 0 gives 500. Otherwise a Level takes
        // precedence over High.
        int visits;
        if (q.WantOwnership)
            visits = q.MaxVisits > 0 ? Math.Min(q.MaxVisits, options.KataGo.MaxVisits) : options.KataGo.MaxVisits;
        else if (q.Level is int step)
            visits = options.KataGo.VisitsFor(step);
        else
            visits = q.High ? options.KataGo.MaxVisits : options.KataGo.LowMaxVisits;
        var o = new JsonObject
        {
            ["id"] = id,
            ["moves"] = moves,
            ["rules"] = options.KataGo.Rules,
            ["komi"] = q.Komi,
            ["boardXSize"] = q.BoardSize,
            ["boardYSize"] = q.BoardSize,
            ["maxVisits"] = Math.Max(1, visits),
            ["includeOwnership"] = q.WantOwnership,
        };
        // Compact JSON has no line breaks, which matters because the protocol takes one query per
        // line; QueryAsync adds the newline.
        return o.ToJsonString();
    }

    public EngineAnalysis ParseAnswer(JsonElement a, EngineQuery q)
    {
        if (a.TryGetProperty("error", out var err))
        {
            var text = err.ValueKind == JsonValueKind.String ? err.GetString() : err.ToString();
            // The missing first letter lets the case-sensitive search match both "Illegal" and
            // "illegal". Such answers blame the moves rather than the engine, hence the separate
            // exception type.
            if (text.Contains("llegal", StringComparison.Ordinal)) throw new EngineRejectedMoveException("KataGo: " + text);
            throw new EngineFailedException("KataGo refused the query: " + text);
        }
        // Turn KataGo's perspective into Black's.
        var report = options.KataGo.ReportAs.Trim().ToUpperInvariant();
        // Any other ReportAs value counts as Black's view. With SIDETOMOVE and White to move, a
        // scoreLead of 3.5 and a winrate of 0.7 become a Lead of -3.5 and a WinProb of 0.3.
        var flip = report == "WHITE" || (report == "SIDETOMOVE" && q.ToMove == StoneColor.White);
        double sign = flip ? -1 : 1;

        try
        {
            // KataGo's order is kept beside each candidate because the list is sorted by it before
            // being cut to ten.
            var candidates = new List<(int Order, EngineCandidate C)>();
            if (a.TryGetProperty("moveInfos", out var infos) && infos.ValueKind == JsonValueKind.Array)
            {
                var i = 0;
                foreach (var m in infos.EnumerateArray())
                {
                    var move = m.GetProperty("move").GetString() ?? "";
                    var visits = m.TryGetProperty("visits", out var v) ? v.GetInt32() : 0;
                    // Without an order field the array position stands in. It counts skipped moves
                    // too, since i advances before the visits check.
                    var order = m.TryGetProperty("order", out var ord) ? ord.GetInt32() : i;
                    var prior = m.TryGetProperty("prior", out var pr) ? pr.GetDouble() : 0;
                    i++;
                    if (visits <= 0) continue;
                    var text = move.Equals("pass", StringComparison.OrdinalIgnoreCase) ? PointText.Pass : move.ToUpperInvariant();
                    // One unreadable point fails the whole answer instead of being dropped from
                    // the list.
                    if (text != PointText.Pass && !PointText.TryParse(text, q.BoardSize, out _, out _))
                        throw new EngineFailedException($"KataGo named an unknown point \"{move}\"");
                    candidates.Add((order, new EngineCandidate { Move = text, Weight = visits, Share = prior }));
                }
            }
            // KataGo's order is its choice (it weighs visits with the value), so the weights are made to follow it.
            var best = CandidateOrder.KeepOrder(candidates.OrderBy(c => c.Order).Take(10).Select(c => c.C).ToList());

            // The root values describe the position as a whole; the first listed move's values are
            // only the fallback.
            double lead, winrate;
            if (a.TryGetProperty("rootInfo", out var root))
            {
                lead = root.GetProperty("scoreLead").GetDouble();
                winrate = root.GetProperty("winrate").GetDouble();
            }
            else if (a.TryGetProperty("moveInfos", out var mi) && mi.GetArrayLength() > 0)
            {
                lead = mi[0].GetProperty("scoreLead").GetDouble();
                winrate = mi[0].GetProperty("winrate").GetDouble();
            }
            else throw new EngineFailedException("KataGo's answer has neither rootInfo nor moveInfos");

            // Stays null unless ownership was asked for.
            float[] ownership = null;
            if (q.WantOwnership)
            {
                if (!a.TryGetProperty("ownership", out var own) || own.ValueKind != JsonValueKind.Array)
                    throw new EngineFailedException("KataGo's answer has no ownership");
                // One value per point, so 361 on a 19x19 board. They keep KataGo's order, and each
                // is turned to Black's view before clamping.
                var n = q.BoardSize * q.BoardSize;
                if (own.GetArrayLength() != n) throw new EngineFailedException($"KataGo's ownership holds {own.GetArrayLength()} values, not {n}");
                ownership = new float[n];
                var k = 0;
                foreach (var e in own.EnumerateArray())
                    ownership[k++] = (float)Math.Clamp(sign * e.GetDouble(), -1.0, 1.0);
            }

            return new EngineAnalysis
            {
                Candidates = best,
                Lead = sign * lead,
                WinProb = flip ? 1 - winrate : winrate,
                Ownership = ownership,
            };
        }
        catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or FormatException)
        {
            // Covers a missing property, a wrong JSON kind and a number that does not fit.
            // EngineFailedExceptions thrown above are not in the filter and pass through
            // unchanged.
            throw new EngineFailedException("KataGo's answer could not be read: " + e.Message, e);
        }
    }

    public void Dispose()
    {
        // Set before the kill, so that the OnEnded call it triggers does not start a new process.
        disposed = true;
        lock (startLock)
        {
            current?.Dispose();
            current = null;
        }
    }
}

/// <summary>One running analysis engine with its queries in flight.</summary>
internal sealed class KataGoProcess : IDisposable
{
    private readonly Process process;
    /// <summary>
    /// Queries awaiting an answer, by id. QueryAsync adds and removes the entries; ReadLoop
    /// completes them.
    /// </summary>
    private readonly ConcurrentDictionary<string, TaskCompletionSource<JsonElement>> pending = new();
    /// <summary>
    /// Keeps each line whole: queries and terminate requests share stdin, and a StreamWriter does
    /// not allow overlapping async writes.
    /// </summary>
    private readonly SemaphoreSlim writeLock = new(1, 1);
    private readonly ILogger logger;
    private readonly Action<KataGoProcess> onEnded;
    private volatile bool ended;

    private KataGoProcess(Process process, ILogger logger, Action<KataGoProcess> onEnded)
    {
        this.process = process;
        this.logger = logger;
        this.onEnded = onEnded;
        Id = process.Id;
    }

    /// <summary>
    /// Copied at construction, so it can still be logged after the process is disposed.
    /// </summary>
    public int Id { get; }

    public bool IsAlive
    {
        get
        {
            if (ended) return false;
            try { return !process.HasExited; } catch (InvalidOperationException) { return false; }
        }
    }

    public static KataGoProcess Start(string path, IEnumerable<string> args, ILogger logger, Action<KataGoProcess> onEnded)
    {
        var psi = new ProcessStartInfo(path)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = new UTF8Encoding(false),
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        Process p;
        try
        {
            p = Process.Start(psi) ?? throw new EngineFailedException($"could not start {path}");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new EngineFailedException($"could not start {path}: {e.Message}", e);
        }
        p.StandardInput.NewLine = "\n";
        var kp = new KataGoProcess(p, logger, onEnded);
        // Reading stderr also keeps the engine from blocking on a full pipe. Data is null at end
        // of stream.
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) logger.LogDebug("katago: {Line}", e.Data); };
        p.BeginErrorReadLine();
        _ = Task.Run(kp.ReadLoop);
        return kp;
    }

    /// <summary>
    /// Sends one query and waits for its answer. A query that overruns <paramref name="timeout"/> is told to stop
    /// and answers with what it searched so far; only when it does not within <paramref name="grace"/> is the
    /// process killed (failing the queries it held), since it is then stuck.
    /// </summary>
    public async Task<JsonElement> QueryAsync(string id, string line, TimeSpan timeout, TimeSpan grace, CancellationToken ct)
    {
        // Without this option the read loop could run the waiting caller's code inside
        // TrySetResult and hold up the other answers.
        var tcs = new TaskCompletionSource<JsonElement>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Registered before the IsAlive check, while ReadLoop sets ended before it fails the
        // pending entries. So a process ending at this moment is noticed by one side or the other,
        // and no query is left waiting.
        pending[id] = tcs;
        try
        {
            if (!IsAlive) throw new EngineFailedException("the engine process is not running");
            // Stands outside the inner try, so a cancelled wait does not release a lock it never
            // got. Nothing has been sent by then, so no terminate is needed either.
            await writeLock.WaitAsync(ct).ConfigureAwait(false);
            try
            {
                // The write takes no cancellation token, as a half-written line would corrupt the
                // next query.
                await process.StandardInput.WriteLineAsync(line).ConfigureAwait(false);
                await process.StandardInput.FlushAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
            {
                Kill();
                throw new EngineFailedException("the engine process does not take queries", e);
            }
            finally { writeLock.Release(); }

            try
            {
                // The time limit starts once the line is written. WaitAsync gives up only the
                // wait, not the task, so the same task can be awaited again after the terminate.
                return await tcs.Task.WaitAsync(timeout, ct).ConfigureAwait(false);
            }
            catch (TimeoutException)
            {
                await TerminateAsync(id).ConfigureAwait(false);
                try
                {
                    var partial = await tcs.Task.WaitAsync(grace, ct).ConfigureAwait(false);
                    logger.LogWarning("KataGo query {Id} overran {Seconds:0.#} s and was stopped with its search so far", id, timeout.TotalSeconds);
                    return partial;
                }
                catch (TimeoutException)
                {
                    Kill();
                    throw new EngineFailedException($"the engine took longer than {timeout.TotalSeconds:0.#} s and did not stop; it was killed");
                }
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                // Not awaited, so the caller gets its cancellation at once; TerminateAsync
                // swallows its own failures.
                _ = TerminateAsync(id);
                throw;
            }
        }
        finally
        {
            // From here on a late answer to this id finds no entry and is dropped by ReadLoop.
            pending.TryRemove(id, out _);
        }
    }

    private async Task TerminateAsync(string id)
    {
        try
        {
            await writeLock.WaitAsync().ConfigureAwait(false);
            try
            {
                // The request has its own id, such as "q7-stop" for q7, which matches no pending
                // entry, so KataGo's acknowledgement is ignored. The partial result still arrives
                // under q7.
                var o = new JsonObject { ["id"] = id + "-stop", ["action"] = "terminate", ["terminateId"] = id };
                await process.StandardInput.WriteLineAsync(o.ToJsonString()).ConfigureAwait(false);
                await process.StandardInput.FlushAsync().ConfigureAwait(false);
            }
            finally { writeLock.Release(); }
        }
        catch (Exception) { /* the process is going away anyway */ }
    }

    private async Task ReadLoop()
    {
        try
        {
            while (true)
            {
                var line = await process.StandardOutput.ReadLineAsync().ConfigureAwait(false);
                if (line == null) break;
                if (line.Length == 0) continue;
                JsonElement e;
                try
                {
                    using var doc = JsonDocument.Parse(line);
                    // The clone outlives the document, whose memory is given back when the using
                    // block ends.
                    e = doc.RootElement.Clone();
                }
                catch (JsonException)
                {
                    logger.LogWarning("KataGo wrote a line that is not JSON");
                    continue;
                }
                if (e.ValueKind != JsonValueKind.Object) continue;
                // Interim reports carry the query's id as well; accepting one would complete the
                // query before its search is done.
                if (e.TryGetProperty("isDuringSearch", out var ds) && ds.ValueKind == JsonValueKind.True) continue;
                if (!e.TryGetProperty("id", out var idEl) || idEl.ValueKind != JsonValueKind.String)
                {
                    if (e.TryGetProperty("error", out var err)) logger.LogWarning("KataGo error without id: {Error}", err.ToString());
                    continue;
                }
                if (pending.TryGetValue(idEl.GetString(), out var tcs)) tcs.TrySetResult(e);
            }
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or InvalidOperationException) { }
        finally
        {
            ended = true;
            // The loop can also end on a read error while the process still runs, and nothing
            // would read its answers any more.
            Kill();
            foreach (var kv in pending) kv.Value.TrySetException(new EngineFailedException("the engine process ended"));
            onEnded(this);
        }
    }

    /// <summary>
    /// Leaves ended alone: closing the pipes ends ReadLoop, which does the remaining cleanup.
    /// </summary>
    public void Kill()
    {
        try { if (!process.HasExited) process.Kill(entireProcessTree: true); } catch (Exception) { }
    }

    public void Dispose()
    {
        // Set first, so IsAlive answers false without asking a disposed Process.
        ended = true;
        Kill();
        try { process.WaitForExit(2000); } catch (Exception) { }
        process.Dispose();
    }
}
