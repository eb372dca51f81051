/*
 * Builds the object tree of the collection screen and wires it to LegendPlayTitleController.
 * Register makes Build available, and Build creates the tabs and calls BuildPage once for each of
 * the two pages. BuildPage fills the page's fields and attaches its handlers, but makes no cells:
 * it leaves a makeCell function that calls BuildCell whenever the page needs one. Positions are
 * centre offsets on the reference screen, except where Place anchors an object to an edge.
 */
using Platform;

namespace Game;

/// <summary>
/// The collection screen, built in code on the 1080x1920 reference under the top bar: two tabs (the collection,
/// the games owned), a search line with the filter button, the scrolling list of games and the page number.
/// Object paths: "LegendPlayTitleCanvas/safeArea/tab0", ".../proPage/searchField", ".../proPage/searchBtn",
/// ".../proPage/list/Content/cell0/rewindBtn" and "saveBtn"; the owned page "boughtPage" alike, with
/// "favoriteBtn" and "deleteBtn" in its cells.
/// </summary>
public static class LegendPlayTitleLayout
{
    public const string LayoutPath = "Screen/LegendPlayTitle";
    public const string CanvasName = "LegendPlayTitleCanvas";
    /// <summary>
    /// With the 16 spacing a cell takes 266 units, so the 1180-high list shows four whole cells and
    /// 116 units of a fifth.
    /// </summary>
    public const float CellHeight = 250;

    static readonly Color CellColor = new Color(0.19f, 0.21f, 0.24f);
    static readonly Color FamousColor = new Color(0.3f, 0.24f, 0.13f);
    static readonly Color Caption = new Color(0.74f, 0.7f, 0.62f);

    /// <summary>
    /// Also registers the replay screen and the collection's popups, so this single call sets up
    /// everything the controller opens from here.
    /// </summary>
    public static void Register()
    {
        Layouts.Register(LayoutPath, Build);
        MainMenuLayout.RegisterScreen(HUDUIType.pro_record, Build);
        LegendPlayMainLayout.Register();
        LegendPopupLayouts.Register();
    }

    public static GameObject Build()
    {
        var (root, safe, texts, ev) = MainMenuLayout.Screen(CanvasName);
        var ctl = root.AddComponent<LegendPlayTitleController>();
        ctl.canvasEvent = ev;

        // clear of the top bar above (its foot at 790) and the search row below
        (ctl.tabOn, ctl.tabOff) = MainMenuLayout.TwoTabs(safe, 722, 96, texts, new[] { "TC2309", "TC2310" }, ctl.OnClickTab);

        // The collection page's "nothing owned" line is discarded and simply stays hidden, since
        // notice creates it inactive. Only the owned page below keeps its line, in emptyPanel.
        ctl.proPage = BuildPage<LegendProPage>(safe, "proPage", ctl, texts, out _);
        ctl.boughtPage = BuildPage<LegendBoughtPage>(safe, "boughtPage", ctl, texts, out var empty);
        ctl.boughtPage.emptyPanel = empty;
        // Matches the controller's starting tab 0; from then on refreshUI switches the pages.
        ctl.boughtPage.gameObject.SetActive(false);

        // Reaches only the objects that exist now. Cells are made later, which is why BuildCell
        // applies the fonts to each cell itself.
        ParseText.ApplyFonts(root);
        return root;
    }

