/*
 * Sends one request per theory row through the NetManager singleton to a loopback stub and
 * compares the path and form that arrive. The constructor points the game's services at the stub
 * and plants a finished sign-in, so no login traffic mixes with the request under test. The test
 * turns the row's operation name into a call, pumps the host until a callback fires, then reads
 * what the stub recorded. Disposal closes the host and stub and clears the registered address.
 */
using Game;
using Platform;

namespace Game.Tests.Net;

/// <summary>Every request of the common base: its path and its fields, in the order the server documents.</summary>
public sealed class RequestFormTests : IDisposable
{
    readonly StubHttpServer stub = new();
    readonly HeadlessHost host = new(new ManualClock(DateTime.UtcNow));

    public RequestFormTests()
    {
        // The field initializers have already run here, so the stub is listening and its address
        // is known.
        GameSetup.RegisterAll(stub.BaseUrl);
        var net = NetManager.Instance;
        // These planted values are the ones the rows expect: user_token=tok for signed-in calls,
        // auth_code=stamp for info and cancel.
        net.LoginModel = new UserInfoModel { result_code = 1, user_data = { user_token = "tok" } };
        net.auth_timestamp = "stamp";
    }

    public void Dispose()
    {
        host.Dispose();
        stub.Dispose();
        // Registers without an address, because the one set in the constructor now belongs to a
        // closed listener.
        GameSetup.RegisterAll(null);
    }

    /// <summary>
    /// The pairs are joined with one space for the comparison, while commas and JSON inside a value
    /// compare as they are.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        // operation, path, "field=value" pairs in order ("*" for a value checked elsewhere)
        { "info", "user/info", "game_code=com.quorvan.kestro auth_code=stamp platform=guest user_id=u1" },
        { "cancel", "user/cancel", "game_code=com.quorvan.kestro auth_code=stamp platform=guest user_id=u1" },
        { "switch", "user/switch", "game_code=com.quorvan.kestro user_token=tok platform=google_pro user_id=g1" },
        { "out", "user/out", "game_code=com.quorvan.kestro user_token=tok delay_day=29" },
        { "getItem", "coin/get", "game_code=com.quorvan.kestro user_token=tok coin_code=coin,heart,life" },
        { "setData", "game/save", "game_code=com.quorvan.kestro user_token=tok game_key=attend_data game_data={\"reset_timestamp\":5} game_memo=m" },
        { "getData", "game/get", "game_code=com.quorvan.kestro user_token=tok game_key=vital_data_1,vital_data_2,vital_data_3,shop_data,attend_data,record_data,legend_data,item_data" },
        { "version", "game/data", "game_code=com.quorvan.kestro" },
        { "reward", "game/reward", "game_code=com.quorvan.kestro user_token=tok" },
        { "vitalList", "kestro/vital/list", "game_code=com.quorvan.kestro user_token=tok new_version=1" },
        { "vitalGet", "kestro/vital/get", "game_code=com.quorvan.kestro user_token=tok level=easy round=3 language=ko" },
        { "legendList", "kestro/record/list", "game_code=com.quorvan.kestro user_token=tok page=2 count=50 language=en player=Lee contest=Lee" },
        { "legendInfo", "kestro/record/info", "game_code=com.quorvan.kestro user_token=tok" },
        { "legendTargets", "kestro/record/getlist", "game_code=com.quorvan.kestro user_token=tok contest_keys=1,5 language=jp" },
        { "legendGet", "kestro/record/get", "game_code=com.quorvan.kestro user_token=tok contest_key=42 language=cn" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void FormsAreSentInOrder(string operation, string path, string fields)
    {
        var net = NetManager.Instance;
        bool done = false;
        // Success and failure set the same flag, because the test judges what was sent and not how
        // the answer was taken.
        Action<string> cb = _ => done = true;
        Action fail = () => done = true;
        // Every row's operation needs a case here. Without one nothing is sent and done stays
        // false.
        switch (operation)
        {
            case "info": net.RequestUserInfo(PlatformType.guest, "u1", cb, fail); break;
            case "cancel": net.RequestUserCancel(PlatformType.guest, "u1", cb, fail); break;
            case "switch": net.RequestUserSwitch(PlatformType.google_pro, "g1", cb, fail); break;
            case "out": net.RequestUserOut(29, cb, fail); break;
            case "getItem": net.RequestGetItem(cb, fail); break;
            case "setData": net.RequestSetGameData(GameDataType.attend_data, "{\"reset_timestamp\":5}", "m", cb, fail); break;
            case "getData": net.RequestGetGameData(cb, fail); break;
            case "version": net.RequestGameDataVersion(cb, fail); break;
            case "reward": net.RequestGameReward(cb, fail); break;
            case "vitalList": net.RequestGetVitalList(1, cb, fail); break;
            case "vitalGet": net.RequestGetVitalQuestion("easy", 3, "ko", cb, fail); break;
            case "legendList": net.RequestGetLegendPlayList(2, 50, "en", "Lee", "Lee", cb, fail); break;
            case "legendInfo": net.RequestGetLegendPlayListPreData(cb, fail); break;
            case "legendTargets": net.RequestGetLegendPlayGetTargetList("1,5", "jp", cb, fail); break;
            case "legendGet": net.RequestGetLegendPlay(42, "cn", cb, fail); break;
        }
        host.Pump(() => done, operation + " answered");
        // Single also fails on a second request, so an operation that posts twice is caught.
        var r = stub.Requests.Single();
        Assert.Equal(path, r.Path);
        // Keys keeps the order of arrival, which the dictionary does not promise, so swapped
        // fields fail. A field sent twice appears twice in Keys and fails too.
        Assert.Equal(fields, string.Join(" ", r.Keys.Select(k => k + "=" + r.Form[k])));
    }
}
