/// <summary>Red-packet amounts per kind, and the rule that takes over after many videos in one day.</summary>
public class RedPackRewardConfig
{
    public Item? Big;
    public Item? Super;
    public Item? Rain;
    public Item? Normal;
    public Item? Addiction;
}

public class Item
{
    /// <summary>Upper bound of the random spread, as a fraction of <see cref="baseMoney"/> (0.2 = 20 %).</summary>
    public double max;

    /// <summary>Lower bound of that spread.</summary>
    public double min;

    public string? name;

    /// <summary>Central amount in yuan.</summary>
    public decimal baseMoney;

    /// <summary>Message shown with the fixed amount (<c>Addiction</c> only).</summary>
    public string? toast;

    /// <summary>Today's video count that must be exceeded for <c>Addiction</c> to apply.</summary>
    public int rv;

    /// <summary>Fixed amount in yuan paid while <c>Addiction</c> applies.</summary>
    public decimal reward;
}
