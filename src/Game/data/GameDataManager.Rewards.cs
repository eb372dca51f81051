using System.Collections;
using System.Globalization;
using Platform;

namespace Game;

// Daily resets, the server's rewards, the event reward and the play-time log.
public partial class GameDataManager
{
    /// <summary>The shop row whose purchase count starts again each day.</summary>
    public const string ShopAdsRewardKey = "SHOP_ADS_REWARD_1";

    public const string AttendMemo = "Add - Attend";
    public const string EventRewardMemo = "LegendPlay - Rewind";

    // The running passes. A new opening of the title replaces them: a pass whose grants were dropped by the queue
    // (an expired token empties it without answers) would otherwise wait for ever and block every later pass.
    // The grants carry stable request ids, so a replaced pass that had sent some cannot pay them twice.
    private Routine rewardRoutine, eventRoutine, matchRewardRoutine;

    /// <summary>
    /// The daily reset of <see cref="GameDataType.shop_data"/> (the advertisement row's count) or of
    /// <see cref="GameDataType.attend_data"/> (the attendance reward, once per local day).
    /// </summary>
    public void ResetDailyData(GameDataType dataType, Action endCallback)
    {
        long today = Utils.GetResetTime(1);
        if (CurrentDataModel == null)
        {
            endCallback?.Invoke();
            return;
        }
        switch (dataType)
        {
            case GameDataType.shop_data:
            {
                var shop = CurrentDataModel.GetShopData();
                shop.buy_details ??= new List<GameDataShopDetailModel>();
                var detail = shop.GetData(ShopAdsRewardKey);
                if (detail == null)
                {
                    // Other rows' counters stay: only the missing detail is added.
                    detail = new GameDataShopDetailModel { key = ShopAdsRewardKey, buy_count = 0, buy_timestamp = 0 };
                    shop.buy_details.Add(detail);
                }
                if (detail.reset_timestamp >= today)
                {
                    endCallback?.Invoke();
                    return;
                }
                detail.buy_count = 0;
                detail.reset_timestamp = today;
                StoreAndSave(GameDataType.shop_data, shop, "", _ => endCallback?.Invoke());
                return;
            }
            case GameDataType.attend_data:
            {
                var attend = CurrentDataModel.GetAttendModel();
                if (attend.reset_timestamp >= today)
                {
                    endCallback?.Invoke();
                    return;
                }
                // Asked for first, marked once the server has answered: the server pays once per its own day whatever
                // the device asks, so a payment lost on the way is asked for again at the next opening rather than
                // marked as paid. A second opening after the mark asks nothing.
                giveAttendanceReward(() =>
                {
                    var mark = CurrentDataModel?.GetAttendModel();
                    if (mark == null)
                    {
                        endCallback?.Invoke();
                        return;
                    }
                    mark.reset_timestamp = today;
                    StoreAndSave(GameDataType.attend_data, mark, "", _ => endCallback?.Invoke());
                });
                return;
            }
            default:
                endCallback?.Invoke();
                return;
        }
    }

    /// <summary>Asks for the day's reward; <paramref name="answered"/> runs once the server has answered (paid or not).</summary>
    private void giveAttendanceReward(Action answered)
    {
        var t = commonTemplateData;
        if (t == null || !TryItemKey(t.ATTENDANCE_REWARD_KEY, out var type))
        {
            answered();
            return;
        }
        int before = GetItemCount(type);
        int amount = t.ATTENDANCE_REWARD_COUNT;
        SetItemModel(type, amount, AttendMemo, ItemGrant.Attend, ok =>
        {
            answered();
            if (!ok) return;
            // The server pays its own table's amount.
            amount = GetItemCount(type) - before;
            if (type == ItemType.heart) SetHeartData(before, amount);
            // The reward comes on its own time: a question open then (the store review, a notice) must not swallow it.
            PopupManager.Instance?.ShowWhenFree(PopupType.attend, new[] { Utils.ConvertNumber(amount, 0) }, null, PopupManager.DefaultOpenSeconds);
        });
    }

    /// <summary>Starts the server-reward and event-reward passes.</summary>
    public void GiveGameReward()
    {
        if (rewardRoutine != null && rewardRoutine.isRunning) rewardRoutine.Stop();
        if (eventRoutine != null && eventRoutine.isRunning) eventRoutine.Stop();
        rewardRoutine = StartRoutine(giveServerRewards());
        eventRoutine = StartRoutine(giveEventReward());
        if (matchRewardRoutine == null || !matchRewardRoutine.isRunning) matchRewardRoutine = StartRoutine(claimPendingMatchReward());
    }

    /// <summary>The request id of one item of an event reward: the same on every run, so a grant sent again after a
    /// lost answer or a restart is applied by the server once.</summary>
    public static string EventRequestId(string eventKey, string itemKey) => stableId("event-" + eventKey + "-" + itemKey);

