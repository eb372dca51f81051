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
        sealKey = HKDF.DeriveKey(HashAlgorithmName.SHA256, key, 32, info: Encoding.ASCII.GetBytes("kept secrets"));
    }

    // A key of its own for secrets the server keeps in its store, derived from the request key so that an operator
    // has one secret to set: the store alone never yields them.
    readonly byte[] sealKey;
    const string SealedPrefix = "sealed:";

    /// <summary>A secret for the store (AES-256-GCM, random nonce): "sealed:" and Base64 of nonce, cipher text, tag.</summary>
    public string Seal(string secret)
    {
        var plain = Encoding.UTF8.GetBytes(secret);
        var box = new byte[12 + plain.Length + 16];
        RandomNumberGenerator.Fill(box.AsSpan(0, 12));
        using var gcm = new AesGcm(sealKey, 16);
        gcm.Encrypt(box.AsSpan(0, 12), plain, box.AsSpan(12, plain.Length), box.AsSpan(12 + plain.Length));
        return SealedPrefix + Convert.ToBase64String(box);
    }

    /// <summary>The secret sealed by <see cref="Seal"/>; null when it is not sealed text or was sealed with another key.</summary>
    public string Open(string text)
    {
        if (text == null || !text.StartsWith(SealedPrefix, StringComparison.Ordinal)) return null;
        byte[] box;
        try { box = Convert.FromBase64String(text[SealedPrefix.Length..]); }
        catch (FormatException) { return null; }
        if (box.Length < 28) return null;
        var plain = new byte[box.Length - 28];
        try
        {
            using var gcm = new AesGcm(sealKey, 16);
            gcm.Decrypt(box.AsSpan(0, 12), box.AsSpan(12, plain.Length), box.AsSpan(12 + plain.Length), plain);
        }
        catch (AuthenticationTagMismatchException) { return null; }
        return Encoding.UTF8.GetString(plain);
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
