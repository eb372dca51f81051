/*
 * Runs the two tabs of a collection screen: the server's paged list and the games the player owns.
 * A shared base turns entries into cells and applies the tab's filter, so owner and makeCell must
 * be set before anything is drawn. The server tab fetches one page at a time into lists held by
 * the store, and an entered search text switches it to a second set of list, page and count. The
 * owned tab works out which details are missing, lets Update request them batch by batch, and then
 * searches, filters and pages the cached games on the device. Answers arrive in callbacks, which
 * check that the tab still exists and is visible before drawing.
 */
using Platform;

namespace Game;

/// <summary>What both tabs of the collection screen share: the list of cells, the page number, search and filter.</summary>
public abstract class LegendPageBase : Behaviour
{
    public LegendPlayTitleController owner;
    public ScrollView scroll;
    public RectTransform content;
    public InputField searchField;
    public Button searchBtn;
    public GameObject searchHighlight;
    public GameObject prevMark, nextMark;
    public Label pageText;
    public GameObject loadingMark;
    public GameObject searchEmptyPanel;
    public string currentInput = "";
    /// <summary>Builds one empty cell under the list (set by the layout).</summary>
    public Func<RectTransform, LegendGrid> makeCell;
    public readonly List<LegendGrid> cells = new List<LegendGrid>();

    protected GameDataManager store => GameDataManager.Instance;
    protected abstract int TabIndex { get; }
    /// <summary>
    /// Held by the owner and picked by TabIndex, so each tab keeps its own filter. Reading it needs
    /// owner to be set.
    /// </summary>
    protected LegendFilterInfo filterInfo => owner.filterInfos[TabIndex];

    /// <summary>
    /// Takes back the callback that OnClickFilter stored, so the owner's filter record no longer
    /// points at a hidden tab.
    /// </summary>
    protected override void OnDisable()
    {
        if (owner != null) filterInfo.SaveAction = null;
    }

    protected void removeCells()
    {
        foreach (var c in cells)
        {
            if (c == null) continue;
            // Hiding takes the old cell off the screen at once, whenever the destruction itself
            // takes effect.
            c.gameObject.SetActive(false);
            Destroy(c.gameObject);
        }
        cells.Clear();
    }

    /// <summary>One cell per entry that passes the tab's filter.</summary>
    protected void makeCells(IEnumerable<LegendPlayListInfoModel> entries, bool bought)
    {
        removeCells();
        foreach (var e in entries)
        {
            // The server tab passes a whole page unfiltered, so fewer cells than entries may
            // appear there while the page total still counts them all. The owned tab has filtered
            // before paging.
            if (!LegendFilterInfo.Passes(filterInfo.FilterType, owner.ModeOf(e))) continue;
            var cell = makeCell(content);
            cell.UpdateContent(e, owner, bought);
            cells.Add(cell);
        }
        content.GetComponent<LayoutGroup>()?.Rebuild();
        // 1 is the top of the list. The owned tab sets its own position after this call.
        if (scroll != null) scroll.verticalNormalizedPosition = 1;
    }

    public void RefreshPrices()
    {
        foreach (var c in cells) if (c != null) c.RefreshPrice();
    }

    /// <summary>
    /// An empty list is passed as 0, 0, which hides both arrows. With 1 of 3 only the next arrow
    /// shows.
    /// </summary>
    protected void setPageNumber(int current, int total)
    {
        if (pageText != null) pageText.text = current + " / " + total;
        prevMark?.SetActive(current > 1);
        nextMark?.SetActive(current < total);
    }

    /// <summary>
    /// Division rounded up. With 50 a page, 50 games give 1 page, 51 give (51 + 49) / 50 = 2, and
    /// both 0 and the "not known yet" count of -1 give 0.
    /// </summary>
    protected static int Pages(int count) => (count + LegendPlayTitleController.PageLength - 1) / LegendPlayTitleController.PageLength;

    protected void showSearchButton(bool on)
    {
        if (searchBtn != null) searchBtn.interactable = on;
        searchHighlight?.SetActive(on);
    }

    public void OnClickFilter()
    {
        SoundManager.Instance?.PlaySE("common_button");
        // Set again at each click because OnDisable clears it.
        filterInfo.SaveAction = SaveFilter;
        PopupManager.Instance.ShowWithData(PopupType.filter, new string[0], null, new object[] { filterInfo });
    }

    public abstract void SaveFilter(FilterType filterType);

