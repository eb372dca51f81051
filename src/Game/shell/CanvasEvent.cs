using Platform;

namespace Game;

/// <summary>
/// On each screen's canvas: re-applies the layout scaling when the window changes shape and turns the back key
/// into the screen's back action. Runs every frame, so it does no more than two size comparisons and a key test.
/// </summary>
public class CanvasEvent : Behaviour
{
    public const float DefaultWidth = 1080f, DefaultHeight = 1920f;

    public CanvasScaler canvasScaler;
    public SafeArea safeArea;
    public int lastWidth, lastHeight;
    public float settingWidth = DefaultWidth, settingHeight = DefaultHeight;

    /// <summary>The screen's back action.</summary>
    public Action QuitAction { get; set; }

    /// <summary>When set, the next back press is swallowed and the flag cleared.</summary>
    public bool IsBlockAction { get; set; }

    /// <summary>How many times the scaling was applied (once per change of window size).</summary>
    public int ScalingApplied { get; private set; }

    private bool seen;

    protected override void Awake()
    {
        if (canvasScaler == null) canvasScaler = GetComponent<CanvasScaler>() ?? gameObject.AddComponent<CanvasScaler>();
        if (safeArea == null) safeArea = GetComponentInChildren<SafeArea>(true);
    }

    /// <summary>Applies the scaling now and takes the current window size as seen.</summary>
    public void FirstForceSetting()
    {
        lastWidth = Screen.width;
        lastHeight = Screen.height;
        seen = true;
        ForceSetting();
    }

    /// <summary>Reference resolution from the settings; match the width on screens narrower than it, else the height.</summary>
    public void ForceSetting()
    {
        if (canvasScaler == null) return;
        float w = settingWidth > 0 ? settingWidth : DefaultWidth;
        float h = settingHeight > 0 ? settingHeight : DefaultHeight;
        canvasScaler.screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
        canvasScaler.referenceResolution = new Vector2(w, h);
        bool narrower = Screen.height > 0 && (float)Screen.width / Screen.height < w / h;
        canvasScaler.matchWidthOrHeight = narrower ? 0f : 1f;
        ScalingApplied++;
    }

    protected override void Update()
    {
        if (!seen || Screen.width != lastWidth || Screen.height != lastHeight)
            FirstForceSetting();
        if (!Input.GetBackDown() || Utils.ESCAPE_BLOCK) return;
        if (IsBlockAction)
        {
            IsBlockAction = false;
            return;
        }
        if (PopupManager.Instance.BackKeyTaken) return;
        QuitAction?.Invoke();
    }
}

/// <summary>Keeps a screen's content inside the window's safe area (the whole window on the desktop).</summary>
public class SafeArea : Behaviour
{
    private Rect applied;

    protected override void OnEnable() => apply();

    protected override void Update()
    {
        if (Screen.safeArea.Equals(applied)) return;
        apply();
    }

    private void apply()
    {
        applied = Screen.safeArea;
        var rt = transform;
        if (Screen.width <= 0 || Screen.height <= 0) return;
        rt.anchorMin = new Vector2(applied.x / Screen.width, applied.y / Screen.height);
        rt.anchorMax = new Vector2((applied.x + applied.width) / Screen.width, (applied.y + applied.height) / Screen.height);
        rt.offsetMin = Vector2.zero;
        rt.offsetMax = Vector2.zero;
    }
}
