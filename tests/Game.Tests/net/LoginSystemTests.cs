using Game;
using Platform;

namespace Game.Tests.Net;

public sealed class LoginSystemTests : IDisposable
{
    readonly HeadlessHost host = new(new ManualClock(DateTime.UtcNow));
    readonly List<string> log = new();
    /// <summary>
    /// Taken by the field initializer, which runs before the constructor body replaces the sink, so
    /// Dispose can put the earlier one back.
    /// </summary>
    readonly Action<LogLevel, string> sink = Debug.Sink;

    public LoginSystemTests() => Debug.Sink = (_, line) => log.Add(line);

    public void Dispose()
    {
        Debug.Sink = sink;
        host.Dispose();
    }

    /// <summary>
    /// Gives the callback's value. It does not return null, because Pump throws a TimeoutException
    /// if the callback has not come in time.
    /// </summary>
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
        var provider = Game.Tests.E2E.ServerFixture.ProviderUrl;
        // A fresh account id for each run, since the provider remembers subjects and refuses a
        // known one that comes without its secret.
        var id = "g" + Utils.SecureRandomString(12, "0123456789");
        StandInGoogleSignIn.Account = new AuthUser { UserId = id, DisplayName = "Kim" };
        LoginSystem.Instance.Initialize();
        Assert.True(login());
        var ls = LoginSystem.Instance;
        Assert.Equal((id, "Kim"), (ls.User.UserId, ls.User.DisplayName));
        Assert.True(ls.signedIn);
        Assert.Contains("Signed in " + id, log);
        Assert.Contains($"Google User signed in successfully: Kim ({id})", log);
        Assert.True(IdTokenClaims.TryRead(ls.IdToken, Utils.UnixTimeNow(), out var sub, out var name));
        Assert.Equal((id, "Kim"), (sub, name));
        // The provider signed it with its own key, published as a JWKS document; the game holds no key.
        Assert.True(VerifiesWithPublishedKey(ls.IdToken, provider));
        var parts = ls.IdToken.Split('.');
        var forged = parts[0] + "." + parts[1].Substring(0, parts[1].Length - 2) + "AA." + parts[2];
        // Only the end of the payload was altered. The header is intact, so the key is still found
        // by its kid and it is the signature that fails.
        Assert.False(VerifiesWithPublishedKey(forged, provider));
        // A token an hour and more old is not taken.
        Assert.False(IdTokenClaims.TryRead(ls.IdToken, Utils.UnixTimeNow() + 3601, out _, out _));

        ls.auth.SignOut();
        Assert.Null(ls.User);
        Assert.Contains("Signed out " + id, log);
    }

    [Fact]
    public void AnotherDeviceWithTheSameAccountIdButNotItsSecretGetsNoToken()
    {
        // The value is not used here; the property is read for its effect alone.
        _ = Game.Tests.E2E.ServerFixture.ProviderUrl;
        var sub = "g" + Guid.NewGuid().ToString("N");
        StandInGoogleSignIn.Account = new AuthUser { UserId = sub, DisplayName = "Kim" };
        LoginSystem.Instance.Initialize();
        // This first sign-in makes the subject known to the provider, which the refusal below
        // depends on.
        Assert.True(login());
        // Another device names the same subject without its secret (a file holding no secret gets a new one): the
        // provider knows the subject and refuses.
        File.WriteAllText(Path.Combine(App.DataPath, StandInGoogleSignIn.AccountFile), "{\"sub\":\"" + sub + "\",\"name\":\"Kim\"}");
        Assert.False(login());
        Assert.Contains("Google Login task.IsFaulted", log);
    }

    /// <summary>
    /// Fetches the provider's key set, picks the key whose kid matches the token's header and
    /// checks the signature with it. A token naming an unpublished kid gives false.
    /// </summary>
    static bool VerifiesWithPublishedKey(string token, string provider)
    {
        using var http = new System.Net.Http.HttpClient();
        using var jwks = System.Text.Json.JsonDocument.Parse(http.GetStringAsync(provider + "/jwks.json").GetAwaiter().GetResult());
        var parts = token.Split('.');
        using var head = System.Text.Json.JsonDocument.Parse(b64(parts[0]));
        var kid = head.RootElement.GetProperty("kid").GetString();
        foreach (var k in jwks.RootElement.GetProperty("keys").EnumerateArray())
        {
            if (k.GetProperty("kid").GetString() != kid) continue;
            using var ec = System.Security.Cryptography.ECDsa.Create(new System.Security.Cryptography.ECParameters
            {
                Curve = System.Security.Cryptography.ECCurve.NamedCurves.nistP256,
                Q = new System.Security.Cryptography.ECPoint { X = b64(k.GetProperty("x").GetString()), Y = b64(k.GetProperty("y").GetString()) },
            });
            // The signature covers the ASCII text of header and payload, still encoded and joined
            // by the dot, so those parts must not be decoded first.
            return ec.VerifyData(System.Text.Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]), b64(parts[2]),
                System.Security.Cryptography.HashAlgorithmName.SHA256);
        }
        return false;
    }

    /// <summary>
    /// Decodes base64url: restores the two replaced characters and the dropped padding. A 32-byte
    /// coordinate is 43 characters long, 43 % 4 is 3, so one "=" is added; a length divisible by 4
    /// gets none.
    /// </summary>
    static byte[] b64(string s)
    {
        s = s.Replace('-', '+').Replace('_', '/');
        return Convert.FromBase64String(s + new string('=', (4 - s.Length % 4) % 4));
    }
}
