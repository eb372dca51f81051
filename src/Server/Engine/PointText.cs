namespace Server.Engine;

/// <summary>Point texts: column letter A..T without I, row number counted from the bottom.</summary>
public static class PointText
{
    public const string Pass = "pss";
    private const string Columns = "ABCDEFGHJKLMNOPQRST";

    public static string Format(int row, int col, int size) => $"{Columns[col]}{size - row}";

    /// <summary>Reads "D4" (any case) into a row index from the top and a column index.</summary>
    public static bool TryParse(string text, int size, out int row, out int col)
    {
        row = col = -1;
        if (string.IsNullOrEmpty(text) || text.Length < 2 || text.Length > 3) return false;
        var letter = char.ToUpperInvariant(text[0]);
        col = Columns.IndexOf(letter);
        if (col < 0 || col >= size) return false;
        var number = 0;
        for (var i = 1; i < text.Length; i++)
        {
            var c = text[i];
            if (c < '0' || c > '9') return false;
            number = number * 10 + (c - '0');
        }
        if (text[1] == '0' || number < 1 || number > size) return false;
        row = size - number;
        return true;
    }
}
