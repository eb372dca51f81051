using System.Collections;
using Platform;

namespace Game;

/// <summary>The kinds of popup; the value is what <see cref="PopupManager.CurrentPopup"/> reports.</summary>
public enum PopupType
{
    none = 0,
    winner = 1,
    winner2 = 2,
    text = 3,
    resultAsk = 4,
    yesnoAsk = 5,
    shopDetail = 6,
    agreement = 7,
    moveAsk = 8,
    vitalAsk = 9,
    GoldUseAsk = 10,
    popupShop = 11,
    legendPlay = 12,
    tip = 13,
    option = 14,
    adAsk = 15,
    legendRewind = 16,
    vitalResult = 17,
    attend = 18,
    banUser = 19,
    vitalRetry = 20,
    adRewardPopup = 21,
    endgameAsk = 22,
    filter = 23,
    withdrawAsk = 24,
    withdrawReturn = 25,
}

/// <summary>
/// What the layer needs of a popup class: the close callback it reports through, and its set-up from the
/// caller's texts (and data object, for the kinds that take one).
/// </summary>
public interface IPopup
{
    Action<bool> endCallback { get; set; }
    void Setup(PopupType type, string[] msgList, object[] datas);
}

/// <summary>
/// The one popup layer: opens a popup of a kind with the caller's texts, calls the caller back exactly once with
/// the answer, and drops further requests while one is open. Also offers the short alert and the shop banner.
/// </summary>
public class PopupManager : Singleton<PopupManager>
{
    public const string LayoutPath = "Popup/PopupCanvas";
    public const float SimpleAlertSeconds = 2.1f;
    public const float DefaultOpenSeconds = 0.2f;
    /// <summary>The pause notice of a game stands in place at once: the player comes back to it, not it to them.</summary>
    public const float PauseNoticeOpenSeconds = 0f;

    /// <summary>Layout path of each kind (reserved kinds have none).</summary>
    public static readonly IReadOnlyDictionary<PopupType, string> LayoutPaths = new Dictionary<PopupType, string>
    {
        [PopupType.winner] = "Popup/WinPopup",
        [PopupType.winner2] = "Popup/WinPopup2",
        [PopupType.text] = "Popup/StringPopup",
        [PopupType.resultAsk] = "Popup/AskPopup",
        [PopupType.yesnoAsk] = "Popup/AskPopup",
        [PopupType.shopDetail] = "Popup/ShopDetailPopup",
        [PopupType.vitalAsk] = "Popup/TsumegoAskPopup",
        [PopupType.GoldUseAsk] = "Popup/GoldUseAskPopup",
        [PopupType.popupShop] = "Popup/ShopPopup",
        [PopupType.legendPlay] = "Popup/LegendPlayPopup",
        [PopupType.tip] = "Popup/TipPopup",
        [PopupType.option] = "Popup/OptionPopup",
        [PopupType.legendRewind] = "Popup/LegendRewindPopup",
        [PopupType.vitalResult] = "Popup/VitalResultPopup",
        [PopupType.attend] = "Popup/AttendPopup",
        [PopupType.banUser] = "Popup/BanUserPopup",
        [PopupType.vitalRetry] = "Popup/VitalRetryPopup",
        [PopupType.adRewardPopup] = "Popup/ADRewardPopup",
        [PopupType.endgameAsk] = "Popup/EndGameAskPopup",
        [PopupType.filter] = "Popup/FilterPopup",
        [PopupType.withdrawAsk] = "Popup/MembershipWithdrawalAskPopup",
        [PopupType.withdrawReturn] = "Popup/MembershipWithdrawalPopup",
    };

    /// <summary>Registers the layout of a popup kind under its path. A new popup class needs just this call.</summary>
    public static void Register(PopupType type, Func<GameObject> build)
    {
        if (!LayoutPaths.TryGetValue(type, out var path)) throw new ArgumentException("popup kind " + type + " has no layout path", nameof(type));
        Layouts.Register(path, build);
    }

