using System.Globalization;

namespace Game;

/// <summary>The kind of a collection game, which chooses its look and prices: commentary adds 1, famous adds 2.</summary>
public enum LegendGridMode
{
    none = 0,
    comment = 1,
    famous = 2,
    comment_famous = 3,
}

/// <summary>The kinds a filter lets through, as bits.</summary>
[Flags]
public enum FilterType
{
    none = 0,
    normal = 1,
    famous = 2,
    comment = 4,
}

/// <summary>A tab's filter choice and the step that stores a new one.</summary>
public class LegendFilterInfo
{
    public const FilterType All = FilterType.normal | FilterType.famous | FilterType.comment;
    public FilterType FilterType = All;
    public Action<FilterType> SaveAction;

    /// <summary>Whether an entry passes: no bit passes nothing; a famous game needs <c>famous</c>, else a game
    /// with commentary needs <c>comment</c>, else any other game needs <c>normal</c>.</summary>
    public static bool Passes(FilterType choice, LegendGridMode mode)
    {
        if (choice == FilterType.none) return false;
        if ((mode & LegendGridMode.famous) != 0) return (choice & FilterType.famous) != 0;
        if ((mode & LegendGridMode.comment) != 0) return (choice & FilterType.comment) != 0;
        return (choice & FilterType.normal) != 0;
    }
}

public partial class LegendPlayListInfoModel
{
    public bool HasExplain => explain == "yes";

    /// <summary>The cell kind: commentary when <c>explain</c> is "yes", famous when the key is in the famous list.</summary>
    public LegendGridMode Mode(ICollection<int> famous) =>
        (LegendGridMode)((HasExplain ? 1 : 0) + (famous != null && famous.Contains(contest_key) ? 2 : 0));

    /// <summary>
    /// Reads <c>win</c> ("211수 백 2.5집승"): the move count and the winner's colour (-1 Black, 1 White) and the
    /// result from the colour on. True when the winner was named after the move count.
    /// </summary>
    public bool GetResult(out int winColor, out string moveCount, out string result) =>
        LegendResultText.Read(win, out winColor, out moveCount, out result);

    public LegendPlayListInfoModel Copy() => (LegendPlayListInfoModel)MemberwiseClone();
}

/// <summary>How the collection's Korean result notation reads and is shown.</summary>
public static class LegendResultText
{
    public const string Black = "흑", White = "백", Resign = "불계승", Points = "집", Time = "시간", Moves = "수";
    /// <summary>The server's other results: a win by foul, a win without a known margin, a draw, an unknown result.</summary>
    public const string Foul = "반칙승", Win = "승", Draw = "무승부", Unknown = "미상";

    /// <summary>A draw or an unknown result: nobody is shown as the winner.</summary>
    public static bool NoWinner(string win) => (win ?? "").Contains(Draw) || (win ?? "").Contains(Unknown);

    /// <summary>The list cell's reading of a <c>win</c> text (winColor 0 when nobody won).</summary>
    public static bool Read(string win, out int winColor, out string moveCount, out string result)
    {
        win ??= "";
        moveCount = "";
        if (NoWinner(win))
        {
            winColor = 0;
            int space = win.IndexOf(' ');
            if (space >= 0) moveCount = win.Substring(0, space);
            result = space >= 0 ? win.Substring(space + 1) : win;
            return false;
        }
        if (win.Contains(' '))
        {
            var parts = win.Split(' ');
            moveCount = parts[0];
            var second = parts.Length > 1 ? parts[1] : "";
            int b = win.IndexOf(Black, StringComparison.Ordinal), w = win.IndexOf(White, StringComparison.Ordinal);
            if (second.Contains(Black) && b >= 0)
            {
                winColor = -1;
                result = win.Substring(b + Black.Length);
                return true;
            }
            if (second.Contains(White) && w >= 0)
            {
                winColor = 1;
                result = win.Substring(w + White.Length);
                return true;
            }
            winColor = second.Contains(Black) ? -1 : 1;
        }
        else
        {
            winColor = win.Contains(Black) ? -1 : 1;
        }
        result = win.Length > 0 ? win.Substring(1) : "";
        return false;
    }

    /// <summary>The result as a cell shows it: resignation, points or time through their texts, else unchanged.</summary>
    public static string ForCell(string result)
    {
        var g = GuideManager.Instance;
        result ??= "";
        if (result.Contains(Resign)) return g.GetScript("TC89");
        int p = result.IndexOf(Points, StringComparison.Ordinal);
        if (p >= 0) return Format(g.GetScript("TC66"), result.Substring(0, p).Trim());
        if (result.Contains(Time)) return g.GetScript("TC145");
        return Other(result);
    }

    /// <summary>Results beyond resignation, points and time: foul, a bare win, draw, unknown; else the text unchanged.</summary>
    public static string Other(string result)
    {
        var g = GuideManager.Instance;
        if (result.Contains(Foul)) return g.GetScript("TC2900");
        if (result.Contains(Draw)) return g.GetScript("TC2901");
        if (result.Contains(Unknown)) return g.GetScript("TC2902");
        if (result.Trim() == Win) return g.GetScript("TC82");
        return result;
    }

