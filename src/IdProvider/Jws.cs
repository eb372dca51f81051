using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace IdProvider;

/// <summary>Compact JWS with ES256 (P-256, signature as r||s), and the JWK of a public key.</summary>
public static class Jws
{
    public static string B64Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static string Sign(ECDsa key, string kid, IReadOnlyDictionary<string, object> claims)
    {
        var head = B64Url(JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object> { ["alg"] = "ES256", ["typ"] = "JWT", ["kid"] = kid }));
        var body = B64Url(JsonSerializer.SerializeToUtf8Bytes(claims));
        var signed = head + "." + body;
        var sig = key.SignData(Encoding.ASCII.GetBytes(signed), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return signed + "." + B64Url(sig);
    }

    public static Dictionary<string, string> PublicJwk(ECDsa key, string kid)
    {
        var p = key.ExportParameters(false);
        return new Dictionary<string, string>
        {
            ["kty"] = "EC", ["crv"] = "P-256", ["alg"] = "ES256", ["use"] = "sig", ["kid"] = kid,
            ["x"] = B64Url(p.Q.X), ["y"] = B64Url(p.Q.Y),
        };
    }

    /// <summary>A key id from the public key itself, so a new key always has a new id.</summary>
    public static string KeyId(ECDsa key) => B64Url(SHA256.HashData(key.ExportSubjectPublicKeyInfo()))[..16];
}
