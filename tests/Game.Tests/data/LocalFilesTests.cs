/*
 * Checks how GameDataManager keeps its option, continue and cache files in the data folder of a
 * headless host. A test drives the store through its load, save, reset or delete calls, then looks
 * either at the store's memory or straight at the files, whose text is Base64 over UTF-8 JSON.
 * Unreadable files are planted by hand to see what the store falls back on, and file names are put
 * to SafeFilePart and LocalDataFile.PathOf. The last few tests leave the disk and check the
 * activation callback, the server's language code and SyncData.
 */
using System.Text;
using Platform;

namespace Game.Tests.Data;

/// <summary>
/// Has no behaviour of its own; it gives the activation test a component to hand to the store as
/// its list screen.
/// </summary>
public class ProbeScreen : Behaviour
{
}

public class LocalFilesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a case starts with its own
    /// host and log capture.
    /// </summary>
    private readonly HeadlessHost host = new HeadlessHost();
    private readonly Game.Tests.Text.LogCapture log = new Game.Tests.Text.LogCapture();
    private GameDataManager store => GameDataManager.Instance;

    public void Dispose()
    {
        log.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// The leading slash has to go: Path.Combine drops its first argument when the second is
    /// rooted, and the path would then miss the data folder.
    /// </summary>
    private string path(string name) => Path.Combine(host.dataPath, name.TrimStart('/'));

    private static string base64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Decodes the file without going through the store, so an assertion on the result is about
    /// what reached the disk, not what is in memory.
    /// </summary>
    private string readJson(string name) => Encoding.UTF8.GetString(Convert.FromBase64String(File.ReadAllText(path(name))));

    /// <summary>
    /// Both files hold the same record type and differ only in their defaults: type 9 with bonus 0
    /// for one, type 0 with bonus 6 for the other.
    /// </summary>
    [Fact]
    public void AFirstStartWritesBothOptionFilesWithTheDefaults()
    {
        store.Initialize();
        store.LocalLoadWithAiOption();
        store.LocalLoadLiveOption();

        var ai = JsonRecords.FromJson<WithAiOption>(readJson(GameDataManager.WithAiOptionFile));
        var live = JsonRecords.FromJson<WithAiOption>(readJson(GameDataManager.LiveOptionFile));
        Assert.Equal((2, -1, 9, 0), (ai.level, ai.stone, ai.type, ai.bonus));
        Assert.Equal((2, -1, 0, 6), (live.level, live.stone, live.type, live.bonus));
    }

    [Fact]
    public void SavedOptionsComeBackAndAResetKeepsTheBoardSize()
    {
        store.Initialize();
        store.LocalLoadWithAiOption();
        store.WithAiOption.size = 13;
        store.WithAiOption.level = 5;
        store.LocalSaveWithAiOption();

        // With the record gone from memory, 13 and 5 can only come back from the file.
        store.WithAiOption = null;
        store.LocalLoadWithAiOption();
        Assert.Equal((13, 5), (store.WithAiOption.size, store.WithAiOption.level));

        // The reset puts level back from 5 to 2 but leaves size at 13.
        store.ResetWithAiOption();
        Assert.Equal((13, 2, 9), (store.WithAiOption.size, store.WithAiOption.level, store.WithAiOption.type));
    }

    /// <summary>
    /// The entries break at different stages: the first is not Base64, the next decodes to JSON
    /// that ends too early, and the two after it parse as JSON but do not fit the record.
    /// </summary>
    public static IEnumerable<object[]> DamagedContents => new[]
    {
        new object[] { "this is not base64 !!" },
        new object[] { base64("{\"level\": 3, \"stone\"") },  // cut off
        new object[] { base64("[1,2,3]") },                    // JSON, but not a record
        new object[] { base64("{\"level\": \"high\"}") },      // a record of the wrong shape
        new object[] { "" },
    };

    [Theory]
    [MemberData(nameof(DamagedContents))]
    public void ADamagedOptionFileIsKeptAsideAndReplacedByDefaults(string content)
    {
        // Planted before Initialize, so the damaged text is already there whichever call reads the
        // file first.
        File.WriteAllText(path(GameDataManager.WithAiOptionFile), content);
        store.Initialize();
        store.LocalLoadWithAiOption();

        Assert.Equal((2, 9), (store.WithAiOption.level, store.WithAiOption.type));
        // The unreadable text is kept unchanged beside the original name with .bad added, and a
        // readable file with the defaults takes its place.
        Assert.Equal(content, File.ReadAllText(path(GameDataManager.WithAiOptionFile) + ".bad"));
        Assert.Equal(9, JsonRecords.FromJson<WithAiOption>(readJson(GameDataManager.WithAiOptionFile)).type);
        Assert.True(log.Has(LogLevel.Warning, "WithAiOption.txt"));
    }

    /// <summary>
    /// Unlike the option files, a damaged continue file is not rewritten with defaults: it is moved
    /// to .bad, its old name stays free, and the record in memory remains usable with no moves.
    /// </summary>
    [Fact]
    public void ADamagedContinueFileLeavesTheEmptyRecord()
    {
        store.Initialize();
        // The Base64 layer is valid here, so it is the JSON step that fails.
        File.WriteAllText(store.filePath, base64("not json"));
        store.LoadContinueSaveData();
        Assert.NotNull(store.GetContinueSaveData());
        Assert.Empty(store.GetContinueSaveData().SaveData);
        Assert.False(File.Exists(store.filePath));
        Assert.True(File.Exists(store.filePath + ".bad"));
    }

    [Fact]
    public void ContinueFileRoundTripAndDelete()
    {
        store.Initialize();
        var data = store.GetContinueSaveData();
        data.SaveData.AddRange(new[] { "D4", "Q16" });
        data.IsStart = true;
        data.AiOption.size = 9;
        data.Recommend = 2;
        store.SaveContinueSaveData();

        // A blank record replaces the filled one first; otherwise the assertions would pass even
        // if the load did nothing.
        store.SetContinueSaveData(new ContinueSaveData());
        store.LoadContinueSaveData();
        var back = store.GetContinueSaveData();
        Assert.Equal(new[] { "D4", "Q16" }, back.SaveData);
        Assert.True(back.IsStart);
        Assert.Equal(9, back.AiOption.size);

        // ClearData empties the moves and the start mark but leaves Recommend at the 2 set above.
        back.ClearData();
        Assert.Empty(back.SaveData);
        Assert.False(back.IsStart);
        Assert.Equal(9, back.AiOption.type);
        Assert.Equal(2, back.Recommend);

        // Deleting an existing file also drops the record, so a caller gets null from
        // GetContinueSaveData until another record is set or loaded.
        store.DeleteContinueSaveData();
        Assert.False(File.Exists(store.filePath));
        Assert.Null(store.GetContinueSaveData());
    }

    /// <summary>
    /// The counterpart of the delete above: with no file on disk the call leaves the very same
    /// record object in place, unsaved move included.
    /// </summary>
    [Fact]
    public void DeletingWithoutAFileKeepsTheRecordInMemory()
    {
        store.Initialize();
        var data = store.GetContinueSaveData();
        data.SaveData.Add("D4");
        store.DeleteContinueSaveData();
        Assert.Same(data, store.GetContinueSaveData());
    }

    [Fact]
    public void AFileIsReplacedWholeSoNoTemporaryIsLeft()
    {
        store.Initialize();
        store.LocalLoadWithAiOption();
        store.WithAiOption.level = 4;
        store.LocalSaveWithAiOption();
        // A save writes a temporary file and moves it over the target, so a leftover .tmp would
        // mean that the move or the tidying up did not happen.
        Assert.Empty(Directory.GetFiles(host.dataPath, "*.tmp"));
        Assert.Equal(4, JsonRecords.FromJson<WithAiOption>(readJson(GameDataManager.WithAiOptionFile)).level);
    }

    [Fact]
    public void AFileThatCannotBeWrittenIsLoggedAndTheGameGoesOn()
    {
        // A folder where the file should be: the move onto it fails like a full or locked disk.
        Directory.CreateDirectory(path(GameDataManager.WithAiOptionFile));
        store.Initialize();
        store.LocalLoadWithAiOption();
        // The failed write does not reach the caller as an exception; the defaults are still in
        // memory and the error goes to the log.
        Assert.Equal(9, store.WithAiOption.type);
        Assert.True(log.Has(LogLevel.Error, "WithAiOption.txt"));
        Assert.Empty(Directory.GetFiles(host.dataPath, "*.tmp"));
    }

    /// <summary>
    /// Letters, digits and underscores pass through unchanged, so names made from ordinary ids stay
    /// readable.
    /// </summary>
    [Theory]
    [InlineData("1767225600_ABCDEFGH12345678", "1767225600_ABCDEFGH12345678")]
    [InlineData("1_0", "1_0")]
    public void PlainIdsAndVersionsNameFilesAsTheyAre(string text, string expected)
    {
        Assert.Equal(expected, GameDataManager.SafeFilePart(text));
    }

    /// <summary>
    /// Text with separators, dots or letters outside the plain set, and empty text, is replaced by
    /// an h and 32 lowercase hex digits, 33 characters in all.
    /// </summary>
    [Theory]
    [InlineData("../../etc/passwd")]
    [InlineData("a/b")]
    [InlineData("..")]
    [InlineData("C:\\x")]
    [InlineData("")]
    [InlineData("한글")]
    public void IdsFromOutsideCannotLeaveTheDataFolder(string text)
    {
        var part = GameDataManager.SafeFilePart(text);
        Assert.Matches("^h[0-9a-f]{32}$", part);
        Assert.Null(Record.Exception(() => LocalDataFile.PathOf("/" + part + "_udata_1_0.txt")));
        // One more character gives another name, so two replaced ids do not end up sharing a file.
        Assert.NotEqual(GameDataManager.SafeFilePart(text + "x"), part);
    }

    /// <summary>
    /// The cache name is derived from UserID even when that cannot be deciphered. The two ids
    /// differ only in their last letter, and their names must still differ, or two users would read
    /// one cache.
    /// </summary>
    [Fact]
    public void AStoredIdThatNoLongerDeciphersStillNamesASafeCache()
    {
        NetManager.Instance.UserID = "not-a-cipher_ABCDEFGH";
        var name = store.UserDataCacheFile;
        Assert.Null(Record.Exception(() => LocalDataFile.PathOf(name)));
        Assert.EndsWith("_udata_1_0.txt", name);
        NetManager.Instance.UserID = "not-a-cipher_ABCDEFGI";
        Assert.NotEqual(name, store.UserDataCacheFile);
    }

    /// <summary>
    /// PathOf accepts one leading slash, as in the names used above, and throws on any further
    /// folder part.
    /// </summary>
    [Fact]
    public void FileNamesWithFoldersAreRefused()
    {
        Assert.Throws<ArgumentException>(() => LocalDataFile.PathOf("/../x.txt"));
        Assert.Throws<ArgumentException>(() => LocalDataFile.PathOf("/a/b.txt"));
    }

    [Fact]
    public void ActivationShowsTheListOnceAndRunsTheCallbackOnce()
    {
        var list = new GameObject("VitalList");
        var screen = list.AddComponent<ProbeScreen>();
        list.SetActive(false);
        store.vitalListController = screen;
        int calls = 0;
        store.SetOnActivate(() => calls++, NeedToActivateFlag.needToVitalListActivate);
        // One frame more than needed would already expose a callback that repeats: over three
        // frames the count must stay at 1, with the flag back at 0.
        host.Frames(3);
        Assert.True(list.activeSelf);
        Assert.Equal(1, calls);
        Assert.Equal(0, store.activateFlag);
    }

    /// <summary>
    /// With no language stored the code is empty; the stored enum value jpn becomes jp, not the
    /// enum's own name.
    /// </summary>
    [Fact]
    public void ServerLanguage()
    {
        Assert.Equal("", store.LanguageStringUseInServer());
        Prefs.SetInt(GuideManager.LanguageKey, (int)GameLanguageType.jpn);
        Assert.Equal("jp", store.LanguageStringUseInServer());
    }

    [Fact]
    public void SyncDataWritesOneKindAndNothingBeforeSignIn()
    {
        // Without a CurrentDataModel the text is dropped and no model is created for it. Once a
        // model exists, the same call fills attend_data, while the kind none changes nothing.
        store.SyncData(GameDataType.attend_data, "{\"reset_timestamp\":5}");
        Assert.Null(store.CurrentDataModel);
        store.CurrentDataModel = new GameDataGetDetailModel();
        store.SyncData(GameDataType.attend_data, "{\"reset_timestamp\":5}");
        store.SyncData(GameDataType.none, "{}");
        Assert.Equal(5, store.CurrentDataModel.GetAttendModel().reset_timestamp);
        Assert.Equal("", store.CurrentDataModel.shop_data);
    }
}
