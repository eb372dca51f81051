/*
 * Checks the daily reset check that runs when the menu is shown, and the input block it holds
 * meanwhile. A client that never answers forces the check to end by its own time limit or by the
 * menu being hidden. The client and the limit are static, so tests set them before Start and
 * Dispose puts the old values back.
 */
using Game;
using Platform;

namespace Game.Tests.Shell.Menu;

/// <summary>A server that takes every request and never answers.</summary>
sealed class SilentHttp : IHttpClient
{
    public readonly List<string> urls = new();

    /// <summary>
    /// The operation is returned without ever being completed, so whoever waits on it must give up
    /// by itself.
    /// </summary>
    public HttpOperation PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> form)
    {
        urls.Add(url);
        return new HttpOperation(url);
    }
}

public sealed class DailyResetCheckTests : IDisposable
{
    readonly MenuRun run = new();
    /// <summary>
    /// Read when the test object is built, before a test swaps the client.
    /// </summary>
    readonly IHttpClient realHttp = Http.Client;
    readonly float realWait = TitleController.ResetWaitSeconds;

    public void Dispose()
    {
        Http.Client = realHttp;
        TitleController.ResetWaitSeconds = realWait;
        run.Dispose();
    }

    [Fact]
    public void WithNothingToSaveTheCheckEndsAtOnceAndTheMenuTakesInput()
    {
        run.Start();
        // The check has already finished by the time Start returns.
        Assert.Equal(1, run.Menu.ResetChecksDone);
        Assert.False(run.Menu.blockImage.activeSelf);
        Assert.Equal(0, run.Menu.reset_count);
        Assert.Equal(0, GameDataManager.Instance.gameMode);
        Assert.True(GameDataManager.Instance.IsTitle);
    }

    [Fact]
    public void ASaveThatNeverAnswersDoesNotKeepTheMenuBlocked()
    {
        var http = new SilentHttp();
        Http.Client = http;
        TitleController.ResetWaitSeconds = 2f;
        // A day not yet reset: both daily records must be saved.
        GameDataManager.Instance.CurrentDataModel = new GameDataGetDetailModel();
        run.Start();
        Assert.True(run.Menu.blockImage.activeSelf);
        Assert.Equal(1, run.Menu.reset_count);
        Assert.Contains(http.urls, u => u.EndsWith("game/save"));

        // 1.5 s is still inside the 2 s limit; the next 3 s bring the total to 4.5 s, past it.
        run.host.Advance(1.5);
        Assert.True(run.Menu.blockImage.activeSelf);
        run.host.Advance(3);
        Assert.False(run.Menu.blockImage.activeSelf);
        Assert.Equal(1, run.Menu.ResetChecksDone);
        Assert.Equal(0, run.Menu.reset_count);
    }

    [Fact]
    public void HidingTheMenuStopsTheCheckAndShowingItAgainStartsAFreshOne()
    {
        var http = new SilentHttp();
        Http.Client = http;
        TitleController.ResetWaitSeconds = 2f;
        GameDataManager.Instance.CurrentDataModel = new GameDataGetDetailModel();
        run.Start();
        Assert.True(GameDataManager.Instance.IsTitle);
        run.Menu.gameObject.SetActive(false);
        Assert.False(GameDataManager.Instance.IsTitle);
        Assert.False(run.Menu.blockImage.activeSelf);
        Assert.Equal(0, run.Menu.reset_count);
        // Five seconds outlast the 2 s limit, so a check still running behind the hidden menu
        // would have been counted as done.
        run.host.Advance(5);
        Assert.Equal(0, run.Menu.ResetChecksDone);

        run.Menu.gameObject.SetActive(true);
        Assert.True(run.Menu.blockImage.activeSelf);
        run.host.Advance(5);
        Assert.Equal(1, run.Menu.ResetChecksDone);
        Assert.False(run.Menu.blockImage.activeSelf);
    }
}
