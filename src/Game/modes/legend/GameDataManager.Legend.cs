using System.Globalization;

namespace Game;

// The collection's screen data held by the store for the run.
public partial class GameDataManager
{
    /// <summary>The keys of the famous games, from game/data's <c>famous_list</c>.</summary>
    public HashSet<int> FamousList { get; } = new HashSet<int>();

    /// <summary>Takes the famous list: keys separated by ",", ";" or spaces; anything that is not a key is left out.</summary>
    public void SetFamousList(string text)
    {
        FamousList.Clear();
        foreach (var part in (text ?? "").Split(new[] { ',', ';', ' ', '\n' }, StringSplitOptions.RemoveEmptyEntries))
            if (int.TryParse(part.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int k) && k > 0) FamousList.Add(k);
    }
}
