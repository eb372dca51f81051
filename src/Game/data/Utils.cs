using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Game;

/// <summary>Helpers every part of the game shares: the local data cipher, time, number formats, colours,
/// the process-wide random generator and small lookups.</summary>
public static class Utils
{
    /// <summary>While true the screens ignore the back key: some owner holds a <see cref="BlockEscape"/> token
    /// (a sequence that must not be interrupted is running, or something covers the screens).</summary>
    public static bool ESCAPE_BLOCK
    {
        get
        {
            int frame = Platform.Time.frameCount;
            s_escapeHolders.RemoveAll(b => b.ReleaseFrame >= 0 && frame > b.ReleaseFrame);
            return s_escapeHolders.Count > 0;
        }
    }

    private static readonly List<EscapeBlock> s_escapeHolders = new List<EscapeBlock>();

    /// <summary>Names of the owners holding the back-key block now (for logs and tests).</summary>
    public static IReadOnlyList<string> EscapeBlockOwners => ESCAPE_BLOCK ? s_escapeHolders.ConvertAll(b => b.Owner) : new List<string>();

    /// <summary>
    /// Takes a back-key block for <paramref name="owner"/>. The key works again once every token taken is released,
    /// whatever the order, so overlapping owners cannot restore each other's stale state.
    /// </summary>
    public static EscapeBlock BlockEscape(string owner)
    {
        var token = new EscapeBlock(owner);
        s_escapeHolders.Add(token);
        return token;
    }

    internal static void ReleaseEscape(EscapeBlock token) => s_escapeHolders.Remove(token);

    public static readonly Platform.Color Item_Normal_Color = new Platform.Color(225f / 255f, 198f / 255f, 146f / 255f, 1f);
    public static readonly Platform.Color Item_Red_Color = new Platform.Color(1f, 75f / 255f, 75f / 255f, 1f);

    /// <summary>The one random generator of the game's play logic (not for anything security-relevant:
    /// use <see cref="SecureRandomString"/> and <see cref="SecureRandomInt"/> for those).</summary>
    public static Random random = new Random();

    static Utils()
    {
        Platform.World.Resetting += () => s_escapeHolders.Clear();
    }

    // Key and IV texts of the local data cipher come from the build settings; read at each use so a test
    // or tool that swaps the settings is honoured.
    private static string key => BuildSettings.Current.data_key;
    private static string iv => BuildSettings.Current.data_iv;

    private static readonly DateTime Epoch = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    #region Cipher

    /// <summary>AES-192-CBC with PKCS#7 of the UTF-8 text, as Base64. A failure is logged and its message returned.</summary>
    public static string AESDataEncrypt(string input)
    {
        try
        {
            using var aes = createCipher();
            using var enc = aes.CreateEncryptor();
            var plain = Encoding.UTF8.GetBytes(input);
            return Convert.ToBase64String(enc.TransformFinalBlock(plain, 0, plain.Length));
        }
        catch (Exception e)
        {
            Platform.Debug.LogError(e.Message);
            return e.Message;
        }
    }

    /// <summary>Inverse of <see cref="AESDataEncrypt"/>; input that is not Base64 or does not decipher gives "" and is logged.</summary>
    public static string AESDataDecrypt(string input)
    {
        try
        {
            using var aes = createCipher();
            using var dec = aes.CreateDecryptor();
            var cipher = Convert.FromBase64String(input);
            return Encoding.UTF8.GetString(dec.TransformFinalBlock(cipher, 0, cipher.Length));
        }
        catch (Exception e)
        {
            Platform.Debug.LogError(e.Message);
            return "";
        }
    }

    private static Aes createCipher()
    {
        var keyBytes = Encoding.UTF8.GetBytes(key ?? "");
        var ivBytes = Encoding.UTF8.GetBytes(iv ?? "");
        if (keyBytes.Length != 24)
            throw new CryptographicException("data_key must be 24 bytes (AES-192), found " + keyBytes.Length);
        if (ivBytes.Length != 16)
            throw new CryptographicException("data_iv must be 16 bytes, found " + ivBytes.Length);
        var aes = Aes.Create();
        aes.KeySize = 192;
        aes.Key = keyBytes;
        aes.IV = ivBytes;
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        return aes;
    }

    #endregion

    #region Time

    /// <summary>Seconds since 1970-01-01 UTC, now. Stored and server-compared timestamps use this.</summary>
    public static long UnixTimeNow()
    {
        return (long)(Platform.Clock.UtcNow - Epoch).TotalSeconds;
    }

