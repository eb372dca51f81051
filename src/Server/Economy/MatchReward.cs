using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Server.Accounts;
using Server.Engine;

namespace Server.Economy;

/// <summary>
/// The final count of a match against the engine, seen by the server, is what a match reward proves: a `score`
/// with the player's `user_token`, `final` = 1 and `stone` (-1 black, 1 white) takes one match ticket of the account
/// and answers a proof that pays the win or the loss reward, as the engine's lead (komi included) decides.
/// </summary>
public static class MatchReward
{
    public static async Task AttachAsync(HttpContext ctx, Func<string, string> field, double blackLead, ScoreModel score)
    {
        if (field("final") != "1") return;
        var token = field("user_token");
        if (string.IsNullOrEmpty(token)) return;
        var stone = field("stone");
        if (stone is not ("-1" or "1")) return;
        var sp = ctx.RequestServices;
        var now = sp.GetRequiredService<TimeProvider>().GetUtcNow().ToUnixTimeSeconds();
        var check = await sp.GetRequiredService<AccountStore>().CheckTokenAsync(token, now, ctx.RequestAborted);
        var a = check.Account;
        if (a == null || a.Banned || a.WithdrawOutAt != null) return;
        var win = stone == "-1" ? blackLead > 0 : blackLead < 0;
        var grants = sp.GetRequiredService<GrantStore>();
        var proof = await grants.MatchProofAsync(a.Id, win, now, ctx.RequestAborted);
        score.reward_proof = proof ?? "";
        score.reward_win = win ? 1 : 0;
        score.reward_amount = proof == null ? 0 : win ? grants.Table.MatchWin : grants.Table.MatchLose;
    }
}
