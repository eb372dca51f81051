using Platform;

namespace Game;

/// <summary>
/// A purchase of one shop row, shared by the shop screen and the shop popup: an item-priced row exchanges its
/// price for its reward through the server; an advertisement row pays its reward once the rewarded
/// advertisement has been watched. Every count changes only by the server's answer; a refusal changes nothing
/// more and tells the player. <paramref name="done"/> of each operation runs once, with whether it completed.
/// </summary>
public static class ShopPurchase
{
    static GameDataManager store => GameDataManager.Instance;

    /// <summary>The player's shop data (a new record when there is none).</summary>
    public static GameDataShopModel ShopData() => store.CurrentDataModel?.GetShopData() ?? new GameDataShopModel();

    /// <summary>Exchanges the row's price for its reward: one request, in which the server takes the price from its
    /// own table and pays the reward, or does neither; the sale is then counted in the player's shop data.</summary>
    public static void Exchange(ShopTemplateData row, Action<bool> done)
    {
        if (!GameDataManager.TryItemKey(row.PRICE_KEY, out var priceType) || !GameDataManager.TryItemKey(row.REWARD_KEY, out var rewardType))
        {
            notice("TC117", () => done(false));
            return;
        }
        int heldPrice = store.GetItemCount(priceType);
        if (heldPrice < row.PRICE)
        {
            notice(LegendResultText.Format(GuideManager.Instance.GetScript("TC2324"), Utils.GetItemString(priceType)), () => done(false));
            return;
        }
        grant(row, rewardType, ItemGrant.Shop(row.KEY), true, ok =>
        {
            if (ok)
            {
                if (priceType == ItemType.heart) store.SetHeartData(heldPrice, -row.PRICE);
                var log = store.CurrentDataModel?.GetItemAndLogInfoModel();
                AnalyticsManager.Instance.SendMoneySpend(row.KEY, log?.acc_match_count ?? 0, log?.acc_coin_count ?? 0, log?.acc_quiz_count ?? 0,
                    log?.acc_play_time ?? 0, log?.acc_heart_count ?? 0);
                SoundManager.Instance?.PlaySE("common_purchase");
            }
            sendHeartEvent(row.KEY);
            done(ok);
        }, priceType);
    }

    /// <summary>Why the server refused a purchase, as the player reads it.</summary>
    public static string RefusalText(int resultCode, ItemType priceType) => resultCode switch
    {
        -5 => LegendResultText.Format(GuideManager.Instance.GetScript("TC2324"), Utils.GetItemString(priceType)),
        -43 => GuideManager.Instance.GetScript("TC2323"),
        -44 => GuideManager.Instance.GetScript("TC2325"),
        _ => GuideManager.Instance.GetScript("TC119"),
    };

    /// <summary>Asks the server for the row's reward with its reason, then counts the sale and saves the shop data;
    /// a purchase ends on the shop's thank-you banner (<paramref name="purchase"/>), an advertisement's reward on its own popup.</summary>
    static void grant(ShopTemplateData row, ItemType rewardType, ItemGrant reason, bool purchase, Action<bool> done, ItemType priceType = ItemType.none)
    {
        int before = store.GetItemCount(rewardType);
        int amount = ShopRules.RewardAmount(row);
        store.SetItemModel(rewardType, amount, ShopRules.RewardMemo, reason, ok =>
        {
            var answer = store.LastItemAnswer;
            if (!ok)
            {
                notice(RefusalText(answer?.result_code ?? 0, priceType), () => done(false));
                return;
            }
            if (rewardType == ItemType.heart)
            {
                store.SetHeartData(before, amount);
                store.ForceOffRefreshTimeInfo(ItemType.heart);
            }
            var shop = ShopRules.RecordSale(ShopData(), row, Utils.GetTimeNow());
            // the server counts the sales; its count stands
            if (answer != null && answer.buy_count > 0) shop.GetData(row.KEY).buy_count = answer.buy_count;
            store.StoreAndSave(GameDataType.shop_data, shop, ShopRules.SaveMemo, saved =>
            {
                if (!saved)
                {
                    notice("TC117", () => done(true));
                    return;
                }
                if (purchase) PopupManager.Instance.ShowShopAlert(false);
                done(true);
            }, () => done(true));
        }, () => done(false));
    }