    /// <summary>
    /// Shared by both pages, which differ only in the component type T. Whatever is changed here
    /// changes on both tabs.
    /// </summary>
    static T BuildPage<T>(GameObject parent, string name, LegendPlayTitleController ctl, ParseText texts, out GameObject emptyPanel) where T : LegendPageBase
    {
        var pageObj = UI.Panel(parent, name);
        var page = pageObj.AddComponent<T>();
        page.owner = ctl;

        // The search row shares the width without overlap: the field spans -470 to 170, the search
        // button 180 to 350 and the filter button 365 to 515.
        page.searchField = UI.InputField(pageObj, "searchField", "", -150, 610, 640, 104);
        page.searchField.characterLimit = 60;
        texts.Add((Label)page.searchField.placeholder, "TC2311");
        page.searchBtn = UI.Button(pageObj, "searchBtn", null, 265, 610, 170, 104, null);
        page.searchBtn.GetComponent<Image>().color = MainMenuLayout.SubButton;
        var sLabel = UI.Label(page.searchBtn.gameObject, "Text", "", 38, 0, 0, 160, 90);
        sLabel.color = MainMenuLayout.Ink;
        texts.Add(sLabel, "TC2312");
        // Half-transparent, so the label under it stays readable, and no raycast target, so taps
        // still reach the button.
        var hl = UI.Image(page.searchBtn.gameObject, "highlight", new Color(1, 0.85f, 0.4f, 0.35f));
        hl.transform.Stretch();
        hl.raycastTarget = false;
        page.searchHighlight = hl.gameObject;
        var filter = UI.Button(pageObj, "filterBtn", null, 440, 610, 150, 104, page.OnClickFilter);
        filter.GetComponent<Image>().color = MainMenuLayout.SubButton;
        var fLabel = UI.Label(filter.gameObject, "Text", "", 34, 0, 0, 140, 90);
        fLabel.color = MainMenuLayout.Ink;
        fLabel.bestFit = true;
        fLabel.minFontSize = 20;
        texts.Add(fLabel, "TC2304");

        // Spans 530 down to -650, between the foot of the search row at 558 and the top of the
        // page buttons at -672. A change to its height or position has to respect both.
        var list = UI.ScrollList(pageObj, "list", 0, -60, 1020, 1180, 0);
        // Clips the cells that scroll past the list's edges; without it they would draw over the
        // search row and the page number.
        list.gameObject.AddComponent<RectMask>();
        var group = list.content.gameObject.AddComponent<LayoutGroup>();
        group.spacing = 16;
        group.fitContent = true;
        group.controlChildWidth = true;
        page.scroll = list;
        page.content = list.content;
        // The count is read when a cell is made, not now. The names run cell0, cell1 and so on as
        // long as the page adds each cell to its list before making the next.
        page.makeCell = parentRect => BuildCell(parentRect.gameObject, page.cells.Count);

        var prev = UI.Button(pageObj, "prevMark", "<", -260, -720, 130, 96, null);
        prev.GetComponent<Image>().color = MainMenuLayout.SubButton;
        var next = UI.Button(pageObj, "nextMark", ">", 260, -720, 130, 96, null);
        next.GetComponent<Image>().color = MainMenuLayout.SubButton;
        // The marks are the buttons themselves, so hiding a mark also takes away the tap.
        page.prevMark = prev.gameObject;
        page.nextMark = next.gameObject;
        page.pageText = UI.Label(pageObj, "pageText", "", 42, 0, -720, 360, 90);
        page.pageText.color = MainMenuLayout.Cream;

        page.loadingMark = notice(pageObj, "loadingMark", "TC1222", 0, 800, 100, texts);
        // Shares its place with emptyPanel, so the page must show only one of the two at a time.
        page.searchEmptyPanel = notice(pageObj, "searchEmptyPanel", "TC2313", 100, 900, 160, texts);
        emptyPanel = notice(pageObj, "emptyPanel", "TC2314", 100, 900, 160, texts);

        // Attached last, when the fields the handlers may use (marks, notices, list) are all set.
        // The search and page buttons were created with a null action for this reason.
        page.searchBtn.onClick.AddListener(page.OnClickSearch);
        page.searchField.onValueChanged.AddListener(page.OnValueChanged);
        page.searchField.onEndEdit.AddListener(page.OnEndEditInputField);
        prev.onClick.AddListener(page.OnPrevPage);
        next.onClick.AddListener(page.OnNextPage);
        return page;
    }

    /// <summary>A line of the page's own (loading, nothing found, nothing owned), hidden until the page shows it.</summary>
    static GameObject notice(GameObject pageObj, string name, string key, float y, float w, float h, ParseText texts)
    {
        var label = UI.Label(pageObj, name, "", 44, 0, y, w, h);
        label.color = Caption;
        texts.Add(label, key);
        label.gameObject.SetActive(false);
        return label.gameObject;
    }

