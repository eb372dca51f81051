/*
 * Checks how EngineRequestParser turns posted form fields into a ParsedEngineRequest or an
 * EngineRequestError, calling the parser directly with no HTTP host or engine process. Form builds
 * a request that would be accepted, a test spoils or varies one field of it, and Parse hands the
 * dictionary to the parser as a lookup function. A refusal shows as a null result with a code in
 * the error; an accepted request leaves the error null. Move lists are replayed on a board, so
 * occupied points, suicide and ko are refused here too.
 */
using Server.Engine;

namespace Server.Tests.Engine;

public class EngineRequestParserTests
{
    /// <summary>
    /// The lookup gives null for an absent key, so the parser sees a field that was never sent as
    /// null and one sent blank as an empty string.
    /// </summary>
    private static ParsedEngineRequest Parse(Dictionary<string, string> form, bool isScore, out EngineRequestError error) =>
        EngineRequestParser.Parse(k => form.TryGetValue(k, out var v) ? v : null, isScore, out error);

    private static Dictionary<string, string> Form(string moves = "[]", string size = "9", string komi = "6.5", string level = null)
    {
        var f = new Dictionary<string, string> { ["game_code"] = "com.quorvan.kestro", ["moves"] = moves, ["board_size"] = size, ["komi"] = komi };
        // A null level leaves the key out altogether, while "" is sent as an empty field;
        // LevelHighSelectsTheStrongSetting relies on the difference.
        if (level != null) f["level"] = level;
        return f;
    }

    [Theory]
    [InlineData("game_code")]
    [InlineData("moves")]
    [InlineData("komi")]
    [InlineData("board_size")]
    public void MissingFieldIsNamed(string field)
    {
        var f = Form();
        f.Remove(field);
        Assert.Null(Parse(f, false, out var e));
        Assert.Equal(EngineResultCodes.MissingField, e.Code);
        Assert.Equal(field, e.Field);
    }

    /// <summary>
    /// "19.0" equals a real size but is still refused: the text itself must be a plain whole
    /// number.
    /// </summary>
    [Theory]
    [InlineData("7")]
    [InlineData("21")]
    [InlineData("-9")]
    [InlineData("19.0")]
    [InlineData("nine")]
    public void OnlyRealBoardSizesAreTaken(string size)
    {
        Assert.Null(Parse(Form(size: size), true, out var e));
        Assert.Equal(EngineResultCodes.BadBoardSize, e.Code);
    }

    [Theory]
    [InlineData("6.5", 6.5)]
    [InlineData("0.5", 0.5)]
    [InlineData("-3", -3)]
    [InlineData("7", 7)]
    [InlineData("6,5", 6.5)] // written with a comma culture
    public void KomiIsReadWithAPoint(string text, double expected)
    {
        var r = Parse(Form(komi: text), false, out _);
        Assert.Equal(expected, r.Query.Komi);
    }