    /// <summary>A notice; over an open popup (the shop popup) it is the short alert, so the step always goes on.</summary>
    static void notice(string text, Action then)
    {
        var pm = PopupManager.Instance;
        if (pm.CurrentPopup != PopupType.none)
        {
            pm.ShowSimpleAlert(PopupText.Resolve(text), false);
            then();
            return;
        }
        pm.Show(PopupType.text, new[] { text }, _ => then(), PopupManager.DefaultOpenSeconds);
    }

    static void sendHeartEvent(string key)
    {
        var name = key switch
        {
            "HEART_SHOP_PRODUCT_1" => "Purchase_heart_5",
            "HEART_SHOP_PRODUCT_2" => "Purchase_heart_11",
            "HEART_SHOP_PRODUCT_3" => "Purchase_heart_24",
            "HEART_SHOP_PRODUCT_4" => "Purchase_heart_78",
            "HEART_SHOP_PRODUCT_5" => "Purchase_heart_252",
            "HEART_SHOP_PRODUCT_6" => "Purchase_heart_612",
            _ => null,
        };
        if (name != null) AnalyticsManager.Instance.LogEvent(name);
    }

    /// <summary>
    /// An advertisement row: shows the rewarded advertisement and, once it has paid out, asks the server for the
    /// reward, counts the sale and shows the reward. Nothing happens without a loaded advertisement; a sold-out
    /// row is refused before anything is shown.
    /// </summary>
    public static bool WatchAd(ShopTemplateData row, Action<bool> done)
    {
        var ads = AdService.Instance;
        if (ads == null || !ads.CanShowRewardAd) return false;
        if (!GameDataManager.TryItemKey(row.REWARD_KEY, out var rewardType))
        {
            notice("TC117", () => done(false));
            return true;
        }
        if (ShopRules.SoldOut(ShopData().GetData(row.KEY), row, Utils.GetTimeNow()))
        {
            done(false);
            return true;
        }
        bool ended = false;
        void finish(bool ok)
        {
            if (ended) return;
            ended = true;
            ads.RewardEarned -= earned;
            ads.RewardAdFailed -= failed;
            ads.RewardAdClosed -= closed;
            ads.ReleaseRewardPaidEvent();
            done(ok);
        }
        void earned(AdReward reward)
        {
            ads.RewardEarned -= earned;
            ads.RewardAdClosed -= closed;
            ads.RewardAdFailed -= failed;
            if (reward == null)
            {
                finish(false);
                return;
            }
            var log = store.CurrentDataModel?.GetItemAndLogInfoModel();
            if (log != null)
            {
                log.acc_reward_ad_view_count++;
                store.StoreAndSave(GameDataType.item_data, log);
                AnalyticsManager.Instance.SendRewardAD(log.acc_reward_ad_view_count);
            }
            grant(row, rewardType, ItemGrant.Shop(row.KEY, reward.Voucher), false, ok =>
            {
                if (!ok)
                {
                    finish(false);
                    return;
                }
                SoundManager.Instance?.PlaySE("common_purchase");
                if (PopupManager.Instance.CurrentPopup != PopupType.none)
                {
                    PopupManager.Instance.ShowSimpleAlert("+" + Utils.ConvertNumber(row.REWARD_COUNT), false);
                    finish(true);
                    return;
                }
                PopupManager.Instance.Show(PopupType.adRewardPopup, new[] { Utils.ConvertNumber(row.REWARD_COUNT), "TC21", "TC22" }, _ => finish(true),
                    PopupManager.DefaultOpenSeconds);
            });
        }
        void failed(string error) => finish(false);
        void closed() => finish(false);
        ads.RewardEarned -= earned;
        ads.RewardEarned += earned;
        ads.RewardAdFailed += failed;
        ads.RewardAdClosed += closed;
        ads.AddRewardPaidEvent();
        AnalyticsManager.Instance.LogEvent("Purchase_adreward");
        ads.ShowRewardAd();
        return true;
    }
}
