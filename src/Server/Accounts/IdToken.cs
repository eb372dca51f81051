using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Server.Accounts;

/// <summary>
/// ID tokens of the sign-in stand-in, in the shape of a JWT signed with HS256:
/// base64url(header) "." base64url(claims) "." base64url(HMAC-SHA256(key, first two parts)).
/// Header: {"alg":"HS256","typ":"JWT"}. Claims: iss, aud, sub (the provider's user id), name, iat, exp (Unix seconds).
/// The client signs with the same key through its copy of this class; the server only verifies.
/// </summary>
public static class IdToken
{
    public sealed class Claims
    {
        [JsonPropertyName("iss")] public string Issuer { get; set; } = "";
        [JsonPropertyName("aud")] public string Audience { get; set; } = "";
        [JsonPropertyName("sub")] public string Subject { get; set; } = "";
        [JsonPropertyName("name")] public string Name { get; set; } = "";
        [JsonPropertyName("iat")] public long IssuedAt { get; set; }
        [JsonPropertyName("exp")] public long ExpiresAt { get; set; }
    }

    const string Header = "{\"alg\":\"HS256\",\"typ\":\"JWT\"}";

    public static string Create(Claims claims, byte[] key)
    {
        var head = B64Url(Encoding.UTF8.GetBytes(Header));
        var body = B64Url(JsonSerializer.SerializeToUtf8Bytes(claims));
        var signed = head + "." + body;
        return signed + "." + B64Url(HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(signed)));
    }

    /// <summary>Returns the claims when the signature, issuer, audience and times hold; otherwise null and why.</summary>
    public static Claims Verify(string token, byte[] key, string issuer, string audience, long now, long skew, out string error)
    {
        error = null;
        if (string.IsNullOrEmpty(token) || token.Length > 4096) { error = "missing or oversized"; return null; }
        var parts = token.Split('.');
        if (parts.Length != 3) { error = "not three parts"; return null; }
        byte[] sig, head, body;
        try { head = FromB64Url(parts[0]); body = FromB64Url(parts[1]); sig = FromB64Url(parts[2]); }
        catch (FormatException) { error = "bad encoding"; return null; }
        var expect = HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]));
        if (!CryptographicOperations.FixedTimeEquals(expect, sig)) { error = "bad signature"; return null; }
        try
        {
            using (var h = JsonDocument.Parse(head))
                if (!h.RootElement.TryGetProperty("alg", out var alg) || alg.GetString() != "HS256") { error = "bad algorithm"; return null; }
            var c = JsonSerializer.Deserialize<Claims>(body);
            if (c == null || string.IsNullOrEmpty(c.Subject)) { error = "no subject"; return null; }
            if (c.Issuer != issuer) { error = "wrong issuer"; return null; }
            if (c.Audience != audience) { error = "wrong audience"; return null; }
            if (c.ExpiresAt + skew < now) { error = "expired"; return null; }
            if (c.IssuedAt - skew > now) { error = "issued in the future"; return null; }
            return c;
        }
        catch (JsonException) { error = "bad claims"; return null; }
    }

    static string B64Url(byte[] b) => Convert.ToBase64String(b).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    static byte[] FromB64Url(string s)
    {
        s = s.Replace('-', '+').Replace('_', '/');
        switch (s.Length % 4) { case 2: s += "=="; break; case 3: s += "="; break; case 1: throw new FormatException(); }
        return Convert.FromBase64String(s);
    }
}
