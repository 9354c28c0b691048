using System.Globalization;

/// <summary>A money reward: the amount in yuan, the over-limit message when that rule paid it, and the kind that produced it.</summary>
public sealed class Reward
{
    public decimal reward;
    public string msg = "";
    public RewardType rewardType;

    public Reward() { }

    public Reward(decimal reward, string msg, RewardType rewardType)
    {
        this.reward = reward;
        this.msg = msg;
        this.rewardType = rewardType;
    }

    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "reward={0},msg={1},RewardType={2}", reward, msg, rewardType);
}
