using Platform;

namespace Game;

/// <summary>
/// The consent screen of the start-up scene: the terms of service and the privacy policy must both be ticked
/// before the enter button works. Accepting writes "TERM" = 1 and fades the screen out; the only other way on is
/// quitting from the back key's question.
/// </summary>
public class TermsController : Behaviour
{
    public const string TermKey = "TERM";
    public const string PolicyGameCode = "com.quorvan.vendrake_goo";

    public CanvasGroup cg;
    public GameObject termsCheck;
    public GameObject privacyCheck;
    public Button button;
    public GameObject cover;
    public ICrossPromotionView moregameController;
    public bool isTermAgreement;
    public bool isPrivacyAgreement;
    /// <summary>Called once the screen has faded out after accepting.</summary>
    public Action EndCallback;
    /// <summary>Names the platform in the privacy page's address.</summary>
    public string path = "desktop";

    private bool leaving;

    protected override void OnEnable()
    {
        leaving = false;
        if (cg != null) cg.alpha = 1;
        termsCheck?.SetActive(false);
        privacyCheck?.SetActive(false);
        isTermAgreement = false;
        isPrivacyAgreement = false;
        refresh();
    }

    private void refresh()
    {
        bool both = isTermAgreement && isPrivacyAgreement;
        if (button != null) button.interactable = both;
        cover?.SetActive(!both);
    }

    private static void click() => SoundManager.Instance?.PlaySE("common_button");

    public void OnTermsLine()
    {
        click();
        isTermAgreement = !isTermAgreement;
        termsCheck?.SetActive(isTermAgreement);
        refresh();
    }

    public void OnPrivacyLine()
    {
        click();
        isPrivacyAgreement = !isPrivacyAgreement;
        privacyCheck?.SetActive(isPrivacyAgreement);
        refresh();
    }

    /// <summary>The terms page of the policy site, in Korean.</summary>
    public static string TermsUrl() => BuildSettings.Current.terms_url + "?lang=ko";

    /// <summary>The privacy page of the policy site, naming the game and the platform.</summary>
    public string PrivacyUrl() =>
        BuildSettings.Current.policy_url + "?lang=ko&game=" + PolicyGameCode + "&os=" + Uri.EscapeDataString(path ?? "");

    public void OnTermsDetail()
    {
        click();
        WebLink.Open(TermsUrl());
    }

    public void OnPrivacyDetail()
    {
        click();
        WebLink.Open(PrivacyUrl());
    }

    public void OnEnter()
    {
        click();
        if (!isTermAgreement || !isPrivacyAgreement || leaving) return;
        leaving = true;
        Prefs.SetInt(TermKey, 1);
        Prefs.Save();
        if (cg == null)
        {
            finish();
            return;
        }
        cg.interactable = false;
        Tween.Alpha(cg, 0f, 1f).SetUnscaled().OnComplete(finish);
    }

    private void finish()
    {
        gameObject.SetActive(false);
        var cb = EndCallback;
        EndCallback = null;
        cb?.Invoke();
    }

    protected override void OnDisable()
    {
        if (cg != null) cg.interactable = true;
    }

    protected override void Update()
    {
        // Back never skips the screen: it asks whether to quit.
        if (!Input.GetBackDown() || Utils.ESCAPE_BLOCK || leaving) return;
        var popups = PopupManager.Instance;
        if (popups.BackKeyTaken) return;
        popups.ShowWithData(PopupType.endgameAsk, new[] { "TC120", "TC21", "TC22" }, quit => { if (quit) App.Quit(); },
            new object[] { moregameController });
    }

    /// <summary>Builds the (hidden) screen under the start-up scene's canvas.</summary>
    public static TermsController Build(GameObject parent)
    {
        var root = UI.Panel(parent, "termsController");
        var terms = root.AddComponent<TermsController>();
        terms.cg = root.AddComponent<CanvasGroup>();
        var bg = UI.Image(root, "background", new Color(0.96f, 0.95f, 0.92f));
        bg.transform.Stretch();
        var title = UI.Label(root, "titleText", "TC1212", 64, 0, 620, 960, 120);
        title.color = new Color(0.15f, 0.13f, 0.1f);
        var message = UI.Label(root, "messageText", "TC1213", 40, 0, 440, 900, 180);
        message.color = new Color(0.3f, 0.27f, 0.24f);
        message.wrap = true;
        var texts = root.AddComponent<ParseText>().Add(title, "TC1212").Add(message, "TC1213");

        GameObject line(string name, string code, float y, Action onLine, Action onDetail, out GameObject check)
        {
            var row = UI.Image(root, name, Color.white, -60, y, 840, 150);
            row.shape = ImageShape.RoundedRect;
            row.cornerRadius = 20;
            var btn = row.gameObject.AddComponent<Button>();
            btn.targetGraphic = row;
            btn.onClick.AddListener(onLine);
            var box = UI.Image(row.gameObject, "box", new Color(0.85f, 0.83f, 0.8f), -360, 0, 70, 70);
            box.raycastTarget = false;
            var mark = UI.Image(box.gameObject, "check", new Color(0.85f, 0.5f, 0.1f), 0, 0, 44, 44);
            mark.raycastTarget = false;
            check = mark.gameObject;
            var text = UI.Label(row.gameObject, "text", code, 34, 50, 0, 680, 130);
            text.color = new Color(0.15f, 0.13f, 0.1f);
            text.wrap = true;
            text.alignment = TextAnchor.MiddleLeft;
            texts.Add(text, code);
            var detail = UI.Button(root, name + "Detail", "TC1216", 450, y, 150, 110, onDetail);
            texts.Add(detail.GetComponentInChildren<Label>(true), "TC1216");
            return row.gameObject;
        }

        line("termsLine", "TC1214", 160, terms.OnTermsLine, terms.OnTermsDetail, out terms.termsCheck);
        line("privacyLine", "TC1215", -30, terms.OnPrivacyLine, terms.OnPrivacyDetail, out terms.privacyCheck);

        terms.button = UI.Button(root, "enterBtn", "TC1217", 0, -420, 700, 150, terms.OnEnter);
        terms.button.GetComponent<Image>().color = new Color(0.96f, 0.7f, 0.25f);
        texts.Add(terms.button.GetComponentInChildren<Label>(true), "TC1217");
        // The cover greys the enter button out and takes its taps until both are ticked.
        var cover = UI.Image(root, "cover", new Color(0.6f, 0.6f, 0.6f, 0.7f), 0, -420, 700, 150);
        cover.shape = ImageShape.RoundedRect;
        terms.cover = cover.gameObject;
        root.SetActive(false);
        return terms;
    }
}
