/*
 * Drives the wheel disc in a headless host, mostly by saving draw weights, building a disc on a
 * bare node and stepping frames until it reports a prize. The disc announces each result through
 * the message dispatcher, and the handler set up in the constructor appends its type to a shared
 * list. The spin helper waits for that list to grow, so a test can run several spins on one disc
 * and compare the whole list. Balances are set before a spin, because the speed-up sector's prize
 * depends on them.
 */
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;

/// <summary>The wheel disc: the weighted draw, the speed-up sector's balance rule, the per-frame spin and where it rests.</summary>
public sealed class TurnTableTests : IDisposable, IMsgReceiver
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case has its own directory, host and
    /// result list.
    /// </summary>
    readonly string data = Directory.CreateTempSubdirectory("velmora-wheel-").FullName;
    readonly HeadlessHost host;
    readonly List<int> results = new();

    public TurnTableTests()
    {
        host = new HeadlessHost(new RuntimeOptions { AssetsDirectory = RepoFiles.Path("assets"), DataDirectory = data, Seed = 3, QuietLog = true });
        Velmora.Game.Art.GameArt.Register(host.Runtime.Resources);
        // The first payload item is the prize type, not the sector index; SpinToEnd ends when this
        // adds an entry.
        MsgDispatcher.RegisterMsg(this, "event_turntable_success", p => results.Add((int)p[0]));
    }

    /// <summary>
    /// The host goes before its data directory is deleted; an IOException from the delete is
    /// swallowed so that cleanup can't fail a test.
    /// </summary>
    public void Dispose()
    {
        host.Dispose();
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// A weight's position is its sector's index. Tests save the weights before they build the disc
    /// that draws by them.
    /// </summary>
    static void Weights(params int[] weights) => HttpDataManager.saveTurnTableConfig(new TurnTableConfig
    {
        Turntable_Weight = new TurnTableWeight { weights = weights.Select(w => new WeightItem { weight = w }).ToList() },
        Spin = new Spinee { spin = 3 },
    });

    static TurnTable Disc()
    {
        var node = new Node("turnable_bg");
        return node.AddComponent<TurnTable>();
    }

    static float Rest(TurnTable disc) => disc.Node.LocalEulerAngles.Z;

    /// <summary>Spins and steps frames until the result message; the frames it took.</summary>
    int SpinToEnd(TurnTable disc)
    {
        // Counts from the present length, as earlier spins' results stay in the list. The
        // 2000-frame cap, about 33 seconds at 60 a second, turns a disc that never stops into a
        // failure instead of a hang.
        int before = results.Count, frames = 0;
        disc.startMove();
        while (results.Count == before && frames < 2000)
        {
            host.Step();
            frames++;
        }
        Assert.True(results.Count > before, "the disc never stopped");
        return frames;
    }

    /// <summary>
    /// Weights 10, 20, 30 have running sums 10, 30, 60: draw 9 is below 10 and gives sector 0, draw
    /// 10 is not and gives sector 1, 59 gives sector 2, and 60 is below no sum, so it falls back to
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 10, 20, 30 }, 0, 0)]
    [InlineData(new[] { 10, 20, 30 }, 9, 0)]
    [InlineData(new[] { 10, 20, 30 }, 10, 1)]
    [InlineData(new[] { 10, 20, 30 }, 59, 2)]
    [InlineData(new[] { 10, 20, 30 }, 60, 0)]
    [InlineData(new[] { 10, 20, 30 }, 99, 0)]
    [InlineData(new[] { 0, 0, 0, 0, 0, 100 }, 0, 5)]
    [InlineData(new int[0], 42, 0)]
    // A seventh weight has no sector: its draws fall back to sector 0.
    [InlineData(new[] { 0, 0, 0, 0, 0, 50, 50 }, 70, 0)]
    public void A_draw_picks_the_first_sector_whose_running_sum_is_above_it_else_sector_0(int[] weights, int draw, int sector)
    {
        Weights(weights);
        Assert.Equal(sector, Disc().DrawIndex(draw));
    }

    [Fact]
    public void Weights_below_100_send_most_draws_to_thanks()
    {
        Weights(0, 10);
        var disc = Disc();
        // About 27 of 30 spins should be thanks; the lower bound of 21 leaves room for chance.
        for (int i = 0; i < 30; i++) SpinToEnd(disc);
        // Draws of 10..99 go to sector 0 (thanks, type 5); 0..9 to the normal red packet.
        Assert.InRange(results.Count(t => t == TurnTableBean.TYPE_THANK), 21, 30);
        Assert.All(results, t => Assert.Contains(t, new[] { TurnTableBean.TYPE_THANK, TurnTableBean.TYPE_NORMAL }));
    }

    [Theory]
    [InlineData("99.99", 3, "Reward_SuperForSpeed")]
    [InlineData("100", 6, "Reward_Speed")]
    [InlineData("250.5", 6, "Reward_Speed")]
    public void The_speed_up_sector_pays_a_super_red_packet_below_a_balance_of_100_and_still_stops_on_its_own_angles(string balance, int type, string name)
    {
        // The whole weight of 100 sits on index 4, so every draw from 0 to 99 picks the speed-up
        // sector.
        Weights(0, 0, 0, 0, 100, 0);
        DataManager.setMoney(decimal.Parse(balance, System.Globalization.CultureInfo.InvariantCulture), false);
        var disc = Disc();
        SpinToEnd(disc);
        Assert.Equal([type], results);
        Assert.Equal(name, disc.mTableBean!.name);
        Assert.InRange(Rest(disc), 75f, 135f);
        // The table itself keeps its speed-up sector.
        Assert.Equal(TurnTableBean.TYPE_SPEED, disc.mTableBeans[4].type);
    }

    [Fact]
    public void A_later_spin_at_100_pays_the_speed_up_again()
    {
        // The same disc spins on both sides of the limit, which shows that the swapped prize of
        // the first spin does not stick.
        Weights(0, 0, 0, 0, 100, 0);
        DataManager.setMoney(99.99m, false);
        var disc = Disc();
        SpinToEnd(disc);
        DataManager.setMoney(100m, false);
        SpinToEnd(disc);
        Assert.Equal([3, 6], results);
    }

    [Theory]
    // The middle three fifths of each 60° sector: 12° clear of either border.
    [InlineData(0, 147, 183)]
    [InlineData(1, 267, 303)]
    [InlineData(3, 27, 63)]
    [InlineData(4, 87, 123)]
    // Withdraw-now spans 315..375: 327..360, then 0..3 after the turn.
    [InlineData(5, 327, 363)]
    public void Stopping_angles_keep_a_fifth_of_the_sector_from_either_border_and_cover_its_middle(int sector, int first, int last)
    {
        var bean = TurnTableBean.Sectors()[sector];
        // Each read of EndAngle draws afresh; 4000 reads over 37 whole angles make a missed one
        // very unlikely.
        var angles = Enumerable.Range(0, 4000).Select(_ => bean.EndAngle).ToHashSet();
        var expected = Enumerable.Range(first, last - first + 1).Select(a => a % 360).ToHashSet();
        Assert.Equal(expected.Order(), angles.Order());
    }

    [Fact]
    public void A_second_start_during_a_spin_changes_nothing()
    {
        Weights(15, 45, 20, 5, 10, 5);
        var disc = Disc();
        disc.startMove();
        // Half a second in, the disc is still in its 3-second spin-up.
        host.Step(30);
        var state = (disc.endAngle, disc.mTableBean, disc.rotateTimer, disc.moveState, disc.speed);
        disc.startMove();
        Assert.Equal(state, (disc.endAngle, disc.mTableBean, disc.rotateTimer, disc.moveState, disc.speed));
        host.RunUntil(() => results.Count > 0, 2000);
        // A further second gives a wrongly queued second result time to show up.
        host.Step(60);
        Assert.Single(results);
    }

    [Fact]
    public void The_spin_climbs_a_degree_per_frame_to_10_for_3_seconds_then_loses_a_tenth_or_a_twentieth_per_frame()
    {
        Weights(100);
        var disc = Disc();
        disc.startMove();
        var source = disc.Node.GetComponent<Velmora.Engine.Audio.AudioSource>()!;
        Assert.True(source.IsPlaying && source.Loop && source.Clip?.Name == "turn");
        var steps = new List<float>();
        float last = 0;
        // Runs on until the disc is in state 2 and 200 frames are recorded, which takes in the
        // first slowed steps after about frame 180.
        while (disc.moveState != 2 || steps.Count < 200)
        {
            host.Step();
            float now = Rest(disc);
            // Wraps the difference into 0..360: going from 355 to 5 counts as 10, not -350.
            steps.Add(((now - last) % 360 + 360) % 360);
            last = now;
            if (!disc.canMove) break;
        }
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 10], steps.Take(11).Select(s => MathF.Round(s, 3)));
        // Spin-up takes the 3 s of its timer: 180 frames at 60 a second.
        int slowing = steps.FindIndex(10, s => s < 9.99f);
        // The search starts at index 10 because the climb's first nine steps are below 9.99 too.
        Assert.InRange(slowing, 179, 181);
        float k = disc.coefficient;
        Assert.Contains(k, new[] { 0.1f, 0.05f });
        // With k = 0.1 the steps after 10 are 9 and 8.1; with 0.05 they are 9.5 and 9.025.
        Assert.Equal(10 * (1 - k), steps[slowing], 3);
        Assert.Equal(10 * (1 - k) * (1 - k), steps[slowing + 1], 3);
    }

    [Fact]
    public void Over_many_spins_the_disc_rests_inside_the_drawn_sector_and_the_sectors_follow_the_weights()
    {
        int[] weights = [15, 45, 20, 5, 10, 5];
        Weights(weights);
        // At 100 or more the speed-up sector pays its own table entry, which the IndexOf lookup
        // below relies on.
        DataManager.setMoney(150m, false);
        var disc = Disc();
        var counts = new int[6];
        const int Spins = 240;
        for (int i = 0; i < Spins; i++)
        {
            SpinToEnd(disc);
            int drawn = disc.mTableBeans.IndexOf(disc.mTableBean!);
            Assert.True(disc.mTableBean!.Contains(Rest(disc)), $"spin {i}: rests at {Rest(disc)} outside {disc.mTableBean.name}");
            // Sector 5 starts at 315, so a rest at 2 gives -313, wrapped to 47 degrees into the
            // sector.
            float intoSector = ((Rest(disc) - disc.mTableBean.minAngle) % 360 + 360) % 360;
            Assert.InRange(intoSector, 12f, 48f);
            Assert.Equal(drawn, disc.mTableBeans.FindIndex(s => s.Contains(Rest(disc))));
            Assert.False(disc.Node.GetComponent<Velmora.Engine.Audio.AudioSource>()!.IsPlaying);
            counts[drawn]++;
        }
        for (int s = 0; s < 6; s++)
        {
            // Binomial spread: weight 45 expects 108 of 240 with sigma about 7.7, so 78 to 138
            // pass.
            double expected = Spins * weights[s] / 100.0, sigma = Math.Sqrt(expected * (1 - weights[s] / 100.0));
            Assert.InRange(counts[s], expected - 4 * sigma, expected + 4 * sigma);
        }
    }
}
