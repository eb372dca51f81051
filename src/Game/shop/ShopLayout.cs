/*
 * Builds the object trees of the shop and its popups and connects their components; the builders
 * keep no state between calls. Register hands the builders over for later use. The screen's two
 * pages and the popup's single page get their tiles from BuildTiles and Tile, while DetailParts
 * fills both detail views. Texts, pictures and prices are mostly left blank here: ShopPage.Refresh
 * and ShopDetailPopup.Refresh write them through ShopTile when a row is shown. Creation order
 * matters, because later siblings lie above earlier ones.
 */
using Platform;

namespace Game;

/// <summary>
/// The shop screen, the shop popup and the detail popup, built in code on the 1080x1920 reference. Object paths:
/// "ShopCanvas/safeArea/tab0" (hearts), "tab1" (coins), "ShopCanvas/safeArea/page1/grid0" (the first coin row);
/// the popup "PopupCanvas/layer/popups/ShopPopup/page/grid0", its panel "detailPanel/confirmBtn".
/// </summary>
public static class ShopLayout
{
    public const string LayoutPath = "Screen/Shop";
    public const string CanvasName = "ShopCanvas";
    /// <summary>
    /// ShopPage.Refresh walks the tiles, not the rows: with 5 rows, tiles 5 to 7 are hidden, and a
    /// ninth row would have no tile to appear on.
    /// </summary>
    const int Tiles = 8;

    static readonly Color TileColor = new Color(0.19f, 0.21f, 0.24f);
    static readonly Color Caption = new Color(0.74f, 0.7f, 0.62f);

    /// <summary>
    /// Build is registered twice, under the layout path and as the screen of HUDUIType.shop, so a
    /// change to it reaches both. ShopGrid asks for its question by PopupType.shopDetail, so this
    /// has to run before an item-priced tile is tapped.
    /// </summary>
    public static void Register()
    {
        Layouts.Register(LayoutPath, Build);
        MainMenuLayout.RegisterScreen(HUDUIType.shop, Build);
        PopupManager.Register(PopupType.shopDetail, BuildDetail);
        PopupManager.Register(PopupType.popupShop, BuildPopup);
    }

    public static GameObject Build()
    {
        var (root, safe, texts, ev) = MainMenuLayout.Screen(CanvasName);
        var ctl = root.AddComponent<ShopController>();
        // ShopController.OnEnable looks the component up itself only while this field is null.
        ctl.canvasEvent = ev;

        // clear of the top bar, above the first row of tiles
        (ctl.arrOnObject, ctl.arrOffObject) = MainMenuLayout.TwoTabs(safe, 690, 100, texts, new[] { "TC2320", "TC2321" },
            k => ctl.OnClickTab((ShopTabType)k));
        // The index ties everything together: page i, tab i and ShopTabType i must mean the same
        // tab, since ShopController.select compares one number with all of them and clamps it to 0
        // or 1.
        for (int i = 0; i < 2; i++)
        {
            var pageObj = UI.Panel(safe, "page" + i);
            var page = pageObj.AddComponent<ShopPage>();
            page.CURRENT_TAB_INDEX = (ShopTabType)i;
            BuildTiles(pageObj, page, 1000, 2, 320, 0, 600);
            // Made after the tiles so that it lies over them while an exchange runs.
            page.blockObject = Block(pageObj);
            ctl.arrPage[i] = page;
            // Both pages start hidden. Activating one runs its OnEnable, which fills the tiles;
            // select calls Refresh itself only for a page that is already active.
            pageObj.SetActive(false);
        }
        ParseText.ApplyFonts(root);
        return root;
    }

    /// <summary>The tiles of a page in a grid of <paramref name="columns"/>, from the top at <paramref name="top"/>.</summary>
    static void BuildTiles(GameObject parent, ShopPage page, float width, int columns, float tileHeight, float gap, float top)
    {
        // Columns are 20 apart and positions are tile centres. A width of 1000 with 2 columns
        // gives tiles of 490, centred at -255 and 255.
        float tileWidth = (width - (columns - 1) * 20) / columns;
        for (int i = 0; i < Tiles; i++)
        {
            float x = -width / 2 + tileWidth / 2 + (i % columns) * (tileWidth + 20);
            // The integer division gives the row number. With top 600, height 320 and gap 0 the
            // rows are centred at 440, 100, -240 and -580; a negative gap pulls them closer than
            // the usual 20.
            float y = top - tileHeight / 2 - (i / columns) * (tileHeight + 20 + gap);
            page.grids.Add(Tile(parent, "grid" + i, x, y, tileWidth, tileHeight));
        }
    }

