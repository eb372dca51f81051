/*
 * Checks the player's identity and the paged collection download of NetManager, with a stub server
 * answering and a manual clock for the game's time. The constructor points the game's services at
 * the stub before it touches NetManager.Instance, then plants a login with token "tok" that later
 * requests must carry. The identity tests follow one user id from its creation through Prefs to
 * the request form and back to readable text. The download tests start RequestAllLegendPlayList
 * and pump frames until one of its two callbacks has run.
 */
using System.Text.RegularExpressions;
using Game;
using Platform;

namespace Game.Tests.Net;

public sealed class IdentityAndCollectionTests : IDisposable
{
    readonly StubHttpServer stub = new();
    readonly HeadlessHost host = new(new ManualClock(DateTime.UtcNow));
    readonly NetManager net;

    public IdentityAndCollectionTests()
    {
        GameSetup.RegisterAll(stub.BaseUrl);
        net = NetManager.Instance;
        net.LoginModel = new UserInfoModel { result_code = 1, user_data = { user_token = "tok" } };
    }

    public void Dispose()
    {
        host.Dispose();
        stub.Dispose();
        // The registration outlives this instance, so it is undone here; otherwise later tests
        // would keep the address of a stopped stub.
        GameSetup.RegisterAll(null);
    }

    [Fact]
    public void RequestCipherRoundTripsAndRefusesBadInput()
    {
        var s = BuildSettings.Current;
        var c = NetManager.EncryptString("1767225600", s.auth_key, s.auth_iv);
        Assert.Equal("1767225600", NetManager.DecryptString(c, s.auth_key, s.auth_iv));
        // Same key and IV, with a plain text one second later: the cipher text has to change with
        // the time.
        Assert.NotEqual(c, NetManager.EncryptString("1767225601", s.auth_key, s.auth_iv));
        Assert.ThrowsAny<FormatException>(() => NetManager.DecryptString("not base64!", s.auth_key, s.auth_iv));
        // Sixteen zero bytes are valid base64, so this input gets past decoding and is refused by
        // the decryption itself, unlike the one above.
        Assert.ThrowsAny<System.Security.Cryptography.CryptographicException>(() => NetManager.DecryptString(Convert.ToBase64String(new byte[16]), s.auth_key, s.auth_iv));
    }

    [Fact]
    public void GuestIdIsTheStartTimeAndThirtyTwoSecureCharactersAndReadsBack()
    {
        // user/info answered with a code that stops sign-in: only the identity matters here.
        stub.Respond = _ => (200, "{\"result_code\":0}");
        net.Initialize();
        var first = net.auth_timestamp;
        var id = net.UserID;
        Assert.Equal(id, Prefs.GetString("USER_ID", ""));
        // The default of -1 tells a flag that was never written from one written as 0.
        Assert.Equal(1, Prefs.GetInt("NEW_USER", -1));
        // The stored id begins with the enciphered time stamp, so its prefix equals
        // auth_timestamp; deciphering turns that prefix into plain Unix seconds and leaves the 32
        // characters alone.
        Assert.Matches(new Regex("^" + Regex.Escape(first) + "_[A-Z0-9]{32}$"), id);
        Assert.Matches(new Regex("^" + Utils.UnixTimeNow() + "_[A-Z0-9]{32}$"), net.GetDecryptUserID());
        Assert.Equal(0.3f, LoadingSceneManager.Instance.ProgressValue);
        host.Pump(() => stub.Requests.Count == 1, "user/info sent");
        var info = stub.Requests[0];
        Assert.Equal("user/info", info.Path);
        Assert.Equal(new[] { "game_code", "auth_code", "platform", "user_id" }, info.Keys);
        Assert.Equal(first, info.Form["auth_code"]);
        Assert.Equal(id, info.Form["user_id"]);

        // A later run: a new auth code, the same user id, not a new user.
        host.clock.Advance(5);
        // The clock has moved 5 seconds, so the stamp is made from a different second; without
        // that step the two auth codes could be equal.
        net.Initialize();
        Assert.NotEqual(first, net.auth_timestamp);
        Assert.Equal(id, net.UserID);
        Assert.Equal(0, Prefs.GetInt("NEW_USER", -1));

        // Different devices get different random parts even in the same second.
        var ids = Enumerable.Range(0, 50).Select(_ => net.MakeGuestUserID()).ToHashSet();
        // The clock stands still while the 50 ids are made, so their time parts agree and only the
        // random parts can keep them apart.
        Assert.Equal(50, ids.Count);
    }

