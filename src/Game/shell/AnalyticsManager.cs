using System.Globalization;
using Platform;

namespace Game;

/// <summary>One parameter of an analytics event: a text, a whole number or a floating-point number.</summary>
public readonly struct AnalyticsParameter
{
    public readonly string name;
    public readonly object value;

    public AnalyticsParameter(string name, string value) { this.name = name; this.value = value ?? ""; }
    public AnalyticsParameter(string name, long value) { this.name = name; this.value = value; }
    public AnalyticsParameter(string name, double value) { this.name = name; this.value = value; }
}

/// <summary>The analytics service behind <see cref="AnalyticsManager"/>.</summary>
public interface IAnalyticsService
{
    /// <summary>Checks the service's dependencies; <paramref name="done"/> runs once, possibly on another thread,
    /// with true when the service can be used. A service that cannot start may never call it.</summary>
    void CheckAndFixDependencies(Action<bool> done);

    void LogEvent(string eventName, IReadOnlyList<AnalyticsParameter> parameters);
}

/// <summary>
/// Our stand-in analytics service: each event becomes one JSON line in "analytics.jsonl" in the app's data folder,
/// with its time and its parameters as sent (texts as strings, numbers as numbers).
/// </summary>
public sealed class JsonLinesAnalyticsService : IAnalyticsService
{
    public const string FileName = "analytics.jsonl";
    public const string OldFileName = "analytics.1.jsonl";

    /// <summary>Past this size the file is moved aside (replacing the older one), so it never fills the disk.</summary>
    public static long MaxFileBytes = 4L * 1024 * 1024;

    private readonly object gate = new object();

    public static string FilePath => Path.Combine(App.DataPath, FileName);
    public static string OldFilePath => Path.Combine(App.DataPath, OldFileName);

    public void CheckAndFixDependencies(Action<bool> done)
    {
        // A real service answers on its own continuation; so does this one.
        Task.Run(() => done?.Invoke(true));
    }

