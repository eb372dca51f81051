/*
 * Runs the SGF reader, the problem loader, the game loader and the board rules over a folder of
 * real files. One test parses each text in three forms and checks that a refusal names the right
 * place; the other two replay problem solutions and professional games on a Board. Faults are
 * gathered in a list and asserted at the end, so one run reports more than the first bad file.
 * Without the corpus the tests write a note and return, which counts as a pass.
 */
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace Go.Tests.Sgf
{
    /// <summary>The reader and loaders over every real-world file of the shared corpus.</summary>
    public class SgfCorpusTests
    {
        private readonly ITestOutputHelper output;

        public SgfCorpusTests(ITestOutputHelper output)
        {
            this.output = output;
        }

        /// <summary>
        /// Singleline lets the dot match a line break, which the quoted part of a message may
        /// contain when the raw text is parsed.
        /// </summary>
        private static readonly Regex Unexpected = new(@"^Unexpected char '(.)' at index (\d+)$", RegexOptions.Singleline);
        private static readonly Regex BadKey = new(@"^Invalid key identifier '(.*)' at index (\d+)!$", RegexOptions.Singleline);
        private static readonly Regex NoKey = new(@"^Invalid key identifier at index (\d+)!$");
        private static readonly Regex BadValue = new(@"^Invalid key value '(.*)' at index (\d+)!$", RegexOptions.Singleline);

        /// <summary>Null when the message is one of the reader's and points at what it names in the text.</summary>
        private static string CheckMessage(string text, string message)
        {
            Match m;
            if ((m = Unexpected.Match(message)).Success)
            {
                char c = m.Groups[1].Value[0];
                int i = int.Parse(m.Groups[2].Value);
                bool at = i < text.Length && text[i] == c;
                // After an empty value the message may point just behind its closing bracket. In
                // "B[]" the reported index is 3, where text[2] is ']' and text[1] is '['. That
                // index can equal the text length, so it is tested apart from the direct match.
                bool emptyValue = c == ']' && i >= 2 && text[i - 1] == ']' && text[i - 2] == '[';
                return at || emptyValue ? null : $"'{c}' is not at {i}";
            }
            if ((m = BadKey.Match(message)).Success || (m = BadValue.Match(message)).Success)
            {
                string named = m.Groups[1].Value;
                int i = int.Parse(m.Groups[2].Value);
                // The length test comes first because Substring throws when the range runs past
                // the end of the text.
                return i + named.Length <= text.Length && text.Substring(i, named.Length) == named ? null : $"'{named}' is not at {i}";
            }
            if ((m = NoKey.Match(message)).Success)
                return text.IndexOf('[', int.Parse(m.Groups[1].Value)) < 0 ? null : "a '[' follows";
            return message is "Invalid input!" or "Sequence cannot be empty!" ? null : "unknown message";
        }

        private static (SgfTree tree, string error) ParseGuarded(string text)
        {
            // The parse runs as a task so that an endless loop in the reader becomes a
            // TimeoutException after 20 seconds instead of a hanging test run.
            var task = Task.Run(() =>
            {
                try
                {
                    return (SgfParser.ParseTree(text), (string)null);
                }
                catch (SgfParseException e)
                {
                    // Caught inside the task, since Wait would wrap it in an AggregateException
                    // and a normal refusal would then look like a crash.
                    return (null, e.Message);
                }
            });
            if (!task.Wait(TimeSpan.FromSeconds(20))) throw new TimeoutException("the reader did not finish");
            return task.Result;
        }

        [Theory]
        [InlineData("pro-games")]
        [InlineData("problems")]
        [InlineData("sgf-edge")]
        public void EveryFileIsReadOrRefusedWithAMessageThatPointsAtTheFault(string folder)
        {
            var dir = SgfCorpus.DataDir();
            if (dir == null)
            {
                output.WriteLine(SgfCorpus.Missing);
                return;
            }
            int read = 0, refused = 0;
            var faults = new List<string>();
            foreach (var (name, raw) in SgfCorpus.Files(dir, folder))
            {
                // As read from disk, and as the loaders prepare texts (line breaks gone, empty values named).
                foreach (var text in new[] { raw, SgfLoading.NormaliseProblem(raw), SgfLoading.NormaliseLegend(raw) })
                {
                    (SgfTree tree, string error) result;
                    // A refusal arrives as result.error, so whatever is caught here, a timeout
                    // included, is a fault of the reader. The loop goes on with the next text.
                    try
                    {
                        result = ParseGuarded(text);
                    }
                    catch (Exception e)
                    {
                        faults.Add($"{name}: {e.GetType().Name}: {e.Message}");
                        continue;
                    }
                    if (result.tree != null)
                    {
                        read++;
                        continue;
                    }
                    refused++;
                    var why = CheckMessage(text, result.error);
                    if (why != null) faults.Add($"{name}: \"{Shorten(result.error)}\": {why}");
                }
            }
            output.WriteLine($"{folder}: {read} readings gave a tree, {refused} were refused");
            Assert.True(faults.Count == 0, string.Join("\n", faults));
            // Guards against an empty folder or a reader that refuses everything, both of which
            // could leave the fault list empty.
            Assert.True(read > 0);
        }

        private static string Shorten(string s) => s.Length > 120 ? s[..120] + "..." : s;

        [Fact]
        public void EveryProblemLoadsAndItsCorrectLineIsJudgedCorrectAndPlaysLegally()
        {
            var dir = SgfCorpus.DataDir();
            if (dir == null)
            {
                output.WriteLine(SgfCorpus.Missing);
                return;
            }
            var faults = new List<string>();
            int problems = 0, moves = 0;
            foreach (var (name, text) in SgfCorpus.Files(dir, "problems"))
            {
                problems++;
                var pm = new ProblemTree();
                List<Vector3Int> setup;
                try
                {
                    setup = pm.RefreshProblem(text);
                }
                catch (SgfParseException e)
                {
                    faults.Add($"{name}: {e.Message}");
                    continue;
                }
                if (setup.Count == 0 || pm.UserStoneType == 0)
                {
                    faults.Add($"{name}: {setup.Count} setup stones, solver colour {pm.UserStoneType}");
                    continue;
                }
                var board = new Board(19);
                // In these vectors x is the column, y the row and z the colour, while PlaceStone
                // takes the row first.
                foreach (var s in setup)
                    if (board.PlaceStone(s.y, s.x, s.z, -1) < 0) faults.Add($"{name}: setup stone {s} refused");

                // The solver moves first. The two colours are opposite numbers, so negating turn
                // passes the move to the other side.
                int solver = pm.UserStoneType, turn = solver;
                while (pm.GetCurrentChildLength() > 0)
                {
                    var p = pm.GetCurrentStoneValue();
                    if (p.x < 0) break; // a pass in the answer tree cannot be tapped
                    int before = pm.CurrentDepthIdx;
                    // On the solver's turn CheckCorrect judges the move and itself steps one level
                    // down the tree, which the depth test confirms. The opponent's replies are not
                    // judged, so NextDepth has to make that step.
                    if (turn == solver)
                    {
                        Assert.True(pm.GetHint(out int hr, out int hc));
                        Assert.Equal((p.y, p.x), (hr, hc));
                        int judged = pm.CheckCorrect(p.y, p.x);
                        if (judged != 1 || pm.CurrentDepthIdx != before + 1)
                        {
                            faults.Add($"{name}: correct move {p} judged {judged}");
                            break;
                        }
                    }
                    else pm.NextDepth();
                    // PlaceStone does not look at the new stone's own liberties. Only this scan
                    // for the side to move locks suicide points, so it must come before each
                    // placement.
                    board.CheckAllPlaceStones(turn);
                    if (board.PlaceStone(p.y, p.x, turn, -1) < 0)
                    {
                        faults.Add($"{name}: move {Board.GetPointText(p.y, p.x, 19)} of the correct line refused by the rules");
                        break;
                    }
                    moves++;
                    turn = -turn;
                }
                // Also reached after a break, so a line that stopped early can add a second fault
                // here.
                if (pm.CorrectTree != 1) faults.Add($"{name}: CorrectTree {pm.CorrectTree} after the correct line");
            }
            output.WriteLine($"{problems} problems, {moves} moves of correct lines played");
            Assert.True(faults.Count == 0, string.Join("\n", faults));
            // The count is taken before loading, so it equals the number of files. Adding or
            // removing a problem file means changing this number.
            Assert.Equal(300, problems);
        }

        [Fact]
        public void ProfessionalGamesGiveOneNamePerMoveAndReplayLegally()
        {
            var dir = SgfCorpus.DataDir();
            if (dir == null)
            {
                output.WriteLine(SgfCorpus.Missing);
                return;
            }
            var faults = new List<string>();
            int games = 0, played = 0, refusedTexts = 0;
            foreach (var (name, text) in SgfCorpus.Files(dir, "pro-games"))
            {
                var pm = new ProblemTree();
                List<string> names;
                try
                {
                    names = pm.LoadLegendPlay(text);
                }
                catch (SgfParseException)
                {
                    refusedTexts++;
                    continue;
                }
                games++;
                // The names carry no colours, so the same normalised text is parsed again to get
                // the colour of each move.
                var root = SgfParser.ParseTree(SgfLoading.NormaliseLegend(text));
                var line = SgfLoading.MainLine(root)
                    .Select(n => SgfLoading.TryGetMove(n, out var k, out var v) ? (k, v) : (null, null))
                    .Where(m => m.Item1 == "B" || m.Item1 == "W").ToList();
                // Names and moves are paired by index below, which only works when both lists have
                // the same length.
                if (line.Count != names.Count)
                {
                    faults.Add($"{name}: {names.Count} names for {line.Count} moves");
                    continue;
                }
                var board = new Board(19);
                foreach (var s in SgfLoading.SetupStones(root)) board.PlaceStone(s.y, s.x, s.z, -1);
                for (int i = 0; i < names.Count; i++)
                {
                    int colour = SgfLoading.ColourOf(line[i].Item1);
                    if (names[i] == SgfLoading.PassMoveName)
                    {
                        // A pass places no stone, so nothing else would clear the locks. Without
                        // this a ko point would stay closed after a pass.
                        board.UnlockAllStones();
                        continue;
                    }
                    if (!Board.TryParsePointText(names[i], 19, out int r, out int c))
                    {
                        faults.Add($"{name}: move {i + 1} named '{names[i]}'");
                        break;
                    }
                    if (board.PlaceStone(r, c, colour, -1) < 0)
                    {
                        faults.Add($"{name}: move {i + 1} {names[i]} refused by the rules");
                        break;
                    }
                    // Scans for the opponent after each stone, so that the next placement is held
                    // to the suicide rule as well as to ko.
                    board.CheckAllPlaceStones(-colour);
                    played++;
                }
            }
            output.WriteLine($"{games} games replayed ({played} moves), {refusedTexts} texts refused by the reader");
            Assert.True(faults.Count == 0, string.Join("\n", faults));
            // Refused texts are only counted, not reported as faults, so this floor catches a
            // reader that turns away most of the games.
            Assert.True(games >= 50, $"only {games} games read");
        }
    }
}
