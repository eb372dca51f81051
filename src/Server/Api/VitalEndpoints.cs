using Microsoft.Extensions.DependencyInjection;
using Server.Content;
using Server.Storage;

namespace Server.Api;

// The problem paths beyond the list and the problem itself: the engine's reading of a first move the answer tree
// does not know, and the check of a solved line against the stored tree.
public static partial class CommonEndpoints
{
    /// <summary>Solver moves a solved line may hold; longer texts are no line of a stored problem.</summary>
    public const int MaxLineMoves = 64;

    /// <summary>
    /// kestro/vital/check: level, round, move (SGF letters). Answers <c>works</c> true when GNU Go's owl reading
    /// shows the solver's move settles the target group the way the problem asks; -40 when every reader is busy,
    /// -41 when the reading failed or ran out of time (the client keeps the tree's verdict then).
    /// </summary>
    static async Task<Answer> VitalCheck(ApiContext ctx)
    {
        if (ctx.Require("level", "round", "move") is { } e) return e;
        var (p, bad) = await problemOf(ctx);
        if (bad != null) return bad;
        var move = ctx.Get("move").Trim();
        if (!SgfPoints.TryXY(move, 19, out _, out _) || move.Any(c => c < 'a' || c > 's'))
            return new Answer(ResultCodes.BadField, "move must be two letters a to s");
        var reader = ctx.Http.RequestServices.GetService<OwlReader>();
        if (reader == null) return new VitalCheckAnswer { result_code = Engine.EngineResultCodes.EngineFailed, message = "no engine reading on this server" };
        var verdict = await reader.CheckAsync(p, move, Ct(ctx));
        return verdict switch
        {
            OwlReader.Verdict.Works => new VitalCheckAnswer { result_code = ResultCodes.Ok, works = true },
            OwlReader.Verdict.DoesNotWork => new VitalCheckAnswer { result_code = ResultCodes.Ok, works = false },
            OwlReader.Verdict.Busy => new VitalCheckAnswer { result_code = Engine.EngineResultCodes.Busy, message = "every reader is busy; try again" },
            _ => new VitalCheckAnswer { result_code = Engine.EngineResultCodes.EngineFailed, message = "the reading failed or took too long" },
        };
    }

    /// <summary>
    /// kestro/vital/solved: level, round, moves (the solver's moves as SGF letters, comma-separated). Answers
    /// <c>solved</c> true when the moves follow the stored tree's correct line, with its replies, to its end.
    /// </summary>
    static async Task<Answer> VitalSolved(ApiContext ctx)
    {
        if (ctx.Require("level", "round", "moves") is { } e) return e;
        var (p, bad) = await problemOf(ctx);
        if (bad != null) return bad;
        var moves = ctx.Get("moves").Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        if (moves.Length == 0 || moves.Length > MaxLineMoves || moves.Any(m => !SgfPoints.TryXY(m, 19, out _, out _)))
            return new Answer(ResultCodes.BadField, $"moves must be 1 to {MaxLineMoves} points of two letters");
        bool solved = FollowsCorrectLine(p, moves);
        // A solve without a miss on a paid entry earns the reward: its proof, once per entry.
        var proof = solved ? await S<Economy.GrantStore>(ctx).ProblemProofAsync(ctx.Account.Id, ctx.Now, Ct(ctx)) : null;
        return new VitalSolvedAnswer { result_code = ResultCodes.Ok, solved = solved, reward_proof = proof ?? "" };
    }

    /// <summary>True when the solver's moves are the tree's first children all the way to a node without children.</summary>
    public static bool FollowsCorrectLine(ProblemContent p, IReadOnlyList<string> moves)
    {
        var root = SgfReader.Parse(p.Sgf).Trees.FirstOrDefault();
        if (root == null) return false;
        string me = p.PlayerColor < 0 ? "B" : "W";
        var node = root;
        foreach (var m in moves)
        {
            var next = node.ChildAt(0);
            if (next == null || next.Get(me) != m) return false;
            node = next;
            // the opponent's reply, if the line goes on
            if (node.ChildCount > 0) node = node.ChildAt(0);
        }
        return node.ChildCount == 0;
    }

    static async Task<(ProblemContent, Answer)> problemOf(ApiContext ctx)
    {
        var difficulty = ProblemContent.DifficultyOf(ctx.Get("level"));
        if (difficulty == 0) return (null, new Answer(ResultCodes.BadField, "level must be easy, normal or hard"));
        if (!ctx.TryInt("round", out var round, out var bad, 1)) return (null, bad);
        var p = await S<ContentStore>(ctx).ProblemAsync(difficulty, round, Ct(ctx));
        return p == null ? (null, new Answer(ResultCodes.NotFound, $"no {ProblemContent.LevelName(difficulty)} problem {round}")) : (p, null);
    }
}

public sealed class VitalCheckAnswer : Answer
{
    public bool works { get; set; }
}

public sealed class VitalSolvedAnswer : Answer
{
    public bool solved { get; set; }
    /// <summary>The reward's proof for coin/save with reason problem; empty when the solve earns none.</summary>
    public string reward_proof { get; set; } = "";
}
