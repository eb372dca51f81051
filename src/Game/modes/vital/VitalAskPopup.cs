using Platform;

namespace Game;

/// <summary>
/// The question before a problem (and before its retry): the problem's picture with the stars won so far, two
/// message lines and the cancelling and confirming buttons. Entries: file name, star count (may be empty), message,
/// second message, cancel label, confirm label; an entry holding "TC" is looked up as a text key.
/// </summary>
public class VitalAskPopup : DefaultPopup
{
    public Image thumbnail;
    public Image[] stars = Array.Empty<Image>();
    public Label messageText, messageText2, cancelText, confirmText;
    public Button cancelBtn, confirmBtn;
    /// <summary>The plate with the heart picture that the second line (the hearts held) stands on.</summary>
    public GameObject heldPlate;

    public override void Setup(PopupType type, string[] msgList, object[] datas)
    {
        if (thumbnail != null) thumbnail.sprite = VitalListController.Picture(PopupText.At(msgList, 0) ?? "");
        int.TryParse(PopupText.At(msgList, 1) ?? "", System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var count);
        for (int i = 0; i < stars.Length; i++)
            if (stars[i] != null) stars[i].color = i < count ? VitalListController.StarOn : VitalListController.StarOff;
        message(messageText, PopupText.At(msgList, 2));
        message(messageText2, PopupText.At(msgList, 3));
        // the second line is the hearts the player holds: it stands on the heart's plate, and goes with it
        if (heldPlate != null) heldPlate.SetActive(messageText2 != null && messageText2.gameObject.activeSelf);
        Put(cancelText, PopupText.At(msgList, 4), true);
        Put(confirmText, PopupText.At(msgList, 5), true);
    }

    static void message(Label label, string entry)
    {
        if (label == null) return;
        bool shown = !string.IsNullOrEmpty(entry);
        label.gameObject.SetActive(shown);
        if (shown) label.text = PopupText.Resolve(entry);
    }

    public void OnCancel() => ClosePopup(false);
    public void OnConfirm() => ClosePopup(true);

    public static void Register()
    {
        PopupManager.Register(PopupType.vitalAsk, () => Build("VitalAskPopup"));
        PopupManager.Register(PopupType.vitalRetry, () => Build("VitalRetryPopup"));
    }

    static GameObject Build(string name)
    {
        var root = PopupLayouts.Panel(name, 920, 1040);
        var p = root.AddComponent<VitalAskPopup>();
        var frame = MainMenuLayout.RoundedPanel(root, "thumbnailFrame", PopupLayouts.BorderColor, 0, 230, 440, 440, 18);
        p.thumbnail = UI.Image(frame.gameObject, "thumbnail", Color.white, 0, 0, 420, 420);
        p.thumbnail.preserveAspect = true;
        p.thumbnail.raycastTarget = false;
        p.stars = new Image[3];
        for (int i = 0; i < 3; i++)
        {
            var s = UI.Image(root, "star" + i, VitalListController.StarOff, -90 + 90 * i, -40, 70, 70, VitalLayouts.StarPicture);
            s.raycastTarget = false;
            p.stars[i] = s;
        }
        p.messageText = PopupLayouts.Text(root, "messageText", "", 48, 0, -140, 820, 80);
        var plate = MainMenuLayout.RoundedPanel(root, "heldPlate", new Color(0.2f, 0.15f, 0.1f, 0.9f), 0, -235, 340, 90, 45);
        p.heldPlate = plate.gameObject;
        var heart = UI.Image(plate.gameObject, "heart", Color.white, -110, 0, 60, 60, MainMenuLayout.HeartPicture);
        heart.preserveAspect = true;
        heart.raycastTarget = false;
        p.messageText2 = UI.Label(plate.gameObject, "messageText2", "", 44, 30, 0, 220, 80);
        p.messageText2.color = Utils.Item_Normal_Color;
        p.cancelBtn = PopupLayouts.PopupButton(root, "cancelBtn", PopupText.Resolve("TC21"), -210, -410, 380, false, p.OnCancel, out p.cancelText);
        p.confirmBtn = PopupLayouts.PopupButton(root, "confirmBtn", PopupText.Resolve("TC22"), 210, -410, 380, true, p.OnConfirm, out p.confirmText);
        return root;
    }
}
