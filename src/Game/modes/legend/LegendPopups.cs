/*
 * Builds and runs the collection's two ask questions and its filter popup. Register hands
 * PopupManager a builder per popup type; a builder creates the panel, adds the popup component and
 * wires its fields and buttons, and Setup then fills in what a particular showing needs. The ask
 * popups answer only through the bool given to ClosePopup. The filter popup edits its own bit mask
 * and passes it to the caller's save action on confirm.
 */
using Platform;

namespace Game;

/// <summary>The watch and buy questions of the collection: two message lines, the amount held, cancel and confirm.</summary>
public class LegendAskPopup : DefaultPopup
{
    public Label messageText, messageText2, amountText, cancelText, confirmText;
    public Button cancelBtn, confirmBtn;
    /// <summary>The picture beside the amount held: the price's item.</summary>
    public Image amountIcon;

    /// <summary>Shows the amount as the player's hearts or coins, the item the price is in.</summary>
    public void ShowAmountOf(string item)
    {
        // Any item other than "heart" gets the coin picture.
        if (amountIcon != null) amountIcon.spritePath = item == "heart" ? MainMenuLayout.HeartPicture : MainMenuLayout.CoinPicture;
    }

    /// <summary>
    /// The order of msgList is fixed: first message, second message, amount, cancel caption,
    /// confirm caption. A missing message or amount becomes empty text.
    /// </summary>
    public override void Setup(PopupType type, string[] msgList, object[] datas)
    {
        Put(messageText, PopupText.At(msgList, 0) ?? "", false);
        Put(messageText2, PopupText.At(msgList, 1) ?? "", false);
        // the amount is shown as given, never looked up
        if (amountText != null) amountText.text = PopupText.At(msgList, 2) ?? "";
        Put(cancelText, PopupText.At(msgList, 3), true);
        Put(confirmText, PopupText.At(msgList, 4), true);
    }

    public void OnCancel() => ClosePopup(false);
    public void OnConfirm() => ClosePopup(true);
}

/// <summary>The buy question (<c>legendPlay</c>).</summary>
public class LegendPlayPopup : LegendAskPopup { }

/// <summary>The watch question (<c>legendRewind</c>).</summary>
public class LegendRewindPopup : LegendAskPopup { }

/// <summary>The filter of a collection tab: one check mark per kind (normal, famous, comment).</summary>
public class FilterPopup : DefaultPopup
{
    /// <summary>
    /// Index i stands for bit i of the choice, in the order BuildFilter creates the rows.
    /// </summary>
    public GameObject[] checks = new GameObject[3];
    public FilterType choice;
    Action<FilterType> saveAction;

    public override void Setup(PopupType type, string[] msgList, object[] datas)
    {
        var info = datas != null && datas.Length > 0 ? datas[0] as LegendFilterInfo : null;
        // Without a LegendFilterInfo as the first data item every kind starts checked, and
        // confirming only closes the popup.
        choice = info?.FilterType ?? LegendFilterInfo.All;
        saveAction = info?.SaveAction;
        Refresh();
    }

    public void Refresh()
    {
        // Mark i shows when bit i is set: a choice of 5 (binary 101) shows marks 0 and 2 and hides
        // mark 1.
        for (int i = 0; i < checks.Length; i++) checks[i]?.SetActive(((int)choice & (1 << i)) != 0);
    }

    public void OnToggle(int i)
    {
        SoundManager.Instance?.PlaySE("option_button");
        // XOR flips one kind and leaves the others: from 7, toggling row 1 gives 7 ^ 2 = 5, and
        // toggling it again gives 7.
        choice ^= (FilterType)(1 << i);
        Refresh();
    }

    public void OnConfirm()
    {
        // Both values are copied first, so the save action, which runs after the popup has closed,
        // does not depend on the popup's fields.
        var save = saveAction;
        var c = choice;
        ClosePopup(true);
        save?.Invoke(c);
    }

