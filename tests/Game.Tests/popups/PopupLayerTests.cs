/*
 * Runs the popup layer in a headless host and checks who gets answered, in what order and with
 * which result. Each test creates a PopupHost, which registers the popup layouts and puts a plain
 * screen underneath, then opens popups with callbacks that append to one shared list. Popups are
 * closed by tapping object paths, by the back key, by a background tap or by direct calls, and the
 * list is compared as a whole, so a missing, extra or misordered answer fails. The layer holds one
 * popup at a time, which is why many tests check that it is free again before or after the next
 * request.
 */
using Game;
using Platform;

namespace Game.Tests.Popups;

/// <summary>A host with the popup layer and a record of every callback.</summary>
public sealed class PopupHost : IDisposable
{
    public readonly HeadlessHost host = new HeadlessHost();
    /// <summary>
    /// Answers in order of arrival. An entry exists only if a callback ran, so a dropped request
    /// leaves no trace here.
    /// </summary>
    public readonly List<(string who, bool result)> calls = new();

    /// <summary>
    /// The host field is initialised before this body runs, so the platform is up by the time
    /// layouts are registered and the screen is built.
    /// </summary>
    public PopupHost()
    {
        PopupLayouts.RegisterAll();
        // a screen under the popups, so taps outside a popup have something to land on
        var screen = UI.Canvas("Screen");
        UI.Image(screen, "floor", Color.gray).transform.Stretch();
        host.Frames(1);
    }

    public PopupManager Layer => PopupManager.Instance;

    /// <summary>
    /// The returned callback keeps its own who, so one list can tell apart the answers of several
    /// requests.
    /// </summary>
    public Action<bool> Record(string who) => r => calls.Add((who, r));

    /// <summary>
    /// Opens with speed 0, so the popup is in place without a slide, then runs one frame. Leaving
    /// out msgs passes an empty array, not null.
    /// </summary>
    public void Show(PopupType type, string who, params string[] msgs)
    {
        Layer.Show(type, msgs, Record(who), 0f);
        host.Frames(1);
    }

    /// <summary>
    /// Path("AskPopup", "confirmBtn") gives "PopupCanvas/layer/popups/AskPopup/confirmBtn"; without
    /// a part it names the popup itself.
    /// </summary>
    public static string Path(string popup, string part = null) => "PopupCanvas/layer/popups/" + popup + (part == null ? "" : "/" + part);

    /// <summary>Taps the dim background at a corner, clear of the popup.</summary>
    public void TapBackground()
    {
        var top = EventSystem.Raycast(new Vector2(10, 10));
        // Fails loudly if an open popup covers the corner. Otherwise a test expecting the popup to
        // stay open could pass merely because the tap missed the background.
        if (top != null && top.name != "background" && Layer.CurrentPopup != PopupType.none) throw new InvalidOperationException("corner covered by " + top.path);
        host.driver.TapAt(new Vector2(10, 10));
    }

    public void Dispose() => host.Dispose();
}

