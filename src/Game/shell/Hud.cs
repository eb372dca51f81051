using System.Collections;
using Platform;

namespace Game;

/// <summary>The screens of "GameScene" as the top bar knows them.</summary>
public enum HUDUIType
{
    main = 0,
    ai_play = 1,
    ai_play_main = 2,
    vital = 3,
    vital_list = 4,
    vital_main = 5,
    my_record = 6,
    my_record_play = 7,
    pro_record = 8,
    pro_record_main = 9,
    live_play = 10,
    live_play_main = 11,
    shop = 12,
}

/// <summary>One bit per screen that has shown its short loading cover in this run.</summary>
[Flags]
public enum HUDLoadingUIFlags
{
    main = 0,
    ai_play = 1,
    ai_play_main = 2,
    vital = 4,
    vital_list = 8,
    vital_main = 16,
    my_record = 32,
    my_record_play = 64,
    pro_record = 128,
    pro_record_main = 256,
    live_play = 512,
    live_play_main = 1024,
    shop = 2048,
}

/// <summary>A list or options screen of a mode: the top bar's back button calls its own back step.</summary>
public interface IHudScreen
{
    /// <summary>Hides this screen and shows its parent screen.</summary>
    void OnBack();
}

/// <summary>
/// The top bar over every screen of "GameScene": back, help, more games, options and the item counters. Each
/// screen reports itself when shown; the bar shows the parts that screen needs and walks the back tree.
/// </summary>
public class HUDSetting : Behaviour
{
    public const float LoadingCoverSeconds = 0.3f;

    public TitleController titleController;
    /// <summary>The short loading cover.</summary>
    public GameObject loadingBG;
    /// <summary>The bar as a whole.</summary>
    public GameObject bundleObject;
    public GameObject tipObject;
    public GameObject backObject;
    public GameObject backCoverObject;
    public GameObject moregameObject;
    public GameObject itemObject;
    /// <summary>A loading cover the shop pages borrow.</summary>
    public GameObject loadingObject;
    public HUDLoadingUIFlags loadingUIFlags;
    public CanvasEvent canvasEvent;
    public HUDUIType currentType = HUDUIType.main;
    /// <summary>The shown screen's object.</summary>
    public GameObject parentObject;

    private Routine loadingRoutine;

    /// <summary>The parent of each screen for the back button; the board screens decide for themselves (null).</summary>
    public static HUDUIType? ParentOf(HUDUIType type) => type switch
    {
        HUDUIType.ai_play => HUDUIType.main,
        HUDUIType.vital => HUDUIType.main,
        HUDUIType.vital_list => HUDUIType.vital,
        HUDUIType.vital_main => HUDUIType.vital_list,
        HUDUIType.my_record => HUDUIType.main,
        HUDUIType.my_record_play => HUDUIType.my_record,
        HUDUIType.pro_record => HUDUIType.main,
        HUDUIType.pro_record_main => HUDUIType.pro_record,
        HUDUIType.live_play => HUDUIType.main,
        HUDUIType.shop => HUDUIType.main,
        _ => null,
    };

    /// <summary>Every screen calls this (through <see cref="TitleController.SetHUDSetting"/>) when it is shown.</summary>
    public void SetTypeObject(HUDUIType type, GameObject parentObject)
    {
        this.parentObject = parentObject;
        MoveContents(type);
    }

    /// <summary>Shows the bar's parts for a screen; a value outside the table changes nothing.</summary>
    public void MoveContents(HUDUIType nextUIType)
    {
        int v = (int)nextUIType;
        if (v < 0 || v > (int)HUDUIType.shop) return;
        currentType = nextUIType;
        bool main = nextUIType == HUDUIType.main;
        bool board = nextUIType == HUDUIType.ai_play_main || nextUIType == HUDUIType.live_play_main;
        tipObject?.SetActive(main);
        backObject?.SetActive(!main);
        moregameObject?.SetActive(main);
        itemObject?.SetActive(!board);
        backCoverObject?.SetActive(false);
    }

