/*
 * Tests the services around the game world: stored preferences, resource files, audio playback,
 * language, web addresses, clipboard and clock. Several of these keep static state, such as
 * Debug.Sink, Resources.Root and Clock.LocalZone, so a test that replaces one puts the old or
 * default value back afterwards. Preference tests use the host's own data folder and call Unload
 * to force a fresh read from disk, while ResourceTests builds a small resource tree with generated
 * PNG and WAV files.
 */
using System.Text;
using Platform;

namespace Platform.Tests;

public class PrefsTests : HostTest
{
    [Fact]
    public void ValuesSurviveSaveAndReloadWithTheirTypes()
    {
        Prefs.SetInt("hearts", 5);
        Prefs.SetFloat("volume", 0.35f);
        // Non-ASCII text, quotes and a line break have to survive being escaped in the JSON file.
        Prefs.SetString("name", "이세돌 \"quoted\"\n");
        Prefs.SetInt("gone", 1);
        Prefs.DeleteKey("gone");
        Prefs.Save();
        Prefs.Unload(); // as after a restart
        Assert.Equal(5, Prefs.GetInt("hearts"));
        Assert.Equal(0.35f, Prefs.GetFloat("volume"));
        Assert.Equal("이세돌 \"quoted\"\n", Prefs.GetString("name"));
        Assert.False(Prefs.HasKey("gone"));
        Assert.Equal(7, Prefs.GetInt("missing", 7));
        Assert.True(File.Exists(Path.Combine(host.dataPath, "prefs.json")));
    }

    [Fact]
    public void AKeyHoldsOneTypeAndUnsavedChangesAreNotOnDisk()
    {
        Prefs.SetInt("k", 3);
        Prefs.SetString("k", "three");
        // Storing the string replaced the integer under this key, so GetInt finds none and returns
        // its default, 0 here and -1 when the caller passes it.
        Assert.Equal(0, Prefs.GetInt("k"));
        Assert.Equal(-1, Prefs.GetInt("k", -1));
        Assert.Equal("three", Prefs.GetString("k"));
        Assert.Equal(0f, Prefs.GetFloat("k"));
        // Unload discards what was not saved, which is why the key is gone afterwards.
        Prefs.Unload();
        Assert.False(Prefs.HasKey("k"));
        Assert.Throws<ArgumentException>(() => Prefs.SetFloat("bad", float.NaN));
    }

    /// <summary>
    /// The cases are broken syntax, valid JSON that is not an object, a value of the wrong type, a
    /// null value and an empty file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"int\":{\"a\":\"text\"}}")]
    [InlineData("{\"int\":{\"a\":null}}")]
    [InlineData("")]
    public void CorruptFileReadsAsEmptyAndIsKeptAside(string content)
    {
        var path = Path.Combine(host.dataPath, "prefs.json");
        File.WriteAllText(path, content);
        var errors = new List<string>();
        var keep = Debug.Sink;
        Debug.Sink = (level, line) => { if (level == LogLevel.Error) errors.Add(line); };
        // The file is read on first access, so this call is what meets the bad content and logs
        // the error.
        try { Assert.False(Prefs.HasKey("a")); }
        finally { Debug.Sink = keep; }
        Assert.Single(errors);
        Assert.False(File.Exists(path));
        var aside = Directory.GetFiles(host.dataPath, "prefs.json.corrupt-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        // Saving must work again once the bad file has been moved away.
        Prefs.SetInt("a", 1);
        Prefs.Save();
        Prefs.Unload();
        Assert.Equal(1, Prefs.GetInt("a"));
    }

    [Fact]
    public void ChangingTheDataFolderSavesToTheOldOneFirst()
    {
        var first = host.dataPath;
        Prefs.SetInt("x", 9);
        var second = Path.Combine(first, "other");
        App.DataPath = second;
        // Nothing called Save. Changing the folder wrote x to the first one, and the second starts
        // empty.
        Assert.False(Prefs.HasKey("x"));
        App.DataPath = first;
        Assert.Equal(9, Prefs.GetInt("x"));
    }
}

public class ResourceTests : HostTest
{
    /// <summary>
    /// A random suffix keeps runs from sharing a folder.
    /// </summary>
    readonly string root = Path.Combine(Path.GetTempPath(), "res-" + Guid.NewGuid().ToString("N")[..8]);
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the root before it is
    /// replaced.
    /// </summary>
    readonly string oldRoot = Resources.Root;

