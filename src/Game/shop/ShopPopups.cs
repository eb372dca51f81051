using Platform;

namespace Game;

/// <summary>The question before an exchange: the row as a tile shows it, with cancel and confirm.</summary>
public class ShopDetailPopup : DefaultPopup
{
    public Image iconImage;
    public Label iconText, titleText, buyCountText, bonusText, itemCostCount, adsInfoText, badgeText;
    public Image itemCostIconImage;
    public GameObject itemCostInfoObject, adsInfoObject, badgeObject;

    public override void Setup(PopupType type, string[] msgList, object[] datas)
    {
        if (datas != null && datas.Length > 0 && datas[0] is ShopTemplateData row) Refresh(row);
    }

    public void Refresh(ShopTemplateData row)
    {
        ShopTile.Fill(row, iconImage, iconText, titleText, buyCountText, itemCostInfoObject, itemCostIconImage, itemCostCount, adsInfoObject, badgeObject, badgeText, false);
        ShopTile.FillBonus(row, bonusText);
        if (adsInfoText != null) adsInfoText.text = GuideManager.Instance.GetScript("TC116");
    }

    public void OnCancel() => ClosePopup(false);
    public void OnConfirm() => ClosePopup(true);
}

/// <summary>
/// The coin tab as a popup inside a mode: an item row opens the detail panel, whose confirm makes the exchange
/// there; an advertisement row plays its advertisement. The close button reports false.
/// </summary>
public class PopupShopPopup : DefaultPopup
{
    public ShopPage page;
    public GameObject blockObject;
    public GameObject detailPanel;
    public ShopDetailPopup detailInfo;
    private ShopTemplateData shown;

    public override void Setup(PopupType type, string[] msgList, object[] datas)
    {
        detailPanel?.SetActive(false);
        if (page == null) return;
        page.blockObject = blockObject;
        page.CURRENT_TAB_INDEX = ShopTabType.COIN;
        page.Open_Popup_Callback = ShowDetail;
        page.Refresh();
    }

    public void ShowDetail(ShopTemplateData row)
    {
        if (row == null || row.PRICE_TYPE != (int)ShopPriceType.ITEM) return;
        shown = row;
        detailInfo?.Refresh(row);
        detailPanel?.SetActive(true);
    }

    public void OnDetailCancel()
    {
        PlayButtonSound();
        detailPanel?.SetActive(false);
    }

    public void OnDetailConfirm()
    {
        PlayButtonSound();
        detailPanel?.SetActive(false);
        var row = shown;
        if (row == null) return;
        ShopGrid.Buy(row, blockObject, () => { if (this != null) page?.RefreshAll(); });
    }

    public void OnClose() => ClosePopup(false);
}
