using Platform;

namespace Game;

/// <summary>
/// Leaving a replay, shared by the saved-game and the collection replays: the question first; a no keeps the replay
/// and puts the top bar back on it (the bar walked on to the list when it passed the back key here); a yes leaves
/// through the full-screen advertisement once the store review was asked and one is ready, else at once. An
/// advertisement that cannot open says so and the replay stays. An answer for a replay no longer shown is dropped.
/// </summary>
public sealed class ReplayLeave
{
    readonly MainController screen;
    readonly HUDUIType hud;
    readonly Func<TitleController> menu;
    readonly Action leave;
    readonly Action adClosed;
    readonly InterstitialSession ad;

    /// <summary>True while the full-screen advertisement of the way out plays.</summary>
    public bool AdPlays { get; set; }

    /// <param name="hud">The top bar's screen of the replay, given back to the bar when the player stays.</param>
    /// <param name="leave">Leaves with no advertisement shown.</param>
    /// <param name="adClosed">Leaves once the advertisement has been watched (the screen counts the view).</param>
    public ReplayLeave(MainController screen, HUDUIType hud, Func<TitleController> menu, Action leave, Action adClosed)
    {
        this.screen = screen;
        this.hud = hud;
        this.menu = menu;
        this.leave = leave;
        this.adClosed = adClosed;
        ad = new InterstitialSession(failed, closed, InterstitialSession.LogPaid);
    }

    /// <summary>Asks whether to leave; nothing while the advertisement plays.</summary>
    public void Ask()
    {
        if (AdPlays) return;
        PopupManager.Instance.Show(PopupType.resultAsk, new[] { "TC71", "TC21", "TC22" }, yes =>
        {
            if (screen == null || !screen.gameObject.activeInHierarchy) return;
            if (!yes)
            {
                menu()?.SetHUDSetting(hud, screen.gameObject);
                return;
            }
            SoundManager.Instance?.PlaySE("common_button");
            // Set before the show: a failure reported while it opens clears it again.
            AdPlays = true;
            if (StoreReviewManager.IsAlreadyReview && ad.Show()) return;
            AdPlays = false;
            leave();
        }, PopupManager.DefaultOpenSeconds);
    }

    /// <summary>Takes the advertisement's handlers away (on leaving, or the screen destroyed).</summary>
    public void Release() => ad.Release();

    void closed()
    {
        Debug.Log("Ad viewing completed");
        AdPlays = false;
        adClosed();
    }

    void failed(string error)
    {
        AdPlays = false;
        ad.Release();
        Debug.Log("Interstitial ad failed to open full screen content with error : " + error);
        // The replay stays: the top bar, which walked on to the list with the back press, is the replay's again.
        if (screen != null && screen.gameObject.activeInHierarchy) menu()?.SetHUDSetting(hud, screen.gameObject);
        PopupManager.Instance.Show(PopupType.text, new[] { "TC58" }, null, PopupManager.DefaultOpenSeconds);
    }
}
