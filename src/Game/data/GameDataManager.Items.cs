using System.Collections;
using System.Globalization;
using Platform;

namespace Game;

// Items: counts that change only with the server's word, the heart refill, the top-bar registry.
public partial class GameDataManager
{
    /// <summary>The counts as last reported by the server.</summary>
    public ItemGetAmountModel CurrentItemModel;

    /// <summary>The same counts enciphered; counts are read from here.</summary>
    public ItemGetAmountEncryptType CurrentEncryptItemType = new ItemGetAmountEncryptType();

    /// <summary>The top-bar views that show a count, by item.</summary>
    public Dictionary<ItemType, List<ITopItemInfo>> dicTopItemInfo = new Dictionary<ItemType, List<ITopItemInfo>>();

    /// <summary>The elapsed refill time last computed, in ticks of 100 ns.</summary>
    public long restTicks;

    private Routine refillRoutine;

    /// <summary>Takes the counts of a coin/get answer (sign-in) and makes the enciphered copy.</summary>
    public void SetItemCounts(ItemGetAmountModel counts)
    {
        CurrentItemModel = counts ?? new ItemGetAmountModel();
        refreshEncryptedCounts();
        UIRefreshInfo(ItemType.coin);
        UIRefreshInfo(ItemType.heart);
        UIRefreshInfo(ItemType.life);
    }

    /// <summary>The item an outside text names (exactly "coin", "heart" or "life"); false for anything else.</summary>
    public static bool TryItemKey(string key, out ItemType type)
    {
        type = ItemType.none;
        if (key is not ("coin" or "heart" or "life")) return false;
        type = Enum.Parse<ItemType>(key);
        return true;
    }

    private void refreshEncryptedCounts() => CurrentEncryptItemType = ItemGetAmountEncryptType.From(CurrentItemModel);

    public int GetItemCount(ItemType itemType) => (CurrentEncryptItemType ?? new ItemGetAmountEncryptType()).Get(itemType);

    /// <summary>The count of an item key such as "coin"; a key that names no item throws.</summary>
    public int GetItemCount(string key) => GetItemCount(Utils.GetItemType(key));

    public void SetItemModel(string itemKey, int changeCount, string memo, Action<bool> callback = null, Action failedCallback = null)
        => SetItemModel(Utils.GetItemType(itemKey), changeCount, memo, callback, failedCallback);

    /// <summary>
    /// Asks the server to change a count by <paramref name="changeCount"/>; the count in memory becomes the one the
    /// server answers with, and only when it confirms. <paramref name="callback"/> tells whether it did.
    /// </summary>
    public void SetItemModel(ItemType itemType, int changeCount, string memo, Action<bool> callback = null, Action failedCallback = null)
        => SetItemModel(itemType, changeCount, memo, (string)null, callback, failedCallback);

    /// <summary>The same with a request id of the caller's (stable across restarts, for changes a restart may repeat).</summary>
    public void SetItemModel(ItemType itemType, int changeCount, string memo, string requestId, Action<bool> callback, Action failedCallback)
        => SetItemModel(itemType, changeCount, memo, requestId, null, callback, failedCallback);

    /// <summary>
    /// An item-adding change with its reason (<see cref="ItemGrant"/>): the server pays the amount of its own table,
    /// which may differ from <paramref name="changeCount"/>; the count in memory becomes the server's.
    /// </summary>
    public void SetItemModel(ItemType itemType, int changeCount, string memo, ItemGrant grant, Action<bool> callback = null, Action failedCallback = null)
        => SetItemModel(itemType, changeCount, memo, null, grant, callback, failedCallback);

    public void SetItemModel(ItemType itemType, int changeCount, string memo, string requestId, ItemGrant grant, Action<bool> callback, Action failedCallback)
    {
        if (itemType != ItemType.coin && itemType != ItemType.heart && itemType != ItemType.life)
        {
            Debug.LogError("SetItemModel: not an item: " + itemType);
            callback?.Invoke(false);
            return;
        }
        Action<string> onAnswer = body => applyItemAnswer(itemType, changeCount, body, callback);
        if (requestId == null && grant == null)
            sendSetItem(itemType, GetItemCount(itemType), changeCount, memo, onAnswer, failedCallback);
        else
            sendSetItemWithId(itemType, GetItemCount(itemType), changeCount, memo, requestId, grant, onAnswer, failedCallback);
    }

