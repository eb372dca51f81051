using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Game;

/// <summary>
/// ID tokens of the sign-in stand-in: a JWT signed with HS256 whose claims are iss, aud, sub (the account id),
/// name, iat and exp (Unix seconds), verified by the game server with the same key. The key, issuer and audience
/// are build settings ("signin_key", "signin_issuer", "google_client_id").
/// </summary>
public static class StandInIdToken
{
    public const int LifetimeSeconds = 3600;
    private const string Header = "{\"alg\":\"HS256\",\"typ\":\"JWT\"}";

    public static string Issuer => BuildSettings.Current.Get("signin_issuer", "");
    public static string Audience => BuildSettings.Current.google_client_id ?? "";

    private static byte[] key()
    {
        var text = BuildSettings.Current.Get("signin_key", "");
        if (string.IsNullOrEmpty(text)) throw new CryptographicException("the build settings have no signin_key");
        return Convert.FromBase64String(text);
    }

    public static string Create(string subject, string name, long now)
    {
        var claims = new Dictionary<string, object>
        {
            ["iss"] = Issuer,
            ["aud"] = Audience,
            ["sub"] = subject,
            ["name"] = name ?? "",
            ["iat"] = now,
            ["exp"] = now + LifetimeSeconds,
        };
        var head = b64Url(Encoding.UTF8.GetBytes(Header));
        var body = b64Url(JsonSerializer.SerializeToUtf8Bytes(claims));
        var signed = head + "." + body;
        return signed + "." + b64Url(HMACSHA256.HashData(key(), Encoding.ASCII.GetBytes(signed)));
    }

    /// <summary>The subject and name of a token this stand-in signed and that has not expired; false otherwise.</summary>
    public static bool TryRead(string token, long now, out string subject, out string name)
    {
        subject = name = null;
        try
        {
            var parts = (token ?? "").Split('.');
            if (parts.Length != 3) return false;
            var expect = HMACSHA256.HashData(key(), Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]));
            if (!CryptographicOperations.FixedTimeEquals(expect, fromB64Url(parts[2]))) return false;
            using var doc = JsonDocument.Parse(fromB64Url(parts[1]));
            var c = doc.RootElement;
            if (c.GetProperty("iss").GetString() != Issuer || c.GetProperty("aud").GetString() != Audience) return false;
            if (c.GetProperty("exp").GetInt64() < now) return false;
            subject = c.GetProperty("sub").GetString();
            name = c.TryGetProperty("name", out var n) ? n.GetString() : "";
            return !string.IsNullOrEmpty(subject);
        }
        catch (Exception e) when (e is FormatException or JsonException or KeyNotFoundException or InvalidOperationException or CryptographicException)
        {
            return false;
        }
    }

    private static string b64Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[] fromB64Url(string s)
    {
        s = s.Replace('-', '+').Replace('_', '/');
        switch (s.Length % 4)
        {
            case 2: s += "=="; break;
            case 3: s += "="; break;
            case 1: throw new FormatException("bad base64url");
        }
        return Convert.FromBase64String(s);
    }
}
