/*
 * Shows popups through a PopupHost and checks the texts, visibility and callbacks that result.
 * Each test opens a popup by type with a tag and its text entries, acts on it by taps, typing or
 * advancing time, and reads objects back by their path in the layout. Answers collect in the
 * host's calls list as pairs of tag and yes or no. Expected texts come from the same script table
 * the popups use, so the tests do not depend on its wording.
 */
using System.Globalization;
using Game;
using Platform;

namespace Game.Tests.Popups;

public class PopupContentTests
{
    private static string Script(string key) => GuideManager.Instance.GetScript(key);

    [Fact]
    public void AskPopupLooksUpKeysAndKeepsLayoutLabelsForEmptyEntries()
    {
        using var p = new PopupHost();
        // The entries are message, cancel and confirm. The empty one keeps the layout's own label,
        // TC21, and "Resign" is not a key, so it appears as written.
        p.Show(PopupType.yesnoAsk, "ask", "TC48", "", "Resign");
        Assert.Equal(Script("TC48"), p.host.TextOf(PopupHost.Path("AskPopup", "messageText")));
        Assert.Equal(Script("TC21"), p.host.TextOf(PopupHost.Path("AskPopup", "cancelBtn")));
        Assert.Equal("Resign", p.host.TextOf(PopupHost.Path("AskPopup", "confirmBtn")));
        // An unknown key comes back as itself, so the message check above would also pass if TC48
        // had no script. This line rules that out.
        Assert.NotEqual("TC48", Script("TC48"));
    }

    [Fact]
    public void GoldUseAskSpreadsFiveEntries()
    {
        using var p = new PopupHost();
        // The entries fill the three message texts first, then cancel, then confirm. "12" is no
        // key and stays as it is.
        p.Show(PopupType.GoldUseAsk, "gold", "TC123", "TC158", "12", "TC21", "TC56");
        Assert.Equal(Script("TC123"), p.host.TextOf(PopupHost.Path("GoldUseAskPopup", "messageText")));
        Assert.Equal(Script("TC158"), p.host.TextOf(PopupHost.Path("GoldUseAskPopup", "messageText2")));
        Assert.Equal("12", p.host.TextOf(PopupHost.Path("GoldUseAskPopup", "messageText3")));
        Assert.Equal(Script("TC21"), p.host.TextOf(PopupHost.Path("GoldUseAskPopup", "cancelBtn")));
        Assert.Equal(Script("TC56"), p.host.TextOf(PopupHost.Path("GoldUseAskPopup", "confirmBtn")));
    }

    [Fact]
    public void StringPopupShowsTextsUnchangedUnlessTheyAreKeys()
    {
        using var p = new PopupHost();
        p.Show(PopupType.text, "t", "3 stones", "TC195");
        Assert.Equal("3 stones", p.host.TextOf(PopupHost.Path("StringPopup", "messageText")));
        Assert.Equal(Script("TC195"), p.host.TextOf(PopupHost.Path("StringPopup", "confirmBtn")));
        // Closes the first popup, so that the next Show is displayed and not left waiting behind
        // it.
        p.host.Tap(PopupHost.Path("StringPopup", "confirmBtn"));

        // an unknown key shows itself
        p.Show(PopupType.text, "t", "TC99999");
        Assert.Equal("TC99999", p.host.TextOf(PopupHost.Path("StringPopup", "messageText")));
    }

    /// <summary>
    /// The letter b or w picks the mark, and a leading n switches to the lost look. A null in the
    /// last column means that the code changes neither image.
    /// </summary>
    [Theory]
    [InlineData("b", true, false, true)]
    [InlineData("w", false, true, true)]
    [InlineData("nb", true, false, false)]
    [InlineData("nw", false, true, false)]
    [InlineData("", false, false, null)]
    [InlineData("x", false, false, null)]
    public void WinPopupShowsWinnerAndScore(string code, bool black, bool white, bool? won)
    {
        using var p = new PopupHost();
        p.Show(PopupType.winner, "win", code, "B+3.5");
        var root = PopupHost.Path("WinPopup");
        Assert.Equal(black, p.host.IsShown(root + "/blackMark"));
        Assert.Equal(white, p.host.IsShown(root + "/whiteMark"));
        Assert.Equal("B+3.5", p.host.TextOf(root + "/scoreText"));
        // other codes leave the layout's win look as it was
        Assert.Equal(won ?? true, p.host.IsShown(root + "/winImage"));
        Assert.Equal(won.HasValue && !won.Value, p.host.IsShown(root + "/winImageNot"));
    }

    [Fact]
    public void WinPopupWithFewerThanTwoEntriesHidesBothMarks()
    {
        using var p = new PopupHost();
        // With a score, the code "b" would show the black mark. The missing second entry alone
        // keeps both marks hidden.
        p.Show(PopupType.winner, "win", "b");
        Assert.False(p.host.IsShown(PopupHost.Path("WinPopup", "blackMark")));
        Assert.False(p.host.IsShown(PopupHost.Path("WinPopup", "whiteMark")));
    }

