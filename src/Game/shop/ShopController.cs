using System.Collections;
using Platform;

namespace Game;

/// <summary>
/// The shop: a heart tab and a coin tab, each listing its rows of the shop table as tiles. An item-priced tile
/// asks in the detail popup and exchanges through the server; an advertisement tile shows the rewarded
/// advertisement, a set number of times a period, and counts down to its next opening once sold out.
/// </summary>
public class ShopController : MenuScreen, ITabScreen
{
    public ShopPage[] arrPage = new ShopPage[2];
    public GameObject[] arrOnObject = new GameObject[2], arrOffObject = new GameObject[2];
    public int currentTabIndex = (int)ShopTabType.COIN;
    private bool tabChosen;

    protected override void OnEnable()
    {
        if (titleController == null) titleController = TitleController.Current;
        if (canvasEvent == null) canvasEvent = GetComponent<CanvasEvent>();
        FirstCanvasEventSetting();
        if (titleController != null)
        {
            titleController.OpenHUD();
            titleController.SetHUDSetting(HUDUIType.shop, gameObject);
        }
        // OnShop(tab) picks the tab right after showing; otherwise the coin tab
        tabChosen = false;
        StartRoutine(defaultTab());
    }

    private IEnumerator defaultTab()
    {
        yield return null;
        if (!tabChosen) select((int)ShopTabType.COIN, false);
    }

    public void SelectTab(int tab) => OnClickTab((ShopTabType)tab);

    public void OnClickTab(ShopTabType index) => select((int)index, true);

    private void select(int index, bool sound)
    {
        if (sound) SoundManager.Instance?.PlaySE("common_button");
        tabChosen = true;
        currentTabIndex = Math.Clamp(index, 0, 1);
        for (int i = 0; i < arrPage.Length; i++)
        {
            var page = arrPage[i];
            if (page == null) continue;
            page.PARENT_HANDLER = this;
            page.CURRENT_TAB_INDEX = (ShopTabType)currentTabIndex;
            bool on = i == currentTabIndex;
            if (on && page.gameObject.activeSelf) page.Refresh();
            page.gameObject.SetActive(on);
            arrOnObject[i]?.SetActive(on);
            arrOffObject[i]?.SetActive(!on);
        }
    }
}

/// <summary>One tab of the shop (or the shop popup's list): its rows as tiles, in order.</summary>
public class ShopPage : Behaviour
{
    public List<ShopGrid> grids = new List<ShopGrid>();
    public GameObject blockObject;
    public ShopController PARENT_HANDLER;
    public ShopTabType CURRENT_TAB_INDEX;
    /// <summary>Inside the shop popup: the advertisement rows are left out and item rows go to its detail panel.</summary>
    public Action<ShopTemplateData> Open_Popup_Callback;

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        blockObject?.SetActive(false);
        var loading = TitleController.Current?.GetHUDLoading();
        loading?.SetActive(false);
        var rows = ShopRules.Rows(CURRENT_TAB_INDEX);
        for (int i = 0; i < grids.Count; i++)
        {
            var g = grids[i];
            if (i >= rows.Count)
            {
                g.gameObject.SetActive(false);
                continue;
            }
            g.gameObject.SetActive(true);
            g.page = this;
            g.BLOCK_OBJECT = blockObject;
            g.Open_Popup_Callback = Open_Popup_Callback;
            g.RefreshUI(rows[i], false);
        }
    }

    public void RefreshAll()
    {
        foreach (var g in grids) if (g.gameObject.activeSelf && g.row != null) g.RefreshUI(g.row, false);
    }
}

/// <summary>One row of the shop on a tile: icon, title, limit, price or advertisement countdown, badge.</summary>
public class ShopGrid : Behaviour
{
    public ShopTemplateData row;
    public Button button;
    public GameObject coverObject;
    public Image iconImage;
    public Label iconText;
    public Label titleText, buyCountText, bonusText;
    public GameObject itemCostInfoObject;
    public Image itemCostIconImage;
    public Label itemCostCount;
    public GameObject adsInfoObject;
    public Label adsInfoText;
    public GameObject badgeObject;
    public Label badgeText;
    public bool networkError;
    public GameObject BLOCK_OBJECT;
    public Action<ShopTemplateData> Open_Popup_Callback;
    public ShopPage page;