    // The search field, its button and the page arrows, each tab its own way.
    public abstract void OnClickSearch();
    public abstract void OnValueChanged(string input);
    public abstract void OnEndEditInputField(string input);
    public abstract void OnPrevPage();
    public abstract void OnNextPage();

    protected static void playOption() => SoundManager.Instance?.PlaySE("option_button");
}

/// <summary>Tab 0: the server's collection, 50 games a page, searched by one text matching a player or the title.</summary>
public class LegendProPage : LegendPageBase
{
    /// <summary>
    /// Counted from 0; the request and the page label add 1. The search has its own index, so
    /// emptying the search field returns to the page where the whole list stood.
    /// </summary>
    public int pageIndex, filterPageIndex;
    /// <summary>
    /// -1 means no count has been received, so the first answer always differs from it and starts
    /// the list afresh.
    /// </summary>
    public int maxListCount = -1, filterMaxListCount = -1;
    protected override int TabIndex => 0;

    /// <summary>
    /// This and the next two properties switch on currentInput together, so assigning that text
    /// changes which list, page and count the other methods work on.
    /// </summary>
    List<List<LegendPlayListInfoModel>> list => currentInput.Length > 0 ? store.FilterDataList : store.DataList;
    int p => currentInput.Length > 0 ? filterPageIndex : pageIndex;
    int stored => currentInput.Length > 0 ? filterMaxListCount : maxListCount;

    public void SetFirstUI()
    {
        pageIndex = 0;
        filterPageIndex = 0;
        if (scroll != null) scroll.verticalNormalizedPosition = 1;
    }

    protected override void OnEnable()
    {
        searchEmptyPanel?.SetActive(false);
        // Set without notifying, since OnValueChanged would react to the emptied field with a
        // getData of its own.
        searchField?.SetTextWithoutNotify("");
        currentInput = "";
        showSearchButton(false);
        loadingMark?.SetActive(true);
        filterPageIndex = 0;
        NetManager.Instance.RequestGetLegendPlayListPreData(body =>
        {
            if (this == null) return;
            loadingMark?.SetActive(false);
            if (!gameObject.activeInHierarchy) return;
            if (!JsonRecords.TryFromJson<LegendPlayListPreDataModel>(body, out var m) || m.result_code != 1 || m.data == null || m.data.count <= 0) return;
            // Cached pages survive reopening the tab only while the total is unchanged. If it goes
            // from 1200 to 1201, entries may have shifted between pages, so they are fetched
            // again.
            if (m.data.count != maxListCount) store.DataList.Clear();
            maxListCount = m.data.count;
            getData();
        }, () => { if (this != null) loadingMark?.SetActive(false); });
    }

    /// <summary>Draws page p of the current list, fetching it first when it is not here.</summary>
    public void getData()
    {
        var l = list;
        int page = p;
        // An empty page is a placeholder for one not fetched yet, so it counts as missing.
        if (page < l.Count && l[page] != null && l[page].Count > 0)
        {
            RefreshUI();
            return;
        }
        loadingMark?.SetActive(true);
        // The kind of list and the text are remembered here because currentInput may change before
        // the answer comes.
        bool search = currentInput.Length > 0;
        string text = currentInput;
        // The request numbers pages from 1. The same text fills both search arguments and is empty
        // for the whole list.
        NetManager.Instance.RequestGetLegendPlayList(page + 1, LegendPlayTitleController.PageLength, store.LanguageStringUseInServer(), text, text, body =>
        {
            if (this == null) return;
            loadingMark?.SetActive(false);
            // an answer for a search the player has since changed is dropped
            if (!gameObject.activeInHierarchy || search != currentInput.Length > 0 || (search && text != currentInput)) return;
            if (!JsonRecords.TryFromJson<LegendPlayListModel>(body, out var m)) return;
            var target = search ? store.FilterDataList : store.DataList;
            // A changed total means the cached pages no longer line up. They are dropped and empty
            // ones put before the fetched page, so that list index and page index stay equal: for
            // page 2, placeholders go in at 0 and 1.
            if (m.count != (search ? filterMaxListCount : maxListCount))
            {
                target.Clear();
                for (int i = 0; i < page; i++) target.Add(new List<LegendPlayListInfoModel>());
            }
            if (search) filterMaxListCount = m.count;
            else maxListCount = m.count;
            if (m.count != 0 && m.result_code == 1 && m.data != null && m.data.Count > 0)
            {
                while (target.Count <= page) target.Add(new List<LegendPlayListInfoModel>());
                target[page] = m.data;
                searchEmptyPanel?.SetActive(false);
                RefreshUI();
            }
            else
            {
                // An answer without games and one with a failing result code end alike, with no
                // cells, "0 / 0" and the empty panel.
                removeCells();
                setPageNumber(0, 0);
                searchEmptyPanel?.SetActive(true);
            }
        }, () => { if (this != null) loadingMark?.SetActive(false); });
    }

