using Platform;

namespace Game;

/// <summary>
/// One item counter of the top bar: the count (red below <see cref="removeCount"/>), the maximum after a slash
/// when set, and for hearts the refill countdown. The data store refreshes it while it is shown.
/// </summary>
public class TopItemInfo : Behaviour, ITopItemInfo
{
    public TitleController titleController;
    public GameObject timeInfo;
    public Label timeInfoText;
    public Label currentItemCount;
    /// <summary>Only recolour, never rewrite the number.</summary>
    public bool JustColorCount;
    public ItemType itemType = ItemType.coin;
    public int maxCount;
    public int removeCount;

    private bool registered;

    public ItemType ItemType => itemType;

    /// <summary>True while the data store refreshes this counter.</summary>
    public bool IsRegistered => registered;

    protected override void OnEnable()
    {
        if (itemType == ItemType.none || !GameDataManager.Exists) return;
        var store = GameDataManager.Instance;
        // Before sign-in has filled the counts there is nothing true to show.
        if (store.IsLogoOrTitle) return;
        timeInfo?.SetActive(false);
        registered = true;
        store.AddListItemInfo(this);
    }

    protected override void OnDisable()
    {
        if (!registered) return;
        registered = false;
        if (GameDataManager.Exists) GameDataManager.Instance.RemoveItemInfo(this);
    }

    public void UIRefresh(int currentAmount)
    {
        if (currentItemCount == null) return;
        if (!JustColorCount)
        {
            var text = Utils.ConvertNumber(currentAmount, 0);
            if (maxCount > 0) text += "/" + Utils.ConvertNumber(maxCount, 0);
            currentItemCount.text = text;
        }
        currentItemCount.color = currentAmount < removeCount ? Utils.Item_Red_Color : Utils.Item_Normal_Color;
    }

    /// <summary><paramref name="maxTime"/> minutes of the refill period, <paramref name="currentTime"/> ticks of it
    /// already waited; 0 waited means no refill is running.</summary>
    public void UIRefreshTime(long maxTime, long currentTime)
    {
        if (currentTime == 0)
        {
            timeInfo?.SetActive(false);
            if (currentItemCount != null) currentItemCount.alignment = TextAnchor.UpperCenter;
            return;
        }
        timeInfo?.SetActive(true);
        if (timeInfoText != null) timeInfoText.text = CountdownText(maxTime, currentTime);
        if (currentItemCount != null) currentItemCount.alignment = TextAnchor.UpperRight;
    }

    /// <summary>"mm:ss" of what is left of <paramref name="maxTime"/> minutes after <paramref name="currentTime"/>
    /// ticks; fractions of a second are cut, hours are left out, and nothing left reads "00:00".</summary>
    public static string CountdownText(long maxTime, long currentTime)
    {
        long remain = maxTime * TimeSpan.TicksPerMinute - currentTime;
        if (remain <= 0) return "00:00";
        var t = TimeSpan.FromTicks(remain);
        return t.Minutes.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + ":"
            + t.Seconds.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>A tap on the counter: the shop on the tab of this item.</summary>
    public void OnShop()
    {
        if (titleController == null) return;
        if (itemType == ItemType.coin) titleController.OnShop(1);
        else if (itemType == ItemType.heart) titleController.OnShop(0);
    }
}
