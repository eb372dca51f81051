using Server.Tests.Support;

namespace Server.Tests;

/// <summary>The identity-provider stand-in's keys: made once, readable by their owner only, never silently replaced.</summary>
public sealed class ProviderTests
{
    [Fact]
    public async Task Keys_are_owner_only_kept_across_restarts_and_a_damaged_key_file_stops_the_start()
    {
        string kid;
        string dir;
        await using (var p = new Provider(TimeProvider.System))
        {
            dir = p.DataDir;
            Assert.NotEqual(p.SignInKid, p.AdsKid);
            foreach (var f in new[] { IdProvider.ProviderApp.SignInKeyFile, IdProvider.ProviderApp.AdsKeyFile })
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dir, f)));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(dir));
            var jwks = await p.Http.GetStringAsync("jwks.json");
            Assert.Contains(p.SignInKid, jwks);
            Assert.DoesNotContain("\"d\"", jwks); // the private part is never published
            // A token for a new subject registers it; the users file is owner-only too.
            Assert.NotNull(await p.TokenAsync("g-owner", new string('s', 20)));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dir, IdProvider.ProviderApp.UsersFile)));
        }

        // A start on a folder of its own makes the keys; the next start takes the same ones.
        dir = Path.Combine(Path.GetTempPath(), "goidp-restart-" + Guid.NewGuid().ToString("N"));
        await (IdProvider.ProviderApp.Build(new[] { "--data-dir", dir, "--urls", "http://127.0.0.1:0" })).DisposeAsync();
        kid = IdProvider.Jws.KeyId(ReadKey(dir));
        await (IdProvider.ProviderApp.Build(new[] { "--data-dir", dir, "--urls", "http://127.0.0.1:0" })).DisposeAsync();
        Assert.Equal(kid, IdProvider.Jws.KeyId(ReadKey(dir)));

        File.WriteAllText(Path.Combine(dir, IdProvider.ProviderApp.SignInKeyFile), "not a key");
        var e = Assert.Throws<InvalidOperationException>(() => IdProvider.ProviderApp.Build(new[] { "--data-dir", dir, "--urls", "http://127.0.0.1:0" }));
        Assert.Contains(IdProvider.ProviderApp.SignInKeyFile, e.Message);
        Assert.Equal("not a key", File.ReadAllText(Path.Combine(dir, IdProvider.ProviderApp.SignInKeyFile)));
        Directory.Delete(dir, true);
    }

    static System.Security.Cryptography.ECDsa ReadKey(string dir)
    {
        var k = System.Security.Cryptography.ECDsa.Create();
        k.ImportFromPem(File.ReadAllText(Path.Combine(dir, IdProvider.ProviderApp.SignInKeyFile)));
        return k;
    }
}
