using Platform;

namespace Game;

/// <summary>
/// Our stand-in for the maker's cross-promotion component: initialised with the game's code, it reports its view
/// ready a moment later on every start but the first ("ENTER_GAME_COUNT" above 1), and never on the first.
/// </summary>
public static class CrossPromotion
{
    /// <summary>Real seconds from initialisation to a ready view.</summary>
    public static float ReadySeconds = 1f;

    public static string GameCode { get; private set; }
    public static bool IsInitialized => GameCode != null;
    private static float readyAt;

    static CrossPromotion()
    {
        World.Resetting += () => { GameCode = null; readyAt = 0; };
    }

    public static void Initialize(string gameCode)
    {
        if (IsInitialized) return;
        GameCode = gameCode ?? "";
        readyAt = Time.realtimeSinceStartup + ReadySeconds;
    }

    /// <summary>True when the view can be opened.</summary>
    public static bool IsViewReady =>
        IsInitialized && Prefs.GetInt(LogoScene.EnterGameCountKey, 0) > 1 && Time.realtimeSinceStartup >= readyAt;

    /// <summary>The local day the view was last shown ("yyyy-MM-dd"): the start-up shows it at most once a day.</summary>
    public const string LastShownDayKey = "MOREGAME_LAST_DAY";

    static string today => Clock.Now.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Not yet shown today (by the loop's clock, local time).</summary>
    public static bool DueToday => Prefs.GetString(LastShownDayKey, "") != today;

    public static void MarkShownToday()
    {
        Prefs.SetString(LastShownDayKey, today);
        Prefs.Save();
    }

    /// <summary>The maker's other games the view lists, each with the page the game server serves about it.</summary>
    public static readonly (string name, string page)[] Games =
    {
        ("Kestro Chess", "game-chess"),
        ("Kestro Janggi", "game-janggi"),
        ("Kestro Gomoku", "game-gomoku"),
    };

    /// <summary>The address of a game's page: next to the help page of the build's settings; null when the settings
    /// hold no usable address (the entry is then not shown).</summary>
    public static string PageUrl(string page)
    {
        var help = BuildSettings.Current?.help_url;
        if (string.IsNullOrEmpty(help) || !Uri.TryCreate(help, UriKind.Absolute, out var baseUri)
            || (baseUri.Scheme != Uri.UriSchemeHttp && baseUri.Scheme != Uri.UriSchemeHttps)) return null;
        return new Uri(baseUri, page).AbsoluteUri;
    }
}

/// <summary>
/// The cross-promotion view: a panel about the maker's other games with a close button. It calls back exactly
/// once per opening, when closed (or when taken away with its scene); the banner hides while it is open.
/// </summary>
public class MoreGameController : Behaviour, ICrossPromotionView
{
    public GameObject panel;
    public Button closeBtn;
    private Action onClosed;
    private bool bannerWasShown;
    private EscapeBlock escapeBlock;

    public bool IsReady => CrossPromotion.IsViewReady;
    public bool IsOpen => panel != null && panel.activeSelf;

    public void Open(Action closed)
    {
        if (IsOpen)
        {
            // One opening at a time; the earlier caller still gets its single call.
            var earlier = onClosed;
            onClosed = () => { earlier?.Invoke(); closed?.Invoke(); };
            return;
        }
        onClosed = closed;
        CrossPromotion.MarkShownToday();
        bannerWasShown = AdService.Exists && AdService.Instance.IsBannerShown;
        if (bannerWasShown) AdService.Instance.ShowBanner(false);
        escapeBlock?.Release();
        escapeBlock = Utils.BlockEscape("cross-promotion view");
        panel.SetActive(true);
    }

    public void OnClose()
    {
        if (!IsOpen) return;
        SoundManager.Instance?.PlaySE("common_button");
        panel.SetActive(false);
        // Lifted on the next frame: the back press that closed the view must not reach the screen under it.
        escapeBlock?.ReleaseAfterThisFrame();
        escapeBlock = null;
        finish();
    }

    protected override void OnDestroy()
    {
        if (onClosed == null) return;
        escapeBlock?.Release();
        escapeBlock = null;
        finish();
    }

    private void finish()
    {
        if (bannerWasShown && AdService.Exists) AdService.Instance.ShowBanner(true);
        bannerWasShown = false;
        var cb = onClosed;
        onClosed = null;
        cb?.Invoke();
    }

    protected override void Update()
    {
        // The back key closes the view like its button, unless it closes the address card an entry opened over it.
        if (IsOpen && Input.GetBackDown() && !WebLink.TakesBackKey) OnClose();
    }

    /// <summary>Builds a closed view under <paramref name="parent"/> (a full-screen canvas).</summary>
    public static MoreGameController Build(GameObject parent)
    {
        var holder = UI.Panel(parent, "moregameController");
        var view = holder.AddComponent<MoreGameController>();
        // opaque: the logo under it must not show through the title
        var panel = UI.Image(holder, "moregamePanel", new Color(0.05f, 0.06f, 0.08f, 1f));
        panel.transform.Stretch();
        var title = UI.Label(panel.gameObject, "titleText", "TC1218", 80, 0, 560, 960, 140);
        title.color = new Color(0.96f, 0.86f, 0.62f);
        var body = UI.Label(panel.gameObject, "messageText", "TC1219", 44, 0, 360, 900, 240);
        body.color = new Color(0.9f, 0.9f, 0.86f);
        body.wrap = true;
        // each entry opens its page; one without a page address is left out
        int shown = 0;
        for (int i = 0; i < CrossPromotion.Games.Length; i++)
        {
            var (gameName, page) = CrossPromotion.Games[i];
            string url = CrossPromotion.PageUrl(page);
            if (url == null) continue;
            var card = UI.Button(panel.gameObject, "game" + (i + 1), null, 0, 100 - shown * 220, 860, 180, () => WebLink.Open(url));
            var img = card.GetComponent<Image>();
            img.color = new Color(0.16f, 0.18f, 0.22f);
            img.cornerRadius = 28;
            var name = UI.Label(card.gameObject, "nameText", gameName, 52, -30, 0, 740, 120);
            name.color = Color.white;
            var arrow = UI.Label(card.gameObject, "openText", ">", 56, 370, 0, 80, 120);
            arrow.color = new Color(0.96f, 0.86f, 0.62f);
            shown++;
        }
        view.closeBtn = UI.Button(panel.gameObject, "closeBtn", "TC1206", 0, -660, 480, 140, view.OnClose);
        // the menu's gold button look rather than the bare default
        var closeImg = view.closeBtn.GetComponent<Image>();
        closeImg.color = MainMenuLayout.Gold;
        closeImg.cornerRadius = 40;
        var closeLabel = view.closeBtn.GetComponentInChildren<Label>(true);
        if (closeLabel != null)
        {
            closeLabel.color = MainMenuLayout.Ink;
            closeLabel.fontSize = 52;
        }
        holder.AddComponent<ParseText>().Add(title, "TC1218").Add(body, "TC1219")
            .Add(view.closeBtn.GetComponentInChildren<Label>(true), "TC1206");
        view.panel = panel.gameObject;
        view.panel.SetActive(false);
        return view;
    }
}
