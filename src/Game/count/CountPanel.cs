using System.Globalization;
using Platform;

namespace Game;

/// <summary>
/// The count's working beside the board: a sheet per side (territory, prisoners, dead stones taken, komi, total)
/// that adds up to the lead, the board's count marks, the dead-stone review (a tap on a group marks it dead or
/// alive and the sheet follows) and "play it out" with its preview. Any board screen can use it:
///
///     var panel = CountPanel.Build(root, texts, 0, 620, 1040);      // once, in the screen's layout
///     panel.ShowJudgment(sheet);                                    // the sheet only (the screen draws its shading)
///     panel.ShowFinal(sheet, boardStone, gridList, playOut);        // marks, review and (optional) play-out
///     panel.ShowWaiting(); panel.Hide();
///
/// The review and the preview only show: they never change the game, its result or its record.
/// </summary>
public class CountPanel : Behaviour
{
    public Label titleText, leadText, hintText, stepText;
    public Label[] blackCells = new Label[5], whiteCells = new Label[5];
    public Button playOutButton, prevButton, nextButton, closeButton;
    public GameObject table, stepRow;

    public CountSheet Sheet { get; private set; }
    /// <summary>The sheet the panel shows now: the game's count (reviewed or not) or the play-out's.</summary>
    public CountSheet ShownSheet { get; private set; }
    public PlayOut PlayOut { get; private set; }
    public int PreviewStep { get; private set; } = -1;
    public bool Previewing => PreviewStep >= 0;

    private RowGrid[] grid = Array.Empty<RowGrid>();
    private StonesController stones;
    private Func<PlayOut> makePlayOut;

    static readonly Color CardColor = new Color(0.16f, 0.18f, 0.21f);
    static readonly Color Light = new Color(0.96f, 0.92f, 0.84f);
    static readonly Color Dim = new Color(0.72f, 0.7f, 0.66f);
    static readonly Color Accent = new Color(0.96f, 0.78f, 0.3f);
    static readonly string[] ColumnKeys = { "TC2400", "TC2401", "TC2402", "TC2403", "TC2404" };

    public Image background;

    /// <summary>Height of the whole card (the final count's); a judgment shows only its upper <see cref="SheetHeight"/>.</summary>
    public const float FullHeight = 196, SheetHeight = 134;

    /// <summary>
    /// Builds the card (hidden) with its top edge at <paramref name="top"/> of <paramref name="parent"/>: the sheet's
    /// three rows first, then the count's name and lead, then the review hint or play-out controls.
    /// </summary>
    public static CountPanel Build(GameObject parent, ParseText texts, float x, float top, float width)
    {
        var root = new GameObject("countPanel", parent);
        root.transform.Place(0.5f, 0.5f, x, top - FullHeight / 2, width, FullHeight);
        var p = root.AddComponent<CountPanel>();
        p.background = UI.Image(root, "background", CardColor, 0, 0, width, FullHeight);
        p.background.shape = ImageShape.RoundedRect;
        p.background.cornerRadius = 22;

        p.table = new GameObject("table", root);
        p.table.transform.Place(0.5f, 0.5f, 0, 44, width, 120);
        float nameWidth = 170, colWidth = (width - 40 - nameWidth) / 5f;
        float left = -width / 2 + 20;
        for (int i = 0; i < 5; i++)
        {
            float cx = left + nameWidth + colWidth * (i + 0.5f);
            var head = label(p.table, "head" + i, 26, cx, 36, colWidth, Dim, TextAnchor.MiddleCenter);
            texts?.Add(head, ColumnKeys[i]);
            p.blackCells[i] = label(p.table, "black" + i, 32, cx, 0, colWidth, Light, TextAnchor.MiddleCenter);
            p.whiteCells[i] = label(p.table, "white" + i, 32, cx, -36, colWidth, Light, TextAnchor.MiddleCenter);
        }
        var bName = label(p.table, "blackName", 30, left + nameWidth / 2, 0, nameWidth, Light, TextAnchor.MiddleLeft);
        texts?.Add(bName, "TC28");
        var wName = label(p.table, "whiteName", 30, left + nameWidth / 2, -36, nameWidth, Light, TextAnchor.MiddleLeft);
        texts?.Add(wName, "TC29");

        p.titleText = label(root, "titleText", 28, left + 220, -32, 440, Dim, TextAnchor.MiddleLeft);
        p.leadText = label(root, "leadText", 30, width / 2 - 20 - 250, -32, 500, Accent, TextAnchor.MiddleRight);

        p.hintText = label(root, "hintText", 26, left + 320, -74, 640, Dim, TextAnchor.MiddleLeft);
        texts?.Add(p.hintText, "TC2405");
        p.playOutButton = button(root, "playOutButton", width / 2 - 20 - 150, -74, 300, 42, texts, "TC2406", p.onPlayOut);

        p.stepRow = new GameObject("stepRow", root);
        p.stepRow.transform.Place(0.5f, 0.5f, 0, -74, width, 44);
        p.prevButton = button(p.stepRow, "prevButton", left + 55, 0, 110, 42, null, null, () => p.step(-1));
        setText(p.prevButton, "<");
        p.stepText = label(p.stepRow, "stepText", 28, left + 330, 0, 420, Light, TextAnchor.MiddleCenter);
        p.nextButton = button(p.stepRow, "nextButton", left + 605, 0, 110, 42, null, null, () => p.step(1));
        setText(p.nextButton, ">");
        p.closeButton = button(p.stepRow, "closeButton", width / 2 - 20 - 110, 0, 220, 42, texts, "TC2409", p.ClosePreview);
        p.stepRow.SetActive(false);
        root.SetActive(false);
        return p;
    }

