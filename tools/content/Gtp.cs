/*
 * Runs a GNU Go child process and exchanges text with it over redirected streams, one command and
 * one answer at a time. The constructor starts the process, Send blocks until the blank line that
 * closes an answer, and Dispose asks the engine to quit. Answers are matched to commands only by
 * their order, so calls on one instance must not overlap.
 */
using System.Diagnostics;
using System.Text;

namespace ContentTools;

/// <summary>A GTP session with one GNU Go process.</summary>
public sealed class Gtp : IDisposable
{
    public const string DefaultBinary = "/usr/games/gnugo";

    readonly Process _p;

    public Gtp(string arguments, string binary = null)
    {
        binary ??= Environment.GetEnvironmentVariable("GNUGO") ?? DefaultBinary;
        var psi = new ProcessStartInfo(binary, "--mode gtp " + arguments)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        _p = Process.Start(psi) ?? throw new InvalidOperationException("cannot start " + binary);
        // Standard error is drained and dropped, since a full pipe would block the engine.
        _p.ErrorDataReceived += (_, _) => { };
        _p.BeginErrorReadLine();
    }

    /// <summary>Sends one command and returns its answer without the "= "; a "?" answer throws.</summary>
    public string Send(string command)
    {
        _p.StandardInput.WriteLine(command);
        _p.StandardInput.Flush();
        var sb = new StringBuilder();
        string line;
        bool started = false;
        while ((line = _p.StandardOutput.ReadLine()) != null)
        {
            // Blank lines before the answer are skipped; the first one after it ends it, so "= 1"
            // and a blank line return "1".
            if (!started && line.Length == 0) continue;
            if (started && line.Length == 0) break;
            started = true;
            sb.AppendLine(line);
        }
        if (line == null && !started) throw new InvalidOperationException($"GNU Go ended during '{command}'");
        var text = sb.ToString().Trim();
        // OwlProof.TryPlay catches this exception type to turn a refused move into false.
        if (text.StartsWith('?')) throw new InvalidOperationException($"GNU Go refused '{command}': {text}");
        return text.StartsWith('=') ? text.Substring(1).Trim() : text;
    }

    public void Dispose()
    {
        try
        {
            if (!_p.HasExited)
            {
                _p.StandardInput.WriteLine("quit");
                _p.StandardInput.Flush();
                // The engine gets two seconds to quit before it is killed.
                if (!_p.WaitForExit(2000)) _p.Kill();
            }
        }
        catch (InvalidOperationException) { }
        _p.Dispose();
    }

    /// <summary>GTP vertex ("D4", column letters without I, row from the bottom) of an SGF point.</summary>
    public static string Vertex(string sgfPoint, int size)
    {
        return PointText.FromSgf(sgfPoint, size);
    }

    /// <summary>SGF point of a GTP vertex; "" for a pass, null for a resignation.</summary>
    public static string SgfPoint(string vertex, int size)
    {
        var v = vertex.Trim().ToUpperInvariant();
        // A pass is not null, so OwlProof.Prove also tests for a length of 2.
        if (v == "PASS") return "";
        if (v == "RESIGN") return null;
        return PointText.ToSgf(v, size) ?? throw new FormatException($"'{vertex}' is no vertex of a {size}-line board");
    }
}
