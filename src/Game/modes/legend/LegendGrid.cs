/*
 * Fills one cell of the game lists and forwards its clicks. UpdateContent has to run first, since
 * it stores the entry, the controller and the page flag that the refresh methods and click
 * handlers read. It then draws the texts and calls the price, ownership and favourite refreshes,
 * which can also run alone when only that part has changed. Purchases, replays, favourites and
 * removals are left to the controller or its bought page.
 */
using Platform;

namespace Game;

/// <summary>
/// One game of the collection screen's lists: its look by kind, title, date, result, players, the commentary
/// mark, the two prices, and the owned stamp; on the owned page also the favourite mark and the delete button.
/// </summary>
public class LegendGrid : Behaviour
{
    public Image baseLook, famousLook;
    public Label titleText, dateText, resultText, blackText, whiteText;
    public GameObject winMarkWhite, winMarkBlack;
    public GameObject commentMark;
    public Label rewindPriceText, buyPriceText;
    public Button rewindBtn, saveBtn;
    public GameObject notOwnedObjects, ownedObjects, ownedStamp, cover;
    public GameObject favoriteMark;
    public Button favoriteBtn, deleteBtn;

    public LegendPlayListInfoModel entry;
    public LegendGridMode mode;
    /// <summary>
    /// Tells which page the cell is on, not whether the game is owned; ownership is looked up in
    /// refreshBuyInfo.
    /// </summary>
    public bool bought;
    LegendPlayTitleController owner;

    public void UpdateContent(LegendPlayListInfoModel e, LegendPlayTitleController parent, bool boughtPage)
    {
        entry = e;
        owner = parent;
        bought = boughtPage;
        ownedStamp?.SetActive(false);
        cover?.SetActive(false);
        mode = parent.ModeOf(e);
        // A bit test, so a famous game with commentary (3 & 2 = 2) also gets the famous look.
        bool famous = (mode & LegendGridMode.famous) != 0;
        if (famousLook != null) famousLook.gameObject.SetActive(famous);
        if (baseLook != null) baseLook.gameObject.SetActive(!famous);
        set(titleText, RichText.Escape(e.contest_title ?? ""));
        set(dateText, LegendPlayTitleController.ShortDate(e.contest_date));
        // winColor is 0 for a draw or unknown result, which leaves both marks off; "211수 백 2.5집승"
        // gives 1 and lights White's.
        var line = LegendResultText.CellLine(e, out int winColor);
        set(resultText, RichText.Escape(line));
        winMarkWhite?.SetActive(winColor == 1);
        winMarkBlack?.SetActive(winColor == -1);
        set(blackText, RichText.Escape(e.black_player ?? ""));
        set(whiteText, RichText.Escape(e.white_player ?? ""));
        commentMark?.SetActive(e.HasExplain);
        favoriteBtn?.gameObject.SetActive(boughtPage);
        deleteBtn?.gameObject.SetActive(boughtPage);
        RefreshPrice();
        refreshBuyInfo(parent.OwnedGames());
        if (boughtPage) refreshFavorite();
    }

    /// <summary>
    /// Writes both prices for the cell's kind and colours each by the stock of its own item.
    /// Holding exactly the price keeps the normal colour: at a price of 5, a stock of 4 turns red
    /// and 5 does not. Does nothing until a controller is set.
    /// </summary>
    public void RefreshPrice()
    {
        if (owner == null) return;
        var store = GameDataManager.Instance;
        var (rk, rc) = LegendPlayTitleController.Price(mode, false);
        var (bk, bc) = LegendPlayTitleController.Price(mode, true);
        if (rewindPriceText != null)
        {
            rewindPriceText.text = Utils.ConvertNumber(rc);
            rewindPriceText.color = store.GetItemCount(rk) < rc ? Utils.Item_Red_Color : Utils.Item_Normal_Color;
        }
        if (buyPriceText != null)
        {
            buyPriceText.text = Utils.ConvertNumber(bc);
            buyPriceText.color = store.GetItemCount(bk) < bc ? Utils.Item_Red_Color : Utils.Item_Normal_Color;
        }
    }

    public void refreshBuyInfo(GameDataLegendModel ownedGames)
    {
        // IsHave compares contest_key over favourites and other owned games, so a separate copy of
        // the entry still matches. A null collection or entry counts as not owned.
        bool k = ownedGames != null && entry != null && ownedGames.IsHave(entry);
        notOwnedObjects?.SetActive(!k);
        ownedObjects?.SetActive(k);
        if (saveBtn != null) saveBtn.interactable = !k;
        ownedStamp?.SetActive(k);
        // an owned game is watched for free: its watch price goes
        rewindPriceText?.transform.parent?.gameObject.SetActive(!k);
        // The cover marks owned games only outside the bought page, where ownership goes without
        // saying.
        cover?.SetActive(k && !bought);
    }

    public void refreshFavorite()
    {
        var owned = owner?.OwnedGames();
        favoriteMark?.SetActive(owned != null && owned.IsFavorite(entry));
    }

    public void OnClickRewind()
    {
        SoundManager.Instance?.PlaySE("common_button");
        owner?.ClickRewindAction(mode, entry);
    }

    public void OnClickSave()
    {
        SoundManager.Instance?.PlaySE("common_button");
        // refreshBuyInfo goes along as a callback, so the cell can switch to its owned state
        // without a full UpdateContent. It reads entry when it runs, so it shows the game the cell
        // holds at that moment.
        owner?.ClickSaveAction(mode, entry, refreshBuyInfo);
    }

    public void OnClickFavorite()
    {
        SoundManager.Instance?.PlaySE("option_button");
        owner?.boughtPage?.ToggleFavorite(entry);
    }

    public void OnClickDelete()
    {
        SoundManager.Instance?.PlaySE("common_button");
        owner?.boughtPage?.AskRemove(entry);
    }

    static void set(Label l, string text)
    {
        if (l != null) l.text = text;
    }
}
