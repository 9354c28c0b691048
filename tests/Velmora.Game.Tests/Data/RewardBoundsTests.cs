/*
 * Compares RewardBounds on the server with the reward rules of the game, so that the two cannot
 * drift apart unnoticed. Expected amounts are computed through EconomyModel, RewardManager and the
 * loaded records instead of being written down as constants. The first test checks a single rule,
 * the second the list of placements, and the third the credits and cents per placement from the
 * shipped files. A change to a rule on only one side makes these tests fail.
 */
using System.Text.Json;
using Velmora.Server.Money;

/// <summary>
/// The server's bound of what a video can pay is the game's own reward rules: the highest amount of the game's
/// draw over every outcome, the over-limit amount, the wheel's spins per video.
/// </summary>
public sealed class RewardBoundsTests
{
    [Theory]
    [InlineData(0.10, 0.05, 0.2)]
    [InlineData(0.25, 0.1, 0.3)]
    [InlineData(0.35, 0.05, 0.25)]
    [InlineData(0.50, 0.1, 0.3)]
    [InlineData(1.0, 0.1, 0.1)]
    [InlineData(0.5, 0.29, 0.3)]
    [InlineData(0.5, 0.3, 0.1)]
    public void A_rule_s_bound_is_the_highest_amount_the_game_draws_for_it(double baseMoney, double min, double max)
    {
        // The same three numbers go to the game as an Item and to the server as JSON, so the two
        // sides cannot differ through their input.
        var item = new Item { baseMoney = (decimal)baseMoney, min = min, max = max };
        var json = JsonSerializer.SerializeToElement(new { baseMoney = item.baseMoney, min, max });
        // A range with min above max, as in the last row (0.3 and 0.1), has no draw and pays the
        // fallback amount. Equal limits still count as a range.
        var highest = min > max ? RewardManager.FallbackMoney : EconomyModel.DrawRange(item).Max;
        Assert.Equal(highest, RewardBounds.Highest(json));
    }

    /// <summary>
    /// A placement added to or renamed in RewardLocation must be changed in RewardBounds.Placements
    /// too, or this comparison fails.
    /// </summary>
    [Fact]
    public void The_server_knows_every_placement_the_game_shows_a_video_for() =>
        Assert.Equal(Enum.GetNames<RewardLocation>(), RewardBounds.Placements);

    [Fact]
    public void Each_placement_is_bounded_by_the_shipped_records_through_the_game_s_rules()
    {
        // The server gets the raw texts, while the expected values come from the records parsed by
        // the game.
        var red = File.ReadAllText(RepoFiles.Path("assets", "file", "RedPackRewardConfig.json"));
        var wheel = File.ReadAllText(RepoFiles.Path("assets", "file", "TurnTableConfig.json"));
        var records = ShippedConfig.Load();
        // A video may pay the over-limit amount instead of a draw, so the bound is the larger of
        // the two.
        decimal Max(Item rule) => Math.Max(EconomyModel.DrawRange(rule).Max, records.RedPack.Addiction!.reward);
        // The cast cuts off any fraction of a cent: 0.365 becomes 36.
        long Cents(decimal yuan) => (long)(yuan * 100);

        Assert.Equal(new VideoCredit(1, Cents(Max(records.RedPack.Normal!))), RewardBounds.For("rv_levelpass", red, wheel));
        Assert.Equal(new VideoCredit(1, Cents(Max(records.RedPack.Normal!))), RewardBounds.For("rv_pig", red, wheel));
        Assert.Equal(new VideoCredit(1, Cents(Max(records.RedPack.Big!))), RewardBounds.For("rv_big_redpack", red, wheel));
        Assert.Equal(new VideoCredit(1, Cents(Max(records.RedPack.Super!))), RewardBounds.For("rv_super_redpack", red, wheel));
        Assert.Equal(new VideoCredit(1, Cents(Max(records.RedPack.Rain!))), RewardBounds.For("rv_redpack_rain", red, wheel));
        // The wheel can land on the normal, big or super packet, so its bound is the highest of
        // the three, and one video is worth as many credits as the record grants spins.
        var spin = new VideoCredit(records.TurnTable.Spin!.spin,
            Cents(new[] { records.RedPack.Normal!, records.RedPack.Big!, records.RedPack.Super! }.Max(Max)));
        Assert.Equal(spin, RewardBounds.For("rv_turntable", red, wheel));
        Assert.Equal(spin, RewardBounds.For("rv_turntable_again", red, wheel));
        foreach (var noMoney in new[] { "rv_puzzle_event", "rv_puzzle_split", "rv_lose", "rv_comm" })
            Assert.Equal(new VideoCredit(0, 0), RewardBounds.For(noMoney, red, wheel));
        // Missing records pay the game's fallback amount, and a wheel without spins explains nothing.
        Assert.Equal(new VideoCredit(1, Cents(RewardManager.FallbackMoney)), RewardBounds.For("rv_levelpass", null, null));
        Assert.Equal(0, RewardBounds.For("rv_turntable", red, null).Credits);
    }
}