    private Routine countdown;

    protected override void OnDisable() => stopCountdown();

    protected override void OnEnable()
    {
        if (row != null && row.PRICE_TYPE == (int)ShopPriceType.ADS && countdown == null) countdown = StartRoutine(runCountdown());
    }

    public void RefreshUI(ShopTemplateData r, bool error)
    {
        row = r;
        networkError = error;
        if (button != null) button.interactable = !error;
        ShopTile.Fill(r, iconImage, iconText, titleText, buyCountText, itemCostInfoObject, itemCostIconImage, itemCostCount, adsInfoObject, badgeObject, badgeText, true);
        ShopTile.FillBonus(r, bonusText);
        stopCountdown();
        // a tile being shown starts its countdown when its own showing runs
        if (r.PRICE_TYPE == (int)ShopPriceType.ADS && isActiveAndEnabled) countdown = StartRoutine(runCountdown());
    }

    private void stopCountdown()
    {
        if (countdown != null) StopRoutine(countdown);
        countdown = null;
    }

    /// <summary>While the row is sold out: covered, with the time to its next opening, each second of real time.</summary>
    private IEnumerator runCountdown()
    {
        var detail = ShopPurchase.ShopData().GetData(row.KEY);
        adsInfoObject?.SetActive(false);
        buyCountText?.gameObject.SetActive(row.BUY_COUNT != 0);
        if (!ShopRules.SoldOut(detail, row, Utils.GetTimeNow()))
        {
            open();
            setAdsText("TC116");
            adsInfoObject?.SetActive(true);
            yield break;
        }
        long next = ShopRules.Opening(detail, row);
        while (true)
        {
            long left = next - Utils.GetTimeNow();
            if (left < 0)
            {
                open();
                setAdsText("TC116");
                adsInfoObject?.SetActive(true);
                if (buyCountText != null)
                {
                    buyCountText.text = ShopRules.LimitText(row, 0);
                    buyCountText.gameObject.SetActive(row.BUY_COUNT != 0);
                }
                countdown = null;
                yield break;
            }
            adsInfoObject?.SetActive(true);
            buyCountText?.gameObject.SetActive(false);
            coverObject?.SetActive(true);
            if (button != null) button.interactable = false;
            if (adsInfoText != null) adsInfoText.text = LegendResultText.Format(GuideManager.Instance.GetScript("TC171"), ShopRules.Countdown(left));
            yield return Wait.RealSeconds(1f);
        }
    }

    private void open()
    {
        coverObject?.SetActive(false);
        if (button != null) button.interactable = !networkError;
    }

    private void setAdsText(string key)
    {
        if (adsInfoText != null) adsInfoText.text = GuideManager.Instance.GetScript(key);
    }

    public void OnClickDetail()
    {
        SoundManager.Instance?.PlaySE("common_button");
        if (row == null) return;
        if (row.PRICE_TYPE == (int)ShopPriceType.ITEM)
        {
            if (Open_Popup_Callback != null)
            {
                Open_Popup_Callback(row);
                return;
            }
            PopupManager.Instance.ShowWithData(PopupType.shopDetail, new string[0], yes =>
            {
                if (!yes || this == null) return;
                SoundManager.Instance?.PlaySE("common_button");
                Buy(row, BLOCK_OBJECT, () => { if (this != null) page?.RefreshAll(); });
            }, new object[] { row });
            return;
        }
        if (button != null) button.interactable = false;
        bool started = ShopPurchase.WatchAd(row, _ =>
        {
            if (this == null) return;
            if (button != null) button.interactable = true;
            page?.RefreshAll();
        });
        if (!started && button != null) button.interactable = true;
    }

    /// <summary>The exchange of an item row behind the page's cover and the escape block, both cleared at its end.</summary>
    public static void Buy(ShopTemplateData row, GameObject block, Action after)
    {
        var escape = Utils.BlockEscape("shop exchange");
        block?.SetActive(true);
        ShopPurchase.Exchange(row, _ =>
        {
            escape.Release();
            if (block != null) block.SetActive(false);
            after?.Invoke();
        });
    }
}

