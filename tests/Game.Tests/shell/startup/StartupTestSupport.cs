using Game;
using Platform;

namespace Game.Tests.Shell.Startup;

/// <summary>An analytics service outside the system: it records events and answers its check as told.</summary>
public sealed class RecordingAnalytics : IAnalyticsService
{
    public readonly List<(string name, AnalyticsParameter[] parameters)> events = new();
    /// <summary>null: the check never answers.</summary>
    public bool? answer = true;

    public void CheckAndFixDependencies(Action<bool> done)
    {
        if (answer.HasValue) done(answer.Value);
    }

    public void LogEvent(string eventName, IReadOnlyList<AnalyticsParameter> parameters) =>
        events.Add((eventName, parameters?.ToArray() ?? Array.Empty<AnalyticsParameter>()));

    public IEnumerable<string> Names => events.Select(e => e.name);
}

/// <summary>One headless run of the app from its start scene on a chosen system language.</summary>
public sealed class StartupRun : IDisposable
{
    public HeadlessHost host { get; } = new();
    public RecordingAnalytics analytics = new();

    public StartupRun(SystemLanguage language)
    {
        App.SystemLanguage = language;
        Install();
    }

    private void Install()
    {
        AnalyticsManager.Service = analytics;
        StandInAdsConsentForm.Current = new StandInAdsConsentForm();
        GameSetup.RegisterAll();
    }

    public LogoScene Logo => host.Find("LogoCanvas").GetComponent<LogoScene>();

    public void Start()
    {
        host.LoadScene(GameSetup.StartSceneName);
        host.Frames(2);
    }

    /// <summary>The app ends and starts again on the same device: objects go, the data folder stays.</summary>
    public void Restart()
    {
        Prefs.Save();
        World.Reset();
        analytics = new RecordingAnalytics();
        Install();
        Start();
    }

    public bool ConsentShown => World.Find("AdsConsentPrompt") != null;
    public bool OnTitle => SceneManager.activeScene?.name == TitleScene.SceneName;

    public void Dispose()
    {
        AnalyticsManager.Service = new JsonLinesAnalyticsService();
        App.SystemLanguage = SystemLanguage.English;
        host.Dispose();
    }
}