    [Fact]
    public void TipPopupPagesWithinBounds()
    {
        using var p = new PopupHost();
        p.Show(PopupType.tip, "tip");
        var tip = p.Layer.CurrentPopupObject.GetComponent<TipPopup>();
        // The count is read from the popup, so help pages can be added without changing the test.
        // At least two are needed for the next button to have a use.
        int count = tip.pages.Count;
        Assert.True(count >= 2);
        Assert.Equal($"1 / {count}", p.host.TextOf(PopupHost.Path("TipPopup", "pageText")));
        Assert.False(p.host.IsShown(PopupHost.Path("TipPopup", "prevBtn")));
        Assert.True(p.host.IsShown(PopupHost.Path("TipPopup", "page0")));

        // Starting on page 1, count - 1 taps reach the last page: with 3 pages, two taps lead to
        // "3 / 3".
        for (int i = 1; i < count; i++) p.host.Tap(PopupHost.Path("TipPopup", "nextBtn"));
        Assert.Equal($"{count} / {count}", p.host.TextOf(PopupHost.Path("TipPopup", "pageText")));
        Assert.False(p.host.IsShown(PopupHost.Path("TipPopup", "nextBtn")));
        Assert.True(p.host.IsShown(PopupHost.Path("TipPopup", "page" + (count - 1))));
        Assert.False(p.host.IsShown(PopupHost.Path("TipPopup", "page0")));
        p.host.Tap(PopupHost.Path("TipPopup", "prevBtn"));
        Assert.Equal($"{count - 1} / {count}", p.host.TextOf(PopupHost.Path("TipPopup", "pageText")));
    }

    [Fact]
    public void TipPopupWithOnePageShowsNoPageButtons()
    {
        using var p = new PopupHost();
        try
        {
            // Replaces the tip layout with one that has a single page, so the first page is also
            // the last and both buttons have to hide.
            PopupManager.Register(PopupType.tip, () =>
            {
                var root = PopupLayouts.Panel("TipPopup", 800, 800);
                var tip = root.AddComponent<TipPopup>();
                tip.pages.Add(new GameObject("page0", root));
                tip.prevBtn = UI.Button(root, "prevBtn", "<", -300, -300, 100, 100, tip.OnPrev);
                tip.nextBtn = UI.Button(root, "nextBtn", ">", 300, -300, 100, 100, tip.OnNext);
                tip.pageText = UI.Label(root, "pageText", "", 40, 0, -300, 200, 80);
                return root;
            });
            p.Show(PopupType.tip, "tip");
            Assert.False(p.host.IsShown(PopupHost.Path("TipPopup", "prevBtn")));
            Assert.False(p.host.IsShown(PopupHost.Path("TipPopup", "nextBtn")));
            Assert.Equal("1 / 1", p.host.TextOf(PopupHost.Path("TipPopup", "pageText")));
        }
        finally
        {
            // layouts are registered process-wide: put the real help pages back for later tests
            PopupLayouts.RegisterAll();
        }
    }

    [Fact]
    public void BanPopupCopiesTheUserIdAndShowsCopiedForOneSecond()
    {
        using var p = new PopupHost();
        // The id is stored before the popup opens, so that it has something to show and copy.
        Prefs.SetString("USER_ID", "guest_K7QZ");
        p.Show(PopupType.banUser, "ban");
        Assert.Equal("guest_K7QZ", p.host.TextOf(PopupHost.Path("BanUserPopup", "userIdText")));
        Assert.False(p.host.IsShown(PopupHost.Path("BanUserPopup", "copiedObject")));

        p.host.Tap(PopupHost.Path("BanUserPopup", "copyBtn"));
        Assert.Equal("guest_K7QZ", Clipboard.Text);
        Assert.True(p.host.IsShown(PopupHost.Path("BanUserPopup", "copiedObject")));
        // The two steps fall on either side of the one second limit: the note is still shown at
        // 0.9 and gone at 1.1.
        p.host.Advance(0.9);
        Assert.True(p.host.IsShown(PopupHost.Path("BanUserPopup", "copiedObject")));
        p.host.Advance(0.2);
        Assert.False(p.host.IsShown(PopupHost.Path("BanUserPopup", "copiedObject")));
        // Copying is not an answer, so the popup's callback has not run.
        Assert.Empty(p.calls);
    }

