/*
 * Runs the red-bag rain through simulated time on a RedPacketStage and compares bag nodes with the
 * component's two lists: mCreates, which holds the bags of the latest wave, and mObjects, where a
 * bag turns up once it has landed. The tests begin with StartRain, because the stage has no panel
 * to search until one is opened, and then step the host or call CreateWave directly. Bags and
 * SpawnIndex turn the node tree into counts and spawn numbers that the assertions can compare.
 * xUnit builds a new instance per test, so no stage is shared between them.
 */
using System.Numerics;
using FrameWork;
using Velmora.Engine.Core;
using Velmora.Engine.Ui;

/// <summary>The red-bag rain of the red-packet panel: waves, spawn points, the floor, tapped bags and their reuse.</summary>
public sealed class RainBagTests : IDisposable
{
    readonly RedPacketStage stage = new();

    public void Dispose() => stage.Dispose();

    PlayWorld World => stage.World;

    /// <summary>The rain of a freshly opened rain panel, just after its countdown.</summary>
    RainBag StartRain()
    {
        stage.Open([Panel_Red.TYPE_RED_RAIN]);
        World.Host.RunSeconds(3f);
        Assert.True(stage.Shown("rain_drop"));
        return stage.Find("rain_drop").GetComponent<RainBag>()!;
    }

    /// <summary>
    /// Leaves out the template mItem but keeps switched-off bags, since a pooled or burst bag still
    /// counts as made.
    /// </summary>
    static List<Node> Bags(RainBag rain) => rain.Node.Children.Where(c => c.Name.StartsWith("rain_Item") && c != rain.mItem).ToList();

    /// <summary>
    /// Gives 1 to 5 for the spawn node within 0.01 of the bag, or 0 when none matches, which then
    /// fails the range checks. It is only meaningful before the bag has moved.
    /// </summary>
    static int SpawnIndex(RainBag rain, Node bag)
    {
        Node?[] tops = [rain.mTop1, rain.mTop2, rain.mTop3, rain.mTop4, rain.mTop5];
        var at = bag.Rect!.AnchoredPosition;
        for (int i = 0; i < tops.Length; i++)
            if (Vector2.Distance(tops[i]!.Rect!.AnchoredPosition, at) < 0.01f) return i + 1;
        return 0;
    }

    [Fact]
    public void Each_wave_drops_two_bags_from_two_different_spawn_points()
    {
        var rain = StartRain();
        var waves = new List<(int, int)>();
        // If the points are drawn evenly, a wave misses a given one with chance 3/5, so 60 misses
        // in a row are about 5 in 10^14 and the check for all five points is stable.
        for (int i = 0; i < 60; i++)
        {
            rain.CreateWave();
            Assert.Equal(2, rain.mCreates.Count);
            // Read where the bags start before anything moves them.
            waves.Add((SpawnIndex(rain, rain.mCreates[0]), SpawnIndex(rain, rain.mCreates[1])));
        }
        Assert.All(waves, w => Assert.InRange(w.Item1, 1, 5));
        Assert.All(waves, w => Assert.InRange(w.Item2, 1, 5));
        Assert.All(waves, w => Assert.NotEqual(w.Item1, w.Item2));
        Assert.Equal(5, waves.SelectMany(w => new[] { w.Item1, w.Item2 }).Distinct().Count());
        // Consecutive waves may start at the same points.
        Assert.Contains(waves.Zip(waves.Skip(1)), p => p.First.Item1 == p.Second.Item1 || p.First.Item2 == p.Second.Item2
            || p.First.Item1 == p.Second.Item2 || p.First.Item2 == p.Second.Item1);
    }