    /// <summary>True when the kind has a layout registered, so <see cref="Show"/> can open it.</summary>
    public static bool IsAvailable(PopupType type) => LayoutPaths.TryGetValue(type, out var path) && Layouts.IsRegistered(path);

    public GameObject layer;
    public GameObject background;
    public GameObject popupRoot;
    public GameObject simpleAlert;
    public Label simpleAlertText;
    public ShopAlert shopAlertAnimator;

    private PopupType currentPopup = PopupType.none;
    private GameObject currentPopupObject;
    private Action<bool> endCallback;
    private Routine simpleAlertRoutine;
    private int backTakenFrame = -1;
    private int openedFrame = -1;

    public PopupType CurrentPopup => currentPopup;
    public GameObject CurrentPopupObject => currentPopupObject;

    static PopupManager()
    {
        // The live layer is the one among the loaded objects, or one built from "Popup/PopupCanvas".
        Create = () =>
        {
            if (!Layouts.IsRegistered(LayoutPath)) PopupLayouts.RegisterAll();
            return Layouts.Instantiate(LayoutPath).GetComponent<PopupManager>();
        };
    }

    protected override void Awake()
    {
        base.Awake();
        // A second layer removed itself in the base.
        if (!gameObject || !ReferenceEquals(Instance, this)) return;
        var bg = background?.GetComponent<PopupBackground>() ?? background?.AddComponent<PopupBackground>();
        if (bg != null) bg.manager = this;
        layer?.SetActive(false);
        simpleAlert?.SetActive(false);
        Debug.Log("초기화 완료.");
    }

    /// <summary>
    /// True when the back key of this frame belongs to the popup layer: a popup is open, or one was just closed
    /// by this press. Screens test it before running their own back action.
    /// </summary>
    public bool BackKeyTaken => currentPopup != PopupType.none || backTakenFrame == Time.frameCount;

    /// <summary>Opens a popup of a kind that needs no data object. Dropped, without its callback, while one is open.</summary>
    public void Show(PopupType type, string[] msgList, Action<bool> cb, float openSpeed)
        => open(type, msgList, cb, openSpeed, Array.Empty<object>());

    /// <summary>
    /// Opens the popup now, or, while another is open, as soon as that one has closed and its caller opened nothing
    /// else. For answers that arrive on their own time (a failed request): dropping those would leave their screen
    /// waiting for ever.
    /// </summary>
    public void ShowWhenFree(PopupType type, string[] msgList, Action<bool> cb, float openSpeed = DefaultOpenSeconds)
    {
        if (currentPopup == PopupType.none)
        {
            open(type, msgList, cb, openSpeed, Array.Empty<object>());
            return;
        }
        waiting.Enqueue((type, msgList, cb, openSpeed));
    }

    private readonly Queue<(PopupType type, string[] msgList, Action<bool> cb, float openSpeed)> waiting = new();

    /// <summary>Popups waiting for the layer to be free.</summary>
    public int WaitingCount => waiting.Count;

    /// <summary>Forgets the waiting popups (their screens are going away), without their callbacks.</summary>
    public void DropWaiting() => waiting.Clear();

    private void openWaiting()
    {
        while (currentPopup == PopupType.none && waiting.Count > 0)
        {
            var (type, msgList, cb, openSpeed) = waiting.Dequeue();
            open(type, msgList, cb, openSpeed, Array.Empty<object>());
        }
    }

    /// <summary>Opens a popup that takes a data object (first element of <paramref name="datas"/>); slides in over 0.2 s.</summary>
    public void ShowWithData(PopupType type, string[] msgList, Action<bool> cb, object[] datas)
        => open(type, msgList, cb, DefaultOpenSeconds, datas ?? Array.Empty<object>());

