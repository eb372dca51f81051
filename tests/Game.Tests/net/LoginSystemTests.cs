using Game;
using Platform;

namespace Game.Tests.Net;

public sealed class LoginSystemTests : IDisposable
{
    readonly HeadlessHost host = new(new ManualClock(DateTime.UtcNow));
    readonly List<string> log = new();
    readonly Action<LogLevel, string> sink = Debug.Sink;

    public LoginSystemTests() => Debug.Sink = (_, line) => log.Add(line);

    public void Dispose()
    {
        Debug.Sink = sink;
        host.Dispose();
    }

    bool? login()
    {
        bool? result = null;
        LoginSystem.Instance.GoogleLogin(ok => result = ok);
        host.Pump(() => result != null, "sign-in ended");
        return result;
    }

    [Theory]
    [InlineData(StandInOutcome.Canceled, "Google Login task.IsCanceled")]
    [InlineData(StandInOutcome.Faulted, "Google Login task.IsFaulted")]
    public void AFailedOrCancelledSignInCallsBackFalse(StandInOutcome outcome, string line)
    {
        LoginSystem.Instance.Initialize();
        StandInGoogleSignIn.NextOutcome = outcome;
        Assert.False(login());
        Assert.Contains(line, log);
        Assert.Null(LoginSystem.Instance.User);
        Assert.Null(LoginSystem.Instance.IdToken);
    }

    [Fact]
    public void ASignInFollowsTheAccountAndKeepsAVerifiableToken()
    {
        StandInGoogleSignIn.Account = new AuthUser { UserId = "g123", DisplayName = "Kim" };
        LoginSystem.Instance.Initialize();
        Assert.True(login());
        var ls = LoginSystem.Instance;
        Assert.Equal(("g123", "Kim"), (ls.User.UserId, ls.User.DisplayName));
        Assert.True(ls.signedIn);
        Assert.Contains("Signed in g123", log);
        Assert.Contains("Google User signed in successfully: Kim (g123)", log);
        Assert.True(StandInIdToken.TryRead(ls.IdToken, Utils.UnixTimeNow(), out var sub, out var name));
        Assert.Equal(("g123", "Kim"), (sub, name));

        // A token an hour and more old, or with a changed body, is not accepted.
        Assert.False(StandInIdToken.TryRead(ls.IdToken, Utils.UnixTimeNow() + StandInIdToken.LifetimeSeconds + 1, out _, out _));
        var parts = ls.IdToken.Split('.');
        var forged = parts[0] + "." + parts[1].Substring(0, parts[1].Length - 2) + "AA." + parts[2];
        Assert.False(StandInIdToken.TryRead(forged, Utils.UnixTimeNow(), out _, out _));

        ls.auth.SignOut();
        Assert.Null(ls.User);
        Assert.Contains("Signed out g123", log);
    }
}
