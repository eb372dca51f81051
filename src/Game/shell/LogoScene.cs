using System.Collections;
using Platform;

namespace Game;

/// <summary>
/// The start-up scene: the logo while texts and player data are prepared, then the analytics service, the terms
/// consent (Korean systems, once), the ads consent and, from the second start on, the cross-promotion view;
/// then the title scene. <see cref="waitOrder"/> counts the steps still running.
/// </summary>
public class LogoScene : Behaviour
{
    public const string SceneName = "LogoScene";
    public const string EnterGameCountKey = "ENTER_GAME_COUNT";
    public const string GameCode = "com.quorvan.kestro";

    /// <summary>Real seconds start-up waits for the analytics service before it goes on without it.</summary>
    public static float AnalyticsWaitSeconds = 5f;
    /// <summary>Real seconds start-up waits for the cross-promotion view to become ready.</summary>
    public static float MoreGameWaitSeconds = 10f;
    /// <summary>When set (a verbose run), the diagnostic log stays on.</summary>
    public static bool KeepDiagnostics;

    public TermsController termsController;
    public MoreGameController moregameController;
    public GameObject bgObject;
    public int enterCnt;
    public int waitOrder;

    /// <summary>The steps that ran, in order (read by the start-up's tests and diagnostics).</summary>
    public readonly List<string> steps = new List<string>();

    /// <summary>True once start-up has handed over to the title scene.</summary>
    public bool Finished { get; private set; }

    public int WaitOrder => Volatile.Read(ref waitOrder);
    private void raise() => Interlocked.Increment(ref waitOrder);
    private void lower() => Interlocked.Decrement(ref waitOrder);

    private static bool prepared;

    static LogoScene()
    {
        World.Resetting += () => prepared = false;
    }

    /// <summary>True once texts, the data store and the language were prepared in this run.</summary>
    public static bool Prepared => prepared;

    /// <summary>Texts, then the data store, then the language. The title calls it too when it was opened
    /// without this scene (a start straight at the title), so sign-in always finds a prepared store.</summary>
    public static void Prepare()
    {
        GuideManager.Instance.Initialize();
        var store = GameDataManager.Instance;
        store.Initialize();
        store.IsLogoOrTitle = true;
        // From the system on the first start, else the stored one sets the culture.
        GuideManager.ChooseFirstLanguage(store);
        prepared = true;
    }

    protected override void Start()
    {
        if (!KeepDiagnostics) Debug.enabled = false;
        Prepare();
        ParseText.ApplyFonts(gameObject);

        enterCnt = Prefs.GetInt(EnterGameCountKey, 0) + 1;
        Prefs.SetInt(EnterGameCountKey, enterCnt);
        Prefs.Save();

        StartRoutine(startUp());
    }

    /// <summary>True when the operating system's UI language is Korean.</summary>
    public static bool IsKoreanSystem => App.SystemLanguage == SystemLanguage.Korean;

    private IEnumerator startUp()
    {
        var analytics = AnalyticsManager.Instance;
        analytics.Initialize();
        float waited = 0;
        while (!analytics.Initialized && !analytics.CheckFailed && waited < AnalyticsWaitSeconds)
        {
            yield return null;
            waited += Time.unscaledDeltaTime;
        }
        steps.Add(analytics.Initialized ? "analytics" : analytics.CheckFailed ? "analytics-failed" : "analytics-timeout");

        bgObject?.SetActive(false);
        analytics.SendFirstLog("Load_Ci");
        CrossPromotion.Initialize(GameCode);

        bool korean = IsKoreanSystem;
        if (!korean)
        {
            termsController?.gameObject.SetActive(false);
            yield return moreGameCheck();
            yield return waitSteps();
            yield return adsConsentCheck();
        }
        else if (Prefs.GetInt(TermsController.TermKey, 0) == 1)
        {
            termsController?.gameObject.SetActive(false);
            yield return adsConsentCheck();
            yield return moreGameCheck();
            yield return waitSteps();
        }
        else
        {
            raise();
            analytics.SendFirstLog("Check_Terms");
            steps.Add("terms");
            if (termsController != null)
            {
                termsController.moregameController = moregameController;
                termsController.EndCallback = lower;
                termsController.gameObject.SetActive(true);
            }
            else
            {
                lower();
            }
            yield return waitSteps();
            steps.Add("terms-accepted");
            yield return adsConsentCheck();
        }

        steps.Add("title");
        Finished = true;
        LoadingSceneManager.Instance.FirstLoadTitleScene();
    }

    private IEnumerator waitSteps()
    {
        while (WaitOrder > 0) yield return null;
    }

    private IEnumerator adsConsentCheck()
    {
        raise();
        steps.Add("ads-consent");
        var form = StandInAdsConsentForm.Current;
        bool answered = false;
        void onAnswer(bool allowed)
        {
            if (answered) return;
            answered = true;
            steps.Add(allowed ? "ads-consent:true" : "ads-consent:false");
            if (allowed) AdService.Instance.InitAds();
            lower();
        }
        try
        {
            if (form == null) onAnswer(false);
            else form.ShowPrivacyOptions(a => MainThread.Post(() => onAnswer(a)));
        }
        catch (Exception e)
        {
            Debug.LogError("ads consent: " + e.Message);
            onAnswer(false);
        }
        yield return waitSteps();
    }

    private IEnumerator moreGameCheck()
    {
        raise();
        if (enterCnt <= 1)
        {
            lower();
            yield break;
        }
        if (!CrossPromotion.DueToday)
        {
            // shown already today: once a day is enough
            steps.Add("moregame-shown-today");
            lower();
            yield break;
        }
        steps.Add("moregame-check");
        float waited = 0;
        while (moregameController == null || !moregameController.IsReady)
        {
            // The component should become ready; a start-up must not hang on it when it does not.
            if (waited >= MoreGameWaitSeconds)
            {
                steps.Add("moregame-timeout");
                lower();
                yield break;
            }
            yield return Wait.RealSeconds(1);
            waited += 1;
        }
        steps.Add("moregame");
        moregameController.Open(() =>
        {
            steps.Add("moregame-closed");
            lower();
        });
    }

    /// <summary>Builds the start-up scene.</summary>
    public static void Build(Scene scene)
    {
        GuideManager.Instance.Initialize();
        var root = UI.Canvas("LogoCanvas");
        var logo = root.AddComponent<LogoScene>();

        // The logo's background goes once the analytics service is ready; the logo itself stays under the consents.
        var back = UI.Image(root, "bgObject", new Color(0.07f, 0.08f, 0.09f));
        back.transform.Stretch();
        back.raycastTarget = false;
        logo.bgObject = back.gameObject;
        var mark = UI.Panel(root, "logo");
        var plate = UI.Image(mark, "logoPlate", new Color(0.96f, 0.9f, 0.76f), 0, 620, 260, 260);
        plate.shape = ImageShape.Circle;
        plate.raycastTarget = false;
        var stone = UI.Image(plate.gameObject, "logoStone", new Color(0.08f, 0.08f, 0.09f), 0, 0, 170, 170);
        stone.shape = ImageShape.Circle;
        stone.raycastTarget = false;
        var name = UI.Label(mark, "logoText", "QUORVAN", 64, 0, 430, 900, 110);
        name.color = new Color(0.96f, 0.9f, 0.76f);

        logo.termsController = TermsController.Build(root);
        logo.moregameController = MoreGameController.Build(root);
    }
}
