using Platform;

namespace Game;

/// <summary>
/// Our stand-in for the store's in-app review prompt: a small card over everything that invites the player to
/// rate the game; "rate" opens the store page (a build setting), "later" just closes it.
/// </summary>
public class StoreReviewPrompt : Behaviour
{
    public const string LayoutPath = "Popup/StoreReviewPrompt";

    public Button rateBtn;
    public Button laterBtn;
    /// <summary>Called once when the prompt closes, however it closes.</summary>
    public Action closed;

    private bool done;
    private bool blockedBefore;
    private EscapeBlock escapeBlock;

    public static void RegisterLayout()
    {
        if (!Layouts.IsRegistered(LayoutPath))
            Layouts.Register(LayoutPath, BuildLayout);
    }

    public static GameObject BuildLayout()
    {
        GuideManager.Instance?.Initialize();
        // Above every screen and the popup layer.
        var root = UI.Canvas("StoreReviewPrompt", 900);
        var dim = UI.Image(root, "background", new Color(0, 0, 0, 0.6f));
        dim.transform.Stretch();
        var card = UI.Image(root, "card", new Color(0.16f, 0.13f, 0.1f, 0.97f), 0, 0, 860, 620);
        card.shape = ImageShape.RoundedRect;
        card.cornerRadius = 36;
        var title = UI.Label(card.gameObject, "titleText", "TC1000", 58, 0, 190, 760, 100);
        title.color = new Color(0.96f, 0.86f, 0.62f);
        var stars = UI.Label(card.gameObject, "starsText", "★★★★★", 72, 0, 80, 760, 100);
        stars.color = new Color(1f, 0.78f, 0.2f);
        var message = UI.Label(card.gameObject, "messageText", "TC1001", 40, 0, -40, 740, 140);
        message.color = new Color(0.93f, 0.9f, 0.84f);

        var prompt = root.AddComponent<StoreReviewPrompt>();
        prompt.laterBtn = UI.Button(card.gameObject, "laterBtn", "TC1003", -200, -210, 340, 120, prompt.OnLater);
        prompt.rateBtn = UI.Button(card.gameObject, "rateBtn", "TC1002", 200, -210, 340, 120, prompt.OnRate);
        var texts = root.AddComponent<ParseText>()
            .Add(title, "TC1000")
            .Add(message, "TC1001");
        foreach (var (button, code) in new[] { (prompt.laterBtn, "TC1003"), (prompt.rateBtn, "TC1002") })
        {
            var label = button.GetComponentInChildren<Label>();
            if (label != null)
                texts.Add(label, code);
        }
        return root;
    }

    public void OnRate()
    {
        playButton();
        var url = BuildSettings.Current.store_url;
        if (!string.IsNullOrEmpty(url))
            WebLink.Open(url);
        close();
    }

    public void OnLater()
    {
        playButton();
        close();
    }

    protected override void OnEnable()
    {
        // While the prompt covers the screen, the screens under it must not act on the back key.
        blockedBefore = Utils.ESCAPE_BLOCK;
        escapeBlock?.Release();
        escapeBlock = Utils.BlockEscape("store review prompt");
    }

    protected override void OnDisable()
    {
        escapeBlock?.Release();
        escapeBlock = null;
    }

    protected override void Update()
    {
        // The back key closes the prompt like "later", unless a sequence that must not be interrupted was running.
        if (Input.GetBackDown() && !blockedBefore)
            close();
    }

    private static void playButton()
    {
        SoundManager.Instance?.PlaySE("common_button");
    }

    private void close()
    {
        if (done)
            return;
        done = true;
        Destroy(gameObject);
        var cb = closed;
        closed = null;
        cb?.Invoke();
    }

    protected override void OnDestroy()
    {
        // Closed by a scene change or a reset: the flow still ends.
        if (!done)
        {
            done = true;
            var cb = closed;
            closed = null;
            cb?.Invoke();
        }
    }
}

/// <summary>The review service of this desktop build: the request always succeeds and the flow is our prompt.</summary>
public sealed class StandInReviewService : IStoreReviewService
{
    public void RequestReviewFlow(Action<object> succeeded, Action<string> failed)
    {
        succeeded(new object());
    }

    public void LaunchReviewFlow(object reviewInfo, Action finished, Action<string> failed)
    {
        StoreReviewPrompt.RegisterLayout();
        var go = Layouts.Instantiate(StoreReviewPrompt.LayoutPath);
        var prompt = go.GetComponent<StoreReviewPrompt>();
        if (prompt == null)
        {
            failed("the review prompt layout has no prompt");
            return;
        }
        prompt.closed = finished;
    }
}
