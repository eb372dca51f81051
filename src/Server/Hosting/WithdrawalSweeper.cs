/*
 * Removes withdrawn accounts and prunes old rows in a background loop for as long as the host
 * runs. ExecuteAsync sweeps once at start, then waits the configured interval and sweeps again,
 * calling AccountStore for each step. A failed pass is logged and the next one tries again; only
 * the stop token ends the loop.
 */
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Server.Accounts;

namespace Server.Hosting;

/// <summary>
/// Now and then removes accounts whose withdrawal time has passed (besides the removal on their next request),
/// expired sign-ins, and kept answers of request ids older than any retry.
/// </summary>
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
        // The floor of 10 seconds keeps a zero or negative setting from making the loop spin or
        // the delay throw.
        var every = TimeSpan.FromSeconds(Math.Max(10, settings.Limits.PurgeIntervalSeconds));
        while (!stop.IsCancellationRequested)
        {
            try
            {
                var now = clock.GetUtcNow().ToUnixTimeSeconds();
                var n = await accounts.PurgeWithdrawnAsync(now, stop);
                if (n > 0) log.LogInformation("removed {Count} withdrawn accounts", n);
                // The days are multiplied as long, so 7 becomes 604800 seconds without int
                // overflow.
                var (sessions, answers) = await accounts.PruneAsync(now, settings.Limits.RequestIdRetentionDays * 86400L, stop);
                if (sessions + answers > 0) log.LogInformation("pruned {Sessions} expired sign-ins and {Answers} old request answers", sessions, answers);
            }
            catch (Exception e) when (!stop.IsCancellationRequested)
            {
                log.LogWarning(e, "withdrawn accounts could not be removed");
            }
            // Cancellation during the wait is the normal way out, so it returns quietly.
            try { await Task.Delay(every, stop); }
            catch (OperationCanceledException) { return; }
        }
    }
}