    /// <summary>The back button, and the back key of every mode screen.</summary>
    public void OnBack()
    {
        if (parentObject == null || Utils.ESCAPE_BLOCK) return;
        SoundManager.Instance?.PlaySE("common_button");
        var type = currentType;
        switch (type)
        {
            case HUDUIType.main:
                return;
            case HUDUIType.ai_play_main:
            case HUDUIType.live_play_main:
                // The board asks the player first and moves the bar itself when it leaves.
                screenBack(parentObject);
                return;
            default:
                var parent = ParentOf(type);
                if (parent == null) return;
                screenBack(parentObject);
                MoveContents(parent.Value);
                if (parent == HUDUIType.main && titleController != null) parentObject = titleController.gameObject;
                return;
        }
    }

    private static void screenBack(GameObject screen)
    {
        if (screen == null) return;
        var hudScreen = screen.GetComponent<IHudScreen>();
        if (hudScreen != null)
        {
            hudScreen.OnBack();
            return;
        }
        screen.GetComponent<MainController>()?.OnBack();
    }

    /// <summary>The short loading cover: shown for 0.3 s the first time a screen opens in the run.</summary>
    public void StartLoadingBG(SafeArea safeArea, HUDLoadingUIFlags setFlag)
    {
        if ((loadingUIFlags & setFlag) == setFlag)
            return;
        if (safeArea != null && safeArea.enabled && loadingBG != null)
        {
            if (loadingRoutine != null) StopRoutine(loadingRoutine);
            loadingRoutine = StartRoutine(showLoading());
        }
        loadingUIFlags |= setFlag;
    }

    private IEnumerator showLoading()
    {
        loadingBG.SetActive(true);
        yield return Wait.RealSeconds(LoadingCoverSeconds);
        loadingBG.SetActive(false);
        loadingRoutine = null;
    }

    /// <summary>Covers the back button (the engine match covers it while the engine thinks).</summary>
    public void SetBackCover(bool flag) => backCoverObject?.SetActive(flag);

    public void OnTip()
    {
        SoundManager.Instance?.PlaySE("common_button");
        PopupManager.Instance.Show(PopupType.tip, new[] { "" }, null, PopupManager.DefaultOpenSeconds);
    }

    public void OnOption()
    {
        SoundManager.Instance?.PlaySE("common_button");
        PopupManager.Instance.Show(PopupType.option, new[] { "" }, null, PopupManager.DefaultOpenSeconds);
    }

    /// <summary>The more-games button: the cross-promotion view with the menu, the bar and the banner put away.</summary>
    public void OnClickMoregame()
    {
        SoundManager.Instance?.PlaySE("common_button");
        var view = titleController != null ? titleController.GetMoregameController() : null;
        if (view == null || !view.IsReady) return;
        titleController.StopBanner();
        titleController.gameObject.SetActive(false);
        CloseHUD();
        view.Open(() =>
        {
            if (titleController == null) return;
            titleController.StartBanner();
            titleController.gameObject.SetActive(true);
            OpenHUD();
        });
    }

    private Button moregameButton;

    protected override void Update()
    {
        // The more-games button looks usable only while the view can open (never on the first start).
        if (moregameObject == null || !moregameObject.activeInHierarchy) return;
        moregameButton ??= moregameObject.GetComponent<Button>();
        if (moregameButton == null) return;
        var view = titleController != null ? titleController.GetMoregameController() : null;
        bool ready = view != null && view.IsReady;
        if (moregameButton.interactable != ready) moregameButton.interactable = ready;
    }

    public void OpenHUD() => bundleObject?.SetActive(true);

    public void CloseHUD() => bundleObject?.SetActive(false);

    public bool IsOpen => bundleObject != null && bundleObject.activeSelf;

    public GameObject GetLoading() => loadingObject;
}
