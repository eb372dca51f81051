using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Server.Accounts;

namespace Server.Hosting;

/// <summary>Removes accounts whose withdrawal time has passed, now and then, besides the removal on their next request.</summary>
public sealed class WithdrawalSweeper : BackgroundService
{
    readonly AccountStore accounts;
    readonly ServerSettings settings;
    readonly TimeProvider clock;
    readonly ILogger<WithdrawalSweeper> log;

    public WithdrawalSweeper(AccountStore accounts, ServerSettings settings, TimeProvider clock, ILogger<WithdrawalSweeper> log)
    {
        this.accounts = accounts;
        this.settings = settings;
        this.clock = clock;
        this.log = log;
    }

    protected override async Task ExecuteAsync(CancellationToken stop)
    {
        var every = TimeSpan.FromSeconds(Math.Max(10, settings.Limits.PurgeIntervalSeconds));
        while (!stop.IsCancellationRequested)
        {
            try
            {
                var n = await accounts.PurgeWithdrawnAsync(clock.GetUtcNow().ToUnixTimeSeconds(), stop);
                if (n > 0) log.LogInformation("removed {Count} withdrawn accounts", n);
            }
            catch (Exception e) when (!stop.IsCancellationRequested)
            {
                log.LogWarning(e, "withdrawn accounts could not be removed");
            }
            try { await Task.Delay(every, stop); }
            catch (OperationCanceledException) { return; }
        }
    }
}
