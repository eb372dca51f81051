using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Server.Accounts;
using Server.Tests.Support;

namespace Server.Tests;

/// <summary>
/// The published keys as the server keeps them: fetched once, fetched again when a token names a key id the set
/// lacks (a provider that rotated its key), and no more often than the refetch interval when ids keep being unknown.
/// The key document is served on loopback by the test, standing for a provider that changes its keys.
/// </summary>
public sealed class KeySetTests : IAsyncLifetime
{
    WebApplication app;
    string document = """{"keys":[]}""";
    int fetches;
    volatile bool down;
    readonly TestClock clock = new();
    string url;

    public async Task InitializeAsync()
    {
        var b = WebApplication.CreateBuilder();
        b.WebHost.UseUrls("http://127.0.0.1:0");
        app = b.Build();
        app.MapGet("/jwks.json", () =>
        {
            Interlocked.Increment(ref fetches);
            return down ? Results.StatusCode(503) : Results.Text(document, "application/json");
        });
        await app.StartAsync();
        url = app.Urls.First() + "/jwks.json";
    }

    public async Task DisposeAsync() => await app.DisposeAsync();

    static (ECDsa key, string kid) NewKey()
    {
        var k = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (k, IdProvider.Jws.KeyId(k));
    }

    void Publish(params (ECDsa key, string kid)[] keys) =>
        document = System.Text.Json.JsonSerializer.Serialize(new { keys = keys.Select(k => IdProvider.Jws.PublicJwk(k.key, k.kid)).ToArray() });

    string Token((ECDsa key, string kid) k) => IdProvider.Jws.Sign(k.key, k.kid, new Dictionary<string, object>
    {
        ["iss"] = "go-signin-standin", ["aud"] = "local-signin-standin", ["sub"] = "g1", ["iat"] = clock.Now, ["exp"] = clock.Now + 600,
    });

    Task<(SignedToken.Result result, string error)> Verify(KeySet set, string token) =>
        SignedToken.VerifyAsync(token, set, "go-signin-standin", "local-signin-standin", clock.Now, 60, CancellationToken.None);

    [Fact]
    public async Task A_rotated_key_is_fetched_once_and_unknown_ids_do_not_flood_the_provider()
    {
        var first = NewKey();
        Publish(first);
        var set = new KeySet(new HttpClient(), url, 10, clock);
        Assert.Null((await Verify(set, Token(first))).error);
        Assert.Null((await Verify(set, Token(first))).error);
        Assert.Equal(1, fetches);

        // The provider rotates: the new key id is not in the kept set, so the set is fetched again, once the
        // interval since the last fetch has passed.
        var second = NewKey();
        Publish(first, second);
        Assert.Equal("unknown key id", (await Verify(set, Token(second))).error);
        Assert.Equal(1, fetches);
        clock.Advance(TimeSpan.FromSeconds(11));
        Assert.Null((await Verify(set, Token(second))).error);
        Assert.Equal(2, fetches);

        // Tokens naming made-up ids cost the provider one fetch per interval, however many arrive.
        clock.Advance(TimeSpan.FromSeconds(11));
        var forged = Enumerable.Range(0, 20).Select(i => IdProvider.Jws.Sign(second.key, "made-up-" + i, new Dictionary<string, object>
            { ["iss"] = "go-signin-standin", ["aud"] = "local-signin-standin", ["sub"] = "g1", ["iat"] = clock.Now, ["exp"] = clock.Now + 600 }));
        foreach (var t in forged) Assert.Equal("unknown key id", (await Verify(set, t)).error);
        Assert.Equal(3, fetches);
        // Keys already known keep working meanwhile.
        Assert.Null((await Verify(set, Token(first))).error);
        Assert.Equal(3, fetches);
    }

    [Fact]
    public async Task A_provider_that_is_down_refuses_the_token_and_is_asked_again_after_the_interval()
    {
        var k = NewKey();
        Publish(k);
        down = true;
        var set = new KeySet(new HttpClient(), url, 10, clock);
        Assert.Equal("unknown key id", (await Verify(set, Token(k))).error);
        down = false;
        Assert.Equal("unknown key id", (await Verify(set, Token(k))).error);
        Assert.Equal(1, fetches);
        clock.Advance(TimeSpan.FromSeconds(11));
        Assert.Null((await Verify(set, Token(k))).error);
        Assert.Equal(2, fetches);
    }
}
