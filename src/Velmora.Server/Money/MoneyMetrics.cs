/*
 * Counts reward calls and flagged balance increases as Prometheus counters; MoneyService reports
 * each reward it records as verified or refused, and each flagged increase once the store call
 * that reconciled it has returned.
 */
using Prometheus;

namespace Velmora.Server.Money;

/// <summary>The money figures in the server's metrics registry.</summary>
internal sealed class MoneyMetrics(Ops.ServerMetrics metrics)
{
    private readonly Counter _verified = metrics.Factory.CreateCounter("velmora_money_verified_rewards_total",
        "Rewarded videos the ad network's signed calls verified, by placement.", new CounterConfiguration { LabelNames = ["placement"] });
    private readonly Counter _refused = metrics.Factory.CreateCounter("velmora_money_refused_callbacks_total",
        "Reward calls refused, by reason.", new CounterConfiguration { LabelNames = ["reason"] });
    private readonly Counter _flags = metrics.Factory.CreateCounter("velmora_money_flags_total",
        "Balance increases that no verified reward explained after the grace period.");
    private readonly Counter _unexplained = metrics.Factory.CreateCounter("velmora_money_unexplained_yuan_total",
        "Yuan of the flagged increases.");

    public void Verified(string placement) => _verified.WithLabels(placement).Inc();

    public void Refused(string reason) => _refused.WithLabels(reason).Inc();

    /// <summary>
    /// Takes fen and counts yuan: 250 raises the flag count by 1 and the yuan by 2.5. Dividing by
    /// 100.0 rather than 100 keeps the fen.
    /// </summary>
    public void Flagged(long unexplainedCents)
    {
        _flags.Inc();
        _unexplained.Inc(unexplainedCents / 100.0);
    }
}