    /// <summary>The cell's full result line: the winner's colour, then the result.</summary>
    public static string CellLine(LegendPlayListInfoModel entry, out int winColor)
    {
        bool named = entry.GetResult(out winColor, out _, out var result);
        var g = GuideManager.Instance;
        var text = ForCell(result);
        if (!named) return text;
        return g.GetScript(winColor < 0 ? "TC28" : "TC29") + " " + text;
    }

    public static string Format(string format, params object[] args)
    {
        try
        {
            return string.Format(CultureInfo.CurrentCulture, format, args);
        }
        catch (FormatException)
        {
            return format + " " + string.Join(" ", args);
        }
    }
}

public partial class GameDataLegendModel
{
    static int indexOf(List<LegendPlayListInfoModel> list, LegendPlayListInfoModel entry) =>
        entry == null || list == null ? -1 : list.FindIndex(e => e != null && e.contest_key == entry.contest_key);

    public bool IsHave(LegendPlayListInfoModel entry) => IsFavorite(entry) || IsLegend(entry);
    public bool IsFavorite(LegendPlayListInfoModel entry) => indexOf(favorite_keys, entry) >= 0;
    public bool IsLegend(LegendPlayListInfoModel entry) => indexOf(legend_keys, entry) >= 0;
    public bool IsEmpty() => (favorite_keys?.Count ?? 0) == 0 && (legend_keys?.Count ?? 0) == 0;
    public int Count => (favorite_keys?.Count ?? 0) + (legend_keys?.Count ?? 0);

    public bool AddFavorite(LegendPlayListInfoModel entry)
    {
        favorite_keys ??= new List<LegendPlayListInfoModel>();
        legend_keys ??= new List<LegendPlayListInfoModel>();
        if (IsFavorite(entry)) return false;
        int i = indexOf(legend_keys, entry);
        var kept = i >= 0 ? legend_keys[i] : entry.Copy();
        if (i >= 0) legend_keys.RemoveAt(i);
        favorite_keys.Add(kept);
        return true;
    }

    public bool RemoveFavorite(LegendPlayListInfoModel entry)
    {
        favorite_keys ??= new List<LegendPlayListInfoModel>();
        legend_keys ??= new List<LegendPlayListInfoModel>();
        if (IsLegend(entry)) return false;
        int i = indexOf(favorite_keys, entry);
        var kept = i >= 0 ? favorite_keys[i] : entry.Copy();
        if (i >= 0) favorite_keys.RemoveAt(i);
        legend_keys.Add(kept);
        return true;
    }

    public bool Remove(LegendPlayListInfoModel entry)
    {
        int i = indexOf(legend_keys, entry);
        if (i >= 0)
        {
            legend_keys.RemoveAt(i);
            return true;
        }
        i = indexOf(favorite_keys, entry);
        if (i < 0) return false;
        favorite_keys.RemoveAt(i);
        return true;
    }

    /// <summary>Adds a bought game to the other owned games; false when it was owned already.</summary>
    public bool AddBought(LegendPlayListInfoModel entry)
    {
        if (entry == null || IsHave(entry)) return false;
        (legend_keys ??= new List<LegendPlayListInfoModel>()).Add(entry.Copy());
        return true;
    }
}

public partial class LegendPlayInfoModel
{
    /// <summary>The move names of the main line, root first (filled by <see cref="SetData"/>).</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public List<string> Moves { get; private set; } = new List<string>();

    /// <summary>Prepares the game for its replay: the komi line of its SGF as <c>advantage</c>, the SGF as
    /// <c>problemData</c>. False when the SGF cannot be read as a game.</summary>
    public bool SetData()
    {
        // The header comes one property a line; the first line holding ";" is the move list.
        advantage = "";
        problemData = "";
        foreach (var raw in (sgf ?? "").Split('\n'))
        {
            var line = raw.Trim();
            if (line.Contains(';'))
            {
                var moves = line.Substring(line.IndexOf(';')).TrimEnd(')');
                problemData = "(" + moves + ")";
                break;
            }
            if (advantage.Length == 0 && (line.StartsWith("KO[", StringComparison.Ordinal) || line.StartsWith("KM[", StringComparison.Ordinal)))
            {
                int end = line.IndexOf(']');
                if (end > 3) advantage = line.Substring(3, end - 3);
            }
        }
        try
        {
            var pm = ProblemManager.Instance;
            Moves = pm.LoadLegendPlay(problemData);
            return Moves.Count > 0;
        }
        catch (SgfParseException e)
        {
            Platform.Debug.LogError("LegendPlayInfoModel.SetData : " + e.Message);
            Moves = new List<string>();
            return false;
        }
    }

