using System.Collections;
using System.Globalization;
using Platform;

namespace Game;

// Sign-in: the token from user/info, then the fixed sequence that fills the data store, and the account operations.
public partial class NetManager
{
    public const int WithdrawDelayDays = 29;

    private Routine loginRoutine;

    /// <summary>True once the sign-in sequence of this run has finished.</summary>
    public bool SignInComplete { get; private set; }

    /// <summary>Starts sign-in; the title's loading screen calls it once the game scene's load is ready.</summary>
    public void Initialize()
    {
        stopLoginSequence();
        SignInComplete = false;
        itemCode = (int)ItemType.coin;
        auth_timestamp = EncryptString(Utils.UnixTimeNow().ToString(CultureInfo.InvariantCulture), auth_key, auth_iv);
        Debug.Log("auth_timestamp : " + auth_timestamp);

        if (Prefs.HasKey(GameDataManager.UserIdKey) && !string.IsNullOrEmpty(Prefs.GetString(GameDataManager.UserIdKey, "")))
        {
            UserID = Prefs.GetString(GameDataManager.UserIdKey, "");
            Prefs.SetInt(GameDataManager.NewUserKey, 0);
            Debug.Log("Normal Login : " + MaskedUserId(UserID));
        }
        else
        {
            UserID = MakeGuestUserID();
            Prefs.SetString(GameDataManager.UserIdKey, UserID);
            Prefs.SetInt(GameDataManager.NewUserKey, 1);
            Debug.Log("First Login : " + MaskedUserId(UserID));
        }
        Prefs.Save();
        LoadingSceneManager.Instance.ProgressValue = 0.3f;

        if (Prefs.GetInt(GameDataManager.LinkKey, 0) != 0)
        {
            CurrentLoginType = PlatformType.google_pro;
            LoginSystem.Instance.GoogleLogin(resultPlatformLogin);
        }
        else
        {
            CurrentLoginType = PlatformType.guest;
            resultPlatformLogin(true);
        }
    }

    public void resultPlatformLogin(bool result)
    {
        if (!result)
        {
            signInFailed(null);
            return;
        }
        RequestUserInfo(CurrentLoginType, UserID, body =>
        {
            JsonRecords.TryFromJson<UserInfoModel>(body, out var model);
            // The answer holds the session token: the log gets its code only.
            Debug.Log("loginResult : " + model.result_code);
            LoginModel = model;
            switch (model.result_code)
            {
                case 1:
                case 2:
                    loginRoutine = StartRoutine(loginSequence());
                    break;
                case -11:
                    ShowBanUser();
                    break;
                default:
                    signInFailed(model.result_code);
                    break;
            }
        }, () => signInFailed(null));
    }

    /// <summary>
    /// Sign-in cannot go on (an answer the title does not know, or none it can read): the player is told, with the
    /// code when there is one, and the title starts sign-in again when the notice is closed.
    /// </summary>
    private void signInFailed(int? code)
    {
        Debug.LogWarning("sign-in stopped" + (code.HasValue ? " with code " + code.Value : ""));
        stopLoginSequence();
        ShowNetworkError(() =>
        {
            var g = GuideManager.Instance;
            string text = code.HasValue ? string.Format(g.GetScript("TC2607"), code.Value) : g.GetScript("TC2608");
            // Waits for an open popup rather than being dropped: sign-in would otherwise stop without a word.
            PopupManager.Instance.ShowWhenFree(PopupType.text, new[] { text }, _ => reloadTitle(), PopupOpenSpeed);
        });
    }

    /// <summary>A guest id is the account's only key, so logs show just the start of its random part.</summary>
    public static string MaskedUserId(string id)
    {
        if (string.IsNullOrEmpty(id)) return "";
        int cut = id.LastIndexOf('_');
        if (cut < 0 || id.Length - cut - 1 <= 4) return id;
        return id.Substring(0, cut + 5) + "…";
    }

