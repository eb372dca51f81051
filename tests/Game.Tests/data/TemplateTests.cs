/*
 * Checks the template data: how MakeVitalData cuts the server's problem lists into sets, how shop
 * rows are looked up by tab and key, and whether the committed CommonData resource is sound. The
 * first class works on GameDataManager and on hand-made templates. The second reads the source
 * JSON and the resource from the repository, compares them and checks the prices in them.
 * Initialize is what loads the template into the store, so tests that need real values call it
 * first.
 */
using System.Text;
using Platform;

namespace Game.Tests.Data;

public class TemplateTests : IDisposable
{
    private readonly HeadlessHost host = new HeadlessHost();
    private GameDataManager store => GameDataManager.Instance;

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Names count from 1 while question indexes count from 0, so index 89 of the hard list is h90.
    /// </summary>
    private static List<string> names(string prefix, int n) => Enumerable.Range(1, n).Select(i => prefix + i).ToList();

    /// <summary>
    /// Writes the list where MakeVitalData will read it, with the three list lengths as the only
    /// variables.
    /// </summary>
    private void writeVitalList(int easy, int normal, int hard)
    {
        var model = new VitalListModel { result_code = 1 };
        model.data.easy = names("e", easy);
        model.data.normal = names("n", normal);
        model.data.hard = names("h", hard);
        LocalDataFile.Write(store.VitalListFile, model);
    }

    [Fact]
    public void ListsAreCutIntoWholeSetsWithoutATemplate()
    {
        writeVitalList(270, 180, 100);
        // Without a template the set size is 90: 270 names make three sets, 180 make two, and 100
        // make one with ten names left over.
        store.commonTemplateData = null;
        store.MakeVitalData();

        Assert.Equal((3, 2, 1), (store.GetVitalMaxDetailCount(1), store.GetVitalMaxDetailCount(2), store.GetVitalMaxDetailCount(3)));
        Assert.Equal(90, store.GetVitalMaxDetailQuestionsCount(3, 1));
        Assert.Equal("h90", store.GetVitalIconName(3, 1, 89));
        Assert.Equal("", store.GetVitalIconName(3, 1, 90));      // the last ten names belong to no set
        Assert.Equal("", store.GetVitalIconName(3, 2, 0));
        // Difficulties and sets are numbered from 1 and questions from 0, so the second easy set
        // opens with the 91st name. Unknown sets, questions or difficulties give an empty name or
        // a count of 0 instead of an exception.
        Assert.Equal("e91", store.GetVitalIconName(1, 2, 0));
        // The outer key is the difficulty, 1 for easy, and the inner key is the set. The field
        // called difficulty holds 2 here, which is the set number.
        Assert.Equal(2, store.DIC_VITAL_TEMPLATE_DATA[1][2].difficulty);
        Assert.Equal(0, store.GetVitalMaxDetailCount(4));
        Assert.Equal(0, store.GetVitalMaxDetailQuestionsCount(4, 1));
    }

    [Fact]
    public void TheTemplatesSetSizeCutsTheServersSeedSets()
    {
        store.Initialize();
        Assert.Equal(10, store.COMMON_TEMPLATE_DATA.VITAL_QUESTION_COUNT);
        writeVitalList(30, 10, 9);
        store.MakeVitalData();
        // At ten a set, 30, 10 and 9 names make 3, 1 and 0 sets. The third easy set starts at (3 -
        // 1) * 10 + 1, which is e21.
        Assert.Equal((3, 1, 0), (store.GetVitalMaxDetailCount(1), store.GetVitalMaxDetailCount(2), store.GetVitalMaxDetailCount(3)));
        Assert.Equal(new[] { "e21", "e22", "e23", "e24", "e25", "e26", "e27", "e28", "e29", "e30" }, store.DIC_VITAL_TEMPLATE_DATA[1][3].files);
    }