    /// <summary>
    /// Draws from the stored pages only and requests nothing, which lets SaveFilter reapply a
    /// filter without the server. A page beyond the list draws as empty.
    /// </summary>
    public void RefreshUI()
    {
        var l = list;
        int page = p;
        var entries = page < l.Count ? l[page] : new List<LegendPlayListInfoModel>();
        makeCells(entries, false);
        setPageNumber(page + 1, Pages(stored));
    }

    public override void OnNextPage()
    {
        playOption();
        // The last index is one less than the page count: 120 games make 3 pages, so index 2 is
        // the end.
        if (p >= Pages(stored) - 1) return;
        if (currentInput.Length > 0) filterPageIndex++;
        else pageIndex++;
        getData();
    }

    public override void OnPrevPage()
    {
        playOption();
        if (p <= 0) return;
        if (currentInput.Length > 0) filterPageIndex--;
        else pageIndex--;
        getData();
    }

    /// <summary>
    /// Typing only lights the search button. Emptying the field leaves the search and shows the
    /// whole list again, provided its count has arrived.
    /// </summary>
    public override void OnValueChanged(string input)
    {
        bool any = !string.IsNullOrEmpty(input);
        showSearchButton(any);
        if (any) return;
        currentInput = "";
        searchEmptyPanel?.SetActive(false);
        if (maxListCount > 0) getData();
    }

    public override void OnEndEditInputField(string input) => currentInput = (input ?? "").Trim();

    public override void OnClickSearch()
    {
        playOption();
        // Read from the field itself, so the search does not depend on the end-of-edit event
        // having come first.
        if (searchField != null) currentInput = (searchField.text ?? "").Trim();
        if (currentInput.Length == 0) return;
        removeCells();
        filterPageIndex = 0;
        // Together with clearing the list below, this forgets the previous search. Otherwise
        // getData would find page 0 filled and draw the old hits.
        filterMaxListCount = -1;
        store.FilterDataList.Clear();
        getData();
    }

    public override void SaveFilter(FilterType filterType)
    {
        filterInfo.FilterType = filterType;
        if (stored > 0) RefreshUI();
    }
}

/// <summary>Tab 1: the owned games, favourites first, their details fetched in batches of 50 and kept for the run.</summary>
public class LegendBoughtPage : LegendPageBase
{
    public GameObject emptyPanel;
    public List<LegendPlayListInfoModel> filterDataList = new List<LegendPlayListInfoModel>();
    /// <summary>
    /// Counted from 1, unlike the server tab's index; -1 until the first draw.
    /// </summary>
    public int filterPageIndex = -1, filterTotalPage;
    /// <summary>
    /// Each item is one request's worth of game keys, joined by commas.
    /// </summary>
    public List<string> contestKeys = new List<string>();
    public int currentPageIndex;
    public bool isUseUpdate;
    /// <summary>
    /// Requests on their way. Update sends the next batch only when this is 0.
    /// </summary>
    public int threadCount;
    /// <summary>
    /// Scroll position the next draw applies, 1 for the top and 0 for the bottom. Callers set it
    /// before redrawing.
    /// </summary>
    public float saveVerticalPosition = 1;
    protected override int TabIndex => 1;

    protected override void OnEnable()
    {
        searchEmptyPanel?.SetActive(false);
        emptyPanel?.SetActive(false);
        // With nothing cached a fetch may come first, so old cells are not left standing
        // meanwhile.
        if (store.BoughtSearchDataDictionary.Count == 0) removeCells();
        searchField?.SetTextWithoutNotify("");
        currentInput = "";
        showSearchButton(false);
        saveVerticalPosition = 1;
        RefreshUI();
    }

