/*
 * Exercises looking up a text by key in the stored language, choosing a font, and saving the
 * language together with the culture. xUnit makes a new object for each test, so the host and log
 * capture are fresh, and Dispose undoes what the test changed. Text tests mostly load the small
 * Fixture table through guideWith and write the "Language" number straight to Prefs; a few call
 * Initialize, which reads the table as a resource. The later tests go through GameDataManager,
 * whose Language setter saves the value, sets the culture and raises LanguageRefreshEvent.
 */
using System.Globalization;
using Platform;

namespace Game.Tests.Text;

public class GuideManagerTests : IDisposable
{
    private readonly HeadlessHost host = new HeadlessHost();
    private readonly LogCapture log = new LogCapture();
    /// <summary>
    /// Read when the test object is made, before the test body can change the static property, so
    /// Dispose can put the starting value back.
    /// </summary>
    private readonly SystemLanguage systemLanguage = App.SystemLanguage;

    /// <summary>
    /// The odd spots are deliberate inputs: TC2 closes its colours with "&lt;color&gt;" in English
    /// but correctly in Japanese, TC3 stands twice, and the list ends in a comma that the parser
    /// has to accept.
    /// </summary>
    private const string Fixture = """
        {
          "scripts": [
            { "code": "TC1", "eng": "one", "kor": "하나", "cha_s": "一", "cha_w": "壹", "jpn": "いち" },
            { "code": "TC2", "eng": "<color=#FF0000>red<color> and <color=#00FF00>green<color>", "kor": "빨강", "cha_s": "红", "cha_w": "紅", "jpn": "<color=#FF0000>赤</color>" },
            { "code": "TC3", "eng": "first", "kor": "첫째", "cha_s": "第一", "cha_w": "第一", "jpn": "最初" },
            { "code": "TC3", "eng": "second", "kor": "둘째", "cha_s": "第二", "cha_w": "第二", "jpn": "二番目" },
          ]
        }
        """;

    /// <summary>
    /// The system language is static and would leak into later tests if it were not put back. The
    /// log capture goes before the host, the reverse of their creation.
    /// </summary>
    public void Dispose()
    {
        App.SystemLanguage = systemLanguage;
        log.Dispose();
        host.Dispose();
    }

    private static GuideManager guideWith(string table)
    {
        var guide = GuideManager.Instance;
        guide.Load(table);
        return guide;
    }

    /// <summary>
    /// Numbers 1 to 5 pick eng, kor, cha_s, cha_w and jpn. 0, 6 and -1 lie outside that range and
    /// fall back to English instead of failing.
    /// </summary>
    [Theory]
    [InlineData(0, "one")]
    [InlineData(1, "one")]
    [InlineData(2, "하나")]
    [InlineData(3, "一")]
    [InlineData(4, "壹")]
    [InlineData(5, "いち")]
    [InlineData(6, "one")]
    [InlineData(-1, "one")]
    public void TheStoredLanguagePicksTheColumn(int language, string expected)
    {
        var guide = guideWith(Fixture);
        Prefs.SetInt("Language", language);
        Assert.Equal(expected, guide.GetScript("TC1"));
    }

    /// <summary>
    /// The table is loaded once and only the preference changes in between, so a lookup that kept
    /// the language from load time would fail the second assert.
    /// </summary>
    [Fact]
    public void EachLookupReadsTheLanguageAgain()
    {
        var guide = guideWith(Fixture);
        Prefs.SetInt("Language", 2);
        Assert.Equal("하나", guide.GetScript("TC1"));
        Prefs.SetInt("Language", 5);
        Assert.Equal("いち", guide.GetScript("TC1"));
    }

    /// <summary>
    /// A bare "&lt;color&gt;" must become "&lt;/color&gt;" while "&lt;color=#FF0000&gt;" stays as
    /// it is. The Japanese text already closes properly and must come through unchanged.
    /// </summary>
    [Fact]
    public void ClosingColourTagsWrittenShortAreRepaired()
    {
        var guide = guideWith(Fixture);
        Prefs.SetInt("Language", 1);
        Assert.Equal("<color=#FF0000>red</color> and <color=#00FF00>green</color>", guide.GetScript("TC2"));
        Prefs.SetInt("Language", 5);
        Assert.Equal("<color=#FF0000>赤</color>", guide.GetScript("TC2"));
    }