    /// <summary>The banned account's popup: yes quits the app, no opens the help desk.</summary>
    public static void ShowBanUser()
    {
        PopupManager.Instance.Show(PopupType.banUser, new[] { "" }, yes =>
        {
            if (yes) App.Quit();
            else WebLink.Open(BuildSettings.Current.help_url);
        }, PopupOpenSpeed);
    }

    /// <summary>Before the title reloads: the sign-in of this run is over; the title's <see cref="Initialize"/> starts a new one.</summary>
    public void ForgetSignIn()
    {
        stopLoginSequence();
        SignInComplete = false;
    }

    private void stopLoginSequence()
    {
        if (loginRoutine != null) StopRoutine(loginRoutine);
        loginRoutine = null;
        Interlocked.Exchange(ref s_loadCount, 0);
    }

    private static void setProgress(float value) => LoadingSceneManager.Instance.ProgressValue = value;

    private IEnumerator waitSteps()
    {
        while (load_count > 0) yield return null;
    }

    private IEnumerator loginSequence()
    {
        var store = GameDataManager.Instance;

        // 1. First-start items, one after another; each is granted once, when the server confirms it.
        for (itemCode = (int)ItemType.coin; itemCode <= (int)ItemType.life; itemCode++)
        {
            var type = (ItemType)itemCode;
            var key = GameDataManager.FirstItemKeyPrefix + type;
            if (Prefs.GetInt(key, 0) == 1) continue;
            AddLoadCount(1);
            // The grant's id is the same on every start, so a grant whose answer was lost is not applied twice.
            RequestSetItem(type, 0, baseCount(store, type), "First_Item_" + type, "First_Item_" + type, ItemGrant.FirstItem, body =>
            {
                JsonRecords.TryFromJson<ItemSetModel>(body, out var m);
                Debug.Log("Make Item : " + type);
                Debug.Log("Make Item Count : " + m.coin_data.coin_amount);
                if (m.result_code == 1)
                {
                    Prefs.SetInt(key, 1);
                    Prefs.Save();
                }
                AddLoadCount(-1);
            }, () => signInFailed(null));
            yield return waitSteps();
        }

        // 2. Item counts.
        setProgress(0.5f);
        AddLoadCount(1);
        RequestGetItem(body =>
        {
            JsonRecords.TryFromJson<ItemGetModel>(body, out var m);
            if (m.result_code == 1)
            {
                store.SetItemCounts(m.coin_data);
            }
            AddLoadCount(-1);
        }, () => signInFailed(null));
        yield return waitSteps();

        // 3. Versions, the required app version, the notice and the event.
        setProgress(0.6f);
        bool stop = false;
        AddLoadCount(1);
        RequestGameDataVersion(body =>
        {
            stop = handleGameData(body, store);
            AddLoadCount(-1);
        }, () => signInFailed(null));
        yield return waitSteps();
        if (stop) yield break;

        // 4. Player data: the cache of this version when it is there, else the server's copy. A linked account may be
        // played on other devices, whose saves this device's cache does not hold (read, it would hide them, and the
        // next save of a kind would overwrite them): it always takes the server's copy.
        setProgress(0.7f);
        bool linked = Prefs.GetInt(GameDataManager.LinkKey, 0) != 0;
        var cached = linked ? null : store.LoadUserDataCache();
        if (cached != null)
        {
            store.CurrentDataModel = cached.game_data;
        }
        else
        {
            AddLoadCount(1);
            RequestGetGameData(body =>
            {
                JsonRecords.TryFromJson<GameDataGetModel>(body, out var m);
                if (m.result_code == 1)
                {
                    store.CurrentDataModel = m.game_data;
                    store.WriteUserDataCache(body);
                }
                AddLoadCount(-1);
            }, () => signInFailed(null));
            yield return waitSteps();
        }

        // 5. Problem lists.
        setProgress(0.8f);
        int newVersion = NewVersionFlag(App.Version);
        var listFile = store.VitalListFile;
        var listText = LocalDataFile.ReadJson(listFile);
        if (listText != null && Prefs.GetInt(GameDataManager.VitalLastVersionKey, 0) != 0)
        {
            if (!string.IsNullOrWhiteSpace(listText)) store.MakeVitalData();
        }
        else
        {
            bool hadFile = listText != null;
            AddLoadCount(1);
            RequestGetVitalList(newVersion, body =>
            {
                JsonRecords.TryFromJson<VitalListModel>(body, out var m);
                if (hadFile) Prefs.SetInt(GameDataManager.VitalLastVersionKey, newVersion);
                if (m.result_code == 1)
                {
                    if (!hadFile) Prefs.SetInt(GameDataManager.VitalLastVersionKey, newVersion);
                    LocalDataFile.WriteJson(listFile, body);
                    store.MakeVitalData();
                }
                Prefs.Save();
                AddLoadCount(-1);
            }, () => signInFailed(null));
            yield return waitSteps();
        }

        // 6. Rewards waiting for the player.
        setProgress(0.9f);
        AddLoadCount(1);
        RequestGameReward(body =>
        {
            JsonRecords.TryFromJson<GameRewardModel>(body, out var m);
            store.RewardModel = m;
            AddLoadCount(-1);
        }, () => signInFailed(null));
        yield return waitSteps();

        // 7. Done.
        setProgress(1f);
        store.IsLogoOrTitle = false;
        SignInComplete = true;
        loginRoutine = null;
    }

