/*
 * Checks how the menu downloads the legend list and keeps the collection covered by LegendBlock
 * until a usable list is there. HeldHttp keeps every request open, so a test can change the
 * language, fail the download or tap the collection before it answers. Frames are run after each
 * check or answer so the waiting menu code can move on. The static client is swapped in the
 * constructor and restored in Dispose.
 */
using Game;
using Platform;

namespace Game.Tests.Shell.Menu;

/// <summary>A server whose answers the test releases one by one.</summary>
sealed class HeldHttp : IHttpClient
{
    /// <summary>
    /// Requests in the order they were made, with their form fields by name; a form with a repeated
    /// key would throw in ToDictionary.
    /// </summary>
    public readonly List<(string url, Dictionary<string, string> form, HttpOperation op)> pending = new();

    public HttpOperation PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> form)
    {
        var op = new HttpOperation(url);
        pending.Add((url, form.ToDictionary(p => p.Key, p => p.Value), op));
        return op;
    }

    /// <summary>
    /// Completes the newest request, so at least one must be pending. A failure carries status 0
    /// and the error text "down".
    /// </summary>
    public void AnswerLast(bool success, string body) => pending[^1].op.Complete(success, success ? 200 : 0, body, success ? null : "down");
}

public sealed class LegendDataCheckTests : IDisposable
{
    /// <summary>
    /// A valid answer with no entries. It is enough to lift the cover, so the tests need no list
    /// data.
    /// </summary>
    const string EmptyPage = "{\"result_code\":1,\"data\":[]}";
    readonly MenuRun run = new();
    readonly IHttpClient realHttp = Http.Client;
    readonly HeldHttp http = new();

    /// <summary>
    /// Done before any test calls Start, because a menu whose build has the collection asks for the
    /// list as it opens.
    /// </summary>
    public LegendDataCheckTests() => Http.Client = http;

    public void Dispose()
    {
        Http.Client = realHttp;
        run.Dispose();
    }

    [Fact]
    public void TheCoverStaysUntilTheListArrivesInTheSameLanguage()
    {
        run.Start();
        var block = run.Menu.LegendBlock;
        run.Menu.CheckLegendData();
        run.host.Frames(1);
        Assert.True(block.activeSelf);
        Assert.Single(http.pending);
        Assert.Equal("en", http.pending[0].form["language"]);

        // The player switches the language while the list downloads: the list is asked again.
        GameDataManager.Instance.Language = GameLanguageType.kor;
        // This answers the request made in English, while the store is now set to Korean, so the
        // cover stays and a second request goes out.
        http.AnswerLast(true, EmptyPage);
        run.host.Frames(3);
        Assert.True(block.activeSelf);
        Assert.Equal(2, http.pending.Count);
        Assert.NotEqual("en", http.pending[1].form["language"]);
        // The new language is already recorded when the repeat request is sent, before its answer
        // comes.
        Assert.Equal((int)GameLanguageType.kor, GameDataManager.Instance.LegendLanguage);

        http.AnswerLast(true, EmptyPage);
        run.host.Frames(3);
        Assert.False(block.activeSelf);
    }

    [Fact]
    public void AFailedDownloadKeepsTheCoverSaysSoAndTheNextCheckAsksAgain()
    {
        run.Start();
        run.Menu.CheckLegendData();
        run.host.Frames(1);
        http.AnswerLast(false, "");
        run.host.Frames(3);
        Assert.True(run.Menu.LegendBlock.activeSelf);
        Assert.True(PopupManager.Instance.SimpleAlertShown);
        Assert.Equal(GuideManager.Instance.GetScript("TC2614"), PopupManager.Instance.simpleAlertText.text);

        // The next showing of the menu asks again, and the list that comes releases the collection.
        run.Menu.CheckLegendData();
        run.host.Frames(1);
        Assert.Equal(2, http.pending.Count);
        // The retry begins again at the first page.
        Assert.Equal("1", http.pending[1].form["page"]);
        http.AnswerLast(true, EmptyPage);
        run.host.Frames(3);
        Assert.False(run.Menu.LegendBlock.activeSelf);
    }

    [Fact]
    public void AListAlreadyHeldNeedsNoDownload()
    {
        // held before the menu opens, which checks the list when the collection is in the build
        GameDataManager.Instance.DataList.Add(new List<LegendPlayListInfoModel> { new LegendPlayListInfoModel() });
        run.Start();
        Assert.False(run.Menu.LegendBlock.activeSelf);
        // Called by hand as well, so the check runs even in a build where the menu does not start
        // it.
        run.Menu.CheckLegendData();
        Assert.False(run.Menu.LegendBlock.activeSelf);
        Assert.Empty(http.pending);
    }

    [Fact]
    public void TheCollectionOpensOnlyOnceItsListHasArrived()
    {
        StandInListScreen.Register(HUDUIType.pro_record);
        run.Start();
        // the menu asks for the list by itself when the collection is in the build
        Assert.Single(http.pending);
        Assert.True(run.Menu.LegendBlock.activeSelf);
        // With the list still pending this call is ignored: the menu stays and the collection
        // stays shut.
        run.Menu.OnLegendPlay();
        Assert.True(run.Menu.gameObject.activeSelf);
        Assert.False(run.Menu.legendPlay_titleController.gameObject.activeSelf);

        http.AnswerLast(true, EmptyPage);
        run.host.Frames(2);
        run.Menu.OnLegendPlay();
        var screen = run.Screen(HUDUIType.pro_record);
        Assert.True(screen.gameObject.activeSelf);
        Assert.True(screen.IsFirstEnable);
        Assert.Equal(HUDUIType.pro_record, run.Hud.currentType);
    }
}
