/*
 * Runs item changes against a local stub server and checks three results: the callback, the stored
 * counts and the item log. The constructor points the game's services at the stub, logs in a user
 * and sets 100 coins, 10 hearts and 3 lives; each case scripts one coin/save answer and pumps the
 * host until it arrives. The store and network manager are shared instances, so setup replaces
 * their state for every case.
 */
using Game.Tests.Net;
using Platform;

namespace Game.Tests.Data;

/// <summary>What a coin/save answer does to the counts and the item log, against a scripted endpoint.</summary>
public sealed class ItemAnswerTests : IDisposable
{
    readonly StubHttpServer stub = new();
    readonly HeadlessHost host = new(new ManualClock(DateTime.UtcNow));
    GameDataManager store => GameDataManager.Instance;

    public ItemAnswerTests()
    {
        GameSetup.RegisterAll(stub.BaseUrl);
        NetManager.Instance.LoginModel = new UserInfoModel { result_code = 1, user_data = { user_token = "tok" } };
        store.CurrentDataModel = new GameDataGetDetailModel();
        store.SetItemCounts(new ItemGetAmountModel { coin = 100, heart = 10, life = 3 });
        host.Frames(1);
    }

    public void Dispose()
    {
        host.Dispose();
        stub.Dispose();
        // Registration outlives the test, so the address of the disposed stub must not stay in it.
        GameSetup.RegisterAll(null);
    }

    /// <summary>
    /// Answers carry new balances, not differences. In the shop exchange coin_amount 15 is the new
    /// heart count and price_amount 70 the coins left, so the log receives 70 - 100 = -30. Grants
    /// and life changes add nothing to the log sums.
    /// </summary>
    public static TheoryData<string, ItemType, int, string, bool, string, int, int> Cases => new()
    {
        // case, item, change, coin/save answer: confirmed, counts after (coin,heart,life), log's coin and heart sums
        { "coin spend", ItemType.coin, -30, "{\"result_code\":1,\"coin_data\":{\"coin_amount\":70}}", true, "70,10,3", -30, 0 },
        { "heart spend", ItemType.heart, -1, "{\"result_code\":1,\"coin_data\":{\"coin_amount\":9}}", true, "100,9,3", 0, -1 },
        // the shop's exchange: hearts granted, their coin price taken in the same request
        { "shop exchange", ItemType.heart, 5, "{\"result_code\":1,\"coin_data\":{\"coin_amount\":15},\"price_code\":\"coin\",\"price_amount\":70}", true, "70,15,3", -30, 0 },
        { "coin grant", ItemType.coin, 10, "{\"result_code\":1,\"coin_data\":{\"coin_amount\":110}}", true, "110,10,3", 0, 0 },
        { "life spend", ItemType.life, -1, "{\"result_code\":1,\"coin_data\":{\"coin_amount\":2}}", true, "100,10,2", 0, 0 },
        { "refused", ItemType.coin, -300, "{\"result_code\":-5,\"coin_data\":{\"coin_amount\":100}}", false, "100,10,3", 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheAnswerSetsTheCountsAndEverySpendOfCoinsOrHeartsReachesTheLog(string what, ItemType type, int change, string answer,
        bool confirmed, string counts, int coinSum, int heartSum)
    {
        stub.Respond = r => r.Path == "coin/save" ? (200, answer) : (200, "{\"result_code\":1}");
        // Null means no answer yet, which lets the pump tell waiting apart from a refusal or a
        // failure.
        bool? result = null;
        store.SetItemModel(type, change, what, ok => result = ok, () => result = false);
        host.Pump(() => result != null, "coin/save answered");

        Assert.Equal(confirmed, result);
        Assert.Equal(counts, string.Join(",", store.GetItemCount(ItemType.coin), store.GetItemCount(ItemType.heart), store.GetItemCount(ItemType.life)));
        var log = store.CurrentDataModel.GetItemAndLogInfoModel();
        Assert.Equal((coinSum, heartSum), (log.acc_coin_count, log.acc_heart_count));
        bool logged = coinSum != 0 || heartSum != 0;
        // The log travels in its own game/save request after the answer, so logged cases wait for
        // it; the others pass through at once.
        host.Pump(() => !logged || stub.Requests.Any(r => r.Path == "game/save"), "item log saved");
        Assert.Equal(logged, stub.Requests.Any(r => r.Path == "game/save" && r.Form["game_key"] == "item_data"));
    }
}