    private static int baseCount(GameDataManager store, ItemType type)
    {
        var t = store.COMMON_TEMPLATE_DATA;
        if (t == null) return 0;
        return type switch
        {
            ItemType.coin => t.BASE_COIN_COUNT,
            ItemType.heart => t.BASE_HEART_COUNT,
            ItemType.life => t.BASE_LIFE_COUNT,
            _ => 0,
        };
    }

    /// <summary>Handles the game/data answer; true when sign-in must stop (an outdated app or a notice).</summary>
    private bool handleGameData(string body, GameDataManager store)
    {
        JsonRecords.TryFromJson<GameDataVersionModel>(body, out var m);
        if (m.result_code != 1 || m.game_data == null) return false;
        var d = m.game_data;

        if (AppVersionNumber(App.Version) < RequiredVersionNumber(d.appver_aos_pro))
        {
            ShowNetworkError(() => PopupManager.Instance.Show(PopupType.text, new[] { "TC202" }, _ =>
            {
                WebLink.Open(BuildSettings.Current.store_url);
                reloadTitle();
            }, PopupOpenSpeed));
            return true;
        }

        if (NoticeTime(d.notice_pro, out var noticeTime))
        {
            var when = Utils.ToDateTime(noticeTime).ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
            var format = GuideManager.Instance?.GetScript("TC198") ?? "TC198";
            string text;
            try
            {
                text = string.Format(CultureInfo.CurrentCulture, format, when);
            }
            catch (FormatException)
            {
                text = format + " " + when;
            }
            ShowNetworkError(() => PopupManager.Instance.Show(PopupType.text, new[] { text }, _ => reloadTitle(), PopupOpenSpeed));
            return true;
        }

        var versions = (d.version ?? "").Split(';');
        if (versions.Length > 0 && versions[0].Length > 0) store.UDataVersion = versions[0];
        if (versions.Length > 1 && versions[1].Length > 0) store.LegendPlayListVersion = versions[1];
        if (versions.Length > 2 && versions[2].Length > 0) store.VitalListVersion = versions[2];
        store.SetFamousList(d.famous_list);

        if (EventApplies(d.event_data_1_pro_aos, Prefs.GetInt(GameDataManager.NewUserKey, 0) == 1, Utils.UnixTimeNow()))
            store.VersionModel = m;
        return false;
    }