    static ShopGrid Tile(GameObject parent, string name, float x, float y, float w, float h)
    {
        var b = UI.Button(parent, name, null, x, y, w, h, null);
        var img = b.GetComponent<Image>();
        img.color = TileColor;
        img.cornerRadius = 30;
        var g = b.gameObject.AddComponent<ShopGrid>();
        g.button = b;
        // The button is created without a handler because the ShopGrid that answers the tap can
        // only be added once the button's object exists.
        b.onClick.AddListener(g.OnClickDetail);

        var icon = UI.Image(b.gameObject, "iconImage", Color.white, -w / 2 + 95, 20, 130, 130);
        icon.raycastTarget = false;
        g.iconImage = icon;
        g.iconText = UI.Label(icon.gameObject, "iconText", "", 40, 0, 0, 130, 80);
        g.iconText.color = MainMenuLayout.Ink;
        g.iconText.bestFit = true;
        g.iconText.minFontSize = 20;
        // The width follows the tile so that text clears the icon: at w 490 the icon ends at -85
        // and the title runs from -75 to 215, 30 short of the edge.
        g.titleText = UI.Label(b.gameObject, "titleText", "", 48, 70, 60, w - 200, 70);
        g.titleText.color = MainMenuLayout.Cream;
        g.titleText.bestFit = true;
        g.titleText.minFontSize = 24;
        g.buyCountText = UI.Label(b.gameObject, "buyCountText", "", 30, 70, 0, w - 200, 50);
        g.buyCountText.color = Caption;
        g.buyCountText.bestFit = true;
        g.buyCountText.minFontSize = 18;
        g.bonusText = UI.Label(b.gameObject, "bonusText", "", 30, 70, 0, w - 200, 50);
        g.bonusText.color = new Color(0.55f, 0.85f, 0.6f);
        g.bonusText.gameObject.SetActive(false);

        // The price and advertisement panels share one spot, as ShopTile.Fill shows the first for
        // item-priced rows and the second for the others.
        var cost = MainMenuLayout.RoundedPanel(b.gameObject, "itemCostInfoObject", new Color(0.12f, 0.1f, 0.08f, 0.9f), 0, -h / 2 + 60, w - 60, 86, 40);
        g.itemCostInfoObject = cost.gameObject;
        var costIcon = UI.Image(cost.gameObject, "itemCostIconImage", MainMenuLayout.Gold, -90, 0, 50, 50);
        costIcon.shape = ImageShape.Circle;
        costIcon.raycastTarget = false;
        g.itemCostIconImage = costIcon;
        g.itemCostCount = UI.Label(cost.gameObject, "itemCostCount", "", 42, 40, 0, 200, 70);
        var ads = MainMenuLayout.RoundedPanel(b.gameObject, "adsInfoObject", new Color(0.16f, 0.3f, 0.2f, 0.95f), 0, -h / 2 + 60, w - 60, 86, 40);
        g.adsInfoObject = ads.gameObject;
        g.adsInfoText = UI.Label(ads.gameObject, "adsInfoText", "", 34, 0, 0, w - 90, 76);
        g.adsInfoText.color = MainMenuLayout.Cream;
        g.adsInfoText.bestFit = true;
        g.adsInfoText.minFontSize = 18;
        ads.gameObject.SetActive(false);

        // Sits just inside the top right corner: on a 490 by 320 tile its centre is 175, 130,
        // leaving 5 at the side and 2 above.
        var badge = MainMenuLayout.RoundedPanel(b.gameObject, "badgeObject", new Color(0.86f, 0.25f, 0.2f), w / 2 - 70, h / 2 - 30, 130, 56, 26);
        g.badgeObject = badge.gameObject;
        g.badgeText = UI.Label(badge.gameObject, "badgeText", "", 30, 0, 0, 124, 52);
        g.badgeText.color = Color.white;
        g.badgeText.bestFit = true;
        g.badgeText.minFontSize = 16;
        badge.gameObject.SetActive(false);

        var cover = UI.Image(b.gameObject, "coverObject", new Color(0.05f, 0.05f, 0.06f, 0.55f));
        cover.transform.Stretch();
        cover.shape = ImageShape.RoundedRect;
        cover.cornerRadius = 30;
        // The cover only dims. A sold-out tile refuses taps because ShopGrid's countdown makes the
        // button not interactable.
        cover.raycastTarget = false;
        g.coverObject = cover.gameObject;
        // the countdown stays readable above the cover
        ads.transform.SetAsLastSibling();
        cover.gameObject.SetActive(false);
        return g;
    }

    static GameObject Block(GameObject parent)
    {
        // ShopGrid.Buy shows this for the length of an exchange and hides it in the exchange's
        // callback; ShopPage.Refresh hides it too.
        var block = UI.Image(parent, "blockObject", new Color(0, 0, 0, 0.35f));
        block.transform.Stretch();
        block.gameObject.SetActive(false);
        return block.gameObject;
    }

    // ---- popups ----

