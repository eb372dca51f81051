using Platform;

namespace Game;

/// <summary>
/// The paid judgment of a replay's shown position, shared by the saved-game and the collection replays: the price
/// from the template data, the shop when the player holds too little, the coin-spending ask, the engine's count of
/// the moves that lead to the shown page, and its price taken only once the answer is in (a judgment that cannot
/// be made costs nothing). Its request lives in its own scope: a step, closing the judgment or leaving ends it, so
/// an answer for a position the player has left is dropped unpaid.
/// </summary>
public sealed class ReplayJudgment
{
    readonly MainController screen;
    readonly Func<ReplayPages> pages;
    readonly Func<float> komi;
    readonly Action beforeAsk;
    readonly string scopeName;
    RequestScope scope;

    public ScoreProgress Bar { get; }
    /// <summary>The judgment's sheet per side (the engine match's count pieces); may be absent.</summary>
    public CountPanel Panel { get; }
    public Label PriceText { get; }

    /// <summary>Judgments received (and paid for) since the replay began.</summary>
    public int Count { get; set; }
    public CountSheet LastSheet { get; private set; }
    public CountResult LastCount { get; private set; }

    /// <param name="komi">The komi a judgment sends and counts with.</param>
    /// <param name="beforeAsk">Runs when the button is pressed, before the ask or the shop (the replays end automatic play).</param>
    public ReplayJudgment(MainController screen, ScoreProgress bar, CountPanel panel, Label priceText, string scopeName,
        Func<ReplayPages> pages, Func<float> komi, Action beforeAsk)
    {
        this.screen = screen;
        Bar = bar;
        Panel = panel;
        PriceText = priceText;
        this.scopeName = scopeName;
        this.pages = pages;
        this.komi = komi;
        this.beforeAsk = beforeAsk;
    }

    static GameDataManager data => GameDataManager.Instance;

    /// <summary>The item and count a judgment costs; 500 coins without usable template data.</summary>
    public static (string key, int count) Price
    {
        get
        {
            var t = data.commonTemplateData;
            if (t == null || t.AIPLAY_SCORE_COST_COUNT <= 0 || string.IsNullOrEmpty(t.AIPLAY_SCORE_COST_KEY) || !GameDataManager.TryItemKey(t.AIPLAY_SCORE_COST_KEY, out _))
                return ("coin", 500);
            return (t.AIPLAY_SCORE_COST_KEY, t.AIPLAY_SCORE_COST_COUNT);
        }
    }

    /// <summary>True while the bar is up: waiting for the engine or showing its count.</summary>
    public bool Shown => Bar != null && Bar.gameObject.activeSelf;

    /// <summary>True while a request is on its way.</summary>
    public bool Waiting => scope != null && !scope.Ended && waiting;
    bool waiting;

    /// <summary>The price under the button, red when the player holds too little.</summary>
    public void RefreshPrice()
    {
        if (PriceText == null) return;
        var (key, count) = Price;
        PriceText.text = Utils.ConvertNumber(count);
        PriceText.color = data.GetItemCount(key) < count ? Utils.ToColor("FF4B4BFF") : Utils.ToColor("E1C692FF");
    }

    /// <summary>The judgment button: the shop when the price is out of reach, else the ask, then the request.</summary>
    public void Try()
    {
        sound("option_button");
        HideBar();
        if (pages() == null) return;
        var (key, price) = Price;
        beforeAsk?.Invoke();
        if (data.GetItemCount(key) < price)
        {
            PopupManager.Instance.Show(PopupType.popupShop, Array.Empty<string>(), _ => { if (screen != null) RefreshPrice(); }, PopupManager.DefaultOpenSeconds);
            return;
        }
        var g = GuideManager.Instance;
        PopupManager.Instance.Show(PopupType.GoldUseAsk, new[]
        {
            "TC52", string.Format(g.GetScript("TC73"), Utils.ConvertNumber(price)), Utils.ConvertNumber(data.GetItemCount(key)), "TC21", "TC22",
        }, yes =>
        {
            if (yes && screen != null && pages() != null) request(key, price);
        }, PopupManager.DefaultOpenSeconds);
    }