    /// <summary>The judgment's look: only the sheet's rows, so the judgment bar below stays in sight.</summary>
    private void sheetOnly(bool only)
    {
        transform.SetAsLastSibling(); // over the player cards it covers
        float h = only ? SheetHeight : FullHeight;
        background.transform.Place(0.5f, 0.5f, 0, (FullHeight - h) / 2, background.transform.sizeDelta.x, h);
        titleText.gameObject.SetActive(!only);
        leadText.gameObject.SetActive(!only);
    }

    /// <summary>The count is on its way: the card shows "Counting..." and nothing else.</summary>
    public void ShowWaiting()
    {
        gameObject.SetActive(true);
        table.SetActive(false);
        stepRow.SetActive(false);
        hintText.gameObject.SetActive(false);
        playOutButton.gameObject.SetActive(false);
        sheetOnly(false);
        titleText.text = GuideManager.Instance.GetScript("TC2410");
        leadText.text = "";
    }

    /// <summary>A judgment's sheet (the screen draws the ownership shading itself).</summary>
    public void ShowJudgment(CountSheet sheet)
    {
        endReview();
        Sheet = sheet;
        gameObject.SetActive(true);
        table.SetActive(true);
        stepRow.SetActive(false);
        hintText.gameObject.SetActive(false);
        playOutButton.gameObject.SetActive(false);
        sheetOnly(true);
        writeSheet(sheet, "TC2413");
    }

    /// <summary>
    /// The final count: its sheet, its marks on the board, the review by taps on <paramref name="boardStone"/>,
    /// and "play it out" when <paramref name="playOut"/> can make a play-out.
    /// </summary>
    public void ShowFinal(CountSheet sheet, GameObject boardStone, RowGrid[] gridList, Func<PlayOut> playOut)
    {
        endReview();
        Sheet = sheet;
        grid = gridList ?? Array.Empty<RowGrid>();
        makePlayOut = playOut;
        stones = boardStone?.GetComponentInChildren<StonesController>(true);
        if (stones != null) stones.countTap = onBoardTap;
        gameObject.SetActive(true);
        table.SetActive(true);
        sheetOnly(false);
        showGameCount();
    }

    /// <summary>Hides the card and ends the review and any play-out (the board keeps what it shows).</summary>
    public void Hide()
    {
        endReview();
        gameObject.SetActive(false);
    }

    /// <summary>A tap on the board during the review: the group under it changes between dead and alive.</summary>
    public bool OnBoardTap(int row, int col) => onBoardTap(row, col);

    private bool onBoardTap(int row, int col)
    {
        if (Sheet == null || Previewing || PlayOut?.Running == true) return false;
        if (!Sheet.ToggleGroup(row, col)) return false;
        showGameCount();
        return true;
    }

    private void showGameCount()
    {
        PreviewStep = -1;
        stepRow.SetActive(false);
        hintText.gameObject.SetActive(true);
        playOutButton.gameObject.SetActive(makePlayOut != null);
        setButton(playOutButton, PlayOut?.Running != true);
        drawMarks(Sheet, null);
        writeSheet(Sheet, Sheet.Reviewed ? "TC2414" : "TC2413");
    }

    private void onPlayOut()
    {
        if (makePlayOut == null || Sheet == null || PlayOut?.Running == true) return;
        PlayOut = makePlayOut();
        if (PlayOut == null) return;
        setButton(playOutButton, false);
        hintText.gameObject.SetActive(true);
        hintText.text = string.Format(GuideManager.Instance.GetScript("TC2407"), 0);
        var mine = PlayOut;
        mine.Start(n =>
        {
            if (PlayOut != mine || this == null) return;
            hintText.text = string.Format(GuideManager.Instance.GetScript("TC2407"), n);
        }, sheet =>
        {
            if (PlayOut != mine || this == null) return;
            showPreview(mine.Added.Count);
        }, () =>
        {
            if (PlayOut != mine || this == null) return;
            PlayOut = null;
            PopupManager.Instance.ShowWhenFree(PopupType.text, new[] { "TC2416" }, null);
            if (Sheet != null) showGameCount();
        });
    }

