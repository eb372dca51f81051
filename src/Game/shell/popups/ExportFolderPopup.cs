using Platform;

namespace Game;

/// <summary>
/// Chooses the folder that saved games are exported into, inside the options dialog: the folder in a text field
/// (typing, paste), "use" keeps it once <see cref="RecordFiles.CheckFolder"/> passes it, the default button goes back
/// to the documents folder, cancel keeps everything. A refused folder says why and leaves the field as typed.
/// Enter uses the folder and Escape cancels, without reaching the options dialog behind.
/// </summary>
public class ExportFolderPopup : DefaultPopup
{
    public const string LayoutPath = "Popup/ExportFolderPopup";
    /// <summary>Longest path the field takes (Linux allows 4096 bytes; no one types more than this).</summary>
    public const int MaxChars = 1024;

    public Label titleText;
    /// <summary>The hint, or the reason of the last refusal.</summary>
    public Label messageText;
    public InputField inputField;
    public Button clearBtn;
    public Button confirmBtn;
    public Button defaultBtn;
    public Button cancelBtn;

    public static readonly Color HintColor = PopupLayouts.TextColor;
    public static readonly Color RefusalColor = new Color(0.7f, 0.15f, 0.1f);

    /// <summary>The last check's answer (Usable before any).</summary>
    public RecordFiles.FolderCheck LastCheck { get; private set; }

    private readonly CoverBackKey back = new("export folder popup");

    public override void Setup(PopupType type, string[] msgList, object[] datas)
    {
        LastCheck = RecordFiles.FolderCheck.Usable;
        showHint();
        if (inputField == null) return;
        inputField.characterLimit = MaxChars;
        inputField.onEndEdit.RemoveListener(onEndEdit);
        inputField.onEndEdit.AddListener(onEndEdit);
        inputField.text = RecordFiles.ExportFolder;
        // typing goes straight into the field
        inputField.ActivateInputField();
    }

    // The layer's own back handling would close the whole options dialog: while this is open the key is ours, and the
    // press that cancels does not also close the dialog under it.
    protected override void OnEnable() => back.Shown();

    protected override void OnDisable() => back.Hidden();

    protected override void Update()
    {
        if (back.Pressed)
        {
            OnCancel();
            return;
        }
        // Enter in the focused field ends its edit and arrives through onEndEdit; here only an Enter outside it
        if (Input.inputString.IndexOf('\n') < 0 || KeyUse.TakenThisFrame || (inputField != null && inputField.isFocused)) return;
        KeyUse.Take();
        OnConfirm();
    }

    private void onEndEdit(string text)
    {
        // the edit also ends when a button is pressed: only Enter uses the folder
        if (Input.inputString.IndexOf('\n') < 0 || KeyUse.TakenThisFrame) return;
        KeyUse.Take();
        OnConfirm();
    }

    /// <summary>Keeps the typed folder, or says why not and lets the player mend it.</summary>
    public void OnConfirm()
    {
        var typed = inputField?.text ?? "";
        LastCheck = RecordFiles.ChooseExportFolder(typed, out _, out var named);
        if (LastCheck == RecordFiles.FolderCheck.Usable)
        {
            ClosePopup(true);
            return;
        }
        PlayButtonSound();
        if (messageText != null)
        {
            messageText.richText = false;
            messageText.text = RecordFiles.RefusalText(LastCheck, named);
            messageText.color = RefusalColor;
        }
        inputField?.ActivateInputField();
    }

    /// <summary>Back to the documents folder.</summary>
    public void OnDefault()
    {
        RecordFiles.UseDefaultExportFolder();
        LastCheck = RecordFiles.FolderCheck.Usable;
        ClosePopup(true);
    }

    public void OnClear()
    {
        PlayButtonSound();
        if (inputField == null) return;
        inputField.text = "";
        inputField.ActivateInputField();
    }

    public void OnCancel() => ClosePopup(false);

    private void showHint()
    {
        if (messageText == null) return;
        messageText.richText = false;
        messageText.text = GuideManager.Instance.GetScript("TC3125");
        messageText.color = HintColor;
    }
}

/// <summary>The options' export folder row: the folder in short under it, and the change button, which in a run
/// whose folder was given at launch is disabled and says so. Follows a change of language.</summary>
public class ExportFolderRow : LanguageFollower
{
    public Label folderText;
    public Button changeButton;
    public Label changeText;

    protected override void Relabel() => Refresh();

    public void Refresh()
    {
        bool atLaunch = RecordFiles.ExportFolderSetAtLaunch;
        if (folderText != null)
        {
            folderText.richText = false;
            folderText.text = RecordFiles.ShortFolder(RecordFiles.ExportFolder);
        }
        if (changeText != null) changeText.text = GuideManager.Instance.GetScript(atLaunch ? "TC3124" : "TC3121");
        if (changeButton == null) return;
        changeButton.interactable = !atLaunch;
        var look = changeButton.GetComponent<CanvasGroup>();
        if (look != null) look.alpha = atLaunch ? 0.45f : 1f;
    }
}
