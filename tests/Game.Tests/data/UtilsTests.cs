/*
 * Tests the static helpers in Utils, with BuildSettings and the back-key block beside them, by
 * calling them directly and comparing results, log lines and exceptions. The helpers read
 * process-wide state: the clock and its zone, the language preference, the current culture, the
 * build settings and a shared random generator. xUnit builds a new instance of the class for each
 * test case, so the field initialisers set up a fresh headless host and log capture, and Dispose
 * puts the zone and generator back. A test that replaces the build settings restores them itself
 * in a finally block.
 */
using System.Globalization;
using Game.Tests.Text;
using Platform;

namespace Game.Tests.Data;

public class UtilsTests : IDisposable
{
    /// <summary>
    /// The clock stands at 20:30:15 UTC and moves only when told to, which is what lets the time
    /// tests compare exact seconds.
    /// </summary>
    private readonly HeadlessHost host = new HeadlessHost(new ManualClock(new DateTime(2026, 3, 10, 20, 30, 15, DateTimeKind.Utc)));
    private readonly LogCapture log = new LogCapture();
    /// <summary>
    /// The zone and the generator are statics that tests overwrite. Field initialisers run before
    /// the test body, so these two hold the values from before any change the test makes.
    /// </summary>
    private readonly TimeZoneInfo zone = Clock.LocalZone;
    private readonly Random random = Utils.random;

    /// <summary>
    /// xUnit calls this after each test case, also when an assertion failed, so a replaced zone or
    /// generator does not leak into the next test.
    /// </summary>
    public void Dispose()
    {
        Clock.LocalZone = zone;
        Utils.random = random;
        log.Dispose();
        host.Dispose();
    }

    // ---- local data cipher ----

    [Theory]
    [InlineData("")]
    [InlineData("abc")]
    [InlineData("exactly sixteen!")]
    [InlineData("{\"coin\":1200,\"heart\":5,\"닉네임\":\"바둑왕\",\"名前\":\"囲碁\"}")]
    public void DecipheringTheEnciphermentGivesTheTextBack(string text)
    {
        var cipher = Utils.AESDataEncrypt(text);
        Assert.NotEqual(text, cipher);
        // Base64 is written in groups of four characters, so a length that is not a multiple of
        // four could not be a whole cipher text.
        Assert.Equal(0, cipher.Length % 4);
        Assert.Equal(text, Utils.AESDataDecrypt(cipher));
    }

    [Fact]
    public void LongTextsRoundTrip()
    {
        // 11172 is the number of precomposed Hangul syllables. With 5000 characters the modulo
        // never wraps, so they all differ, and at three UTF-8 bytes each the text fills 15000
        // bytes, far more than one cipher block.
        var text = string.Concat(Enumerable.Range(0, 5000).Select(i => (char)('가' + i % 11172)));
        Assert.Equal(text, Utils.AESDataDecrypt(Utils.AESDataEncrypt(text)));
    }

    // Reference values made with: openssl enc -aes-192-cbc -K <hex of the key digits> -iv <hex of the IV digits> | base64
    // They pin the cipher to the digits' UTF-8 bytes as key and IV, so files written by other builds and the
    // common data tool stay readable.
    [Theory]
    [InlineData("", "K+pdFZmhzMZ+YBuUTNUN8g==")]
    [InlineData("abc", "9jJF0Yzy/SCiv61CmS/Arg==")]
    [InlineData("{\"coin\":1200,\"이름\":\"바둑\"}", "YbjRaxmcQDCfREpFuhfH+rgdCCi5rWAdB7a9vIeqEA0=")]
    public void CipherMatchesTheReferenceWithTheBuildKey(string text, string expected)
    {
        // Both directions are checked against the fixed text, because a round trip alone would
        // still pass if enciphering and deciphering changed together.
        Assert.Equal(expected, Utils.AESDataEncrypt(text));
        Assert.Equal(text, Utils.AESDataDecrypt(expected));
    }

