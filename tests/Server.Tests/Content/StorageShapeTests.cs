/*
 * Imports the seed and the shared professional games into a memory sink, then sends each item
 * through JSON and back. Both copies are mostly compared by the answers built from them, so a
 * property lost in serialization shows up where a client would notice it.
 */
using System.Text.Json;
using Server.Content;

namespace Server.Tests.Content;

/// <summary>The store keeps content as JSON; what comes back must answer the paths exactly as what went in.</summary>
public class StorageShapeTests
{
    [Fact]
    public void ImportedContentSurvivesAJsonRoundTrip()
    {
        var sink = new MemorySink();
        ContentImport.ImportSeed(sink, new StringWriter());
        ContentImport.ImportGames(Path.Combine(Environment.GetEnvironmentVariable("GO_SHARED_DATA") ?? "/work/shared/data", "pro-games"), sink, new StringWriter());
        Assert.NotEmpty(sink.Problems);
        // The loops below would pass on an empty sink, so these two checks make sure there is
        // content to compare.
        Assert.True(sink.Games.Count > 50);

        foreach (var p in sink.Problems)
        {
            var back = JsonSerializer.Deserialize<ProblemContent>(JsonSerializer.Serialize(p));
            Assert.Equal(p.Sgf, back.Sgf);
            Assert.Equal(p.Level, back.Level);
            Assert.Equal(p.FileName, back.FileName);
            Assert.Equal(p.Question("ko"), back.Question("ko"));
            // An unlisted language code compares the fallback answer as well.
            Assert.Equal(p.Question("xx"), back.Question("xx"));
        }
        foreach (var g in sink.Games)
        {
            var back = JsonSerializer.Deserialize<GameContent>(JsonSerializer.Serialize(g));
            Assert.Equal(RecordText.ForClient(g), RecordText.ForClient(back));
            Assert.Equal(RecordText.KoreanWin(g), RecordText.KoreanWin(back));
            Assert.Equal(RecordText.Explain(g), RecordText.Explain(back));
            Assert.Equal(g.Hash, back.Hash);
            Assert.Equal(g.Kind, back.Kind);
        }
    }
}