    /// <summary>The komi as the information line writes it, when the game has one.</summary>
    public bool GetAdvantage(out string text)
    {
        text = "";
        if (string.IsNullOrWhiteSpace(advantage)) return false;
        if (!double.TryParse(advantage.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var komi)) return false;
        var g = GuideManager.Instance;
        // the whole part towards zero, so a reverse komi of -0.5 reads "-0" and a half, not "-1" and a half
        double whole = Math.Truncate(komi), fraction = Math.Abs(komi - whole);
        string wholeText = (komi < 0 ? "-" : "") + Math.Abs(whole).ToString("0", CultureInfo.InvariantCulture);
        text = fraction >= 0.25 && fraction <= 0.75
            ? LegendResultText.Format(g.GetScript("TC37"), wholeText)
            : LegendResultText.Format(g.GetScript("TC57"), komi.ToString("0.#", CultureInfo.InvariantCulture));
        return true;
    }

    public bool GetResult(out int winColor, out string moveCount, out string result)
    {
        win ??= "";
        moveCount = "";
        if (LegendResultText.NoWinner(win)) return LegendResultText.Read(win, out winColor, out moveCount, out result);
        if (win.Contains(' '))
        {
            var parts = win.Split(' ');
            moveCount = parts[0];
            var second = parts.Length > 1 ? parts[1] : "";
            int b = win.IndexOf(LegendResultText.Black, StringComparison.Ordinal);
            int w = win.IndexOf(LegendResultText.White, StringComparison.Ordinal);
            if (second.Contains(LegendResultText.Black) && b >= 0)
            {
                winColor = -1;
                result = win.Substring(b);
                return true;
            }
            if (second.Contains(LegendResultText.White) && w >= 0)
            {
                winColor = 1;
                result = win.Substring(w);
                return true;
            }
            winColor = second.Contains(LegendResultText.Black) ? -1 : 1;
        }
        else
        {
            winColor = win.Contains(LegendResultText.Black) ? -1 : 1;
        }
        result = win;
        return false;
    }

    /// <summary>The commentary by move number (from 1): "[n]text" pieces; null when the game has none.</summary>
    public static Dictionary<int, string> ParseExplain(string explain)
    {
        if (explain == null || explain.Length <= 10) return null;
        var map = new Dictionary<int, string>();
        foreach (var piece in explain.Split('['))
        {
            if (piece.Length <= 5) continue;
            var parts = piece.Replace("\n", "").Replace("\r", "").Split(']');
            if (parts.Length != 2) continue;
            var text = parts[1];
            while (text.Length > 1 && text[0] == ' ') text = text.Substring(1);
            // A key that is not a move number is left out; a number given twice keeps its first text.
            if (!int.TryParse(parts[0].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 1) continue;
            map.TryAdd(n, text);
        }
        return map;
    }

    /// <summary>The information line: komi, move count and result in the player's language.</summary>
    public string InfoLine()
    {
        var g = GuideManager.Instance;
        string start = GetAdvantage(out var adv)
            ? g.GetScript("TC33") + " / " + adv + " / "
            : g.GetScript("TC34");
        GetResult(out _, out var moveCount, out var result);
        if (!string.IsNullOrEmpty(moveCount))
        {
            int s = moveCount.IndexOf(LegendResultText.Moves, StringComparison.Ordinal);
            moveCount = LegendResultText.Format(g.GetScript("TC90"), s >= 0 ? moveCount.Substring(0, s) : moveCount);
        }
        result ??= "";
        int r = result.IndexOf(LegendResultText.Resign, StringComparison.Ordinal);
        if (r >= 0)
        {
            var before = result.Substring(0, r);
            result = before.Length == 0 ? g.GetScript("TC89") : before + g.GetScript("TC89");
        }
        else if (result.Contains(LegendResultText.Points))
        {
            int p = result.IndexOf(LegendResultText.Points, StringComparison.Ordinal);
            var before = result.Substring(0, p);
            // keep the colour in front of the margin so it can become the colour's name below
            string colour = before.StartsWith(LegendResultText.Black) ? LegendResultText.Black : before.StartsWith(LegendResultText.White) ? LegendResultText.White : "";
            result = colour + " " + LegendResultText.Format(g.GetScript("TC66"), before.Substring(colour.Length).Trim());
        }
        else if (result.Contains(LegendResultText.Time))
        {
            string colour = result.StartsWith(LegendResultText.Black) ? LegendResultText.Black : result.StartsWith(LegendResultText.White) ? LegendResultText.White : "";
            result = colour + " " + g.GetScript("TC145");
        }
        else
        {
            string colour = result.StartsWith(LegendResultText.Black) ? LegendResultText.Black : result.StartsWith(LegendResultText.White) ? LegendResultText.White : "";
            var rest = result.Substring(colour.Length);
            var other = LegendResultText.Other(rest);
            if (other != rest) result = colour + " " + other;
        }
        int bi = result.IndexOf(LegendResultText.Black, StringComparison.Ordinal);
        int wi = result.IndexOf(LegendResultText.White, StringComparison.Ordinal);
        if (bi >= 0) result = g.GetScript("TC28") + result.Substring(bi + 1);
        else if (wi >= 0) result = g.GetScript("TC29") + result.Substring(wi + 1);
        result = result.Trim();
        if (result.Length == 0) return start;
        return start + (moveCount.Length > 0 ? moveCount + " " : "") + result;
    }
}
