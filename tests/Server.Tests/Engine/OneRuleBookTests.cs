using System.Text.Json;
using Go;
using Server.Engine;

namespace Server.Tests.Engine;

/// <summary>
/// The device plays with the core's rules and the server checks what it sends: random games played the way a
/// mode plays them must all be accepted by the server's replay check, and a move the core refuses (an occupied
/// point, a ko point, a stone without liberty that captures nothing) must be refused there at that move.
/// </summary>
public class OneRuleBookTests
{
    private static ParsedEngineRequest Parse(int size, IEnumerable<string> moves, out EngineRequestError error)
    {
        var form = new Dictionary<string, string>
        {
            ["game_code"] = "com.quorvan.kestro",
            ["board_size"] = size.ToString(),
            ["komi"] = "6.5",
            ["moves"] = JsonSerializer.Serialize(moves),
        };
        return EngineRequestParser.Parse(k => form.TryGetValue(k, out var v) ? v : null, false, out error);
    }

    /// <summary>
    /// A game as a mode plays it: a random point the side to move may play (empty and not locked), now and then a
    /// pass; also the refused tries seen on the way, each with the move list before it.
    /// </summary>
    private static (List<string> moves, List<(List<string> before, string move)> refused) RandomGame(int size, Random rng, int length)
    {
        var replay = new MoveReplay(size);
        var moves = new List<string>();
        var refused = new List<(List<string>, string)>();
        while (moves.Count < length)
        {
            var board = replay.Board;
            var open = new List<(int r, int c)>();
            var closed = new List<(int r, int c)>();
            for (int r = 0; r < size; r++)
                for (int c = 0; c < size; c++)
                {
                    var d = board.GetBoardData(r, c);
                    if (d.Stone == 0 && !d.Lock) open.Add((r, c));
                    else closed.Add((r, c));
                }
            if (closed.Count > 0 && rng.Next(8) == 0)
            {
                var (r, c) = closed[rng.Next(closed.Count)];
                var text = PointText.Format(r, c, size);
                if (replay.Play(text) != ReplayFault.None) refused.Add((new List<string>(moves), text));
                else moves.Add(text); // a locked point that captures two or more is a move
                continue;
            }
            if (open.Count == 0 || rng.Next(40) == 0)
            {
                replay.Pass();
                moves.Add(rng.Next(2) == 0 ? "" : PointText.Pass);
                continue;
            }
            var (pr, pc) = open[rng.Next(open.Count)];
            var point = PointText.Format(pr, pc, size);
            Assert.Equal(ReplayFault.None, replay.Play(point));
            moves.Add(point);
        }
        return (moves, refused);
    }

    [Theory]
    [InlineData(9, 1, 60, 160)]
    [InlineData(13, 2, 25, 300)]
    [InlineData(19, 3, 10, 500)]
    public void EveryListTheCorePlaysTheServerAcceptsAndRefusalsAgree(int size, int seed, int games, int length)
    {
        var rng = new Random(seed);
        int refusals = 0;
        for (int g = 0; g < games; g++)
        {
            var (moves, refused) = RandomGame(size, rng, length);
            var ok = Parse(size, moves, out var error);
            Assert.True(ok != null, $"game {g}: {error?.Message}");
            Assert.Equal(moves.Count, ok.Query.Moves.Count);
            foreach (var (before, move) in refused.Take(3))
            {
                refusals++;
                var list = before.Append(move).ToList();
                Assert.Null(Parse(size, list, out var e));
                Assert.Equal(EngineResultCodes.IllegalMove, e.Code);
                Assert.StartsWith($"move {list.Count} ", e.Message);
            }
        }
        Assert.True(refusals > games, "the random games tried too few refused points to compare");
    }

    [Fact]
    public void CapturedStonesPointRetakenByCapturingThreeIsAMoveOnBothSides()
    {
        // Black F5 takes the white stone at E5 and leaves its own three stones E6, F6, F5 with E5 as their only
        // liberty: E5 is locked for White, yet White may play it at once because it captures three.
        var moves = new List<string>
        {
            "E6", "E5", "F6", "E7", "E4", "D6", "D5", "F7", "A1", "G6", "C1", "F4", "E1", "G5", "F5", "E5",
        };
        var replay = new MoveReplay(9);
        for (int i = 0; i < moves.Count - 1; i++) Assert.Equal(ReplayFault.None, replay.Play(moves[i]));
        Assert.True(replay.Board.GetBoardData(4, 4).Lock);
        Assert.Equal(ReplayFault.None, replay.Play("E5"));
        Assert.Equal((int)StoneData.Empty, replay.Board.GetBoardData(3, 4).Stone);
        Assert.NotNull(Parse(9, moves, out var error));
        Assert.Null(error);
    }
}
