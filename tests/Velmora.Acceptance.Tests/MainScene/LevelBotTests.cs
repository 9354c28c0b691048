using Velmora.App.Autoplay;
using System.Numerics;
using Velmora.Engine.Core;
using Xunit.Abstractions;

namespace Velmora.Acceptance.Tests.MainScene;

/// <summary>
/// A simple aiming bot plays every level through the real taps: it aims a little above the highest block still on
/// a stand (on bonus levels at the target), waits for the blocks to settle between shots, and must win within the
/// level's balls (a bonus level by ten hits on the target).
/// </summary>
public sealed class LevelBotTests(ITestOutputHelper output)
{
    const float SettleSeconds = 1.2f;
    const float ResultWaitSeconds = 7f;

    public static TheoryData<int> Levels() => new(Enumerable.Range(1, 54));

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_bot_wins_the_level(int level)
    {
        using var world = new MainSceneWorld(level);
        int balls = world.Config.m_currentBallNum, shots = 0;
        bool bonus = world.Scene.isBonus;
        int allowance = bonus ? 40 : balls;
        while (!world.Won && !world.Lost && shots < allowance)
        {
            var target = LevelAim.NextTarget(world.Scene);
            if (target is null) break;
            world.Tap(world.ScreenOf(target.Value));
            shots++;
            world.Host.RunSeconds(SettleSeconds);
        }
        world.Host.RunUntil(() => world.Won || world.Lost, (int)(ResultWaitSeconds * 60));
        output.WriteLine($"level {level}: {shots} shots of {(bonus ? "∞" : balls.ToString())}, bonus hits {world.BonusHits}, results {string.Join(",", world.Results)}");
        Assert.True(world.Won, $"level {level} lost: {shots} shots, {LevelAim.StandingBlocks(world.Scene).Count} blocks still on a stand");
        if (bonus) Assert.True(world.BonusHits >= 10, $"level {level} won with {world.BonusHits} target hits");
    }
}
