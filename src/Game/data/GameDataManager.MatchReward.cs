using System.Collections;
using Platform;

namespace Game;

/// <summary>A match reward asked for whose answer has not come yet: its proof and the request id it is sent with.</summary>
public class PendingMatchReward
{
    public string proof = "";
    public string request_id = "";
    public int amount;
}

// The match reward: asked for with the final count's proof, and asked for again after a lost answer.
public partial class GameDataManager
{
    public const string PendingMatchRewardFile = "/PendingMatchReward.txt";

    // The claim on its way in this run: the title's pass must not send it a second time meanwhile.
    private bool matchRewardSending;

    /// <summary>
    /// Asks for the reward a final count's proof pays. The claim is written to its file before it is sent and removed
    /// when the server has answered (paid or refused), so an answer lost with the connection or the app is asked for
    /// again at the next opening of the title (<see cref="GiveGameReward"/>), with the same request id: the server pays
    /// it once. <paramref name="failed"/> runs when no answer came (the claim stays for the next try).
    /// </summary>
    public void ClaimMatchReward(string proof, int amount, Action<bool> callback, Action failed)
    {
        var claim = new PendingMatchReward { proof = proof ?? "", request_id = NetManager.NewRequestId(), amount = amount };
        LocalDataFile.Write(PendingMatchRewardFile, claim);
        sendMatchReward(claim, callback, failed);
    }

    private void sendMatchReward(PendingMatchReward claim, Action<bool> callback, Action failed)
    {
        matchRewardSending = true;
        SetItemModel(ItemType.coin, claim.amount, "", claim.request_id, ItemGrant.Match(claim.proof), ok =>
        {
            matchRewardSending = false;
            LocalDataFile.Delete(PendingMatchRewardFile);
            callback?.Invoke(ok);
        }, () =>
        {
            matchRewardSending = false;
            failed?.Invoke();
        });
    }

    /// <summary>A match reward whose answer was lost, asked for again (its file is removed once answered).</summary>
    private IEnumerator claimPendingMatchReward()
    {
        yield return null;
        if (matchRewardSending || !LocalDataFile.Exists(PendingMatchRewardFile)) yield break;
        if (!LocalDataFile.TryRead<PendingMatchReward>(PendingMatchRewardFile, out var claim)
            || claim.proof.Length == 0 || claim.request_id.Length == 0 || claim.amount <= 0)
        {
            LocalDataFile.Delete(PendingMatchRewardFile);
            yield break;
        }
        Debug.Log("match reward asked for again");
        // A claim the server had paid is answered with its first answer, whose count is from before whatever changed
        // since (the attendance just paid): the counts are taken from the server afterwards.
        sendMatchReward(claim, _ => NetManager.Instance.RequestGetItem(body =>
        {
            if (JsonRecords.TryFromJson<ItemGetModel>(body, out var m) && m.result_code == 1) SetItemCounts(m.coin_data);
        }, () => Debug.LogWarning("counts after the match reward not read")), null);
    }
}