    /// <summary>Fetches the owned games' details that are not here yet, or draws at once.</summary>
    public void RefreshUI()
    {
        var owned = owner.OwnedGames();
        var cache = store.BoughtSearchDataDictionary;
        loadingMark?.SetActive(false);
        // Favourites are queued first, and a key found in both lists is asked for once.
        var missing = new List<int>();
        if (owned != null)
            foreach (var e in owned.favorite_keys.Concat(owned.legend_keys))
                if (!cache.ContainsKey(e.contest_key) && !missing.Contains(e.contest_key)) missing.Add(e.contest_key);
        if (missing.Count == 0)
        {
            updateFilterDataList();
            return;
        }
        // 120 missing games become batches of 50, 50 and 20. The invariant culture keeps the
        // numbers' form independent of the device's language.
        contestKeys = missing.Chunk(LegendPlayTitleController.PageLength)
            .Select(b => string.Join(",", b.Select(k => k.ToString(System.Globalization.CultureInfo.InvariantCulture)))).ToList();
        currentPageIndex = 0;
        Interlocked.Exchange(ref threadCount, 0);
        loadingMark?.SetActive(true);
        // Turned on last, because this flag lets Update start on the batches and counters prepared
        // above.
        isUseUpdate = true;
    }

    /// <summary>
    /// Sends one batch at a time, and the answer's callback moves to the next. A failure ends the
    /// whole run, but batches already received stay cached, so the next RefreshUI asks only for the
    /// rest.
    /// </summary>
    protected override void Update()
    {
        if (!isUseUpdate || Volatile.Read(ref threadCount) > 0) return;
        if (currentPageIndex >= contestKeys.Count)
        {
            endFetch();
            return;
        }
        Interlocked.Increment(ref threadCount);
        var batch = contestKeys[currentPageIndex];
        NetManager.Instance.RequestGetLegendPlayGetTargetList(batch, store.LanguageStringUseInServer(), body =>
        {
            // Comes before the check for a destroyed page, so the count is released on every path.
            Interlocked.Decrement(ref threadCount);
            if (this == null) return;
            if (JsonRecords.TryFromJson<LegendPlayListModel>(body, out var m) && m.result_code == 1 && m.data != null && m.data.Count > 0)
            {
                foreach (var e in m.data) store.BoughtSearchDataDictionary[e.contest_key] = e;
                // Advances only when the batch brought games. An empty answer ends the run
                // instead, as Update would otherwise send the same batch over and over.
                currentPageIndex++;
            }
            else endFetch();
        }, () =>
        {
            Interlocked.Decrement(ref threadCount);
            if (this != null) endFetch();
        });
    }

    /// <summary>
    /// Common end of a finished or failed fetch. On a hidden tab nothing is drawn, since OnEnable
    /// redraws from the cache and resets the loading mark.
    /// </summary>
    private void endFetch()
    {
        isUseUpdate = false;
        Interlocked.Exchange(ref threadCount, 0);
        contestKeys.Clear();
        if (!gameObject.activeInHierarchy) return;
        updateFilterDataList();
        loadingMark?.SetActive(false);
    }

    /// <summary>Draws the page: the cached owned games, favourites first, narrowed by the search and the filter.</summary>
    public void updateFilterDataList()
    {
        filterDataList.Clear();
        if (filterPageIndex == -1) filterPageIndex = 1;
        var owned = owner.OwnedGames();
        var cache = store.BoughtSearchDataDictionary;
        if (owned != null)
        {
            // reorder the cache: favourites, then the other owned games; games no longer owned drop out
            var ordered = cache.Values.Where(owned.IsFavorite).Concat(cache.Values.Where(e => owned.IsLegend(e) && !owned.IsFavorite(e))).ToList();
            // The ordered games were already copied by ToList, so clearing does not lose them.
            // Adding them back in that order puts favourites on the first pages.
            cache.Clear();
            foreach (var e in ordered) cache[e.contest_key] = e;
        }
        filterDataList.AddRange(cache.Values);
        if (currentInput.Length > 0)
        {
            var q = currentInput.ToLowerInvariant();
            filterDataList.RemoveAll(e => !((e.contest_title ?? "").ToLowerInvariant().Contains(q)
                || (e.white_player ?? "").ToLowerInvariant().Contains(q) || (e.black_player ?? "").ToLowerInvariant().Contains(q)));
        }
        // Done before the pages are counted, so the total and every page cover only matching
        // games.
        filterDataList.RemoveAll(e => !LegendFilterInfo.Passes(filterInfo.FilterType, owner.ModeOf(e)));
        filterTotalPage = Pages(filterDataList.Count);
        // Page 2 skips 50 games and takes the next 50. The sort is stable, so games keep their
        // order within the favourites and within the rest.
        var page = filterDataList.Skip(LegendPlayTitleController.PageLength * (filterPageIndex - 1)).Take(LegendPlayTitleController.PageLength)
            .OrderBy(e => owned != null && owned.IsFavorite(e) ? 0 : 1).ToList();
        if (filterPageIndex > 1 && page.Count == 0)
        {
            // the last game of the last page went: the page before, at its bottom, next to where it stood
            filterPageIndex--;
            saveVerticalPosition = 0;
            // Each round lowers the page by one, so this stops at a page with games or at page 1.
            updateFilterDataList();
            return;
        }
        makeCells(page, true);
        // Must follow makeCells, which scrolls to the top.
        if (scroll != null) scroll.verticalNormalizedPosition = saveVerticalPosition;
        bool any = cells.Count > 0;
        // Two kinds of empty: this panel is for a player whose games are all hidden by search or
        // filter, the next for one who owns none.
        searchEmptyPanel?.SetActive(!any && owned != null && !owned.IsEmpty());
        emptyPanel?.SetActive(!any && (owned == null || owned.IsEmpty()));
        setPageNumber(any ? filterPageIndex : 0, filterTotalPage);
    }

