namespace Server.Content;

/// <summary>Operator imports of SGF folders and the built-in seed content.</summary>
public static class ContentImport
{
    public static ImportSummary ImportProblems(string dir, IContentSink sink, TextWriter report, int difficulty = 0)
        => throw new NotImplementedException();

    public static ImportSummary ImportGames(string dir, IContentSink sink, TextWriter report)
        => throw new NotImplementedException();

    public static ImportSummary ImportSeed(IContentSink sink, TextWriter report)
        => throw new NotImplementedException();
}
