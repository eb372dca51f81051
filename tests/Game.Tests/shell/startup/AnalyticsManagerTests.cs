/*
 * Checks which analytics events are sent, under what names and with what parameter types, first
 * against an in-memory recorder and then against the service that writes JSON lines to a file. The
 * recorder has to sit in the static AnalyticsManager.Service before the manager is initialised, so
 * the first class sets it in its constructor. Its ready() helper initialises the manager through
 * one frame of the headless host, which already sends First_Login; a test that uses it finds its
 * own events from index 1 on. The file tests read back what was written and parse each line as
 * JSON.
 */
using System.Globalization;
using System.Text.Json;
using Game;
using Platform;

namespace Game.Tests.Shell.Startup;

public class AnalyticsManagerTests : IDisposable
{
    readonly HeadlessHost host = new();
    readonly RecordingAnalytics service = new();
    /// <summary>
    /// Read when the instance is created, before a test switches the culture, so that Dispose can
    /// put the same one back.
    /// </summary>
    readonly CultureInfo culture = CultureInfo.CurrentCulture;

    public AnalyticsManagerTests()
    {
        AnalyticsManager.Service = service;
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = culture;
        // The service is static and outlives this instance, so the recorder is replaced to keep
        // later tests from sending into it.
        AnalyticsManager.Service = new JsonLinesAnalyticsService();
        host.Dispose();
    }

    /// <summary>
    /// Initialisation is finished by the frame loop, not by the Initialize call alone, so a frame
    /// is run and the result asserted before the manager is handed out.
    /// </summary>
    AnalyticsManager ready()
    {
        var m = AnalyticsManager.Instance;
        m.Initialize();
        host.Frames(1);
        Assert.True(m.Initialized);
        return m;
    }

    /// <summary>
    /// ToDictionary throws on a repeated key, so an event that carries the same parameter name
    /// twice fails the test here.
    /// </summary>
    static Dictionary<string, object> paramsOf((string name, AnalyticsParameter[] parameters) e) =>
        e.parameters.ToDictionary(p => p.name, p => p.value);

    /// <summary>
    /// The text starts with level + 1, then 1 for stone -1 or 2 for stone 1: level 2 with stone -1
    /// gives 31. In the rows of type 0 it ends in bonus + 1, so bonus 6 gives 07 and bonus 0 gives
    /// 01. In the rows of another type the type itself appears and the end is 00, even with bonus 2
    /// (level 4, type 3 gives M_5210300).
    /// </summary>
    [Theory]
    [InlineData(2, -1, 0, 6, "M_3110007")]
    [InlineData(0, 1, 0, 0, "M_1210001")]
    [InlineData(4, 1, 3, 2, "M_5210300")]
    [InlineData(9, -1, 12, 0, "M_101101200")]
    public void MatchDescriptionFollowsLevelColourTypeAndBonus(int level, int stone, int type, int bonus, string expected)
    {
        var option = new WithAiOption { level = level, stone = stone, type = type, bonus = bonus };
        Assert.Equal(expected, AnalyticsManager.GetIndexString(option));
    }

    [Fact]
    public void FirstTimeEventsAreSentOnceAndRememberedInThePreferences()
    {
        var m = ready();
        Assert.Equal(new[] { "First_Login" }, service.Names);
        m.SendFirstLog("Load_Ci");
        m.SendFirstLog("Load_Ci");
        // The first name is used once and the second name afterwards, so three equal calls give
        // one First_Match_Ingame and two MatchEnter.
        m.SendFirstOrNormalLog("First_Match_Ingame", "MatchEnter");
        m.SendFirstOrNormalLog("First_Match_Ingame", "MatchEnter");
        m.SendFirstOrNormalLog("First_Match_Ingame", "MatchEnter");
        Assert.Equal(new[] { "First_Login", "Load_Ci", "First_Match_Ingame", "MatchEnter", "MatchEnter" }, service.Names);
        Assert.Equal(1, Prefs.GetInt("Load_Ci", 0));
        // Saved at once: a new run of the app reads the markers from the file.
        Prefs.Unload();
        Assert.Equal(1, Prefs.GetInt("First_Match_Ingame", 0));
        Assert.Equal(1, Prefs.GetInt("First_Login", 0));
    }

