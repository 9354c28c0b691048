namespace Velmora.Wire;

/// <summary>Reward rules that the game pays by and that its server checks balances against.</summary>
public static class RewardRules
{
    /// <summary>What the newcomer red packet pays, once per device and without a video, in yuan.</summary>
    public const decimal NewcomerYuan = 66m;
}
