/*
 * Builds the object trees of the popup layer and of the shell's popups, with no scene or asset
 * behind them. RegisterAll only hands builder functions to Layouts and PopupManager; a tree comes
 * into being when its builder is called. A popup builder makes a card with Panel, adds the popup's
 * component, then fills that component's fields and button callbacks through Text and PopupButton.
 * Positions are measured from the card's centre, with y growing upwards. Captions are resolved
 * while a builder runs; only the layer itself gets a ParseText to follow later language changes.
 */
using Platform;

namespace Game;

/// <summary>
/// The popup layer's own layout ("Popup/PopupCanvas") and the layouts of the shell's popups, built in code.
/// Object names are the popup classes' field names, so a button reads as
/// "PopupCanvas/layer/popups/AskPopup/confirmBtn".
/// </summary>
public static class PopupLayouts
{
    /// <summary>
    /// Kept below AdService.SortingOrder (950), which ranks a full-screen advertisement above an
    /// open popup.
    /// </summary>
    public const int SortingOrder = 100;

    public static readonly Color PanelColor = new Color(0.97f, 0.94f, 0.87f);
    public static readonly Color BorderColor = new Color(0.42f, 0.27f, 0.13f);
    public static readonly Color TextColor = new Color(0.22f, 0.15f, 0.09f);
    public static readonly Color ConfirmColor = new Color(0.56f, 0.36f, 0.17f);
    public static readonly Color CancelColor = new Color(0.82f, 0.78f, 0.71f);

    /// <summary>Registers the layer and every popup layout of the shell (safe to call again).</summary>
    public static void RegisterAll()
    {
        // The layer is registered by path with Layouts, the popups by type with PopupManager. Both
        // receive a function, so no object is created here.
        Layouts.Register(PopupManager.LayoutPath, BuildCanvas);
        // Types that share a builder need a lambda to pass their own root name. The names must
        // differ, because they are how the two trees are told apart in an object path.
        PopupManager.Register(PopupType.winner, () => BuildWin("WinPopup"));
        PopupManager.Register(PopupType.winner2, () => BuildWin("WinPopup2"));
        PopupManager.Register(PopupType.text, () => BuildString("StringPopup"));
        PopupManager.Register(PopupType.vitalResult, () => BuildString("VitalResultPopup"));
        PopupManager.Register(PopupType.attend, BuildAttend);
        // The second argument picks the message layout: 3 gives three separate one-line labels,
        // any other value a single tall label.
        PopupManager.Register(PopupType.resultAsk, () => BuildAsk("AskPopup", 1));
        PopupManager.Register(PopupType.GoldUseAsk, () => BuildAsk("GoldUseAskPopup", 3));
        PopupManager.Register(PopupType.adRewardPopup, () => BuildAsk("ADRewardPopup", 1));
        PopupManager.Register(PopupType.endgameAsk, BuildEndGameAsk);
        PopupManager.Register(PopupType.tip, BuildTip);
        PopupManager.Register(PopupType.banUser, BuildBanUser);
        PopupManager.Register(PopupType.withdrawAsk, BuildWithdrawAsk);
        PopupManager.Register(PopupType.withdrawReturn, BuildWithdrawCancel);
    }

    // ---- the layer ----

