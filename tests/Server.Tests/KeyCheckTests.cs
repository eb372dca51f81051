/*
 * Calls ServerApp.CheckKeys directly with a settings object and a list of listen addresses, and
 * looks only at whether it throws. Each row says which of the two published values is replaced and
 * whether the override is on. A null last argument means the start must pass; any other text must
 * appear in the refusal.
 */
using Server.Hosting;
using Server.Tests.Support;

namespace Server.Tests;

/// <summary>A server that other hosts can reach does not start with the keys published with the code.</summary>
public sealed class KeyCheckTests
{
    const string OwnKey = "AAECAwQFBgcICQoLDA0ODxAREhMUFRYXGBkaGxwdHh8=";
    const string OwnIv = "AAECAwQFBgcICQoLDA0ODw==";

    [Theory]
    [InlineData("http://0.0.0.0:5080", false, false, false, "Auth:RequestKey and Auth:RequestIv")]
    [InlineData("http://192.168.1.20:5080", true, false, false, "Auth:RequestIv")]
    [InlineData("http://[::]:5080", false, true, false, "Auth:RequestKey")]
    [InlineData("http://*:5080", false, false, false, "Auth:RequestKey")]
    [InlineData("http://127.0.0.1:5080;http://10.0.0.5:5080", false, false, false, "10.0.0.5")]
    [InlineData("http://0.0.0.0:5080", true, true, false, null)]
    [InlineData("http://0.0.0.0:5080", false, false, true, null)]   // the demonstration override
    [InlineData("http://127.0.0.1:5080", false, false, false, null)]
    [InlineData("http://localhost:5080", false, false, false, null)]
    [InlineData("http://[::1]:5080", false, false, false, null)]
    public void Default_keys_stop_a_start_on_a_reachable_address(string urls, bool ownKey, bool ownIv, bool allow, string named)
    {
        var s = new ServerSettings();
        if (ownKey) s.Auth.RequestKey = OwnKey;
        if (ownIv) s.Auth.RequestIv = OwnIv;
        s.Security.AllowDefaultKeys = allow;
        var e = Record.Exception(() => ServerApp.CheckKeys(s, urls));
        if (named == null)
        {
            Assert.Null(e);
            return;
        }
        var refused = Assert.IsType<InvalidOperationException>(e);
        Assert.Contains(named, refused.Message);
        // Every refusal must also name the setting that lifts it.
        Assert.Contains("Security:AllowDefaultKeys", refused.Message);
    }
}
