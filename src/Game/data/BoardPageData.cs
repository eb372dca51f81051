using System.Globalization;

namespace Game;

/// <summary>One board snapshot of the move history: stone entries such as "bD4/12" and the prisoner counts.</summary>
public class BoardPageData
{
    public List<string> stoneList = new List<string>();
    public int Wprisoner;
    public int Bprisoner;

    /// <summary>A page of <paramref name="board"/>: every stone, rows from the top, as colour letter, point text
    /// (row number counted from the bottom of this board), "/", move number.</summary>
    public static BoardPageData Take(Board board, int Bprisoner, int Wprisoner)
    {
        var page = new BoardPageData { Bprisoner = Bprisoner, Wprisoner = Wprisoner };
        int n = board.Size;
        for (int i = 0; i < n; i++)
        {
            for (int j = 0; j < n; j++)
            {
                var d = board.GetBoardData(i, j);
                if (d.Stone == (int)StoneData.Empty) continue;
                page.stoneList.Add((d.Stone == (int)StoneData.White ? "w" : "b") + PointText.Format(i, j, n)
                    + "/" + d.num.ToString(CultureInfo.InvariantCulture));
            }
        }
        return page;
    }

    /// <summary>Reads a stone entry ("bD4/12") of a page taken from an <paramref name="size"/>-line board.</summary>
    public static bool TryParseEntry(string entry, int size, out int color, out int row, out int col, out int num)
    {
        color = (int)StoneData.Empty;
        row = col = -1;
        num = 0;
        if (string.IsNullOrEmpty(entry) || entry.Length < 3) return false;
        if (entry[0] == 'b') color = (int)StoneData.Black;
        else if (entry[0] == 'w') color = (int)StoneData.White;
        else return false;
        int slash = entry.IndexOf('/');
        string point = slash < 0 ? entry.Substring(1) : entry.Substring(1, slash - 1);
        if (slash >= 0 && !int.TryParse(entry.AsSpan(slash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out num)) return false;
        return Board.TryParsePointText(point, size, out row, out col);
    }
}
