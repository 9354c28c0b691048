/// <summary>The withdrawal tiers.</summary>
public class WithDrawConfig
{
    public WithDrawInfo? Withdraw;
}

public class WithDrawInfo
{
    public string? name;
    public List<WithDrawBean>? withdraw;
}

public class WithDrawBean
{
    /// <summary>Amount of the tier in yuan; the tier in force is the last one matching the target money.</summary>
    public int denom;

    /// <summary>Rewarded videos to watch in one day, at or above the target, for the day to count as active.</summary>
    public int rv;

    public string? name;

    /// <summary>Active days required.</summary>
    public int day;
}