    /// <summary>
    /// A size of 0 gives an empty result even though there are names to cut.
    /// </summary>
    [Fact]
    public void ASetSizeOfZeroMakesNoSets()
    {
        Assert.Empty(GameDataManager.CutVitalSets(names("x", 20), 0));
    }

    [Fact]
    public void AMissingOrDamagedListFileLeavesTheSetsAlone()
    {
        writeVitalList(90, 0, 0);
        store.commonTemplateData = null;
        store.MakeVitalData();
        Assert.Equal(1, store.GetVitalMaxDetailCount(1));

        // The second pass meets unreadable text. The set made from the first list must survive it,
        // and the file is moved aside to .bad.
        File.WriteAllText(LocalDataFile.PathOf(store.VitalListFile), "garbage");
        store.MakeVitalData();
        Assert.Equal(1, store.GetVitalMaxDetailCount(1));
        Assert.True(File.Exists(LocalDataFile.PathOf(store.VitalListFile) + ".bad"));
    }

    /// <summary>
    /// MakeData moves the rows from their numbered fields into DIC_SHOP_DATA, keyed by tab and then
    /// by KEY, and sets the fields to null. Code that runs after Initialize has to use GetShopData;
    /// a key asked for under the wrong tab gives null.
    /// </summary>
    [Fact]
    public void ShopRowsAreFoundByTabAndKeyAfterMakeData()
    {
        store.Initialize();
        var t = store.COMMON_TEMPLATE_DATA;
        Assert.NotNull(t.GetShopData(0, "HEART_SHOP_PRODUCT_1"));
        Assert.Null(t.GetShopData(1, "HEART_SHOP_PRODUCT_1"));
        Assert.Null(t.GetShopData(2, "HEART_SHOP_PRODUCT_1"));
        Assert.Equal(6, t.DIC_SHOP_DATA[0].Count);
        Assert.Equal(8, t.DIC_SHOP_DATA[1].Count);
        Assert.Equal((int)ShopPriceType.ADS, t.GetShopData(ShopTabType.COIN, GameDataManager.ShopAdsRewardKey).PRICE_TYPE);
        Assert.Null(t.HEART_SHOP_DATA_1);
        Assert.Null(t.SHOP_DATA_8);
    }

    [Fact]
    public void AKeyUsedTwiceInATabKeepsTheFirstRowAndIsReported()
    {
        using var log = new Game.Tests.Text.LogCapture();
        var t = new CommonTemplateData
        {
            HEART_SHOP_DATA_1 = new ShopTemplateData { KEY = "A", PRICE = 1 },
            HEART_SHOP_DATA_2 = new ShopTemplateData { KEY = "A", PRICE = 2 },
            SHOP_DATA_1 = new ShopTemplateData { KEY = "A", TAB_TYPE = 1, PRICE = 3 },
        };
        // Validate is asked while the rows still sit in their numbered fields, which MakeData
        // empties.
        Assert.Contains(t.Validate(), f => f.Contains("used twice"));
        t.MakeData();
        // Keys need to be unique only within a tab. Tab 0 keeps the row priced 1 and drops the one
        // priced 2, while the same key in tab 1 stands on its own with price 3.
        Assert.Equal(1, t.GetShopData(0, "A").PRICE);
        Assert.Equal(3, t.GetShopData(1, "A").PRICE);
        Assert.True(log.Has(LogLevel.Error, "used twice"));
    }

    /// <summary>
    /// Cleared counts are 0, keys are empty text, and a row that was found before now gives null.
    /// </summary>
    [Fact]
    public void ClearEmptiesCountsKeysAndRows()
    {
        store.Initialize();
        var t = store.COMMON_TEMPLATE_DATA;
        t.Clear();
        Assert.Equal((0, 0, ""), (t.MAX_HEART_COUNT, t.BASE_COIN_COUNT, t.ATTENDANCE_REWARD_KEY));
        Assert.Null(t.GetShopData(0, "HEART_SHOP_PRODUCT_1"));
    }

