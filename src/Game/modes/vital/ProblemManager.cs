using Platform;

namespace Game
{
    /// <summary>
    /// The one holder of the game tree being played (a problem, a professional game or the title demonstration):
    /// the core's <see cref="ProblemTree"/> with its cursor and judge, plus the choice of the demonstration game
    /// among the app's resources.
    /// </summary>
    public class ProblemManager : Singleton<ProblemManager>
    {
        /// <summary>Resource path of the demonstration records, followed by 1 to 5.</summary>
        public const string IntroResourcePrefix = "Data/LegendIntro_";

        public const int IntroCount = 5;

        private readonly ProblemTree tree = new ProblemTree();

        /// <summary>The demonstration game's SGF text chosen at <see cref="Initialize"/>; null when its resource is missing.</summary>
        public string introProblem;

        /// <summary>Root of the tree loaded last (the move-list loaders leave it at the end of the main line).</summary>
        public SgfTree currentProblem
        {
            get => tree.currentProblem;
            set => tree.currentProblem = value;
        }

        /// <summary>The cursor: the node of the last move played.</summary>
        public SgfTree currentDepth
        {
            get => tree.currentDepth;
            set => tree.currentDepth = value;
        }

        public int CurrentDepthIdx => tree.CurrentDepthIdx;

        public int UserStoneType => tree.UserStoneType;

        public int CorrectTree => tree.CorrectTree;

        /// <summary>Chooses one of the demonstration games at random; each board set-up calls this.</summary>
        public void Initialize()
        {
            int n = Utils.GetRandomNumber(1, IntroCount + 1);
            var asset = Resources.Load<TextAsset>(IntroResourcePrefix + n);
            introProblem = asset?.text;
        }

        /// <summary>Loads a problem and returns its setup stones; a refused text raises <see cref="SgfParseException"/>.</summary>
        public List<Vector3Int> RefreshProblem(string problemText) => tree.RefreshProblem(problemText);

        public int GetCurrentStoneType() => tree.GetCurrentStoneType();

        public Vector2Int GetCurrentStoneValue() => tree.GetCurrentStoneValue();

        public int GetCurrentChildLength() => tree.GetCurrentChildLength();

        public void NextDepth() => tree.NextDepth();

        public int CheckCorrect(int row, int col) => tree.CheckCorrect(row, col);

        public bool GetHint(out int row, out int col) => tree.GetHint(out row, out col);

        public List<string> LoadLegendPlay(string notation) => tree.LoadLegendPlay(notation);

        /// <summary>
        /// The demonstration game's main line as stone triples, root first. Without a usable record the list is
        /// empty (logged), so the title board simply stays still.
        /// </summary>
        public List<Vector3Int> LoadIntro()
        {
            if (string.IsNullOrEmpty(introProblem))
            {
                Debug.LogWarning("ProblemManager.LoadIntro : no demonstration game");
                return new List<Vector3Int>();
            }
            try
            {
                return tree.LoadIntro(introProblem);
            }
            catch (SgfParseException e)
            {
                Debug.LogError("ProblemManager.LoadIntro : " + e.Message);
                return new List<Vector3Int>();
            }
        }
    }
}