    /// <summary>Seconds from 1970-01-01 to the local wall-clock time read as if it were UTC (refill and shop timers).</summary>
    public static long GetTimeNow()
    {
        return UnixTimeDateTime(localNow());
    }

    /// <summary>The start of today in local wall-clock time, counted like <see cref="GetTimeNow"/>.
    /// The argument does not move the day: daily resets store and compare the start of the current day.</summary>
    public static long GetResetTime(int addDay = 0)
    {
        return UnixTimeDateTime(localNow().Date);
    }

    /// <summary>The date-time <paramref name="timestamp"/> seconds after 1970-01-01 00:00 (UTC unless another kind is asked).</summary>
    public static DateTime ToDateTime(long timestamp, DateTimeKind kind = DateTimeKind.Utc)
    {
        return new DateTime(1970, 1, 1, 0, 0, 0, kind).AddSeconds(timestamp);
    }

    /// <summary>Seconds from 1970-01-01 00:00 to <paramref name="dateTime"/>, with no zone conversion.</summary>
    public static long UnixTimeDateTime(DateTime dateTime)
    {
        return (long)(dateTime - new DateTime(1970, 1, 1)).TotalSeconds;
    }

    /// <summary>Text TC196 filled with the day of the month, the hour and the minute of <paramref name="dateTime"/>.</summary>
    public static string GetDateString(DateTime dateTime)
    {
        var format = GuideManager.Instance?.GetScript("TC196") ?? "TC196";
        try
        {
            return string.Format(format, dateTime.Day, dateTime.Hour, dateTime.Minute);
        }
        catch (FormatException)
        {
            Platform.Debug.LogError("TC196 is not a format with three places: " + format);
            return format;
        }
    }

    private static DateTime localNow()
    {
        return DateTime.SpecifyKind(Platform.Clock.Now, DateTimeKind.Unspecified);
    }

    #endregion

    #region Numbers and lookups

    /// <summary>Below 1000 a fixed-point text with <paramref name="nDecimalPoint"/> decimals; from 1000 on the
    /// number rounded half-to-even to a whole number with group separators, in the current culture.</summary>
    public static string ConvertNumber(double number, int nDecimalPoint = 0)
    {
        if (number < 1000)
            return number.ToString("F" + Math.Max(0, nDecimalPoint), CultureInfo.CurrentCulture);
        var rounded = Math.Round(number, MidpointRounding.ToEven);
        // Beyond the 64-bit range a double has no exact whole value to group; keep it at the range's end.
        long whole = rounded >= 9.2233720368547758E18 ? long.MaxValue : (long)rounded;
        return string.Format(CultureInfo.CurrentCulture, "{0:n0}", whole);
    }

    /// <summary>The same for whole numbers, exact over the whole 64-bit range.</summary>
    public static string ConvertNumber(long number, int nDecimalPoint = 0)
    {
        if (number < 1000)
            return number.ToString("F" + Math.Max(0, nDecimalPoint), CultureInfo.CurrentCulture);
        return string.Format(CultureInfo.CurrentCulture, "{0:n0}", number);
    }

    public static string ConvertNumber(int number, int nDecimalPoint = 0)
    {
        return ConvertNumber((long)number, nDecimalPoint);
    }

    private static readonly string[] roman =
    {
        "I", "II", "III", "IV", "V", "VI", "VII", "VIII", "IX", "X",
        "XI", "XII", "XIII", "XIV", "XV", "XVI", "XVII", "XVIII", "XIX", "XX",
    };

    /// <summary>"I" to "XX" for 1 to 20, the empty text for any other number.</summary>
    public static string GetRomanNumerals(int number)
    {
        return number >= 1 && number <= roman.Length ? roman[number - 1] : "";
    }

    /// <summary>Display name of an item kind: coins TC152, hearts TC151, anything else "".</summary>
    public static string GetItemString(ItemType type)
    {
        string code = type switch
        {
            ItemType.coin => "TC152",
            ItemType.heart => "TC151",
            _ => null,
        };
        if (code == null)
            return "";
        return GuideManager.Instance?.GetScript(code) ?? code;
    }

    /// <summary>Display name of an item key such as "coin"; a key that names no <see cref="ItemType"/> throws.</summary>
    public static string GetItemString(string key)
    {
        return GetItemString(GetItemType(key));
    }

