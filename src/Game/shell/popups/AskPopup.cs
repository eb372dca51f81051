using Platform;

namespace Game;

/// <summary>A question with a cancelling and a confirming button (yes/no, result, gold use, ad reward).</summary>
public class AskPopup : DefaultPopup
{
    public Label messageText;
    public Label messageText2;
    public Label messageText3;
    public Button cancelBtn;
    public Button confirmBtn;
    public Label cancelText;
    public Label confirmText;
    /// <summary>The view that <see cref="ClosePopupAndMoregame"/> opens (given by the layout, may be absent).</summary>
    public ICrossPromotionView moregameController;

    public override void Setup(PopupType type, string[] msgList, object[] datas)
    {
        if (type == PopupType.GoldUseAsk)
        {
            Put(messageText, PopupText.At(msgList, 0) ?? "", false);
            Put(messageText2, PopupText.At(msgList, 1) ?? "", false);
            Put(messageText3, PopupText.At(msgList, 2) ?? "", false);
            Put(cancelText, PopupText.At(msgList, 3), true);
            Put(confirmText, PopupText.At(msgList, 4), true);
        }
        else
        {
            Put(messageText, PopupText.At(msgList, 0) ?? "", false);
            Put(cancelText, PopupText.At(msgList, 1), true);
            Put(confirmText, PopupText.At(msgList, 2), true);
        }
    }

    public void OnCancel() => ClosePopup(false);
    public void OnConfirm() => ClosePopup(true);

    /// <summary>Reports true (a confirming button placed elsewhere in a layout).</summary>
    public void ClosePopupCallback() => ClosePopup(true);

    /// <summary>Opens the cross-promotion view and reports true when it is closed (at once when there is none).</summary>
    public void ClosePopupAndMoregame()
    {
        PlayButtonSound();
        if (moregameController == null)
        {
            Report(true);
            return;
        }
        moregameController.Open(() => Report(true));
    }
}

/// <summary>A notice with one button; the button label may come from the caller.</summary>
public class StringPopup : DefaultPopup
{
    public Label messageText;
    public Button confirmBtn;
    public Label confirmText;

    public override void Setup(PopupType type, string[] msgList, object[] datas)
    {
        Put(messageText, PopupText.At(msgList, 0) ?? "", false);
        var label = PopupText.At(msgList, 1);
        if (!string.IsNullOrEmpty(label) && confirmText != null) confirmText.text = GuideManager.Instance.GetScript(label);
    }

    public void OnConfirm() => ClosePopup(true);
}

/// <summary>The quit question, with a button that shows the maker's other games.</summary>
public class EndGameAskPopup : DefaultPopup
{
    public Label messageText;
    public Button cancelBtn;
    public Button confirmBtn;
    public Button moregameBtn;
    public Label cancelText;
    public Label confirmText;
    public ICrossPromotionView moregameController;

    public override void Setup(PopupType type, string[] msgList, object[] datas)
    {
        Put(messageText, PopupText.At(msgList, 0) ?? "", false);
        Put(cancelText, PopupText.At(msgList, 1), true);
        Put(confirmText, PopupText.At(msgList, 2), true);
        moregameBtn?.gameObject.SetActive(true);
        moregameController = datas != null && datas.Length > 0 ? datas[0] as ICrossPromotionView : null;
    }

    public void OnCancel() => ClosePopup(false);
    public void OnConfirm() => ClosePopup(true);

    /// <summary>
    /// Shows the other games. The question hides while the view is open and answers "no" when it closes. When no
    /// view is ready the question simply stays, rather than hiding with no way back but the back key.
    /// </summary>
    public void OnMoreGame()
    {
        PlayButtonSound();
        var view = moregameController;
        if (view == null || !view.IsReady) return;
        gameObject.SetActive(false);
        PopupManager.Instance.ForceOffBackground();
        view.Open(() => Report(false));
    }
}

/// <summary>The result of a game: which colour won and the score.</summary>
public class WinPopup : Behaviour, IPopup
{
    public GameObject blackMark;
    public GameObject whiteMark;
    public Label scoreText;
    public GameObject winImage;
    public GameObject winImageNot;
    public Button confirmBtn;

    public Action<bool> endCallback { get; set; }
    private bool reported;

    public void Setup(PopupType type, string[] msgList, object[] datas)
    {
        if (msgList == null || msgList.Length < 2)
        {
            blackMark?.SetActive(false);
            whiteMark?.SetActive(false);
            return;
        }
        switch (msgList[0])
        {
            case "b":
                Marks(true, false);
                Win(true);
                break;
            case "w":
                Marks(false, true);
                Win(true);
                break;
            case "nb":
                Marks(true, false);
                Win(false);
                break;
            case "nw":
                Marks(false, true);
                Win(false);
                break;
            default:
                Marks(false, false);
                break;
        }
        if (scoreText != null) scoreText.text = PopupText.Resolve(msgList[1]);
    }

    private void Marks(bool black, bool white)
    {
        blackMark?.SetActive(black);
        whiteMark?.SetActive(white);
    }

    private void Win(bool won)
    {
        scoreText?.gameObject.SetActive(won);
        winImage?.SetActive(won);
        winImageNot?.SetActive(!won);
    }

    public void OnConfirm()
    {
        if (reported) return;
        reported = true;
        SoundManager.Instance?.PlaySE("common_button");
        endCallback?.Invoke(true);
    }
}
