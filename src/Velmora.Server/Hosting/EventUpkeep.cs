using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Velmora.Server.Storage;

namespace Velmora.Server;

/// <summary>
/// Keeps the event store ready for the coming days and within its retention: once before the server listens (so
/// today's events never land outside a partition of their own), then every hour. With a retention of N days the
/// events of days before the N most recent are removed; the dashboard's rollups keep their figures.
/// </summary>
internal sealed class EventUpkeep(IEventStore events, DayClock days, int? retentionDays, ILogger<EventUpkeep> log) : BackgroundService
{
    private static readonly TimeSpan Every = TimeSpan.FromHours(1);

    public async Task RunOnceAsync(CancellationToken ct)
    {
        var today = days.Today;
        var result = await events.MaintainAsync(today, retentionDays is { } keep ? today - keep + 1 : null, ct);
        foreach (var problem in result.Problems) log.LogWarning("events: {Problem}", problem);
        if (result.PartitionsDropped > 0 || result.RowsDeleted > 0)
            log.LogInformation("events: {Partitions} days' partitions dropped and {Rows} rows deleted beyond the retention of {Days} days",
                result.PartitionsDropped, result.RowsDeleted, retentionDays);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        while (!stoppingToken.IsCancellationRequested)
        {
            try { await Task.Delay(Every, stoppingToken); }
            catch (OperationCanceledException) { return; }
            try { await RunOnceAsync(stoppingToken); }
            catch (Exception e) when (!stoppingToken.IsCancellationRequested)
            {
                // The store may be down for a while; the next hour tries again.
                log.LogWarning("events: upkeep failed: {Message}", e.Message);
            }
        }
    }
}