    /// <summary>
    /// 6.3 reads as a number but is neither a whole nor a half point, 1e400 lies beyond the range
    /// of a double, and 500.5 is well formed but too large. "1,000.5" shows that a comma is not
    /// taken as a thousands separator, since "6,5" means 6.5.
    /// </summary>
    [Theory]
    [InlineData("6.3")]
    [InlineData("1,000.5")]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("1e400")]
    [InlineData("500.5")]
    [InlineData("six")]
    public void UnusableKomiIsRefused(string text)
    {
        Assert.Null(Parse(Form(komi: text), false, out var e));
        Assert.Equal(EngineResultCodes.BadKomi, e.Code);
    }

    [Fact]
    public void ColoursAlternateFromBlackAndPassesTurnTheColour()
    {
        // Both spellings of a pass, "" and "pss", use up a turn, so the stones at indexes 0, 2 and
        // 4 are all Black's and White is next after five entries.
        var r = Parse(Form("[\"D4\",\"\",\"C3\",\"pss\",\"E5\"]"), false, out _);
        var q = r.Query;
        Assert.Equal(new[] { false, true, false, true, false }, q.Moves.Select(m => m.IsPass).ToArray());
        Assert.Equal(new[] { StoneColor.Black, StoneColor.White, StoneColor.Black, StoneColor.White, StoneColor.Black },
            q.Moves.Select(m => m.Color).ToArray());
        Assert.Equal(StoneColor.White, q.ToMove);
        Assert.Equal((5, 3), (q.Moves[0].Row, q.Moves[0].Col)); // D4 on 9 lines: row index 9 - 4
        // The list keeps the client's own spelling of a pass instead of settling on one form.
        Assert.Equal(new[] { "D4", "", "C3", "pss", "E5" }, r.SentMoves);
    }

    /// <summary>
    /// Column letters skip I, so J is the ninth column and K the tenth. A leading zero, a colour
    /// prefix and the word "pass" are refused as text, before any question of legality.
    /// </summary>
    [Theory]
    [InlineData("D4,Q16")]
    [InlineData("{\"moves\":[\"D4\"]}")]
    [InlineData("[\"D4\",4]")]
    [InlineData("[[\"B\",\"D4\"]]")]
    [InlineData("[\"B D4\"]")]
    [InlineData("[\"bD4/12\"]")]
    [InlineData("[\"I5\"]")]
    [InlineData("[\"K5\"]")] // column 10 of a 9-line board
    [InlineData("[\"D10\"]")]
    [InlineData("[\"D0\"]")]
    [InlineData("[\"D04\"]")]
    [InlineData("[\"pass\"]")]
    public void UnreadableMoveTextIsRefused(string moves)
    {
        Assert.Null(Parse(Form(moves), false, out var e));
        Assert.Equal(EngineResultCodes.BadMoveText, e.Code);
        Assert.Equal("moves", e.Field);
    }

    /// <summary>
    /// The number is the move's place in the list, counted from 1. In the ko list White's D5 is
    /// move 8 and takes E5, so Black's answer at E5 is move 9.
    /// </summary>
    public static TheoryData<string, int> IllegalLists => new()
    {
        // occupied point, by the same and by the other colour
        { "[\"D4\",\"E5\",\"D4\"]", 3 },
        { "[\"D4\",\"D4\"]", 2 },
        // White at A1 with no liberty among black stones, and no capture
        { "[\"A2\",\"E5\",\"B1\",\"A1\"]", 4 },
        // ko: White takes the black stone at E5 by playing D5, Black retakes at E5 at once
        { "[\"D4\",\"E4\",\"C5\",\"F5\",\"D6\",\"E6\",\"E5\",\"D5\",\"E5\"]", 9 },
    };

    [Theory]
    [MemberData(nameof(IllegalLists))]
    public void MoveListThatCannotBePlayedNamesTheMove(string moves, int badMove)
    {
        Assert.Null(Parse(Form(moves), false, out var e));
        Assert.Equal(EngineResultCodes.IllegalMove, e.Code);
        // The space after the number keeps "move 4" from also matching "move 41".
        Assert.StartsWith($"move {badMove} ", e.Message);
    }

    [Theory]
    // the ko may be retaken after a move elsewhere
    [InlineData("[\"D4\",\"E4\",\"C5\",\"F5\",\"D6\",\"E6\",\"E5\",\"D5\",\"A1\",\"J9\",\"E5\"]")]
    // a captured stone's point can be played again, and a capture into a point without liberties is not a suicide
    [InlineData("[\"A2\",\"A1\",\"B1\",\"E5\",\"A1\"]")]
    [InlineData("[\"B1\",\"A1\",\"E5\",\"A2\",\"A3\",\"E6\",\"B2\"]")]
    public void LegalCapturesReplay(string moves)
    {
        Assert.NotNull(Parse(Form(moves), false, out var e));
        Assert.Null(e);
    }

    [Theory]
    [InlineData("low")]
    [InlineData("1")]
    public void UnknownLevelIsRefused(string level)
    {
        Assert.Null(Parse(Form(level: level), false, out var e));
        Assert.Equal(EngineResultCodes.BadOption, e.Code);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("high", true)]
    [InlineData("HIGH", true)]
    public void LevelHighSelectsTheStrongSetting(string level, bool high)
    {
        Assert.Equal(high, Parse(Form(level: level), false, out _).Query.High);
    }

    [Fact]
    public void OverlongMoveListIsRefused()
    {
        // 3 * 81 + 1 = 244 passes. Passes cannot collide on the board, so length is the one thing
        // left to refuse.
        var moves = "[" + string.Join(",", Enumerable.Repeat("\"\"", 3 * 81 + 1)) + "]";
        Assert.Null(Parse(Form(moves), false, out var e));
        Assert.Equal(EngineResultCodes.BadMoveText, e.Code);
    }
}