    /// <summary>One cell: the game on the left, the watch and buy buttons (or favourite and delete) on the right.</summary>
    public static LegendGrid BuildCell(GameObject parent, int index)
    {
        var cellObj = new GameObject("cell" + index, parent);
        // Anchored to the top centre of its parent; the list's LayoutGroup then stacks the cells
        // and controls their width.
        cellObj.transform.Place(0.5f, 1f, 0, 0, 1000, CellHeight);
        var cell = cellObj.AddComponent<LegendGrid>();
        var baseLook = cellObj.AddComponent<Image>();
        baseLook.color = Color.clear;
        baseLook.raycastTarget = false;
        var look = UI.Image(cellObj, "baseLook", CellColor);
        look.transform.Stretch();
        look.shape = ImageShape.RoundedRect;
        look.cornerRadius = 28;
        look.raycastTarget = false;
        cell.baseLook = look;
        // Created after baseLook and before the texts, so when shown it covers the plain look but
        // stays behind the writing. The gold rim is its child and appears and disappears with it.
        var famous = UI.Image(cellObj, "famousLook", FamousColor);
        famous.transform.Stretch();
        famous.shape = ImageShape.RoundedRect;
        famous.cornerRadius = 28;
        famous.raycastTarget = false;
        var famousRim = UI.Image(famous.gameObject, "rim", MainMenuLayout.Gold);
        famousRim.transform.Stretch();
        famousRim.shape = ImageShape.Ring;
        famousRim.raycastTarget = false;
        cell.famousLook = famous;

        cell.titleText = left(cellObj, "titleText", 40, 80, MainMenuLayout.Cream, 24, 720);
        cell.dateText = left(cellObj, "dateText", 30, 30, Caption, 24, 300);
        // The texts measure from the cell's left edge, the stones from its centre. The black stone
        // at -455 lies 45 from the edge and ends at 65, just before its name at 70; the white
        // stone at -115 starts at 365, just after the black name's end at 360. Move stone and name
        // together.
        cell.blackText = left(cellObj, "blackText", 32, -22, MainMenuLayout.Cream, 70, 290);
        cell.whiteText = left(cellObj, "whiteText", 32, -22, MainMenuLayout.Cream, 410, 250);
        var bStone = UI.Image(cellObj, "blackStone", Color.white, -455, -22, 40, 40, BoardViewLayout.BlackStonePicture);
        var wStone = UI.Image(cellObj, "whiteStone", Color.white, -115, -22, 40, 40, BoardViewLayout.WhiteStonePicture);
        bStone.raycastTarget = wStone.raycastTarget = false;
        cell.resultText = left(cellObj, "resultText", 32, -76, MainMenuLayout.Gold, 70, 420);
        // Both winner marks sit on the same spot in front of the result text, so at most one may
        // be active.
        var winB = UI.Image(cellObj, "winMarkBlack", Color.white, -455, -76, 34, 34, BoardViewLayout.BlackStonePicture);
        var winW = UI.Image(cellObj, "winMarkWhite", Color.white, -455, -76, 34, 34, BoardViewLayout.WhiteStonePicture);
        winB.raycastTarget = winW.raycastTarget = false;
        cell.winMarkBlack = winB.gameObject;
        cell.winMarkWhite = winW.gameObject;
        // BuildCell is given no ParseText to register labels with, so the fixed words are resolved
        // here, once, when the cell is built.
        var comment = UI.Label(cellObj, "commentMark", PopupText.Resolve("TC2308"), 28, 50, -76, 180, 50);
        comment.color = new Color(0.55f, 0.85f, 0.6f);
        cell.commentMark = comment.gameObject;

        var stamp = UI.Label(cellObj, "ownedStamp", PopupText.Resolve("TC2307"), 34, 50, 30, 180, 56);
        stamp.color = new Color(0.55f, 0.85f, 0.6f);
        cell.ownedStamp = stamp.gameObject;

        // Of the buttons, only saveBtn hangs under notOwned and hides with it. The watch,
        // favourite and delete buttons are children of the cell and have to be switched one by
        // one.
        var notOwned = UI.Panel(cellObj, "notOwned");
        var owned = UI.Panel(cellObj, "owned");
        cell.notOwnedObjects = notOwned;
        cell.ownedObjects = owned;
        cell.rewindBtn = priceButton(cellObj, "rewindBtn", "TC2305", 370, 55, cell.OnClickRewind, out cell.rewindPriceText);
        cell.saveBtn = priceButton(notOwned, "saveBtn", "TC2306", 370, -60, cell.OnClickSave, out cell.buyPriceText);
        // Favourite and delete cover 240 to 500 in the same row where the save button covers 255
        // to 485, so a cell shows either the pair or the save button.
        cell.favoriteBtn = UI.Button(cellObj, "favoriteBtn", null, 300, -60, 120, 96, cell.OnClickFavorite);
        cell.favoriteBtn.GetComponent<Image>().color = MainMenuLayout.SubButton;
        var star = UI.Label(cell.favoriteBtn.gameObject, "favoriteMark", "★", 56, 0, 0, 110, 90);
        star.color = new Color(0.95f, 0.62f, 0.12f);
        cell.favoriteMark = star.gameObject;
        var starOff = UI.Label(cell.favoriteBtn.gameObject, "favoriteOff", "☆", 56, 0, 0, 110, 90);
        starOff.color = new Color(0.45f, 0.4f, 0.3f);
        // Puts the hollow star behind the filled one. Showing or hiding favoriteMark alone is then
        // enough to change the look, and the hollow star needs no field in the cell.
        starOff.transform.SetAsFirstSibling();
        cell.deleteBtn = UI.Button(cellObj, "deleteBtn", "×", 440, -60, 120, 96, cell.OnClickDelete);
        cell.deleteBtn.GetComponent<Image>().color = new Color(0.75f, 0.36f, 0.3f);
        ParseText.ApplyFonts(cellObj);
        return cell;
    }

