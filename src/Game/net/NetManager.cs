using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Platform;

namespace Game;

/// <summary>
/// The one way to the game server: request operations build a form and queue it; the queue sends one request at a
/// time, shows the loading indicator meanwhile, retries a failed send, handles the account codes -19 and -21 for
/// every request and hands the answer's text to the requester. Also holds the device's identity for the server.
/// </summary>
public partial class NetManager : Behaviour
{
    public const string LayoutPath = "NetManager/NetManagerCanvas";
    public const string game_code = "com.quorvan.kestro";
    /// <summary>Attempts per request in all (the count is shared by the queue and reset when a request is added).</summary>
    public const int MaxAttempts = 3;
    /// <summary>A move answer reaches its requester no sooner than this after it arrived.</summary>
    public const float MoveHoldSeconds = 1f;
    public const float PopupOpenSpeed = 0.2f;

    /// <summary>The common base: the launch option when given, else the build setting.</summary>
    public static string COMMON_BASE_IP => (GameSetup.ServerUrl ?? BuildSettings.Current.common_base ?? "").TrimEnd('/');

    /// <summary>The engine base follows the common base.</summary>
    public static string AI_BASE_IP => COMMON_BASE_IP + (string.IsNullOrEmpty(BuildSettings.Current.engine_path) ? "/kestro/katago" : BuildSettings.Current.engine_path);

    public string aiBaseUrl;
    public string commonBaseUrl;

    /// <summary>Base64 texts of the request cipher's key and IV (settings).</summary>
    public string auth_key => BuildSettings.Current.auth_key;
    public string auth_iv => BuildSettings.Current.auth_iv;

    /// <summary>The enciphered start time, made once per sign-in run.</summary>
    public string auth_timestamp = "";
    public string UserID = "";
    public PlatformType CurrentLoginType = PlatformType.guest;
    public UserInfoModel LoginModel;

    public List<NetQueue> requestList;
    public bool isTryNet;
    public int netRetryCount;

    public GameObject loadingImg;
    public GameObject bg;
    /// <summary>The strip shown while the engine is busy: its countdown and the button that stops waiting.</summary>
    public GameObject busyPanel;
    public Label busyText;
    public Button busyStopButton;

    private static int s_loadCount;
    /// <summary>Outstanding steps of the sign-in sequence; changed only atomically.</summary>
    public static int load_count => Volatile.Read(ref s_loadCount);

    public int itemCode = (int)ItemType.coin;

    private int currentPageCount = -1;
    public int LegendPageCount => currentPageCount;
    public bool isPageLegendPlayListComplete;
    public Action PageLegendPlayListCallBack;

    // True between a move answer's arrival and its hand-over: the entry is still first and must not be sent again.
    private bool holding;
    // Raised by ShowNetworkError so answers of requests it dropped are ignored.
    private int queueGeneration;

    private static NetManager instance;

    static NetManager()
    {
        World.Resetting += () =>
        {
            instance = null;
            Interlocked.Exchange(ref s_loadCount, 0);
        };
    }

    /// <summary>The live instance, or one built from "NetManager/NetManagerCanvas".</summary>
    public static NetManager Instance
    {
        get
        {
            if (instance)
            {
                instance.requestList ??= new List<NetQueue>();
                return instance;
            }
            var found = World.FindObjectsOfType<NetManager>(true);
            if (found.Length > 0)
            {
                instance = found[0];
            }
            else
            {
                if (!Layouts.IsRegistered(LayoutPath)) RegisterLayout();
                var go = Layouts.Instantiate(LayoutPath);
                // At once, not in Awake: made while a scene is being built, it would otherwise wait for that scene.
                DontDestroyOnLoad(go);
                instance = go.GetComponent<NetManager>();
            }
            instance.requestList ??= new List<NetQueue>();
            return instance;
        }
    }

    public static bool Exists => instance;