    public override void OnNextPage()
    {
        playOption();
        if (filterPageIndex >= filterTotalPage) return;
        filterPageIndex++;
        saveVerticalPosition = 1;
        updateFilterDataList();
    }

    public override void OnPrevPage()
    {
        playOption();
        if (filterPageIndex <= 1) return;
        filterPageIndex--;
        saveVerticalPosition = 1;
        updateFilterDataList();
    }

    public override void OnValueChanged(string input)
    {
        bool any = !string.IsNullOrEmpty(input);
        showSearchButton(any);
        if (any) return;
        currentInput = "";
        // The full list has its own page count, so the search's page number is not carried over.
        filterPageIndex = 1;
        updateFilterDataList();
    }

    public override void OnEndEditInputField(string input)
    {
        currentInput = (input ?? "").Trim();
        if (currentInput.Length > 0) return;
        updateFilterDataList();
        // Must follow the redraw, which turns this panel on when the filter alone leaves no games.
        searchEmptyPanel?.SetActive(false);
    }

    public override void OnClickSearch()
    {
        playOption();
        if (searchField != null) currentInput = (searchField.text ?? "").Trim();
        if (currentInput.Length == 0) return;
        filterPageIndex = 1;
        updateFilterDataList();
    }

    public override void SaveFilter(FilterType filterType)
    {
        filterInfo.FilterType = filterType;
        filterPageIndex = 1;
        updateFilterDataList();
    }

    /// <summary>The player marked or unmarked a favourite, or removed a game: store it, tell the player, redraw.</summary>
    public void ToggleFavorite(LegendPlayListInfoModel entry)
    {
        var owned = owner.OwnedGames();
        if (owned == null || !owned.IsHave(entry)) return;
        // Read before the change, because the callback picks its message by the earlier state.
        bool wasFavorite = owned.IsFavorite(entry);
        if (wasFavorite) owned.RemoveFavorite(entry);
        else owned.AddFavorite(entry);
        owner.SaveOwned(owned, _ =>
        {
            if (this == null) return;
            PopupManager.Instance.Show(PopupType.text, new[] { wasFavorite ? "TC78" : "TC77" }, null, PopupManager.DefaultOpenSeconds);
            saveVerticalPosition = 1;
            if (gameObject.activeInHierarchy) RefreshUI();
        });
    }

    public void AskRemove(LegendPlayListInfoModel entry)
    {
        PopupManager.Instance.Show(PopupType.yesnoAsk, new[] { "TC197", "TC21", "TC22" }, yes =>
        {
            if (!yes || this == null) return;
            // Read after the answer, so the removal works on the games owned at that moment.
            var owned = owner.OwnedGames();
            if (owned == null || !owned.Remove(entry))
            {
                PopupManager.Instance.Show(PopupType.text, new[] { "TC117" }, null, PopupManager.DefaultOpenSeconds);
                return;
            }
            owner.SaveOwned(owned, ok =>
            {
                if (this == null) return;
                // A refused save keeps the removal on the device (it goes with the next save of the owned games):
                // the page shows what the device holds, and the player is told.
                if (gameObject.activeInHierarchy)
                {
                    // Keeps the list where the player had scrolled it. The redraw then drops the
                    // removed game from the cache, and steps back a page if this one is now empty.
                    saveVerticalPosition = scroll != null ? scroll.verticalNormalizedPosition : 1;
                    RefreshUI();
                }
                if (!ok) PopupManager.Instance.ShowWhenFree(PopupType.text, new[] { "TC117" }, null);
            });
        }, PopupManager.DefaultOpenSeconds);
    }
}
