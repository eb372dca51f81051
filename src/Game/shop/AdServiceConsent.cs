using Platform;

namespace Game;

/// <summary>The ads package's consent form as start-up uses it: it answers exactly once with the player's choice.</summary>
public interface IAdsConsentForm
{
    /// <summary>Shows the privacy options when the player has not answered yet, else answers with the stored choice.</summary>
    void ShowPrivacyOptions(Action<bool> answered);

    /// <summary>Shows the form whatever was answered before (the options screen's consent button).</summary>
    void ShowForm(Action<bool> answered);
}

/// <summary>
/// Our stand-in consent form: a card that asks whether advertisements may use the player's data. The answer is
/// kept in the preferences ("ADS_CONSENT": 1 allowed, 2 not), so later starts answer at once without asking.
/// </summary>
public sealed class StandInAdsConsentForm : IAdsConsentForm
{
    public const string ConsentKey = "ADS_CONSENT";

    /// <summary>The form used at start-up; tests may install another one.</summary>
    public static IAdsConsentForm Current { get; set; } = new StandInAdsConsentForm();

    public void ShowPrivacyOptions(Action<bool> answered)
    {
        int stored = Prefs.GetInt(ConsentKey, 0);
        if (stored != 0)
        {
            answered?.Invoke(stored == 1);
            return;
        }
        ShowForm(answered);
    }

    public void ShowForm(Action<bool> answered)
    {
        AdsConsentPrompt prompt = null;
        prompt = AdsConsentPrompt.Show(allowed =>
        {
            // Only a real choice is kept; a form taken away unanswered asks again next time.
            if (prompt is not null && prompt.Chosen)
            {
                Prefs.SetInt(ConsentKey, allowed ? 1 : 2);
                Prefs.Save();
            }
            answered?.Invoke(allowed);
        });
    }
}

/// <summary>The card of the stand-in consent form; it reports once, also when it is destroyed unanswered.</summary>
public class AdsConsentPrompt : Behaviour
{
    public const string LayoutPath = "Popup/AdsConsentPrompt";

    public Button allowBtn;
    public Button denyBtn;
    public Action<bool> answered;
    private bool done;

    /// <summary>True once the player tapped one of the two buttons.</summary>
    public bool Chosen { get; private set; }

    public static void RegisterLayout()
    {
        if (!Layouts.IsRegistered(LayoutPath)) Layouts.Register(LayoutPath, BuildLayout);
    }

    public static AdsConsentPrompt Show(Action<bool> answered)
    {
        RegisterLayout();
        var prompt = Layouts.Instantiate(LayoutPath).GetComponent<AdsConsentPrompt>();
        prompt.answered = answered;
        return prompt;
    }

    public static GameObject BuildLayout()
    {
        GuideManager.Instance?.Initialize();
        var root = UI.Canvas("AdsConsentPrompt", 900);
        var dim = UI.Image(root, "background", new Color(0, 0, 0, 0.6f));
        dim.transform.Stretch();
        var card = UI.Image(root, "card", new Color(0.95f, 0.93f, 0.88f, 1f), 0, 0, 900, 720);
        card.shape = ImageShape.RoundedRect;
        card.cornerRadius = 36;
        var title = UI.Label(card.gameObject, "titleText", "TC1208", 56, 0, 240, 800, 100);
        title.color = new Color(0.15f, 0.13f, 0.1f);
        var message = UI.Label(card.gameObject, "messageText", "TC1209", 40, 0, 40, 780, 260);
        message.color = new Color(0.25f, 0.22f, 0.2f);
        message.wrap = true;
        var prompt = root.AddComponent<AdsConsentPrompt>();
        prompt.denyBtn = UI.Button(card.gameObject, "denyBtn", "TC1210", -210, -250, 360, 120, prompt.OnDeny);
        prompt.allowBtn = UI.Button(card.gameObject, "allowBtn", "TC1211", 210, -250, 360, 120, prompt.OnAllow);
        prompt.allowBtn.GetComponent<Image>().color = new Color(0.96f, 0.78f, 0.36f);
        root.AddComponent<ParseText>().Add(title, "TC1208").Add(message, "TC1209")
            .Add(prompt.denyBtn.GetComponentInChildren<Label>(true), "TC1210")
            .Add(prompt.allowBtn.GetComponentInChildren<Label>(true), "TC1211");
        return root;
    }

    public void OnAllow() => answer(true);
    public void OnDeny() => answer(false);

    private void answer(bool allowed)
    {
        if (done) return;
        done = true;
        Chosen = true;
        SoundManager.Instance?.PlaySE("common_button");
        Destroy(gameObject);
        var cb = answered;
        answered = null;
        cb?.Invoke(allowed);
    }

    protected override void OnDestroy()
    {
        // Taken away unanswered (a scene change): start-up must not wait for ever; no consent was given.
        if (done) return;
        done = true;
        var cb = answered;
        answered = null;
        cb?.Invoke(false);
    }
}
