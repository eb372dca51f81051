/*
 * Locates the folder of sample SGF files for the corpus tests and reads its subfolders as decoded
 * text. DataDir returns null when there is no such folder, and callers then print Missing and stop
 * before calling Files.
 */
namespace Go.Tests.Sgf
{
    /// <summary>Finds the shared folder of real-world SGF files beside the repository (../shared/data).</summary>
    internal static class SgfCorpus
    {
        public static string DataDir()
        {
            var env = Environment.GetEnvironmentVariable("SGF_DATA_DIR");
            // A set variable decides alone: if its folder does not exist the result is null,
            // without a search of the parent folders.
            if (!string.IsNullOrEmpty(env)) return Directory.Exists(env) ? env : null;
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                if (!File.Exists(Path.Combine(dir.FullName, "Go.sln"))) continue;
                var data = Path.GetFullPath(Path.Combine(dir.FullName, "..", "shared", "data"));
                return Directory.Exists(data) ? data : null;
            }
            return null;
        }

        public const string Missing = "SGF corpus not found (expected ../shared/data beside the repository, or SGF_DATA_DIR); skipped.";

        public static IEnumerable<(string name, string text)> Files(string dir, string sub)
        {
            // Ordinal sorting gives the same file order under any culture.
            foreach (var path in Directory.GetFiles(Path.Combine(dir, sub), "*.sgf").OrderBy(p => p, StringComparer.Ordinal))
                yield return (Path.GetFileName(path), SgfCharset.Decode(File.ReadAllBytes(path)));
        }
    }
}