    [Fact]
    public void TheFirstMatchResultIsSentUnderItsOwnNameThenAsMatchResult()
    {
        var m = ready();
        var save = new ContinueSaveData { UserCount = 57, PlayTime = 12.5f, JudgementCount = 2, BackCount = 3, Recommend = 1, GoldSpend = 40 };
        // The play time becomes text in the current culture; without a fixed one, 12.5 could come
        // out as 12,5 on another machine.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        m.SendMatchLog("M_3110007", "win", save);
        m.SendMatchLog("M_3110007", "lose", save);
        var results = service.events.Skip(1).ToList();
        Assert.Equal(new[] { "First_Match_Result", "MatchResult" }, results.Select(e => e.name));
        var p = paramsOf(results[0]);
        // Compares the names as a sequence, so a changed order of parameters fails as well as a
        // missing one.
        Assert.Equal(new[] { "level", "result", "number", "playtime", "judgment", "back", "recommend", "goldspend" }, results[0].parameters.Select(x => x.name));
        Assert.Equal("M_3110007", p["level"]);
        Assert.Equal("win", p["result"]);
        Assert.Equal("57", p["number"]);
        Assert.Equal("12.5", p["playtime"]);
        Assert.Equal("40", p["goldspend"]);
        Assert.Equal("lose", paramsOf(results[1])["result"]);
    }

    [Theory]
    [InlineData("en-US", "3.25")]
    [InlineData("de-DE", "3,25")]
    public void FloatParametersAreTextInTheCurrentCultureExceptTheOneParameterForm(string cultureName, string expected)
    {
        var m = ready();
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(cultureName);
        m.SendPvPResultLog(3.25f);
        m.LogEvent("Custom", "value", 3.25f);
        m.LogEvent("Count", "n", 12000);
        Assert.Equal(expected, paramsOf(service.events[1])["playtime"]);
        // The one-parameter form passes the number itself, so the expected value is the same in
        // both cultures. 3.25 is exact in binary, so widening the float to double loses nothing.
        Assert.Equal(3.25, paramsOf(service.events[2])["value"]);
        // An int given to the same method does become text, without a group separator.
        Assert.Equal("12000", paramsOf(service.events[3])["n"]);
    }

    [Fact]
    public void AdRevenueIsReportedInMillionthsAsAWholeNumber()
    {
        var m = ready();
        var ad = new FakeAd { ResponseId = "resp-7", MediationAdapterClassName = "SomeAdapter" };
        m.SendBannerLog(ad, new AdValue { Value = 1250, CurrencyCode = "EUR", Precision = AdValue.PrecisionType.Estimated });
        // A missing ad still has to give an event. The amount lies above int.MaxValue
        // (2,147,483,647), which is the limit checked at the end.
        m.SendRewardAdLog(null, new AdValue { Value = 5_000_000_000 });
        var e = service.events[1];
        Assert.Equal("paid_ad_impression", e.name);
        var p = paramsOf(e);
        Assert.Equal(1250L, p["valuemicros"]);
        Assert.Equal("EUR", p["currency"]);
        Assert.Equal("Estimated", p["precision"]);
        Assert.Equal("resp-7", p["adunitid"]);
        Assert.Equal("SomeAdapter", p["network"]);
        // A value past the 32-bit range is held at its limit, not wrapped round to a negative amount.
        Assert.Equal((long)int.MaxValue, paramsOf(service.events[2])["valuemicros"]);
    }

    [Fact]
    public void EventsBeforeTheServiceIsReadyAreDroppedWithoutMarkers()
    {
        // With null the service gives no answer at all. It is set before Initialize, and ready()
        // is avoided because it asserts that the manager is initialised.
        service.answer = null;
        var m = AnalyticsManager.Instance;
        m.Initialize();
        host.Advance(1);
        m.SendFirstLog("Title_Start");
        m.LogEvent("PvPEnter");
        Assert.False(m.Initialized);
        Assert.Empty(service.events);
        // With no marker stored, the event still counts as unsent and can go out as a first one
        // later.
        Assert.False(Prefs.HasKey("Title_Start"));
    }