    public ResourceTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "Data"));
        Directory.CreateDirectory(Path.Combine(root, "Board"));
        Directory.CreateDirectory(Path.Combine(root, "Sound"));
        File.WriteAllText(Path.Combine(root, "Data", "LegendIntro_1.sgf"), "(;GM[1]SZ[19])");
        // Starts with a UTF-8 byte order mark, which must not show up in the loaded text.
        File.WriteAllBytes(Path.Combine(root, "Data", "bom.txt"), Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("한국어")).ToArray());
        File.WriteAllBytes(Path.Combine(root, "Board", "Wood.png"), Png(37, 21));
        File.WriteAllBytes(Path.Combine(root, "Sound", "click.wav"), Wav(seconds: 0.25, rate: 22050));
        // Lies in the parent of the root, exactly where "../secret" leads, so a null result there
        // means the path was refused and not that the file was missing.
        File.WriteAllText(Path.Combine(Path.GetTempPath(), "secret.txt"), "outside");
        Resources.Root = root;
    }

    public override void Dispose()
    {
        Resources.Root = oldRoot;
        Directory.Delete(root, true);
        base.Dispose();
    }

    /// <summary>
    /// Builds only the start of a PNG: the 8-byte signature and a 25-byte IHDR chunk, 33 in all.
    /// Width sits at offset 16 and height at 20, both big-endian. The checksum stays zero and there
    /// is no image data, so this serves only for reading the size.
    /// </summary>
    static byte[] Png(int w, int h)
    {
        var b = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), h);
        return b;
    }

    static byte[] Wav(double seconds, int rate)
    {
        // Two bytes per 16-bit mono sample. For 0.25 s at 22050 Hz, 5512.5 is cut to 5512 samples,
        // or 11024 bytes, still 0.25 s to three decimals.
        int data = (int)(seconds * rate) * 2;
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // Tags are written as raw bytes because BinaryWriter puts a length in front of strings.
        // The 36 counts the header bytes after the size field: 4 for WAVE, 24 for the format chunk
        // and 8 for the data chunk's header.
        w.Write("RIFF"u8.ToArray()); w.Write(36 + data); w.Write("WAVE"u8.ToArray());
        w.Write("fmt "u8.ToArray()); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8.ToArray()); w.Write(data); w.Write(new byte[data]);
        return ms.ToArray();
    }

    [Fact]
    public void LoadsByPathWithoutExtension()
    {
        Assert.Equal("(;GM[1]SZ[19])", Resources.Load<TextAsset>("Data/LegendIntro_1").text);
        Assert.Equal("(;GM[1]SZ[19])", Resources.Load<TextAsset>("Data/LegendIntro_1.sgf").text);
        Assert.Equal("한국어", Resources.Load<TextAsset>("Data/bom").text);
        var sprite = Resources.Load<Sprite>("Board/Wood");
        Assert.Equal((37, 21), (sprite.textureWidth, sprite.textureHeight));
        Assert.EndsWith("Wood.png", sprite.filePath);
        Assert.Equal(0.25f, Resources.Load<AudioClip>("Sound/click").length, 3);
        Assert.Null(Resources.Load<TextAsset>("Data/Missing"));
        // Names come back without extension and in a fixed order, with the capital L ahead of the
        // lowercase b.
        Assert.Equal(new[] { "Data/LegendIntro_1", "Data/bom" }, Resources.List("Data"));
    }

    /// <summary>
    /// Covers climbing out directly, climbing out through a subfolder, a rooted Unix path and a
    /// Windows drive path.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("Data/../../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/Windows/win")]
    public void PathsOutsideTheRootAreRefused(string path) => Assert.Null(Resources.Load<TextAsset>(path));

    [Fact]
    public void ImageSpriteSizesItselfAndMissingSpriteIsAClearError()
    {
        var canvas = NewCanvas();
        var img = Box(canvas, "wood", 0, 0, 10, 10);
        img.spritePath = "Board/Wood";
        img.SetNativeSize();
        Assert.Equal(new Vector2(37, 21), img.transform.sizeDelta);
        // The setter throws at once and names the path, whereas Resources.Load returns null for a
        // missing file.
        var ex = Assert.Throws<ArgumentException>(() => img.spritePath = "Board/Nope");
        Assert.Contains("Board/Nope", ex.Message);
    }

    [Fact]
    public void AudioSourcePlaysForTheClipLengthAndStopsWhenHidden()
    {
        var clip = Resources.Load<AudioClip>("Sound/click");
        var go = new GameObject("sfx");
        var src = go.AddComponent<AudioSource>();
        src.clip = clip;
        src.Play();
        Assert.True(src.isPlaying);
        // Slightly longer than the 0.25 s clip, so a source that doesn't loop has finished.
        host.Advance(0.3);
        Assert.False(src.isPlaying);
        src.loop = true;
        src.Play();
        src.PlayOneShot(clip);
        host.Advance(1);
        // One second is about four clip lengths, so only looping can keep the source playing.
        Assert.True(src.isPlaying);
        go.SetActive(false);
        Assert.False(src.isPlaying);
        Assert.Equal(0, host.audio.voiceCount);
    }
}

