using Game;
using Game.Tests.Net;
using Platform;
using Fault = Game.Tests.Net.FaultProxy.Fault;

namespace Game.Tests.E2E;

/// <summary>Sign-in answers the title does not know, from the real server behind a fault-injecting proxy.</summary>
public sealed class SignInFailureE2ETests : IClassFixture<ServerFixture>
{
    readonly ServerFixture server;
    public SignInFailureE2ETests(ServerFixture server) => this.server = server;

    [Theory]
    [InlineData("user/info", "{\"result_code\":-23}", "code -23")]  // an ID token the server refuses
    [InlineData("user/info", "{\"result_code\":-99}", "code -99")]  // a code this version has never heard of
    [InlineData("coin/get", "<html>proxy error</html>", "could not be read")]
    public void AnAnswerSignInCannotUseEndsOnAMessage_AndClosingItSignsInAgain(string path, string answer, string told)
    {
        using var proxy = new FaultProxy(server.BaseUrl);
        proxy.FailNext(path, Fault.Answer(answer));
        using var game = new GameClient(proxy.BaseUrl);
        game.StartApp();

        game.WaitPopup(PopupType.text, 30);
        Assert.Contains(told, game.PopupText());
        Assert.False(game.Net.SignInComplete);
        Assert.False(game.Net.LoadingShown);               // no stuck loading state under the message

        PopupManager.Instance.ClosePopup(true);
        game.WaitSignedIn(60);
        Assert.True(game.Net.LoginModel.result_code is 1 or 2);
    }
}