    sealed class FakeAd : IAdInfo
    {
        public string ResponseId { get; set; }
        public string MediationAdapterClassName { get; set; }
    }
}

/// <summary>Our stand-in service as shipped: one JSON line per event in the data folder.</summary>
public class JsonLinesAnalyticsServiceTests
{
    [Fact]
    public void EachEventIsOneJsonLineWithTypedParameters()
    {
        using var host = new HeadlessHost(new ManualClock(new DateTime(2026, 3, 1, 9, 30, 0, DateTimeKind.Utc)));
        AnalyticsManager.Service = new JsonLinesAnalyticsService();
        var m = AnalyticsManager.Instance;
        m.Initialize();
        // The host runs on a manual clock that does not follow real time, so the limit of ten
        // seconds is taken from the system clock. The short sleep lets real time pass between
        // frames.
        var end = DateTime.UtcNow.AddSeconds(10);
        while (!m.Initialized && DateTime.UtcNow < end)
        {
            host.Frames(1);
            Thread.Sleep(1);
        }
        Assert.True(m.Initialized);
        m.SendInterstitalAD(3, 7, 12, 30, 95.5f);
        m.SendInterstitalLog(null, new AdValue { Value = 1250 });
        // Quotes and a line break have to be escaped in the file: a raw line break would split
        // this record in two and upset the count of lines below.
        m.LogEvent("Quiz_enter", "gameno", "say \"hi\"\n");

        var lines = File.ReadAllLines(JsonLinesAnalyticsService.FilePath);
        // First_Login from the initialisation plus the three events sent above.
        Assert.Equal(4, lines.Length);
        var docs = lines.Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(new[] { "First_Login", "AD", "paid_ad_impression", "Quiz_enter" }, docs.Select(d => d.GetProperty("event").GetString()));
        // The time is the loop's clock (frames have run since 09:30:00).
        Assert.StartsWith("2026-03-01T09:30:0", docs[0].GetProperty("time").GetString());
        Assert.EndsWith("Z", docs[0].GetProperty("time").GetString());
        // The int argument arrives as JSON text, while the ad amount below stays a JSON number.
        Assert.Equal("3", docs[1].GetProperty("params").GetProperty("place").GetString());
        Assert.Equal(JsonValueKind.Number, docs[2].GetProperty("params").GetProperty("valuemicros").ValueKind);
        Assert.Equal(1250, docs[2].GetProperty("params").GetProperty("valuemicros").GetInt32());
        Assert.Equal("say \"hi\"\n", docs[3].GetProperty("params").GetProperty("gameno").GetString());
    }

    [Fact]
    public void AFullFileIsMovedAsideAndTheNewestEventsStayWhole()
    {
        using var host = new HeadlessHost();
        var service = new JsonLinesAnalyticsService();
        // The limit is static, so it is kept here and restored in the finally block even when a
        // write throws.
        long max = JsonLinesAnalyticsService.MaxFileBytes;
        JsonLinesAnalyticsService.MaxFileBytes = 300;
        try
        {
            for (int i = 0; i < 20; i++)
                service.LogEvent("Quiz_enter", new[] { new AnalyticsParameter("gameno", (long)i) });
        }
        finally
        {
            JsonLinesAnalyticsService.MaxFileBytes = max;
        }
        var current = File.ReadAllLines(JsonLinesAnalyticsService.FilePath);
        var older = File.ReadAllLines(JsonLinesAnalyticsService.OldFilePath);
        // The file may pass the limit by the record that fills it, so 100 bytes are allowed on top
        // of the 300.
        Assert.True(new FileInfo(JsonLinesAnalyticsService.FilePath).Length < 300 + 100);
        // Every kept line is a whole record and the two files hold the latest events in order.
        var numbers = older.Concat(current).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("params").GetProperty("gameno").GetInt32()).ToList();
        Assert.Equal(19, numbers[^1]);
        // Older events may be gone, so the start is taken from the first kept number. If that were
        // 14, the list would have to be 14 to 19 without a gap or a repeat.
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Count), numbers);
    }
}
