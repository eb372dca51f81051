using System.Collections;
using System.Globalization;
using Platform;

namespace Game;

// The request operations of the common base. Each builds its form in the order the server documents, queues it
// and hands the answer's text to the callback.
public partial class NetManager
{
    public const string RequestIdField = "request_id";
    public const string IdTokenField = "id_token";
    private const string RequestIdAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    private static List<KeyValuePair<string, string>> form(params string[] pairs)
    {
        var list = new List<KeyValuePair<string, string>>(pairs.Length / 2 + 2);
        for (int i = 0; i + 1 < pairs.Length; i += 2) list.Add(new KeyValuePair<string, string>(pairs[i], pairs[i + 1] ?? ""));
        return list;
    }

    private static string num(long v) => v.ToString(CultureInfo.InvariantCulture);

    private string token => LoginModel?.user_data?.user_token ?? "";

    /// <summary>
    /// An id for a request that changes the player's data, made once when it is queued and sent with each of its
    /// attempts: the server applies a given id once, so a retry after a lost answer does not apply the change twice.
    /// </summary>
    public static string NewRequestId() => Utils.SecureRandomString(32, RequestIdAlphabet);

    /// <summary>A provider sign-in proves the account with the provider's ID token; a guest has none.</summary>
    private static void addIdToken(List<KeyValuePair<string, string>> f, PlatformType platformType)
    {
        if (platformType == PlatformType.guest) return;
        var idToken = LoginSystem.Exists ? LoginSystem.Instance.IdToken : null;
        if (!string.IsNullOrEmpty(idToken)) f.Add(new KeyValuePair<string, string>(IdTokenField, idToken));
    }

    public NetQueue RequestUserInfo(PlatformType platformType, string userID, Action<string> callback, Action failCallback)
    {
        var f = form("game_code", game_code, "auth_code", auth_timestamp, "platform", platformType.ToString(), "user_id", userID);
        addIdToken(f, platformType);
        return queue(2, RequestType.user__info, f, callback, failCallback);
    }

    public NetQueue RequestUserCancel(PlatformType platformType, string userID, Action<string> callback, Action failCallback)
    {
        var f = form("game_code", game_code, "auth_code", auth_timestamp, "platform", platformType.ToString(), "user_id", userID);
        addIdToken(f, platformType);
        return queue(2, RequestType.user__cancel, f, callback, failCallback);
    }

    public NetQueue RequestUserSwitch(PlatformType platformType, string userID, Action<string> callback, Action failCallback)
    {
        var f = form("game_code", game_code, "user_token", token, "platform", platformType.ToString(), "user_id", userID);
        addIdToken(f, platformType);
        return queue(2, RequestType.user__switch, f, callback, failCallback);
    }

    public NetQueue RequestUserOut(int delay_day, Action<string> callback, Action failCallback)
    {
        return queue(2, RequestType.user__out, form("game_code", game_code, "user_token", token, "delay_day", num(delay_day)), callback, failCallback);
    }

    /// <summary>coin/save: a signed change of one item; the answer carries the new count.</summary>
    public NetQueue RequestSetItem(ItemType itemType, int currentCount, int changeCount, string memo, Action<string> callback, Action failCallback)
    {
        return RequestSetItem(itemType, currentCount, changeCount, memo, null, callback, failCallback);
    }

    /// <summary>The same with a request id of the caller's (null for a fresh one): a change that a restart may send
    /// again keeps its id, so the server applies it once.</summary>
    public NetQueue RequestSetItem(ItemType itemType, int currentCount, int changeCount, string memo, string requestId, Action<string> callback, Action failCallback)
    {
        return RequestSetItem(itemType, currentCount, changeCount, memo, requestId, null, callback, failCallback);
    }

    /// <summary>The same with the reason the server checks for an item-adding change (see <see cref="ItemGrant"/>).</summary>
    public NetQueue RequestSetItem(ItemType itemType, int currentCount, int changeCount, string memo, string requestId, ItemGrant grant,
        Action<string> callback, Action failCallback)
    {
        var f = form("game_code", game_code, "user_token", token, "coin_code", itemType.ToString(),
            "coin_amount", num(currentCount), "change_coin", num(changeCount), "coin_memo", memo ?? "", RequestIdField,
            string.IsNullOrEmpty(requestId) ? NewRequestId() : requestId);
        if (grant != null) f.AddRange(grant.Fields());
        return queue(2, RequestType.coin__save, f, callback, failCallback);
    }

    /// <summary>coin/get for the item keys coin, heart and life.</summary>
    public NetQueue RequestGetItem(Action<string> callback, Action failCallback)
    {
        return queue(2, RequestType.coin__get, form("game_code", game_code, "user_token", token, "coin_code", GameDataManager.GetAllItemKey()), callback, failCallback);
    }

    public NetQueue RequestSetGameData(GameDataType dataType, string gameData, string memo, Action<string> callback, Action failCallback)
    {
        return queue(2, RequestType.game__save, form("game_code", game_code, "user_token", token, "game_key", dataType.ToString(),
            "game_data", gameData ?? "", "game_memo", memo ?? ""), callback, failCallback);
    }

