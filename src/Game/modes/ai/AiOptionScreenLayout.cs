using Platform;

namespace Game;

/// <summary>
/// The engine match's options screen, built in code on the 1080x1920 reference under the top bar: the title,
/// five option rows (caption on the left, the value between two arrows on the right) and the start button with
/// its price in hearts at the bottom.
/// </summary>
public static class AiOptionScreenLayout
{
    public const string LayoutPath = "Screen/AiTitle";
    public const string CanvasName = "AiTitleCanvas";

    static readonly Color RowColor = new Color(0.17f, 0.19f, 0.22f);
    static readonly Color PillColor = MainMenuLayout.SubButton;
    static readonly Color PillOff = new Color(0.3f, 0.31f, 0.33f);
    static readonly Color TextOff = new Color(0.58f, 0.58f, 0.58f);
    static readonly Color Caption = new Color(0.74f, 0.7f, 0.62f);

    public static void Register()
    {
        Layouts.Register(LayoutPath, Build);
        // the screen of "GameScene" behind the menu's "vs AI" button
        MainMenuLayout.RegisterScreen(HUDUIType.ai_play, Build);
    }

    // Everything stays above the bottom strip the banner advertisement takes.

    /// <summary>The screen's root, hidden: it does its work when shown.</summary>
    public static GameObject Build()
    {
        var (root, safeObj, texts, ev) = MainMenuLayout.Screen(CanvasName);
        var ctl = root.AddComponent<AiTitleController>();
        ctl.canvasEvent = ev;

        Heading(safeObj, "TC16", "TC1585", texts);

        const float top = 375, step = 168;
        var level = Row(safeObj, "levelRow", "TC1580", top, texts);
        ctl.levelText = Selector(level, "levelSelector", ctl.OnSetLevel);

        var stone = Row(safeObj, "stoneRow", "TC1581", top - step, texts);
        ctl.stoneText = Selector(stone, "stoneSelector", _ => ctl.OnSetStone());
        var bIcon = UI.Image(stone.transform.Find("stoneSelector").gameObject, "blackIcon", Color.white, -150, 0, 64, 64, BoardViewLayout.BlackStonePicture);
        var wIcon = UI.Image(stone.transform.Find("stoneSelector").gameObject, "whiteIcon", Color.white, -150, 0, 64, 64, BoardViewLayout.WhiteStonePicture);
        bIcon.raycastTarget = wIcon.raycastTarget = false;
        ctl.stoneText.transform.Place(0.5f, 0.5f, 30, 0, 290, 90);
        ctl.stoneBlackIcon = bIcon.gameObject;
        ctl.stoneWhiteIcon = wIcon.gameObject;

        var type = Row(safeObj, "typeRow", "TC1582", top - 2 * step, texts);
        ctl.typeText = Selector(type, "typeSelector", ctl.OnSetType);

        KomiRow(safeObj, top - 3 * step, ctl, texts);

        var size = Row(safeObj, "sizeRow", "TC1583", top - 4 * step, texts);
        ctl.sizeText = Selector(size, "sizeSelector", ctl.OnSetSize);

        // start, with the price: "Start" on the left, a heart and the count on a dark plate on the right
        var start = StartButton(safeObj, ctl.OnCashStart);
        var startText = UI.Label(start.gameObject, "startText", "", 64, -130, 0, 520, 110);
        startText.color = MainMenuLayout.Ink;
        startText.bestFit = true;
        startText.minFontSize = 34;
        texts.Add(startText, "TC1584");
        var plate = MainMenuLayout.RoundedPanel(start.gameObject, "pricePlate", new Color(0.12f, 0.1f, 0.08f, 0.85f), 250, 0, 270, 120, 60);
        HeartIcon(plate.gameObject, -70, 0);
        ctl.costButtonText = UI.Label(plate.gameObject, "costText", "", 56, 40, 0, 150, 90);
        ctl.costButtonText.color = Utils.Item_Normal_Color;

        ParseText.ApplyFonts(root);
        return root;
    }

    /// <summary>The screen's title and caption with two stones under them: the colours at play.</summary>
    internal static void Heading(GameObject safeObj, string titleKey, string captionKey, ParseText texts)
    {
        var title = UI.Label(safeObj, "titleText", "", 96, 0, 688, 960, 130);
        title.color = MainMenuLayout.Cream;
        var caption = UI.Label(safeObj, "captionText", "", 40, 0, 600, 960, 64);
        caption.color = Caption;
        texts.Add(title, titleKey).Add(caption, captionKey);
        var b = UI.Image(safeObj, "titleStoneB", Color.white, -40, 526, 60, 60, BoardViewLayout.BlackStonePicture);
        var w = UI.Image(safeObj, "titleStoneW", Color.white, 40, 526, 60, 60, BoardViewLayout.WhiteStonePicture);
        b.raycastTarget = w.raycastTarget = false;
    }