    /// <summary>
    /// The save action is not called, so the toggles made here are dropped.
    /// </summary>
    public void OnCancel() => ClosePopup(false);
}

public static class LegendPopupLayouts
{
    public static void Register()
    {
        PopupManager.Register(PopupType.legendPlay, () => BuildAsk<LegendPlayPopup>("LegendPlayPopup"));
        PopupManager.Register(PopupType.legendRewind, () => BuildAsk<LegendRewindPopup>("LegendRewindPopup"));
        PopupManager.Register(PopupType.filter, BuildFilter);
    }

    /// <summary>
    /// Both questions share this layout; T decides only which component the root carries.
    /// </summary>
    static GameObject BuildAsk<T>(string name) where T : LegendAskPopup
    {
        var root = PopupLayouts.Panel(name, 920, 780);
        var p = root.AddComponent<T>();
        p.messageText = PopupLayouts.Text(root, "messageText", "", 52, 0, 250, 800, 130);
        p.messageText2 = PopupLayouts.Text(root, "messageText2", "", 40, 0, 110, 800, 130);
        var plate = MainMenuLayout.RoundedPanel(root, "amountPlate", new Color(0.2f, 0.15f, 0.1f, 0.9f), 0, -50, 420, 100, 50);
        // The coin is the starting picture; ShowAmountOf replaces it through amountIcon.
        var coin = UI.Image(plate.gameObject, "coin", Color.white, -150, 0, 64, 64, MainMenuLayout.CoinPicture);
        coin.preserveAspect = true;
        coin.raycastTarget = false;
        p.amountIcon = coin;
        p.amountText = UI.Label(plate.gameObject, "amountText", "", 48, 40, 0, 300, 90);
        p.amountText.color = Utils.Item_Normal_Color;
        p.cancelBtn = PopupLayouts.PopupButton(root, "cancelBtn", PopupText.Resolve("TC21"), -210, -270, 380, false, p.OnCancel, out p.cancelText);
        p.confirmBtn = PopupLayouts.PopupButton(root, "confirmBtn", PopupText.Resolve("TC22"), 210, -270, 380, true, p.OnConfirm, out p.confirmText);
        return root;
    }

    /// <summary>
    /// Captions in bit order: entry i labels the row that toggles bit i.
    /// </summary>
    static readonly string[] FilterKeys = { "TC2301", "TC2302", "TC2303" };

    static GameObject BuildFilter()
    {
        var root = PopupLayouts.Panel("FilterPopup", 920, 860);
        var p = root.AddComponent<FilterPopup>();
        PopupLayouts.Text(root, "titleText", PopupText.Resolve("TC2304"), 56, 0, 330, 800, 100);
        for (int i = 0; i < 3; i++)
        {
            // The click handler needs its own copy: a for loop has a single i, so every row would
            // otherwise call OnToggle(3) once the loop is over.
            int k = i;
            var row = UI.Button(root, "filter" + i, null, 0, 180 - i * 150, 760, 120, () => p.OnToggle(k));
            row.GetComponent<Image>().color = PopupLayouts.CancelColor;
            var box = MainMenuLayout.RoundedPanel(row.gameObject, "box", Color.white, -310, 0, 76, 76, 12);
            var check = MainMenuLayout.RoundedPanel(box.gameObject, "check", PopupLayouts.ConfirmColor, 0, 0, 48, 48, 8);
            // Only the inner mark is switched on and off; the white box around it stays visible.
            p.checks[i] = check.gameObject;
            var label = PopupLayouts.Text(row.gameObject, "Text", PopupText.Resolve(FilterKeys[i]), 46, 60, 0, 560, 100);
            label.alignment = TextAnchor.MiddleLeft;
        }
        PopupLayouts.PopupButton(root, "cancelBtn", PopupText.Resolve("TC21"), -210, -320, 380, false, p.OnCancel, out _);
        PopupLayouts.PopupButton(root, "confirmBtn", PopupText.Resolve("TC22"), 210, -320, 380, true, p.OnConfirm, out _);
        return root;
    }
}
