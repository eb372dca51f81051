using Platform;

namespace Game;

/// <summary>
/// "Play it out": the engine plays a position to the end for both sides (its best move each turn, through the
/// recommendation request, which has no deliberate hold) until both pass, then the played-out board is counted.
/// The game's own record is never touched: the play-out keeps its own moves and board.
/// </summary>
public sealed class PlayOut
{
    public readonly int BoardSize;
    public readonly List<string> StartMoves;
    /// <summary>The moves the engine added, "" for a pass.</summary>
    public readonly List<string> Added = new();
    public CountSheet Sheet { get; private set; }
    public bool Running { get; private set; }
    public bool Stopped { get; private set; }

    private readonly float requestKomi, countKomi;
    private readonly int startBprisoner, startWprisoner;
    private readonly RequestScope scope;
    private MoveReplay replay;
    private int bPrisoner, wPrisoner;

    /// <summary>
    /// <paramref name="moves"/> the game's move list ("" for passes), the prisoners taken in it, the komi sent to the
    /// engine and the komi the count adds.
    /// </summary>
    public PlayOut(IEnumerable<string> moves, int boardSize, int bPrisoner, int wPrisoner, float requestKomi, float countKomi, RequestScope scope = null)
    {
        BoardSize = boardSize;
        StartMoves = moves.ToList();
        // Playing on from a game both sides passed out: the passes that ended it are taken back.
        while (StartMoves.Count > 0 && MoveReplay.IsPass(StartMoves[^1])) StartMoves.RemoveAt(StartMoves.Count - 1);
        startBprisoner = bPrisoner;
        startWprisoner = wPrisoner;
        this.requestKomi = requestKomi;
        this.countKomi = countKomi;
        this.scope = scope;
    }

    /// <summary>Most moves a play-out adds before it is counted as it stands.</summary>
    public int MoveLimit => BoardSize * BoardSize;

    public int TotalMoves => StartMoves.Count + Added.Count;

    /// <summary>Starts playing; <paramref name="progress"/> after each move, then <paramref name="done"/> with the count, or <paramref name="failed"/>.</summary>
    public void Start(Action<int> progress, Action<CountSheet> done, Action failed)
    {
        replay = new MoveReplay(BoardSize);
        foreach (var m in StartMoves)
            if (replay.Play(m) != ReplayFault.None) { failed?.Invoke(); return; }
        bPrisoner = startBprisoner;
        wPrisoner = startWprisoner;
        Running = true;
        next(progress, done, failed);
    }

    /// <summary>Stops asking; a pending answer is dropped.</summary>
    public void Stop()
    {
        Stopped = true;
        Running = false;
    }

    /// <summary>The board after the first <paramref name="step"/> added moves (0: the game's own position).</summary>
    public Board BoardAt(int step)
    {
        var r = new MoveReplay(BoardSize);
        foreach (var m in StartMoves.Concat(Added.Take(Math.Clamp(step, 0, Added.Count)))) r.Play(m);
        return r.Board;
    }

    private List<string> allMoves() => StartMoves.Concat(Added).ToList();

    private bool twoPasses()
    {
        var all = allMoves();
        return all.Count >= 2 && MoveReplay.IsPass(all[^1]) && MoveReplay.IsPass(all[^2]);
    }

    private void next(Action<int> progress, Action<CountSheet> done, Action failed)
    {
        if (Stopped) return;
        if (twoPasses() || Added.Count >= MoveLimit)
        {
            count(done, failed);
            return;
        }
        var net = NetManager.Instance;
        net.RequestRecommendMove(GameDataManager.Instance.GetMoveList(allMoves()), SizeOption(BoardSize), (int)Math.Floor(requestKomi), body =>
        {
            if (Stopped) return;
            if (!JsonRecords.TryFromJson<MovesResultModel>(body, out var answer) || answer?.diagnostics == null) { fail(failed); return; }
            var d = answer.diagnostics;
            d.SortBestTen();
            d.RemoveMoveByBoard(replay.Board);
            var move = AiMatchRules.ChooseMove(d.best_ten, NetManager.TopEngineLevel, TotalMoves, false);
            if (move == AiMatchRules.EnginePass) move = "";
            if (!play(move)) { fail(failed); return; }
            progress?.Invoke(Added.Count);
            next(progress, done, failed);
        }, () => fail(failed)).Within(scope);
    }

    private bool play(string move)
    {
        int mover = replay.ToMove;
        int before = stones(-mover);
        if (replay.Play(move) != ReplayFault.None) return false;
        int taken = before - stones(-mover); // counted on the board: the lock scan after a move resets captureCount
        if (mover == (int)StoneData.Black) bPrisoner += taken;
        else wPrisoner += taken;
        Added.Add(move);
        return true;
    }

    private int stones(int colour)
    {
        int n = 0;
        var b = replay.Board;
        for (int r = 0; r < b.Size; r++)
            for (int c = 0; c < b.Size; c++)
                if (b.GetBoardData(r, c).Stone == colour) n++;
        return n;
    }

    private void count(Action<CountSheet> done, Action failed)
    {
        NetManager.Instance.RequestScore(GameDataManager.Instance.GetMoveList(allMoves()), requestKomi, BoardSize, body =>
        {
            if (Stopped) return;
            if (!JsonRecords.TryFromJson<ScoreModel>(body, out var answer) || answer?.probs == null) { fail(failed); return; }
            Sheet = new CountSheet(replay.Board, answer.probs, bPrisoner, wPrisoner, countKomi);
            Running = false;
            done?.Invoke(Sheet);
        }, () => fail(failed)).Within(scope);
    }

    private void fail(Action failed)
    {
        if (Stopped) return;
        Running = false;
        failed?.Invoke();
    }

    /// <summary>The board-size option of a number of lines (the inverse of <see cref="NetManager.BoardSizeOf"/>).</summary>
    public static int SizeOption(int lines) => lines == 13 ? 1 : lines == 9 ? 2 : 0;
}