    /// <summary>game/get for the eight kinds of player data.</summary>
    public NetQueue RequestGetGameData(Action<string> callback, Action failCallback)
    {
        return queue(2, RequestType.game__get, form("game_code", game_code, "user_token", token, "game_key", GameDataManager.GetAllDataKey()), callback, failCallback);
    }

    public NetQueue RequestGameDataVersion(Action<string> callback, Action failCallback)
    {
        return queue(2, RequestType.game__data, form("game_code", game_code), callback, failCallback);
    }

    public NetQueue RequestGameReward(Action<string> callback, Action failCallback)
    {
        return queue(2, RequestType.game__reward, form("game_code", game_code, "user_token", token), callback, failCallback);
    }

    public NetQueue RequestGameRewardReceive(string reward_code, Action<string> callback, Action failCallback)
    {
        return queue(2, RequestType.game__receive, form("game_code", game_code, "user_token", token, "reward_code", reward_code,
            RequestIdField, NewRequestId()), callback, failCallback);
    }

    public NetQueue RequestGetVitalList(int newVersion, Action<string> callback, Action failCallback)
    {
        return queue(2, RequestType.kestro__vital__list, form("game_code", game_code, "user_token", token, "new_version", num(newVersion)), callback, failCallback);
    }

    public NetQueue RequestGetVitalQuestion(string level, int round, string language, Action<string> callback, Action failCallback)
    {
        return queue(2, RequestType.kestro__vital__get, form("game_code", game_code, "user_token", token, "level", level, "round", num(round),
            "language", language), callback, failCallback);
    }

    public NetQueue RequestGetLegendPlayList(int page, int count, string language, string player, string contest, Action<string> callback, Action failCallback)
    {
        return queue(2, RequestType.kestro__record__list, legendListForm(page, count, language, player, contest), callback, failCallback);
    }

    public NetQueue RequestGetLegendPlayListPreData(Action<string> callback, Action failCallback)
    {
        return queue(2, RequestType.kestro__record__info, form("game_code", game_code, "user_token", token), callback, failCallback);
    }

    public NetQueue RequestGetLegendPlayGetTargetList(string contets_keys, string language, Action<string> callback, Action failCallback)
    {
        return queue(2, RequestType.kestro__record__getlist, form("game_code", game_code, "user_token", token, "contest_keys", contets_keys,
            "language", language), callback, failCallback);
    }

    public NetQueue RequestGetLegendPlay(int contest_key, string language, Action<string> callback, Action failCallback)
    {
        return queue(2, RequestType.kestro__record__get, form("game_code", game_code, "user_token", token, "contest_key", num(contest_key),
            "language", language), callback, failCallback);
    }

    private List<KeyValuePair<string, string>> legendListForm(int page, int count, string language, string player, string contest) =>
        form("game_code", game_code, "user_token", token, "page", num(page), "count", num(count), "language", language, "player", player, "contest", contest);

    // ---- the collection download: pages posted beside the queue, without indicator or retries ----

    private Action pageListFailCallBack;

    /// <summary>Downloads the whole collection list page by page; does nothing while one runs. A page that fails
    /// ends the download with <paramref name="failCallback"/> and leaves it free to be started again.</summary>
    public void RequestAllLegendPlayList(Action callback, Action failCallback)
    {
        if (currentPageCount != -1) return;
        PageLegendPlayListCallBack = callback;
        pageListFailCallBack = failCallback;
        currentPageCount = 1;
        isPageLegendPlayListComplete = false;
        RequestPageLegendPlayList(currentPageCount, 50, serverLanguage(), "", "");
    }

    /// <summary>Posts one page of the collection list directly.</summary>
    public void RequestPageLegendPlayList(int page, int count, string language, string player, string contest)
    {
        StartRoutine(postPage(legendListForm(page, count, language, player, contest)));
    }

    private IEnumerator postPage(List<KeyValuePair<string, string>> f)
    {
        var op = Http.PostForm(COMMON_BASE_IP + "/" + NetQueue.PathOf(RequestType.kestro__record__list), f);
        yield return op.Wait();
        if (!op.success || JsonRecords.ResultCode(op.text) == null)
        {
            // A lost or unreadable page must not hold the collection closed for the rest of the run: the download
            // ends unfinished and the next request starts it again from the first page.
            Debug.Log("CompleteAllLegendPlayList failed : " + (op.error ?? "answer is not a JSON record"));
            currentPageCount = -1;
            var fail = pageListFailCallBack;
            PageLegendPlayListCallBack = null;
            pageListFailCallBack = null;
            fail?.Invoke();
            yield break;
        }
        CompleteAllLegendPlayList(op.text);
    }

    public void CompleteAllLegendPlayList(string body)
    {
        JsonRecords.TryFromJson<LegendPlayListModel>(body, out var model);
        Debug.Log("CompleteAllLegendPlayList. code : " + model.result_code);
        if (model.result_code == 1 && model.data != null && model.data.Count > 0)
        {
            currentPageCount++;
            RequestPageLegendPlayList(currentPageCount, 50, serverLanguage(), "", "");
            return;
        }
        currentPageCount = -1;
        isPageLegendPlayListComplete = true;
        var cb = PageLegendPlayListCallBack;
        pageListFailCallBack = null;
        cb?.Invoke();
    }

    private static string serverLanguage() => GameDataManager.Instance.LanguageStringUseInServer();
}
