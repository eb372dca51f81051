using System.Globalization;

namespace Go
{
    /// <summary>
    /// Point texts as moves, pages and engine answers write them: the column letter (A to T without I) and the
    /// row number counted from the bottom, "D4". A pass is "" in a move list and "pss" among engine candidates.
    /// </summary>
    public static class PointText
    {
        /// <summary>A pass among the engine's candidates (a move list writes it as "").</summary>
        public const string Pass = "pss";

        /// <summary>Column letters in column order; there is no I.</summary>
        public const string Columns = "ABCDEFGHJKLMNOPQRST";

        private static readonly string[][] Cache = new string[Columns.Length + 1][];

        /// <summary>"D4" style text of (r from the top, c from the left) on a board of <paramref name="size"/> lines.</summary>
        public static string Format(int r, int c, int size)
        {
            if ((uint)c >= (uint)Columns.Length) throw new ArgumentOutOfRangeException(nameof(c), c, "no column letter");
            if ((uint)size <= (uint)Columns.Length && (uint)r < (uint)size)
            {
                var texts = Cache[size] ??= BuildTexts(size);
                return texts[r * size + c] ??= Columns[c] + (size - r).ToString(CultureInfo.InvariantCulture);
            }
            return Columns[c] + (size - r).ToString(CultureInfo.InvariantCulture);
        }

        private static string[] BuildTexts(int size) => new string[size * size];

        /// <summary>The point text of an SGF point ("dp" is "D4" on 19 lines); null when it names no point of the board.</summary>
        public static string FromSgf(string sgfPoint, int size)
        {
            if (!SgfPoints.TryXY(sgfPoint, size, out int x, out int y) || x >= Columns.Length) return null;
            return Format(y, x, size);
        }

        /// <summary>The SGF point of a point text ("D4" is "dp" on 19 lines); null when it names no point of the board.</summary>
        public static string ToSgf(string text, int size, bool ignoreCase = false) =>
            TryParse(text, size, ignoreCase, out int r, out int c) ? SgfPoints.Point(c, r) : null;

        /// <summary>The column of a letter (upper case, or either case when <paramref name="ignoreCase"/>), or -1.</summary>
        public static int Column(char letter, bool ignoreCase = false)
        {
            if (ignoreCase && letter >= 'a' && letter <= 'z') letter = (char)(letter - 'a' + 'A');
            return letter == 'I' ? -1 : Columns.IndexOf(letter);
        }

        /// <summary>
        /// Reads a "D4" style text on a board of <paramref name="size"/> lines into (r from the top, c). False (and
        /// -1, -1) when the first character is not a column letter, the rest is not a row number 1..size written
        /// without sign or leading zero, or the point is off the board.
        /// </summary>
        public static bool TryParse(string text, int size, out int r, out int c) => TryParse(text, size, false, out r, out c);

        public static bool TryParse(string text, int size, bool ignoreCase, out int r, out int c)
        {
            r = c = -1;
            if (text == null || text.Length < 2 || text.Length > 4) return false;
            int col = Column(text[0], ignoreCase);
            if (col < 0 || col >= size) return false;
            if (text[1] == '0') return false;
            int n = 0;
            for (int i = 1; i < text.Length; i++)
            {
                int d = text[i] - '0';
                if ((uint)d > 9) return false;
                n = n * 10 + d;
            }
            if (n < 1 || n > size) return false;
            r = size - n;
            c = col;
            return true;
        }
    }
}