    private static GameObject BuildCanvas()
    {
        var root = UI.Canvas("PopupCanvas", SortingOrder);
        var layer = UI.Panel(root, "layer");
        // Created before "popups" so that it lies behind the cards; the alert and the shop banner
        // come after both and so lie in front.
        var bg = UI.Image(layer, "background", new Color(0, 0, 0, 0.62f));
        bg.transform.Stretch();
        var popups = UI.Panel(layer, "popups");

        var alert = MainMenuLayout.RoundedPanel(layer, "simpleAlert", new Color(0.1f, 0.08f, 0.06f, 0.88f), 0, -560, 860, 150, 40);
        // over the side column of a wide board screen, where the play happens, not across the board's edge: in the
        // column's middle, clear of the play buttons and the end panel's result
        ShapeLayout.DockUnderPanel(alert.gameObject, 20);
        // Starts empty; the label is handed to PopupManager below as simpleAlertText.
        var alertText = UI.Label(alert.gameObject, "simpleAlertText", "", 46);
        alertText.transform.Stretch(30, 10, 30, 10);
        alertText.color = Color.white;

        var banner = MainMenuLayout.RoundedPanel(layer, "shopAlert", new Color(0.96f, 0.74f, 0.18f, 0.96f), 0, 640, 960, 140, 30);
        var bannerText = UI.Label(banner.gameObject, "Text", PopupText.Resolve("TC1122"), 50);
        bannerText.transform.Stretch(20, 0, 20, 0);
        bannerText.color = TextColor;
        // Hidden by its own switch, apart from the layer's. As a child of the layer it can be seen
        // only while both are active.
        banner.gameObject.SetActive(false);
        // The banner's text and every label of the layer follow a language change (texts and fonts).
        root.AddComponent<ParseText>().Add(bannerText, "TC1122");

        // Placed on the root and not on the banner, so the component stays active while the banner
        // and the layer are switched off.
        var shop = root.AddComponent<ShopAlert>();
        shop.banner = banner.gameObject;

        // Sits on the dim image itself, the object that receives taps landing outside a card.
        var tap = bg.gameObject.AddComponent<PopupBackground>();
        var pm = root.AddComponent<PopupManager>();
        // a second layer removes itself at once
        if (!pm) return root;
        // Only the manager that stays gets wired. These fields are filled after AddComponent has
        // returned, so PopupManager cannot use them while it is being added.
        pm.layer = layer;
        // Enter answers the open question with its confirm button, as a tap would
        root.AddComponent<PopupKeys>();
        pm.background = bg.gameObject;
        pm.popupRoot = popups;
        pm.simpleAlert = alert.gameObject;
        pm.simpleAlertText = alertText;
        pm.shopAlertAnimator = shop;
        // ShopAlert and PopupManager refer to each other, so this half of the link has to wait
        // until the manager exists.
        shop.popupManager = pm;
        tap.manager = pm;
        // Only the layer is switched off, not the root: PopupManager, PopupKeys and ShopAlert live
        // on the root and must stay active to bring the layer back.
        layer.SetActive(false);
        alert.gameObject.SetActive(false);
        return root;
    }

    // ---- shared pieces ----

    /// <summary>The popup's panel: a bordered card that blocks taps from reaching the dim background.</summary>
    public static GameObject Panel(string name, float width, float height)
    {
        // The root is made without a parent, so whoever calls the builder has to put the card into
        // the layer.
        var root = new GameObject(name);
        root.transform.Place(0.5f, 0.5f, 0, 0, width, height);
        // The border is a full-size image on the root, and the face drawn over it is inset by 8 on
        // each side, which leaves a ring 8 wide visible.
        var border = root.AddComponent<Image>();
        border.color = BorderColor;
        border.shape = ImageShape.RoundedRect;
        border.cornerRadius = 44;
        var face = UI.Image(root, "face", PanelColor);
        face.transform.Stretch(8, 8, 8, 8);
        face.shape = ImageShape.RoundedRect;
        face.cornerRadius = 38;
        // Taps pass through the face to the root's image, which covers the whole card and stops
        // them there.
        face.raycastTarget = false;
        return root;
    }

    public static Label Text(GameObject parent, string name, string text, float size, float x, float y, float width, float height)
    {
        // Text too long for its box shrinks to at most half the given size: a label of 50 goes
        // down to 25. Callers that want a fixed size must turn bestFit off afterwards.
        var l = UI.Label(parent, name, text, size, x, y, width, height);
        l.color = TextColor;
        l.bestFit = true;
        l.minFontSize = size * 0.5f;
        return l;
    }

    /// <summary>A button with its label named "Text"; confirming buttons are dark, cancelling ones light.</summary>
    public static Button PopupButton(GameObject parent, string name, string text, float x, float y, float width, bool confirming, Action onClick, out Label label)
    {
        // The height is fixed at 130, so a button centred at y reaches from y - 65 to y + 65; use
        // that when placing anything near it.
        var b = UI.Button(parent, name, text, x, y, width, 130, onClick);
        var img = b.GetComponent<Image>();
        img.color = confirming ? ConfirmColor : CancelColor;
        img.cornerRadius = 34;
        // Relies on UI.Button naming its label child "Text". The label goes out to the caller so
        // that a popup can change the caption later; callers with a fixed caption discard it.
        label = b.gameObject.Find("Text").GetComponent<Label>();
        label.color = confirming ? Color.white : TextColor;
        label.fontSize = 50;
        label.bestFit = true;
        label.minFontSize = 26;
        label.transform.Stretch(16, 0, 16, 0);
        return b;
    }