    /// <summary>The komi row: its arrows, and the greyed look with the value and a hint for the other kinds of game.</summary>
    internal static void KomiRow(GameObject safeObj, float y, MatchOptionScreen ctl, ParseText texts)
    {
        var bonus = Row(safeObj, "bonusRow", "TC36", y, texts);
        ctl.bonusText = Selector(bonus, "slot4_enable", ctl.OnSetBonus);
        ctl.slot4_enable = bonus.transform.Find("slot4_enable").gameObject;
        var off = Pill(bonus, "slot4_disable", PillOff);
        ctl.bonusTextDisabled = UI.Label(off.gameObject, "bonusText", "", 46, 0, 14, 420, 70);
        ctl.bonusTextDisabled.color = TextOff;
        var hint = UI.Label(off.gameObject, "hintText", "", 30, 0, -34, 520, 44);
        hint.color = TextOff;
        texts.Add(hint, "TC1587");
        ctl.slot4_disable = off.gameObject;
        off.gameObject.SetActive(false);
    }

    /// <summary>The gold start button at the foot of the screen, without its text.</summary>
    internal static Button StartButton(GameObject safeObj, Action onClick)
    {
        var start = UI.Button(safeObj, "startBtn", null, 0, -505, 880, 190, onClick);
        var img = start.GetComponent<Image>();
        img.color = MainMenuLayout.Gold;
        img.cornerRadius = 76;
        return start;
    }

    /// <summary>A row: the dark band with its caption on the left.</summary>
    internal static GameObject Row(GameObject parent, string name, string key, float y, ParseText texts)
    {
        var row = MainMenuLayout.RoundedPanel(parent, name, RowColor, 0, y, 980, 148, 36);
        var caption = UI.Label(row.gameObject, "caption", "", 46, -320, 0, 300, 90);
        caption.color = MainMenuLayout.Cream;
        caption.alignment = TextAnchor.MiddleLeft;
        caption.bestFit = true;
        caption.minFontSize = 28;
        texts.Add(caption, key);
        return row.gameObject;
    }

    static Image Pill(GameObject row, string name, Color color)
    {
        var pill = MainMenuLayout.RoundedPanel(row, name, color, 160, 0, 620, 120, 60);
        return pill;
    }

    /// <summary>The value between its two arrows; the arrows call <paramref name="onStep"/> with -1 and +1.</summary>
    internal static Label Selector(GameObject row, string name, Action<int> onStep)
    {
        var pill = Pill(row, name, PillColor);
        var value = UI.Label(pill.gameObject, "valueText", "", 48, 0, 0, 370, 90);
        value.color = MainMenuLayout.Ink;
        value.bestFit = true;
        value.minFontSize = 28;
        Arrow(pill.gameObject, "leftBtn", -250, -1, () => onStep(-1));
        Arrow(pill.gameObject, "rightBtn", 250, 1, () => onStep(1));
        return value;
    }

    static void Arrow(GameObject parent, string name, float x, int direction, Action onClick)
    {
        var b = UI.Button(parent, name, null, x, 0, 104, 104, onClick);
        var img = b.GetComponent<Image>();
        img.shape = ImageShape.Circle;
        img.color = MainMenuLayout.Gold;
        var chevron = new GameObject("arrow", b.gameObject);
        chevron.transform.Place(0.5f, 0.5f, direction * 4, 0, 60, 60);
        var line = chevron.AddComponent<Line>();
        float d = direction;
        line.SetPoints(new Vector2(-10 * d, -22), new Vector2(12 * d, 0), new Vector2(-10 * d, 22));
        line.thickness = 9;
        line.color = MainMenuLayout.Ink;
    }

    /// <summary>The heart of the top bar's counter, so every heart in the game reads the same.</summary>
    static void HeartIcon(GameObject parent, float x, float y)
    {
        var icon = UI.Image(parent, "heartIcon", Color.white, x, y, 76, 76, MainMenuLayout.HeartPicture);
        icon.preserveAspect = true;
        icon.raycastTarget = false;
    }
}
