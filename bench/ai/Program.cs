using Game;
using Go;

// Time from the confirm button to the engine's stone on a 19-line board, at each level, against the real server
// and GNU Go: the move request's round trip, the same server's round trip for a request without the engine (the
// transport reference), and the deliberate hold before the answer is handed over.
// usage: dotnet run -c Release --project bench/ai [moves-per-level]
static class Program
{
    static int Main(string[] args)
    {
        int moves = args.Length > 0 ? int.Parse(args[0]) : 6;
        using var bench = new ClientBench("aibench", "katago/move");
        var store = bench.Store;
        var screen = bench.Host.Spawn(PlayWithAILayout.LayoutPath);
        var ctl = screen.GetComponent<PlayWithAIMainController>();
        double placedAt = 0;
        PlayWithAIMainController.EngineMovePlaced = () => placedAt = bench.NowMs;
        // points the player tries in order; taken ones are skipped
        var tries = new[] { "D4", "Q16", "Q4", "D16", "C10", "R10", "K3", "K17", "F3", "O17", "C6", "R14", "G17", "N3", "C14", "R6" };

        Console.WriteLine($"confirm to engine stone, 19 lines, {moves} moves per level, ms (median / max)");
        Console.WriteLine($"{"level",-6} {"total",14} {"request+engine",16} {"hold",14} {"transport ref",14} {"engine (est.)",14}");
        for (int level = 0; level <= 2; level++)
        {
            store.WithAiOption = new WithAiOption { level = level, stone = -1, type = 0, bonus = 6, size = 0 };
            store.userTurn = -1;
            store.ClearMovesData();
            store.DeleteContinueSaveData();
            store.SetContinueSaveData(null);
            ctl.AIPlayMode();
            var total = new List<double>();
            var round = new List<double>();
            var hold = new List<double>();
            int t = 0;
            for (int m = 0; m < moves; m++)
            {
                bench.Pump(() => ctl.IsUserTurn && !NetManager.Instance.bg.activeSelf, 60);
                string point = null;
                while (t < tries.Length)
                {
                    var p = tries[t++];
                    Board.TryParsePointText(p, 19, out int r, out int c);
                    if (ctl.GetBoardData(r, c).Stone == 0 && !ctl.GetBoardData(r, c).Lock) { point = p; break; }
                }
                if (point == null) break;
                Board.TryParsePointText(point, 19, out int pr, out int pc);
                ctl.ShowBoardGuide(pr, pc, 2);
                placedAt = 0;
                double confirm = bench.NowMs;
                ctl.OnSetStone(1);
                bench.Pump(() => placedAt > 0, 60);
                double done = bench.Http.LastWatchedDone;
                total.Add(placedAt - confirm);
                round.Add(done - confirm);
                hold.Add(placedAt - done);
            }
            double refMed = ClientBench.Median(bench.TransportReference());
            Console.WriteLine($"{level,-6} {ClientBench.Fmt(total),14} {ClientBench.Fmt(round),16} {ClientBench.Fmt(hold),14} {refMed,14:0} {ClientBench.Median(round) - refMed,14:0}");
        }
        Console.WriteLine("hold reference: " + (NetManager.MoveHoldSeconds * 1000).ToString("0") + " ms");
        return 0;
    }
}
