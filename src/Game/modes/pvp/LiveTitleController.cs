using Platform;

namespace Game;

/// <summary>
/// The two-player match's options screen (the menu's "Two players" button): kind of game, komi and board size,
/// each saved to "/LiveOption.txt" as soon as it changes. Starting is free. Unlike the engine match's screen the
/// board size stays as chosen and choosing the even game keeps the komi.
/// </summary>
public class LiveTitleController : Behaviour, IHudScreen
{
    public TitleController titleController;
    public LiveMainController liveMainController;
    public List<string> typeTexts = new List<string>();
    public List<string> bonusTexts = new List<string>();
    public List<string> sizeTexts = new List<string>();
    public Label typeText, bonusText, sizeText;
    /// <summary>The komi value as the greyed komi row shows it.</summary>
    public Label bonusTextDisabled;
    public GameObject slot4_enable, slot4_disable;
    public CanvasEvent canvasEvent;

    private bool languageHooked;

    GameDataManager data => GameDataManager.Instance;
    WithAiOption option
    {
        get
        {
            if (data.LiveOption == null) data.ResetLiveOption();
            return data.LiveOption;
        }
    }

    protected override void OnEnable()
    {
        resolveScreens();
        if (titleController != null)
        {
            titleController.OpenHUD();
            titleController.SetHUDSetting(HUDUIType.live_play, gameObject);
        }
        FirstCanvasEventSetting();
        hookLanguage(true);
        buildTexts();
        data.LocalLoadLiveOption();
        UpdateLiveOption();
        data.ClearMovesData();
    }

    protected override void OnDisable() => hookLanguage(false);

    protected override void OnDestroy() => hookLanguage(false);

    private void resolveScreens()
    {
        if (titleController == null) titleController = TitleController.Current;
        if (liveMainController == null && titleController != null)
            liveMainController = titleController.live_mainController as LiveMainController;
        if (canvasEvent == null) canvasEvent = GetComponent<CanvasEvent>();
    }

    /// <summary>The device's back key does what the top bar's back button does.</summary>
    public void FirstCanvasEventSetting()
    {
        if (canvasEvent == null || titleController == null) return;
        canvasEvent.QuitAction = titleController.HUDOnBack;
    }

    private void hookLanguage(bool on)
    {
        if (!GameDataManager.Exists) return;
        if (languageHooked) GameDataManager.Instance.LanguageRefreshEvent -= onLanguage;
        languageHooked = false;
        if (!on) return;
        GameDataManager.Instance.LanguageRefreshEvent += onLanguage;
        languageHooked = true;
    }

    private void onLanguage()
    {
        if (this == null || !gameObject.activeInHierarchy) return;
        buildTexts();
        UpdateLiveOption();
    }

    private void buildTexts()
    {
        typeTexts = WithAiOptionSteps.TypeTexts();
        bonusTexts = WithAiOptionSteps.BonusTexts();
        sizeTexts = WithAiOptionSteps.SizeTexts();
    }

    /// <summary>Shows the options; the komi row is usable only for the even game.</summary>
    public void UpdateLiveOption()
    {
        var o = option;
        WithAiOptionSteps.Clamp(o);
        if (typeTexts.Count == 0) buildTexts();
        setText(typeText, typeTexts[o.type]);
        setText(bonusText, bonusTexts[o.bonus]);
        setText(bonusTextDisabled, bonusTexts[o.bonus]);
        setText(sizeText, sizeTexts[o.size]);
        slot4_enable?.SetActive(o.type == 0);
        slot4_disable?.SetActive(o.type != 0);
    }

    private static void setText(Label label, string text)
    {
        if (label != null) label.text = text;
    }

    private void changed()
    {
        PlaySound("option_button");
        UpdateLiveOption();
        data.LocalSaveLiveOption();
    }

    public void OnSetType(int btn)
    {
        option.type = WithAiOptionSteps.Step(option.type, btn, WithAiOptionSteps.TypeMin, WithAiOptionSteps.TypeMax);
        changed();
    }

    public void OnSetBonus(int btn)
    {
        WithAiOptionSteps.StepBonus(option, btn);
        changed();
    }

    public void OnSetSize(int btn)
    {
        WithAiOptionSteps.StepSize(option, btn);
        changed();
    }

    public void OnSetLevel(int btn)
    {
        WithAiOptionSteps.StepLevel(option, btn);
        changed();
    }

    public void OnSetStone()
    {
        WithAiOptionSteps.ToggleStone(option);
        changed();
    }

    /// <summary>Opens the match (free of charge).</summary>
    public void OnStart()
    {
        PlaySound("common_button");
        resolveScreens();
        var match = liveMainController;
        if (match == null)
        {
            Debug.LogError("two-player match screen missing");
            return;
        }
        if (titleController != null)
        {
            var safe = match.GetComponentInChildren<SafeArea>(true) ?? match.GetComponent<CanvasEvent>()?.safeArea;
            titleController.HUDStartLoadingBG(safe, HUDLoadingUIFlags.live_play_main);
        }
        match.gameObject.SetActive(true);
        match.LivePlayMode();
        gameObject.SetActive(false);
    }

    /// <summary>Back to the main menu (the top bar has played the button sound and moves itself).</summary>
    public void OnBack()
    {
        if (titleController != null) titleController.gameObject.SetActive(true);
        gameObject.SetActive(false);
    }

    public void OnOption()
    {
        PlaySound("common_button");
        PopupManager.Instance.Show(PopupType.option, new[] { "" }, null, PopupManager.DefaultOpenSeconds);
    }

    /// <summary>The flag the title controller's back action answers with (the screen leaves at once).</summary>
    public void enterCallback(bool flag)
    {
        if (flag) OnBack();
    }

    private static void PlaySound(string name) => SoundManager.Instance?.PlaySE(name);
}