    /// <summary>
    /// The type picks the folder and the icon name is added as it stands, with or without an
    /// extension. None and Count have no folder and give an empty path.
    /// </summary>
    [Theory]
    [InlineData(DataType.Vital, "q1.png", "Images/Vital/q1.png")]
    [InlineData(DataType.ShopData, "heart_1", "Images/Shop/heart_1")]
    [InlineData(DataType.CommonData, "x", "Images/Common/x")]
    [InlineData(DataType.None, "x", "")]
    [InlineData(DataType.Count, "x", "")]
    public void ImagePaths(DataType type, string icon, string expected)
    {
        Assert.Equal(expected, GameDataManager.GetImagePath(type, icon));
    }
}

public class CommonDataResourceTests : IDisposable
{
    private readonly HeadlessHost host = new HeadlessHost();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Climbs from the folder of the test binaries until a folder holds Go.sln, so the tests do not
    /// depend on the working directory. Past the top of the drive Parent is null, the loop ends and
    /// the exception names the starting point.
    /// </summary>
    internal static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Go.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Whoever edits CommonData.source.json has to rebuild CommonData.txt with BuildResource, or
    /// this fails. It also requires BuildResource to give the same text for the same source each
    /// time. Trim allows for a line break at the end of the committed file.
    /// </summary>
    [Fact]
    public void TheCommittedResourceIsTheToolsOutputOfTheSource()
    {
        var root = RepoRoot();
        var source = File.ReadAllText(Path.Combine(root, "src/Game/data/CommonData.source.json"));
        var committed = File.ReadAllText(Path.Combine(root, "src/Game/Resources/Data/CommonData.txt")).Trim();
        Assert.Equal(CommonTemplateData.BuildResource(source), committed);
    }

    [Fact]
    public void TheSourceIsSoundAndAFirstStartCanAffordAFewMatchesAndJudgments()
    {
        var root = RepoRoot();
        var t = JsonRecords.FromJson<CommonTemplateData>(File.ReadAllText(Path.Combine(root, "src/Game/data/CommonData.source.json")));
        Assert.Empty(t.Validate());
        Assert.Equal(10, t.VITAL_QUESTION_COUNT);
        // Maps a cost key to the starting amount of that item; a key other than coin or heart
        // counts as life.
        int startOf(string key) => key switch { "coin" => t.BASE_COIN_COUNT, "heart" => t.BASE_HEART_COUNT, _ => t.BASE_LIFE_COUNT };
        // The starting amount must cover at least three times the cost, so raising a price or
        // lowering a starting amount can fail here.
        Assert.True(startOf(t.AIPLAY_COST_KEY) / t.AIPLAY_COST_COUNT >= 3, "matches at the first start");
        Assert.True(startOf(t.AIPLAY_SCORE_COST_KEY) / t.AIPLAY_SCORE_COST_COUNT >= 3, "judgments at the first start");
        Assert.True(t.BASE_HEART_COUNT <= t.MAX_HEART_COUNT);
    }

