/*
 * Checks the texts RecordText makes from a game: the win line, the record and the commentary. Most
 * tests build a GameContent with Game, turn it into text and read that text back with
 * ClientReading, so writer and reader have to agree on the format. Move numbers need care, because
 * the client counts handicap stones and inserted passes as moves while the comments of a
 * GameContent count the game's own moves.
 */
using Server.Content;

namespace Server.Tests.Content;

public class RecordTextTests
{
    static GameContent Game(string moves, string result = "B+R", double? komi = 6.5, string[] addBlack = null,
        MoveComment[] comments = null, string black = "Lee Sedol", string white = "Gu Li")
    {
        var list = new List<GameMove>();
        // Colours are -1 for Black and 1 for White. White moves first when there are handicap
        // stones.
        int color = addBlack is { Length: > 0 } ? 1 : -1;
        foreach (var m in moves.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // A "-" in the move string stands for a pass, which GameMove holds as an empty point.
            list.Add(new GameMove(color, m == "-" ? "" : m));
            color = -color;
        }
        return new GameContent
        {
            BlackPlayer = black, WhitePlayer = white, Title = "Test", Event = "Test", Date = "2003-07-21",
            Result = result, Komi = komi, Moves = list, AddBlack = addBlack ?? Array.Empty<string>(),
            Comments = comments ?? Array.Empty<MoveComment>(),
        };
    }

    [Theory]
    [InlineData("W+2.5", 211, "211수 백 2.5집승", 1)]
    [InlineData("B+R", 150, "150수 흑 불계승", -1)]
    [InlineData("W+R", 98, "98수 백 불계승", 1)]
    [InlineData("B+T", 120, "120수 흑 시간승", -1)]
    [InlineData("W+F", 33, "33수 백 반칙승", 1)]
    [InlineData("B+12", 260, "260수 흑 12집승", -1)]
    [InlineData("W+0.5", 300, "300수 백 0.5집승", 1)]
    [InlineData("B+", 90, "90수 흑 승", -1)]
    public void WinIsKoreanNotationTheReplayReadsBack(string result, int moves, string expected, int color)
    {
        var win = RecordText.KoreanWin(result, moves);
        Assert.Equal(expected, win);
        // For "211수 백 2.5집승" the reader takes the part before the first space as the move count
        // and finds the colour in the second part, giving 1 for White.
        var read = ClientReading.GetResult(win);
        Assert.True(read.Ok);
        Assert.Equal(color, read.WinColor);
        Assert.Equal($"{moves}수", read.MoveCount);
    }

    [Theory]
    [InlineData("0", "200수 무승부")]
    [InlineData("", "200수 미상")]
    [InlineData("?", "200수 미상")]
    public void DrawsAndUnknownResultsKeepTheMoveCount(string result, string expected)
    {
        var win = RecordText.KoreanWin(result, 200);
        Assert.Equal(expected, win);
        // These texts name neither colour, so GetResult reports Ok as false; the move count is
        // still split off and is what the replay can use.
        Assert.Equal("200수", ClientReading.GetResult(win).MoveCount);
    }

    [Fact]
    public void ClientTextHasOneHeaderPropertyPerLineAKoLineAndAllMovesOnOneLine()
    {
        // Header values that would break the line reader: a ";" (it would become the move line) and a line break.
        var g = Game("pd dp pq - dd", komi: 6.5, black: "Kim; \"the Rock\"", white: "Cho\nChikun") with { Event = "Meijin; game 1" };
        var text = RecordText.ForClient(g);
        var (advantage, problemData, header) = ClientReading.SetData(text);

        Assert.Equal("6.5", advantage);
        // The header may contain empty lines, which are passed over. Each other line must be one
        // complete property, because the client reads line by line.
        Assert.All(header.Where(l => l.Length > 0), l => Assert.Matches(@"^[A-Z]+\[[^\n]*\]$", l));
        Assert.Contains(header, l => l.StartsWith("PB[") && l.Contains("Kim"));
        Assert.Contains(header, l => l == "PW[Cho Chikun]");

        // SetData stops at the first line with a ";", so a move on a later line would be missing
        // from this list.
        var moves = ClientReading.MainLine(ClientReading.Parse(problemData.Replace("[]", "[pass]")));
        Assert.Equal(new[] { "B", "W", "B", "W", "B" }, moves.Select(m => m.Name));
        Assert.Equal(new[] { "pd", "dp", "pq", "pass", "dd" }, moves.Select(m => m.Value));
    }

