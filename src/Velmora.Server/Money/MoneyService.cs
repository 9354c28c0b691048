using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Velmora.Server.Config;
using Velmora.Server.Storage;

namespace Velmora.Server.Money;

/// <summary>
/// Verified rewards in, reconciliation out: records what the ad network's signed calls verify (with the credits
/// the served configuration gives each placement) and reconciles balance increases once their grace period has
/// passed, every second in the background and before the operator's figures are read.
/// </summary>
internal sealed class MoneyService(IGameStore store, ConfigRecords records, ServerOptions options, MoneyMetrics metrics,
    ILogger<MoneyService> log) : BackgroundService
{
    private static readonly TimeSpan Interval = TimeSpan.FromSeconds(1);

    private long GraceMs => (long)options.MoneyGrace.TotalMilliseconds;

    private long Now() => options.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Stores a checked reward; null when it is kept, else the reason it is refused.</summary>
    public async Task<string?> RecordAsync(SignedReward reward, CancellationToken ct)
    {
        var (_, red) = await records.ReadAsync("redpackrewardconfig", null, ct);
        var (_, wheel) = await records.ReadAsync("turntableconfig", null, ct);
        var credit = RewardBounds.For(reward.Placement, red, wheel);
        var kept = await store.MoneyAsync(tx => Reconciliation.RecordAsync(tx, reward, credit, Now(), GraceMs, ct), ct);
        var refused = kept switch { null => RewardCallbackCheck.UnknownUser, false => RewardCallbackCheck.Replayed, true => null };
        if (refused is null) metrics.Verified(reward.Placement);
        else metrics.Refused(refused);
        return refused;
    }

    /// <summary>Reconciles every increase that is due.</summary>
    public async Task ReconcileAsync(CancellationToken ct)
    {
        while (true)
        {
            var outcome = await store.MoneyAsync(tx => Reconciliation.RunAsync(tx, Now(), GraceMs, options.MoneyPolicy == MoneyPolicy.Enforce, ct), ct);
            foreach (var cents in outcome.FlaggedCents) metrics.Flagged(cents);
            if (outcome.FlaggedCents.Count > 0)
                log.LogWarning("flagged {Count} balance increases that no verified reward explains", outcome.FlaggedCents.Count);
            if (outcome.Reconciled == 0) return;
        }
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Interval);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                try { await ReconcileAsync(stoppingToken); }
                catch (Exception e) when (!stoppingToken.IsCancellationRequested)
                {
                    // The store is out of reach for now: the rows wait for the next tick.
                    log.LogError("reconciling balances failed: {Error}: {Message}", e.GetType().Name, LogText.Short(e.Message));
                }
            }
        }
        catch (OperationCanceledException) { }
    }
}
