/*
 * Writes small SGF files into a temporary folder, runs the importer over them and checks both what
 * was stored and what the report says. ImportGames, its one-file form ImportGame, and
 * ImportProblem do the writing, importing and cleaning up, and hand back the sink and the report
 * text. The two tests about time call ContentImport themselves because they pass a limit. Report
 * texts are compared literally, so rewording a message in the importer breaks tests here.
 */
using System.Text;
using Server.Content;

namespace Server.Tests.Content;

/// <summary>Small records with the faults real files have, and what the importer makes of them.</summary>
public class RepairTests
{
    /// <summary>
    /// The East Asian code pages used below are not built into .NET; GetEncoding throws for them
    /// until this provider is registered.
    /// </summary>
    static RepairTests() => Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);

    /// <summary>
    /// The folder is deleted even if the import throws. The sink and the report are held in memory,
    /// so they can be examined afterwards.
    /// </summary>
    static (MemorySink Sink, string Report) ImportGames(params (string Name, byte[] Bytes)[] files)
    {
        var dir = Directory.CreateTempSubdirectory("h5-import-").FullName;
        try
        {
            foreach (var (name, bytes) in files) File.WriteAllBytes(Path.Combine(dir, name), bytes);
            var sink = new MemorySink();
            var report = new StringWriter();
            ContentImport.ImportGames(dir, sink, report);
            return (sink, report.ToString());
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    static (MemorySink Sink, string Report) ImportGame(string sgf) => ImportGames(("game.sgf", Encoding.UTF8.GetBytes(sgf)));

    /// <summary>
    /// Writes the moves as colour and point, with "-" for a pass: B[pd];W[] becomes "Bpd W-".
    /// </summary>
    static string Moves(GameContent g) => string.Join(" ", g.Moves.Select(m => (m.Color < 0 ? "B" : "W") + (m.Point.Length == 0 ? "-" : m.Point)));

    [Theory]
    // escaped brackets and backslashes in values
    [InlineData(@"(;GM[1]FF[4]SZ[19]PB[Kim \[9p\]]PW[a\\b]C[x \] y];B[pd];W[dp])", "Bpd Wdp", "Kim [9p]", "")]
    // lower-case letters in names (FF[3]) and full names of the old formats
    [InlineData("(;GaMe[1]SiZe[19]PlayerBlack[Lee];Black[pd];White[dp])", "Bpd Wdp", "Lee", "property name")]
    [InlineData("(;sz[19]pb[Lee];b[pd];w[dp])", "Bpd Wdp", "Lee", "property name 'b' read as B")]
    [InlineData("(;FF[3]SZ[19]AddBlack[dd][pp]Handicap[2]PB[Ha];White[dp];Black[pd])", "Wdp Bpd", "Ha", "read as AB")]
    // passes as tt and as empty values
    [InlineData("(;FF[3]SZ[19];B[pd];W[tt];B[dp];W[])", "Bpd W- Bdp W-", "", "tt read as passes")]
    // a space before a value, stray text, and a file cut off before its end
    [InlineData("(;SZ [19]PB[x] garbage ;B[pd];W[dp]", "Bpd Wdp", "x", "text ends before the game tree is closed")]
    // compressed point list of handicap stones
    [InlineData("(;SZ[19]AB[dd:ee];W[pp])", "Wpp", "", "point list dd:ee expanded")]
    // no size given
    [InlineData("(;PB[nosize];B[pd];W[dp])", "Bpd Wdp", "nosize", "19 lines assumed")]
    // an occupied point ends the main line there
    [InlineData("(;SZ[19];B[pd];W[dp];B[pd];W[qq])", "Bpd Wdp", "", "illegal move pd at move 3")]
    // an unreadable move ends the main line there
    [InlineData("(;SZ[19];B[pd];W[d p x];B[dd])", "Bpd", "", "unreadable move")]
    // handicap stones in a node of their own before the first move
    [InlineData("(;SZ[19]HA[2];AB[pd][dp];W[qp];B[dd])", "Wqp Bdd", "", "moved into the root")]
    public void ReadableGamesAreImportedWithTheirRepairsReported(string sgf, string moves, string black, string note)
    {
        var (sink, report) = ImportGame(sgf);
        var g = Assert.Single(sink.Games);
        // A fault in the main line ends the game there instead of rejecting it: in
        // B[pd];W[dp];B[pd];W[qq] the third move is on an occupied point, so "Bpd Wdp" is kept and
        // the later W[qq] is lost. After handicap stones White's move comes first.
        Assert.Equal(moves, Moves(g));
        Assert.Equal(black, g.BlackPlayer);
        Assert.StartsWith("OK   game.sgf", report);
        Assert.Contains(note, report);
    }

    [Theory]
    [InlineData("(;GM[1]SZ[9];B[ee];W[cc])", "9x9 board")]
    [InlineData("(;GM[2]SZ[19];B[ee])", "not a Go record")]
    [InlineData("(;SZ[19:25];B[ee])", "rectangular board")]
    [InlineData("(;SZ[200];B[ee])", "impossible board size")]
    [InlineData("(;SZ[19]PB[only a header])", "no moves")]
    [InlineData("This is not an SGF file at all.", "not an SGF file")]
    public void UnusableRecordsAreSkippedWithAReason(string sgf, string reason)
    {
        var (sink, report) = ImportGame(sgf);
        Assert.Empty(sink.Games);
        // A skipped record still gets its line, so nothing disappears from an import without a
        // stated reason.
        Assert.StartsWith("SKIP game.sgf", report);
        Assert.Contains(reason, report);
    }

    [Theory]
    [InlineData("(;SZ[19]EV[Meijin]RO[Game 4]GN[x]PB[a]PW[b];B[pd])", "Meijin Game 4")]
    [InlineData("(;SZ[19]GN[Famous game]PB[a]PW[b];B[pd])", "Famous game")]
    [InlineData("(;SZ[19]PB[Cho Chikun]PW[Kobayashi Koichi];B[pd])", "Cho Chikun vs Kobayashi Koichi")]
    [InlineData("(;SZ[19]PB[only black];B[pd])", "game")]
    public void EveryGameGetsATitle(string sgf, string title)
    {
        var (sink, _) = ImportGame(sgf);
        // The title comes from the first source that is there: event with round, then the game
        // name, then both players, and last the file name without its extension. In the first case
        // GN[x] gives way to "Meijin Game 4", and with one player missing the title is "game".
        Assert.Equal(title, Assert.Single(sink.Games).Title);
    }

    [Fact]
    public void OversizedFilesAreSkippedUnread()
    {
        // One byte over the limit, with a valid game at the very start, so the size alone is what
        // keeps this file out.
        var big = new byte[ContentImport.MaxFileBytes + 1];
        Encoding.ASCII.GetBytes("(;SZ[19];B[pd])").CopyTo(big, 0);
        var (sink, report) = ImportGames(("big.sgf", big), ("ok.sgf", Encoding.UTF8.GetBytes("(;SZ[19];B[pd])")));
        // The one stored game is from ok.sgf, which shows that the import goes on after the
        // skipped file.
        Assert.Single(sink.Games);
        Assert.Contains("SKIP big.sgf", report);
        Assert.Contains("OK   ok.sgf", report);
    }

    [Fact]
    public void EveryGameTreeOfAFileIsReadAndDuplicatesAreSkipped()
    {
        var (sink, report) = ImportGames(
            ("a.sgf", Encoding.UTF8.GetBytes("(;SZ[19]PB[one];B[pd])\n(;SZ[19]PB[two];B[dd];W[pp])(;SZ[9];B[ee])")),
            ("b.sgf", Encoding.UTF8.GetBytes("(;SZ[19]PB[same moves, other header];B[dd];W[pp])")));
        // Duplicates are judged by the moves and not by the header: b.sgf names another player but
        // repeats B[dd];W[pp], so the game stored first, "two", stays.
        Assert.Equal(new[] { "one", "two" }, sink.Games.Select(g => g.BlackPlayer));
        Assert.Contains("OK   a.sgf [tree 1/3]", report);
        Assert.Contains("OK   a.sgf [tree 2/3]", report);
        // Trees are judged one by one: the 9x9 game is skipped while the two before it in the same
        // file are kept.
        Assert.Contains("SKIP a.sgf [tree 3/3]: 9x9", report);
        Assert.Contains("DUP  b.sgf", report);
    }

    [Theory]
    [InlineData("UTF-8", "utf-8", "이세돌", "柯洁")]
    [InlineData("EUC-KR", "euc-kr", "이세돌", "조훈현")]
    [InlineData("cp949", "ks_c_5601-1987", "박정환", "신진서")]
    [InlineData("GB2312", "gb2312", "柯洁", "古力")]
    [InlineData("GBK", "gbk", "柯洁", "聂卫平")]
    [InlineData("Big5", "big5", "柯潔", "周俊勳")]
    [InlineData("Shift_JIS", "shift_jis", "井山裕太", "趙治勲")]
    [InlineData("ISO-8859-1", "iso-8859-1", "Müller", "Günther")]
    public void NamesAreDecodedWithTheDeclaredCharset(string ca, string encoding, string black, string white)
    {
        // The name in CA and the name .NET knows can differ, as with cp949 and ks_c_5601-1987, so
        // each case gives both.
        var enc = Encoding.GetEncoding(encoding);
        // The comment mixes Korean, Chinese and Japanese characters. Those that a charset lacks
        // are written as substitutes such as "?", so the names are compared and the comment is
        // not.
        var bytes = enc.GetBytes($"(;FF[4]CA[{ca}]SZ[19]PB[{black}]PW[{white}]C[흑 白 黒];B[pd];W[dp])");
        var (sink, _) = ImportGames(("g.sgf", bytes));
        var g = Assert.Single(sink.Games);
        Assert.Equal(black, g.BlackPlayer);
        Assert.Equal(white, g.WhitePlayer);
    }

    [Theory]
    [InlineData("ks_c_5601-1987", "이세돌 대 조훈현, 흑 불계승입니다")]
    [InlineData("shift_jis", "井山裕太 対 山下敬吾、黒の中押し勝ちです")]
    [InlineData("gbk", "古力 对 柯洁，黑中盘胜")]
    public void WithoutCaTheCharsetIsGuessedFromTheText(string encoding, string name)
    {
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        var bytes = Encoding.GetEncoding(encoding).GetBytes($"(;FF[4]SZ[19]PB[{name}];B[pd];W[dp])");
        var (sink, report) = ImportGames(("g.sgf", bytes));
        // A wrong guess would turn the same bytes into other characters, so an exact match of the
        // name proves the choice of charset.
        Assert.Equal(name, Assert.Single(sink.Games).BlackPlayer);
        Assert.Contains("no usable CA", report);
    }

    [Theory]
    [InlineData("UTF-8", "ks_c_5601-1987", "이세돌 대 조훈현, 흑 불계승입니다")]
    [InlineData("UTF-8", "shift_jis", "井山裕太 対 山下敬吾、黒の中押し勝ちです")]
    [InlineData("GB2312", "utf-8", "이세돌")]
    public void ACharsetThatDoesNotFitTheBytesIsReplacedByOneThatDoes(string ca, string encoding, string name)
    {
        // The text is written in one charset and labelled with another, both ways round: Korean
        // bytes declared as UTF-8, and UTF-8 bytes declared as GB2312.
        var bytes = Encoding.GetEncoding(encoding).GetBytes($"(;FF[4]CA[{ca}]SZ[19]PB[{name}];B[pd];W[dp])");
        var (sink, report) = ImportGames(("g.sgf", bytes));
        Assert.Equal(name, Assert.Single(sink.Games).BlackPlayer);
        Assert.Contains($"declared CA[{ca}] does not fit the bytes", report);
    }

    /// <summary>
    /// The last argument of ImportProblems fixes the difficulty at 1, which the report calls easy;
    /// the file name p.sgf gives no hint of it.
    /// </summary>
    static (MemorySink Sink, string Report) ImportProblem(string sgf)
    {
        var dir = Directory.CreateTempSubdirectory("h5-problem-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "p.sgf"), sgf);
            var sink = new MemorySink();
            var report = new StringWriter();
            ContentImport.ImportProblems(dir, sink, report, 1);
            return (sink, report.ToString());
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Leaves the game tree open, so each case adds its variations and the closing parenthesis. The
    /// points aa, ba and ca are empty, and the answers are played there.
    /// </summary>
    const string Setup = "(;GM[1]FF[4]SZ[19]AB[ea][eb][ac][bc][cc][dc][ec]AW[da][ab][bb][cb][db]C[Black to play and kill.]";

    [Theory]
    // the correct answer is found by its mark wherever it stands, and goes first
    [InlineData(Setup + "(;B[aa]C[Wrong];W[ba])(;B[ba];W[aa];B[ca]C[Correct]))", "ba", "ba aa")]
    // an answer line through a pass or a node without a move: the pass is pruned, the empty node spliced out
    [InlineData(Setup + "(;B[ba];C[think];W[aa];B[ca]C[Correct])(;B[aa]C[Wrong];W[])(;B[ca]C[Wrong];W[ba]))", "ba", "ba aa ca")]
    // a second correct first move is dropped: the judge would call it wrong
    [InlineData(Setup + "(;B[ca]C[Wrong];W[ba])(;B[ba]C[Correct])(;B[aa]C[Also correct]))", "ba", "ba ca")]
    // without marks the first variation is the answer
    [InlineData(Setup + "(;B[ba];W[aa])(;B[aa];W[ba]))", "ba", "ba aa")]
    // setup given in its own node before the first move
    [InlineData("(;GM[1]FF[4]SZ[19]C[Black to kill];AB[ea][eb][ac][bc][cc][dc][ec]AW[da][ab][bb][cb][db](;B[ba]C[Correct])(;B[aa]C[Wrong];W[ba]))", "ba", "ba aa")]
    // only the wrong lines are marked
    [InlineData(Setup + "(;B[aa]C[Wrong];W[ba])(;B[ba];W[aa];B[ca])(;B[ca];W[ba]C[Wrong]))", "ba", "ba aa ca")]
    public void ProblemsAreShapedForTheJudge(string sgf, string correct, string firstMoves)
    {
        var (sink, report) = ImportProblem(sgf);
        var p = Assert.Single(sink.Problems);
        Assert.StartsWith("OK   p.sgf: easy #1", report);
        var root = ClientReading.Parse(ClientReading.PrepareProblem(p.Sgf));
        Assert.Equal(-1, p.PlayerColor);
        // The judge takes the first child as the answer, so the marked move has to be moved there
        // from wherever the file has it.
        Assert.Equal(correct, root.Children[0].Props[0].Values[0]);
        // The wrong first moves follow the answer in file order: aa, ba, ca with ba correct
        // becomes ba, aa, ca.
        Assert.Equal(firstMoves.Split(' ').Take(root.Children.Count).ToArray(),
            root.Children.Select(c => c.Props[0].Values[0]).ToArray());
        Assert.All(root.Children, c => Assert.Equal("B", c.Props[0].Name));
        // The prepared text has White's stones before Black's, although Setup gives them the other
        // way round.
        Assert.Equal(new[] { "AW", "AB" }, root.Props.Where(x => x.Name.StartsWith('A')).Select(x => x.Name));
        Assert.Equal("kill", p.Goal);
        // The question is made from the colour and the goal and not copied from the record: the
        // case whose comment reads "Black to kill" gets this same sentence, and the Korean one has
        // no source in the file at all.
        Assert.Equal("Black to play and kill.", p.Question("en"));
        Assert.Equal("흑 차례입니다. 백 돌을 잡으세요.", p.Question("ko"));
    }

    [Theory]
    [InlineData("(;GM[1]SZ[13]AB[aa]AW[bb];B[cc])", "13x13 board")]
    [InlineData("(;GM[1]SZ[19];B[cc];W[dd])", "no setup stones")]
    [InlineData("(;GM[1]SZ[19]AB[aa]AW[bb](;B[];W[cc]))", "no playable answer")]
    [InlineData("(;GM[1]SZ[19]AB[aa]AW[bb](;B[cc]C[Wrong])(;B[dd]C[Wrong]))", "every first move is marked wrong")]
    public void UnplayableProblemsAreSkippedWithAReason(string sgf, string reason)
    {
        var (sink, report) = ImportProblem(sgf);
        Assert.Empty(sink.Problems);
        Assert.StartsWith("SKIP p.sgf", report);
        // A variation that starts with a pass offers no move to judge, and when every first move
        // is marked wrong there is no answer to put first.
        Assert.Contains(reason, report);
    }

    [Fact]
    public void TwoHundredThousandEmptyNodesBeforeTheFirstMoveImportWithinTheTimeLimit()
    {
        // Each ";" opens a node of its own, so the first move lies 200,000 nodes deep. Work per
        // node that grew with the depth would run past the 10 s limit.
        var sgf = "(;GM[1]SZ[19]PB[Empty]" + string.Concat(Enumerable.Repeat(";", 200_000)) + ";B[pd];W[dp];B[pp])";
        var sink = new MemorySink();
        var report = new StringWriter();
        var dir = Directory.CreateTempSubdirectory("h5-import-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "long.sgf"), sgf);
            ContentImport.ImportGames(dir, sink, report, TimeSpan.FromSeconds(10));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
        var g = Assert.Single(sink.Games);
        Assert.Equal("Bpd Wdp Bpp", Moves(g));
        // The empty nodes are counted and reported in one note instead of one note each.
        Assert.Contains("200000 empty node(s) before the first move", report.ToString());
    }

    [Fact]
    public void AFileOverItsTimeLimitIsReportedAndLeftOut()
    {
        var dir = Directory.CreateTempSubdirectory("h5-import-").FullName;
        try
        {
            // The record is valid and has a playable move, so the time limit is what keeps it out.
            File.WriteAllText(Path.Combine(dir, "slow.sgf"), "(;SZ[19]" + string.Concat(Enumerable.Repeat(";C[x]", 100_000)) + ";B[pd])");
            var sink = new MemorySink();
            var report = new StringWriter();
            // A limit of zero has run out whenever it is checked, so the outcome does not depend
            // on the speed of the machine.
            var summary = ContentImport.ImportGames(dir, sink, report, TimeSpan.Zero);
            Assert.Empty(sink.Games);
            // Running out of time counts as a failed file, not a skipped one, and the import
            // returns its summary instead of throwing.
            Assert.Equal(1, summary.FailedFiles);
            Assert.StartsWith("FAIL slow.sgf: reading took longer than the 0 s a file may take", report.ToString());
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData("UTF-7")]
    [InlineData("x-no-such-charset")]
    public void AnUnusableCharsetIsReadAsTheBestGuessWithANote(string ca)
    {
        // The bytes are UTF-8 whatever CA says. UTF-7 is a real charset and the other name is
        // none, yet both end in the same guess and the same note.
        var (sink, report) = ImportGames(("game.sgf", Encoding.UTF8.GetBytes($"(;CA[{ca}]SZ[19]PB[이세돌]PW[Gu Li];B[pd];W[dp])")));
        var g = Assert.Single(sink.Games);
        Assert.Equal("이세돌", g.BlackPlayer);
        Assert.Equal("Bpd Wdp", Moves(g));
        Assert.Contains($"unknown or unsupported charset CA[{ca}]: read as utf-8", report);
    }

    [Fact]
    public void OverlongTextsAreCutWithANote()
    {
        // About a million characters, against the 200 that a header text may have.
        var name = new string('n', 1 << 20);
        var comment = new string('c', 100_000);
        var (sink, report) = ImportGame($"(;SZ[19]PB[{name}]PW[Gu Li];B[pd]C[{comment}];W[dp])");
        var g = Assert.Single(sink.Games);
        // The cut text has exactly the permitted length, so nothing is added to mark the cut.
        Assert.Equal(GameRecordReader.MaxHeaderText, g.BlackPlayer.Length);
        Assert.Equal("Gu Li", g.WhitePlayer);
        Assert.Equal(GameRecordReader.MaxCommentText, Assert.Single(g.Comments).Text.Length);
        // The title joins both names, and 200 characters with " vs Gu Li" make 209, so the title
        // needs a cut of its own.
        Assert.True(g.Title.Length <= GameRecordReader.MaxHeaderText);
        // The input is over 1.1 million characters and this bound is 40,000, so the stored record
        // must hold the cut texts and not the file as it came.
        Assert.True(g.Sgf.Length < 2 * GameRecordReader.MaxCommentText);
        Assert.Contains("PB longer than 200 characters cut", report);
        Assert.Contains("1 comment(s) longer than 20000 characters cut", report);
    }
}