    /// <summary>
    /// Places a label by its left edge at mid-height of the parent, replacing the centred placement
    /// UI.Label gave it. The box is 16 higher than the font, and long text may shrink to 60
    /// percent: size 40 goes down to 24.
    /// </summary>
    static Label left(GameObject parent, string name, float size, float y, Color color, float x = 20, float width = 640)
    {
        var l = UI.Label(parent, name, "", size, 0, y, width, size + 16);
        l.transform.Place(0f, 0.5f, x, y, width, size + 16);
        l.alignment = TextAnchor.MiddleLeft;
        l.color = color;
        l.bestFit = true;
        l.minFontSize = size * 0.6f;
        return l;
    }

    /// <summary>
    /// The word sits on the left half, the coin and the amount on the right. Those two share the
    /// parent pricePart, so they can be hidden together without the word. The amount starts empty
    /// and is handed back through "price" for the cell to fill.
    /// </summary>
    static Button priceButton(GameObject parent, string name, string key, float x, float y, Action onClick, out Label price)
    {
        var b = UI.Button(parent, name, null, x, y, 230, 100, onClick);
        var img = b.GetComponent<Image>();
        img.color = new Color(0.12f, 0.1f, 0.08f, 0.9f);
        img.cornerRadius = 30;
        var label = UI.Label(b.gameObject, "Text", PopupText.Resolve(key), 28, -50, 0, 120, 80);
        label.color = MainMenuLayout.Cream;
        label.bestFit = true;
        label.minFontSize = 18;
        var part = new GameObject("pricePart", b.gameObject);
        part.transform.Stretch();
        var coin = UI.Image(part, "coin", MainMenuLayout.Gold, 20, 0, 34, 34);
        coin.shape = ImageShape.Circle;
        coin.raycastTarget = false;
        price = UI.Label(part, "priceText", "", 32, 75, 0, 90, 80);
        price.color = Utils.Item_Normal_Color;
        price.bestFit = true;
        price.minFontSize = 18;
        return b;
    }
}
