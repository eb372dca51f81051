using Game;
using Game.Tests.E2E;
using Game.Tests.Net;
using Platform;
using Fault = Game.Tests.Net.FaultProxy.Fault;

namespace Game.Tests.Vital;

/// <summary>A problem through every kind of fault in turn, the real server behind a fault-injecting proxy.</summary>
public sealed class VitalFaultRunTests : IClassFixture<ServerFixture>
{
    readonly ServerFixture server;
    public VitalFaultRunTests(ServerFixture server) => this.server = server;

    [Fact]
    public void GarbageBusySlowDownAndARefusedSave_EachEndsOnAWorkingScreen_AndTheItemsAreTheServers()
    {
        var limit = SystemHttpClient.RequestTimeout;
        SystemHttpClient.RequestTimeout = TimeSpan.FromSeconds(3);
        using var proxy = new FaultProxy(server.BaseUrl);
        try
        {
            using var s = new VitalSession(proxy.BaseUrl);
            s.SetItem(ItemType.heart, 5);
            s.OpenSet(1, 2);

            // garbage instead of the problem: a notice, no heart taken, the way back open
            proxy.FailNext("kestro/vital/get", Fault.Answer("<html>bad gateway</html>"));
            s.TapProblem(0);
            s.Answer(PopupType.vitalAsk, true);
            s.Game.WaitPopup(PopupType.text, 30);
            Assert.Contains(GuideManager.Instance.GetScript("TC2100"), s.Game.PopupText());
            s.Answer(PopupType.text, true);
            s.Game.Pump(() => !NetManager.Instance.bg.activeSelf, "the queue idle", 30);
            Assert.Equal(5, s.Store.GetItemCount(ItemType.heart));
            Assert.False(Utils.ESCAPE_BLOCK);
            s.Main.OnBack();
            s.Game.Pump(() => s.List.gameObject.activeSelf || s.Game.Popup != PopupType.none, "leaving the notice", 10);
            if (s.Game.Popup != PopupType.none) s.Answer(s.Game.Popup, true);
            s.Game.Pump(() => s.List.gameObject.activeSelf, "back on the list", 10);

            // slow: the problem's first request is given up after the limit, the next attempt brings it
            proxy.FailNext("kestro/vital/get", Fault.HoldThenPass);
            s.Enter(1);
            Assert.Equal(4, s.Store.GetItemCount(ItemType.heart));

            // the engine's reading busy for a move outside the tree: the tree's verdict stands (a life)
            proxy.FailNext("kestro/vital/check", Fault.Answer("{\"result_code\":-40}", 503), 5);
            int lives = s.Store.GetItemCount(ItemType.life);
            s.Play(VitalE2ETests.FarPoint(s));
            s.Game.Pump(() => s.Store.GetItemCount(ItemType.life) == lives - 1, "the life for the move outside the tree", 30);
            s.WaitTurnOrEnd();

            // the progress save refused: the player is told and the end panel still comes
            proxy.FailNext("game/save", Fault.Answer("{\"result_code\":-6}"));
            s.SolveCorrectly();
            s.Game.WaitPopup(PopupType.text, 30);
            Assert.Contains("could not be saved", s.Game.PopupText());
            s.Answer(PopupType.text, true);
            s.WaitEndPanel();
            Assert.False(Utils.ESCAPE_BLOCK);

            // stopped: leaving asks the server nothing; the next problem's request ends on the network notice,
            // and after the restart a new sign-in brings the player back to a working menu
            s.Tap(VitalSession.MainCanvas + "/safeArea/endObject/exitBtn");
            s.Game.Pump(() => s.List.gameObject.activeSelf, "back on the list", 10);
            s.Game.Pump(() => !NetManager.Instance.bg.activeSelf, "the queue idle", 30);
            proxy.Down();
            s.TapProblem(2);
            s.Answer(PopupType.vitalAsk, true);
            s.Game.WaitPopup(PopupType.text, 60);
            Assert.Contains(GuideManager.Instance.GetScript("TC185"), s.Game.PopupText());
            proxy.Up();
            int signIns = s.Game.RequestsTo("user/info").Count();
            PopupManager.Instance.ClosePopup(true);
            s.Game.Pump(() => s.Game.RequestsTo("user/info").Count() > signIns && s.Game.Net.SignInComplete, "signed in again", 60);
            Assert.Equal(4, s.Store.GetItemCount(ItemType.heart));   // one entry paid, the failed ones not

            // the device's items are the server's
            ItemGetAmountModel onServer = null;
            s.Game.Net.RequestGetItem(body =>
            {
                JsonRecords.TryFromJson<ItemGetModel>(body, out var m);
                onServer = m.coin_data;
            }, () => onServer = new ItemGetAmountModel { coin = -1 });
            s.Game.Pump(() => onServer != null, "the server's counts");
            Assert.Equal(onServer.coin, s.Store.GetItemCount(ItemType.coin));
            Assert.Equal(onServer.heart, s.Store.GetItemCount(ItemType.heart));
            Assert.Equal(onServer.life, s.Store.GetItemCount(ItemType.life));
            Assert.False(Utils.ESCAPE_BLOCK);
        }
        finally
        {
            proxy.Gate.Set();
            SystemHttpClient.RequestTimeout = limit;
        }
    }
}
