/*
 * Runs the whole sign-in from NetManager.Initialize against a stub whose answers are looked up by
 * path in a dictionary. Each test changes the answers or stored state first, calls start, then
 * pumps the host until sign-in completes or a popup appears. A recording client sits between the
 * game and the real HTTP client and notes the loading progress at each post. The tests then
 * compare the requests, the game data store, the preferences and the popups. Client, services and
 * host are process-wide state, so Dispose puts back what the constructor replaced.
 */
using System.Globalization;
using Game;
using Platform;

namespace Game.Tests.Net;

/// <summary>The sign-in sequence against scripted answers: progress, the version and notice stops, the event rule.</summary>
public sealed class SignInSequenceTests : IDisposable
{
    /// <summary>Notes the loading progress at the moment each request is posted, on the game thread.</summary>
    sealed class ProgressRecorder : IHttpClient
    {
        public readonly List<(string path, float progress)> posts = new();
        readonly SystemHttpClient real = new();

        public HttpOperation PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> form)
        {
            // Progress is read before the request is forwarded, so it shows the value its step had
            // set by then. The leading slash is cut to match the stub's paths.
            posts.Add((new Uri(url).AbsolutePath.TrimStart('/'), LoadingSceneManager.Instance.ProgressValue));
            return real.PostForm(url, form);
        }
    }

    readonly StubHttpServer stub = new();
    readonly HeadlessHost host = new(new ManualClock(DateTime.UtcNow));
    readonly ProgressRecorder recorder = new();
    /// <summary>
    /// Captured by the initializer, before the constructor body installs the recorder, so that
    /// Dispose can restore it.
    /// </summary>
    readonly IHttpClient previous = Http.Client;
    /// <summary>
    /// Maps a request path to its answer body. Tests replace entries before calling start, because
    /// the stub reads the dictionary from its own threads once requests arrive.
    /// </summary>
    readonly Dictionary<string, string> answers = new()
    {
        ["user/info"] = "{\"result_code\":2,\"user_data\":{\"user_token\":\"SESSION-TOKEN-8c1f\",\"nickname\":\"n\"}}",
        ["coin/save"] = "{\"result_code\":1,\"coin_data\":{\"coin_amount\":5}}",
        ["coin/get"] = "{\"result_code\":1,\"coin_data\":{\"coin\":30,\"heart\":5,\"life\":3}}",
        ["game/data"] = "{\"result_code\":1,\"game_data\":{\"version\":\"3_1;2_0;4_2\"}}",
        ["game/get"] = "{\"result_code\":1,\"game_data\":{\"attend_data\":\"{}\"}}",
        ["kestro/vital/list"] = "{\"result_code\":1,\"data\":{\"easy\":[\"e1\"],\"normal\":[],\"hard\":[]}}",
        ["game/reward"] = "{\"result_code\":1,\"reward_data\":[{\"reward_code\":\"R1\",\"reward_data\":[{\"reward_code\":\"coin\",\"reward_amount\":7}]}]}",
    };

    public SignInSequenceTests()
    {
        GameSetup.RegisterAll(stub.BaseUrl);
        Http.Client = recorder;
        App.Version = "1.1.0";
        // The lookup happens per request, so entries changed after this assignment still count. A
        // path without an entry gets a bare success.
        stub.Respond = r => (200, answers.TryGetValue(r.Path, out var a) ? a : "{\"result_code\":1}");
        GameDataManager.Instance.Initialize();
    }

    public void Dispose()
    {
        Http.Client = previous;
        host.Dispose();
        stub.Dispose();
        GameSetup.RegisterAll(null);
    }

    /// <summary>
    /// Initialize only sets the sequence going. The caller has to pump the host afterwards for the
    /// answers to be handled.
    /// </summary>
    NetManager start()
    {
        var net = NetManager.Instance;
        net.Initialize();
        return net;
    }

    [Fact]
    public void StepsRunInOrderWithTheirProgressAndFillTheStore()
    {
        var log = new List<string>();
        var sink = Debug.Sink;
        // The sink is swapped before start so that the first login line is caught, and the finally
        // block restores it even when the pump fails.
        Debug.Sink = (_, line) => log.Add(line);
        NetManager net;
        try
        {
            net = start();
            host.Pump(() => net.SignInComplete, "sign-in finished");
        }
        finally
        {
            Debug.Sink = sink;
        }
        // Neither the session token nor the whole guest id (the account's only key) reaches the log.
        Assert.Contains(log, l => l.StartsWith("First Login : ", StringComparison.Ordinal));
        // The check above proves that the log was really captured. Without it, these absence
        // checks would also pass on an empty log.
        Assert.DoesNotContain(log, l => l.Contains("SESSION-TOKEN-8c1f") || l.Contains(net.UserID));
        // The last request carries the token from the user/info answer, so the sequence kept it
        // through to its end.
        Assert.Equal("SESSION-TOKEN-8c1f", stub.Requests.Last().Form["user_token"]);
        // The three coin/save posts, one per item, share 0.3 because progress moves on only with
        // the next step.
        Assert.Equal(new[]
        {
            ("user/info", 0.3f), ("coin/save", 0.3f), ("coin/save", 0.3f), ("coin/save", 0.3f), ("coin/get", 0.5f),
            ("game/data", 0.6f), ("game/get", 0.7f), ("kestro/vital/list", 0.8f), ("game/reward", 0.9f),
        }, recorder.posts);
        Assert.Equal(1f, LoadingSceneManager.Instance.ProgressValue);
        var store = GameDataManager.Instance;
        // Coin is 30 from coin/get, not the 5 that every coin/save answered, so the later answer
        // decides the count.
        Assert.Equal((30, 5, 3), (store.GetItemCount(ItemType.coin), store.GetItemCount(ItemType.heart), store.GetItemCount(ItemType.life)));
        // The answer "3_1;2_0;4_2" is split at the semicolons: user data, legend list, vital list,
        // in that order.
        Assert.Equal(("3_1", "2_0", "4_2"), (store.UDataVersion, store.LegendPlayListVersion, store.VitalListVersion));
        Assert.Equal("{}", store.CurrentDataModel.attend_data);
        Assert.Equal("R1", store.RewardModel.reward_data.Single().reward_code);
        Assert.Equal(1, Prefs.GetInt("VITAL_LAST_VERSION", 0));
        Assert.True(LocalDataFile.Exists(store.VitalListFile));
        Assert.False(store.IsLogoOrTitle);
        // The version answer in this run carries no event, so no version model is kept.
        Assert.Null(store.VersionModel);
        // The request id names the item, which tells the three otherwise similar saves apart.
        Assert.Equal(new[] { "First_Item_coin", "First_Item_heart", "First_Item_life" },
            stub.Requests.Where(r => r.Path == "coin/save").Select(r => r.Form["request_id"]));
    }

    [Fact]
    public void RefusedAnswersLeaveTheirPartEmptyAndTheSequenceGoesOn()
    {
        answers["coin/save"] = "{\"result_code\":-5}";
        answers["coin/get"] = "{\"result_code\":-2}";
        answers["game/get"] = "{\"result_code\":-4}";
        answers["kestro/vital/list"] = "{\"result_code\":0}";
        var net = start();
        host.Pump(() => net.SignInComplete, "sign-in finished");
        var store = GameDataManager.Instance;
        // A refused save does not stop the ones for the other items, and none of them marks its
        // FIRST_ preference.
        Assert.Equal(3, stub.Requests.Count(r => r.Path == "coin/save"));
        Assert.All(new[] { "coin", "heart", "life" }, t => Assert.Equal(0, Prefs.GetInt("FIRST_" + t, 0)));
        Assert.Equal(0, store.GetItemCount(ItemType.coin));
        Assert.Null(store.CurrentDataModel);
        Assert.False(LocalDataFile.Exists(store.VitalListFile));
        // Neither the list file nor its version is written on refusal, so the stored version does
        // not claim a list that is absent.
        Assert.Equal(0, Prefs.GetInt("VITAL_LAST_VERSION", 0));
    }

    /// <summary>
    /// The first row is a well-formed refusal with a code, the second a body that is not JSON. Both
    /// end sign-in, but with different messages.
    /// </summary>
    [Theory]
    [InlineData("{\"result_code\":-23}", "TC2607")]
    [InlineData("<html>busy</html>", "TC2608")]
    public void ASignInThatCannotGoOnSaysSoOnceAnOpenQuestionIsAnswered(string userInfo, string told)
    {
        answers["user/info"] = userInfo;
        // The question is opened before sign-in starts, so the failure message has to wait its
        // turn behind it.
        PopupManager.Instance.Show(PopupType.yesnoAsk, new[] { "TC49", "TC21", "TC22" }, _ => { }, 0);
        var net = start();
        // The stub records a request before answering it, so the empty queue and the cleared try
        // flag are needed to know that the answer was handled.
        host.Pump(() => stub.Requests.Any(r => r.Path == "user/info") && net.requestList.Count == 0 && !net.isTryNet, "user/info answered");
        // Extra time in which a message that wrongly replaced the open question would show up.
        host.PumpFor(0.2);
        Assert.Equal(PopupType.yesnoAsk, PopupManager.Instance.CurrentPopup);

        // The message must be there right after the question closes, with no pumping in between.
        PopupManager.Instance.ClosePopup(false);
        Assert.Equal(PopupType.text, PopupManager.Instance.CurrentPopup);
        // TC2607 names the code; TC2608 has no place to fill.
        Assert.Contains(string.Format(GuideManager.Instance.GetScript(told), -23), NetTestSupport.PopupText());
        Assert.False(net.SignInComplete);
    }

    [Fact]
    public void AnOutdatedAppStopsWithTC202AndOpensTheStore()
    {
        // 1.5.3 against the required 2_0 counts as outdated, the same pair as in the first row of
        // the RequiredVersion rule.
        App.Version = "1.5.3";
        answers["game/data"] = "{\"result_code\":1,\"game_data\":{\"version\":\"1;1;1\",\"appver_aos_pro\":\"2_0\"}}";
        var net = start();
        host.Pump(() => PopupManager.Instance.CurrentPopup != PopupType.none, "popup");
        Assert.Contains(GuideManager.Instance.GetScript("TC202"), NetTestSupport.PopupText());
        // Pumping on gives a wrongly continued sequence time to post game/get, the step after
        // game/data.
        host.PumpFor(0.2);
        Assert.DoesNotContain(stub.Requests, r => r.Path == "game/get");
        Assert.False(net.SignInComplete);
        // The reload count is read before closing and compared as a difference, so reloads from
        // earlier tests do not matter.
        int reloads = LoadingSceneManager.Instance.TitleReloads;
        PopupManager.Instance.ClosePopup(true);
        Assert.Contains(BuildSettings.Current.store_url, host.urls.opened);
        Assert.Equal(reloads + 1, LoadingSceneManager.Instance.TitleReloads);
    }

    [Fact]
    public void ANoticeStopsSignInWithItsTime()
    {
        answers["game/data"] = "{\"result_code\":1,\"game_data\":{\"notice_pro\":\"1;1767232800\"}}";
        var net = start();
        host.Pump(() => PopupManager.Instance.CurrentPopup != PopupType.none, "popup");
        // 1767232800 is two hours after midnight UTC on 1 January 2026, and the popup is expected
        // to show that UTC time.
        var expected = string.Format(CultureInfo.CurrentCulture, GuideManager.Instance.GetScript("TC198"), "2026-01-01 02:00");
        Assert.Contains(expected, NetTestSupport.PopupText());
        Assert.False(net.SignInComplete);
        int reloads = LoadingSceneManager.Instance.TitleReloads;
        PopupManager.Instance.ClosePopup(true);
        Assert.Equal(reloads + 1, LoadingSceneManager.Instance.TitleReloads);
    }

    /// <summary>
    /// The only combination that drops the event is an existing user meeting an event for new users
    /// only.
    /// </summary>
    [Theory]
    [InlineData(false, "0", true)]
    [InlineData(false, "1", false)]
    [InlineData(true, "1", true)]
    public void AnEventKeepsTheAnswerWhenItApplies(bool newUser, string newOnly, bool kept)
    {
        // A stored id makes this an existing user, and without one the run counts as new. The part
        // before the underscore is an encrypted Unix time.
        if (!newUser) Prefs.SetString("USER_ID", NetManager.EncryptString("1767225600", BuildSettings.Current.auth_key, BuildSettings.Current.auth_iv) + "_ABC");
        // The end lies an hour ahead of the current time, since a fixed date would run out and
        // turn every row into an ended event.
        long end = Utils.UnixTimeNow() + 3600;
        answers["game/data"] = "{\"result_code\":1,\"game_data\":{\"event_data_1_pro_aos\":\"1;" + end + ";ev1;" + newOnly + ";coin;10\"}}";
        var net = start();
        host.Pump(() => net.SignInComplete, "sign-in finished");
        var model = GameDataManager.Instance.VersionModel;
        Assert.Equal(kept, model != null);
        if (kept) Assert.StartsWith("1;", model.game_data.event_data_1_pro_aos);
    }

    [Fact]
    public void ABannedAccountSeesTheBanPopupAndYesQuits()
    {
        answers["user/info"] = "{\"result_code\":-11}";
        var net = start();
        host.Pump(() => PopupManager.Instance.CurrentPopup == PopupType.banUser, "ban popup");
        // After the popup the host runs a little longer, so that Single proves no request follows
        // the refused user/info.
        host.PumpFor(0.1);
        Assert.Single(stub.Requests);
        PopupManager.Instance.ClosePopup(true);
        Assert.True(App.quitRequested);
    }
}
