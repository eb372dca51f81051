/*
 * Keeps what an import adds in two lists that tests read, with one hash set shared by problems and
 * games.
 */
using Server.Content;

namespace Server.Tests.Content;

/// <summary>Collects imported content in lists, the way the database does by hash.</summary>
sealed class MemorySink : IContentSink
{
    public readonly List<ProblemContent> Problems = new();
    public readonly List<GameContent> Games = new();
    readonly HashSet<string> _hashes = new();

    public bool HasContent(string hash) => _hashes.Contains(hash);

    public int ProblemCount(int difficulty) => Problems.Count(p => p.Difficulty == difficulty);

    public void AddProblem(ProblemContent p)
    {
        // Adding a known hash fails the test, so a duplicate must be caught through HasContent
        // first.
        Assert.True(_hashes.Add(p.Hash));
        Problems.Add(p);
    }

    public void AddGame(GameContent g)
    {
        Assert.True(_hashes.Add(g.Hash));
        Games.Add(g with { Key = Games.Count + 1 });
    }
}
