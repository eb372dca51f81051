using System.Text;
using System.Text.Json;

namespace Game;

/// <summary>
/// Reads the subject and name of an ID token as the authentication service does on the device: the token comes
/// straight from the provider over its own connection, and the game server verifies its signature with the
/// provider's published keys, so the device holds no key and checks only the audience and the expiry.
/// </summary>
public static class IdTokenClaims
{
    public static bool TryRead(string token, long now, out string subject, out string name)
    {
        subject = name = null;
        try
        {
            var parts = (token ?? "").Split('.');
            if (parts.Length != 3) return false;
            using var doc = JsonDocument.Parse(fromB64Url(parts[1]));
            var c = doc.RootElement;
            if (c.GetProperty("aud").GetString() != (BuildSettings.Current.google_client_id ?? "")) return false;
            if (c.GetProperty("exp").GetInt64() < now) return false;
            subject = c.GetProperty("sub").GetString();
            name = c.TryGetProperty("name", out var n) ? n.GetString() : "";
            return !string.IsNullOrEmpty(subject);
        }
        catch (Exception e) when (e is FormatException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return false;
        }
    }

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