    /// <summary>The detail panel's parts, shared by the detail popup and the shop popup's panel.</summary>
    static void DetailParts(GameObject root, ShopDetailPopup p)
    {
        var icon = UI.Image(root, "iconImage", Color.white, 0, 190, 170, 170);
        icon.raycastTarget = false;
        p.iconImage = icon;
        p.iconText = UI.Label(icon.gameObject, "iconText", "", 50, 0, 0, 170, 90);
        p.iconText.color = MainMenuLayout.Ink;
        p.iconText.bestFit = true;
        p.iconText.minFontSize = 24;
        p.titleText = PopupLayouts.Text(root, "titleText", "", 60, 0, 50, 800, 90);
        p.buyCountText = PopupLayouts.Text(root, "buyCountText", "", 36, 0, -20, 800, 60);
        p.bonusText = PopupLayouts.Text(root, "bonusText", "", 36, 0, -20, 800, 60);
        p.bonusText.color = new Color(0.2f, 0.5f, 0.25f);
        var cost = MainMenuLayout.RoundedPanel(root, "itemCostInfoObject", new Color(0.2f, 0.15f, 0.1f, 0.9f), 0, -100, 420, 96, 48);
        p.itemCostInfoObject = cost.gameObject;
        p.itemCostIconImage = UI.Image(cost.gameObject, "itemCostIconImage", MainMenuLayout.Gold, -120, 0, 56, 56);
        p.itemCostIconImage.shape = ImageShape.Circle;
        p.itemCostIconImage.raycastTarget = false;
        p.itemCostCount = UI.Label(cost.gameObject, "itemCostCount", "", 46, 40, 0, 260, 84);
        // Takes the same place as the price panel. Neither is hidden here, so the view is right
        // only after Refresh has run with a row.
        var ads = MainMenuLayout.RoundedPanel(root, "adsInfoObject", new Color(0.16f, 0.3f, 0.2f, 0.95f), 0, -100, 420, 96, 48);
        p.adsInfoObject = ads.gameObject;
        p.adsInfoText = UI.Label(ads.gameObject, "adsInfoText", "", 38, 0, 0, 400, 84);
        p.adsInfoText.color = MainMenuLayout.Cream;
        var badge = MainMenuLayout.RoundedPanel(root, "badgeObject", new Color(0.86f, 0.25f, 0.2f), 300, 280, 150, 60, 28);
        p.badgeObject = badge.gameObject;
        p.badgeText = UI.Label(badge.gameObject, "badgeText", "", 32, 0, 0, 140, 56);
        p.badgeText.color = Color.white;
    }

    static GameObject BuildDetail()
    {
        var root = PopupLayouts.Panel("ShopDetailPopup", 920, 780);
        var p = root.AddComponent<ShopDetailPopup>();
        DetailParts(root, p);
        // The buttons only close the popup with false or true; the exchange is started by the
        // callback ShopGrid.OnClickDetail passed when opening it.
        PopupLayouts.PopupButton(root, "cancelBtn", PopupText.Resolve("TC21"), -210, -280, 380, false, p.OnCancel, out _);
        PopupLayouts.PopupButton(root, "confirmBtn", PopupText.Resolve("TC22"), 210, -280, 380, true, p.OnConfirm, out _);
        return root;
    }

    static GameObject BuildPopup()
    {
        var root = PopupLayouts.Panel("ShopPopup", 1000, 1600);
        var p = root.AddComponent<PopupShopPopup>();
        PopupLayouts.Text(root, "titleText", PopupText.Resolve("TC1305"), 60, 0, 720, 800, 100);
        var pageObj = UI.Panel(root, "page");
        var page = pageObj.AddComponent<ShopPage>();
        page.CURRENT_TAB_INDEX = ShopTabType.COIN;
        // The gap of -16 makes the row step 304 instead of 320, so the last row ends at -572,
        // above the close button centred at -700.
        BuildTiles(pageObj, page, 900, 2, 300, -16, 640);
        p.page = page;
        PopupLayouts.PopupButton(root, "closeBtn", PopupText.Resolve("TC1119"), 0, -700, 440, false, p.OnClose, out _);
        // Placed under the popup's root, not the page, to cover the whole popup.
        // PopupShopPopup.Setup passes it on to the page, which hands it to the tiles.
        p.blockObject = Block(root);

        var panel = PopupLayouts.Panel("detailPanel", 880, 760);
        panel.SetParent(root);
        panel.transform.Place(0.5f, 0.5f, 0, 0, 880, 760);
        // Used here only to draw the row; its own OnCancel and OnConfirm are left unconnected.
        var info = panel.AddComponent<ShopDetailPopup>();
        DetailParts(panel, info);
        // These call the shop popup's handlers, which hide just this panel, so the list stays open
        // after a cancel or an exchange.
        PopupLayouts.PopupButton(panel, "cancelBtn", PopupText.Resolve("TC21"), -200, -270, 360, false, p.OnDetailCancel, out _);
        PopupLayouts.PopupButton(panel, "confirmBtn", PopupText.Resolve("TC22"), 200, -270, 360, true, p.OnDetailConfirm, out _);
        p.detailPanel = panel;
        p.detailInfo = info;
        panel.SetActive(false);
        // The panel was added after the cover, so the cover is moved back to the top.
        p.blockObject.transform.SetAsLastSibling();
        return root;
    }
}