    /// <summary>
    /// Each change differs from the phrase in one way only: letter case, a trailing blank or a
    /// missing last character. The "upper" row relies on the script for TC189 containing lower-case
    /// letters.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("upper", false)]
    [InlineData("blank", false)]
    [InlineData("short", false)]
    public void WithdrawalConfirmWorksOnlyForTheExactPhrase(string change, bool enabled)
    {
        using var p = new PopupHost();
        p.Show(PopupType.withdrawAsk, "withdraw");
        var phrase = Script("TC189");
        var typed = change switch
        {
            "upper" => phrase.ToUpperInvariant(),
            "blank" => phrase + " ",
            "short" => phrase[..^1],
            _ => phrase,
        };
        var root = PopupHost.Path("MembershipWithdrawalAskPopup");
        // Checked before typing too, because the popup has to open with confirm disabled and
        // covered.
        Assert.False(p.host.Get<Button>(root + "/confirmBtn").interactable);
        Assert.True(p.host.IsShown(root + "/confirmBtn/confirmCover"));

        p.host.Tap(root + "/inputField");
        p.host.Type(typed);
        // Shows that the field took the text unchanged. Otherwise a trimmed blank could make the
        // "blank" row pass or fail for the wrong reason.
        Assert.Equal(typed, p.host.TextOf(root + "/inputField"));
        Assert.Equal(enabled, p.host.Get<Button>(root + "/confirmBtn").interactable);
        Assert.Equal(!enabled, p.host.IsShown(root + "/confirmBtn/confirmCover"));

        // The tap is made in every row. On the disabled button it must record nothing, and on the
        // enabled one exactly one yes.
        p.host.Tap(root + "/confirmBtn");
        Assert.Equal(enabled ? new[] { ("withdraw", true) } : Array.Empty<(string, bool)>(), p.calls);
    }

    [Fact]
    public void WithdrawalWaitingShowsTheDateInTheCulturesShortFormat()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // The culture is set before the popup is built, so that 2026-03-05 becomes 3/5/2026 on
            // any machine. The finally block restores it for the tests that follow.
            CultureInfo.CurrentCulture = new CultureInfo("en-US");
            using var p = new PopupHost();
            p.Show(PopupType.withdrawReturn, "wait", "2026-03-05", "28d 3h 10m");
            var text = p.host.TextOf(PopupHost.Path("MembershipWithdrawalPopup", "infoText"));
            Assert.Contains("3/5/2026", text);
            Assert.Contains("28d 3h 10m", text);
            // A leftover placeholder would mean that the text was shown without being formatted.
            Assert.DoesNotContain("{0}", text);
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// Counts its openings and keeps the close callback, so the test decides when the view closes.
    /// </summary>
    private sealed class FakeView : ICrossPromotionView
    {
        public bool IsReady { get; set; }
        public Action closed;
        public int opened;
        public void Open(Action onClosed)
        {
            opened++;
            closed = onClosed;
        }
    }

    [Fact]
    public void MoreGamesHidesTheQuestionAndAnswersNoWhenTheViewCloses()
    {
        using var p = new PopupHost();
        var view = new FakeView { IsReady = true };
        // The view travels in the extra data array, apart from the texts. Record("quit") supplies
        // the callback that adds its answer to calls under that tag.
        p.Layer.ShowWithData(PopupType.endgameAsk, new[] { "TC120", "TC21", "TC22" }, p.Record("quit"), new object[] { view });
        p.host.Advance(0.3);
        Assert.Equal(Script("TC120"), p.host.TextOf(PopupHost.Path("EndGameAskPopup", "messageText")));

        p.host.Tap(PopupHost.Path("EndGameAskPopup", "moregameBtn"));
        Assert.Equal(1, view.opened);
        // While the view is open, the question and the background are hidden, but the popup has
        // not been answered yet.
        Assert.False(p.host.IsShown(PopupHost.Path("EndGameAskPopup")));
        Assert.False(p.host.IsShown("PopupCanvas/layer/background"));
        Assert.Empty(p.calls);

        // Closing the view counts as answering no, which also ends the popup and leaves none
        // current.
        view.closed();
        Assert.Equal(new[] { ("quit", false) }, p.calls);
        Assert.Equal(PopupType.none, p.Layer.CurrentPopup);
    }

    [Fact]
    public void MoreGamesWithoutAReadyViewKeepsTheQuestion()
    {
        using var p = new PopupHost();
        var view = new FakeView { IsReady = false };
        // The extra data holds a plain string, so the popup finds no view in it to open.
        p.Layer.ShowWithData(PopupType.endgameAsk, new[] { "TC120", "TC21", "TC22" }, p.Record("quit"), new object[] { "not a view" });
        p.host.Advance(0.3);
        p.host.Tap(PopupHost.Path("EndGameAskPopup", "moregameBtn"));
        Assert.True(p.host.IsShown(PopupHost.Path("EndGameAskPopup", "confirmBtn")));
        Assert.Equal(0, view.opened);
        // The question has to stay usable after the tap on more games, so confirming still answers
        // yes, and only once.
        p.host.Tap(PopupHost.Path("EndGameAskPopup", "confirmBtn"));
        Assert.Equal(new[] { ("quit", true) }, p.calls);
    }
}