    // ---- version and event rules ----

    private static int part(string[] parts, int i)
    {
        return i < parts.Length && int.TryParse(parts[i].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;
    }

    /// <summary>1 when the app's version has a first part of at least 2, a second of at least 1 or a third of at least 24.</summary>
    public static int NewVersionFlag(string appVersion)
    {
        var p = (appVersion ?? "").Split('.');
        return part(p, 0) >= 2 || part(p, 1) >= 1 || part(p, 2) >= 24 ? 1 : 0;
    }

    /// <summary>10 × the first part, plus the second only when the version has exactly two parts.</summary>
    public static int AppVersionNumber(string appVersion)
    {
        var p = (appVersion ?? "").Split('.');
        return 10 * part(p, 0) + (p.Length == 2 ? part(p, 1) : 0);
    }

    /// <summary>10 × A + B of "A_B"; 1 when the text is empty or not two whole numbers.</summary>
    public static int RequiredVersionNumber(string text)
    {
        var p = (text ?? "").Split('_');
        if (p.Length != 2 || !int.TryParse(p[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var a)
            || !int.TryParse(p[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var b))
            return 1;
        return 10 * a + b;
    }

    /// <summary>True when the notice text's first part is a non-zero number; the time is its second part (0 when absent).</summary>
    public static bool NoticeTime(string notice, out long unixTime)
    {
        unixTime = 0;
        if (string.IsNullOrEmpty(notice)) return false;
        var p = notice.Split(';');
        if (!double.TryParse(p[0].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var flag) || flag == 0) return false;
        if (p.Length > 1) long.TryParse(p[1].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out unixTime);
        return true;
    }

    /// <summary>The event rule: a non-zero flag, new users only when part 3 is 1, a non-empty part 4 when there are
    /// more than four parts, and now before the end time of part 1.</summary>
    public static bool EventApplies(string eventText, bool newUser, long now)
    {
        if (string.IsNullOrEmpty(eventText)) return false;
        var p = eventText.Split(';');
        if (!double.TryParse(p[0].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var flag) || flag == 0) return false;
        if (p.Length > 3 && p[3].Trim() == "1" && !newUser) return false;
        if (p.Length > 4 && string.IsNullOrEmpty(p[4])) return false;
        long end = p.Length > 1 && long.TryParse(p[1].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var e) ? e : 0;
        return now < end;
    }

    // ---- account operations ----

    /// <summary>Links the guest account to the Google account: sign in, then user/switch. Success switches this device to it.</summary>
    public void LinkGoogleAccount(Action<bool> callback)
    {
        LoginSystem.Instance.GoogleLogin(ok =>
        {
            var user = LoginSystem.Instance.User;
            if (!ok || user == null)
            {
                callback?.Invoke(false);
                return;
            }
            RequestUserSwitch(PlatformType.google_pro, user.UserId, body =>
            {
                JsonRecords.TryFromJson<UserSwitchModel>(body, out var m);
                bool linked = m.result_code == 0 || m.result_code == 1;
                if (linked)
                {
                    Prefs.SetString(GameDataManager.UserIdKey, user.UserId);
                    Prefs.SetInt(GameDataManager.LinkKey, 1);
                    Prefs.Save();
                }
                callback?.Invoke(linked);
            }, () => callback?.Invoke(false));
        });
    }

    /// <summary>Asks for the linked account's removal after 29 days; success reloads the title.</summary>
    public void WithdrawAccount(Action<bool> callback)
    {
        RequestUserOut(WithdrawDelayDays, body =>
        {
            JsonRecords.TryFromJson<UserOutModel>(body, out var m);
            if (m.result_code == 1)
            {
                callback?.Invoke(true);
                reloadTitle();
                return;
            }
            if (m.result_code == -11) ShowBanUser();
            callback?.Invoke(false);
        }, () => callback?.Invoke(false));
    }
}
