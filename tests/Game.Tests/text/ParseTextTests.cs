/*
 * Checks how ParseText fills a screen's labels with texts and fonts, and when it follows a
 * language change. The constructor loads the real table, stores English and creates the store;
 * screen then builds a canvas with a fixed set of labels. A shown screen is registered on
 * LanguageRefreshEvent and updates with it, while a hidden one is not registered and catches up
 * when activated. That depends on the store existing before the screen is shown, which one test
 * breaks on purpose.
 */
using Platform;

namespace Game.Tests.Text;

public class ParseTextTests : IDisposable
{
    private readonly HeadlessHost host = new HeadlessHost();
    private readonly LogCapture log = new LogCapture();

    public ParseTextTests()
    {
        // The shell fills the table and creates the store before any screen is shown.
        GuideManager.Instance.Initialize();
        // Written to Prefs directly, so every test starts in English without raising the event.
        Prefs.SetInt("Language", (int)GameLanguageType.eng);
        _ = GameDataManager.Instance;
    }

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
    }

    private sealed class Screen
    {
        public GameObject root;
        public Label yes, no, fixedText, hidden;
        public ParseText texts;
    }

    /// <summary>
    /// With shown false the root is switched off before ParseText is added, so the component first
    /// becomes active when the test shows the screen.
    /// </summary>
    private static Screen screen(string name, bool shown = true)
    {
        var s = new Screen { root = UI.Canvas(name) };
        if (!shown)
            s.root.SetActive(false);
        s.yes = UI.Label(s.root, "yes", "layout yes");
        s.no = UI.Label(s.root, "no", "layout no");
        s.fixedText = UI.Label(s.root, "fixed", "layout fixed");
        var hiddenPanel = UI.Panel(s.root, "hiddenPanel");
        // The label below sits under an inactive parent even on a shown screen, which lets the
        // font test reach a label nobody sees.
        hiddenPanel.SetActive(false);
        s.hidden = UI.Label(hiddenPanel, "hidden", "layout hidden");
        s.texts = s.root.AddComponent<ParseText>();
        // The keys "X" and "" leave the layout text alone, and the entry without a label must be
        // passed over. The list is set after the component was added, so a shown screen needs
        // ForceChangeText to apply it.
        s.texts.list = new[]
        {
            new TextParse(s.yes, "TC22"),
            new TextParse(s.no, "TC21"),
            new TextParse(s.fixedText, "X"),
            new TextParse(s.hidden, ""),
            new TextParse(null, "TC22"),
        };
        if (shown)
            s.texts.ForceChangeText();
        return s;
    }

    [Fact]
    public void ShownScreensAllFollowALanguageChange()
    {
        var screens = new[] { screen("A"), screen("B"), screen("C") };
        host.Frames(1);
        Assert.All(screens, s => Assert.Equal("Yes", s.yes.text));

        GameDataManager.Instance.Language = GameLanguageType.kor;

        Assert.All(screens, s =>
        {
            Assert.Equal("예", s.yes.text);
            Assert.Equal("아니요", s.no.text);
            Assert.Equal("layout fixed", s.fixedText.text);
            Assert.Equal("layout hidden", s.hidden.text);
        });
    }

    [Fact]
    public void AHiddenScreenCatchesUpWhenShown()
    {
        var s = screen("Later", shown: false);
        GameDataManager.Instance.Language = GameLanguageType.cha_w;
        // The screen has not been active yet, so it still has its layout text although the
        // language was changed.
        Assert.Equal("layout yes", s.yes.text);

        s.root.SetActive(true);
        Assert.Equal("確定", s.yes.text);

        s.root.SetActive(false);
        GameDataManager.Instance.Language = GameLanguageType.jpn;
        Assert.Equal("確定", s.yes.text);             // not following while hidden
        s.root.SetActive(true);
        Assert.Equal("はい", s.yes.text);
    }

    /// <summary>
    /// Fonts go further than texts: the labels with keys "X" and "" keep their wording but still
    /// change face, and so does the one in the inactive panel.
    /// </summary>
    [Fact]
    public void JapaneseGetsItsFontOnEveryLabelIncludingHiddenOnes()
    {
        var s = screen("Fonts");
        var labels = new[] { s.yes, s.no, s.fixedText, s.hidden };

        GameDataManager.Instance.Language = GameLanguageType.jpn;
        Assert.All(labels, l => Assert.Equal("Font/meiryo", l.font));

        GameDataManager.Instance.Language = GameLanguageType.kor;
        Assert.All(labels, l => Assert.Equal("Font/Hahmlet-Medium", l.font));
    }

    [Fact]
    public void LabelsAddedInLayoutCodeAreAppliedAtOnce()
    {
        Prefs.SetInt("Language", (int)GameLanguageType.cha_s);
        var root = UI.Canvas("Built");
        var label = UI.Label(root, "title", "TC56");
        // Add writes the text itself, with no ForceChangeText. The label starts out showing
        // "TC56", so an Add that did nothing would leave the key visible.
        root.AddComponent<ParseText>().Add(label, "TC56");
        Assert.Equal("整地", label.text);
    }

    [Fact]
    public void AScreenShownBeforeTheStoreExistsAppliesOnceAndDoesNotFollow()
    {
        // Reset undoes the constructor's set-up, so the table and language are set again, but the
        // store is left out until after the screen is shown.
        host.Reset();
        GuideManager.Instance.Initialize();
        Prefs.SetInt("Language", (int)GameLanguageType.eng);
        var s = screen("Early");
        Assert.Equal("Yes", s.yes.text);

        // The store first comes into being here, too late for the screen to have registered, so
        // the text stays English.
        GameDataManager.Instance.Language = GameLanguageType.kor;
        Assert.Equal("Yes", s.yes.text);
    }

    /// <summary>
    /// Counts the handlers whose target is this very object. An event declared without its own
    /// accessors keeps its delegate in a private field of the same name, which is read by
    /// reflection; giving the event custom accessors would break this helper. With no handlers the
    /// field is null and the count is 0.
    /// </summary>
    private static int handlersOf(object target)
    {
        var field = typeof(GameDataManager).GetField(nameof(GameDataManager.LanguageRefreshEvent),
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
        var list = (Delegate)field.GetValue(GameDataManager.Instance);
        return list?.GetInvocationList().Count(d => ReferenceEquals(d.Target, target)) ?? 0;
    }

    [Fact]
    public void AScreenIsRegisteredOnceWhileShownAndNotAtAllWhileHidden()
    {
        var s = screen("Twice");
        Assert.Equal(1, handlersOf(s.texts));
        // Turning the component or its object off and on must remove and add the handler in pairs;
        // a missed removal would show as a count of 2.
        s.texts.enabled = false;
        s.texts.enabled = true;
        s.root.SetActive(false);
        Assert.Equal(0, handlersOf(s.texts));
        s.root.SetActive(true);
        s.root.SetActive(false);
        s.root.SetActive(true);
        Assert.Equal(1, handlersOf(s.texts));
        Platform.Object.Destroy(s.root);
        // One frame is run so that a destroy put off until the end of the frame has been carried
        // out.
        host.Frames(1);
        Assert.Equal(0, handlersOf(s.texts));
    }

    [Fact]
    public void ForcedFontIsSetWhenShownAndDoesNotFollowLaterChanges()
    {
        Prefs.SetInt("Language", (int)GameLanguageType.jpn);
        var root = UI.Canvas("Forced");
        // The root stays off until forceChangeFont is set, because the component reads the flag
        // when it becomes active.
        root.SetActive(false);
        var forced = UI.Label(root, "forced", "x");
        forced.gameObject.AddComponent<ForceFontSetting>().forceChangeFont = true;
        var unforced = UI.Label(root, "unforced", "x");
        unforced.gameObject.AddComponent<ForceFontSetting>();
        root.SetActive(true);

        Assert.Equal("Font/meiryo", forced.font);
        Assert.Equal("Font/Hahmlet-Medium", unforced.font);     // not forced: keeps its layout font

        GameDataManager.Instance.Language = GameLanguageType.eng;
        // English would call for the base font, so keeping meiryo shows that the font is chosen on
        // showing and not on the event.
        Assert.Equal("Font/meiryo", forced.font);
    }
}
