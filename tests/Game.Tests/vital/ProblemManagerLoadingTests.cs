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
            for (int i = 0; i < 300; i++)
            {
                pm.Initialize();
                seen.Add(pm.introProblem);
            }
            // 1 to 5 inclusive: the sixth file is never chosen
            Assert.Equal(Enumerable.Range(1, 5).Select(n => $"(;B[pd]C[record {n}];W[dp])").ToHashSet(), seen);
            Assert.Equal(new Vector3Int(15, 3, (int)StoneData.Black), pm.LoadIntro()[0]);
        }

        [Fact]
        public void AMissingRecordLeavesNoDemonstration()
        {
            UseResources();
            var pm = ProblemManager.Instance;
            pm.introProblem = "(;B[pd])";
            pm.Initialize();
            Assert.Null(pm.introProblem);
            Assert.Empty(pm.LoadIntro());
        }
    }
}
