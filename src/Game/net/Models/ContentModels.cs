namespace Game;

#pragma warning disable IDE1006

/// <summary>Answer of kestro/vital/list; also the local problem-list file.</summary>
public partial class VitalListModel
{
    public int result_code;
    public VitalListInfoModel data = new VitalListInfoModel();
}

/// <summary>The problem file names of each difficulty, in order.</summary>
public partial class VitalListInfoModel
{
    public List<string> easy = new List<string>();
    public List<string> normal = new List<string>();
    public List<string> hard = new List<string>();
}

/// <summary>Answer of kestro/vital/get.</summary>
public partial class VitalQuestionModel
{
    public int result_code;
    public VitalQuestionDetailModel data = new VitalQuestionDetailModel();
}

public partial class VitalQuestionDetailModel
{
    public string level = "";
    public int round;
    /// <summary>The problem in SGF.</summary>
    public string sgf = "";
    public string question = "";
    public string sgf_file = "";
}

/// <summary>Answer of kestro/record/list and kestro/record/getlist.</summary>
public partial class LegendPlayListModel
{
    public int result_code;
    public List<LegendPlayListInfoModel> data = new List<LegendPlayListInfoModel>();
    public int count;
}

/// <summary>A professional game's summary.</summary>
public partial class LegendPlayListInfoModel
{
    public int contest_key;
    public string contest_date = "";
    public string contest_title = "";
    public string black_player = "";
    public string white_player = "";
    public string win = "";
    public string explain = "";
}

/// <summary>Answer of kestro/record/info.</summary>
public partial class LegendPlayListPreDataModel
{
    public int result_code;
    public LegendPlayListPreDataInfoModel data = new LegendPlayListPreDataInfoModel();
}

public partial class LegendPlayListPreDataInfoModel
{
    /// <summary>The number of games in the collection.</summary>
    public int count;
}

/// <summary>Answer of kestro/record/get.</summary>
public partial class LegendPlayModel
{
    public int result_code;
    public LegendPlayInfoModel data = new LegendPlayInfoModel();
}

/// <summary>One professional game with its SGF. `advantage` and `problemData` are filled by the replay, not the server.</summary>
public partial class LegendPlayInfoModel
{
    public string contest_key = "";
    public string contest_date = "";
    public string contest_title = "";
    public string black_player = "";
    public string white_player = "";
    public string win = "";
    public string sgf = "";
    public string sgf_file = "";
    public string explain = "";
    public string advantage = "";
    public string problemData = "";
}

/// <summary>Answer of kestro/vital/check: whether a first move outside the answer tree reaches the goal too.</summary>
public partial class VitalCheckModel
{
    public int result_code;
    public bool works;
}

/// <summary>Answer of kestro/vital/solved: whether the line follows the tree, and the reward's proof when it earns one.</summary>
public partial class VitalSolvedModel
{
    public int result_code;
    public bool solved;
    public string reward_proof = "";
}