    private void applyItemAnswer(ItemType itemType, int changeCount, string body, Action<bool> callback)
    {
        if (!JsonRecords.TryFromJson<ItemSetModel>(body, out var answer))
        {
            callback?.Invoke(false);
            return;
        }
        LastItemAnswer = answer;
        bool ok = answer.result_code == 1;
        if (ok)
        {
            CurrentItemModel ??= new ItemGetAmountModel();
            int spentCoins = 0, spentHearts = 0;
            void spent(ItemType type, int change)
            {
                if (change >= 0) return;
                if (type == ItemType.coin) spentCoins += change;
                else if (type == ItemType.heart) spentHearts += change;
            }
            spent(itemType, changeCount);
            int amount = answer.coin_data?.coin_amount ?? 0;
            setCount(itemType, amount);
            // A shop exchange took its price in the same request: a spend like any other for the log.
            if (TryItemKey(answer.price_code, out var priceType) && priceType != itemType)
            {
                spent(priceType, answer.price_amount - GetItemCount(priceType));
                setCount(priceType, answer.price_amount);
            }
            if ((spentCoins != 0 || spentHearts != 0) && CurrentDataModel != null)
            {
                var log = CurrentDataModel.GetItemAndLogInfoModel();
                log.acc_coin_count += spentCoins;
                log.acc_heart_count += spentHearts;
                StoreAndSave(GameDataType.item_data, log);
            }
            refreshEncryptedCounts();
            UIRefreshInfo(itemType);
            if (TryItemKey(answer.price_code, out var paidWith) && paidWith != itemType) UIRefreshInfo(paidWith);
        }
        callback?.Invoke(ok);
    }

    /// <summary>The last coin/save answer read, for callers that need more than success (the refill's anchor).</summary>
    public ItemSetModel LastItemAnswer { get; private set; }

    private void setCount(ItemType itemType, int amount)
    {
        switch (itemType)
        {
            case ItemType.coin: CurrentItemModel.coin = amount; break;
            case ItemType.heart: CurrentItemModel.heart = amount; break;
            case ItemType.life: CurrentItemModel.life = amount; break;
        }
    }

    // ---- the heart refill ----

    private int maxHeartCount => commonTemplateData?.MAX_HEART_COUNT ?? 0;
    private int heartChargeMinutes => commonTemplateData?.HEART_CHARGE_TIME ?? 0;

    /// <summary>The item log, or null when there is none yet (or no player data).</summary>
    private GameDataItemAndLogInfoModel readItemLog()
    {
        var text = CurrentDataModel?.item_data;
        if (string.IsNullOrWhiteSpace(text)) return null;
        return JsonRecords.TryFromJson<GameDataItemAndLogInfoModel>(text, out var log) ? log : null;
    }

    /// <summary>The item log, made (with the refill counted from now) and stored when the player has none yet.
    /// A new account has none until its first heart change; the event reward and the play-time log need one.</summary>
    private GameDataItemAndLogInfoModel ensureItemLog()
    {
        if (CurrentDataModel == null) return null;
        var log = readItemLog();
        if (log != null) return log;
        log = new GameDataItemAndLogInfoModel { last_use_timestamp = Utils.GetTimeNow() };
        SyncData(GameDataType.item_data, JsonRecords.ToJson(log));
        return log;
    }

    /// <summary>
    /// Keeps the refill anchor right after a heart change: the anchor moves to now when a spend takes a full set
    /// below the maximum, or a gain fills it; in between the running refill time is kept.
    /// </summary>
    public void SetHeartData(int lastCurrentCostCount, int costCount)
    {
        if (CurrentDataModel == null) return;
        var log = readItemLog();
        long now = Utils.GetTimeNow();
        if (log == null || log.last_use_timestamp == 0)
        {
            // No anchor yet (a log written by a coin spend has none either): the refill counts from now.
            log ??= new GameDataItemAndLogInfoModel();
            log.last_use_timestamp = now;
            StoreAndSave(GameDataType.item_data, log);
            return;
        }
        int max = maxHeartCount;
        int after = lastCurrentCostCount + costCount;
        bool moveAnchor = costCount < 0 ? lastCurrentCostCount >= max && after < max : after >= max;
        if (!moveAnchor) return;
        log.last_use_timestamp = now;
        StoreAndSave(GameDataType.item_data, log);
    }

    /// <summary>One step of the refill: what to grant and where the anchor goes.</summary>
    public readonly struct RefillStep
    {
        /// <summary>Refill time since the anchor, in ticks (0 when not refilling).</summary>
        public readonly long ElapsedTicks;
        /// <summary>Hearts to grant now.</summary>
        public readonly int Grant;
        /// <summary>The new anchor in local seconds, or the old one when no whole period has passed.</summary>
        public readonly long Anchor;
        /// <summary>True when whole periods passed and the anchor moves forward.</summary>
        public readonly bool MovesAnchor;

        public RefillStep(long elapsedTicks, int grant, long anchor, bool movesAnchor)
        {
            ElapsedTicks = elapsedTicks;
            Grant = grant;
            Anchor = anchor;
            MovesAnchor = movesAnchor;
        }
    }