    // ---- popups ----

    private static GameObject BuildAsk(string name, int lines)
    {
        // The three-line card is taller. Its rows hang from the top edge: h = 760 gives top = 310
        // and rows centred at 220, 100 and -10.
        float h = lines == 3 ? 760 : 640;
        var root = Panel(name, 920, h);
        // The component is added before the buttons because their callbacks are methods of this
        // instance.
        var p = root.AddComponent<AskPopup>();
        float top = h / 2 - 70;
        if (lines == 3)
        {
            p.messageText = Text(root, "messageText", "", 50, 0, top - 90, 800, 110);
            p.messageText2 = Text(root, "messageText2", "", 46, 0, top - 210, 800, 100);
            p.messageText3 = Text(root, "messageText3", "", 46, 0, top - 320, 800, 100);
        }
        else
        {
            // messageText2 and messageText3 stay unassigned in this variant, so AskPopup has to
            // work without them.
            p.messageText = Text(root, "messageText", "", 50, 0, 70, 800, 330);
        }
        // Puts the buttons' centre 110 above the lower edge: h = 640 gives -210, h = 760 gives
        // -270. With a button height of 130 this leaves a margin of 45.
        float by = -h / 2 + 110;
        // Two buttons 380 wide at -210 and 210 span -400 to 400 with a gap of 40, matching the
        // width of the 800 text box. The other two-button cards repeat this row.
        p.cancelBtn = PopupButton(root, "cancelBtn", PopupText.Resolve("TC21"), -210, by, 380, false, p.OnCancel, out p.cancelText);
        p.confirmBtn = PopupButton(root, "confirmBtn", PopupText.Resolve("TC22"), 210, by, 380, true, p.OnConfirm, out p.confirmText);
        return root;
    }

    private static GameObject BuildString(string name)
    {
        var root = Panel(name, 920, 600);
        var p = root.AddComponent<StringPopup>();
        // Only the message and the confirm button are wired, so any type built here offers a
        // single answer.
        p.messageText = Text(root, "messageText", "", 50, 0, 60, 800, 320);
        p.confirmBtn = PopupButton(root, "confirmBtn", PopupText.Resolve("TC1110"), 0, -190, 440, true, p.OnConfirm, out p.confirmText);
        return root;
    }

    /// <summary>The daily attendance reward: a heading, the item's token and the count as the one message.</summary>
    private static GameObject BuildAttend()
    {
        var root = Panel("AttendPopup", 920, 760);
        // Reuses StringPopup: the title and info labels are fixed here, and only the count goes
        // through messageText.
        var p = root.AddComponent<StringPopup>();
        Text(root, "titleText", PopupText.Resolve("TC1190"), 60, 0, 280, 800, 100);
        // Read when the card is built. Without a GameDataManager or its template data the key is
        // null, and every key other than "heart", null included, shows the coin.
        var key = GameDataManager.Exists ? GameDataManager.Instance.COMMON_TEMPLATE_DATA?.ATTENDANCE_REWARD_KEY : null;
        // the top bar's own icons, so the reward reads as the item it adds to
        var token = UI.Image(root, "itemImage", Color.white, -150, 100, 150, 150, key == "heart" ? MainMenuLayout.HeartPicture : MainMenuLayout.CoinPicture);
        token.preserveAspect = true;
        token.raycastTarget = false;
        p.messageText = Text(root, "messageText", "", 76, 90, 100, 360, 150);
        Text(root, "infoText", PopupText.Resolve("TC1191"), 42, 0, -60, 820, 110);
        p.confirmBtn = PopupButton(root, "confirmBtn", PopupText.Resolve("TC1110"), 0, -250, 440, true, p.OnConfirm, out p.confirmText);
        return root;
    }

