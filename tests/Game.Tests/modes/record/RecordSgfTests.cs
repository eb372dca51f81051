/*
 * Takes saved Go games out to SGF text and back into replay records, using real files in a
 * temporary folder. The constructor points the static export folder there, and Dispose lifts the
 * override before it deletes the folder. Built records go through RecordFiles.Export and are then
 * checked as text, by SgfReader, by RecordFiles.Read, or by GNU Go as a second judge of the
 * position. Hand-written files exercise the repairs and the refusals with their messages. The
 * remaining tests cover the player names and a failed write.
 */
using System.Diagnostics;
using System.Text;
using Game;
using Platform;

namespace Game.Tests.Modes.Record;

/// <summary>Saved games out to SGF files and SGF files into the replay.</summary>
public sealed class RecordSgfTests : IDisposable
{
    readonly HeadlessHost host = new HeadlessHost();
    readonly string dir = Directory.CreateTempSubdirectory("go-sgf-").FullName;

    public RecordSgfTests()
    {
        GameSetup.RegisterAll();
        GuideManager.Instance.Initialize();
        GameDataManager.Instance.Language = GameLanguageType.eng;
        // The override is static and outlives this instance, so Dispose has to set it back to null
        // or later exports would aim at a deleted folder.
        RecordFiles.ExportFolderOverride = dir;
    }

