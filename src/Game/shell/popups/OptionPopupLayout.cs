/*
 * Builds the options dialog and the export folder popup as trees of interface objects, and wires
 * each button to its popup component. Register hands both builders to the layout registries and
 * has to run before either popup is opened. A builder adds the popup component first, since the
 * buttons bind to its methods, then stores the created objects in its fields. What depends on the
 * player's state (sound, language, login, consent) is left to OptionPopup.init. OneClickChoice is
 * the exception: it sits on its own button, and reads and writes the stored preference without
 * going through the dialog.
 */
using Platform;

namespace Game;

/// <summary>The layout "Popup/OptionPopup", built in code. Object names follow the dialog's fields.</summary>
public static class OptionPopupLayout
{
    /// <summary>The languages in list order, each in its own writing.</summary>
    public static readonly string[] LanguageNames = { "English", "한국어", "简体中文", "繁體中文", "日本語" };

    /// <summary>
    /// Used for the row labels and also for the strokes of the crosses and the chevron, so a change
    /// here recolours them together.
    /// </summary>
    static readonly Color RowLabel = PopupLayouts.TextColor;
    /// <summary>
    /// Background of the language entries that are not selected; the selected one shows the gold
    /// look instead.
    /// </summary>
    static readonly Color Light = new Color(0.9f, 0.86f, 0.78f);

    public static void Register()
    {
        // The dialog is found by its PopupType. The folder popup is opened with PopupType.none, so
        // it is registered by path, the same path OnClickExportFolder passes; without that entry
        // openInner would answer false and show nothing.
        PopupManager.Register(PopupType.option, Build);
        Layouts.Register(ExportFolderPopup.LayoutPath, BuildExportFolder);
    }

    /// <summary>The dialog's height: it stays between the top bar and the banner of a tall window (1920 units in
    /// both shapes), so every row gets a button's height and a little room, no more.</summary>
    public const float Height = 1580;
    /// <summary>From one row's centre to the next (the buttons are 130 tall).</summary>
    const float Pitch = 138;

