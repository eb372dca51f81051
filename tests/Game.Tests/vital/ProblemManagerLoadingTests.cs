/*
 * Checks how the shared ProblemManager picks and reads its demonstration records. UseResources
 * points Resources.Root at a temporary folder of made-up records, Initialize picks one into
 * introProblem, and LoadIntro turns that text into stones; the last test leaves the root alone and
 * plays the app's own records on a board. The manager is a singleton and the root is static, so
 * each test sets the state it needs and Dispose puts the root back.
 */
using Platform;

namespace Game.Tests.Vital
{
    /// <summary>The long-lived manager and the demonstration records among the app's resources.</summary>
    public class ProblemManagerLoadingTests : IDisposable
    {
        private readonly HeadlessHost host = new();
        private readonly string originalRoot = Resources.Root;
        private string tempRoot;

        public void Dispose()
        {
            // The root goes back before the folder is deleted, so it does not point at a missing
            // one. tempRoot stays null in a test that did not call UseResources.
            Resources.Root = originalRoot;
            if (tempRoot != null) Directory.Delete(tempRoot, true);
            host.Dispose();
        }

        private void UseResources(params int[] records)
        {
            tempRoot = Path.Combine(Path.GetTempPath(), "intro-" + Guid.NewGuid().ToString("N")[..8]);
            Directory.CreateDirectory(Path.Combine(tempRoot, "Data"));
            foreach (int n in records)
                File.WriteAllText(Path.Combine(tempRoot, "Data", $"LegendIntro_{n}.sgf"), $"(;B[pd]C[record {n}];W[dp])");
            Resources.Root = tempRoot;
        }

        [Fact]
        public void InitializeChoosesAmongTheFiveRecords()
        {
            UseResources(1, 2, 3, 4, 5, 6);
            var pm = ProblemManager.Instance;
            Assert.Same(pm, ProblemManager.Instance);
            var seen = new HashSet<string>();
            // If the five records are equally likely, the chance that 300 draws miss one is about
            // 5 * 0.8^300, below 1e-28, so the set comparison does not hang on luck.
            for (int i = 0; i < 300; i++)
            {
                pm.Initialize();
                seen.Add(pm.introProblem);
            }
            // 1 to 5 inclusive: the sixth file is never chosen
            Assert.Equal(Enumerable.Range(1, 5).Select(n => $"(;B[pd]C[record {n}];W[dp])").ToHashSet(), seen);
            // The made-up records share the opening B[pd], so this holds whichever was drawn last:
            // p is column 15, d is row 3.
            Assert.Equal(new Vector3Int(15, 3, (int)StoneData.Black), pm.LoadIntro()[0]);
        }

        [Fact]
        public void AMissingRecordLeavesNoDemonstration()
        {
            UseResources();
            var pm = ProblemManager.Instance;
            // Set beforehand so that the null below shows Initialize clearing an old text, not a
            // field that was never filled.
            pm.introProblem = "(;B[pd])";
            pm.Initialize();
            Assert.Null(pm.introProblem);
            Assert.Empty(pm.LoadIntro());
        }

        [Fact]
        public void TheGamesDemonstrationRecordsPlayLegally()
        {
            var pm = ProblemManager.Instance;
            for (int n = 1; n <= ProblemManager.IntroCount; n++)
            {
                var asset = Resources.Load<TextAsset>(ProblemManager.IntroResourcePrefix + n);
                Assert.True(asset != null, $"resource {ProblemManager.IntroResourcePrefix}{n} is missing");
                pm.introProblem = asset.text;
                var stones = pm.LoadIntro();
                var board = new Board(19);
                int played = 0;
                foreach (var s in stones)
                {
                    if (s.x < 0) continue; // a pass or a header node
                    // PlaceStone takes the row first, hence y before x; a negative result means
                    // the move was refused.
                    Assert.True(board.PlaceStone(s.y, s.x, s.z, -1) >= 0, $"record {n}: move {played + 1} at {s} refused");
                    board.CheckAllPlaceStones(-s.z);
                    played++;
                }
                Assert.True(played >= 50, $"record {n} has only {played} moves");
            }
        }
    }
}
