using Platform;

namespace Game;

/// <summary>
/// Opens a web page in the browser; where none can be opened (no opener installed, a refused address), the page's
/// address is shown over everything with a Copy button, so the player can open it elsewhere.
/// </summary>
public static class WebLink
{
    public const string CanvasName = "WebAddressCanvas";
    public const int SortingOrder = 90;

    static int closedFrame = -1;
    static WebLink() => World.Resetting += () => closedFrame = -1;

    /// <summary>The back key is the card's this frame (it is open, or this press closed it): a view under it that
    /// closes on the back key by itself leaves it alone.</summary>
    public static bool TakesBackKey => World.Find(CanvasName) != null || closedFrame == Time.frameCount;

    /// <summary>True when a browser took the address; otherwise the address is shown.</summary>
    public static bool Open(string url)
    {
        if (string.IsNullOrEmpty(url)) return false;
        if (App.OpenUrl(url)) return true;
        ShowAddress(url);
        return false;
    }

    /// <summary>The address card; a second address replaces the first.</summary>
    public static void ShowAddress(string url)
    {
        var old = World.Find(CanvasName);
        if (old != null) GameObject.DestroyImmediate(old);
        var root = UI.Canvas(CanvasName, SortingOrder);
        root.AddComponent<CanvasScaler>();
        GameObject.DontDestroyOnLoad(root);
        var dim = UI.Image(root, "background", new Color(0, 0, 0, 0.6f));
        dim.transform.Stretch();
        var card = UI.Image(root, "card", new Color(0.16f, 0.17f, 0.2f, 1f), 0, 0, 940, 560);
        card.shape = ImageShape.RoundedRect;
        card.cornerRadius = 36;
        var texts = root.AddComponent<ParseText>();
        var why = UI.Label(card.gameObject, "messageText", "", 42, 0, 170, 860, 160);
        why.color = new Color(0.93f, 0.9f, 0.84f);
        texts.Add(why, "TC2710");
        var address = UI.Label(card.gameObject, "addressText", RichText.Escape(url), 40, 0, 30, 860, 110);
        address.color = new Color(0.96f, 0.78f, 0.36f);
        var copied = UI.Label(card.gameObject, "copiedText", "", 34, 0, -60, 860, 50);
        copied.color = new Color(0.6f, 0.85f, 0.6f);
        texts.Add(copied, "TC2712");
        copied.gameObject.SetActive(false);
        var copy = UI.Button(card.gameObject, "copyBtn", "", -200, -180, 360, 120, () =>
        {
            Clipboard.Text = url;
            copied.gameObject.SetActive(true);
        });
        texts.Add(copy.GetComponentInChildren<Label>(true), "TC2711");
        var close = UI.Button(card.gameObject, "closeBtn", "", 200, -180, 360, 120, () => GameObject.Destroy(root));
        texts.Add(close.GetComponentInChildren<Label>(true), "TC1206");
        look(copy, MainMenuLayout.SubButton);
        look(close, MainMenuLayout.Gold);
        root.AddComponent<BackCloses>();
        ParseText.ApplyFonts(root);
    }

    /// <summary>The menu's rounded button look instead of the bare default.</summary>
    static void look(Button b, Color color)
    {
        var img = b.GetComponent<Image>();
        img.color = color;
        img.cornerRadius = 36;
        var label = b.GetComponentInChildren<Label>(true);
        if (label != null) label.color = MainMenuLayout.Ink;
    }

    /// <summary>The back key closes the card like its Close button; while it is open the screens under it leave
    /// the key alone, and the press that closes it reaches none of them.</summary>
    sealed class BackCloses : Behaviour
    {
        readonly CoverBackKey back = new("web address card");

        protected override void OnEnable() => back.Shown();

        protected override void OnDisable() => back.Hidden();

        protected override void Update()
        {
            // the press that opened the card (a back action that opens a page) does not also close it
            if (back.Pressed)
            {
                closedFrame = Time.frameCount;
                GameObject.Destroy(gameObject);
            }
        }
    }
}