    /// <summary>
    /// The returned tree is not ready to show as it stands: both sound buttons and the Google
    /// "linked" mark are active, and the language, account number and version texts are empty.
    /// OptionPopup.init settles all of these, so it has to run on each opening.
    /// </summary>
    public static GameObject Build()
    {
        const float width = 960, height = Height;
        var root = PopupLayouts.Panel("OptionPopup", width, height);
        // Added before any button, because handlers such as p.OnClose are bound to this instance
        // while the buttons are created.
        var p = root.AddComponent<OptionPopup>();
        // Each fixed text is entered here with its key as well as being resolved once at creation;
        // a label left out keeps the words it was built with when the language changes.
        var texts = root.AddComponent<ParseText>();

        // Positions count from the panel's centre, upwards positive, so the title sits at 790 - 95
        // = 695. The rows then step down from it: sound 550, language 412, account number 274,
        // help 136, Google -2, withdrawal -142, consent -282, one-click -422, export folder -560.
        // Another row would run into the folder text and the version at -720.
        float top = height / 2 - 95;
        var title = PopupLayouts.Text(root, "titleText", PopupText.Resolve("TC1310"), 64, 0, top, 700, 100);
        texts.Add(title, "TC1310");
        var close = UI.Button(root, "closeBtn", null, 400, top, 100, 100, p.OnClose);
        close.GetComponent<Image>().shape = ImageShape.Circle;
        close.GetComponent<Image>().color = PopupLayouts.CancelColor;
        // A cross needs two Line objects, because its strokes share no end point; the chevron
        // further down manages with one line through three points.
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
        float y = top - 145;
        rowLabel(root, "soundLabel", "TC1311", y, texts);
        // Both sound buttons occupy the same place and refreshSound shows one of them. Each passes
        // the state it displays, and OnClickSoundButton sets the opposite.
        var on = PopupLayouts.PopupButton(root, "soundOnBtn", PopupText.Resolve("TC1312"), 200, y, 420, true, () => p.OnClickSoundButton(true), out var onText);
        var off = PopupLayouts.PopupButton(root, "soundOffBtn", PopupText.Resolve("TC1313"), 200, y, 420, false, () => p.OnClickSoundButton(false), out var offText);
        texts.Add(onText, "TC1312").Add(offText, "TC1313");
        // The order matters: refreshSound takes index 0 as the "on" button and index 1 as the
        // "off" button.
        p.soundButtonObjects = new[] { on.gameObject, off.gameObject };

        // language row
        y -= Pitch;
        float languageY = y;
        // The row has its own container so that init can hide label and button together when the
        // dialog is not opened from the title. The rows below keep their places, so a gap remains.
        // Children are placed relative to the container, hence y = 0 for them.
        var langRow = new GameObject("languageInfoObject", root);
        langRow.transform.Place(0.5f, 0.5f, 0, languageY, width - 60, 130);
        rowLabel(langRow, "languageLabel", "TC1314", 0, texts);
        // The caption starts empty and gets no key: refreshLanguage copies the chosen entry's name
        // from the list into it.
        var langBtn = PopupLayouts.PopupButton(langRow, "languageBtn", "", 200, 0, 420, false, p.OnClickLanguageButton, out var langText);
        // The larger inset on the right leaves room for the chevron.
        langText.transform.Stretch(20, 0, 70, 0);
        p.languageInfoText = langText;
        var chevron = new GameObject("chevron", langBtn.gameObject);
        chevron.transform.Place(1f, 0.5f, -44, 0, 40, 40);
        var cl = chevron.AddComponent<Line>();
        cl.SetPoints(new Vector2(-14, 7), new Vector2(0, -8), new Vector2(14, 7));
        cl.thickness = 6;
        cl.color = RowLabel;
        p.languageInfoObject = langRow;

        // the account number (never the user id: for a guest that is the credential), under its label
        y -= Pitch;
        // Label and number share one row: the label covers y - 6 to y + 58 and the number y - 59
        // to y - 9, so they stay within the 130 units of the button beside them.
        var uidLabel = rowLabel(root, "uidLabel", "TC2500", y + 26, texts);
        uidLabel.transform.sizeDelta = new Vector2(380, 64);
        PopupLayouts.PopupButton(root, "copyBtn", PopupText.Resolve("TC1100"), 200, y, 420, false, p.OnClickCopyUID, out var copyText);
        p.accountUID = PopupLayouts.Text(root, "accountUID", "", 34, -250, y - 34, 380, 50);
        p.accountUID.alignment = TextAnchor.MiddleLeft;
        p.accountUID.wrap = false;
        p.accountUID.minFontSize = 18;
        texts.Add(copyText, "TC1100");

        // help
        y -= Pitch;
        rowLabel(root, "helpLabel", "TC1317", y, texts);
        PopupLayouts.PopupButton(root, "helpBtn", PopupText.Resolve("TC1316"), 200, y, 420, false, p.OnClickHelp, out var helpText);
        texts.Add(helpText, "TC1316");

        // accounts
        y -= Pitch;
        rowLabel(root, "googleLabel", "TC1318", y, texts);
        var google = PopupLayouts.PopupButton(root, "googleLoginObject", PopupText.Resolve("TC1320"), 200, y, 420, true, p.OnClickLinkGoogle, out var googleText);
        texts.Add(googleText, "TC1320");
        p.googleLoginObject = google.gameObject;
        // The mark is a child stretched over the button and hides its "link" caption once the
        // account is linked. init shows it for a Google login and makes the button clickable for a
        // guest only.
        var linked = UI.Image(google.gameObject, "googleLoginTextObject", new Color(0.3f, 0.55f, 0.3f));
        linked.transform.Stretch();
        linked.shape = ImageShape.RoundedRect;
        linked.cornerRadius = 34;
        var linkedText = UI.Label(linked.gameObject, "Text", PopupText.Resolve("TC1319"), 48);
        linkedText.transform.Stretch(16, 0, 16, 0);
        linkedText.color = Color.white;
        texts.Add(linkedText, "TC1319");
        p.googleLoginTextObject = linked.gameObject;
        // Shares the Google button's position, so it has to stay hidden; init switches it off
        // again on each opening.
        var apple = PopupLayouts.PopupButton(root, "appleLoginObject", "Apple", 200, y, 420, true, p.OnClickLinkApple, out _);
        p.appleLoginObject = apple.gameObject;
        var appleMark = UI.Image(apple.gameObject, "appleLoginTextObject", new Color(0.3f, 0.55f, 0.3f));
        appleMark.transform.Stretch();
        p.appleLoginTextObject = appleMark.gameObject;
        apple.gameObject.SetActive(false);

        y -= Pitch + 2;
        var withdraw = PopupLayouts.PopupButton(root, "withdrawBtn", PopupText.Resolve("TC1321"), 0, y, 840, false, p.OnClickWithdraw, out var withdrawText);
        withdrawText.color = new Color(0.62f, 0.16f, 0.1f);
        texts.Add(withdrawText, "TC1321");
        p.withdrawObject = withdraw.gameObject;
        // init dims the button through this group, to 0.45 for a guest; without the component it
        // skips the dimming.
        withdraw.gameObject.AddComponent<CanvasGroup>();

        y -= Pitch + 2;
        var cmp = PopupLayouts.PopupButton(root, "cmpBtn", PopupText.Resolve("TC1322"), 0, y, 840, false, p.OnClickUMPButton, out var cmpText);
        texts.Add(cmpText, "TC1322");
        p.cmpButtonObject = cmp.gameObject;

        // placing a stone with one click instead of two (off by default: a mis-click costs in a paid game)
        y -= Pitch + 2;
        rowLabel(root, "oneClickLabel", "TC2705", y, texts);
        // Created without a handler because the component that handles the click can only be
        // attached once the button exists; Toggle is added as listener below. The caption is empty
        // until OneClickChoice fills it.
        var oneClick = PopupLayouts.PopupButton(root, "oneClickBtn", "", 200, y, 420, false, null, out var oneClickText);
        var look = oneClick.gameObject.AddComponent<OneClickChoice>();
        look.text = oneClickText;
        oneClick.onClick.AddListener(look.Toggle);

        // where exported saved games go, the folder in short under the row
        y -= Pitch;
        rowLabel(root, "exportFolderLabel", "TC3120", y, texts);
        var change = PopupLayouts.PopupButton(root, "exportFolderBtn", PopupText.Resolve("TC3121"), 200, y, 420, false, p.OnClickExportFolder, out var changeText);
        change.gameObject.AddComponent<CanvasGroup>();
        // Fits a narrow strip: it covers -628 to -680, between the button's lower edge at -625 and
        // the version text's upper edge at -695.
        var folderText = PopupLayouts.Text(root, "exportFolderText", "", 38, 0, y - 94, 860, 52);
        folderText.wrap = false;
        folderText.minFontSize = 20;
        folderText.color = new Color(0.3f, 0.22f, 0.15f);
        var row = root.AddComponent<ExportFolderRow>();
        row.folderText = folderText;
        row.changeButton = change;
        // the row, not the dialog's texts, labels the button: it reads "set at launch" when it cannot change
        row.changeText = changeText;
        p.exportFolderRow = row;

        p.currentVersionText = PopupLayouts.Text(root, "currentVersionText", "", 32, 0, -height / 2 + 70, 600, 50);
        p.currentVersionText.color = new Color(0.45f, 0.4f, 0.35f);

        // the language list, over the rows below its button
        var drop = UI.Image(root, "languageDropdownObject", PopupLayouts.BorderColor, 200, languageY - 65 - 5 * 112 / 2f - 10, 440, 5 * 112 + 20);
        drop.shape = ImageShape.RoundedRect;
        drop.cornerRadius = 24;
        p.languageDropdownObject = drop.gameObject;
        p.languageDropdownOnObjects = new GameObject[5];
        p.languageDropdownOffObjects = new GameObject[5];
        p.languageDropdownTexts = new Label[5];
        // The count of five is repeated in the arrays, the list's height and LanguageNames, and
        // must agree with the eng to jpn range that OnClickLanguage accepts.
        for (int i = 0; i < 5; i++)
        {
            // A copy for each pass, because the click handler captures the variable: using i
            // itself, every entry would see its final value 5. The + 1 matches refreshLanguage,
            // which subtracts 1 to get back to the index.
            int value = i + 1;
            // Gives centres 224, 112, 0, -112 and -224; entries are 100 tall, which leaves 12
            // between them.
            float entryY = 5 * 112 / 2f - 56 - i * 112;
            var entry = UI.Button(drop.gameObject, "language" + value, null, 0, entryY, 416, 100, () => p.OnClickLanguage(value));
            // Transparent but still there to take the click; the two looks above it ignore the
            // pointer, and refreshLanguage shows one of them.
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
            // No key is entered for these names, so they stay in their own writing whatever
            // language is chosen.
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
        // OnClickCopyUID shows this for MessageSeconds; a second click during that time restarts
        // the wait.
        p.messagePopup = message.gameObject;
        message.gameObject.SetActive(false);

        // the embedded popups open here, over a dim cover of the whole screen
        var inner = UI.Image(root, "innerLayer", new Color(0, 0, 0, 0.5f));
        // Negative insets push the cover 1200 units past the panel on each side, making it 3360 by
        // 3980.
        inner.transform.Stretch(-1200, -1200, -1200, -1200);
        p.innerLayer = inner.gameObject;
        // Stays off until openInner needs it; left active, it would dim the dialog.
        inner.gameObject.SetActive(false);
        return root;
    }

    /// <summary>The export folder popup "Popup/ExportFolderPopup", opened inside the dialog.</summary>
    public static GameObject BuildExportFolder()
    {
        const float height = 860;
        var root = PopupLayouts.Panel("ExportFolderPopup", 920, height);
        var p = root.AddComponent<ExportFolderPopup>();
        var texts = root.AddComponent<ParseText>();
        // The upper parts are measured down from this edge (430) and the buttons up from -430, so
        // a change of height opens or closes the space between the field and the confirm button.
        float top = height / 2;
        p.titleText = PopupLayouts.Text(root, "titleText", PopupText.Resolve("TC3120"), 60, 0, top - 75, 800, 100);
        texts.Add(p.titleText, "TC3120");
        // the hint, replaced by the reason of a refusal
        p.messageText = PopupLayouts.Text(root, "messageText", "", 38, 0, top - 190, 820, 130);

        // a tall field: a long path wraps instead of running out of sight
        p.inputField = UI.InputField(root, "inputField", "", 0, top - 372, 820, 220);
        var field = p.inputField.GetComponent<Image>();
        field.shape = ImageShape.RoundedRect;
        field.cornerRadius = 20;
        var typed = p.inputField.textComponent;
        // The right inset of 112 keeps a typed path clear of the clear button, which takes 24 + 72
        // = 96.
        typed.transform.Stretch(24, 12, 112, 12);
        typed.fontSize = 40;
        typed.bestFit = true;
        typed.minFontSize = 22;
        typed.color = PopupLayouts.TextColor;
        // The cast relies on UI.InputField creating a Label as placeholder. It gets the same
        // insets as the typed text, so both start at the same spot.
        var hint = (Label)p.inputField.placeholder;
        hint.transform.Stretch(24, 12, 112, 12);
        texts.Add(hint, "TC3130");
        p.clearBtn = UI.Button(p.inputField.gameObject, "clearBtn", null, 0, 0, 72, 72, p.OnClear);
        // placed by its right edge: 24 units in from the field's
        p.clearBtn.transform.Place(1f, 0.5f, -24, 0, 72, 72);
        var clear = p.clearBtn.GetComponent<Image>();
        clear.shape = ImageShape.Circle;
        clear.color = PopupLayouts.CancelColor;
        foreach (var (name, a, b) in new[] { ("cross", new Vector2(-14, -14), new Vector2(14, 14)), ("cross2", new Vector2(-14, 14), new Vector2(14, -14)) })
        {
            var stroke = new GameObject(name, p.clearBtn.gameObject);
            stroke.transform.Place(0.5f, 0.5f, 0, 0, 40, 40);
            var line = stroke.AddComponent<Line>();
            line.SetPoints(a, b);
            line.thickness = 6;
            line.color = RowLabel;
        }

        p.confirmBtn = PopupLayouts.PopupButton(root, "confirmBtn", PopupText.Resolve("TC3122"), 0, -top + 290, 820, true, p.OnConfirm, out var useText);
        // Two buttons of 400 centred at -210 and 210 leave 20 between them and line up with the
        // 820 wide confirm button.
        p.defaultBtn = PopupLayouts.PopupButton(root, "defaultBtn", PopupText.Resolve("TC3123"), -210, -top + 142, 400, false, p.OnDefault, out var defaultText);
        p.cancelBtn = PopupLayouts.PopupButton(root, "cancelBtn", PopupText.Resolve("TC3131"), 210, -top + 142, 400, false, p.OnCancel, out var cancelText);
        texts.Add(useText, "TC3122").Add(defaultText, "TC3123").Add(cancelText, "TC3131");
        return root;
    }

    /// <summary>
    /// Places the label at -440 to -60, left of the row buttons that start at -10. y is relative to
    /// the parent. The label is returned so that a caller can adjust it, as the account row does.
    /// </summary>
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
    /// <summary>
    /// Set by OptionPopupLayout.Build after the component is added; refresh does nothing while it
    /// is null.
    /// </summary>
    public Label text;

    /// <summary>
    /// The key changes with the setting, so this label is not entered in the dialog's ParseText and
    /// has to be rewritten here.
    /// </summary>
    protected override void Relabel() => refresh();
    protected override void Start() => refresh();

    /// <summary>
    /// The preference is flipped before refresh, which reads it back: from off to on the label goes
    /// from TC1313 to TC1312.
    /// </summary>
    public void Toggle()
    {
        SoundManager.Instance?.PlaySE("common_button");
        BoardPrefs.OneClick = !BoardPrefs.OneClick;
        refresh();
    }

    void refresh()
    {
        // Uses the same two keys as the sound buttons, so rewording those texts changes this row
        // too.
        if (text != null) text.text = GuideManager.Instance.GetScript(BoardPrefs.OneClick ? "TC1312" : "TC1313");
    }
}