    public void LogEvent(string eventName, IReadOnlyList<AnalyticsParameter> parameters)
    {
        string line = FormatLine(eventName, parameters, Clock.UtcNow);
        try
        {
            lock (gate)
            {
                Directory.CreateDirectory(App.DataPath);
                var info = new FileInfo(FilePath);
                if (info.Exists && info.Length >= MaxFileBytes) File.Move(FilePath, OldFilePath, overwrite: true);
                File.AppendAllText(FilePath, line + "\n");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Analytics never stops the game.
            Debug.LogWarning("analytics: " + e.Message);
        }
    }

    /// <summary>The JSON line of one event.</summary>
    public static string FormatLine(string eventName, IReadOnlyList<AnalyticsParameter> parameters, DateTime utc)
    {
        var buffer = new MemoryStream();
        using (var w = new System.Text.Json.Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", utc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteString("event", eventName ?? "");
            w.WriteStartObject("params");
            if (parameters != null)
            {
                foreach (var p in parameters)
                {
                    switch (p.value)
                    {
                        case long l: w.WriteNumber(p.name, l); break;
                        case double d when double.IsFinite(d): w.WriteNumber(p.name, d); break;
                        case double d: w.WriteString(p.name, d.ToString(CultureInfo.InvariantCulture)); break;
                        default: w.WriteString(p.name, p.value?.ToString() ?? ""); break;
                    }
                }
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}

/// <summary>The revenue of one advertisement impression.</summary>
public sealed class AdValue
{
    public enum PrecisionType { Unknown = 0, Estimated = 1, PublisherProvided = 2, Precise = 3 }

    /// <summary>Millionths of the currency unit.</summary>
    public long Value;
    public string CurrencyCode = "USD";
    public PrecisionType Precision = PrecisionType.Unknown;
}

/// <summary>What an advertisement tells about its last load (for the revenue report).</summary>
public interface IAdInfo
{
    string ResponseId { get; }
    string MediationAdapterClassName { get; }
}

/// <summary>The attribution service's gateway: takes every advertisement revenue report and does nothing with it.</summary>
public static class KestroAdjust
{
    public static void TrackADRevenue(IAdInfo ad, AdValue value) { }
}

/// <summary>
/// The single gateway to the analytics service: named events with parameters, events sent once per installation
/// (remembered in the preferences under the event's own name), and the shared event records.
/// </summary>
public class AnalyticsManager : Singleton<AnalyticsManager>
{
    /// <summary>The service used; our stand-in unless the host or a test installs another one.</summary>
    public static IAnalyticsService Service { get; set; } = new JsonLinesAnalyticsService();

    /// <summary>The service's handle once it is ready.</summary>
    public IAnalyticsService app;

    private volatile bool initialized;
    private bool initializing;

    /// <summary>True once the service's dependency check has succeeded.</summary>
    public bool Initialized => initialized;

    /// <summary>True when the dependency check answered that the service cannot be used.</summary>
    public bool CheckFailed { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        if (this == null) return;
        App.quitting -= onQuit;
        App.quitting += onQuit;
    }

    protected override void OnDestroy()
    {
        App.quitting -= onQuit;
        base.OnDestroy();
    }

    private void onQuit()
    {
        // The play time of this run goes into the item log before the process ends.
        if (GameDataManager.Exists) GameDataManager.Instance.SaveTimeLog();
    }

    /// <summary>Starts the dependency check once; <see cref="Initialized"/> turns true on the frame after it succeeds.</summary>
    public void Initialize()
    {
        if (initialized || initializing) return;
        var service = Service;
        if (service == null)
        {
            Debug.LogError("analytics: no service");
            return;
        }
        initializing = true;
        try
        {
            service.CheckAndFixDependencies(ok => MainThread.Post(() =>
            {
                if (this == null) return;
                initializing = false;
                if (!ok)
                {
                    CheckFailed = true;
                    Debug.LogError("analytics: the service's dependencies could not be resolved");
                    return;
                }
                app = service;
                initialized = true;
                SendFirstLog("First_Login");
            }));
        }
        catch (Exception e)
        {
            initializing = false;
            Debug.LogError("analytics: " + e.Message);
        }
    }

    private void send(string eventName, params AnalyticsParameter[] parameters)
    {
        // Events are fire-and-forget: before the service is ready, or when it fails, they are dropped.
        var service = app;
        if (!initialized || service == null) return;
        try
        {
            service.LogEvent(eventName, parameters);
        }
        catch (Exception e)
        {
            Debug.LogWarning("analytics: " + e.Message);
        }
    }

    private static string text(long v) => v.ToString(CultureInfo.InvariantCulture);
    private static string text(float v) => v.ToString(CultureInfo.CurrentCulture);

    public void LogEvent(string eventName) => send(eventName);
    public void LogEvent(string eventName, string paramName, int value) => send(eventName, new AnalyticsParameter(paramName, text(value)));
    public void LogEvent(string eventName, string paramName, float value) => send(eventName, new AnalyticsParameter(paramName, (double)value));
    public void LogEvent(string eventName, string paramName, string value) => send(eventName, new AnalyticsParameter(paramName, value));

    /// <summary>Sends the event only the first time in the life of the installation.</summary>
    public void SendFirstLog(string eventName)
    {
        if (Prefs.HasKey(eventName)) return;
        // The marker is only set once the event could really be sent.
        if (!initialized) return;
        send(eventName);
        Prefs.SetInt(eventName, 1);
        Prefs.Save();
    }

    public void SendFirstOrNormalLog(string firstEventName, string normalEventName)
    {
        if (Prefs.HasKey(firstEventName))
        {
            send(normalEventName);
            return;
        }
        if (!initialized) return;
        send(firstEventName);
        Prefs.SetInt(firstEventName, 1);
        Prefs.Save();
    }

    /// <summary>The match description: "M_", level + 1, 1 for Black or 2, then "10" type "00", or "1000" bonus + 1.</summary>
    public static string GetIndexString(WithAiOption option)
    {
        if (option == null) return "M_";
        var sb = new System.Text.StringBuilder("M_");
        sb.Append(text(option.level + 1));
        sb.Append(option.stone == -1 ? "1" : "2");
        if (option.type != 0) sb.Append("10").Append(text(option.type)).Append("00");
        else sb.Append("1000").Append(text(option.bonus + 1));
        return sb.ToString();
    }

    public void SendMatchLog(string indexString, string result, ContinueSaveData saveData)
    {
        saveData ??= new ContinueSaveData();
        bool first = !Prefs.HasKey("First_Match_Result");
        if (first && !initialized) return;
        send(first ? "First_Match_Result" : "MatchResult",
            new AnalyticsParameter("level", indexString ?? ""),
            new AnalyticsParameter("result", result ?? ""),
            new AnalyticsParameter("number", text(saveData.UserCount)),
            new AnalyticsParameter("playtime", text(saveData.PlayTime)),
            new AnalyticsParameter("judgment", text(saveData.JudgementCount)),
            new AnalyticsParameter("back", text(saveData.BackCount)),
            new AnalyticsParameter("recommend", text(saveData.Recommend)),
            new AnalyticsParameter("goldspend", text(saveData.GoldSpend)));
        if (first)
        {
            Prefs.SetInt("First_Match_Result", 1);
            Prefs.Save();
        }
    }

    public void SendVitalLog(string level, string result, int hintCount, int lifeCount) =>
        send("QuizResult", new AnalyticsParameter("level", level ?? ""), new AnalyticsParameter("result", result ?? ""),
            new AnalyticsParameter("hint", text(hintCount)), new AnalyticsParameter("move", text(lifeCount)));

    public void SendPvPResultLog(float playTime) => send("PvPResult", new AnalyticsParameter("playtime", text(playTime)));

    public void SendProRecordView(int id, int heart) =>
        send("LogPlay", new AnalyticsParameter("log_prob", text(id)), new AnalyticsParameter("heart", text(heart)));

    public void SendProRecordPurchase(int id, int gold, int acc_count) =>
        send("LogPurchase", new AnalyticsParameter("log_prob", text(id)), new AnalyticsParameter("gold", text(gold)),
            new AnalyticsParameter("pur", text(acc_count)));

    public void SendRecordResult(string id, int judge) =>
        send("LogResult", new AnalyticsParameter("log_prob", id ?? ""), new AnalyticsParameter("judgment", text(judge)));

    public void SendInterstitalAD(int place, int viewCount, int acc_match_count, int acc_quiz_count, float playtime) =>
        send("AD", new AnalyticsParameter("place", text(place)), new AnalyticsParameter("view", text(viewCount)),
            new AnalyticsParameter("match", text(acc_match_count)), new AnalyticsParameter("quiz", text(acc_quiz_count)),
            new AnalyticsParameter("playtime", text(playtime)));

    public void SendRewardAD(int viewCount) => send("ADReward", new AnalyticsParameter("view", text(viewCount)));

    public void SendMoneySpend(string iap_prod, int match, int gold_spend, int quiz, long playtime, int heart) =>
        send("MoneySpend", new AnalyticsParameter("iap_prod", iap_prod ?? ""), new AnalyticsParameter("match", text(match)),
            new AnalyticsParameter("gold_spend", text(gold_spend)), new AnalyticsParameter("quiz", text(quiz)),
            new AnalyticsParameter("playtime", text(playtime)), new AnalyticsParameter("heart", text(heart)));

    public void SendBannerLog(IAdInfo ad, AdValue value) => sendPaid(ad, value);
    public void SendRewardAdLog(IAdInfo ad, AdValue value) => sendPaid(ad, value);
    public void SendInterstitalLog(IAdInfo ad, AdValue value) => sendPaid(ad, value);

    private void sendPaid(IAdInfo ad, AdValue value)
    {
        value ??= new AdValue();
        KestroAdjust.TrackADRevenue(ad, value);
        long micros = Math.Clamp(value.Value, int.MinValue, int.MaxValue);
        send("paid_ad_impression",
            new AnalyticsParameter("valuemicros", micros),
            new AnalyticsParameter("currency", value.CurrencyCode ?? ""),
            new AnalyticsParameter("precision", value.Precision.ToString()),
            new AnalyticsParameter("adunitid", ad?.ResponseId ?? ""),
            new AnalyticsParameter("network", ad?.MediationAdapterClassName ?? ""));
    }
}
