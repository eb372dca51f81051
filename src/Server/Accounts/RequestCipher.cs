using System.Security.Cryptography;
using System.Text;

namespace Server.Accounts;

/// <summary>The request cipher shared with the client: AES-256-CBC, PKCS#7, ASCII plain text, Base64 cipher text.</summary>
public sealed class RequestCipher
{
    readonly byte[] key;
    readonly byte[] iv;

    public RequestCipher(string keyBase64, string ivBase64)
    {
        try
        {
            key = Convert.FromBase64String(keyBase64 ?? "");
            iv = Convert.FromBase64String(ivBase64 ?? "");
        }
        catch (FormatException) { throw new ArgumentException("Auth:RequestKey and Auth:RequestIv must be Base64"); }
        if (key.Length != 32) throw new ArgumentException("Auth:RequestKey must be 32 bytes (Base64 of 44 characters)");
        if (iv.Length != 16) throw new ArgumentException("Auth:RequestIv must be 16 bytes (Base64 of 24 characters)");
    }

    public string Encrypt(string plain)
    {
        using var aes = Aes.Create();
        aes.Key = key;
        return Convert.ToBase64String(aes.EncryptCbc(Encoding.ASCII.GetBytes(plain), iv, PaddingMode.PKCS7));
    }

    /// <summary>Deciphers, or returns null for text that is not Base64 or does not decipher.</summary>
    public string TryDecrypt(string cipherText)
    {
        if (string.IsNullOrEmpty(cipherText) || cipherText.Length > 512) return null;
        byte[] bytes;
        try { bytes = Convert.FromBase64String(cipherText); }
        catch (FormatException) { return null; }
        if (bytes.Length == 0 || bytes.Length % 16 != 0) return null;
        try
        {
            using var aes = Aes.Create();
            aes.Key = key;
            return Encoding.ASCII.GetString(aes.DecryptCbc(bytes, iv, PaddingMode.PKCS7));
        }
        catch (CryptographicException) { return null; }
    }

    /// <summary>
    /// Reads an auth_code: the enciphered decimal Unix time of the client's start. Accepts it when that time lies
    /// no more than maxAge in the past and maxSkew in the future.
    /// </summary>
    public bool CheckAuthCode(string authCode, long now, long maxAge, long maxSkew)
    {
        var plain = TryDecrypt(authCode);
        if (plain == null || plain.Length == 0 || plain.Length > 12) return false;
        foreach (var ch in plain) if (ch < '0' || ch > '9') return false;
        if (!long.TryParse(plain, out var t)) return false;
        return t >= now - maxAge && t <= now + maxSkew;
    }
}