    /// <summary>The loading indicator and the dim background that blocks touches while the queue works.</summary>
    public static void RegisterLayout() => Layouts.Register(LayoutPath, () =>
    {
        var root = UI.Canvas("NetManagerCanvas", 800);
        var nm = root.AddComponent<NetManager>();
        var bgImg = UI.Image(root, "bg", new Color(0, 0, 0, 0.45f));
        bgImg.transform.Stretch();
        bgImg.raycastTarget = true;
        nm.bg = bgImg.gameObject;
        var ring = UI.Image(root, "loadingImg", new Color(1, 1, 1, 0.9f), 0, 0, 160, 160);
        ring.shape = ImageShape.Ring;
        ring.ringWidth = 18;
        ring.type = ImageType.Filled;
        ring.fillMethod = FillMethod.Radial360;
        ring.fillAmount = 0.75f;
        ring.raycastTarget = false;
        nm.loadingImg = ring.gameObject;
        nm.bg.SetActive(false);
        nm.loadingImg.SetActive(false);

        var busy = UI.Image(root, "busyPanel", new Color(0.1f, 0.1f, 0.12f, 0.95f), 0, -260, 900, 300);
        busy.raycastTarget = true;
        nm.busyPanel = busy.gameObject;
        nm.busyText = UI.Label(nm.busyPanel, "busyText", "", 42, 0, 60, 840, 120);
        nm.busyStopButton = UI.Button(nm.busyPanel, "busyStopBtn", GuideManager.Instance.GetScript("TC2601"), 0, -80, 420, 110, nm.StopWaitingForEngine);
        nm.busyPanel.SetActive(false);
        return root;
    });

