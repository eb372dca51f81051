/*
 * Runs a node script from bench/js as a child process and hands back the JSON it prints, so that
 * benchmarks can set their figures beside it. Run finds the folder with Dir, lets npm install the
 * packages when their folder is absent, starts node through Exec and parses the output. A missing
 * folder, a failed install or a non-zero exit prints a reason and yields null, so callers must be
 * ready to leave the reference out.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Bench
{
    /// <summary>
    /// Runs a reference runner of bench/js (the general Go libraries @sabaki/sgf and @sabaki/go-board) with node,
    /// installing the packages into bench/js/node_modules first when they are missing. Null (with the reason
    /// printed) when node or the packages are not available.
    /// </summary>
    internal static class JsReference
    {
        public static JsonElement? Run(string script, params string[] args)
        {
            var dir = Dir();
            if (dir == null)
            {
                Console.WriteLine("reference: bench/js not found beside the repository; not run");
                return null;
            }
            if (!Directory.Exists(Path.Combine(dir, "node_modules", "@sabaki")))
            {
                Console.WriteLine("reference: installing @sabaki/sgf and @sabaki/go-board into bench/js/node_modules (npm)");
                var (code, _, err) = Exec("npm", dir, "install", "--no-audit", "--no-fund", "--loglevel=error");
                if (code != 0)
                {
                    Console.WriteLine($"reference: npm install failed ({err.Trim()}); not run");
                    return null;
                }
            }
            var all = new List<string> { Path.Combine(dir, script) };
            all.AddRange(args);
            var (exit, output, error) = Exec("node", dir, all.ToArray());
            if (exit != 0)
            {
                Console.WriteLine($"reference: node {script} failed ({error.Trim()}); not run");
                return null;
            }
            // Only the last non-empty line is taken as the result, so a script may print other
            // lines before it; no output at all gives an empty object.
            var last = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? "{}";
            return JsonDocument.Parse(last).RootElement.Clone();
        }

        private static (int code, string output, string error) Exec(string file, string dir, params string[] args)
        {
            var psi = new ProcessStartInfo(file) { WorkingDirectory = dir, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            try
            {
                using var p = Process.Start(psi);
                // Standard error is drained in the background while standard output is read;
                // reading them one after the other could hang once the child filled the pipe
                // nobody was reading.
                var err = p.StandardError.ReadToEndAsync();
                var output = p.StandardOutput.ReadToEnd();
                p.WaitForExit();
                return (p.ExitCode, output, err.Result);
            }
            catch (System.ComponentModel.Win32Exception e)
            {
                // A program that cannot be started is reported as exit code -1, so Run handles it
                // like any other failure.
                return (-1, "", $"{file}: {e.Message}");
            }
        }

        /// <summary>
        /// Climbs from the current directory, then from the program's own; the first folder holding
        /// Go.sln decides, and without bench/js under it the result is null.
        /// </summary>
        private static string Dir()
        {
            foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
                for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                    if (File.Exists(Path.Combine(d.FullName, "Go.sln")))
                        return Directory.Exists(Path.Combine(d.FullName, "bench", "js")) ? Path.Combine(d.FullName, "bench", "js") : null;
            return null;
        }
    }
}
