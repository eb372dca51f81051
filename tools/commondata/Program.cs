/*
 * Runs from top to bottom: finds the repository root, sets default paths under it, lets the
 * arguments replace them, then builds the text and either writes it or compares it with the file
 * on disk. The exit code carries the result: 0 for written or up to date, 1 for a differing file
 * or input that cannot be read, 2 for no repository or a bad argument.
 */
using Game;

// Writes the game's enciphered common data resource from its readable source.
//
//   dotnet run --project tools/commondata              write src/Game/Resources/Data/CommonData.txt
//   dotnet run --project tools/commondata -- --check   exit 1 when the committed resource differs from the source
//   options: --source FILE  --out FILE  --settings FILE (the build settings holding the local data cipher's texts)

static string repoRoot()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Go.sln"))) return dir.FullName;
    // The program's own folder is the second try, so a build inside the repository also works when
    // started from elsewhere.
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Go.sln"))) return dir.FullName;
    throw new DirectoryNotFoundException("run inside the repository (no Go.sln found above the current folder)");
}

string root;
try
{
    root = repoRoot();
}
catch (DirectoryNotFoundException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

string source = Path.Combine(root, "src/Game/data/CommonData.source.json");
string output = Path.Combine(root, "src/Game/Resources/Data/CommonData.txt");
string settings = Path.Combine(root, "src/Game/Resources/Data/settings.json");
bool check = false;
for (int i = 0; i < args.Length; i++)
{
    // Steps i onto the value, so the loop does not take it for an option; a missing value throws
    // and ends in exit code 2.
    string next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
    try
    {
        switch (args[i])
        {
            case "--source": source = Path.GetFullPath(next()); break;
            case "--out": output = Path.GetFullPath(next()); break;
            case "--settings": settings = Path.GetFullPath(next()); break;
            case "--check": check = true; break;
            default: throw new ArgumentException("unknown option " + args[i]);
        }
    }
    catch (ArgumentException e)
    {
        Console.Error.WriteLine(e.Message);
        return 2;
    }
}

try
{
    BuildSettings.Current = BuildSettings.FromJson(File.ReadAllText(settings));
    var text = CommonTemplateData.BuildResource(File.ReadAllText(source));
    if (check)
    {
        // Trim drops the newline that the write below adds, which would otherwise make the texts
        // differ. A missing file counts as empty text, not as an error.
        var committed = File.Exists(output) ? File.ReadAllText(output).Trim() : "";
        if (committed == text)
        {
            Console.WriteLine("up to date: " + output);
            return 0;
        }
        Console.Error.WriteLine("out of date: " + output + " (run tools/commondata)");
        return 1;
    }
    File.WriteAllText(output, text + "\n");
    Console.WriteLine("wrote " + output);
    return 0;
}
catch (Exception e) when (e is FormatException or IOException or System.Text.Json.JsonException)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
