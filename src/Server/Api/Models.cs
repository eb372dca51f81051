/*
 * Defines the result codes and the answer objects that the API's handlers return, with their
 * payloads. A handler returns an Answer: a plain one with a code and message when it refuses, or a
 * derived one that adds the payload of its path. Payloads mostly sit in a nested object or list,
 * which the handler fills before returning. These types check nothing themselves, so code and
 * payload agree only if the handler sets both.
 */
using System.Text.Json.Serialization;

namespace Server.Api;

// Answer records; property names are the wire names the client reads.
#pragma warning disable IDE1006

/// <summary>Result codes of the common base. 1 is success; the negative account codes are the client's.</summary>
public static class ResultCodes
{
    /// <summary>
    /// These are compile-time constants, copied into the code that uses them, so a changed number
    /// takes effect in another assembly only after that is rebuilt too.
    /// </summary>
    public const int Ok = 1;
    /// <summary>user/info: a new account was made. user/switch: the identity already had an account, which the device now uses.</summary>
    public const int Created = 2;
    /// <summary>
    /// Also the default of an int, so an answer whose code was never set reads as this one.
    /// </summary>
    public const int AlreadyLinked = 0;
    public const int MissingField = -1;
    public const int BadField = -2;
    public const int Unsupported = -3;
    public const int NotFound = -4;
    public const int NotEnough = -5;
    public const int TooLarge = -6;
    public const int WrongGameCode = -7;
    public const int RequestIdReused = -8;
    public const int Banned = -11;
    public const int WithdrawPending = -19;
    public const int BadToken = -21;
    public const int BadAuthCode = -22;
    public const int BadIdToken = -23;
    public const int IdentityTaken = -24;
    public const int RateLimited = -29;
    /// <summary>
    /// The vital check path documents -40 and -41 as a busy reader and a failed reading, so these
    /// two numbers have a meaning only together with the path that answered.
    /// </summary>
    public const int NoReason = -40;
    public const int NotDue = -41;
    public const int BadProof = -42;
    public const int LimitReached = -43;
    public const int BadVoucher = -44;
    /// <summary>
    /// From here the numbers are HTTP status codes made negative, e.g. 404 for an unknown path
    /// becomes -404.
    /// </summary>
    public const int BadBody = -400;
    public const int UnknownPath = -404;
    public const int BadMethod = -405;
    public const int BodyTooLarge = -413;
    public const int ServerError = -500;
}

/// <summary>
/// Handlers are typed to return this base, and System.Text.Json writes the properties of the type
/// it is told to write. The runtime type must therefore be given when serializing, or the derived
/// payload is lost.
/// </summary>
public class Answer
{
    /// <summary>
    /// Properties without an order count as 0, so -2 and -1 put the code first and the message
    /// second, ahead of the derived payload.
    /// </summary>
    [JsonPropertyOrder(-2)] public int result_code { get; set; }
    /// <summary>Why a request was refused, for people reading logs; the client reads only the code.</summary>
    [JsonPropertyOrder(-1)] public string message { get; set; }
    /// <summary>
    /// Lets derived answers be built with an object initialiser. It leaves result_code at 0, which
    /// is AlreadyLinked, so the initialiser must set the code, success included.
    /// </summary>
    public Answer() { }
    public Answer(int code, string message = null) { result_code = code; this.message = message; }
}

public sealed class UserInfoAnswer : Answer
{
    public UserInfoData user_data { get; set; }
}

public sealed class UserInfoData
{
    public string user_token { get; set; }
    public string nickname { get; set; }
    public long expires_at { get; set; }
    /// <summary>The account's public number for support and display; it signs nobody in.</summary>
    public string account_number { get; set; }
}

public sealed class WithdrawAnswer : Answer
{
    public long request_time { get; set; }
    public long out_time { get; set; }
    public string nickname { get; set; }
}

public sealed class ItemGetAnswer : Answer
{
    public ItemAmounts coin_data { get; set; }
}

public sealed class ItemAmounts
{
    public int coin { get; set; }
    public int heart { get; set; }
    public int life { get; set; }
    public int hint { get; set; }
    public int ads_1 { get; set; }
    public int ads_2 { get; set; }

    /// <summary>
    /// Names match exactly, case included. With coin at 5, "coin" gives 5 but "Coin" gives 0, so a
    /// 0 may mean an unknown name as well as an empty count. A new item needs a property and an arm
    /// here.
    /// </summary>
    public int Get(string item) => item switch
    {
        "coin" => coin, "heart" => heart, "life" => life, "hint" => hint, "ads_1" => ads_1, "ads_2" => ads_2, _ => 0,
    };
}

public sealed class ItemSetAnswer : Answer
{
    /// <summary>
    /// Shares its wire name with the field in ItemGetAnswer but holds a single count, not the set
    /// of six.
    /// </summary>
    public ItemSetAmount coin_data { get; set; }
    /// <summary>A first-start grant already paid answers 1 with 0 here.</summary>
    public int? granted { get; set; }
    /// <summary>Shop exchanges: the price's item and its count after.</summary>
    public string price_code { get; set; }
    /// <summary>
    /// Nullable, so that null (no price in this answer) stays distinct from a count that has
    /// dropped to 0.
    /// </summary>
    public int? price_amount { get; set; }
    /// <summary>Shop exchanges: sales of the row in the current period and when that period ends (0: never).</summary>
    public int? buy_count { get; set; }
    public long? reset_at { get; set; }
    /// <summary>Heart refills: the server's refill anchor (Unix s).</summary>
    public long? refill_at { get; set; }
}

