using System.Diagnostics;
using System.Text;

namespace Server.Engine;

/// <summary>
/// One GTP engine process. Commands of a batch are written at once and their answers read in order,
/// so a long move list costs one round trip rather than one per move.
/// </summary>
public sealed class GtpProcess : IDisposable
{
    private readonly Process process;
    private readonly StreamWriter input;
    private readonly StreamReader output;
    private int nextId = 1;
    private volatile bool killed;

    public readonly record struct Reply(bool Ok, string Text);

    private GtpProcess(Process process)
    {
        this.process = process;
        input = process.StandardInput;
        input.AutoFlush = false;
        input.NewLine = "\n";
        output = process.StandardOutput;
    }

    public int Id { get; private set; }

    public bool IsAlive
    {
        get
        {
            if (killed) return false;
            try { return !process.HasExited; }
            catch (InvalidOperationException) { return false; }
        }
    }

    public static GtpProcess Start(string path, IEnumerable<string> arguments)
    {
        var psi = new ProcessStartInfo(path)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.ASCII,
        };
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        Process p;
        try
        {
            p = Process.Start(psi) ?? throw new EngineFailedException($"could not start {path}");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new EngineFailedException($"could not start {path}: {e.Message}", e);
        }
        // Drain stderr so a chatty engine can never block on a full pipe.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        return new GtpProcess(p) { Id = p.Id };
    }

    /// <summary>
    /// Sends the commands and returns one reply per command. The engine is killed when the time runs out
    /// or the caller cancels; either way the process is no longer usable and an <see cref="EngineFailedException"/> is thrown.
    /// </summary>
    public async Task<Reply[]> SendAsync(IReadOnlyList<string> commands, TimeSpan timeout, CancellationToken cancellationToken)
    {
        if (!IsAlive) throw new EngineFailedException("the engine process is not running");
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timer.CancelAfter(timeout);
        // Killing the process ends any pending read with end-of-stream, which works for every pipe kind.
        using var reg = timer.Token.Register(Kill);
        if (nextId > 1_000_000_000) nextId = 1; // GTP ids are small non-negative numbers
        var firstId = nextId;
        var replies = new Reply[commands.Count];
        try
        {
            var sb = new StringBuilder();
            for (var i = 0; i < commands.Count; i++) sb.Append(firstId + i).Append(' ').Append(commands[i]).Append('\n');
            nextId += commands.Count;
            await input.WriteAsync(sb.ToString()).ConfigureAwait(false);
            await input.FlushAsync().ConfigureAwait(false);

            for (var i = 0; i < commands.Count; i++)
                replies[i] = await ReadReplyAsync(firstId + i).ConfigureAwait(false);
            return replies;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException or EngineFailedException)
        {
            Kill();
            if (cancellationToken.IsCancellationRequested) throw new OperationCanceledException(cancellationToken);
            if (timer.IsCancellationRequested)
                throw new EngineFailedException($"the engine took longer than {timeout.TotalSeconds:0.#} s and was stopped");
            throw e as EngineFailedException ?? new EngineFailedException("the engine process stopped answering", e);
        }
    }

    private async Task<Reply> ReadReplyAsync(int id)
    {
        string first;
        do
        {
            first = await output.ReadLineAsync().ConfigureAwait(false);
            if (first == null) throw new EngineFailedException("the engine process ended");
        } while (first.Length == 0);

        if (first[0] != '=' && first[0] != '?') throw new EngineFailedException($"unexpected engine output \"{Shorten(first)}\"");
        var ok = first[0] == '=';
        var pos = 1;
        while (pos < first.Length && char.IsDigit(first[pos])) pos++;
        var idText = first.Substring(1, pos - 1);
        if (idText != id.ToString(System.Globalization.CultureInfo.InvariantCulture))
            throw new EngineFailedException($"engine answered id \"{idText}\" where {id} was expected");

        var text = new StringBuilder(first.Substring(pos).Trim());
        while (true)
        {
            var line = await output.ReadLineAsync().ConfigureAwait(false);
            if (line == null) throw new EngineFailedException("the engine process ended");
            if (line.Length == 0) break;
            text.Append('\n').Append(line);
        }
        return new Reply(ok, text.ToString());
    }

    private static string Shorten(string s) => s.Length > 80 ? s[..80] + "..." : s;

    public void Kill()
    {
        killed = true;
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
        catch (Exception) { /* already gone */ }
    }

    public void Dispose()
    {
        Kill();
        try { process.WaitForExit(2000); } catch (Exception) { }
        process.Dispose();
    }
}