    [Fact]
    public void Bags_fall_in_four_seconds_to_the_floor_line_with_a_wave_every_0_8_seconds_and_are_then_reused()
    {
        var rain = StartRain();
        // Held in a local because mCreates moves on to the next wave's bags while this one is
        // still falling.
        var bag = rain.mCreates[0];
        Assert.Equal(new Vector3(0.65f), bag.LocalScale);
        float x = bag.Position.X;
        World.Host.RunSeconds(3.9f);
        Assert.DoesNotContain(bag, rain.mObjects);
        Assert.True(World.Host.RunUntil(() => rain.mObjects.Contains(bag), 12));
        Assert.Equal(rain.bottom!.Position.Y, bag.Position.Y, 3);
        Assert.Equal(x, bag.Position.X, 3);
        // Five or six waves are in the air at once; after that no new bag is made.
        int made = Bags(rain).Count;
        // A fall of 4 s at one wave per 0.8 s is 5 waves, or 10 bags; a sixth wave started before
        // the first bags return makes 12.
        Assert.InRange(made, 10, 12);
        World.Host.RunSeconds(5f);
        Assert.Equal(made, Bags(rain).Count);
        // Active and above the floor again with the count unchanged, so the landed bag itself was
        // dropped a second time.
        Assert.True(bag.ActiveSelf);
        Assert.True(bag.Position.Y > rain.bottom.Position.Y);
    }

    [Fact]
    public void A_tapped_bag_bursts_shrinks_switches_off_keeps_falling_to_the_floor_and_comes_back_full_size()
    {
        var rain = StartRain();
        World.Host.RunSeconds(1.0f);
        var bag = rain.mCreates[0];
        stage.World.Tap(Canvas.ScreenPointOf(bag));
        World.Host.Step();
        Assert.True(bag.GetChild(0).ActiveSelf);
        Assert.True(bag.GetChild(0).GetComponent<Velmora.Engine.Rendering.ParticleSystem>()!.ParticleCount > 0);
        Assert.Equal("redpackrain_click", bag.GetComponent<Velmora.Engine.Audio.AudioSource>()!.Clip?.Name);
        World.Host.RunSeconds(0.55f);
        Assert.False(bag.ActiveSelf);
        Assert.Equal(0.1f, bag.LocalScale.X, 3);
        // The bag is inactive by now, so its fall must not depend on the node being active;
        // otherwise it would never return to mObjects for reuse.
        Assert.True(World.Host.RunUntil(() => rain.mObjects.Contains(bag), 240));
        Assert.False(bag.ActiveSelf);
        Assert.Equal(rain.bottom!.Position.Y, bag.Position.Y, 3);
        Assert.True(World.Host.RunUntil(() => bag.ActiveSelf, 120));
        // The burst left the scale at 0.1, so reuse has to restore 0.65.
        Assert.Equal(new Vector3(0.65f), bag.LocalScale);
    }

    [Fact]
    public void The_waves_stop_when_the_rain_is_switched_off_and_falling_bags_still_land()
    {
        var rain = StartRain();
        World.Host.RunSeconds(1.0f);
        var falling = rain.mCreates[0];
        rain.Node.SetActive(false);
        int made = Bags(rain).Count;
        // Copied, because comparing mCreates with itself would pass even if a new wave had changed
        // it.
        var wave = rain.mCreates.ToList();
        World.Host.RunSeconds(4f);
        Assert.Equal(made, Bags(rain).Count);
        Assert.Equal(wave, rain.mCreates);
        Assert.Equal(rain.bottom!.Position.Y, falling.Position.Y, 3);
    }

    [Fact]
    public void Falling_bags_are_drawn_behind_the_banner_and_the_seconds_left_clock()
    {
        var rain = StartRain();
        World.Host.RunSeconds(2f);
        var bags = Bags(rain);
        Assert.NotEmpty(bags);
        // A higher sibling index is drawn later and so on top; taking the smaller of the two keeps
        // the bags behind both nodes.
        int clock = stage.Find("RainClock").GetSiblingIndex(), banner = stage.Find("Banner").GetSiblingIndex();
        Assert.All(bags, b => Assert.True(b.GetSiblingIndex() < Math.Min(clock, banner), $"a bag at {b.GetSiblingIndex()} is drawn over the clock at {clock}"));
    }
}