    public void Dispose()
    {
        RecordFiles.ExportFolderOverride = null;
        host.Dispose();
        // Clean-up is best effort: a file still held open raises IOException, which must not fail
        // a test that has passed.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Size is an option index, not a line count: 0 means 19 lines, 1 means 13 and 2 means 9. Color
    /// -1 makes the player Black and 1 White, while result 1 is a win for Black and -1 for White.
    /// Score -1 marks a resignation, and an empty move is a pass.
    /// </summary>
    static GameDataRecordInfoModel game(int mode, int color, int result, float score, int size, int type, int bonus, int level, params string[] moves) => new GameDataRecordInfoModel
    {
        key = "MR1766540000", date = "2026-12-24", color = color, result = result, score = score, gameMode = mode, size = size,
        type = type, bonus = bonus, level = level, moves = moves.ToList(),
    };

    // Black captures the white stone on A1 (a 9-line game with a pass in it)
    static readonly string[] capture = { "B1", "A1", "E5", "", "A2", "E6", "", "" };

    /// <summary>
    /// A handicap is stored as Black's stones with White passes between them: D4, "", K10, "", K4
    /// becomes AB[dj][jd][jj], and G7 is then White's first real move. SGF letters count from the
    /// top left, so D4 on 13 lines is column d and row 13 - 4 = 9, which is j.
    /// </summary>
    public static TheoryData<GameDataRecordInfoModel, string[]> Games => new()
    {
        // an engine game, the player White, counted: Black won by 3.5
        { game(1, 1, 1, 3.5f, 2, 0, 6, 2, capture), new[] { "SZ[9]", "KM[6.5]", "PB[Engine (Advanced)]", "PW[You]", "RE[B+3.5]", "DT[2026-12-24]", ";B[]", ";W[]" } },
        // an engine game the player (Black) resigned, three handicap stones on 13 lines
        { game(1, -1, -1, -1, 1, 3, -1, 0, "D4", "", "K10", "", "K4", "G7", "D10"), new[] { "SZ[13]", "HA[3]", "AB[dj][jd][jj]", "KM[0]", "PB[You]", "PW[Engine (Beginner)]", "RE[W+R]", ";W[gg]", ";B[dd]" } },
        // a two-player game White resigned on 19 lines
        { game(3, -1, 1, -1, 0, 1, -1, -1, "Q16", "D4", "R4"), new[] { "SZ[19]", "PB[Player 1]", "PW[Player 2]", "RE[B+R]", ";B[pd]", ";W[dp]" } },
    };

    [Theory]
    [MemberData(nameof(Games))]
    public void AnExportedGameIsStrictFF4_AndReadsBackToTheSameMovesAndResult(GameDataRecordInfoModel r, string[] expected)
    {
        var path = RecordFiles.Export(r, out var error);
        Assert.Null(error);
        Assert.Equal(dir, Path.GetDirectoryName(path));
        var text = File.ReadAllText(path, Encoding.UTF8);
        Assert.StartsWith("(;GM[1]FF[4]CA[UTF-8]", text);
        Assert.Contains("RU[Japanese]", text);
        foreach (var part in expected) Assert.Contains(part, text);
        // one game tree that needs no repair
        var read = SgfReader.Parse(text);
        Assert.Single(read.Trees);
        // An empty list of notes shows that the lenient reader had nothing to repair, so the
        // export is well formed and not merely readable.
        Assert.Empty(read.Notes);
        Assert.Equal("4", read.Trees[0].Get("FF"));

        var back = RecordFiles.Read(path, out var refusal);
        Assert.Null(refusal);
        Assert.Empty(back.Notes);
        // The list must match entry by entry, so the White passes between handicap stones have to
        // be rebuilt from AB, where they are not written.
        Assert.Equal(r.moves, back.Record.moves);
        Assert.Equal(r.size, back.Record.size);
        Assert.Equal(r.type, back.Record.type);
        Assert.Equal(r.bonus, back.Record.bonus);
        // Results are compared as SGF text. The values read back go into a two-player model with
        // Black as the player, so the text must agree even when the exported game had the player
        // as White.
        Assert.Equal(RecordSgf.Result(r), RecordSgf.Result(new GameDataRecordInfoModel
        {
            result = back.Record.result, score = back.Record.score, color = -1, gameMode = 3,
        }));

        // a second export of the same game does not replace the first
        var again = RecordFiles.Export(r, out _);
        Assert.NotEqual(path, again);
        Assert.True(File.Exists(path) && File.Exists(again));
    }

    [Fact]
    public void GnuGoLoadsTheExportedFile_AndReachesTheSamePosition()
    {
        // Two handicap stones (C3, G7) open the game, so E5 is White's. Black's B1 and A2 take the
        // white stone on A1, which gives the captures query below something to count.
        var r = game(1, -1, 1, 2.5f, 2, 2, -1, 1, "C3", "", "G7", "E5", "D4", "", "F6", "G3", "B1", "A1", "A2");
        var path = RecordFiles.Export(r, out _);
        var pages = GameDataManager.Instance.GetPageDataFromMoves(r.moves, 9);
        var last = pages[^1];
        // A stone entry is a colour letter, the point, then a slash: for "bD4/" the slash is at 3,
        // so two characters from index 1 give D4. Sorting removes any difference in listing order.
        string mine(string letter) => string.Join(" ", last.stoneList.Where(e => e.StartsWith(letter)).Select(e => e.Substring(1, e.IndexOf('/') - 1)).OrderBy(p => p));

        var gtp = gnugo("loadsgf " + path + "\nlist_stones black\nlist_stones white\ncaptures black\nquit\n");
        // GTP ends each reply with a blank line and starts a successful one with "=", so splitting
        // on blank lines gives the answers in command order: loadsgf, black stones, white stones,
        // captures.
        var answers = gtp.Split("\n\n", StringSplitOptions.RemoveEmptyEntries).Select(a => a.TrimStart('=', ' ').Trim()).ToList();
        Assert.Equal("white", answers[0]); // the side to move after the file
        string sorted(string s) => string.Join(" ", s.Split(' ', StringSplitOptions.RemoveEmptyEntries).OrderBy(p => p));
        Assert.Equal(mine("b"), sorted(answers[1]));
        Assert.Equal(mine("w"), sorted(answers[2]));
        Assert.Equal(last.Bprisoner.ToString(), answers[3]);
    }

    /// <summary>
    /// Needs GNU Go installed at this path; Process.Start throws when the program is missing.
    /// </summary>
    static string gnugo(string commands)
    {
        var psi = new ProcessStartInfo("/usr/games/gnugo", "--mode gtp --level 1")
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        using var p = Process.Start(psi)!;
        p.StandardInput.Write(commands);
        p.StandardInput.Close();
        // Reading starts before the wait. If it came after, a reply larger than the pipe's buffer
        // would block the engine and the wait would time out.
        var output = p.StandardOutput.ReadToEndAsync();
        Assert.True(p.WaitForExit(30_000), "GNU Go answered");
        // GTP marks a failed command with a leading "?", so a file the engine refuses fails here
        // and not in a confusing comparison later.
        Assert.DoesNotContain(output.Result.Split('\n'), l => l.StartsWith('?'));
        return output.Result;
    }

    /// <summary>
    /// Takes raw bytes so that a test can store text in an encoding other than UTF-8.
    /// </summary>
    string file(string name, byte[] bytes)
    {
        var path = Path.Combine(dir, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    string file(string name, string text) => file(name, Encoding.UTF8.GetBytes(text));

    [Fact]
    public void TheLenientReadingRepairsOldFiles_AndSaysWhat()
    {
        // FF[3], a tt pass, EUC-KR names, and a second game in the file
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        // .NET on its own does not know this code page, so the provider must be registered first.
        // The file's CA property names the same encoding, which the reader has to follow to get
        // the names right.
        var euc = Encoding.GetEncoding(51949);
        var text = "(;FF[3]GM[1]SZ[19]CA[EUC-KR]PB[이창호]PW[조훈현]KM[6.5]RE[W+0.5]DT[1994-03-05]" +
                   ";B[pd];W[dp];B[tt];W[dd];B[pp])(;GM[1]SZ[9];B[ee])";
        var path = file("old.sgf", euc.GetBytes(text));
        var g = RecordFiles.Read(path, out var refusal);
        Assert.Null(refusal);
        // The point pd is column p (Q) and row 19 - 3 = 16. On 19 lines t lies one past the last
        // letter s, so tt becomes an empty move, and the second game's ee must not appear.
        Assert.Equal(new[] { "Q16", "D4", "", "D16", "Q4" }, g.Record.moves);
        Assert.Equal("이창호", g.BlackName);
        Assert.Equal("조훈현", g.WhiteName);
        // Komi 6.5 is kept as type 0 with its whole part, 6, as the bonus.
        Assert.Equal((0, 6), (g.Record.type, g.Record.bonus));
        Assert.Equal((-1, 0.5f), (g.Record.result, g.Record.score));
        Assert.Equal("1994-03-05", g.Record.date);
        Assert.Contains(g.Notes, n => n.Contains("tt"));
        Assert.Contains(g.Notes, n => n.Contains("2 games"));
        var notice = RecordFiles.NoticeText(g);
        Assert.StartsWith("Opened old.sgf.", notice);
        Assert.Contains("tt", notice);

        // handicap stones in a node of their own, Black's first move out of turn after them
        var h = RecordFiles.Read(file("h.sgf", "(;GM[1]FF[4]SZ[9]HA[2];AB[cc][gg];B[ee];W[cg])"), out refusal);
        Assert.Null(refusal);
        Assert.Equal(2, h.Record.type);
        Assert.Equal(new[] { "C7", "", "G3", "", "E5", "C3" }, h.Record.moves);

        Assert.Null(RecordFiles.Read(Path.Combine(dir, "missing.sgf"), out refusal));
        Assert.Contains("does not exist", refusal);
    }

    /// <summary>
    /// Each row breaks a different condition: no SGF at all, an unsupported size, a game number
    /// other than Go's 1, an empty file, or a root without moves.
    /// </summary>
    [Theory]
    [InlineData("picture.png", "\u0089PNG\r\n\u001a\n....", "no SGF game record")]
    [InlineData("notes.txt", "just some words, no game here", "no SGF game record")]
    [InlineData("board15.sgf", "(;GM[1]FF[4]SZ[15];B[aa];W[bb])", "only 9, 13 and 19 lines")]
    [InlineData("chess.sgf", "(;GM[3]FF[4];B[aa])", "not a Go record")]
    [InlineData("empty.sgf", "", "empty")]
    [InlineData("nomoves.sgf", "(;GM[1]FF[4]SZ[19]PB[x])", "no moves")]
    public void FilesThatHoldNoGameAreRefusedClearly(string name, string content, string why)
    {
        var g = RecordFiles.Read(file(name, content), out var refusal);
        Assert.Null(g);
        Assert.StartsWith(name + " cannot be opened as a game record: ", refusal);
        Assert.Contains(why, refusal);
    }

    [Fact]
    public void AnEngineGameKeepsTheLevelItWasPlayedAt_ForTheFilesEngineName()
    {
        var store = GameDataManager.Instance;
        // The two options differ in level and size, so the assertions can tell which one a record
        // was filled from.
        store.WithAiOption = new WithAiOption { level = 1, stone = 1, type = 0, bonus = 6, size = 2 };
        store.LiveOption = new WithAiOption { level = 2, stone = -1, type = 0, bonus = 6, size = 1 };
        var engine = store.MakeRecordInfo(1, null, -1);
        // The size comes from the option passed in, but the level is stored as -1 even though that
        // option says 2, because no engine plays in this mode.
        var twoPlayers = store.MakeRecordInfo(3, null, 0, store.LiveOption);
        Assert.Equal((1, 2), (engine.level, engine.size));
        Assert.Equal((-1, 1), (twoPlayers.level, twoPlayers.size));
        Assert.Equal(("Engine (Intermediate)", "You"), RecordFiles.Names(engine));
        Assert.Equal(("Player 1", "Player 2"), RecordFiles.Names(twoPlayers));
        // a record saved before the level was kept names the engine alone
        var old = JsonRecords.FromJson<GameDataRecordInfoModel>("{\"key\":\"MR1\",\"color\":-1,\"gameMode\":1,\"moves\":[\"D4\"]}");
        // The JSON has no level field, and the model must not read that as level 0, which would
        // name the engine a Beginner.
        Assert.Equal(("You", "Engine"), RecordFiles.Names(old));
    }

    [Fact]
    public void AnExportThatCannotBeWrittenSaysWhy()
    {
        // A plain file takes the folder's name, so nothing can be created beneath it and the
        // export must fail.
        var blocked = Path.Combine(dir, "not-a-folder");
        File.WriteAllText(blocked, "a file where the folder should be");
        RecordFiles.ExportFolderOverride = blocked;
        Assert.Null(RecordFiles.Export(game(3, -1, 1, -1, 2, 0, 6, -1, "E5"), out var error));
        Assert.False(string.IsNullOrEmpty(error));
        // The same failure by the route the player sees: it returns no error here but opens a text
        // popup.
        RecordFiles.ExportWithNotice(game(3, -1, 1, -1, 2, 0, 6, -1, "E5"));
        Assert.Equal(PopupType.text, PopupManager.Instance.CurrentPopup);
        Assert.Contains("The file could not be written", string.Join("|",
            PopupManager.Instance.CurrentPopupObject.GetComponentsInChildren<Label>(true).Select(l => l.text)));
    }
}