    [Fact]
    public void UnknownKeysComeBackAsTheyAreWithoutALogLine()
    {
        var guide = guideWith(Fixture);
        // Loading the fixture reports the doubled TC3 as an error, so the lines are cleared to
        // leave only what the lookups write.
        log.Lines.Clear();
        Assert.Equal("TC999", guide.GetScript("TC999"));
        Assert.Equal("pass", guide.GetScript("pass"));
        Assert.Equal("", guide.GetScript(""));
        // A null key gives an empty text, so callers can put the result on a label without a null
        // check.
        Assert.Equal("", guide.GetScript(null));
        // Info lines are allowed; a line of any other level fails the test.
        Assert.DoesNotContain(log.Lines, l => l.level != LogLevel.Info);
    }

    /// <summary>
    /// The entry that comes first in the table wins, and the second is reported as an error that
    /// names the key; loading does not throw.
    /// </summary>
    [Fact]
    public void AKeyWrittenTwiceKeepsItsFirstTextAndIsReported()
    {
        var guide = guideWith(Fixture);
        Prefs.SetInt("Language", 1);
        Assert.Equal("first", guide.GetScript("TC3"));
        Assert.True(log.Has(LogLevel.Error, "TC3"));
    }

    [Theory]
    [InlineData(GameLanguageType.eng, GuideManager.BaseFontPath)]
    [InlineData(GameLanguageType.kor, GuideManager.BaseFontPath)]
    [InlineData(GameLanguageType.cha_s, GuideManager.SimplifiedChineseFontPath)]
    [InlineData(GameLanguageType.cha_w, GuideManager.TraditionalChineseFontPath)]
    [InlineData(GameLanguageType.jpn, GuideManager.JapaneseFontPath)]
    public void EachLanguageIsSetInItsOwnFace(GameLanguageType language, string font)
    {
        Assert.Equal(font, GuideManager.FontFor((int)language));
    }

    [Fact]
    public void InitializeReadsTheTableResourceOnceAndLogsItsSize()
    {
        var guide = GuideManager.Instance;
        guide.Initialize();
        int count = guide.scriptsModel.scripts.Length;
        // A lower bound lets the table grow without touching this test, yet catches one that
        // loaded empty or cut short.
        Assert.True(count >= 95);
        Assert.Contains(log.Lines, l => l.line == "scriptsModel.scripts.Length : " + count);
        Assert.Equal(GuideManager.BaseFontPath, guide.BaseFont.path);
        Assert.Equal(GuideManager.JapaneseFontPath, guide.JapaneseFont.path);

        // The second call must not read the table again: a repeated read would log the size line
        // twice and Assert.Single would fail.
        guide.Initialize();
        Assert.Single(log.Lines, l => l.line.StartsWith("scriptsModel.scripts.Length"));
        Prefs.SetInt("Language", 2);
        Assert.Equal("계가", guide.GetScript("TC56"));
    }

    /// <summary>
    /// The first case writes JSON that breaks off in the middle, the second writes no file at all.
    /// Each has its own error message, but both end with an empty table, so TC21 comes back as
    /// "TC21" and the logged size is 0.
    /// </summary>
    [Theory]
    [InlineData("{ \"scripts\": [ { \"code\": ", "unreadable")]
    [InlineData(null, "not found")]
    public void AMissingOrBrokenTableIsReportedAndKeysShowAsThemselves(string content, string message)
    {
        // Resources.Root is static, so the finally block has to restore it even when an assert
        // fails; otherwise later tests would look for resources in this folder.
        var root = Resources.Root;
        var folder = Path.Combine(host.dataPath, "res");
        Directory.CreateDirectory(Path.Combine(folder, "Data"));
        if (content != null)
            File.WriteAllText(Path.Combine(folder, "Data", "scripts.json"), content);
        try
        {
            Resources.Root = folder;
            var guide = GuideManager.Instance;
            guide.Initialize();
            Assert.True(log.Has(LogLevel.Error, message));
            Assert.Equal("TC21", guide.GetScript("TC21"));
            Assert.Contains(log.Lines, l => l.line == "scriptsModel.scripts.Length : 0");
        }
        finally
        {
            Resources.Root = root;
        }
    }