    [Fact]
    public void NoShopExchangeTurnsCoinsIntoMoreCoins()
    {
        var root = RepoRoot();
        var t = JsonRecords.FromJson<CommonTemplateData>(File.ReadAllText(Path.Combine(root, "src/Game/data/CommonData.source.json")));
        t.MakeData();
        // Only rows paid for with an item can form an exchange loop, so other price types are left
        // out.
        var rows = t.DIC_SHOP_DATA.Values.SelectMany(r => r.Values).Where(r => r.PRICE_TYPE == (int)ShopPriceType.ITEM).ToList();
        // The bonus is a percentage of the reward, with halves rounded to the even number: 50 with
        // 5 percent is 2.5, rounded to 2, so 52 are received. The result is a double, which keeps
        // the divisions below from cutting off fractions.
        double received(ShopTemplateData r) => r.REWARD_COUNT + Math.Round(r.BONUS_REWARD_PER * r.REWARD_COUNT * 0.01, MidpointRounding.ToEven);
        // Best coins paid per heart bought against best coins received per heart sold, and the same for lives
        // (lives are also bought in a problem for VITAL_HEART_COST coins).
        foreach (var item in new[] { "heart", "life" })
        {
            var buy = rows.Where(r => r.PRICE_KEY == "coin" && r.REWARD_KEY == item).Select(r => r.PRICE / received(r)).ToList();
            if (item == "life") buy.Add(t.VITAL_HEART_COST_COUNT);
            var sell = rows.Where(r => r.PRICE_KEY == item && r.REWARD_KEY == "coin").Select(r => received(r) / r.PRICE).ToList();
            // A loop needs both directions; without a buying or a selling row there is nothing to
            // compare.
            if (buy.Count == 0 || sell.Count == 0) continue;
            // The cheapest purchase must cost strictly more than the best sale brings in. Bought
            // at 10 and sold at 12, each round would gain 2 coins; equal prices fail too.
            Assert.True(buy.Min() > sell.Max(), item + ": bought at " + buy.Min() + " coins, sold at " + sell.Max());
        }
    }

    /// <summary>
    /// One Initialize call has to leave the template, the default options, a continue record and
    /// its file path ready for use.
    /// </summary>
    [Fact]
    public void InitializeReadsTheTemplate()
    {
        var store = GameDataManager.Instance;
        store.Initialize();
        Assert.NotNull(store.COMMON_TEMPLATE_DATA);
        Assert.True(store.COMMON_TEMPLATE_DATA.MAX_HEART_COUNT > 0);
        Assert.Equal(9, store.WithAiOption.type);
        Assert.NotNull(store.GetContinueSaveData());
        Assert.EndsWith("ContinueSaveData.txt", store.filePath);
    }

    [Fact]
    public void WithoutTheResourceThereIsNoTemplateRatherThanOneOfZeroCosts()
    {
        using var log = new Game.Tests.Text.LogCapture();
        var store = GameDataManager.Instance;
        store.Initialize();
        // A good load comes first, so the null further down shows that the old template was
        // dropped and not merely never set.
        Assert.NotNull(store.COMMON_TEMPLATE_DATA);
        var root = Resources.Root;
        var empty = Directory.CreateTempSubdirectory("no-resources").FullName;
        try
        {
            Resources.Root = empty;
            store.Initialize();
            Assert.Null(store.COMMON_TEMPLATE_DATA);
            Assert.True(log.Has(LogLevel.Error, "Data/CommonData"));

            // A file that does not decipher is no better.
            Directory.CreateDirectory(Path.Combine(empty, "Data"));
            File.WriteAllText(Path.Combine(empty, "Data", "CommonData.txt"), "bm90IGNpcGhlcg==");
            store.Initialize();
            Assert.Null(store.COMMON_TEMPLATE_DATA);
        }
        finally
        {
            // Resources.Root is static, so it has to point back to the real folder before other
            // tests load anything, and before the temporary folder is deleted.
            Resources.Root = root;
            Directory.Delete(empty, true);
        }
    }

    /// <summary>
    /// The message names both the wrong reward key and the question count the source leaves out, so
    /// checking goes on past the first fault. Text that is not JSON ends in the same exception
    /// type.
    /// </summary>
    [Fact]
    public void ABadSourceIsRefusedWithItsFaults()
    {
        var e = Assert.Throws<FormatException>(() => CommonTemplateData.BuildResource("{\"ATTENDANCE_REWARD_KEY\": \"gold\"}"));
        Assert.Contains("ATTENDANCE_REWARD_KEY", e.Message);
        Assert.Contains("VITAL_QUESTION_COUNT", e.Message);
        Assert.Throws<FormatException>(() => CommonTemplateData.BuildResource("not json"));
    }
}