public class AppTests : HostTest
{
    /// <summary>
    /// For Chinese, the script or region picks the variant: Hans and CN give simplified, Hant, TW
    /// and HK traditional. An empty name counts as English, while an unrecognised one gives
    /// Unknown.
    /// </summary>
    [Theory]
    [InlineData("ko-KR", SystemLanguage.Korean)]
    [InlineData("ja", SystemLanguage.Japanese)]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-Hant", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-HK", SystemLanguage.ChineseTraditional)]
    [InlineData("en-US", SystemLanguage.English)]
    [InlineData("", SystemLanguage.English)]
    [InlineData("xx-YY", SystemLanguage.Unknown)]
    public void CultureNamesMapToLanguages(string culture, SystemLanguage expected) => Assert.Equal(expected, App.FromCultureName(culture));

    [Theory]
    [InlineData("https://example.com/store?id=1", true)]
    [InlineData("http://example.com", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("not a url", false)]
    public void OnlyWebAddressesAreOpened(string url, bool opened)
    {
        var keep = Debug.Sink;
        // Discards log output for the duration of the call.
        Debug.Sink = (_, _) => { };
        try { Assert.Equal(opened, App.OpenUrl(url)); }
        finally { Debug.Sink = keep; }
        // The return value alone is not enough: a refused address must also never reach the host's
        // opener.
        Assert.Equal(opened ? 1 : 0, host.urls.opened.Count);
    }

    [Fact]
    public void QuitSavesPreferencesAndClipboardRoundTrips()
    {
        Prefs.SetInt("q", 1);
        App.Quit();
        Assert.True(App.quitRequested);
        // Drops the values in memory, so the next read proves that Quit wrote them to disk.
        Prefs.Unload();
        Assert.Equal(1, Prefs.GetInt("q"));
        Clipboard.Text = "AB12";
        Assert.Equal("AB12", Clipboard.Text);
    }

    [Fact]
    public void WallClockFollowsTheHostClock()
    {
        var start = Clock.UtcNow;
        host.Advance(2);
        Assert.Equal(2.0, (Clock.UtcNow - start).TotalSeconds, 1);
        host.clock.AdvanceCalendar(TimeSpan.FromDays(1));
        // Days is the whole-day part, so one day plus the two seconds from before still gives 1.
        Assert.Equal(1, (Clock.UtcNow - start).Days);
        // A fixed zone nine hours ahead makes the result independent of the machine's own time
        // zone.
        Clock.LocalZone = TimeZoneInfo.CreateCustomTimeZone("k", TimeSpan.FromHours(9), "k", "k");
        try { Assert.Equal(9, (Clock.Now - Clock.UtcNow).TotalHours, 3); }
        finally { Clock.LocalZone = TimeZoneInfo.Local; }
    }
}

public class LanguageDetectionTests
{
    /// <summary>
    /// The arguments are tried in order. Null, empty, "C" and "POSIX" name no language, so the next
    /// one decides, and English is the result when none does. "C.UTF-8" is passed over in the same
    /// way, encoding suffix included.
    /// </summary>
    [Theory]
    [InlineData(null, "ko_KR.UTF-8", "en-US", SystemLanguage.Korean)]
    [InlineData("ja_JP.UTF-8", "ko_KR.UTF-8", "en-US", SystemLanguage.Japanese)]
    [InlineData("", "zh_TW.UTF-8", "en-US", SystemLanguage.ChineseTraditional)]
    [InlineData(null, "zh_CN", "", SystemLanguage.ChineseSimplified)]
    [InlineData(null, "C.UTF-8", "ja-JP", SystemLanguage.Japanese)]
    [InlineData("C", "POSIX", "ko-KR", SystemLanguage.Korean)]
    [InlineData(null, null, "", SystemLanguage.English)]
    public void LocaleVariablesWinOverTheCulture(string lcAll, string lang, string culture, SystemLanguage expected) =>
        Assert.Equal(expected, App.DetectLanguage(lcAll, lang, culture));
}
