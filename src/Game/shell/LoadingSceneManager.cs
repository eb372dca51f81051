using System.Collections;
using Platform;

namespace Game;

/// <summary>
/// The loading screen between scenes: it loads a scene in the background behind a progress bar and switches to
/// it only when asked. The bar follows <see cref="ProgressValue"/>, which the work done during the load (sign-in)
/// raises step by step. It also (re)loads the title scene directly.
/// </summary>
public class LoadingSceneManager : Singleton<LoadingSceneManager>
{
    public const string TitleSceneName = "TitleScene";
    public const string GameSceneName = "GameScene";
    public const int SortingOrder = 90;
    public const float FadeSeconds = 1f;

    public CanvasGroup canvasGroup;
    public Image progressBar;
    public GameObject progressRoot;
    public string loadSceneName;
    /// <summary>Called when the load is complete and the screen has faded out.</summary>
    public Action callback;
    /// <summary>Called when the background load is ready to switch, until <see cref="ProgressValue"/> is above 0.</summary>
    public Action loadingCallback;

    /// <summary>How far the work done during the load has got, 0 to 1 (sign-in raises it step by step).</summary>
    public float ProgressValue;

    /// <summary>True while the loading screen is meant to be shown.</summary>
    public bool IsOn { get; private set; } = true;

    /// <summary>The bar's value, 0 to 1.</summary>
    public float BarValue => progressBar != null ? progressBar.fillAmount : 0f;

    /// <summary>True once the background load of <see cref="loadSceneName"/> has finished and its callback ran.</summary>
    public bool LoadComplete { get; private set; }

    /// <summary>How many times the title scene was reloaded in this run (a restart after an error or an account change).</summary>
    public int TitleReloads { get; private set; }

    /// <summary>Run before each reload of the title, to reset the store for a fresh sign-in.</summary>
    public static event Action BeforeTitleReload;

    private AsyncOperation loadOperation;
    private Routine loadRoutine;
    private Action<Scene> arrivalWatch;

    static LoadingSceneManager()
    {
        World.Resetting += () => BeforeTitleReload = null;
    }

    protected override void Awake()
    {
        base.Awake();
        if (this == null) return;
        buildView();
        hideView();
    }

    protected override void OnDestroy()
    {
        if (arrivalWatch != null) SceneManager.sceneLoaded -= arrivalWatch;
        base.OnDestroy();
    }

    private void buildView()
    {
        if (canvasGroup != null) return;
        gameObject.name = "LoadingUI";
        var canvas = gameObject.GetComponent<Canvas>() ?? gameObject.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        gameObject.transform.Stretch();
        canvasGroup = gameObject.AddComponent<CanvasGroup>();
        // The title stays visible behind the bar; nothing under it takes taps while it loads.
        var shield = UI.Image(gameObject, "shield", new Color(0, 0, 0, 0.001f));
        shield.transform.Stretch();

        var root = UI.Panel(gameObject, "progress", false);
        root.transform.Place(0.5f, 0f, 0, 250, 860, 120);
        var back = MainMenuLayout.RoundedPanel(root, "barBack", new Color(0.1f, 0.1f, 0.1f, 0.75f), 0, -20, 860, 36, 18);
        progressBar = UI.Image(root, "progressBar", new Color(0.96f, 0.78f, 0.36f), 0, -20, 848, 26);
        progressBar.type = ImageType.Filled;
        progressBar.fillMethod = FillMethod.Horizontal;
        progressBar.fillAmount = 0;
        progressBar.raycastTarget = false;
        var text = UI.Label(root, "loadingText", GuideManager.Instance.GetScript("TC1222"), 36, 0, 30, 860, 60);
        text.color = new Color(0.9f, 0.88f, 0.82f);
        gameObject.AddComponent<ParseText>().Add(text, "TC1222");
        progressRoot = root;
    }

    private void showView()
    {
        IsOn = true;
        progressRoot?.SetActive(true);
        foreach (var child in gameObject.children) child.SetActive(true);
    }

    private void hideView()
    {
        foreach (var child in gameObject.children) child.SetActive(false);
    }

