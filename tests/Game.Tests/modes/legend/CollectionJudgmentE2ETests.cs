using Game;
using Game.Tests.Net;
using Platform;
using Fault = Game.Tests.Net.FaultProxy.Fault;

namespace Game.Tests.Modes.Legend;

/// <summary>
/// The paid judgment in the replay of a collection game, against the real server and its engine (behind a proxy
/// that answers chosen requests itself): what it sends, that it is paid once and only for an answer shown.
/// </summary>
public sealed class CollectionJudgmentE2ETests : IClassFixture<CollectionServer>
{
    const string Score = "kestro/katago/score";
    const string Main = LegendPlayMainLayout.CanvasName + "/safeArea/";
    readonly CollectionServer fixture;
    public CollectionJudgmentE2ETests(CollectionServer fixture) => this.fixture = fixture;

    /// <summary>The game of <paramref name="title"/> watched in the replay by a new player, who has coins enough to judge it.</summary>
    static LegendPlayMainController watch(CollectionSession s, string search, string title)
    {
        s.LoadMenu();
        s.OpenCollection();
        s.Search(s.Collection.proPage, search);
        var cell = s.Cell(s.Collection.proPage, title);
        s.Game.Host.Tap(CollectionSession.Pro + "list/Content/" + cell.gameObject.name + "/rewindBtn");
        s.Answer(PopupType.legendRewind, true);
        s.WaitReplay();
        var (key, price) = ReplayJudgment.Price;
        Assert.True(s.Store.GetItemCount(key) >= 2 * price, "a new player's " + key + ": " + s.Store.GetItemCount(key));
        return s.Replay;
    }

    /// <summary>The commented game at its second move; the price's item as held then, and the item changes so far.</summary>
    static (LegendPlayMainController replay, string key, int before, int changes) atSecondMove(CollectionSession s)
    {
        var r = watch(s, "memorial", CollectionServer.Commented);
        next(s, 2);
        var key = ReplayJudgment.Price.key;
        return (r, key, s.Store.GetItemCount(key), s.ItemChanges().Count());
    }

    /// <summary>A tap as a player makes it: once the request queue's cover, which takes taps meanwhile, is gone.</summary>
    static void tap(CollectionSession s, string path)
    {
        s.Game.Pump(() => !NetManager.Instance.bg.activeSelf, "the request queue idle", 30);
        s.Game.Host.Tap(path);
    }

    static void next(CollectionSession s, int times)
    {
        for (int i = 0; i < times; i++) tap(s, Main + "nextBtn");
    }

    /// <summary>The judgment button and the coin question answered yes.</summary>
    static void judge(CollectionSession s)
    {
        tap(s, Main + "scoreBtn");
        s.Answer(PopupType.GoldUseAsk, true);
    }

    static IEnumerable<Dictionary<string, string>> scoreForms(CollectionSession s) =>
        s.Game.Requests.Where(q => q.Path.EndsWith("katago/score")).Select(q => q.Form);

