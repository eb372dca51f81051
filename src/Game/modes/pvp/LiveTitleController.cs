using Platform;

namespace Game;

/// <summary>
/// The two-player match's options screen (the menu's "Two players" button): kind of game, komi and board size,
/// each saved to "/LiveOption.txt" as soon as it changes. Starting is free. Unlike the engine match's screen the
/// board size stays as chosen and choosing the even game keeps the komi.
/// </summary>
public class LiveTitleController : MatchOptionScreen
{
    public LiveMainController liveMainController;

    protected override WithAiOption option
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
        buildOptionTexts();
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

    /// <summary>Shows the options; the komi row is usable only for the even game.</summary>
    public void UpdateLiveOption()
    {
        var o = option;
        WithAiOptionSteps.Clamp(o);
        if (typeTexts.Count == 0) buildOptionTexts();
        showSharedOptions(o);
    }

    protected override void showOptions() => UpdateLiveOption();

    protected override void saveOptions() => data.LocalSaveLiveOption();

    public void OnSetType(int btn)
    {
        option.type = WithAiOptionSteps.Step(option.type, btn, WithAiOptionSteps.TypeMin, WithAiOptionSteps.TypeMax);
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
        playSound("common_button");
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

    /// <summary>The flag the title controller's back action answers with (the screen leaves at once).</summary>
    public void enterCallback(bool flag)
    {
        if (flag) OnBack();
    }
}
