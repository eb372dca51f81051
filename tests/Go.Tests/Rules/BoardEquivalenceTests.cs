/*
 * Plays seeded random games on two boards at once, Board and the slower ReferenceRules, and
 * demands the same result after every step. Each step is a reset, an unlock, a direct write to a
 * point or a move, applied to both boards with the same arguments. Answers are compared at once
 * and the whole position by AssertSame afterwards, so a failure names the first step where the two
 * part. Counters gathered along the way are checked at the end, so the test also fails if its
 * random games stop reaching the rare cases.
 */
namespace Go.Tests.Rules
{
    /// <summary>
    /// The incremental board must give exactly what the step-by-step rules give: same answers, stones, move
    /// numbers and locks after every operation, over many seeded random games with refusals, ko retakes,
    /// suicide stones (placements without a lock scan), outside writes of points, resets and unlocks.
    /// </summary>
    public class BoardEquivalenceTests
    {
        /// <summary>
        /// Size, seed, games and moves per game. Games times moves is the number of positions
        /// compared, and each row must reach 4000: 80 × 110 = 8800, 30 × 190 = 5700, 14 × 300 =
        /// 4200.
        /// </summary>
        [Theory]
        [InlineData(9, 1, 80, 110)]
        [InlineData(13, 2, 30, 190)]
        [InlineData(19, 3, 14, 300)]
        public void IncrementalBoardMatchesTheReferenceRules(int size, int seed, int games, int moves)
        {
            // One generator drives the whole run, so adding, removing or reordering a draw changes
            // every later game and may move the counters below their required minimums.
            var rng = new Random(seed);
            int positions = 0, captures = 0, refusals = 0, koRetakes = 0, suicideLocks = 0, lockedTries = 0;
            for (int g = 0; g < games; g++)
            {
                var fast = new Board(size);
                var refr = new ReferenceRules(size);
                int color = (int)StoneData.Black;
                // Every few games open with a corner shape whose ko point can be retaken by capturing two.
                var script = g % 4 == 0 ? new Queue<(int, int)>(LockedRetake) : new Queue<(int, int)>();
                for (int m = 0; m < moves; m++)
                {
                    string step;
                    double roll = rng.NextDouble();
                    // Scripted moves must not be broken up by a reset, unlock or write, so the
                    // roll is forced into the move branch until the queue is empty.
                    if (script.Count > 0) roll = 1;
                    // The bands are cumulative: 0.5% resets, 1.5% unlocks, 1% writes, and the
                    // remaining 97% moves. A reset leaves the colour to move unchanged.
                    if (roll < 0.005)
                    {
                        step = "Reset";
                        fast.Reset();
                        refr.Reset();
                    }
                    else if (roll < 0.02)
                    {
                        step = "UnlockAllStones";
                        fast.UnlockAllStones();
                        refr.UnlockAllStones();
                    }
                    else if (roll < 0.03)
                    {
                        // Next(3) - 1 gives -1, 0 or 1, so a write can put down either colour or
                        // empty the point, without going through the capture rules.
                        int r = rng.Next(size), c = rng.Next(size), v = rng.Next(3) - 1;
                        step = $"write Stone {v} at ({r},{c})";
                        fast.GetBoardData(r, c).Stone = v;
                        refr.GetBoardData(r, c).Stone = v;
                    }
                    else
                    {
                        int r, c;
                        bool wasLocked;
                        if (script.Count > 0) (r, c) = script.Dequeue();
                        else if (rng.NextDouble() < 0.05 && PickLocked(refr, rng, out r, out c)) lockedTries++;
                        else if (rng.NextDouble() < 0.8 && PickPlayable(refr, rng, out r, out c)) { }
                        else
                        {
                            r = rng.Next(size);
                            c = rng.Next(size);
                        }
                        // Read before the move, because placing the stone changes the point.
                        wasLocked = refr.GetBoardData(r, c).Lock && refr.GetBoardData(r, c).Stone == 0;
                        // About one move in twenty passes an explicit number from 1 to 499; the
                        // others pass -1.
                        int forceNum = rng.NextDouble() < 0.05 ? rng.Next(1, 500) : -1;
                        int a = fast.PlaceStone(r, c, color, forceNum);
                        int b = refr.PlaceStone(r, c, color, forceNum);
                        step = $"PlaceStone({r},{c},{color},{forceNum})";
                        Assert.True(a == b, $"{step}: board {a}, reference {b} (game {g}, move {m})");
                        // A negative answer is a refusal: the colour stays, so the same side tries
                        // again on the next step. Zero or more means the stone was placed, and
                        // above zero that it captured.
                        if (a < 0) refusals++;
                        else
                        {
                            captures += a > 0 ? 1 : 0;
                            // The move was accepted on a point that was locked, which the scripted
                            // opening brings about: White's last stone at (0,1) takes the two
                            // black stones at (0,2) and (0,3).
                            if (wasLocked) koRetakes++;
                            color = -color;
                            // Skipping the scan in about a tenth of the moves lets the next stone
                            // be tried with locks not brought up to date. The colour has already
                            // been switched, so the scan is for the side about to move.
                            if (rng.NextDouble() < 0.9)
                            {
                                bool fa = fast.CheckAllPlaceStones(color);
                                bool fb = refr.CheckAllPlaceStones(color);
                                Assert.True(fa == fb, $"CheckAllPlaceStones({color}) after {step}: board {fa}, reference {fb}");
                                // Adds all locks standing after the scan, so one that lasts
                                // several moves is counted each time.
                                suicideLocks += CountLocks(refr);
                                step += " + CheckAllPlaceStones";
                            }
                        }
                    }
                    AssertSame(fast, refr, $"after {step} (game {g}, move {m})");
                    positions++;
                }
            }
            // The random games must really reach the cases this test is about.
            Assert.True(positions >= 4000 && captures > 30 && refusals > 50 && koRetakes > 0 && suicideLocks > 50 && lockedTries > 20,
                $"positions {positions}, captures {captures}, refusals {refusals}, locked-point captures {koRetakes}, locks {suicideLocks}, locked tries {lockedTries}");
        }

