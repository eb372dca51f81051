namespace Game;

// The store's requests, all through the one request queue.
public partial class GameDataManager
{
    private static void sendSetItem(ItemType itemType, int currentCount, int changeCount, string memo, Action<string> callback, Action failCallback)
        => NetManager.Instance.RequestSetItem(itemType, currentCount, changeCount, memo ?? "", callback, failCallback ?? (() => { }));

    /// <summary>A coin/save with a request id of the caller's instead of a fresh one: a change that a restart may
    /// send again (the items of a server reward) keeps the same id, so the server applies it once.</summary>
    private static void sendSetItemWithId(ItemType itemType, int currentCount, int changeCount, string memo, string requestId, ItemGrant grant,
        Action<string> callback, Action failCallback)
        => NetManager.Instance.RequestSetItem(itemType, currentCount, changeCount, memo ?? "", requestId, grant, callback, failCallback ?? (() => { }));

    private static void sendSetGameData(GameDataType dataType, string gameData, string memo, Action<string> callback, Action failCallback)
        => NetManager.Instance.RequestSetGameData(dataType, gameData, memo, callback, failCallback ?? (() => { }));

    private static void sendGameRewardReceive(string rewardCode, Action<string> callback, Action failCallback)
        => NetManager.Instance.RequestGameRewardReceive(rewardCode, callback, failCallback ?? (() => { }));
}