    /// <summary>
    /// The refill arithmetic: with <paramref name="count"/> below <paramref name="max"/>, every whole period of
    /// <paramref name="periodMinutes"/> since the anchor gives a heart (up to the maximum), and the anchor moves on by
    /// those whole periods so the part of a period already waited is kept.
    /// </summary>
    public static RefillStep ComputeRefill(long nowSeconds, long anchorSeconds, int count, int max, int periodMinutes)
    {
        if (count >= max || periodMinutes <= 0) return new RefillStep(0, 0, anchorSeconds, false);
        long elapsed = (nowSeconds - anchorSeconds) * TimeSpan.TicksPerSecond;
        if (elapsed <= 0) return new RefillStep(elapsed, 0, anchorSeconds, false);
        long period = periodMinutes * TimeSpan.TicksPerMinute;
        long n = elapsed / period;
        if (n <= 0) return new RefillStep(elapsed, 0, anchorSeconds, false);
        long anchor = nowSeconds - (elapsed % period) / TimeSpan.TicksPerSecond;
        int grant = (int)Math.Min(max, count + n) - count;
        return new RefillStep(elapsed, grant, anchor, true);
    }

    /// <summary>Starts the heart refill (each time the title scene has loaded); one refill runs at a time.</summary>
    public void StartRefillItemCorutine()
    {
        if (refillRoutine != null && refillRoutine.isRunning) refillRoutine.Stop();
        refillRoutine = StartRoutine(refill());
    }

    private IEnumerator refill()
    {
        if (CurrentDataModel == null) yield break;
        while (CurrentDataModel != null)
        {
            while (readItemLog() == null) { yield return Wait.RealSeconds(1); if (CurrentDataModel == null) yield break; }
            while (readItemLog()?.last_use_timestamp == 0) { yield return Wait.RealSeconds(1); if (CurrentDataModel == null) yield break; }
            // Hearts come back only on the title screen; time spent elsewhere counts all the same.
            while (gameMode != 0) { yield return Wait.RealSeconds(1); if (CurrentDataModel == null) yield break; }
            refillOnce();
            yield return Wait.RealSeconds(1);
        }
    }

    /// <summary>One pass of the refill routine (also called by tests with a set clock).</summary>
    public void refillOnce()
    {
        var log = readItemLog();
        if (log == null || log.last_use_timestamp == 0) return;
        int count = GetItemCount(ItemType.heart);
        int max = maxHeartCount;
        if (count < max)
        {
            var step = ComputeRefill(Utils.GetTimeNow(), log.last_use_timestamp, count, max, heartChargeMinutes);
            restTicks = step.ElapsedTicks;
            if (step.ElapsedTicks > 0)
            {
                UIRefreshTimeInfo(ItemType.heart, heartChargeMinutes, step.ElapsedTicks);
                if (step.MovesAnchor)
                {
                    log.last_use_timestamp = step.Anchor;
                    if (step.Grant > 0) SetItemModel(ItemType.heart, step.Grant, "", ItemGrant.Refill, _ => takeServerAnchor());
                    StoreAndSave(GameDataType.item_data, log);
                }
            }
        }
        if (count >= max)
            UIRefreshTimeInfo(ItemType.heart, heartChargeMinutes, 0);
    }

    /// <summary>
    /// The server counts the refill by its own clock and anchor (and pays only what is due): the answer's anchor,
    /// turned into local seconds, replaces the device's, so the timer shows the server's truth.
    /// </summary>
    private void takeServerAnchor()
    {
        long serverAnchor = LastItemAnswer?.refill_at ?? 0;
        var log = readItemLog();
        if (serverAnchor <= 0 || log == null) return;
        long local = serverAnchor + (Utils.GetTimeNow() - Utils.UnixTimeNow());
        if (log.last_use_timestamp == local) return;
        log.last_use_timestamp = local;
        StoreAndSave(GameDataType.item_data, log);
    }

    // ---- the top-bar registry ----

    /// <summary>Registers a view; every view of its item shows the current count at once.</summary>
    public void AddListItemInfo(ITopItemInfo itemInfo)
    {
        if (itemInfo == null) return;
        if (!dicTopItemInfo.TryGetValue(itemInfo.ItemType, out var list))
            dicTopItemInfo[itemInfo.ItemType] = list = new List<ITopItemInfo>();
        if (!list.Contains(itemInfo)) list.Add(itemInfo);
        UIRefreshInfo(itemInfo.ItemType);
    }

    public void RemoveItemInfo(ITopItemInfo itemInfo)
    {
        if (itemInfo == null || !dicTopItemInfo.TryGetValue(itemInfo.ItemType, out var list)) return;
        list.Remove(itemInfo);
        if (list.Count == 0) dicTopItemInfo.Remove(itemInfo.ItemType);
    }

    public void UIRefreshInfo(string itemKey) => UIRefreshInfo(Utils.GetItemType(itemKey));

    public void UIRefreshInfo(ItemType itemType)
    {
        if (!dicTopItemInfo.TryGetValue(itemType, out var list)) return;
        int count = GetItemCount(itemType);
        foreach (var view in list.ToArray()) view.UIRefresh(count);
    }

    public void UIRefreshTimeInfo(ItemType itemType, long maxTime, long currentTime)
    {
        if (!dicTopItemInfo.TryGetValue(itemType, out var list)) return;
        foreach (var view in list.ToArray()) view.UIRefreshTime(maxTime, currentTime);
    }

    public void ForceOffRefreshTimeInfo(ItemType itemType) => UIRefreshTimeInfo(itemType, heartChargeMinutes, 0);
}