    [Theory]
    // a plain game at its third move: its first three moves
    [InlineData("memorial", CollectionServer.Commented, 3, "[\"Q16\",\"D16\",\"Q4\"]")]
    // a handicap game (its own komi 0.5) at White's first move: the stones with White's passes, then that move
    [InlineData("Teaching", CollectionServer.Handicap, 1, "[\"D4\",\"\",\"Q16\",\"\",\"Q4\",\"D16\"]")]
    public void AJudgmentSendsTheMovesToTheShownOneWithKomi6_5_IsPaidOnceAndShowsTheBar(string search, string title, int steps, string moves)
    {
        using var s = new CollectionSession(fixture.Server);
        var r = watch(s, search, title);
        var (key, price) = ReplayJudgment.Price;
        Assert.Equal(Utils.ConvertNumber(price), r.scorePriceText.text);
        next(s, steps);
        int before = s.Store.GetItemCount(key), changes = s.ItemChanges().Count();

        judge(s);
        s.Game.Pump(() => r.scoreProgress.scoreModel != null && !r.scoreProgress.needToUpdate && r.countPanel.gameObject.activeSelf, "the judgment shown", 60);
        var sent = scoreForms(s).Single();
        Assert.Equal(moves, sent["moves"]);
        Assert.Equal("6.5", sent["komi"]);
        Assert.Equal("19", sent["board_size"]);
        // paid once, when the answer was in, and counted with the komi sent
        Assert.Equal(before - price, s.Store.GetItemCount(key));
        Assert.Equal(changes + 1, s.ItemChanges().Count());
        Assert.Equal(1, r.currentJudgementCount);
        Assert.Equal(6.5f, r.Judgment.LastSheet.Komi);
        Assert.Equal(r.Judgment.LastCount.score, r.scoreProgress.scoreModel.diagnostics.score);
        Assert.True(r.scoreProgress.gameObject.activeSelf);
        Assert.True(s.Store.ShowedProgress);

        // a tap on the board hides the bar and its sheet; the next step clears the ownership boxes (once the
        // requests the judgment started are answered: the queue's cover takes taps meanwhile)
        tap(s, Main + "boardStone19/stones/row9/col9");
        Assert.False(r.scoreProgress.gameObject.activeSelf);
        Assert.False(r.countPanel.gameObject.activeSelf);
        Assert.True(s.Store.ShowedProgress);
        tap(s, Main + "prevBtn");
        Assert.False(s.Store.ShowedProgress);

        // leaving counts the judgment
        tap(s, "HUDCanvas/safeArea/bundle/bar/backBtn");
        s.Answer(PopupType.resultAsk, true);
        s.Game.Pump(() => s.Collection.gameObject.activeSelf && !r.gameObject.activeSelf, "back to the collection");
        Assert.Equal(1, s.Store.CurrentDataModel.GetItemAndLogInfoModel().acc_judgement_count);
        Assert.Equal(before - price, s.Store.GetItemCount(key));
    }

    [Theory]
    [InlineData("<html>502 Bad Gateway</html>")]                       // not a record
    [InlineData("{\"result_code\":-41,\"message\":\"engine failed\"}")] // the engine failed
    public void AJudgmentWhoseAnswerFailsCostsNothingAndSaysSo(string answer)
    {
        using var proxy = new FaultProxy(fixture.Server.BaseUrl);
        using var s = new CollectionSession(proxy.BaseUrl);
        var (r, key, before, changes) = atSecondMove(s);
        proxy.FailNext(Score, Fault.Answer(answer));

        judge(s);
        s.Game.WaitPopup(PopupType.text, 60);
        Assert.StartsWith(GuideManager.Instance.GetScript("TC2609"), s.Game.PopupText());
        Assert.Equal(before, s.Store.GetItemCount(key));
        Assert.Equal(changes, s.ItemChanges().Count());
        Assert.Equal(0, r.currentJudgementCount);
        Assert.False(r.scoreProgress.gameObject.activeSelf);
        Assert.False(s.Store.ShowedProgress);

        // the next one, answered, is paid
        s.Answer(PopupType.text, true);
        judge(s);
        s.Game.Pump(() => r.scoreProgress.scoreModel != null && !r.scoreProgress.needToUpdate && r.currentJudgementCount == 1, "the second judgment shown", 60);
        Assert.Equal(before - ReplayJudgment.Price.count, s.Store.GetItemCount(key));
    }

    [Fact]
    public void StepsAwayBeforeTheAnswer_DropItUnpaid()
    {
        using var proxy = new FaultProxy(fixture.Server.BaseUrl);
        using var s = new CollectionSession(proxy.BaseUrl);
        var (r, key, before, changes) = atSecondMove(s);
        proxy.FailNext(Score, Fault.HoldThenPass);

        judge(s);
        s.Game.Pump(() => scoreForms(s).Count() == 1, "the judgment asked");
        Assert.True(r.scoreProgress.gameObject.activeSelf);
        r.RecordNextStep(1);                                // a step while the engine counts (the request's cover takes taps)
        Assert.False(r.scoreProgress.gameObject.activeSelf);
        proxy.Gate.Set();
        s.Game.Pump(() => proxy.Seen.Any(a => a.path == Score) && NetManager.Instance.requestList.Count == 0, "the late answer delivered");
        s.WaitIdle();

        Assert.Equal(before, s.Store.GetItemCount(key));
        Assert.Equal(changes, s.ItemChanges().Count());
        Assert.Equal(0, r.currentJudgementCount);
        Assert.False(r.scoreProgress.gameObject.activeSelf);
        Assert.False(s.Store.ShowedProgress);
        Assert.Equal("3/4", r.stepText.text);
        Assert.Equal(PopupType.none, s.Game.Popup);
    }
}