    private static string stableId(string raw)
    {
        var ok = raw.Length <= 80 && raw.All(c => c < 128 && (char.IsLetterOrDigit(c) || c == '.' || c == '_' || c == ':' || c == '-'));
        if (ok) return raw;
        var digest = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(raw));
        return raw.Substring(0, raw.IndexOf('-') + 1) + Convert.ToHexString(digest).ToLowerInvariant().Substring(0, 40);
    }

    /// <summary>
    /// The server's rewards: each is received with game/receive, which grants its items on the server in the same
    /// step (once per account, whatever the retries); the counts come back in the answer.
    /// </summary>
    private IEnumerator giveServerRewards()
    {
        var model = RewardModel;
        if (model == null || model.result_code != 1 || model.reward_data == null || model.reward_data.Count == 0) yield break;
        foreach (var reward in model.reward_data.ToArray())
        {
            // A reward without items pays nothing; it must not hold back the rewards after it.
            if (reward?.reward_data == null || reward.reward_data.Count == 0) continue;
            bool done = false, failed = false;
            sendGameRewardReceive(reward.reward_code, body =>
            {
                done = true;
                if (!JsonRecords.TryFromJson<GameRewardReceiveModel>(body, out var answer) || answer.result_code != 1) return;
                int heartsBefore = GetItemCount(ItemType.heart);
                SetItemCounts(answer.coin_data);
                int hearts = GetItemCount(ItemType.heart);
                if (hearts != heartsBefore) SetHeartData(heartsBefore, hearts - heartsBefore);
            }, () =>
            {
                failed = true;
                done = true;
            });
            while (!done) yield return null;
            // A receive lost in transport ends the pass (the queue takes the player back to the title, whose next
            // sign-in offers the reward again; the server pays a reward once).
            if (failed) yield break;
        }
        model.result_code = 0;
        model.reward_data?.Clear();
    }

    /// <summary>The grants of an event text "flag;end;key;new_only;item;amount[;item;amount]", same items added up.</summary>
    public static Dictionary<string, int> ParseEventGrants(string eventText, out string eventKey)
    {
        eventKey = "";
        var grants = new Dictionary<string, int>();
        if (string.IsNullOrEmpty(eventText)) return grants;
        var parts = eventText.Split(';');
        if (parts.Length < 5) return grants;
        eventKey = parts[2];
        int amountOf(int i) => i < parts.Length && int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
        void add(string key, int amount)
        {
            if (string.IsNullOrEmpty(key)) return;
            grants[key] = grants.TryGetValue(key, out var had) ? had + amount : amount;
        }
        int first = parts.Length == 5 ? 0 : amountOf(5);
        add(parts[4], first);
        if (parts.Length > 6)
            add(parts[6], parts.Length == 7 ? first : amountOf(7));
        return grants;
    }

    private IEnumerator giveEventReward()
    {
        while (CurrentDataModel == null)
            yield return Wait.RealSeconds(1);
        var model = VersionModel;
        var text = model?.game_data?.event_data_1_pro_aos;
        if (model == null || model.result_code != 1 || string.IsNullOrEmpty(text)) yield break;
        // A new account has no item log yet; an event for new players must still pay on its first run.
        if (ensureItemLog() == null) yield break;
        var grants = ParseEventGrants(text, out var key);
        if (readItemLog().receive_event_list.Contains(key)) yield break;
        int pending = 0;
        bool failed = false;
        foreach (var (itemKey, amount) in grants)
        {
            if (!TryItemKey(itemKey, out var type)) continue;
            pending++;
            SetItemModel(type, amount, EventRewardMemo, EventRequestId(key, itemKey), ItemGrant.Event(key), _ => pending--, () =>
            {
                failed = true;
                pending--;
            });
        }
        while (pending > 0) yield return null;
        if (failed) yield break;
        var log = readItemLog() ?? new GameDataItemAndLogInfoModel();
        log.receive_event_list ??= new List<string>();
        if (!log.receive_event_list.Contains(key)) log.receive_event_list.Add(key);
        // Saved at once: a run that ends before the next save of the log must not find the event unpaid.
        StoreAndSave(GameDataType.item_data, log);
        VersionModel = null;
    }

    /// <summary>Adds the time since the last log to <c>acc_play_time</c> and saves the item log.</summary>
    public void SaveTimeLog() => SaveTimeLog(out _, null);

    public void SaveTimeLog(Action callback) => SaveTimeLog(out _, callback);

    public void SaveTimeLog(out long currentPlayTime, Action callback)
    {
        currentPlayTime = 0;
        var log = ensureItemLog();
        if (log == null) return;
        long now = Utils.UnixTimeNow();
        log.acc_play_time += Math.Max(0, now - timeStamp);
        currentPlayTime = log.acc_play_time;
        timeStamp = now;
        StoreAndSave(GameDataType.item_data, log, "", _ => callback?.Invoke());
    }
}
