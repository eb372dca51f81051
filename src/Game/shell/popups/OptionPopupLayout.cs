using Platform;

namespace Game;

/// <summary>The layout "Popup/OptionPopup", built in code. Object names follow the dialog's fields.</summary>
public static class OptionPopupLayout
{
    /// <summary>The languages in list order, each in its own writing.</summary>
    public static readonly string[] LanguageNames = { "English", "한국어", "简体中文", "繁體中文", "日本語" };

    static readonly Color RowLabel = PopupLayouts.TextColor;
    static readonly Color Light = new Color(0.9f, 0.86f, 0.78f);

    public static void Register() => PopupManager.Register(PopupType.option, Build);

    public static GameObject Build()
    {
        const float width = 960, height = 1500;
        var root = PopupLayouts.Panel("OptionPopup", width, height);
        var p = root.AddComponent<OptionPopup>();
        var texts = root.AddComponent<ParseText>();

        var title = PopupLayouts.Text(root, "titleText", PopupText.Resolve("TC1310"), 64, 0, 650, 700, 100);
        texts.Add(title, "TC1310");
        var close = UI.Button(root, "closeBtn", null, 400, 650, 100, 100, p.OnClose);
        close.GetComponent<Image>().shape = ImageShape.Circle;
        close.GetComponent<Image>().color = PopupLayouts.CancelColor;
        var cross = new GameObject("cross", close.gameObject);
        cross.transform.Place(0.5f, 0.5f, 0, 0, 50, 50);
        var l1 = cross.AddComponent<Line>();
        l1.SetPoints(new Vector2(-18, -18), new Vector2(18, 18));
        l1.thickness = 7;
        l1.color = RowLabel;
        var cross2 = new GameObject("cross2", close.gameObject);
        cross2.transform.Place(0.5f, 0.5f, 0, 0, 50, 50);
        var l2 = cross2.AddComponent<Line>();
        l2.SetPoints(new Vector2(-18, 18), new Vector2(18, -18));
        l2.thickness = 7;
        l2.color = RowLabel;

        // sound
        rowLabel(root, "soundLabel", "TC1311", 500, texts);
        var on = PopupLayouts.PopupButton(root, "soundOnBtn", PopupText.Resolve("TC1312"), 200, 500, 420, true, () => p.OnClickSoundButton(true), out var onText);
        var off = PopupLayouts.PopupButton(root, "soundOffBtn", PopupText.Resolve("TC1313"), 200, 500, 420, false, () => p.OnClickSoundButton(false), out var offText);
        texts.Add(onText, "TC1312").Add(offText, "TC1313");
        p.soundButtonObjects = new[] { on.gameObject, off.gameObject };

        // language row
        var langRow = new GameObject("languageInfoObject", root);
        langRow.transform.Place(0.5f, 0.5f, 0, 360, width - 60, 130);
        rowLabel(langRow, "languageLabel", "TC1314", 0, texts);
        var langBtn = PopupLayouts.PopupButton(langRow, "languageBtn", "", 200, 0, 420, false, p.OnClickLanguageButton, out var langText);
        langText.transform.Stretch(20, 0, 70, 0);
        p.languageInfoText = langText;
        var chevron = new GameObject("chevron", langBtn.gameObject);
        chevron.transform.Place(1f, 0.5f, -44, 0, 40, 40);
        var cl = chevron.AddComponent<Line>();
        cl.SetPoints(new Vector2(-14, 7), new Vector2(0, -8), new Vector2(14, 7));
        cl.thickness = 6;
        cl.color = RowLabel;
        p.languageInfoObject = langRow;

        // the account number (never the user id: for a guest that is the credential)
        rowLabel(root, "uidLabel", "TC2500", 230, texts);
        PopupLayouts.PopupButton(root, "copyBtn", PopupText.Resolve("TC1100"), 200, 230, 420, false, p.OnClickCopyUID, out var copyText);
        p.accountUID = PopupLayouts.Text(root, "accountUID", "", 34, 0, 135, 860, 60);
        p.accountUID.wrap = false;
        p.accountUID.minFontSize = 18;
        texts.Add(copyText, "TC1100");

        // help
        rowLabel(root, "helpLabel", "TC1317", 30, texts);
        PopupLayouts.PopupButton(root, "helpBtn", PopupText.Resolve("TC1316"), 200, 30, 420, false, p.OnClickHelp, out var helpText);
        texts.Add(helpText, "TC1316");

        // accounts
        rowLabel(root, "googleLabel", "TC1318", -110, texts);
        var google = PopupLayouts.PopupButton(root, "googleLoginObject", PopupText.Resolve("TC1320"), 200, -110, 420, true, p.OnClickLinkGoogle, out var googleText);
        texts.Add(googleText, "TC1320");
        p.googleLoginObject = google.gameObject;
        var linked = UI.Image(google.gameObject, "googleLoginTextObject", new Color(0.3f, 0.55f, 0.3f));
        linked.transform.Stretch();
        linked.shape = ImageShape.RoundedRect;
        linked.cornerRadius = 34;
        var linkedText = UI.Label(linked.gameObject, "Text", PopupText.Resolve("TC1319"), 48);
        linkedText.transform.Stretch(16, 0, 16, 0);
        linkedText.color = Color.white;
        texts.Add(linkedText, "TC1319");
        p.googleLoginTextObject = linked.gameObject;
        var apple = PopupLayouts.PopupButton(root, "appleLoginObject", "Apple", 200, -110, 420, true, p.OnClickLinkApple, out _);
        p.appleLoginObject = apple.gameObject;
        var appleMark = UI.Image(apple.gameObject, "appleLoginTextObject", new Color(0.3f, 0.55f, 0.3f));
        appleMark.transform.Stretch();
        p.appleLoginTextObject = appleMark.gameObject;
        apple.gameObject.SetActive(false);

        var withdraw = PopupLayouts.PopupButton(root, "withdrawBtn", PopupText.Resolve("TC1321"), 0, -260, 840, false, p.OnClickWithdraw, out var withdrawText);
        withdrawText.color = new Color(0.62f, 0.16f, 0.1f);
        texts.Add(withdrawText, "TC1321");
        p.withdrawObject = withdraw.gameObject;
        withdraw.gameObject.AddComponent<CanvasGroup>();

        var cmp = PopupLayouts.PopupButton(root, "cmpBtn", PopupText.Resolve("TC1322"), 0, -410, 840, false, p.OnClickUMPButton, out var cmpText);
        texts.Add(cmpText, "TC1322");
        p.cmpButtonObject = cmp.gameObject;

        // placing a stone with one click instead of two (off by default: a mis-click costs in a paid game)
        rowLabel(root, "oneClickLabel", "TC2705", -550, texts);
        var oneClick = PopupLayouts.PopupButton(root, "oneClickBtn", "", 200, -550, 420, false, null, out var oneClickText);
        var look = oneClick.gameObject.AddComponent<OneClickChoice>();
        look.text = oneClickText;
        oneClick.onClick.AddListener(look.Toggle);

        p.currentVersionText = PopupLayouts.Text(root, "currentVersionText", "", 36, 0, -670, 600, 60);
        p.currentVersionText.color = new Color(0.45f, 0.4f, 0.35f);

        // the language list, over the rows below its button
        var drop = UI.Image(root, "languageDropdownObject", PopupLayouts.BorderColor, 200, 360 - 65 - 5 * 112 / 2f - 10, 440, 5 * 112 + 20);
        drop.shape = ImageShape.RoundedRect;
        drop.cornerRadius = 24;
        p.languageDropdownObject = drop.gameObject;
        p.languageDropdownOnObjects = new GameObject[5];
        p.languageDropdownOffObjects = new GameObject[5];
        p.languageDropdownTexts = new Label[5];
        for (int i = 0; i < 5; i++)
        {
            int value = i + 1;
            float y = 5 * 112 / 2f - 56 - i * 112;
            var entry = UI.Button(drop.gameObject, "language" + value, null, 0, y, 416, 100, () => p.OnClickLanguage(value));
            entry.GetComponent<Image>().color = Color.clear;
            var offLook = UI.Image(entry.gameObject, "off", Light);
            offLook.transform.Stretch();
            offLook.shape = ImageShape.RoundedRect;
            offLook.cornerRadius = 20;
            offLook.raycastTarget = false;
            var onLook = UI.Image(entry.gameObject, "on", MainMenuLayout.Gold);
            onLook.transform.Stretch();
            onLook.shape = ImageShape.RoundedRect;
            onLook.cornerRadius = 20;
            onLook.raycastTarget = false;
            var name = UI.Label(entry.gameObject, "Text", LanguageNames[i], 44);
            name.transform.Stretch(12, 0, 12, 0);
            name.color = RowLabel;
            p.languageDropdownOnObjects[i] = onLook.gameObject;
            p.languageDropdownOffObjects[i] = offLook.gameObject;
            p.languageDropdownTexts[i] = name;
        }
        drop.gameObject.SetActive(false);

        // "copied"
        var message = MainMenuLayout.RoundedPanel(root, "messagePopup", new Color(0.1f, 0.08f, 0.06f, 0.88f), 0, 300, 700, 100, 50);
        var messageText = UI.Label(message.gameObject, "Text", PopupText.Resolve("TC1101"), 40);
        messageText.transform.Stretch(20, 0, 20, 0);
        messageText.color = Color.white;
        texts.Add(messageText, "TC1101");
        p.messagePopup = message.gameObject;
        message.gameObject.SetActive(false);

        // the embedded popups open here, over a dim cover of the whole screen
        var inner = UI.Image(root, "innerLayer", new Color(0, 0, 0, 0.5f));
        inner.transform.Stretch(-1200, -1200, -1200, -1200);
        p.innerLayer = inner.gameObject;
        inner.gameObject.SetActive(false);
        return root;
    }

    private static Label rowLabel(GameObject parent, string name, string key, float y, ParseText texts)
    {
        var l = PopupLayouts.Text(parent, name, PopupText.Resolve(key), 46, -250, y, 380, 100);
        l.alignment = TextAnchor.MiddleLeft;
        texts.Add(l, key);
        return l;
    }
}

/// <summary>The options' one-click row: says On or Off in the player's language and flips <see cref="BoardPrefs.OneClick"/>.</summary>
public class OneClickChoice : LanguageFollower
{
    public Label text;

    protected override void Relabel() => refresh();
    protected override void Start() => refresh();

    public void Toggle()
    {
        SoundManager.Instance?.PlaySE("common_button");
        BoardPrefs.OneClick = !BoardPrefs.OneClick;
        refresh();
    }

    void refresh()
    {
        if (text != null) text.text = GuideManager.Instance.GetScript(BoardPrefs.OneClick ? "TC1312" : "TC1313");
    }
}
