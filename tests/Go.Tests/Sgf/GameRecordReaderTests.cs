namespace Go.Tests.Sgf
{
    /// <summary>Game records read into their main line with the game's rules, on any board the game plays.</summary>
    public class GameRecordReaderTests
    {
        private static (GameRecord record, List<string> notes, string skip) Read(string sgf, int onlySize = 0)
        {
            var notes = new List<string>();
            var r = GameRecordReader.Read(SgfReader.Parse(sgf).Trees[0], notes, out var skip, onlySize, SgfDeadline.None);
            return (r, notes, skip);
        }

        private static string Moves(GameRecord r) =>
            string.Join(" ", r.Moves.Select(m => (m.Color < 0 ? "B" : "W") + (m.Point.Length == 0 ? "-" : m.Point)));

        [Theory]
        // a 9-line game with a pass
        [InlineData("(;SZ[9];B[ee];W[cc];B[];W[gg])", "Bee Wcc B- Wgg", null)]
        // one side twice in a row plays as if the other had passed between
        [InlineData("(;SZ[13];B[dd];B[jj];W[gg])", "Bdd Bjj Wgg", "1 move(s) out of turn")]
        // White de takes the black stone at ee (a ko), Black retakes at once: the main line ends before the retake
        [InlineData("(;SZ[9];B[df];W[ef];B[ce];W[fe];B[dd];W[ed];B[ee];W[de];B[ee])", "Bdf Wef Bce Wfe Bdd Wed Bee Wde", "illegal move ee at move 9")]
        // after a move elsewhere the retake is a move
        [InlineData("(;SZ[9];B[df];W[ef];B[ce];W[fe];B[dd];W[ed];B[ee];W[de];B[aa];W[ii];B[ee])", "Bdf Wef Bce Wfe Bdd Wed Bee Wde Baa Wii Bee", null)]
        public void MainLinesReplayUnderTheGamesRules(string sgf, string moves, string note)
        {
            var (r, notes, skip) = Read(sgf);
            Assert.Null(skip);
            Assert.Equal(moves, Moves(r));
            if (note != null) Assert.Contains(notes, n => n.Contains(note));
        }

        [Theory]
        [InlineData("(;SZ[9];B[ee])", 19, "9x9 board: 19-line games only")]
        [InlineData("(;SZ[21];B[ee])", 0, "larger than the game's 19 lines")]
        [InlineData("(;GM[2];B[ee])", 0, "not a Go record")]
        public void RecordsTheGameCannotReplayAreSkipped(string sgf, int onlySize, string reason)
        {
            var (r, _, skip) = Read(sgf, onlySize);
            Assert.Null(r);
            Assert.Contains(reason, skip);
        }
    }
}
