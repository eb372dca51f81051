namespace Game
{
    /// <summary>What a screen's SetStone returns.</summary>
    public class ResultPlaseStone
    {
        /// <summary>After an accepted move: whether the opponent has at least one playable point.</summary>
        public bool ContinueGame = true;

        /// <summary>Stones captured (0 or more); -1 refused point; -2 play is stopped.</summary>
        public int CaptureCount;
    }
}