    private void request(string key, int price)
    {
        var replay = pages();
        Panel?.Hide();
        Bar?.gameObject.SetActive(true);
        Bar?.ResetProgress();
        sound("judgment");
        var mine = RequestScope.Renew(ref scope, scopeName);
        waiting = true;
        int index = replay.Index;
        float sent = komi();
        NetManager.Instance.RequestScore(data.GetMoveList(replay.MovesToCurrent()), sent, replay.Lines, body =>
        {
            if (screen == null || mine.Ended) return;
            waiting = false;
            ScoreModel answer = null;
            if (body != "error" && JsonRecords.TryFromJson<ScoreModel>(body, out var read)) answer = read;
            if (answer == null)
            {
                failed("TC2609");
                return;
            }
            answer.diagnostics ??= new DiagnosticsModel();
            answer.probs ??= new List<float>();
            data.SetItemModel(key, -price, "", ok =>
            {
                if (screen == null) return;
                RefreshPrice();
                if (!ok)
                {
                    failed("TC2611");
                    return;
                }
                Count++;
                // The answer is for the position it was asked about; a step or a close meanwhile hid the bar.
                if (!mine.Ended && pages() == replay && replay.Index == index && Shown) Show(answer, sent);
            }, () =>
            {
                if (screen != null) failed(null);
            });
        }, () =>
        {
            if (screen == null || mine.Ended) return;
            waiting = false;
            failed("TC2609");
        }).Within(mine);
    }

    private void failed(string key)
    {
        Bar?.gameObject.SetActive(false);
        Panel?.Hide();
        if (key != null) PopupManager.Instance.ShowWhenFree(PopupType.text, new[] { key }, null);
    }

    /// <summary>Counts and draws a judgment answer for the shown position with the replay's komi.</summary>
    public void Show(ScoreModel answer) => Show(answer, komi());

    private void Show(ScoreModel answer, float countKomi)
    {
        var page = pages()?.Current;
        var board = screen.board;
        LastSheet = new CountSheet(board, answer.probs, page?.Bprisoner ?? 0, page?.Wprisoner ?? 0, countKomi);
        var r = LastSheet.Result;
        LastCount = r;
        answer.diagnostics ??= new DiagnosticsModel();
        answer.diagnostics.score = r.score;
        int n = board.Size;
        var grid = screen.gridList;
        for (int row = 0; row < n && row < grid.Length; row++)
            for (int c = 0; c < n; c++)
            {
                int i = row * n + c;
                if (i < answer.probs.Count) grid[row].ShowBox(c, answer.probs[i]);
            }
        data.ShowedProgress = true;
        if (Bar != null)
        {
            Bar.gameObject.SetActive(true);
            Bar.count = r;
            Bar.UpdateProgress(answer, board);
        }
        Panel?.ShowJudgment(LastSheet);
    }

    /// <summary>Closes the judgment: the request on its way is dropped unpaid, the bar, sheet and ownership boxes go.</summary>
    public void Cancel(bool withSound)
    {
        if (withSound) sound("option_button");
        End();
        Panel?.Hide();
        Bar?.gameObject.SetActive(false);
        screen.hideBoardProgress();
        data.ShowedProgress = false;
    }

    /// <summary>Hides the bar and the sheet, leaving the ownership boxes on the board; a request on its way is dropped unpaid.</summary>
    public void HideBar()
    {
        if (Waiting) End();
        Panel?.Hide();
        Bar?.gameObject.SetActive(false);
    }

    /// <summary>Ends the request on its way, if any (leaving, a new game).</summary>
    public void End()
    {
        waiting = false;
        scope?.End();
    }

    static void sound(string name) => SoundManager.Instance?.PlaySE(name);
}