    private static GameObject BuildWin(string name)
    {
        var root = Panel(name, 920, 820);
        var p = root.AddComponent<WinPopup>();
        Text(root, "titleText", PopupText.Resolve("TC1117"), 64, 0, 300, 800, 100);
        // Both stones occupy the same square and are left active, so choosing between them is up
        // to WinPopup through blackMark and whiteMark.
        var black = UI.Image(root, "blackMark", Color.white, 0, 120, 200, 200, BoardViewLayout.BlackStonePicture);
        black.raycastTarget = false;
        var white = UI.Image(root, "whiteMark", Color.white, 0, 120, 200, 200, BoardViewLayout.WhiteStonePicture);
        white.raycastTarget = false;
        p.blackMark = black.gameObject;
        p.whiteMark = white.gameObject;
        // Despite their names, winImage and winImageNot are text labels. They share one place, and
        // the card starts with the winning one visible.
        var win = Text(root, "winImage", PopupText.Resolve("TC82"), 70, 0, -40, 800, 100);
        win.color = new Color(0.78f, 0.2f, 0.1f);
        var lose = Text(root, "winImageNot", PopupText.Resolve("TC83"), 70, 0, -40, 800, 100);
        lose.color = new Color(0.3f, 0.3f, 0.42f);
        p.winImage = win.gameObject;
        p.winImageNot = lose.gameObject;
        lose.gameObject.SetActive(false);
        p.scoreText = Text(root, "scoreText", "", 50, 0, -150, 800, 90);
        p.confirmBtn = PopupButton(root, "confirmBtn", PopupText.Resolve("TC1110"), 0, -300, 440, true, p.OnConfirm, out _);
        return root;
    }

    private static GameObject BuildEndGameAsk()
    {
        var root = Panel("EndGameAskPopup", 920, 760);
        var p = root.AddComponent<EndGameAskPopup>();
        p.messageText = Text(root, "messageText", "", 54, 0, 180, 800, 240);
        // A third answer in a full-width row of its own, light like cancel so that confirm remains
        // the only dark button.
        p.moregameBtn = PopupButton(root, "moregameBtn", PopupText.Resolve("TC1109"), 0, -90, 800, false, p.OnMoreGame, out _);
        p.cancelBtn = PopupButton(root, "cancelBtn", PopupText.Resolve("TC21"), -210, -270, 380, false, p.OnCancel, out p.cancelText);
        p.confirmBtn = PopupButton(root, "confirmBtn", PopupText.Resolve("TC22"), 210, -270, 380, true, p.OnConfirm, out p.confirmText);
        return root;
    }

    /// <summary>Help texts of the pages, one key per page.</summary>
    public static readonly string[] TipPageKeys = { "TC1112", "TC2615", "TC1113", "TC1114", "TC1115", "TC1116" };

    private static GameObject BuildTip()
    {
        var root = Panel("TipPopup", 960, 1400);
        var p = root.AddComponent<TipPopup>();
        Text(root, "titleText", PopupText.Resolve("TC1111"), 64, 0, 600, 800, 100);
        // Pages are stacked in the same place and all left active; TipPopup receives them in key
        // order and has to show one at a time.
        for (int i = 0; i < TipPageKeys.Length; i++)
        {
            var page = new GameObject("page" + i, root);
            // the page ends above the close button, so a long text scrolls instead of running under it
            page.transform.Place(0.5f, 0.5f, 0, 90, 860, 900);
            // The view is 900 high and its content 1400, so a page can scroll by 500.
            var scroll = UI.ScrollList(page, "scroll", 0, 0, 860, 900, 1400);
            // Clips the content to the view; without it the lower part of the text would be drawn
            // over the buttons.
            scroll.gameObject.AddComponent<RectMask>();
            var body = Text(scroll.content.gameObject, "Text", PopupText.Resolve(TipPageKeys[i]), 44, 0, 0, 820, 1360);
            body.transform.Stretch(20, 20, 20, 20);
            body.alignment = TextAnchor.UpperLeft;
            // Text switches bestFit on, which would shrink a long page towards 22 where it should
            // stay at 44 and scroll.
            body.bestFit = false;
            p.pages.Add(page);
        }
        p.prevBtn = PopupButton(root, "prevBtn", "<", -330, -590, 180, false, p.OnPrev, out _);
        p.nextBtn = PopupButton(root, "nextBtn", ">", 330, -590, 180, false, p.OnNext, out _);
        // A placeholder until TipPopup writes the real position.
        p.pageText = Text(root, "pageText", "1 / 1", 46, 0, -590, 300, 90);
        p.closeBtn = PopupButton(root, "closeBtn", PopupText.Resolve("TC1119"), 0, -470, 380, true, p.OnClose, out _);
        return root;
    }