/// <summary>How a shop row is drawn, on tiles and in the detail popups.</summary>
public static class ShopTile
{
    public static void Fill(ShopTemplateData r, Image icon, Label iconText, Label title, Label limit, GameObject itemCost, Image costIcon, Label costCount,
        GameObject adsInfo, GameObject badge, Label badgeText, bool lookUpTitle)
    {
        if (r == null) return;
        string iconPath = string.IsNullOrEmpty(r.ICON) ? "" : GameDataManager.GetImagePath(DataType.ShopData, r.ICON);
        bool hasPicture = iconPath.Length > 0 && Resources.Load<Sprite>(iconPath) != null;
        if (icon != null)
        {
            // without a picture of its own the tile shows the reward item's icon
            if (hasPicture) setPicture(icon, iconPath, Color.white);
            else setItemIcon(icon, r.REWARD_KEY);
        }
        // the token names the reward when there is no title to do it
        if (iconText != null) iconText.text = hasPicture || !string.IsNullOrEmpty(r.TITLE) ? "" : Utils.ConvertNumber(ShopRules.RewardAmount(r));
        if (title != null) title.text = lookUpTitle ? GuideManager.Instance.GetScript(r.TITLE) : r.TITLE;
        if (limit != null)
        {
            var detail = ShopPurchase.ShopData().GetData(r.KEY);
            limit.gameObject.SetActive(r.BUY_COUNT != 0);
            limit.text = ShopRules.LimitText(r, ShopRules.BoughtInPeriod(detail, r, Utils.GetTimeNow()));
        }
        bool item = r.PRICE_TYPE == (int)ShopPriceType.ITEM;
        itemCost?.SetActive(item);
        adsInfo?.SetActive(!item);
        if (item)
        {
            if (costIcon != null) setItemIcon(costIcon, r.PRICE_KEY);
            if (costCount != null)
            {
                costCount.text = Utils.ConvertNumber(r.PRICE);
                bool short_ = GameDataManager.TryItemKey(r.PRICE_KEY, out var t) && GameDataManager.Instance.GetItemCount(t) < r.PRICE;
                costCount.color = short_ ? Utils.Item_Red_Color : Utils.Item_Normal_Color;
            }
        }
        bool hasBadge = !string.IsNullOrEmpty(r.BADGE_ICON);
        badge?.SetActive(hasBadge);
        if (badgeText != null) badgeText.text = hasBadge ? r.BADGE_TEXT ?? "" : "";
    }

    /// <summary>The bonus share of a row that pays one ("Bonus +20%"), hidden for the others.</summary>
    public static void FillBonus(ShopTemplateData r, Label bonus)
    {
        if (bonus == null) return;
        bool any = r != null && r.BONUS_REWARD_PER > 0;
        bonus.gameObject.SetActive(any);
        if (any) bonus.text = LegendResultText.Format(GuideManager.Instance.GetScript("TC2322"), r.BONUS_REWARD_PER.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>The picture of an item (lives share the heart's, in green), or its coloured token when the build has none.</summary>
    static void setItemIcon(Image image, string itemKey)
    {
        string path = itemKey == "coin" ? MainMenuLayout.CoinPicture : MainMenuLayout.HeartPicture;
        if (Resources.Load<Sprite>(path) != null)
        {
            setPicture(image, path, itemKey == "life" ? new Color(0.55f, 0.95f, 0.6f) : Color.white);
            return;
        }
        image.spritePath = null;
        image.color = TokenColor(itemKey);
        image.shape = ImageShape.Circle;
    }

    static void setPicture(Image image, string path, Color tint)
    {
        image.spritePath = path;
        image.color = tint;
        image.shape = ImageShape.Rect;
        image.preserveAspect = true;
    }

    public static Color TokenColor(string itemKey) => itemKey switch
    {
        "heart" => new Color(0.9f, 0.24f, 0.28f),
        "life" => new Color(0.35f, 0.75f, 0.45f),
        _ => MainMenuLayout.Gold,
    };
}