    /// <summary>Hides the loading screen.</summary>
    public void Off()
    {
        IsOn = false;
        if (canvasGroup != null) Tween.Kill(canvasGroup, false);
        hideView();
    }

    /// <summary>
    /// Loads <paramref name="sceneName"/> in the background behind the loading screen without switching to it.
    /// <paramref name="loadingcb"/> runs once the load is ready (it must raise <see cref="ProgressValue"/>);
    /// <paramref name="cb"/> runs when the bar is full and the screen has faded out.
    /// </summary>
    public void LoadScene(string sceneName, Action cb, Action loadingcb)
    {
        stopLoad();
        loadSceneName = sceneName;
        callback = cb;
        loadingCallback = loadingcb;
        LoadComplete = false;
        showView();
        arrivalWatch = scene =>
        {
            if (scene.name != sceneName) return;
            SceneManager.sceneLoaded -= arrivalWatch;
            arrivalWatch = null;
            progressRoot?.SetActive(false);
        };
        SceneManager.sceneLoaded += arrivalWatch;
        loadRoutine = StartRoutine(loadSceneProcess(sceneName));
    }

    private IEnumerator loadSceneProcess(string sceneName)
    {
        setBar(0);
        canvasGroup.alpha = 0;
        Tween.Alpha(canvasGroup, 1f, FadeSeconds).SetUnscaled();

        if (!SceneManager.IsRegistered(sceneName))
        {
            Debug.LogError("scene " + sceneName + " is not registered");
            yield break;
        }
        loadOperation = SceneManager.LoadSceneAsync(sceneName);
        loadOperation.allowSceneActivation = false;
        ProgressValue = 0;
        float displayTimer = 0;

        while (true)
        {
            yield return null;
            if (loadOperation.progress < 0.9f) continue;
            displayTimer += Time.unscaledDeltaTime;
            if (ProgressValue <= 0)
            {
                loadingCallback?.Invoke();
                continue;
            }
            float bar = 0.1f + (ProgressValue - 0.1f) * Math.Min(1f, displayTimer);
            setBar(bar);
            if (bar >= 1f) break;
        }

        bool faded = false;
        Tween.Alpha(canvasGroup, 0f, FadeSeconds).SetUnscaled().OnComplete(() => faded = true);
        while (!faded) yield return null;
        hideView();
        loadRoutine = null;
        LoadComplete = true;
        callback?.Invoke();
    }

    private void setBar(float value)
    {
        if (progressBar != null) progressBar.fillAmount = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Switches to the scene that <see cref="LoadScene"/> has prepared.</summary>
    public void ActiveScene()
    {
        if (loadOperation == null)
        {
            Debug.LogError("no scene is loading to switch to");
            return;
        }
        loadOperation.allowSceneActivation = true;
        loadOperation = null;
    }

    private void stopLoad()
    {
        if (loadRoutine != null) StopRoutine(loadRoutine);
        loadRoutine = null;
        if (arrivalWatch != null) SceneManager.sceneLoaded -= arrivalWatch;
        arrivalWatch = null;
        if (canvasGroup != null) Tween.Kill(canvasGroup, false);
        // A held background load would block every later switch: let it through, the next load replaces it.
        if (loadOperation != null && !loadOperation.isDone) loadOperation.allowSceneActivation = true;
        loadOperation = null;
        LoadComplete = false;
    }

    /// <summary>Loads the title scene directly, replacing the current scene.</summary>
    public void FirstLoadTitleScene()
    {
        stopLoad();
        IsOn = true;
        ProgressValue = 0;
        if (!SceneManager.IsRegistered(TitleSceneName))
        {
            Debug.LogError("scene " + TitleSceneName + " is not registered");
            return;
        }
        SceneManager.LoadScene(TitleSceneName);
    }

    /// <summary>Restarts the game at the title: the store is initialised again, then the title scene loads and
    /// signs in again.</summary>
    public void ReloadTitleScene()
    {
        TitleReloads++;
        try
        {
            BeforeTitleReload?.Invoke();
            if (NetManager.Exists) NetManager.Instance.ForgetSignIn();
            GameDataManager.Instance.Initialize();
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        FirstLoadTitleScene();
    }
}