public class PopupLayerTests
{
    /// <summary>
    /// Rows shared by two theories. In these rows confirmBtn answers true, while cancelBtn and
    /// closeBtn answer false. resultAsk and yesnoAsk use the same AskPopup layout, so between them
    /// they cover both of its buttons.
    /// </summary>
    public static TheoryData<PopupType, string, string, bool> Kinds => new()
    {
        // kind, layout object, button, result
        { PopupType.text, "StringPopup", "confirmBtn", true },
        { PopupType.vitalResult, "VitalResultPopup", "confirmBtn", true },
        { PopupType.attend, "AttendPopup", "confirmBtn", true },
        { PopupType.resultAsk, "AskPopup", "confirmBtn", true },
        { PopupType.yesnoAsk, "AskPopup", "cancelBtn", false },
        { PopupType.GoldUseAsk, "GoldUseAskPopup", "confirmBtn", true },
        { PopupType.adRewardPopup, "ADRewardPopup", "cancelBtn", false },
        { PopupType.winner, "WinPopup", "confirmBtn", true },
        { PopupType.winner2, "WinPopup2", "confirmBtn", true },
        { PopupType.endgameAsk, "EndGameAskPopup", "confirmBtn", true },
        { PopupType.tip, "TipPopup", "closeBtn", false },
        { PopupType.banUser, "BanUserPopup", "cancelBtn", false },
        { PopupType.withdrawAsk, "MembershipWithdrawalAskPopup", "cancelBtn", false },
        { PopupType.withdrawReturn, "MembershipWithdrawalPopup", "confirmBtn", true },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EachPopupAnswersItsCallerExactlyOnce(PopupType type, string name, string button, bool result)
    {
        using var p = new PopupHost();
        p.Show(type, "caller", "TC21", "TC21", "TC22", "", "");
        Assert.Equal(type, p.Layer.CurrentPopup);
        Assert.True(p.host.IsShown(PopupHost.Path(name)));

        // Taken before the tap, because the test still needs the object and its callback after the
        // layer has let go of them.
        var popupObject = p.Layer.CurrentPopupObject;
        var popup = popupObject.GetComponent<IPopup>();
        p.host.Tap(PopupHost.Path(name, button));

        // The answer is expected as soon as Tap returns; the test runs no further frame for it.
        Assert.Equal(new[] { ("caller", result) }, p.calls);
        Assert.Equal(PopupType.none, p.Layer.CurrentPopup);
        Assert.False(p.host.IsShown("PopupCanvas/layer"));

        // a second press on the closed popup, or a stray close, reaches nobody
        popup.endCallback?.Invoke(!result);
        p.Layer.ClosePopup(true);
        p.host.Frames(1);
        // The late press above sends the opposite result, so an answer that leaked through would
        // show up as a second, different entry.
        Assert.Single(p.calls);
        // The variable still holds a reference; it converts to false because the object behind it
        // has been destroyed.
        Assert.False(popupObject);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EachPopupOpensWithFewerOrNoMessages(PopupType type, string name, string button, bool result)
    {
        using var p = new PopupHost();
        // A null message array must open the popup with its button just as a filled one does; the
        // second opening below passes a single message.
        p.Layer.Show(type, null, p.Record("none"), 0f);
        p.host.Frames(1);
        Assert.True(p.host.IsShown(PopupHost.Path(name, button)));
        p.host.Tap(PopupHost.Path(name, button));
        p.Show(type, "one", "only one");
        Assert.Equal(type, p.Layer.CurrentPopup);
        // The second popup is still open and unanswered, so only the first request has an entry.
        Assert.Equal(new[] { ("none", result) }, p.calls);
    }

    [Fact]
    public void RequestsWhileOpenAreDroppedWithoutTheirCallbacks()
    {
        using var p = new PopupHost();
        p.Show(PopupType.yesnoAsk, "first", "TC120", "TC21", "TC22");
        p.Show(PopupType.text, "second", "dropped");
        // ShowWithData obeys the same rule as Show: while a popup is open the request is dropped.
        p.Layer.ShowWithData(PopupType.endgameAsk, new[] { "x" }, p.Record("third"), null);
        Assert.Equal(PopupType.yesnoAsk, p.Layer.CurrentPopup);
        Assert.False(p.host.IsShown(PopupHost.Path("StringPopup")));

        p.host.Tap(PopupHost.Path("AskPopup", "confirmBtn"));
        // A second of extra time would let a request that had been queued instead of dropped open
        // or answer.
        p.host.Advance(1);
        Assert.Equal(new[] { ("first", true) }, p.calls);
    }

    [Fact]
    public void ACallbackMayOpenTheNextPopupAtOnce()
    {
        using var p = new PopupHost();
        p.Layer.Show(PopupType.yesnoAsk, new[] { "TC120", "", "" }, r =>
        {
            p.calls.Add(("ask", r));
            // Works only if the layer is already free when the callback runs, since Show drops
            // requests made while a popup is open.
            p.Layer.Show(PopupType.text, new[] { "next" }, p.Record("text"), 0f);
        }, 0f);
        p.host.Frames(1);
        p.host.Tap(PopupHost.Path("AskPopup", "confirmBtn"));
        p.host.Frames(1);
        Assert.Equal(PopupType.text, p.Layer.CurrentPopup);
        Assert.Equal("next", p.host.TextOf(PopupHost.Path("StringPopup", "messageText")));
        p.host.Tap(PopupHost.Path("StringPopup", "confirmBtn"));
        Assert.Equal(new[] { ("ask", true), ("text", true) }, p.calls);
    }

    [Fact]
    public void BackKeyAnswersNoAndLeavesTheScreenBelowAlone()
    {
        using var p = new PopupHost();
        var screenBack = 0;
        // Plays the part of a screen that has its own back action, to see whether one key press is
        // used twice.
        var screen = new GameObject("BackWatcher").AddComponent<BackWatcher>();
        screen.onBack = () => screenBack++;
        p.Show(PopupType.yesnoAsk, "ask", "TC120", "TC21", "TC22");

        p.host.Back();
        Assert.Equal(new[] { ("ask", false) }, p.calls);
        Assert.Equal(PopupType.none, p.Layer.CurrentPopup);
        // The popup took this press, so the screen must not act on it even though the popup is
        // already closed.
        Assert.Equal(0, screenBack);

        p.host.Back(); // no popup now: the screen's own back runs
        Assert.Equal(1, screenBack);
        Assert.Single(p.calls);
    }

    [Fact]
    public void BackKeyDoesNothingForTheBanPopupOrWhileBlocked()
    {
        using var p = new PopupHost();
        // The ban popup ignores both the back key and the background tap; only its buttons give an
        // answer.
        p.Show(PopupType.banUser, "ban");
        p.host.Back();
        p.TapBackground();
        Assert.Equal(PopupType.banUser, p.Layer.CurrentPopup);
        Assert.Empty(p.calls);
        p.host.Tap(PopupHost.Path("BanUserPopup", "confirmBtn"));

        p.Show(PopupType.text, "text", "msg");
        // While this block is held the back key leaves the popup open; after Release the same key
        // closes it with false.
        var block = Utils.BlockEscape("test");
        p.host.Back();
        Assert.Equal(PopupType.text, p.Layer.CurrentPopup);
        block.Release();
        p.host.Back();
        Assert.Equal(new[] { ("ban", true), ("text", false) }, p.calls);
    }

    [Theory]
    [InlineData(PopupType.text, true)]
    [InlineData(PopupType.yesnoAsk, true)]
    [InlineData(PopupType.tip, true)]
    [InlineData(PopupType.winner, false)]
    [InlineData(PopupType.banUser, false)]
    public void BackgroundTapClosesOnlyDefaultPopups(PopupType type, bool closes)
    {
        using var p = new PopupHost();
        p.Show(type, "caller", "", "", "");
        p.TapBackground();
        Assert.Equal(closes ? PopupType.none : type, p.Layer.CurrentPopup);
        // A background tap counts as a refusal: popups that it closes answer false, and the others
        // stay open with no answer.
        Assert.Equal(closes ? new[] { ("caller", false) } : Array.Empty<(string, bool)>(), p.calls);
    }

    [Fact]
    public void SlideInFromBelowWithQuarticEaseOut()
    {
        using var p = new PopupHost();
        p.Layer.Show(PopupType.text, new[] { "m" }, p.Record("a"), 0.2f);
        var rt = p.Layer.CurrentPopupObject.transform;
        float h = p.host.Find("PopupCanvas/layer").transform.rect.height;
        // Read before any frame has run, so Show itself must place the popup half a layer height
        // below its final position.
        Assert.Equal(-0.5f * h, rt.anchoredPosition.y, 1);

        p.host.Frames(6); // 0.1 s of 0.2 s
        // At half time a quartic ease-out has covered 1 - 0.5^4 = 0.9375 of the way, leaving 1/16
        // of the start offset. With h = 1600 the popup starts at -800 and should now be at -50.
        float expected = -0.5f * h * (1 - Tween.Evaluate(Ease.OutQuart, 0.5f));
        // Precision 0 compares whole units, which allows for small differences in frame timing.
        Assert.Equal(expected, rt.anchoredPosition.y, 0);
        p.host.Advance(0.2);
        Assert.Equal(0f, rt.anchoredPosition.y, 3);
    }

    [Fact]
    public void OpenSpeedZeroPutsThePopupInPlaceAtOnce()
    {
        using var p = new PopupHost();
        p.Layer.Show(PopupType.text, new[] { "m" }, p.Record("a"), 0f);
        // No frame is run first: with speed 0 the final position must be set within Show.
        Assert.Equal(0f, p.Layer.CurrentPopupObject.transform.anchoredPosition.y);
        Assert.True(p.host.IsShown(PopupHost.Path("StringPopup", "confirmBtn")));
    }

    [Fact]
    public void SimpleAlertVanishesAfter2Point1SecondsButAQuestionStays()
    {
        using var p = new PopupHost();
        p.Layer.ShowSimpleAlert("TC178", true);
        p.host.Frames(1);
        Assert.True(p.host.IsShown("PopupCanvas/layer/simpleAlert"));
        Assert.Equal(GuideManager.Instance.GetScript("TC178"), p.host.TextOf("PopupCanvas/layer/simpleAlert/simpleAlertText"));
        Assert.True(p.host.IsShown("PopupCanvas/layer/background"));

        p.host.Advance(1);
        p.Show(PopupType.yesnoAsk, "ask", "TC49", "TC21", "TC22");
        // With the second advanced above, more than 2.2 s have passed since the alert opened, so
        // its 2.1 s are over. The question keeps the layer and the background visible.
        p.host.Advance(1.2);
        Assert.False(p.host.IsShown("PopupCanvas/layer/simpleAlert"));
        Assert.True(p.host.IsShown(PopupHost.Path("AskPopup", "confirmBtn")));
        Assert.True(p.host.IsShown("PopupCanvas/layer/background"));

        p.host.Tap(PopupHost.Path("AskPopup", "confirmBtn"));
        // The alert has already ended, so closing the question leaves nothing to show and the
        // whole layer is hidden.
        Assert.False(p.host.IsShown("PopupCanvas/layer"));
    }

    [Fact]
    public void SimpleAlertAloneHidesTheLayerWhenItEnds()
    {
        using var p = new PopupHost();
        p.Layer.ShowSimpleAlert("pass", false);
        p.host.Frames(1);
        Assert.False(p.host.IsShown("PopupCanvas/layer/background"));
        // One frame plus 2.0 s is still short of 2.1 s; the further 0.2 s below goes past it.
        p.host.Advance(2.0);
        Assert.True(p.host.IsShown("PopupCanvas/layer/simpleAlert"));
        p.host.Advance(0.2);
        Assert.False(p.host.IsShown("PopupCanvas/layer"));
    }

    [Fact]
    public void ReservedKindsAreRefusedAndLeaveTheLayerFree()
    {
        using var p = new PopupHost();
        p.Show(PopupType.agreement, "agreement");
        p.Show(PopupType.moveAsk, "moveAsk");
        p.Show(PopupType.adAsk, "adAsk");
        // A refused kind must not remain as the current popup, or every later Show would be
        // dropped.
        Assert.Equal(PopupType.none, p.Layer.CurrentPopup);
        p.Show(PopupType.text, "text", "still works");
        Assert.Equal(PopupType.text, p.Layer.CurrentPopup);
        Assert.Empty(p.calls);
    }

    [Fact]
    public void OneLayerForTheWholeRun()
    {
        using var p = new PopupHost();
        var first = p.Layer;
        var second = Layouts.Instantiate(PopupManager.LayoutPath);
        p.host.Frames(1);
        // A second layer removes itself within a frame and leaves the first as Instance.
        Assert.False(second);
        Assert.Same(first, PopupManager.Instance);
        Assert.Single(World.FindObjectsOfType<PopupManager>(true));

        // the layer outlives a scene change, and so does the popup open on it
        SceneManager.Register("Test/Empty", _ => UI.Canvas("Empty"));
        p.Show(PopupType.text, "text", "kept");
        p.host.LoadScene("Test/Empty");
        p.host.Frames(1);
        Assert.Same(first, PopupManager.Instance);
        Assert.True(p.host.IsShown(PopupHost.Path("StringPopup", "confirmBtn")));
        // Proves that the scene really was replaced; without it the checks above could pass on a
        // load that changed nothing.
        Assert.False(p.host.IsShown("Screen/floor"));
    }

    [Fact]
    public void ShopBannerPlaysAndClosesItself()
    {
        using var p = new PopupHost();
        p.Layer.ShowShopAlert(false);
        p.host.Frames(1);
        Assert.True(p.host.IsShown("PopupCanvas/layer/shopAlert"));
        // The three phases run one after another; the extra 0.1 s covers frame rounding.
        p.host.Advance(ShopAlert.InSeconds + ShopAlert.HoldSeconds + ShopAlert.OutSeconds + 0.1);
        Assert.False(p.host.IsShown("PopupCanvas/layer/shopAlert"));
        Assert.False(p.host.IsShown("PopupCanvas/layer"));
    }

    [Fact]
    public void HideDestroysTheOpenPopup_ItNeitherComesBackNorAnswersTheNextCaller()
    {
        using var p = new PopupHost();
        p.Show(PopupType.yesnoAsk, "hidden", "first question", "no", "yes");
        var hidden = p.Layer.CurrentPopupObject;
        p.Layer.Hide();
        p.host.Frames(1);
        Assert.False(hidden);                                  // destroyed, not just out of sight
        Assert.Equal(PopupType.none, p.Layer.CurrentPopup);

        p.Show(PopupType.yesnoAsk, "next", "second question", "no", "yes");
        // One AskPopup means the hidden one was not left in the layer beside the new one, where it
        // could take the tap.
        Assert.Single(World.FindObjectsOfType<AskPopup>(true));
        p.host.Tap(PopupHost.Path("AskPopup", "confirmBtn"));
        // There is no entry for "hidden": Hide closes a popup without answering its caller.
        Assert.Equal(new[] { ("next", true) }, p.calls);
    }

    [Fact]
    public void APopupAskedToWaitOpensWhenTheLayerIsFree_AfterTheCallersOwnNextPopup()
    {
        using var p = new PopupHost();
        // Joins the text of all labels in the open popup. Call it only while a popup is open, as
        // it reads CurrentPopupObject.
        string shown() => string.Join("|", p.Layer.CurrentPopupObject.GetComponentsInChildren<Label>(true).Select(l => l.text));
        p.Layer.Show(PopupType.text, new[] { "first" }, r =>
        {
            p.calls.Add(("open", r));
            // Runs while another popup is waiting. The caller's follow-up must take the free layer
            // first, so a conversation in progress is not interrupted.
            p.Layer.Show(PopupType.text, new[] { "callers next" }, p.Record("next"), 0f);
        }, 0f);
        p.Layer.ShowWhenFree(PopupType.text, new[] { "late failure notice" }, p.Record("waiting"), 0f);
        p.Layer.Show(PopupType.text, new[] { "dropped" }, p.Record("dropped"), 0f); // a plain request is still dropped
        // Only the ShowWhenFree request counts as waiting; the plain one was discarded.
        Assert.Equal(1, p.Layer.WaitingCount);

        // Closing "first" runs its callback, which opens "callers next"; closing that one lets the
        // waiting notice in. No frames are run between, so each handover happens inside
        // ClosePopup.
        p.Layer.ClosePopup(true);
        Assert.Contains("callers next", shown());
        p.Layer.ClosePopup(true);
        Assert.Contains("late failure notice", shown());
        p.Layer.ClosePopup(false);
        Assert.Equal(new[] { ("open", true), ("next", true), ("waiting", false) }, p.calls);
        Assert.Equal(PopupType.none, p.Layer.CurrentPopup);
        Assert.Equal(0, p.Layer.WaitingCount);
    }

    [Fact]
    public void TheShopBannerFollowsALanguageChangeWhileShown()
    {
        using var p = new PopupHost();
        var store = GameDataManager.Instance;
        // Set explicitly so that the later change to Korean is a real change whatever the default
        // language is.
        store.Language = GameLanguageType.eng;
        p.Layer.ShowShopAlert(false);
        p.host.Frames(1);
        var label = p.host.Find("PopupCanvas/layer/shopAlert/Text").GetComponent<Label>();
        string english = label.text;

        store.Language = GameLanguageType.kor;
        // The same label object must be updated in place, both text and font, without the banner
        // being opened again.
        p.host.Frames(1);
        Assert.NotEqual(english, label.text);
        Assert.Equal(GuideManager.Instance.GetScript("TC1122"), label.text);
        Assert.Same(GuideManager.FontFor((int)GameLanguageType.kor), label.font);
    }

    private sealed class BackWatcher : Behaviour
    {
        public Action onBack;

        protected override void Update()
        {
            // Asks whether the press was taken, not whether a popup is open, because the press
            // itself may already have closed the popup.
            if (Input.GetBackDown() && !PopupManager.Instance.BackKeyTaken) onBack?.Invoke();
        }
    }
}