/// <summary>game/receive: the counts after the reward's items were granted.</summary>
public sealed class RewardReceiveAnswer : Answer
{
    public ItemAmounts coin_data { get; set; }
}

public sealed class ItemSetAmount
{
    public int coin_amount { get; set; }
}

public sealed class GameDataGetAnswer : Answer
{
    public GameDataDetail game_data { get; set; }
}

public sealed class GameDataDetail
{
    /// <summary>
    /// The texts start as "" so that a key never passed to Set goes out as an empty string and not
    /// as null.
    /// </summary>
    public string vital_data_1 { get; set; } = "";
    public string vital_data_2 { get; set; } = "";
    public string vital_data_3 { get; set; } = "";
    public string shop_data { get; set; } = "";
    public string attend_data { get; set; } = "";
    public string record_data { get; set; } = "";
    public string legend_data { get; set; } = "";
    public string item_data { get; set; } = "";

    /// <summary>
    /// Must list the same names as the properties and the cases in Set. Being a static field, it is
    /// not written into the JSON.
    /// </summary>
    public static readonly string[] Keys =
        { "vital_data_1", "vital_data_2", "vital_data_3", "shop_data", "attend_data", "record_data", "legend_data", "item_data" };

    /// <summary>
    /// A key outside the cases is ignored without an error, so callers cannot tell that nothing was
    /// stored. A null value replaces the "" default.
    /// </summary>
    public void Set(string key, string value)
    {
        switch (key)
        {
            case "vital_data_1": vital_data_1 = value; break;
            case "vital_data_2": vital_data_2 = value; break;
            case "vital_data_3": vital_data_3 = value; break;
            case "shop_data": shop_data = value; break;
            case "attend_data": attend_data = value; break;
            case "record_data": record_data = value; break;
            case "legend_data": legend_data = value; break;
            case "item_data": item_data = value; break;
        }
    }
}

public sealed class GameDataVersionAnswer : Answer
{
    public GameDataVersionDetail game_data { get; set; }
}

public sealed class GameDataVersionDetail
{
    public string version { get; set; } = "";
    public string notice_pro { get; set; } = "";
    public string appver_aos_pro { get; set; } = "";
    public string appver_sgs_pro { get; set; } = "";
    public string appver_ios_pro { get; set; } = "";
    public string appver_gpg_pro { get; set; } = "";
    public string event_data_1_pro_aos { get; set; } = "";
    public string event_data_2_pro_aos { get; set; } = "";
    public string famous_list { get; set; } = "";
}

public sealed class GameRewardAnswer : Answer
{
    /// <summary>
    /// The name reward_data occurs at two levels: here a list of rewards, and inside each reward
    /// the list of its items. Both start empty, so having none gives [] and not null.
    /// </summary>
    public List<GameRewardDetail> reward_data { get; set; } = new();
}

public sealed class GameRewardDetail
{
    public string reward_code { get; set; }
    public string reward_memo { get; set; }
    public List<GameRewardItem> reward_data { get; set; } = new();
}

public sealed class GameRewardItem
{
    public string reward_code { get; set; }
    public int reward_amount { get; set; }
}

public sealed class VitalListAnswer : Answer
{
    public VitalListInfo data { get; set; }
}

/// <summary>
/// The three names are the ones ProblemContent.LevelName gives for difficulties 1, 2 and 3.
/// </summary>
public sealed class VitalListInfo
{
    public List<string> easy { get; set; } = new();
    public List<string> normal { get; set; } = new();
    public List<string> hard { get; set; } = new();
}

public sealed class VitalQuestionAnswer : Answer
{
    public VitalQuestionDetail data { get; set; }
}

public sealed class VitalQuestionDetail
{
    public string level { get; set; }
    /// <summary>
    /// Counts from 1 within the level, so level and round together pick the problem. An imported
    /// easy problem with round 1 has the file name easy_0001.sgf.
    /// </summary>
    public int round { get; set; }
    public string sgf { get; set; }
    public string question { get; set; }
    public string sgf_file { get; set; }
}

public sealed class LegendListAnswer : Answer
{
    public List<LegendListInfo> data { get; set; } = new();
    /// <summary>
    /// Not derived from data; whoever fills the list must set it as well, or it stays 0.
    /// </summary>
    public int count { get; set; }
}

public sealed class LegendListInfo
{
    public int contest_key { get; set; }
    public string contest_date { get; set; }
    public string contest_title { get; set; }
    public string black_player { get; set; }
    public string white_player { get; set; }
    public string win { get; set; }
    public string explain { get; set; }
}

public sealed class LegendPreDataAnswer : Answer
{
    public LegendPreData data { get; set; }
}

public sealed class LegendPreData
{
    public int count { get; set; }
}

public sealed class LegendPlayAnswer : Answer
{
    public LegendPlayInfo data { get; set; }
}

public sealed class LegendPlayInfo
{
    /// <summary>
    /// A string here but an int in LegendListInfo, so the same key has a different type in the two
    /// answers.
    /// </summary>
    public string contest_key { get; set; }
    public string contest_date { get; set; }
    public string contest_title { get; set; }
    public string black_player { get; set; }
    public string white_player { get; set; }
    public string win { get; set; }
    public string sgf { get; set; }
    public string sgf_file { get; set; }
    public string explain { get; set; }
}