    /// <summary>
    /// Covers a prefix that is not cipher text, an id with no separator at all, and an id of a
    /// linked account (LINK 1).
    /// </summary>
    [Theory]
    [InlineData("garbage_ABC", 0, "garbage_ABC")]
    [InlineData("noseparator", 0, "noseparator")]
    [InlineData("g123456", 1, "g123456")]
    public void AUserIdThatDoesNotDecipherIsUsedAsItIs(string id, int link, string readable)
    {
        Prefs.SetInt("LINK", link);
        net.UserID = id;
        Assert.Equal(readable, net.GetDecryptUserID());
    }

    /// <summary>
    /// With 2 full pages the requests are for pages 1, 2 and 3, the last one empty. With 0 the
    /// first page is already empty, so one request ends the download.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(0)]
    public void CollectionDownloadWalksPagesBesideTheQueueUntilAnEmptyPage(int fullPages)
    {
        stub.Respond = r => r.Path != "kestro/record/list" ? (200, "{\"result_code\":1}")
            : int.Parse(r.Form["page"]) <= fullPages ? (200, "{\"result_code\":1,\"data\":[{\"contest_key\":" + r.Form["page"] + "}],\"count\":1}")
            : (200, "{\"result_code\":1,\"data\":[],\"count\":0}");
        int finished = 0;
        net.RequestAllLegendPlayList(() => finished++, () => { });
        Assert.Equal(1, net.LegendPageCount);
        Assert.False(net.LoadingShown);
        // Asked for while the first download is still running, this call is dropped together with
        // its callback: had it run, finished would be 10 or 11 instead of 1.
        net.RequestAllLegendPlayList(() => finished += 10, () => { });
        host.Pump(() => finished > 0, "download finished");
        // Further frames give a late second callback the chance to show itself before the count is
        // checked.
        host.PumpFor(0.1);

        Assert.Equal(1, finished);
        Assert.Equal(-1, net.LegendPageCount);
        Assert.True(net.isPageLegendPlayListComplete);
        var pages = stub.Requests.Where(r => r.Path == "kestro/record/list").ToList();
        Assert.Equal(Enumerable.Range(1, fullPages + 1).Select(p => p.ToString()), pages.Select(p => p.Form["page"]));
        // The page size is 50 and both filters are sent as empty texts, not left out.
        Assert.All(pages, p => Assert.Equal(("50", "", "", "tok"), (p.Form["count"], p.Form["player"], p.Form["contest"], p.Form["user_token"])));
    }

    /// <summary>
    /// A lost page shows up either as an HTTP error or as status 200 with a body that is no record;
    /// both must end the download the same way.
    /// </summary>
    [Theory]
    [InlineData(500, "")]
    [InlineData(200, "<html>proxy error</html>")]
    public void ACutOffDownloadFailsOnceAndTheNextRequestStartsItAgain(int status, string body)
    {
        // Page 1 comes, page 2 is lost: the download ends unfinished, without the network popup.
        bool down = true;
        stub.Respond = r => r.Form["page"] == "1" ? (200, "{\"result_code\":1,\"data\":[{\"contest_key\":1}]}")
            : down ? (status, body) : (200, "{\"result_code\":1,\"data\":[]}");
        int finished = 0, failed = 0;
        net.RequestAllLegendPlayList(() => finished++, () => failed++);
        host.Pump(() => failed > 0, "download failed");
        host.PumpFor(0.2);
        Assert.Equal((0, 1), (finished, failed));
        Assert.Equal(-1, net.LegendPageCount);
        Assert.False(net.isPageLegendPlayListComplete);
        Assert.Equal(PopupType.none, PopupManager.Instance.CurrentPopup);

        // Asked again, it starts from the first page and finishes; the old callbacks are not called again.
        down = false;
        // Marks where the second download begins in the stub's log, so that requests of the failed
        // run are skipped below.
        int before = stub.Requests.Count;
        int finishedAgain = 0;
        net.RequestAllLegendPlayList(() => finishedAgain++, () => failed++);
        host.Pump(() => finishedAgain > 0, "second download finished");
        host.PumpFor(0.1);
        Assert.Equal((0, 1, 1), (finished, failed, finishedAgain));
        Assert.Equal(new[] { "1", "2" }, stub.Requests.Skip(before).Select(r => r.Form["page"]));
        Assert.True(net.isPageLegendPlayListComplete);
    }
}
