using Game;
using Platform;

namespace Game.Tests.E2E;

/// <summary>A server that goes away and a sign-in that ends, each with a server of its own.</summary>
public sealed class ServerDownE2ETests
{
    [Fact]
    public void ServerStoppedThreeAttemptsTC185AndTheTitleSignsInAgain()
    {
        using var server = new ServerFixture();
        using var game = new GameClient(server.BaseUrl);
        game.SignIn();
        server.Stop();
        game.ClearRequests();

        int failed = 0, answered = 0;
        game.Net.RequestGetItem(_ => answered++, () => failed++);
        game.WaitPopup(PopupType.text);
        Assert.Contains(GuideManager.Instance.GetScript("TC185"), game.PopupText());
        Assert.Equal(3, game.RequestsTo("coin/get").Count());
        Assert.Equal((1, 0), (failed, answered));
        Assert.Empty(game.Net.requestList);

        // The server is back; closing the popup reloads the title, which signs in again.
        server.Start();
        int reloads = LoadingSceneManager.Instance.TitleReloads;
        game.ClearRequests();
        PopupManager.Instance.ClosePopup(true);
        Assert.Equal(reloads + 1, LoadingSceneManager.Instance.TitleReloads);
        Assert.False(game.Net.SignInComplete);
        game.WaitSignedIn();
        Assert.Single(game.RequestsTo("user/info"));
    }

    [Fact]
    public void AnEndedSignInReloadsTheTitleAndSignsInFresh()
    {
        using var server = new ServerFixture();
        using var game = new GameClient(server.BaseUrl);
        game.SignIn();
        var firstToken = game.Net.LoginModel.user_data.user_token;
        // The server answers an expired token and one the operator ended alike.
        var (rc, output) = server.Operator("sign-out", Prefs.GetString("USER_ID", ""));
        Assert.True(rc == 0, output);

        bool called = false;
        game.Net.RequestGetItem(_ => called = true, () => called = true);
        game.WaitPopup(PopupType.text);
        Assert.Contains(GuideManager.Instance.GetScript("TC162"), game.PopupText());
        Assert.False(called);

        PopupManager.Instance.ClosePopup(true);
        game.WaitSignedIn();
        Assert.NotEqual(firstToken, game.Net.LoginModel.user_data.user_token);
    }
}