    private static GameObject BuildBanUser()
    {
        var root = Panel("BanUserPopup", 920, 900);
        var p = root.AddComponent<BanUserPopup>();
        // The message is fixed, so it is not handed to the component; only the user id below is
        // filled in later.
        Text(root, "messageText", PopupText.Resolve("TC1102"), 46, 0, 240, 800, 300);
        p.userIdText = Text(root, "userIdText", "", 54, -110, 20, 560, 100);
        p.copyBtn = PopupButton(root, "copyBtn", PopupText.Resolve("TC1100"), 280, 20, 230, false, p.OnCopy, out _);
        var copied = Text(root, "copiedObject", PopupText.Resolve("TC1101"), 40, 0, -90, 600, 70);
        copied.color = new Color(0.2f, 0.5f, 0.2f);
        // Kept as an object because only its visibility changes; it starts hidden.
        p.copiedObject = copied.gameObject;
        copied.gameObject.SetActive(false);
        p.cancelBtn = PopupButton(root, "cancelBtn", PopupText.Resolve("TC1104"), -210, -330, 380, false, p.OnCancel, out _);
        p.confirmBtn = PopupButton(root, "confirmBtn", PopupText.Resolve("TC1103"), 210, -330, 380, true, p.OnConfirm, out _);
        return root;
    }

    private static GameObject BuildWithdrawAsk()
    {
        var root = Panel("MembershipWithdrawalAskPopup", 920, 960);
        var p = root.AddComponent<WithdrawAskPopup>();
        Text(root, "messageText", PopupText.Resolve("TC1105"), 46, 0, 270, 800, 280);
        // Empty as built; WithdrawAskPopup supplies the phrase.
        p.phraseText = Text(root, "phraseText", "", 52, 0, 80, 800, 90);
        p.phraseText.color = new Color(0.7f, 0.15f, 0.1f);
        p.inputField = UI.InputField(root, "inputField", "", 0, -60, 800, 120);
        p.cancelBtn = PopupButton(root, "cancelBtn", PopupText.Resolve("TC21"), -210, -360, 380, false, p.OnCancel, out _);
        p.confirmBtn = PopupButton(root, "confirmBtn", PopupText.Resolve("TC1106"), 210, -360, 380, true, p.OnConfirm, out _);
        // Added to the button after its label, so it greys out both. It is active from the start,
        // which makes the button look disabled when the card opens.
        var cover = UI.Image(p.confirmBtn.gameObject, "confirmCover", new Color(0.5f, 0.5f, 0.5f, 0.55f));
        cover.transform.Stretch();
        cover.shape = ImageShape.RoundedRect;
        // Must equal the corner radius PopupButton gives the button, or the grey would not match
        // its outline.
        cover.cornerRadius = 34;
        // The cover only dims: taps still reach the button, so whether a confirm counts is decided
        // in OnConfirm.
        cover.raycastTarget = false;
        p.confirmCover = cover.gameObject;
        return root;
    }

    private static GameObject BuildWithdrawCancel()
    {
        var root = Panel("MembershipWithdrawalPopup", 920, 760);
        var p = root.AddComponent<WithdrawCancelPopup>();
        // Has its text from the start but is also handed to the component, which can therefore
        // rewrite it.
        p.infoText = Text(root, "infoText", PopupText.Resolve("TC1107"), 46, 0, 100, 800, 420);
        p.cancelBtn = PopupButton(root, "cancelBtn", PopupText.Resolve("TC21"), -210, -270, 380, false, p.OnCancel, out _);
        p.confirmBtn = PopupButton(root, "confirmBtn", PopupText.Resolve("TC22"), 210, -270, 380, true, p.OnConfirm, out _);
        return root;
    }
}