    protected override void Awake()
    {
        if (instance && !ReferenceEquals(instance, this))
        {
            DestroyImmediate(gameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(gameObject);
        requestList ??= new List<NetQueue>();
        aiBaseUrl = AI_BASE_IP + "/";
        commonBaseUrl = COMMON_BASE_IP + "/";
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Update()
    {
        if (loadingImg != null && loadingImg.activeSelf)
            loadingImg.transform.rotation = (loadingImg.transform.rotation - 360f * Time.unscaledDeltaTime) % 360f;
    }

    /// <summary>True while the indicator and the dim background are up.</summary>
    public bool LoadingShown => loadingImg != null && loadingImg.activeSelf;

    // ---- the queue ----

    /// <summary>Appends a request, resets the shared retry count and kicks the queue.</summary>
    public void Enqueue(NetQueue entry)
    {
        if (entry.scope != null && entry.scope.Ended)
        {
            Debug.Log("request dropped: " + NetQueue.PathOf(entry.requestType) + " for " + entry.scope);
            return;
        }
        requestList ??= new List<NetQueue>();
        entry.callback ??= _ => { };
        entry.failCallback ??= () => { };
        requestList.Add(entry);
        netRetryCount = 0;
        execute();
    }

    private NetQueue queue(int baseType, RequestType type, List<KeyValuePair<string, string>> form, Action<string> callback, Action failCallback)
    {
        var entry = new NetQueue { baseType = baseType, requestType = type, form = form, callback = callback, failCallback = failCallback };
        Enqueue(entry);
        return entry;
    }

    /// <summary>Starts sending the first entry unless one is in flight; hides the indicator when the queue is empty.</summary>
    public void execute()
    {
        requestList ??= new List<NetQueue>();
        if (requestList.Count == 0)
        {
            showLoading(false);
            return;
        }
        if (isTryNet || holding) return;
        StartRoutine(send(requestList[0], queueGeneration));
    }

    public string UrlOf(NetQueue entry)
    {
        var baseUrl = entry.baseType == 1 ? AI_BASE_IP + "/" : COMMON_BASE_IP + "/";
        return baseUrl + NetQueue.PathOf(entry.requestType);
    }

    private IEnumerator send(NetQueue entry, int generation)
    {
        isTryNet = true;
        showLoading(true);
        var url = UrlOf(entry);
        Debug.Log(url);
        var op = Http.PostForm(url, entry.form);
        yield return op.Wait();
        if (generation != queueGeneration) yield break;
        isTryNet = false;
        if (dropIfEnded(entry)) yield break;

        if (entry.baseType == 1 && IsEngineBusy(op))
        {
            // Not a failed attempt: the engine answered that it is full. Wait (longer each time, with jitter so that
            // many devices do not come back together) while the player sees why and may stop waiting.
            entry.busyWaits++;
            float delay = BusyDelaySeconds(entry.busyWaits, Utils.SecureRandomInt(0, 1001) / 1000f);
            Debug.Log("engine busy: " + NetQueue.PathOf(entry.requestType) + " again in " + delay.ToString("0.0", CultureInfo.InvariantCulture) + " s");
            holding = true;
            waitingEntry = entry;
            float until = Time.realtimeSinceStartup + delay;
            showBusy(true, delay);
            while (Time.realtimeSinceStartup < until && generation == queueGeneration && !entry.stopped && !(entry.scope?.Ended ?? false))
            {
                showBusy(true, until - Time.realtimeSinceStartup);
                yield return null;
            }
            holding = false;
            waitingEntry = null;
            showBusy(false, 0);
            if (generation != queueGeneration) yield break;
            if (dropIfEnded(entry)) yield break;
            if (entry.stopped)
            {
                removeFirst(entry);
                execute();
                entry.failCallback?.Invoke();
                yield break;
            }
            execute();
            yield break;
        }

        if (!op.success)
        {
            netRetryCount++;
            Debug.Log("실패! 재시도 회 수 : " + netRetryCount + " (" + op.error + ")");
            if (netRetryCount < MaxAttempts)
            {
                if (op.statusCode == 429 || op.statusCode == 503)
                {
                    // The server is shedding load: asking again at once would only add to it. The next attempt
                    // waits, longer each time and with jitter so that many devices do not come back together.
                    float delay = BusyDelaySeconds(netRetryCount, Utils.SecureRandomInt(0, 1001) / 1000f);
                    Debug.Log("server busy: " + NetQueue.PathOf(entry.requestType) + " again in " + delay.ToString("0.0", CultureInfo.InvariantCulture) + " s");
                    holding = true;
                    RetryPending = true;
                    yield return Wait.RealSeconds(delay);
                    holding = false;
                    RetryPending = false;
                    if (generation != queueGeneration) yield break;
                    if (dropIfEnded(entry)) yield break;
                }
                execute();
                yield break;
            }
            removeFirst(entry);
            // The notice first: whatever the requester shows in its failure callback waits behind it, and goes
            // with the title's reload that closing the notice starts.
            ShowNetworkError(networkFailure);
            entry.failCallback?.Invoke();
            yield break;
        }

        var code = JsonRecords.ResultCode(op.text);
        if (code == null)
        {
            // The server answered, but not with a record (a proxy's page, a cut body). Sending it again would not
            // help and could repeat a change: the request fails and the queue goes on.
            Debug.LogWarning("answer is not a JSON record: " + url);
            removeFirst(entry);
            execute();
            entry.failCallback?.Invoke();
            yield break;
        }
        if (code == -19)
        {
            JsonRecords.TryFromJson<LoginWithdrawModel>(op.text, out var withdraw);
            ShowNetworkError(() => withdrawPending(withdraw));
            yield break;
        }
        if (code == -21)
        {
            ShowNetworkError(refused);
            yield break;
        }
        if (entry.baseType == 1 && code != 1 && code != 0)
        {
            // An engine answer with an error code (a move list the server refused, an engine failure) is a failure
            // for the screen to show, never a move or a count. (0 is an answer without a code.)
            Debug.LogWarning("engine answer with code " + code + ": " + NetQueue.PathOf(entry.requestType));
            removeFirst(entry);
            execute();
            entry.failCallback?.Invoke();
            yield break;
        }
        if (entry.requestType == RequestType.move)
        {
            holding = true;
            yield return Wait.RealSeconds(MoveHoldSeconds);
            holding = false;
            if (generation != queueGeneration) yield break;
            if (dropIfEnded(entry)) yield break;
        }
        removeFirst(entry);
        execute();
        entry.callback?.Invoke(op.text);
    }

    // An answer for a screen state that is over is logged and dropped; the queue goes on.
    private bool dropIfEnded(NetQueue entry)
    {
        if (entry.scope == null || !entry.scope.Ended) return false;
        Debug.Log("answer dropped: " + NetQueue.PathOf(entry.requestType) + " for " + entry.scope);
        removeFirst(entry);
        execute();
        return true;
    }

    /// <summary>Drops the queued requests of an ended scope; one in flight has its answer ignored when it comes.</summary>
    public void DropScope(RequestScope scope)
    {
        if (requestList == null || scope == null) return;
        bool busy = isTryNet || holding;
        for (int i = requestList.Count - 1; i >= 0; i--)
        {
            if (i == 0 && busy) continue;
            if (ReferenceEquals(requestList[i].scope, scope)) requestList.RemoveAt(i);
        }
        if (requestList.Count == 0) showLoading(false);
    }

    /// <summary>True when an engine answer says the engine is full (HTTP 503/429 or code -40).</summary>
    public static bool IsEngineBusy(HttpOperation op)
    {
        if (op.statusCode == 503 || op.statusCode == 429) return true;
        return JsonRecords.ResultCode(op.text) == -40;
    }

    /// <summary>Seconds before the next try after the <paramref name="waits"/>-th busy answer: 1, 2, 4, 8, then 10,
    /// each scaled by 0.75 to 1.25 with <paramref name="jitter"/> in [0, 1].</summary>
    public static float BusyDelaySeconds(int waits, float jitter)
    {
        float baseDelay = Math.Min(10f, (float)Math.Pow(2, Math.Max(0, waits - 1)));
        return baseDelay * (0.75f + 0.5f * Math.Clamp(jitter, 0f, 1f));
    }

    private NetQueue waitingEntry;

    /// <summary>True while a request waits before its next attempt because the server said it was busy (429, 503).</summary>
    public bool RetryPending { get; private set; }

    /// <summary>True while a request waits for a busy engine.</summary>
    public bool WaitingForBusyEngine => waitingEntry != null;

    /// <summary>The busy strip's button: the waiting request fails (its screen offers what to do next).</summary>
    public void StopWaitingForEngine()
    {
        if (waitingEntry != null) waitingEntry.stopped = true;
    }

    private void showBusy(bool on, float secondsLeft)
    {
        if (busyPanel == null) return;
        if (busyPanel.activeSelf != on) busyPanel.SetActive(on);
        if (!on || busyText == null) return;
        int s = Math.Max(1, (int)Math.Ceiling(secondsLeft));
        busyText.text = string.Format(GuideManager.Instance.GetScript("TC2600"), s);
        var stopLabel = busyStopButton?.GetComponentInChildren<Label>();
        if (stopLabel != null) stopLabel.text = GuideManager.Instance.GetScript("TC2601");
    }

    private void removeFirst(NetQueue entry)
    {
        if (requestList.Count > 0 && ReferenceEquals(requestList[0], entry)) requestList.RemoveAt(0);
        else requestList.Remove(entry);
    }

    private void showLoading(bool on)
    {
        loadingImg?.SetActive(on);
        bg?.SetActive(on);
    }

    /// <summary>Stops all server work: the queue is emptied without callbacks, the indicator hidden, then <paramref name="cb"/> runs.</summary>
    public void ShowNetworkError(Action cb)
    {
        TitleController.HideBanner();
        queueGeneration++;
        requestList?.Clear();
        isTryNet = false;
        holding = false;
        RetryPending = false;
        waitingEntry = null;
        showBusy(false, 0);
        showLoading(false);
        cb?.Invoke();
    }

    // The notices wait for a popup that is open (a question the player is reading): dropped, they would leave the
    // player where the lost request left them, never told and never taken back to the title.
    private void networkFailure()
    {
        PopupManager.Instance.ShowWhenFree(PopupType.text, new[] { "TC185" }, _ => reloadTitle(), PopupOpenSpeed);
    }

    private void refused()
    {
        PopupManager.Instance.ShowWhenFree(PopupType.text, new[] { "TC162" }, _ => reloadTitle(), PopupOpenSpeed);
    }

    private void withdrawPending(LoginWithdrawModel model)
    {
        var requested = Utils.ToDateTime(model.request_time).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        long left = Math.Max(0, model.out_time - Utils.UnixTimeNow());
        var remaining = Utils.GetDateString(Utils.ToDateTime(left));
        PopupManager.Instance.ShowWhenFree(PopupType.withdrawReturn, new[] { requested, remaining }, yes =>
        {
            if (!yes)
            {
                reloadTitle();
                return;
            }
            RequestUserCancel(CurrentLoginType, UserID, body =>
            {
                JsonRecords.TryFromJson<UserCancelModel>(body, out var m);
                if (m.result_code == 1) reloadTitle();
                else PopupManager.Instance.Show(PopupType.text, new[] { string.Format(GuideManager.Instance.GetScript("TC2607"), m.result_code) }, _ => reloadTitle(), PopupOpenSpeed);
            }, () => PopupManager.Instance.Show(PopupType.text, new[] { "TC2608" }, _ => reloadTitle(), PopupOpenSpeed));
        }, PopupOpenSpeed);
    }

    private static void reloadTitle()
    {
        // Questions of screens the reload takes away must not open over the title.
        if (PopupManager.Exists) PopupManager.Instance.DropWaiting();
        var loading = LoadingSceneManager.Instance;
        loading.Off();
        loading.ReloadTitleScene();
    }

    // ---- identity ----

    /// <summary>AES-256-CBC with PKCS#7 of the ASCII text, as Base64; key and IV are Base64 texts.</summary>
    public static string EncryptString(string plainText, string key, string iv)
    {
        using var aes = Aes.Create();
        aes.Key = Convert.FromBase64String(key);
        aes.IV = Convert.FromBase64String(iv);
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        using var enc = aes.CreateEncryptor();
        var plain = Encoding.ASCII.GetBytes(plainText);
        return Convert.ToBase64String(enc.TransformFinalBlock(plain, 0, plain.Length));
    }

    /// <summary>Inverse of <see cref="EncryptString"/>; bad Base64 or padding throws.</summary>
    public static string DecryptString(string cipherText, string key, string iv)
    {
        using var aes = Aes.Create();
        aes.Key = Convert.FromBase64String(key);
        aes.IV = Convert.FromBase64String(iv);
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        using var dec = aes.CreateDecryptor();
        var cipher = Convert.FromBase64String(cipherText);
        return Encoding.ASCII.GetString(dec.TransformFinalBlock(cipher, 0, cipher.Length));
    }

    /// <summary>Random characters of a guest id. Drawn from a cryptographic generator and long enough that an
    /// outsider cannot guess an id from its first-start time.</summary>
    public const int GuestIdRandomLength = 32;

    /// <summary>A first-start guest id: the enciphered start time, "_", random characters.</summary>
    public string MakeGuestUserID()
    {
        return auth_timestamp + "_" + Utils.SecureRandomString(GuestIdRandomLength);
    }

    public string GetUserID() => UserID;

    /// <summary>The readable user id: a linked id as it is; a guest id with its time deciphered.</summary>
    public string GetDecryptUserID()
    {
        if (Prefs.GetInt(GameDataManager.LinkKey, 0) != 0) return UserID;
        var id = UserID ?? "";
        int cut = id.IndexOf('_');
        if (cut < 0) return id;
        try
        {
            return DecryptString(id.Substring(0, cut), auth_key, auth_iv) + "_" + id.Substring(cut + 1);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            // A damaged id still names its cache file; sign-in must not stop on it.
            Debug.LogWarning("user id does not decipher: " + e.Message);
            return id;
        }
    }

    /// <summary>Changes the sign-in step counter atomically.</summary>
    public static int AddLoadCount(int delta) => Interlocked.Add(ref s_loadCount, delta);
}
