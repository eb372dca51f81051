using Platform;

namespace Game;

/// <summary>
/// The middle of a match's side column on a wide window: whose move it is (or that the engine is thinking), the last
/// move's point, and the keys a desktop player can use. The tall layout has no room for it and leaves it hidden.
/// </summary>
public sealed class MatchStatus : Behaviour
{
    public const string LastMoveKey = "TC2754", PassKey = "TC2755";

    public MainController screen;
    /// <summary>The key of the turn line now ("Your move", "Black to move"...).</summary>
    public Func<string> turnKey;
    public GameObject panel;
    public Label turnText, lastMoveText;
    ShapeLayout shape;

    /// <summary>Builds the status at the middle of <paramref name="root"/>'s side column (shown in landscape only).
    /// <paramref name="keysKey"/> names the screen's key legend.</summary>
    public static MatchStatus Build(GameObject root, MainController screen, ParseText texts, string keysKey, Func<string> turnKey)
    {
        var panel = UI.Panel(root, "matchStatus", false);
        panel.transform.Place(0.5f, 0.5f, 0, 0, 1000, 820);
        var s = root.AddComponent<MatchStatus>();
        s.screen = screen;
        s.turnKey = turnKey;
        s.panel = panel;
        s.turnText = UI.Label(panel, "turnText", "", 54, 0, 330, 960, 80);
        s.turnText.color = PlayWithAILayout.LampOn;
        s.lastMoveText = UI.Label(panel, "lastMoveText", "", 42, 0, 250, 960, 64);
        s.lastMoveText.color = PlayWithAILayout.TextLight;
        var card = UI.Image(panel, "keysCard", PlayWithAILayout.Panel, 0, -190, 940, 400);
        card.shape = ImageShape.RoundedRect;
        card.cornerRadius = 30;
        card.raycastTarget = false;
        var keys = UI.Label(card.gameObject, "keysText", "", 36);
        keys.transform.Stretch(40, 24, 40, 24);
        keys.color = new Color(0.78f, 0.76f, 0.72f);
        keys.wrap = true;
        keys.bestFit = true;
        keys.minFontSize = 24;
        texts.Add(keys, keysKey);
        panel.SetActive(false);
        s.shape = ShapeLayout.Of(root).Side(panel, 0, 0);
        return s;
    }

    protected override void LateUpdate()
    {
        if (panel == null || shape == null) return;
        bool on = shape.landscape && screen != null && screen.board != null;
        if (panel.activeSelf != on) panel.SetActive(on);
        if (!on) return;
        var g = GuideManager.Instance;
        set(turnText, turnKey == null ? "" : g.GetScript(turnKey()));
        var moves = GameDataManager.Instance.MoveModel?.moves;
        string last = moves == null || moves.Count == 0 ? null : moves[^1];
        set(lastMoveText, last == null ? "" : string.Format(g.GetScript(LastMoveKey), last.Length == 0 ? g.GetScript(PassKey) : last));
    }

    static void set(Label label, string text)
    {
        if (label.text != text) label.text = text;
    }
}
