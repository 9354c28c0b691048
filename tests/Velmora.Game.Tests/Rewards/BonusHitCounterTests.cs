/*
 * Starts a level and reads the hit counter's text and visibility from the main scene, with
 * BONUS_LEVEL messages sent by hand in place of real target hits. Level 9 shows the counter and
 * level 8 does not.
 */
using FrameWork;
using Velmora.Engine.Ui;

/// <summary>The bonus level's counter of target hits in the main scene.</summary>
public sealed class BonusHitCounterTests : IDisposable
{
    readonly PlayWorld world = new();

    public void Dispose() => world.Dispose();

    string Counter => world.Scene.m_Text_BonusHits!.text;

    /// <summary>
    /// Visibility is read from the text's parent, and ActiveInHierarchy also turns false when a
    /// node further up is off.
    /// </summary>
    bool Shown => world.Scene.m_Text_BonusHits!.Node.Parent!.ActiveInHierarchy;

    [Fact]
    public void A_bonus_level_shows_how_many_of_its_ten_hits_are_done()
    {
        world.Start(level: 9);
        Assert.True(Shown);
        Assert.Equal("命中 0/10", Counter);
        for (int i = 0; i < 3; i++) MsgDispatcher.SendMsg(null, EventConst.BONUS_LEVEL, []);
        Assert.Equal("命中 3/10", Counter);
        for (int i = 0; i < 7; i++) MsgDispatcher.SendMsg(null, EventConst.BONUS_LEVEL, []);
        Assert.Equal("命中 10/10", Counter);
    }

    [Fact]
    public void Other_levels_show_no_counter()
    {
        world.Start(level: 8);
        Assert.False(Shown);
    }
}