    /// <summary>The <see cref="ItemType"/> whose name is exactly <paramref name="key"/>; any other text throws
    /// <see cref="ArgumentException"/> (numbers, other letter case and blanks included).</summary>
    public static ItemType GetItemType(string key)
    {
        if (key != null && Enum.GetNames<ItemType>().Contains(key))
            return Enum.Parse<ItemType>(key);
        throw new ArgumentException("Not an item key: '" + key + "'", nameof(key));
    }

    /// <summary>The game language for the device's system language; English for every language the game lacks,
    /// also the generic "Chinese" without a script.</summary>
    public static GameLanguageType ToLanguageCode(Platform.SystemLanguage lang)
    {
        return lang switch
        {
            Platform.SystemLanguage.Japanese => GameLanguageType.jpn,
            Platform.SystemLanguage.Korean => GameLanguageType.kor,
            Platform.SystemLanguage.ChineseSimplified => GameLanguageType.cha_s,
            Platform.SystemLanguage.ChineseTraditional => GameLanguageType.cha_w,
            _ => GameLanguageType.eng,
        };
    }

    /// <summary>A colour from the first eight hexadecimal characters (red, green, blue, alpha). Anything else
    /// is logged and gives opaque white.</summary>
    public static Platform.Color ToColor(string hex)
    {
        if (hex == null || hex.Length < 8 || !hex.Take(8).All(Uri.IsHexDigit))
        {
            Platform.Debug.Log("string is not hex code");
            return new Platform.Color(1f, 1f, 1f, 1f);
        }
        byte part(int i) => byte.Parse(hex.AsSpan(i * 2, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Platform.Color(part(0) / 255f, part(1) / 255f, part(2) / 255f, part(3) / 255f);
    }

    /// <summary>Uniform whole number with start &lt;= n &lt; end; <paramref name="start"/> when the range is empty.</summary>
    public static int GetRandomNumber(int start, int end)
    {
        return end <= start ? start : random.Next(start, end);
    }

    /// <summary>min when min &gt;= max (without drawing), else uniform in [min, max).</summary>
    public static float FloatRandom(float min, float max)
    {
        if (min >= max)
            return min;
        return min + (max - min) * (float)random.NextDouble();
    }

    private const string IdAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";

    /// <summary>Text of <paramref name="length"/> characters drawn from a cryptographic generator (upper-case
    /// letters and digits unless another alphabet is given): for ids and anything else an outsider must not guess.</summary>
    public static string SecureRandomString(int length, string alphabet = IdAlphabet)
    {
        if (length < 0)
            throw new ArgumentOutOfRangeException(nameof(length));
        if (string.IsNullOrEmpty(alphabet))
            throw new ArgumentException("alphabet is empty", nameof(alphabet));
        return RandomNumberGenerator.GetString(alphabet, length);
    }

    /// <summary>Uniform whole number with start &lt;= n &lt; end from a cryptographic generator.</summary>
    public static int SecureRandomInt(int start, int end)
    {
        return end <= start ? start : RandomNumberGenerator.GetInt32(start, end);
    }

    #endregion
}

/// <summary>
/// The back key of a cover shown over other screens: held from its showing, so the screens under it leave the key
/// alone; the press of the frame it was shown in (the one that opened it) is not its own; lifted after the frame it is
/// hidden in, so the press that closed it reaches none of them.
/// </summary>
public sealed class CoverBackKey
{
    readonly string owner;
    EscapeBlock block;
    int shownFrame = -1;

    public CoverBackKey(string owner) => this.owner = owner;

    public void Shown()
    {
        block?.Release();
        block = Utils.BlockEscape(owner);
        shownFrame = Platform.Time.frameCount;
    }

    public void Hidden()
    {
        block?.ReleaseAfterThisFrame();
        block = null;
    }

    /// <summary>A back press for the cover this frame.</summary>
    public bool Pressed => Platform.Input.GetBackDown() && Platform.Time.frameCount != shownFrame;
}

/// <summary>One owner's hold on the back-key block; releasing it twice is harmless.</summary>
public sealed class EscapeBlock
{
    public string Owner { get; }
    public bool Held { get; private set; } = true;
    internal int ReleaseFrame { get; private set; } = -1;

    internal EscapeBlock(string owner) => Owner = owner;

    public void Release()
    {
        if (!Held) return;
        Held = false;
        Utils.ReleaseEscape(this);
    }

    /// <summary>Holds for the rest of this frame only: the back press that closed a cover must not reach the screen
    /// under it. Needs no routine, so it ends even when its owner is destroyed meanwhile.</summary>
    public void ReleaseAfterThisFrame()
    {
        if (!Held) return;
        Held = false;
        ReleaseFrame = Platform.Time.frameCount;
    }
}
