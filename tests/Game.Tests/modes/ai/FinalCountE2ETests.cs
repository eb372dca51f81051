using System.Text.Json.Nodes;
using Game;
using Game.Tests.E2E;
using Game.Tests.Net;
using Platform;
using Fault = Game.Tests.Net.FaultProxy.Fault;

namespace Game.Tests.Modes.Ai;

/// <summary>
/// The final count of an engine match against the real server and GNU Go, behind a proxy that can change or lose
/// the count's answer: what the player is told, what is saved and what is paid follow the server's count, and a
/// count answer lost on its way (or with the app closed) still pays the match's reward, once.
/// </summary>
public sealed class FinalCountE2ETests : IClassFixture<ServerFixture>
{
    const string Score = "kestro/katago/score";
    readonly ServerFixture server;
    public FinalCountE2ETests(ServerFixture server) => this.server = server;

    static string text(string key) => GuideManager.Instance.GetScript(key);

    static JsonNode json(string body) => JsonNode.Parse(body);

    // The device reads every point as Black's (White's wall dead): it would count a big win for Black.
    static string allBlack(string body)
    {
        var o = json(body);
        var probs = o["probs"]!.AsArray();
        for (int i = 0; i < probs.Count; i++) probs[i] = 1f;
        return o.ToJsonString();
    }

    /// <summary>The loss reward (100) paid once and announced.</summary>
    static void paidTheLoss(MatchSession s, PlayWithAIMainController ctl, int coinsBefore)
    {
        s.Game.Pump(() => s.Coins != coinsBefore, "the reward", 30);
        Assert.Equal(coinsBefore + 100, s.Coins);
        Assert.Equal(text("TC155").Replace("{0}", "100"), ctl.endRewardText.text);
    }

    [Fact]
    public void TheDeviceCountingAWinTheServerALoss_ShowsSavesAndPaysTheLoss()
    {
        using var proxy = new FaultProxy(server.BaseUrl);
        using var s = new MatchSession(proxy.BaseUrl);
        var ctl = s.StartSettledNine();
        s.WaitIdle();
        int coins = s.Coins;
        proxy.FailNext(Score, Fault.PassRewritten(allBlack));
        ctl.GetScore(true);
        s.Game.Pump(() => ctl.endObject.activeSelf, "the end panel", 90);

        var answer = json(proxy.Seen.Single(a => a.path == Score).answer);
        Assert.Equal(0, (int)answer["reward_win"]!);
        Assert.True(ctl.lastCount.BlackWins, "the device's own count reads a win");
        float lead = (float)answer["diagnostics"]!["score"]!;
        Assert.True(lead < 0, "the server's lead is White's");
        string margin = AiMatchRules.MarginText(-lead);
        Assert.Equal(string.Format(text("TC153"), text("TC29"), margin), ctl.endResultText.text);
        s.Game.WaitPopup(PopupType.text, 10);              // why the sheet beside the board names the other winner
        Assert.Contains(text("TC3000"), s.Game.PopupText());
        Assert.Equal(-1, ctl.saveResult);
        Assert.Equal("W+" + margin, RecordSgf.Result(s.Store.MakeRecordInfo(1, ctl.saveScoreModel, ctl.saveResult)));
        paidTheLoss(s, ctl, coins);
    }

    [Fact]
    public void ACountAnswerLostOnItsWay_IsAskedAgainAndPaysTheMatchOnce()
    {
        using var proxy = new FaultProxy(server.BaseUrl);
        using var s = new MatchSession(proxy.BaseUrl);
        var ctl = s.StartSettledNine();
        s.WaitIdle();
        string countId = s.Store.GetContinueSaveData().CountId;
        Assert.False(string.IsNullOrEmpty(countId));
        int coins = s.Coins;
        proxy.FailNext(Score, Fault.PassThenDrop);          // the server counted and took the ticket; the answer is lost
        ctl.GetScore(true);
        s.Game.Pump(() => ctl.endObject.activeSelf, "the end panel", 90);

        var sent = s.Engine("score");
        Assert.Equal(2, sent.Count);
        Assert.All(sent, q => Assert.Equal(countId, q.Form["count_id"]));
        var proofs = proxy.Seen.Where(a => a.path == Score).Select(a => (string)json(a.answer)["reward_proof"]!).ToList();
        Assert.Equal(2, proofs.Count);
        Assert.False(string.IsNullOrEmpty(proofs[0]));
        Assert.Equal(proofs[0], proofs[1]);
        paidTheLoss(s, ctl, coins);
        Assert.Single(s.Game.RequestsTo("coin/save").Where(q => q.Form.GetValueOrDefault("reason") == "match"));
    }

