using Server.Content;

namespace Server.Tests.Content;

/// <summary>The importer over the real-world files of the shared data folder (read in place, never copied).</summary>
public class RealFilesTests
{
    static readonly string Data = Environment.GetEnvironmentVariable("GO_SHARED_DATA") ?? "/work/shared/data";

    static (MemorySink Sink, string Report, ImportSummary Summary) Import(string folder, bool problems)
    {
        var sink = new MemorySink();
        var report = new StringWriter();
        var dir = Path.Combine(Data, folder);
        var summary = problems ? ContentImport.ImportProblems(dir, sink, report) : ContentImport.ImportGames(dir, sink, report);
        return (sink, report.ToString(), summary);
    }

    [Fact]
    public void ProDump()
    {
        var (sink, report, summary) = Import("pro-games", false);
        File.WriteAllText("/tmp/h5-pro.txt", report);
        var (sink2, report2, summary2) = Import("sgf-edge", false);
        File.WriteAllText("/tmp/h5-edge.txt", report2);
        var (sink3, report3, summary3) = Import("problems", true);
        File.WriteAllText("/tmp/h5-problems.txt", report3);
        var (sink4, report4, summary4) = Import("sgf-edge", true);
        File.WriteAllText("/tmp/h5-edge-problems.txt", report4);
    }
}
