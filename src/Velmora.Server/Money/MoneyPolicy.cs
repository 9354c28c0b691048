namespace Velmora.Server.Money;

/// <summary>What the server does with a balance increase that its verified rewards do not explain.</summary>
public enum MoneyPolicy
{
    /// <summary>The protocol goes on as ever; the increase is only flagged for the operator.</summary>
    Record,

    /// <summary>Flagged, and the stored balance is brought down by the unexplained amount, so the next login answers it.</summary>
    Enforce,
}

internal static class MoneyPolicies
{
    public static MoneyPolicy Parse(string text) => text switch
    {
        "record" => MoneyPolicy.Record,
        "enforce" => MoneyPolicy.Enforce,
        _ => throw new ArgumentException("--money-policy takes record or enforce"),
    };
}