    [Fact]
    public void NoKoLineWhenTheKomiIsUnknown()
    {
        var (advantage, problemData, header) = ClientReading.SetData(RecordText.ForClient(Game("pd dp", komi: null)));
        // The reader starts from an empty advantage and fills it from a KO line alone.
        Assert.Equal("", advantage);
        Assert.DoesNotContain(header, l => l.StartsWith("KO"));
        Assert.NotNull(problemData);
    }

    [Fact]
    public void HandicapStonesAndMovesOutOfTurnBecomeAlternatingMovesWithPasses()
    {
        // Two handicap stones, White first, then Black twice in a row.
        var g = Game("qp dd", addBlack: new[] { "pd", "dp" }) with
        {
            Moves = new[] { new GameMove(1, "qp"), new GameMove(-1, "dd"), new GameMove(-1, "pp"), new GameMove(1, "qd") },
            Comments = new[] { new MoveComment(1, "White starts in the corner."), new MoveComment(3, "Black plays twice here.") },
        };
        // The handicap gives pd, pass, dp; then come White's qp and Black's dd, a White pass is
        // put in, and Black's pp and White's qd follow.
        var moves = ClientReading.MainLine(ClientReading.Parse(ClientReading.SetData(RecordText.ForClient(g)).ProblemData.Replace("[]", "[pass]")));
        Assert.Equal(new[] { "pd", "pass", "dp", "qp", "dd", "pass", "pp", "qd" }, moves.Select(m => m.Value));
        Assert.Equal(new[] { "B", "W", "B", "W", "B", "W", "B", "W" }, moves.Select(m => m.Name));

        // Comments stay on their moves in the client's numbering.
        var explain = ClientReading.Explain(RecordText.Explain(g));
        // Three client moves precede move 1, so its comment moves to 4. One more pass stands
        // before move 3, which becomes 7.
        Assert.Equal("White starts in the corner.", explain[4]);
        Assert.Equal("Black plays twice here.", explain[7]);
    }

    [Fact]
    public void ExplainPiecesReadBackAsTheCommentsOfTheirMoves()
    {
        var g = Game("pd dp pq dd qf", comments: new[]
        {
            new MoveComment(0, "Root comment has no move to stand at."),
            new MoveComment(1, "An opening at [the star point]\nof the corner."),
            new MoveComment(3, "  Leading spaces go."),
            new MoveComment(5, "ok"),
        });
        var explain = RecordText.Explain(g);
        var map = ClientReading.Explain(explain);
        // Move 0 has no place in the replay. The comment "ok" would arrive as the piece "5]ok",
        // four characters long, and the reader drops pieces of five or fewer.
        Assert.Equal(new[] { 1, 3 }, map.Keys.OrderBy(k => k));
        // The reader splits at "[" and wants exactly one "]" in a piece, so brackets inside a
        // comment have to become parentheses.
        Assert.Equal("An opening at (the star point) of the corner.", map[1]);
        Assert.Equal("Leading spaces go.", map[3]);
        Assert.DoesNotContain("Root comment", explain);
        Assert.Equal("yes", RecordText.ExplainFlag(g));
        Assert.Equal("no", RecordText.ExplainFlag(Game("pd dp", comments: new[] { new MoveComment(0, "only the root") })));
    }
}