    private void step(int delta)
    {
        if (!Previewing || PlayOut == null) return;
        showPreview(Math.Clamp(PreviewStep + delta, 0, PlayOut.Added.Count));
    }

    /// <summary>Shows the played-out board after <paramref name="step"/> of its moves; its count at the last one.</summary>
    private void showPreview(int step)
    {
        PreviewStep = step;
        hintText.gameObject.SetActive(false);
        playOutButton.gameObject.SetActive(false);
        stepRow.SetActive(true);
        int total = PlayOut.Added.Count;
        stepText.text = string.Format(GuideManager.Instance.GetScript("TC2408"), step, total);
        setButton(prevButton, step > 0);
        setButton(nextButton, step < total);
        var b = PlayOut.BoardAt(step);
        if (step == total && PlayOut.Sheet != null)
        {
            drawMarks(PlayOut.Sheet, b);
            writeSheet(PlayOut.Sheet, "TC2415");
        }
        else
        {
            drawMarks(null, b);
            writeSheet(Sheet, Sheet.Reviewed ? "TC2414" : "TC2413");
        }
    }

    /// <summary>Discards the play-out and shows the game's own count again.</summary>
    public void ClosePreview()
    {
        PlayOut?.Stop();
        PlayOut = null;
        if (Sheet != null) showGameCount();
    }

    private void endReview()
    {
        PlayOut?.Stop();
        PlayOut = null;
        PreviewStep = -1;
        if (stones != null && stones.countTap == (Func<int, int, bool>)onBoardTap) stones.countTap = null;
        stones = null;
        makePlayOut = null;
    }

    /// <summary>Draws every point: the stones of <paramref name="board"/> (the sheet's board when null) and the sheet's marks.</summary>
    private void drawMarks(CountSheet sheet, Board board)
    {
        int n = sheet?.Size ?? board?.Size ?? 0;
        for (int r = 0; r < n && r < grid.Length; r++)
            for (int c = 0; c < n; c++)
            {
                var v = grid[r].GetVStone(c);
                if (v == null) continue;
                v.ChangeColor(0);
                int stone = board != null ? board.GetBoardData(r, c).Stone : sheetStone(sheet, r, c);
                v.ShowCount(stone, sheet != null ? sheet.MarkAt(r, c) : PointCount.Neutral);
            }
    }

    private static int sheetStone(CountSheet sheet, int r, int c) => sheet.StoneAt(r, c);

    private void writeSheet(CountSheet sheet, string titleKey)
    {
        ShownSheet = sheet;
        var g = GuideManager.Instance;
        titleText.text = g.GetScript(titleKey);
        write(blackCells, sheet.Black, false);
        write(whiteCells, sheet.White, true);
        float lead = sheet.Lead;
        leadText.text = lead > 0 ? string.Format(g.GetScript("TC2411"), AiMatchRules.MarginText(lead))
            : lead < 0 ? string.Format(g.GetScript("TC2412"), AiMatchRules.MarginText(-lead))
            : g.GetScript("TC2412").Replace("{0}", "0");
    }

    private static void write(Label[] cells, SideSheet s, bool hasKomi)
    {
        cells[0].text = s.territory.ToString(CultureInfo.CurrentCulture);
        cells[1].text = s.prisoners.ToString(CultureInfo.CurrentCulture);
        cells[2].text = s.dead.ToString(CultureInfo.CurrentCulture);
        cells[3].text = hasKomi ? s.komi.ToString("0.#", CultureInfo.CurrentCulture) : "-";
        cells[4].text = s.total.ToString("0.#", CultureInfo.CurrentCulture);
    }

    private static void setText(Button b, string text)
    {
        var l = b.transform.Find("Text")?.GetComponent<Label>();
        if (l != null) l.text = text;
    }

    private static void setButton(Button b, bool on)
    {
        if (b == null) return;
        b.interactable = on;
        var img = b.GetComponent<Image>();
        if (img != null) { var c = img.color; c.a = on ? 1f : 0.45f; img.color = c; }
    }

    private static Label label(GameObject parent, string name, float size, float x, float y, float w, Color color, TextAnchor align)
    {
        var l = UI.Label(parent, name, "", size, x, y, w, size * 1.5f);
        l.color = color;
        l.alignment = align;
        return l;
    }

    private static Button button(GameObject parent, string name, float x, float y, float w, float h, ParseText texts, string key, Action onClick)
    {
        var b = UI.Button(parent, name, "", x, y, w, h, onClick);
        var img = b.GetComponent<Image>();
        img.color = new Color(0.93f, 0.89f, 0.8f);
        img.cornerRadius = 18;
        var l = b.transform.Find("Text")?.GetComponent<Label>();
        if (l != null)
        {
            l.color = new Color(0.18f, 0.13f, 0.08f);
            l.fontSize = 30;
            if (key != null) texts?.Add(l, key);
        }
        return b;
    }
}
