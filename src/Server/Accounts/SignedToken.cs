/*
 * Verifies compact signed tokens from two outside signers against the public keys those signers
 * publish over HTTP. VerifyAsync decodes the token, asks a KeySet for the key its header names,
 * checks the signature and only then judges the claims. GetAsync answers from memory and downloads
 * the key document when the id is absent, one caller at a time. A refused token yields a null
 * result with a short error text. OutsideSigners holds one KeySet per signer.
 */
using System.Net.Http;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Server.Accounts;

/// <summary>
/// The public keys an outside signer publishes as a JWKS document (the identity provider's ID-token keys, the ad
/// network's voucher keys), fetched on first use and kept; a token with a key id not in the set fetches the
/// document again, no more often than once per <c>refetchSeconds</c>, so unknown ids cannot flood the signer.
/// </summary>
public sealed class KeySet
{
    readonly HttpClient http;
    readonly string url;
    readonly TimeSpan refetch;
    readonly TimeProvider clock;
    readonly SemaphoreSlim gate = new(1, 1);
    /// <summary>
    /// Replaced whole, never edited in place, so the lookup made outside the gate sees either the
    /// old set or the new one, not a half-filled one.
    /// </summary>
    Dictionary<string, AsymmetricAlgorithm> keys = new();
    DateTimeOffset lastFetch = DateTimeOffset.MinValue;

    public KeySet(HttpClient http, string url, int refetchSeconds, TimeProvider clock)
    {
        this.http = http;
        this.url = url;
        // A negative setting counts as 0, which leaves no pause between fetches.
        refetch = TimeSpan.FromSeconds(Math.Max(0, refetchSeconds));
        this.clock = clock;
    }

    public string Url => url;

    /// <summary>The key with that id, or null when the signer does not publish it (or cannot be reached).</summary>
    public async Task<AsymmetricAlgorithm> GetAsync(string kid, CancellationToken ct)
    {
        if (keys.TryGetValue(kid, out var k)) return k;
        // Waits outside the try: a cancelled wait throws without having taken the gate, so the
        // finally must not release it.
        await gate.WaitAsync(ct);
        try
        {
            // Another caller may have fetched this key while this one waited at the gate.
            if (keys.TryGetValue(kid, out k)) return k;
            if (clock.GetUtcNow() - lastFetch < refetch) return null;
            // Set before the request, so a failed fetch also uses up the interval and an
            // unreachable signer is not asked again at once.
            lastFetch = clock.GetUtcNow();
            try
            {
                using var res = await http.GetAsync(url, ct);
                if (!res.IsSuccessStatusCode) return null;
                keys = Parse(await res.Content.ReadAsStringAsync(ct));
            }
            catch (Exception e) when (e is HttpRequestException or JsonException or TaskCanceledException or FormatException or CryptographicException)
            {
                // The previous keys stay in use after a failed fetch. A timeout and a cancellation
                // during the request both end here as null.
                return null;
            }
            return keys.TryGetValue(kid, out k) ? k : null;
        }
        finally { gate.Release(); }
    }

    /// <summary>EC P-256 (ES256) and RSA (RS256) keys of a JWKS document by key id; other kinds are skipped.</summary>
    public static Dictionary<string, AsymmetricAlgorithm> Parse(string json)
    {
        var d = new Dictionary<string, AsymmetricAlgorithm>(StringComparer.Ordinal);
        using var doc = JsonDocument.Parse(json);
        foreach (var jwk in doc.RootElement.GetProperty("keys").EnumerateArray())
        {
            // Gives null for a missing or non-string member; FromB64Url turns that null into a
            // FormatException, so one incomplete EC or RSA key rejects the whole document.
            string S(string n) => jwk.TryGetProperty(n, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            var kid = S("kid");
            if (kid == null) continue;
            switch (S("kty"))
            {
                case "EC" when S("crv") == "P-256":
                    d[kid] = ECDsa.Create(new ECParameters
                    {
                        Curve = ECCurve.NamedCurves.nistP256,
                        Q = new ECPoint { X = SignedToken.FromB64Url(S("x")), Y = SignedToken.FromB64Url(S("y")) },
                    });
                    break;
                case "RSA":
                    var rsa = RSA.Create();
                    rsa.ImportParameters(new RSAParameters { Modulus = SignedToken.FromB64Url(S("n")), Exponent = SignedToken.FromB64Url(S("e")) });
                    // When an id occurs twice, the later key wins.
                    d[kid] = rsa;
                    break;
            }
        }
        return d;
    }
}

/// <summary>
/// A compact JWS signed with ES256 or RS256 by a key of a <see cref="KeySet"/>: checks the algorithm against the
/// key's kind, the signature, then issuer, audience, expiry, issue time and subject.
/// </summary>
public static class SignedToken
{
    public sealed class Result
    {
        public JsonElement Claims;
        public string Subject = "";
        public string Name = "";
        public string Id = "";
        public long IssuedAt;
        public long ExpiresAt;
    }

