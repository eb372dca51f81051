/*
 * Checks what the game sends to the engine server and how it tidies the candidate moves it gets
 * back. Request tests point NetManager at a local stub server, send one request through the send
 * helper, and compare the path, field order and values the stub received. They run under cultures
 * with a decimal comma, which must not leak into the form. The remaining tests call
 * DiagnosticsModel directly, without any request, for sorting, clean-up against a board and the
 * parsing of points.
 */
using System.Globalization;
using Game;
using Platform;

namespace Game.Tests.Net;

public sealed class EngineRequestTests : IDisposable
{
    readonly StubHttpServer stub = new();
    readonly HeadlessHost host = new(new ManualClock(DateTime.UtcNow));
    readonly NetManager net;
    /// <summary>
    /// Saved before a test changes the culture, and put back in Dispose so that later tests do not
    /// inherit it.
    /// </summary>
    readonly CultureInfo culture = CultureInfo.CurrentCulture;

    public EngineRequestTests()
    {
        GameSetup.RegisterAll(stub.BaseUrl);
        net = NetManager.Instance;
        // One canned answer serves the move, recommendation and score requests, since these tests
        // look at what was sent.
        stub.Respond = _ => (200, "{\"bot_move\":\"D4\",\"diagnostics\":{\"best_ten\":[]}}");
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = culture;
        host.Dispose();
        stub.Dispose();
        GameSetup.RegisterAll(null);
    }

    /// <summary>
    /// Pumps the host until the success callback fires, then returns the newest request. The
    /// callers' failure callbacks do nothing, so a failed request never sets done.
    /// </summary>
    StubHttpServer.Received send(Func<Action<string>, NetQueue> request)
    {
        bool done = false;
        request(_ => done = true);
        host.Pump(() => done, "engine answer");
        return stub.Requests.Last();
    }