    private void open(PopupType type, string[] msgList, Action<bool> cb, float openSpeed, object[] datas)
    {
        if (currentPopup != PopupType.none) return;
        if (!LayoutPaths.TryGetValue(type, out var path) || !Layouts.IsRegistered(path))
        {
            // Reserved kinds and popups not built into this version: refuse loudly and keep the layer free.
            Debug.LogError("popup " + type + " has no layout" + (path != null ? " \"" + path + "\"" : ""));
            return;
        }

        currentPopup = type;
        endCallback = cb;
        openedFrame = Time.frameCount;
        layer.SetActive(true);
        background.SetActive(true);

        GameObject go;
        try
        {
            go = Layouts.Instantiate(path, popupRoot ?? layer);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
            currentPopup = PopupType.none;
            endCallback = null;
            layer.SetActive(simpleAlert != null && simpleAlert.activeSelf);
            return;
        }
        currentPopupObject = go;
        var popup = go.GetComponent<IPopup>() ?? go.GetComponentInChildren<IPopup>(true);
        if (popup != null)
        {
            popup.endCallback = ClosePopup;
            popup.Setup(type, msgList ?? Array.Empty<string>(), datas);
        }
        else
        {
            Debug.LogError("layout \"" + path + "\" holds no popup class");
        }
        ParseText.ApplyFonts(go);

        // Slide in from below the layer.
        var rt = go.transform;
        var target = rt.anchoredPosition;
        if (openSpeed > 0)
        {
            float h = layer.transform.rect.height;
            rt.anchoredPosition = new Vector2(target.x, -0.5f * h);
            Tween.Move(rt, target, openSpeed, Ease.OutQuart);
        }
    }

    /// <summary>Closes the open popup and reports <paramref name="result"/> to its caller, once.</summary>
    public void ClosePopup(bool result)
    {
        if (currentPopup == PopupType.none) return;
        var go = currentPopupObject;
        currentPopupObject = null;
        if (go)
        {
            Tween.Kill(go.transform);
            go.SetActive(false);
            Destroy(go);
        }
        var cb = endCallback;
        endCallback = null;
        Hide();
        // The layer is free again here, so the callback may open the next popup.
        try
        {
            cb?.Invoke(result);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        openWaiting();
    }

    /// <summary>
    /// Takes the open popup away without an answer: it is destroyed with its callback, so it can neither come back
    /// with the next popup nor answer that popup's caller. Hides the layer, if a popup was open.
    /// </summary>
    public void Hide()
    {
        if (currentPopup == PopupType.none) return;
        var go = currentPopupObject;
        currentPopupObject = null;
        endCallback = null;
        if (go)
        {
            Tween.Kill(go.transform);
            go.SetActive(false);
            Destroy(go);
        }
        currentPopup = PopupType.none;
        bool alertShown = simpleAlert != null && simpleAlert.activeSelf;
        bool bannerShown = shopAlertAnimator != null && shopAlertAnimator.AniState;
        if (alertShown || bannerShown) background?.SetActive(false);
        else layer?.SetActive(false);
    }

    public void ForceOffBackground() => background?.SetActive(false);

    /// <summary>A short alert that vanishes by itself after 2.1 seconds.</summary>
    public void ShowSimpleAlert(string msg, bool bgEnable)
    {
        layer.SetActive(true);
        simpleAlert.SetActive(true);
        simpleAlertText.text = PopupText.Resolve(msg);
        // An open popup keeps its dim background whatever the alert asks.
        background.SetActive(bgEnable || currentPopup != PopupType.none);
        if (simpleAlertRoutine != null) StopRoutine(simpleAlertRoutine);
        simpleAlertRoutine = StartRoutine(hideSimpleAlert());
    }

    private IEnumerator hideSimpleAlert()
    {
        yield return Wait.Seconds(SimpleAlertSeconds);
        simpleAlertRoutine = null;
        simpleAlert.SetActive(false);
        if (currentPopup == PopupType.none && !(shopAlertAnimator != null && shopAlertAnimator.AniState)) layer.SetActive(false);
    }

    public bool SimpleAlertShown => simpleAlert != null && simpleAlert.activeInHierarchy;

    /// <summary>Starts the shop banner's animation; the banner calls <see cref="CloseShopAlert"/> when it has played.</summary>
    public void ShowShopAlert(bool bgEnable)
    {
        layer.SetActive(true);
        background.SetActive(bgEnable || currentPopup != PopupType.none);
        if (shopAlertAnimator != null) shopAlertAnimator.SetBool("AniState", true);
    }

    public void CloseShopAlert()
    {
        if (shopAlertAnimator != null) shopAlertAnimator.SetBool("AniState", false);
        if (currentPopup == PopupType.none && !SimpleAlertShown) layer.SetActive(false);
    }

    protected override void Update()
    {
        if (!Input.GetBackDown() || Utils.ESCAPE_BLOCK) return;
        if (currentPopup == PopupType.none) return;
        backTakenFrame = Time.frameCount;
        if (currentPopup == PopupType.banUser) return;
        // A popup that this very press opened (a screen's back action asking to quit) stays open.
        if (openedFrame == Time.frameCount) return;
        ClosePopup(false);
    }

    /// <summary>A released pointer on the dim background: closes a popup that allows it.</summary>
    internal void OnBackgroundTap()
    {
        if (currentPopup == PopupType.none || !currentPopupObject) return;
        var popup = currentPopupObject.GetComponent<DefaultPopup>() ?? currentPopupObject.GetComponentInChildren<DefaultPopup>(true);
        popup?.ClosePopup(false);
    }
}

/// <summary>The dim background under a popup; reports a tap to the layer.</summary>
public class PopupBackground : Behaviour, IPointerClickHandler
{
    public PopupManager manager;

