using System.Collections.Concurrent;
using Game;
using Platform;
using Game.Tests.Net;

namespace Game.Tests.E2E;

/// <summary>
/// The headless game pointed at a server: a start-up that initialises the store, a title scene that signs in,
/// every form post recorded on its way through the real HTTP client. <see cref="Restart"/> is a new run of the
/// app on the same device (same data folder and preferences).
/// </summary>
public sealed class GameClient : IDisposable
{
    public sealed record Sent(string Path, Dictionary<string, string> Form);

    sealed class RecordingHttp : IHttpClient
    {
        public readonly ConcurrentQueue<Sent> sent = new();
        public readonly ConcurrentQueue<(string path, string body)> answers = new();
        readonly SystemHttpClient real = new();

        public HttpOperation PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> form)
        {
            var path = new Uri(url).AbsolutePath.TrimStart('/');
            var d = new Dictionary<string, string>();
            foreach (var kv in form) d[kv.Key] = kv.Value;
            sent.Enqueue(new Sent(path, d));
            var op = real.PostForm(url, form);
            op.completed += o => answers.Enqueue((path, o.text));
            return op;
        }
    }

    readonly RecordingHttp http = new();
    readonly ConcurrentQueue<string> log = new();
    readonly Action<LogLevel, string> previousSink;
    readonly IHttpClient previousHttp;
    public HeadlessHost Host { get; }
    public string BaseUrl { get; }

    readonly bool realTitle;

    /// <param name="realTitle">Use the game's own title scene (loading bar, background load of the game scene)
    /// instead of a bare one that only signs in.</param>
    public GameClient(string baseUrl, bool realTitle = false)
    {
        BaseUrl = baseUrl;
        this.realTitle = realTitle;
        Host = new HeadlessHost(new ManualClock(DateTime.UtcNow));
        previousHttp = Http.Client;
        previousSink = Debug.Sink;
        Debug.Sink = (level, line) =>
        {
            log.Enqueue(level + " " + line);
            while (log.Count > 200) log.TryDequeue(out _);
        };
        Http.Client = http;
        setUp();
    }

    void setUp()
    {
        // A version whose problem lists are the new ones (new_version 1), above any required version.
        App.Version = "1.1.0";
        GameSetup.RegisterAll(BaseUrl);
        if (!realTitle)
            SceneManager.Register(LoadingSceneManager.TitleSceneName, _ => new GameObject("TitleSignIn").AddComponent<TitleSignIn>());
    }

    /// <summary>The title's part of sign-in: once the scene runs, follow the sign-in state and sign in.</summary>
    sealed class TitleSignIn : Behaviour
    {
        protected override void Start()
        {
            LoginSystem.Instance.Initialize();
            NetManager.Instance.Initialize();
        }
    }

    public IReadOnlyList<Sent> Requests => http.sent.ToArray();
    public IEnumerable<Sent> RequestsTo(string path) => Requests.Where(r => r.Path == path);
    public IEnumerable<string> AnswersTo(string path) => http.answers.ToArray().Where(a => a.path == path).Select(a => a.body);

    public void ClearRequests()
    {
        http.sent.Clear();
        http.answers.Clear();
    }

    public NetManager Net => NetManager.Instance;
    public GameDataManager Store => GameDataManager.Instance;

    /// <summary>The start-up scene's part (the store's Initialize), then the title scene, which signs in.</summary>
    public void StartApp()
    {
        Store.IsLogoOrTitle = true;
        Store.Initialize();
        LoadingSceneManager.Instance.FirstLoadTitleScene();
        Host.Frames(1);
    }

    /// <summary>Starts the app and waits for the sign-in sequence to finish.</summary>
    public void SignIn(double seconds = 60)
    {
        StartApp();
        WaitSignedIn(seconds);
    }

    public void WaitSignedIn(double seconds = 60) =>
        Pump(() => NetManager.Exists && Net.SignInComplete, "sign-in finished", seconds);

    /// <summary>The app killed and started again on the same device: the world goes, files and preferences stay.</summary>
    public void Restart()
    {
        Prefs.Save();
        World.Reset();
        setUp();
        StartApp();
    }

    /// <summary>Frames until the condition holds; the wall clock follows real time so tokens and times stay true.</summary>
    public void Pump(Func<bool> condition, string what, double realSeconds = 60) =>
        Host.Pump(condition, what, realSeconds, TimeSpan.Zero, () => "\nlast log lines:\n" + string.Join("\n", log.TakeLast(40)));

    public void PumpFor(double realSeconds) => Host.PumpFor(realSeconds, TimeSpan.Zero);

    public void Frame()
    {
        Host.clock.UtcNow = DateTime.UtcNow;
        Host.Frames(1);
    }

    public PopupType Popup => PopupManager.Instance.CurrentPopup;

    public string PopupText()
    {
        var go = PopupManager.Instance.CurrentPopupObject;
        return go == null ? "" : string.Join("|", go.GetComponentsInChildren<Label>(true).Select(l => l.text));
    }

    public void WaitPopup(PopupType type, double seconds = 60) => Pump(() => Popup == type, "popup " + type, seconds);

    public void Dispose()
    {
        Http.Client = previousHttp;
        Debug.Sink = previousSink;
        Host.Dispose();
        GameSetup.RegisterAll(null);
    }
}