    /// <summary>
    /// Both Chinese variants share the zh-CN culture, so the culture cannot be used to tell which
    /// one is chosen; the stored number can.
    /// </summary>
    [Theory]
    [InlineData(GameLanguageType.eng, "en-US")]
    [InlineData(GameLanguageType.kor, "ko-KR")]
    [InlineData(GameLanguageType.cha_s, "zh-CN")]
    [InlineData(GameLanguageType.cha_w, "zh-CN")]
    [InlineData(GameLanguageType.jpn, "ja-JP")]
    public void SettingTheLanguageSavesItAndSetsTheCulture(GameLanguageType language, string culture)
    {
        // The invariant culture matches none of the expected names, so the first assert can pass
        // only if the setter changed it.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        GameDataManager.Instance.Language = language;

        Assert.Equal(culture, CultureInfo.CurrentCulture.Name);
        Prefs.Unload();                                   // what a new run would read from the file
        Assert.Equal(language, GameDataManager.Instance.Language);
    }

    /// <summary>
    /// No language maps to fr-FR, so any change of culture would show. The number is still saved as
    /// given: setting 9 stores 9.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    public void ValuesOutsideTheLanguagesLeaveTheCulture(int value)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("fr-FR");
        GameDataManager.Instance.Language = (GameLanguageType)value;
        Assert.Equal("fr-FR", CultureInfo.CurrentCulture.Name);
        Assert.Equal(value, Prefs.GetInt("Language"));
    }

    [Fact]
    public void HandlersRunInTheirOrderAndOneFailingHandlerDoesNotStopTheRest()
    {
        var calls = new List<string>();
        var store = GameDataManager.Instance;
        store.LanguageRefreshEvent += () => calls.Add("a");
        // A plain call of the event would stop at this exception and never reach "c", so the
        // setter has to deal with each handler's failure separately and log it.
        store.LanguageRefreshEvent += () => throw new InvalidOperationException("broken screen");
        store.LanguageRefreshEvent += () => calls.Add("c");

        store.Language = GameLanguageType.kor;
        // Setting the same language again raises the event again, hence "a", "c" twice in the
        // expected calls.
        store.Language = GameLanguageType.kor;

        Assert.Equal(new[] { "a", "c", "a", "c" }, calls);
        Assert.True(log.Has(LogLevel.Error, "broken screen"));
    }

    /// <summary>
    /// SystemLanguage.Chinese does not say which script is meant and falls to English, as does a
    /// language the game has no column for, such as German.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.Korean, GameLanguageType.kor)]
    [InlineData(SystemLanguage.ChineseTraditional, GameLanguageType.cha_w)]
    [InlineData(SystemLanguage.Chinese, GameLanguageType.eng)]
    [InlineData(SystemLanguage.German, GameLanguageType.eng)]
    public void TheFirstStartTakesTheSystemLanguageAndRaisesTheEvent(SystemLanguage system, GameLanguageType expected)
    {
        App.SystemLanguage = system;
        int raised = 0;
        var store = GameDataManager.Instance;
        store.LanguageRefreshEvent += () => raised++;

        // Nothing has been written under "Language" in this test, which is what makes this count
        // as a first start.
        GuideManager.ChooseFirstLanguage(store);

        Assert.Equal(expected, store.Language);
        Assert.Equal(1, raised);
    }

    /// <summary>
    /// With Japanese stored, the Korean system language is ignored. The culture is still set,
    /// because it belongs to the running process and is not restored by the preference alone, and
    /// the event stays silent as the language did not change.
    /// </summary>
    [Fact]
    public void LaterStartsOnlySetTheCultureFromTheStoredLanguage()
    {
        Prefs.SetInt("Language", (int)GameLanguageType.jpn);
        App.SystemLanguage = SystemLanguage.Korean;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        int raised = 0;
        var store = GameDataManager.Instance;
        store.LanguageRefreshEvent += () => raised++;

        GuideManager.ChooseFirstLanguage(store);

        Assert.Equal(GameLanguageType.jpn, store.Language);
        Assert.Equal("ja-JP", CultureInfo.CurrentCulture.Name);
        Assert.Equal(0, raised);
    }
}