    public void OnPointerClick(PointerEventData e) => manager?.OnBackgroundTap();
}

/// <summary>
/// The shop banner: driven by the bool "AniState". Set true, it slides in, stays a moment and slides out, then
/// asks the layer to close it.
/// </summary>
public class ShopAlert : Behaviour
{
    public const float InSeconds = 0.35f, HoldSeconds = 1.5f, OutSeconds = 0.35f;
    public PopupManager popupManager;
    public GameObject banner;
    public bool AniState { get; private set; }
    private Routine playing;

    public void SetBool(string name, bool value)
    {
        if (name != "AniState") return;
        AniState = value;
        if (value)
        {
            if (playing != null) StopRoutine(playing);
            playing = StartRoutine(play());
        }
        else
        {
            if (playing != null) StopRoutine(playing);
            playing = null;
            banner?.SetActive(false);
        }
    }

    private IEnumerator play()
    {
        if (banner == null) yield break;
        banner.SetActive(true);
        var rt = banner.transform;
        var home = new Vector2(0, rt.anchoredPosition.y);
        rt.anchoredPosition = new Vector2(-1200, home.y);
        Tween.Move(rt, home, InSeconds, Ease.OutQuart);
        yield return Wait.Seconds(InSeconds + HoldSeconds);
        Tween.Move(rt, new Vector2(1200, home.y), OutSeconds, Ease.InQuart);
        yield return Wait.Seconds(OutSeconds);
        rt.anchoredPosition = home;
        playing = null;
        popupManager?.CloseShopAlert();
    }
}

/// <summary>How popups put a caller's entry on a label: an entry containing "TC" is a text key.</summary>
public static class PopupText
{
    public static string Resolve(string entry)
    {
        if (string.IsNullOrEmpty(entry)) return entry ?? "";
        return entry.Contains("TC", StringComparison.Ordinal) ? GuideManager.Instance.GetScript(entry) : entry;
    }

    /// <summary>Entry <paramref name="i"/> of a list, or null when the list is shorter.</summary>
    public static string At(string[] list, int i) => list != null && i >= 0 && i < list.Length ? list[i] : null;
}