    /// <summary>
    /// Komi is the bonus plus a half (0 gives 0.5), and size options 0, 1 and 2 become 19, 13 and 9
    /// lines. Moves of "-1" stand for none and are sent as []. A level 0 move leaves the level
    /// field out, while both recommendation rows ask for engine level 2.
    /// </summary>
    [Theory]
    // kind, moves given, level, size option, bonus -> path, moves, komi, board size, level field, engine_level
    [InlineData("move", "-1", 0, 0, 6, "kestro/katago/move", "[]", "6.5", "19", null, "0")]
    [InlineData("move", "\"D4\",\"Q16\"", 1, 1, 0, "kestro/katago/move", "[\"D4\",\"Q16\"]", "0.5", "13", "high", "1")]
    [InlineData("move", "\"C3\"", 2, 2, 7, "kestro/katago/move", "[\"C3\"]", "7.5", "9", "high", "2")]
    [InlineData("recommend", "\"D4\"", 0, 2, 6, "kestro/katago/move", "[\"D4\"]", "6.5", "9", "high", "2")]
    [InlineData("recommend", "-1", 0, 0, 6, "kestro/katago/move", "[]", "6.5", "19", "high", "2")]
    public void MoveFormsUnderACommaDecimalCulture(string kind, string moves, int level, int size, int bonus,
        string path, string sentMoves, string komi, string boardSize, string levelField, string engineLevel)
    {
        // German formatting would write 6,5; the komi must still go out as 6.5.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        var r = send(cb => kind == "move"
            ? net.RequestMove(moves, level, size, bonus, cb, () => { })
            : net.RequestRecommendMove(moves, size, bonus, cb, () => { }));
        Assert.Equal(path, r.Path);
        Assert.Equal(sentMoves, r.Form["moves"]);
        Assert.Equal(komi, r.Form["komi"]);
        Assert.Equal(boardSize, r.Form["board_size"]);
        Assert.Equal("com.quorvan.kestro", r.Form["game_code"]);
        Assert.Equal(engineLevel, r.Form["engine_level"]);
        if (levelField == null)
        {
            // The order of the fields is compared too. The token is set aside because it depends
            // on sign-in and not on the move.
            Assert.Equal(new[] { "game_code", "moves", "komi", "board_size", "engine_level" }, r.Keys.Where(k => k != "user_token"));
        }
        else
        {
            Assert.Equal(new[] { "game_code", "moves", "komi", "board_size", "level", "engine_level" }, r.Keys.Where(k => k != "user_token"));
            Assert.Equal(levelField, r.Form["level"]);
        }
    }

    [Fact]
    public void A_signed_in_player_sends_the_token_last_on_every_engine_path()
    {
        net.LoginModel = new UserInfoModel { result_code = 1, user_data = { user_token = "tok" } };
        StubHttpServer.Received[] forms;
        try
        {
            forms = new[]
            {
                send(cb => net.RequestMove("-1", 0, 0, 6, cb, () => { })),
                send(cb => net.RequestRecommendMove("\"D4\"", 2, 6, cb, () => { })),
                send(cb => net.RequestScore("\"D4\"", 6.5f, 9, cb, () => { })),
            };
        }
        finally { net.LoginModel = null; }
        // The login is cleared in the finally block above, before these checks, because NetManager
        // is shared and a leftover token would change other tests' forms.
        foreach (var r in forms)
        {
            Assert.Equal("user_token", r.Keys.Last());
            Assert.Equal("tok", r.Form["user_token"]);
        }
    }

    /// <summary>
    /// Unlike a move request, a score request takes the line count itself, and sends "-1" as [-1]
    /// and not as an empty list.
    /// </summary>
    [Theory]
    [InlineData(9)]
    [InlineData(13)]
    [InlineData(19)]
    public void ScoreSendsTheGamesRealBoardSizeAndNeverAnEmptyListForMinusOne(int lines)
    {
        CultureInfo.CurrentCulture = new CultureInfo("fr-FR");
        var r = send(cb => net.RequestScore("-1", 6.5f, lines, cb, () => { }));
        Assert.Equal("kestro/katago/score", r.Path);
        Assert.Equal(new[] { "moves", "game_code", "max_playouts", "max_visits", "komi", "board_size" }, r.Keys);
        Assert.Equal("[-1]", r.Form["moves"]);
        Assert.Equal("128", r.Form["max_playouts"]);
        Assert.Equal("500", r.Form["max_visits"]);
        Assert.Equal("6.5", r.Form["komi"]);
        Assert.Equal(lines.ToString(CultureInfo.InvariantCulture), r.Form["board_size"]);
    }

    static DiagnosticsModel candidates(params (string move, int psv)[] list) =>
        new() { best_ten = list.Select(c => new BestTenModel { move = c.move, psv = c.psv }).ToList() };

    /// <summary>
    /// B1 and C1 tie at 30 and must keep their given order. List.Sort does not promise that, so a
    /// plain sort could swap them.
    /// </summary>
    [Fact]
    public void SortBestTenIsStableLargestFirst()
    {
        var d = candidates(("A1", 10), ("B1", 30), ("C1", 30), ("D1", 5));
        d.SortBestTen();
        Assert.Equal(new[] { "B1", "C1", "A1", "D1" }, d.best_ten.Select(b => b.move));
    }

    [Fact]
    public void CandidateCleanUpAgainstTheBoard()
    {
        var board = new Board(19);
        board.GetBoardData(19 - 16, (int)ShortCol.Q).Stone = (int)StoneData.Black;   // Q16
        // D4 is empty but locked, so it must be refused just like the occupied Q16.
        board.GetBoardData(19 - 4, (int)ShortCol.D).Lock = true;                     // D4
        (string, int)[] list = { ("Q16", 50), ("pss", 3), ("D4", 40), ("K10", 0), ("C3", 20), ("Z9", 5), ("T20", 5) };

        // Each clean-up changes its model's list, so each gets a fresh one. For play, unusable
        // entries are removed: taken, locked, zero-valued (K10) or off the board (Z9, T20). The
        // word pss is no point but is kept.
        var play = candidates(list);
        play.RemoveMoveByBoard(board);
        Assert.Equal(new[] { "pss", "C3" }, play.best_ten.Select(b => b.move));

        var hint = candidates(list);
        // For hints, unusable points turn into "block" and keep their place. K10, with value 0, is
        // still dropped, so seven entries become six.
        hint.CheckRequestMovesByBoard(board);
        Assert.Equal(new[] { "block", "pss", "block", "C3", "block", "block" }, hint.best_ten.Select(b => b.move));
    }

    /// <summary>
    /// The row is the size minus the number, and columns skip the letter I: J9 on 9 lines is (0,
    /// 8). Lower case, trailing characters, row 0 and points beyond the board are refused; -1 in a
    /// row of data marks an expected refusal.
    /// </summary>
    [Theory]
    [InlineData("A19", 9, -1, -1)]
    [InlineData("A1", 9, 8, 0)]
    [InlineData("J9", 9, 0, 8)]
    [InlineData("T19", 19, 0, 18)]
    [InlineData("I5", 19, -1, -1)]
    [InlineData("D0", 19, -1, -1)]
    [InlineData("D4x", 19, -1, -1)]
    [InlineData("d4", 19, -1, -1)]
    public void PointTexts(string move, int size, int row, int col)
    {
        bool ok = DiagnosticsModel.TryParsePoint(move, size, out var r, out var c);
        Assert.Equal(row >= 0, ok);
        if (ok) Assert.Equal((row, col), (r, c));
    }
}
