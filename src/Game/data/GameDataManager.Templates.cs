using Platform;

namespace Game;

// Template data: the common tuning values and the problem sets cut from the server's problem lists.
public partial class GameDataManager
{
    /// <summary>Problems per set when no common template is loaded.</summary>
    public const int DefaultVitalQuestionCount = 90;

    public CommonTemplateData commonTemplateData;

    /// <summary>Problem sets by difficulty 1 to 3, then by set number from 1.</summary>
    public Dictionary<int, Dictionary<int, VitalTemplateData>> dicVitalTemplateData;

    public CommonTemplateData COMMON_TEMPLATE_DATA => commonTemplateData;
    public Dictionary<int, Dictionary<int, VitalTemplateData>> DIC_VITAL_TEMPLATE_DATA => dicVitalTemplateData;

    /// <summary>Reads "Data/CommonData" (enciphered JSON) into <see cref="commonTemplateData"/>; without a readable
    /// file the store has no template and logs why.</summary>
    public void LoadCommonTemplate()
    {
        // Without a readable file there is no template at all (not a cleared one of zero costs), so the screens
        // use their own fallback prices.
        var asset = Resources.Load<TextAsset>(CommonDataResource);
        if (asset == null)
        {
            Debug.LogError("Common data missing: " + CommonDataResource);
            commonTemplateData = null;
            return;
        }
        var json = Utils.AESDataDecrypt(asset.text.Trim());
        if (!JsonRecords.TryFromJson<CommonTemplateData>(json, out var data))
        {
            Debug.LogError("Common data unreadable: " + CommonDataResource);
            commonTemplateData = null;
            return;
        }
        data.MakeData();
        commonTemplateData = data;
    }

    /// <summary>Cuts one difficulty's list into sets of <paramref name="size"/>; names after the last whole set belong to none.</summary>
    public static Dictionary<int, VitalTemplateData> CutVitalSets(IReadOnlyList<string> names, int size)
    {
        var sets = new Dictionary<int, VitalTemplateData>();
        if (names == null || size <= 0) return sets;
        int count = names.Count / size;
        for (int k = 1; k <= count; k++)
        {
            var files = new List<string>(size);
            for (int i = (k - 1) * size; i < k * size; i++) files.Add(names[i]);
            sets[k] = new VitalTemplateData(k, files);
        }
        return sets;
    }

    /// <summary>Builds the problem sets from the problem-list file of <see cref="VitalListVersion"/>; nothing when the
    /// file is missing, empty or damaged.</summary>
    public void MakeVitalData()
    {
        if (!LocalDataFile.TryRead<VitalListModel>(VitalListFile, out var model)) return;
        var lists = model.data;
        if (lists == null) return;
        int size = commonTemplateData != null ? commonTemplateData.VITAL_QUESTION_COUNT : DefaultVitalQuestionCount;
        dicVitalTemplateData = new Dictionary<int, Dictionary<int, VitalTemplateData>>
        {
            [1] = CutVitalSets(lists.easy, size),
            [2] = CutVitalSets(lists.normal, size),
            [3] = CutVitalSets(lists.hard, size),
        };
    }

    private Dictionary<int, VitalTemplateData> vitalSets(int difficulty)
    {
        return dicVitalTemplateData != null && dicVitalTemplateData.TryGetValue(difficulty, out var sets) ? sets : null;
    }

    /// <summary>The number of sets of a difficulty; 0 when it has none.</summary>
    public int GetVitalMaxDetailCount(int difficulty) => vitalSets(difficulty)?.Count ?? 0;

    /// <summary>The number of problems of set <paramref name="detail"/>; 0 when there is no such set.</summary>
    public int GetVitalMaxDetailQuestionsCount(int difficulty, int detail)
    {
        var sets = vitalSets(difficulty);
        return sets != null && sets.TryGetValue(detail, out var set) ? set.files.Count : 0;
    }

    /// <summary>The file name of problem <paramref name="index"/> (from 0) of a set; "" when out of range.</summary>
    public string GetVitalIconName(int difficulty, int detail, int index)
    {
        var sets = vitalSets(difficulty);
        if (sets == null || !sets.TryGetValue(detail, out var set)) return "";
        return index >= 0 && index < set.files.Count ? set.files[index] : "";
    }

    /// <summary>The resource path of an image of a kind: "Images/Shop/", "Images/Common/" or "Images/Vital/" + name.</summary>
    public static string GetImagePath(DataType dataType, string iconName)
    {
        string folder = dataType switch
        {
            DataType.ShopData => "Shop/",
            DataType.CommonData => "Common/",
            DataType.Vital => "Vital/",
            _ => null,
        };
        return folder == null ? "" : "Images/" + folder + iconName;
    }
}