    [Fact]
    public void EveryAttemptOfTheCountLost_TheResumedMatchCountsAgainAndIsPaidOnce()
    {
        using var proxy = new FaultProxy(server.BaseUrl);
        using var s = new MatchSession(proxy.BaseUrl);
        var ctl = s.StartSettledNine();
        s.WaitIdle();
        string countId = s.Store.GetContinueSaveData().CountId;
        int coins = s.Coins;
        proxy.FailNext(Score, Fault.PassThenDrop, 3);
        ctl.GetScore(true);
        s.Game.WaitPopup(PopupType.text, 90);               // the queue gave up: the network notice, then the title
        Assert.Contains(text("TC185"), s.Game.PopupText());
        Assert.Equal(coins, s.Coins);
        int signIns = s.Game.RequestsTo("user/info").Count();
        PopupManager.Instance.ClosePopup(true);
        s.Game.Pump(() => s.Game.RequestsTo("user/info").Count() > signIns && s.Game.Net.SignInComplete, "signed in again", 60);

        // The continue record kept the match and its count id; the player counts again.
        ctl = s.Resume();
        Assert.Equal(countId, s.Store.GetContinueSaveData().CountId);
        s.WaitUserTurn(60);
        s.WaitIdle();
        ctl.GetScore(true);
        s.Game.Pump(() => ctl.endObject.activeSelf, "the end panel", 90);
        var proofs = proxy.Seen.Where(a => a.path == Score).Select(a => (string)json(a.answer)["reward_proof"]!).Distinct().ToList();
        Assert.Single(proofs);
        Assert.False(string.IsNullOrEmpty(proofs[0]));
        paidTheLoss(s, ctl, coins);
    }

    // The reward's claim loses every answer (the server paid at the first attempt) or never reaches the server: the
    // queue gives up; the claim kept on disk is asked for again when the menu opens next, with the same request id.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AMatchRewardWhoseClaimIsLost_IsAskedForAgainAndPaidOnce(bool reachedTheServer)
    {
        using var proxy = new FaultProxy(server.BaseUrl);
        using var s = new MatchSession(proxy.BaseUrl);
        var ctl = s.StartSettledNine();
        s.WaitIdle();
        int coins = s.Coins;
        proxy.FailNext("coin/save", reachedTheServer ? Fault.PassThenDrop : Fault.Answer("<html>502 Bad Gateway</html>", 502), 3);
        ctl.GetScore(true);
        s.Game.WaitPopup(PopupType.text, 90);
        Assert.Contains(text("TC185"), s.Game.PopupText());
        Assert.Equal(text("TC2613"), ctl.endRewardText.text);  // not announced as paid
        Assert.True(LocalDataFile.Exists(GameDataManager.PendingMatchRewardFile));

        int signIns = s.Game.RequestsTo("user/info").Count();
        PopupManager.Instance.ClosePopup(true);
        s.Game.Pump(() => s.Game.RequestsTo("user/info").Count() > signIns && s.Game.Net.SignInComplete, "signed in again", 60);
        // A count changed meanwhile (the replayed first answer of a claim the server had paid predates it).
        bool? spent = null;
        s.Store.SetItemModel(ItemType.coin, -10, "", ok => spent = ok);
        s.Game.Pump(() => spent != null, "a spend", 30);
        Assert.True(spent);
        s.Store.GiveGameReward();                             // as the menu does each time it opens
        s.Game.Pump(() => !LocalDataFile.Exists(GameDataManager.PendingMatchRewardFile), "the claim answered", 30);
        s.WaitIdle();

        var claims = s.Game.RequestsTo("coin/save").Where(q => q.Form.GetValueOrDefault("reason") == "match").ToList();
        Assert.Equal(4, claims.Count);
        Assert.Single(claims.Select(q => q.Form["request_id"]).Distinct());
        int? serverCoins = null;
        s.Game.Net.RequestGetItem(body => serverCoins = JsonRecords.FromJson<ItemGetModel>(body).coin_data.coin, () => serverCoins = -1);
        s.Game.Pump(() => serverCoins != null, "the server's count");
        Assert.Equal(coins + 100 - 10, serverCoins);
        s.Game.Pump(() => s.Coins == serverCoins, "the device's count the server's", 30);
    }
}
