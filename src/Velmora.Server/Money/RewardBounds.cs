using System.Globalization;
using System.Text.Json;

namespace Velmora.Server.Money;

/// <summary>What one verified video may explain: how many credits and the most each may pay.</summary>
public readonly record struct VideoCredit(int Credits, long Cents);

/// <summary>
/// The most a rewarded video of each placement can pay by the game's reward rules, read from the configuration the
/// server serves: a red packet's top draw (the rule's central amount and its highest deviation, rounded as the game
/// rounds), or the over-limit amount when that is more; the wheel's batch of spins at the best money sector; the
/// piggy bank's level-pass packet. Placements that pay no money (fragments, more balls) explain nothing.
/// </summary>
public static class RewardBounds
{
    /// <summary>What the game pays for a kind it cannot draw (a missing or reversed rule).</summary>
    public const decimal FallbackYuan = 0.01m;

    /// <summary>Every placement a rewarded video is shown for.</summary>
    public static readonly IReadOnlyList<string> Placements =
    [
        "rv_levelpass", "rv_big_redpack", "rv_super_redpack", "rv_redpack_rain", "rv_turntable", "rv_turntable_again",
        "rv_puzzle_event", "rv_puzzle_split", "rv_pig", "rv_lose", "rv_comm",
    ];

    /// <summary>The credits of a verified video of <paramref name="placement"/> under the given records' JSON.</summary>
    public static VideoCredit For(string placement, string? redPackJson, string? turnTableJson)
    {
        using var red = Parse(redPackJson);
        decimal Kind(string rule) => Math.Max(Highest(Rule(red, rule)), OverLimit(red));
        return placement switch
        {
            "rv_levelpass" or "rv_pig" => Single(Kind("Normal")),
            "rv_big_redpack" => Single(Kind("Big")),
            "rv_super_redpack" => Single(Kind("Super")),
            "rv_redpack_rain" => Single(Kind("Rain")),
            "rv_turntable" or "rv_turntable_again" => new VideoCredit(Spins(turnTableJson),
                Cents(new[] { Kind("Normal"), Kind("Big"), Kind("Super") }.Max())),
            _ => new VideoCredit(0, 0),
        };
    }

    /// <summary>
    /// The highest amount the game's draw gives for a rule: the top deviation ⌊max·100⌋ − 1 percent (the bound
    /// itself when the two bounds meet), held in single precision, added to the central amount in double precision,
    /// then written with 15 significant digits and rounded to fen with halves away from zero.
    /// </summary>
    public static decimal Highest(JsonElement? rule)
    {
        if (rule is not { } r || !r.TryGetProperty("baseMoney", out var b) || !r.TryGetProperty("min", out var lo) || !r.TryGetProperty("max", out var hi))
            return FallbackYuan;
        double min = lo.GetDouble(), max = hi.GetDouble();
        if (min > max) return FallbackYuan;
        int low = (int)(min * 100), high = (int)(max * 100);
        int top = high > low ? high - 1 : low;
        float deviation = (float)Math.Round(top / 100.0, 2);
        double baseMoney = (double)b.GetDecimal();
        return ToMoney(baseMoney + baseMoney * deviation);
    }

    private static decimal ToMoney(double amount)
    {
        var significant = decimal.Parse(amount.ToString("E14", CultureInfo.InvariantCulture), NumberStyles.Float, CultureInfo.InvariantCulture);
        return Math.Round(significant, 2, MidpointRounding.AwayFromZero);
    }

    private static decimal OverLimit(JsonDocument? red) =>
        Rule(red, "Addiction") is { } limit && limit.TryGetProperty("reward", out var reward) ? reward.GetDecimal() : 0m;

    private static int Spins(string? turnTableJson)
    {
        using var table = Parse(turnTableJson);
        return table?.RootElement.TryGetProperty("Spin", out var spin) == true && spin.TryGetProperty("spin", out var n)
               && n.TryGetInt32(out var spins) ? Math.Max(spins, 0) : 0;
    }

    private static VideoCredit Single(decimal yuan) => new(1, Cents(yuan));

    private static long Cents(decimal yuan) => (long)Math.Ceiling(yuan * 100);

    private static JsonElement? Rule(JsonDocument? doc, string name) =>
        doc?.RootElement.TryGetProperty(name, out var rule) == true && rule.ValueKind == JsonValueKind.Object ? rule : null;

    private static JsonDocument? Parse(string? json)
    {
        if (json is null) return null;
        try
        {
            var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind == JsonValueKind.Object) return doc;
            doc.Dispose();
        }
        catch (JsonException) { }
        return null;
    }
}
