/*
 * Guards the project layering in three ways: by reading the project files, by searching the source
 * text, and by inspecting the built Go assembly. The first two tests find the repository through
 * Root and compare what is on disk with the Allowed and Forbidden tables, so they need the source
 * tree around the test output folder. The third uses reflection and needs no source. Each test
 * gathers its findings in a list and asserts once at the end, so a single run reports them
 * together.
 */
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Go.Tests
{
    /// <summary>
    /// The folders keep the design: each project under src/ (and the tools) may reference only the projects and
    /// packages listed here, and its code may not name what it must not know (the window library outside the
    /// window, the game outside the game and its window).
    /// </summary>
    public class DependencyTests
    {
        /// <summary>
        /// Keys are paths relative to the repository root with forward slashes, and must match the
        /// form built from the files found on disk. The lists are upper limits: a permitted
        /// reference that a project doesn't use is no fault.
        /// </summary>
        private static readonly Dictionary<string, (string[] projects, string[] packages)> Allowed = new()
        {
            ["src/Go/Go.csproj"] = (new string[0], new string[0]),
            ["src/Platform/Platform.csproj"] = (new string[0], new string[0]),
            ["src/Game/Game.csproj"] = (new[] { "Go", "Platform" }, new string[0]),
            ["src/Desktop/Desktop.csproj"] = (new[] { "Platform", "Game", "Go" }, new[] { "Raylib-cs" }),
            ["src/Server/Server.csproj"] = (new[] { "Go" }, new[] { "Microsoft.Data.Sqlite", "Npgsql" }),
            // The identity-provider stand-in stands outside the system: nothing of the game or the server.
            ["src/IdProvider/IdProvider.csproj"] = (new string[0], new string[0]),
            ["tools/content/ContentTools.csproj"] = (new[] { "Server", "Go" }, new string[0]),
            ["tools/commondata/CommonDataTool.csproj"] = (new[] { "Game", "Go", "Platform" }, new string[0]),
        };

        // Names a folder's code must not use: the window library outside src/Desktop, the game outside it, ...
        private static readonly (string folder, string pattern, string why)[] Forbidden =
        {
            ("src/Go", @"\b(using|namespace)\s+(Platform|Game|Server|Desktop|Raylib_cs|Microsoft\.AspNetCore|Microsoft\.Data)\b", "the Go core uses the base library only"),
            ("src/Platform", @"\b(using|namespace)\s+(Game|Server|Desktop|Raylib_cs)\b", "the platform knows no game, server or window"),
            ("src/Game", @"\b(using|namespace)\s+(Server|Desktop|Raylib_cs)\b|\bRaylib\.", "the game draws through the platform, never Raylib"),
            ("src/Server", @"\b(using|namespace)\s+(Game|Platform|Desktop|Raylib_cs)\b", "the server shares only the Go core with the game"),
            ("src/IdProvider", @"\b(using|namespace)\s+(Go|Game|Platform|Server|Desktop|Raylib_cs)\b", "the identity provider stands in for an outside service"),
        };

        /// <summary>
        /// Tests run from a build output folder of unknown depth, so the root is searched for
        /// instead of being a fixed number of levels up.
        /// </summary>
        private static string Root()
        {
            // Parent is null at the top of the drive, which ends the loop and leads to the
            // exception below.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Go.sln"))) return dir.FullName;
            throw new InvalidOperationException("repository root (Go.sln) not found above " + AppContext.BaseDirectory);
        }

        [Fact]
        public void EveryProjectReferencesOnlyWhatItMay()
        {
            var root = Root();
            var faults = new List<string>();
            // Projects are discovered on disk rather than taken from the table, so a newly added
            // one can't slip by unlisted. Paths under obj are build products and are dropped;
            // backslashes become slashes so the keys match on Windows too, and sorting keeps the
            // report in a steady order.
            var projects = Directory.GetFiles(Path.Combine(root, "src"), "*.csproj", SearchOption.AllDirectories)
                .Concat(Directory.GetFiles(Path.Combine(root, "tools"), "*.csproj", SearchOption.AllDirectories))
                .Where(p => !p.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar))
                .Select(p => Path.GetRelativePath(root, p).Replace('\\', '/')).OrderBy(p => p).ToList();
            foreach (var project in projects)
            {
                // An unlisted project is itself a fault, and there is nothing to compare its
                // references with, so its file isn't opened.
                if (!Allowed.TryGetValue(project, out var allowed))
                {
                    faults.Add($"{project}: a new project: list what it may reference in this test");
                    continue;
                }
                var xml = XDocument.Load(Path.Combine(root, project));
                // Walking all descendants and comparing local names finds references in any
                // ItemGroup, conditional or not, and whether or not the file declares an XML
                // namespace.
                foreach (var e in xml.Descendants())
                {
                    var include = e.Attribute("Include")?.Value;
                    if (e.Name.LocalName == "ProjectReference")
                    {
                        // Project references are paths, so "../Go/Go.csproj" is reduced to "Go",
                        // the form used in the table. Packages are compared by their full Include
                        // text.
                        var name = Path.GetFileNameWithoutExtension(include);
                        if (!allowed.projects.Contains(name)) faults.Add($"{project}: references the project {name}");
                    }
                    else if (e.Name.LocalName == "PackageReference" && !allowed.packages.Contains(include))
                        faults.Add($"{project}: references the package {include}");
                    else if (e.Name.LocalName is "Reference" or "FrameworkReference")
                        faults.Add($"{project}: references {include}");
                }
            }
            Assert.True(faults.Count == 0, string.Join("\n", faults));
        }

        [Fact]
        public void CodeNamesOnlyWhatItsFolderMayKnow()
        {
            var root = Root();
            var faults = new List<string>();
            foreach (var (folder, pattern, why) in Forbidden)
            {
                // The closing word boundary in the patterns lets "using Game" also catch "using
                // Game.Net" but not a longer name such as "using Gameplay".
                var re = new Regex(pattern, RegexOptions.Multiline);
                foreach (var file in Directory.GetFiles(Path.Combine(root, folder), "*.cs", SearchOption.AllDirectories))
                {
                    if (file.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar)) continue;
                    // The raw text is searched, so a match inside a comment or string counts as
                    // well. Only the first match in a file is reported; a second one shows up
                    // after the first is gone.
                    var m = re.Match(File.ReadAllText(file));
                    if (m.Success) faults.Add($"{Path.GetRelativePath(root, file)}: '{m.Value}' ({why})");
                }
            }
            Assert.True(faults.Count == 0, string.Join("\n", faults));
        }

        [Fact]
        public void TheGoAssemblyLoadsNothingBeyondTheBaseLibrary()
        {
            // This is the folder of the running base library. An assembly counts as part of it
            // when a dll of the same name lies there.
            var frameworkDir = RuntimeEnvironment.GetRuntimeDirectory();
            var outside = new List<string>();
            // Board serves only to reach the Go assembly. The list holds its direct references,
            // not what those assemblies reference in turn.
            foreach (var name in typeof(Board).Assembly.GetReferencedAssemblies())
            {
                var path = Path.Combine(frameworkDir, name.Name + ".dll");
                if (!File.Exists(path)) outside.Add(name.FullName);
            }
            Assert.True(outside.Count == 0, "Go references " + string.Join(", ", outside));
        }
    }
}