        // Alternating from Black: after the last Black move (0,2) takes (0,1); White's retake there takes two.
        private static readonly (int, int)[] LockedRetake =
        {
            (0, 0), (0, 1), (1, 1), (0, 4), (0, 3), (1, 2), (8, 8), (1, 3), (0, 2), (0, 1),
        };

        /// <summary>
        /// Collects the empty locked points and picks one evenly. With none, it returns false and
        /// sets both coordinates to -1, which the caller must not use.
        /// </summary>
        private static bool PickLocked(ReferenceRules b, Random rng, out int r, out int c)
        {
            var locked = new List<int>();
            for (int i = 0; i < b.Size * b.Size; i++)
                if (b.GetBoardData(i / b.Size, i % b.Size).Lock && b.GetBoardData(i / b.Size, i % b.Size).Stone == 0) locked.Add(i);
            r = c = -1;
            if (locked.Count == 0) return false;
            int pick = locked[rng.Next(locked.Count)];
            r = pick / b.Size;
            c = pick % b.Size;
            return true;
        }

        private static bool PickPlayable(ReferenceRules b, Random rng, out int r, out int c)
        {
            // Starts at a random point and wraps round, so a playable point is found whenever one
            // exists. On a 9-line board a start of 80 looks at (8,8), then at (0,0).
            int n = b.Size * b.Size, start = rng.Next(n);
            for (int k = 0; k < n; k++)
            {
                int i = (start + k) % n;
                var d = b.GetBoardData(i / b.Size, i % b.Size);
                if (d.Stone == 0 && !d.Lock)
                {
                    r = i / b.Size;
                    c = i % b.Size;
                    return true;
                }
            }
            r = c = -1;
            return false;
        }

        private static int CountLocks(ReferenceRules b)
        {
            int n = 0;
            foreach (var d in b.board) if (d.Lock) n++;
            return n;
        }

        /// <summary>
        /// Compares the move index and capture count first, then each point's stone, number and
        /// lock. It stops at the first difference, and the message carries the step that led there.
        /// </summary>
        private static void AssertSame(Board fast, ReferenceRules refr, string when)
        {
            Assert.True(fast.Index == refr.Index, $"{when}: Index {fast.Index} vs {refr.Index}");
            Assert.True(fast.captureCount == refr.captureCount, $"{when}: captureCount {fast.captureCount} vs {refr.captureCount}");
            for (int r = 0; r < fast.Size; r++)
                for (int c = 0; c < fast.Size; c++)
                {
                    var x = fast.GetBoardData(r, c);
                    var y = refr.GetBoardData(r, c);
                    if (x.Stone != y.Stone || x.num != y.num || x.Lock != y.Lock)
                        Assert.Fail($"{when}: point ({r},{c}) board {x.Stone}/{x.num}/{x.Lock}, reference {y.Stone}/{y.num}/{y.Lock}");
                }
        }
    }
}