    [Fact]
    public void EmptyTextEnciphersToOnePaddingBlock()
    {
        // The padding fills one 16-byte block even when there is no text. Base64 turns 16 bytes
        // into six groups of four characters, hence 24.
        Assert.Equal(24, Utils.AESDataEncrypt("").Length);
    }

    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("YWJj")]                              // Base64, but not a whole cipher block
    [InlineData("AAAAAAAAAAAAAAAAAAAAAA==")]          // one block whose padding is wrong once deciphered
    [InlineData("K+pdFZmhzMZ+YBuUTNUN8g")]            // a valid cipher text with its '=' padding cut
    public void UndecipherableInputGivesEmptyTextAndLogsAnError(string input)
    {
        // Failure is reported by an empty result and exactly one error line, not by an exception,
        // so callers cannot tell bad input from an enciphered empty text by the result alone.
        Assert.Equal("", Utils.AESDataDecrypt(input));
        Assert.Equal(1, log.Count(LogLevel.Error));
    }

    [Fact]
    public void KeyOfTheWrongLengthFailsVisiblyInsteadOfEnciphering()
    {
        // BuildSettings.Current is static and the cipher takes its key from it. It must be
        // restored even when an assertion fails, or later tests would encipher with the four-digit
        // key.
        var saved = BuildSettings.Current;
        try
        {
            BuildSettings.Current = BuildSettings.FromJson("{\"data_key\":\"1234\",\"data_iv\":\"2384518781674488\"}");
            var result = Utils.AESDataEncrypt("secret");
            // With an unusable key the returned text names the setting at fault, so the result is
            // a message and not a cipher text.
            Assert.Contains("data_key", result);
            Assert.True(log.Has(LogLevel.Error, "data_key"));
            // This input deciphers correctly under the normal build key, so the empty result here
            // comes from the key alone.
            Assert.Equal("", Utils.AESDataDecrypt("K+pdFZmhzMZ+YBuUTNUN8g=="));
        }
        finally
        {
            BuildSettings.Current = saved;
        }
    }

    [Fact]
    public void BuildSettingsComeFromTheResource()
    {
        var s = BuildSettings.LoadResource();
        // The key and IV digits are used as bytes directly: 24 digits make a 192-bit key and 16
        // make one AES block for the IV.
        Assert.Equal(24, s.data_key.Length);
        Assert.Equal(16, s.data_iv.Length);
        Assert.All(new[] { s.common_base, s.auth_key, s.auth_iv, s.store_url, s.help_url }, v => Assert.False(string.IsNullOrEmpty(v)));
        Assert.Equal(s.common_base, s.Get("common_base"));
        Assert.Equal("none", s.Get("no_such_setting", "none"));
        Assert.Throws<FormatException>(() => BuildSettings.FromJson("[1,2]"));
        Assert.Equal(32, s.AuthKeyBytes().Length);
        Assert.Equal(16, s.AuthIvBytes().Length);
        // Loading accepts both bad values; they are rejected when the bytes are asked for. Eight
        // Base64 characters ending in one '=' hold five bytes, which fails the length check, while
        // the IV text fails to decode at all.
        var bad = BuildSettings.FromJson("{\"auth_key\":\"c2hvcnQ=\",\"auth_iv\":\"not base64!\"}");
        Assert.Contains("32 bytes", Assert.Throws<FormatException>(() => bad.AuthKeyBytes()).Message);
        Assert.Contains("auth_iv", Assert.Throws<FormatException>(() => bad.AuthIvBytes()).Message);
    }

    // ---- time ----

    [Fact]
    public void TimesFollowTheClockAndTheLocalZone()
    {
        // A fixed offset without daylight saving keeps the expected values the same on machines in
        // other zones.
        Clock.LocalZone = TimeZoneInfo.CreateCustomTimeZone("UTC+9", TimeSpan.FromHours(9), "UTC+9", "UTC+9");
        long utc = (long)(new DateTime(2026, 3, 10, 20, 30, 15, DateTimeKind.Utc) - DateTime.UnixEpoch).TotalSeconds;

        Assert.Equal(utc, Utils.UnixTimeNow());
        // GetTimeNow gives local wall time counted as if it were UTC, so it runs 9 * 3600 = 32400
        // seconds ahead of UnixTimeNow here. The two must not be mixed in one comparison.
        Assert.Equal(utc + 9 * 3600, Utils.GetTimeNow());
        // Local time is 2026-03-11 05:30:15: the reset time is that local midnight, counted as if it were UTC.
        long midnight = (long)(new DateTime(2026, 3, 11) - new DateTime(1970, 1, 1)).TotalSeconds;
        Assert.Equal(midnight, Utils.GetResetTime(0));
        // The argument does not move the result: 0, 1 and -3 all give the midnight that began the
        // current local day.
        Assert.Equal(midnight, Utils.GetResetTime(1));
        Assert.Equal(midnight, Utils.GetResetTime(-3));
    }

    [Fact]
    public void TimestampsConvertBothWays()
    {
        var date = Utils.ToDateTime(1_700_000_123);
        Assert.Equal(new DateTime(2023, 11, 14, 22, 15, 23, DateTimeKind.Utc), date);
        Assert.Equal(DateTimeKind.Utc, date.Kind);
        Assert.Equal(1_700_000_123, Utils.UnixTimeDateTime(date));
        // The date's Kind is ignored: a Local epoch still gives 0, with no shift by the machine's
        // zone. Dates before 1970 give negative seconds, one day being -86400.
        Assert.Equal(0, Utils.UnixTimeDateTime(new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Local)));
        Assert.Equal(-86_400, Utils.UnixTimeDateTime(new DateTime(1969, 12, 31)));
    }

    [Fact]
    public void DateStringOfARemainingTimeShowsTheDaysLeftPlusOne()
    {
        Prefs.SetInt("Language", (int)GameLanguageType.eng);
        // This is 183899 seconds, which ToDateTime turns into 1970-01-03 03:04:59. Two whole days
        // remain but the text says 3, and the 59 seconds are dropped.
        long remaining = 2 * 86_400 + 3 * 3600 + 4 * 60 + 59;
        Assert.Equal("3d 3h 4m", Utils.GetDateString(Utils.ToDateTime(remaining)));
        Prefs.SetInt("Language", (int)GameLanguageType.kor);
        Assert.Equal("3일 3시간 4분", Utils.GetDateString(Utils.ToDateTime(remaining)));
    }

    // ---- numbers ----

    [Theory]
    [InlineData(999.5, 1, "999.5")]
    [InlineData(999.0, 0, "999")]
    [InlineData(12.345, 2, "12.35")]
    [InlineData(-1500.0, 0, "-1500")]
    [InlineData(1234.6, 0, "1,235")]
    [InlineData(1000.0, 2, "1,000")]
    [InlineData(2500.5, 1, "2,500")]
    [InlineData(2501.5, 1, "2,502")]
    [InlineData(1e25, 0, "9,223,372,036,854,775,807")]
    public void ConvertNumberUsesFixedPointBelowAThousandAndGroupsFromThere(double number, int decimals, string expected)
    {
        // The separators come from the current culture, so it is set here to keep the expected
        // texts independent of the machine.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        // From 1000 up the decimals argument is ignored and halves go to the even neighbour:
        // 2500.5 gives 2,500 and 2501.5 gives 2,502. Negative numbers count as below a thousand,
        // so -1500 is not grouped, and 1e25 is held at the largest long.
        Assert.Equal(expected, Utils.ConvertNumber(number, decimals));
    }

    [Fact]
    public void ConvertNumberFollowsTheCultureAndTheWholeLongRange()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        Assert.Equal("1.235", Utils.ConvertNumber(1234.6, 0));
        Assert.Equal("999,5", Utils.ConvertNumber(999.5, 1));
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
        Assert.Equal("9,223,372,036,854,775,807", Utils.ConvertNumber(long.MaxValue));
        Assert.Equal("12,000", Utils.ConvertNumber(12000));
        Assert.Equal("7", Utils.ConvertNumber(7));
    }

    [Theory]
    [InlineData(1, "I")]
    [InlineData(4, "IV")]
    [InlineData(9, "IX")]
    [InlineData(14, "XIV")]
    [InlineData(19, "XIX")]
    [InlineData(20, "XX")]
    [InlineData(0, "")]
    [InlineData(21, "")]
    [InlineData(-3, "")]
    public void RomanNumeralsCoverOneToTwenty(int number, string expected)
    {
        // Numbers outside 1 to 20 give an empty text instead of an exception.
        Assert.Equal(expected, Utils.GetRomanNumerals(number));
    }

    // ---- lookups ----

    [Fact]
    public void ItemNamesComeFromTheTextsInTheCurrentLanguage()
    {
        Prefs.SetInt("Language", (int)GameLanguageType.kor);
        Assert.Equal("코인", Utils.GetItemString(ItemType.coin));
        Assert.Equal("하트", Utils.GetItemString("heart"));
        // An item type without a name gives an empty text, unlike an unknown string key, which
        // throws.
        Assert.Equal("", Utils.GetItemString(ItemType.life));
        Assert.Equal("", Utils.GetItemString(ItemType.none));
        // The language is changed between two lookups to show that the preference is followed at
        // run time and not fixed at the first use.
        Prefs.SetInt("Language", (int)GameLanguageType.jpn);
        Assert.Equal("コイン", Utils.GetItemString("coin"));
    }

    [Theory]
    [InlineData("Coin")]
    [InlineData("1")]
    [InlineData(" coin")]
    [InlineData("gold")]
    [InlineData("")]
    [InlineData(null)]
    public void AKeyThatNamesNoItemIsAnError(string key)
    {
        // The match is exact. Enum parsing in .NET would take "1" and trim " coin", so those cases
        // guard against a plain Enum.Parse. Assert.Throws wants the exact type, so null must give
        // ArgumentException itself and not ArgumentNullException.
        Assert.Throws<ArgumentException>(() => Utils.GetItemType(key));
        Assert.Throws<ArgumentException>(() => Utils.GetItemString(key));
    }

    [Theory]
    [InlineData(SystemLanguage.Japanese, GameLanguageType.jpn)]
    [InlineData(SystemLanguage.Korean, GameLanguageType.kor)]
    [InlineData(SystemLanguage.ChineseSimplified, GameLanguageType.cha_s)]
    [InlineData(SystemLanguage.ChineseTraditional, GameLanguageType.cha_w)]
    [InlineData(SystemLanguage.Chinese, GameLanguageType.eng)]
    [InlineData(SystemLanguage.English, GameLanguageType.eng)]
    [InlineData(SystemLanguage.French, GameLanguageType.eng)]
    [InlineData(SystemLanguage.Unknown, GameLanguageType.eng)]
    public void SystemLanguageMapsToAGameLanguage(SystemLanguage system, GameLanguageType expected)
    {
        // Chinese without a stated script falls back to English, as do languages the game has no
        // texts for.
        Assert.Equal(expected, Utils.ToLanguageCode(system));
    }

    [Theory]
    [InlineData("FF8000FF", 255, 128, 0, 255)]
    [InlineData("ff800080", 255, 128, 0, 128)]
    [InlineData("E1C692FFtrailing", 225, 198, 146, 255)]
    public void ToColorReadsFourBytePairs(string hex, int r, int g, int b, int a)
    {
        // The first eight hex digits are read as red, green, blue and alpha, in either case, and
        // what follows is ignored: E1 C6 92 FF gives 225, 198, 146, 255.
        Color32 c = Utils.ToColor(hex);
        Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, (byte)a), c);
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData("12")]
    [InlineData("FF8000F")]
    [InlineData("GG8000FF")]
    [InlineData("#FF8000F")]
    [InlineData(null)]
    public void ToColorOfBadTextLogsAndGivesOpaqueWhite(string hex)
    {
        // "#FF8000F" has eight characters, so it passes a length check and fails on the '#'. Bad
        // text is logged at Info level, not as an error.
        Assert.Equal(Color.white, Utils.ToColor(hex));
        Assert.True(log.Has(LogLevel.Info, "string is not hex code"));
    }

    [Fact]
    public void ItemColoursAreTheLabelColours()
    {
        Assert.Equal(new Color32(225, 198, 146, 255), (Color32)Utils.Item_Normal_Color);
        Assert.Equal(new Color32(255, 75, 75, 255), (Color32)Utils.Item_Red_Color);
    }

    // ---- random ----

    private sealed class NoDrawRandom : Random
    {
        /// <summary>
        /// Drawing through either of these overrides throws, so a test passes only if the code
        /// under test returns before it reaches them.
        /// </summary>
        public override double NextDouble() => throw new InvalidOperationException("drew a number");
        public override int Next(int minValue, int maxValue) => throw new InvalidOperationException("drew a number");
    }

    [Fact]
    public void EmptyRangesReturnTheirStartWithoutDrawing()
    {
        Utils.random = new NoDrawRandom();
        Assert.Equal(2.5f, Utils.FloatRandom(2.5f, 2.5f));
        // A reversed range is treated like an empty one: (3, 1) gives 3 and (9, 2) gives 9.
        Assert.Equal(3f, Utils.FloatRandom(3f, 1f));
        Assert.Equal(4, Utils.GetRandomNumber(4, 4));
        Assert.Equal(9, Utils.GetRandomNumber(9, 2));
    }

    [Fact]
    public void RandomNumbersStayInTheirHalfOpenRange()
    {
        // The fixed seed makes the draws repeatable, so seeing all five values from -2 to 2 is not
        // left to chance on each run.
        Utils.random = new Random(5);
        var ints = Enumerable.Range(0, 2000).Select(_ => Utils.GetRandomNumber(-2, 3)).ToList();
        Assert.Equal(new[] { -2, -1, 0, 1, 2 }, ints.Distinct().OrderBy(v => v));
        var floats = Enumerable.Range(0, 2000).Select(_ => Utils.FloatRandom(1f, 1.5f)).ToList();
        // InRange includes both ends, so the upper bound is the largest float below 1.5 to prove
        // that 1.5 itself never came out.
        Assert.All(floats, f => Assert.InRange(f, 1f, 1.4999999f));
    }

    [Fact]
    public void SecureRandomStringsUseTheAlphabetAndDiffer()
    {
        var a = Utils.SecureRandomString(16);
        var b = Utils.SecureRandomString(16);
        Assert.Equal(16, a.Length);
        // Without an alphabet argument, capitals and digits are used.
        Assert.Matches("^[A-Z0-9]{16}$", a);
        Assert.NotEqual(a, b);
        Assert.Matches("^[xy]{40}$", Utils.SecureRandomString(40, "xy"));
        Assert.Equal("", Utils.SecureRandomString(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => Utils.SecureRandomString(-1));
    }

    [Fact]
    public void TheEscapeBlockDoesNotOutliveAWorldReset()
    {
        // The token is dropped on purpose, so nothing but the reset can lift this block.
        Utils.BlockEscape("test");
        host.Reset();
        Assert.False(Utils.ESCAPE_BLOCK);
    }

    [Fact]
    public void ACoverIgnoresThePressThatShowedIt_AndHoldsTheKeyThroughTheFrameItIsHiddenIn()
    {
        var cover = new CoverBackKey("cover");
        host.Back();                        // a back press whose handler shows the cover, in the same frame
        cover.Shown();
        Assert.False(cover.Pressed);
        // Showing the cover takes the block under the cover's own name at once, although the press
        // that showed it does not count as a press on the cover.
        Assert.Equal(new[] { "cover" }, Utils.EscapeBlockOwners);
        host.Back();
        Assert.True(cover.Pressed);
        cover.Hidden();
        Assert.True(Utils.ESCAPE_BLOCK);    // the press that closed it must not reach the screen under it
        host.Frames(1);
        Assert.False(Utils.ESCAPE_BLOCK);
        Assert.False(cover.Pressed);
    }

    [Fact]
    public void OverlappingBackKeyOwnersReleaseInAnyOrder_TheKeyWorksOnlyWhenNoneHolds()
    {
        // Two owners whose holds overlap: with save-and-restore, the first to finish would restore "blocked" after
        // the second had finished, or "free" while the second still runs.
        var options = Utils.BlockEscape("options");
        var ad = Utils.BlockEscape("advertisement");
        options.Release();
        Assert.True(Utils.ESCAPE_BLOCK);
        Assert.Equal(new[] { "advertisement" }, Utils.EscapeBlockOwners);
        options.Release(); // a second release of the same token must not free another owner's hold
        Assert.True(Utils.ESCAPE_BLOCK);
        ad.Release();
        Assert.False(Utils.ESCAPE_BLOCK);

        var cover = Utils.BlockEscape("cover");
        var review = Utils.BlockEscape("review");
        review.Release();
        // This release is delayed to the end of the frame, whereas Release above takes effect
        // immediately.
        cover.ReleaseAfterThisFrame();
        Assert.True(Utils.ESCAPE_BLOCK);   // the press that closed the cover is still in this frame
        host.Frames(1);
        Assert.False(Utils.ESCAPE_BLOCK);
    }
}