    public static async Task<(Result result, string error)> VerifyAsync(string token, KeySet keys, string issuer, string audience,
        long now, long skew, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 8192) return (null, "missing or oversized");
        var parts = token.Split('.');
        if (parts.Length != 3) return (null, "not three parts");
        string alg, kid;
        JsonElement claims;
        byte[] sig;
        try
        {
            using (var h = JsonDocument.Parse(FromB64Url(parts[0])))
            {
                alg = h.RootElement.TryGetProperty("alg", out var a) && a.ValueKind == JsonValueKind.String ? a.GetString() : "";
                kid = h.RootElement.TryGetProperty("kid", out var k) && k.ValueKind == JsonValueKind.String ? k.GetString() : "";
            }
            // The clone outlives the JsonDocument, which is disposed here while the claims are
            // still needed below and in the result.
            using (var b = JsonDocument.Parse(FromB64Url(parts[1])))
                claims = b.RootElement.Clone();
            sig = FromB64Url(parts[2]);
        }
        catch (Exception e) when (e is FormatException or JsonException) { return (null, "bad encoding"); }
        // This and the key id test come before the key lookup, so a token failing either causes no
        // fetch.
        if (alg is not ("ES256" or "RS256")) return (null, "unsupported algorithm");
        if (kid.Length == 0) return (null, "no key id");
        var key = await keys.GetAsync(kid, ct);
        if (key == null) return (null, "unknown key id");
        // The signature covers the encoded text as received, so the parts are joined again rather
        // than serialized anew.
        var data = Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]);
        // Algorithm and key kind must match as a pair: ES256 naming an RSA key falls to false. JWS
        // carries an ES256 signature as r and s side by side, 64 bytes, not as DER.
        var ok = (alg, key) switch
        {
            ("ES256", ECDsa ec) => ec.VerifyData(data, sig, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation),
            ("RS256", RSA rsa) => rsa.VerifyData(data, sig, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1),
            _ => false,
        };
        if (!ok) return (null, "bad signature");
        // TryGetProperty throws on anything but an object, so this must precede the claim readers.
        if (claims.ValueKind != JsonValueKind.Object) return (null, "bad claims");
        string S(string n) => claims.TryGetProperty(n, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        // A fraction such as 1.5, or a number beyond 64 bits, reads as null, the same as a missing
        // claim.
        long? L(string n) => claims.TryGetProperty(n, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var x) ? x : null;
        if (S("iss") != issuer) return (null, "wrong issuer");
        // The audience may be one string or an array, where a single matching entry is enough.
        var audOk = claims.TryGetProperty("aud", out var aud) && (aud.ValueKind == JsonValueKind.String
            ? aud.GetString() == audience
            : aud.ValueKind == JsonValueKind.Array && aud.EnumerateArray().Any(x => x.ValueKind == JsonValueKind.String && x.GetString() == audience));
        if (!audOk) return (null, "wrong audience");
        var exp = L("exp");
        // With exp 1000 and skew 60 the token holds up to now = 1060 and is refused at 1061. A
        // missing exp also counts as expired.
        if (exp == null || exp.Value + skew < now) return (null, "expired");
        // A missing iat becomes 0 and is reported as such in IssuedAt.
        var iat = L("iat") ?? 0;
        if (iat - skew > now) return (null, "issued in the future");
        var sub = S("sub");
        if (string.IsNullOrEmpty(sub)) return (null, "no subject");
        return (new Result { Claims = claims, Subject = sub, Name = S("name") ?? "", Id = S("jti") ?? "", IssuedAt = iat, ExpiresAt = exp.Value }, null);
    }

    public static byte[] FromB64Url(string s)
    {
        if (s == null) throw new FormatException("missing");
        s = s.Replace('-', '+').Replace('_', '/');
        // Restores the padding that base64url drops: 43 characters (32 bytes) leave 3 and get one
        // "=". A remainder of 1 is only 6 bits, less than a byte, so no input encodes to it.
        switch (s.Length % 4) { case 2: s += "=="; break; case 3: s += "="; break; case 1: throw new FormatException("bad base64url"); }
        return Convert.FromBase64String(s);
    }
}

/// <summary>The two outside signers the server trusts: the identity provider and the ad network.</summary>
public sealed class OutsideSigners
{
    public KeySet SignIn { get; }
    public KeySet Ads { get; }

    public OutsideSigners(ServerSettings settings, TimeProvider clock)
    {
        // Both key sets share this client. Its timeout bounds how long a request can hold a set's
        // gate, and GetAsync reports it as null.
        var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        SignIn = new KeySet(http, settings.SignIn.JwksUrl, settings.SignIn.JwksRefetchSeconds, clock);
        Ads = new KeySet(http, settings.Ads.JwksUrl, settings.SignIn.JwksRefetchSeconds, clock);
    }
}
