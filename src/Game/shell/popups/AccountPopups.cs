using System.Collections;
using System.Globalization;
using Platform;

namespace Game;

/// <summary>
/// Shown to an account the server has banned: the user id with a copy button, and two answers. Neither the back
/// key nor a background tap closes it.
/// </summary>
public class BanUserPopup : Behaviour, IPopup
{
    public const float CopiedSeconds = 1f;

    public Label userIdText;
    public Button copyBtn;
    public GameObject copiedObject;
    public Button confirmBtn;
    public Button cancelBtn;

    public Action<bool> endCallback { get; set; }
    private string userId = "";
    private bool reported;
    private Routine copiedRoutine;

    public void Setup(PopupType type, string[] msgList, object[] datas)
    {
        userId = CurrentUserId();
        if (userIdText != null) userIdText.text = userId;
        copiedObject?.SetActive(false);
    }

    /// <summary>The signed-in user id, or the stored one when sign-in has not run in this process.</summary>
    private static string CurrentUserId()
    {
        var id = NetManager.Exists ? NetManager.Instance.UserID : null;
        return string.IsNullOrEmpty(id) ? Prefs.GetString(GameDataManager.UserIdKey, "") : id;
    }

    public void OnCopy()
    {
        SoundManager.Instance?.PlaySE("common_button");
        Clipboard.Text = userId;
        if (copiedObject == null) return;
        if (copiedRoutine != null) StopRoutine(copiedRoutine);
        copiedRoutine = StartRoutine(showCopied());
    }

    private IEnumerator showCopied()
    {
        copiedObject.SetActive(true);
        yield return Wait.RealSeconds(CopiedSeconds);
        copiedObject.SetActive(false);
        copiedRoutine = null;
    }

    public void OnConfirm() => report(true);
    public void OnCancel() => report(false);

    private void report(bool result)
    {
        if (reported) return;
        reported = true;
        SoundManager.Instance?.PlaySE("common_button");
        endCallback?.Invoke(result);
    }
}

/// <summary>Confirms the deletion of the account: the confirm button works only once the phrase of TC189 is typed exactly.</summary>
public class WithdrawAskPopup : DefaultPopup
{
    public InputField inputField;
    public Button confirmBtn;
    public GameObject confirmCover;
    public Button cancelBtn;
    public Label phraseText;

    private string targetPhrase = "";
    private string typed = "";

    public string TargetPhrase => targetPhrase;

    public override void Setup(PopupType type, string[] msgList, object[] datas)
    {
        targetPhrase = GuideManager.Instance.GetScript("TC189");
        if (phraseText != null) phraseText.text = targetPhrase;
        if (inputField != null)
        {
            inputField.onValueChanged.RemoveListener(OnValueChanged);
            inputField.text = "";
            inputField.onValueChanged.AddListener(OnValueChanged);
        }
        OnValueChanged("");
    }

    public void OnValueChanged(string value)
    {
        typed = value ?? "";
        bool match = string.Equals(typed, targetPhrase, StringComparison.Ordinal);
        if (confirmBtn != null) confirmBtn.interactable = match;
        confirmCover?.SetActive(!match);
    }

    public void OnConfirm()
    {
        // The button is disabled until the phrase matches; the check stands here too for any other caller.
        if (!string.Equals(typed, targetPhrase, StringComparison.Ordinal)) return;
        ClosePopup(true);
    }

    public void OnCancel() => ClosePopup(false);
}

/// <summary>An account waiting for deletion signs in: shows the request date and the time left, and offers the cancel.</summary>
public class WithdrawCancelPopup : DefaultPopup
{
    /// <summary>The label whose layout text is a format: place 0 the date, place 1 the time left.</summary>
    public Label infoText;
    public Button confirmBtn;
    public Button cancelBtn;

    private string format;

    public override void Setup(PopupType type, string[] msgList, object[] datas)
    {
        if (infoText == null) return;
        format ??= infoText.text;
        var date = PopupText.Resolve(PopupText.At(msgList, 0) ?? "");
        var left = PopupText.Resolve(PopupText.At(msgList, 1) ?? "");
        if (DateTime.TryParse(date, CultureInfo.InvariantCulture, DateTimeStyles.None, out var when)
            || DateTime.TryParse(date, CultureInfo.CurrentCulture, DateTimeStyles.None, out when))
        {
            date = when.ToString(CultureInfo.CurrentCulture.DateTimeFormat.ShortDatePattern, CultureInfo.CurrentCulture);
        }
        try
        {
            infoText.text = string.Format(CultureInfo.CurrentCulture, format, date, left);
        }
        catch (FormatException)
        {
            // A translated format with broken places must not hide the dates from the player.
            infoText.text = date + " / " + left;
        }
    }

    public void OnConfirm() => ClosePopup(true);
    public void OnCancel() => ClosePopup(false);
}

/// <summary>The help pages: one page shown at a time, with previous and next buttons and "page / count".</summary>
public class TipPopup : DefaultPopup
{
    public List<GameObject> pages = new List<GameObject>();
    public Button prevBtn;
    public Button nextBtn;
    public Label pageText;
    public Button closeBtn;

    private int current;
    public int CurrentPage => current;

    public override void Setup(PopupType type, string[] msgList, object[] datas) => ShowPage(0);

    public void ShowPage(int index)
    {
        if (pages.Count == 0)
        {
            current = 0;
            prevBtn?.gameObject.SetActive(false);
            nextBtn?.gameObject.SetActive(false);
            if (pageText != null) pageText.text = "0 / 0";
            return;
        }
        current = Math.Clamp(index, 0, pages.Count - 1);
        for (int i = 0; i < pages.Count; i++)
        {
            pages[i].SetActive(i == current);
            var scroll = pages[i].GetComponentInChildren<ScrollView>(true);
            if (scroll != null) scroll.verticalNormalizedPosition = 1f;
        }
        prevBtn?.gameObject.SetActive(current > 0);
        nextBtn?.gameObject.SetActive(current < pages.Count - 1);
        if (pageText != null) pageText.text = (current + 1).ToString(CultureInfo.InvariantCulture) + " / " + pages.Count.ToString(CultureInfo.InvariantCulture);
    }

    public void OnNext()
    {
        SoundManager.Instance?.PlaySE("option_button");
        if (current < pages.Count - 1) ShowPage(current + 1);
    }

    public void OnPrev()
    {
        SoundManager.Instance?.PlaySE("option_button");
        if (current > 0) ShowPage(current - 1);
    }

    public void OnClose() => ClosePopup(false);
}
