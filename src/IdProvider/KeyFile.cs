using System.Security.Cryptography;

namespace IdProvider;

/// <summary>
/// A private signing key kept in the provider's data folder (PKCS#8 PEM, readable by its owner only). Made on first
/// start; a file that does not read is an error, never silently replaced (tokens signed with it would stop verifying).
/// </summary>
public sealed class KeyFile
{
    public ECDsa Key { get; }
    public string Kid { get; }
    public string Path { get; }

    KeyFile(ECDsa key, string path)
    {
        Key = key;
        Path = path;
        Kid = Jws.KeyId(key);
    }

    public static KeyFile LoadOrCreate(string dir, string name)
    {
        Directory.CreateDirectory(dir);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var path = System.IO.Path.Combine(dir, name);
        var key = ECDsa.Create();
        if (File.Exists(path))
        {
            try { key.ImportFromPem(File.ReadAllText(path)); }
            catch (Exception e) when (e is ArgumentException or CryptographicException)
            {
                throw new InvalidOperationException($"the key file {path} does not read as a PKCS#8 P-256 key: {e.Message}");
            }
            if (key.KeySize != 256) throw new InvalidOperationException($"the key file {path} is not a P-256 key");
            return new KeyFile(key, path);
        }
        key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var pem = key.ExportPkcs8PrivateKeyPem();
        var temp = path + ".new";
        // Made with owner-only permissions before the key is written into it.
        using (var f = new FileStream(temp, new FileStreamOptions
               {
                   Mode = FileMode.Create, Access = FileAccess.Write,
                   UnixCreateMode = OperatingSystem.IsWindows() ? null : UnixFileMode.UserRead | UnixFileMode.UserWrite,
               }))
        using (var w = new StreamWriter(f))
            w.Write(pem);
        File.Move(temp, path, true);
        return new KeyFile(key, path);
    }
}
