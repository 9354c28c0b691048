/*
 * Runs the two result checkers, CheckResult and ObjectContainer, through wins, losses, block
 * counting and the buff gauge. Build lays out the stands, Block places obstacles, and Activate or
 * RestartChecker makes the checker scan them; RunSeconds then advances game time. Results are read
 * from the counters in stage.Config and from the messages the stage records with their times.
 * Checks come about once a second, so the odd run times, such as 1.1 or 1.5 s, place an action or
 * an assertion between two checks.
 */
using System.Numerics;
using Velmora.Engine.Core;

/// <summary>
/// The two result checkers over hand-built stands. Blocks here are bare obstacle nodes without bodies, so the test
/// puts them exactly where it wants them; the level table tests cover blocks under physics.
/// </summary>
public sealed class CheckerTests : IDisposable
{
    readonly LevelStage stage = new();

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// Stands means a CheckResult on the group above the stands; Container means an ObjectContainer
    /// on the first stand's "Objs" node.
    /// </summary>
    public enum Kind { Stands, Container }

    /// <summary>A checker with one stand per footprint (x, z, width, depth), tops at height 2; blocks go on the first.</summary>
    sealed class Rig
    {
        public required Node Checker;
        public required Node Blocks;
        /// <summary>
        /// For a container this stays null until Activate, so don't read it or restart the checker
        /// before that.
        /// </summary>
        public Component Component = null!;
    }

    /// <summary>
    /// The names matter, because the checkers look for "Stands/Cube" under each stand. The group
    /// itself is also called "Stands", as are the first stand and its pedestal. The cube's X and Z
    /// scale become the footprint.
    /// </summary>
    Rig Build(Kind kind, params (float X, float Z, float W, float D)[] stands)
    {
        var group = new Node("Stands");
        Node? blocks = null;
        for (int i = 0; i < stands.Length; i++)
        {
            var (x, z, w, d) = stands[i];
            var stand = Child(group, i == 0 ? "Stands" : $"Stands_{i + 1}", new Vector3(x, 0, z));
            var pedestal = Child(stand, "Stands", Vector3.Zero);
            Child(pedestal, "Cube", new Vector3(0, 2, 0)).LocalScale = new Vector3(w, 0.5f, d);
            if (i == 0) blocks = Child(stand, "Objs", Vector3.Zero);
        }
        // The checker goes on last, so that it finds everything when it becomes active.
        return kind == Kind.Stands
            ? new Rig { Checker = group, Blocks = blocks!, Component = group.AddComponent<CheckResult>() }
            : new Rig { Checker = blocks!, Blocks = blocks! };
    }

    /// <summary>
    /// Does nothing for the stand checker, which Build has already added. The container waits until
    /// now so that blocks made after Build are there when it starts.
    /// </summary>
    static void Activate(Rig rig, Kind kind)
    {
        if (kind == Kind.Container) rig.Component = rig.Checker.AddComponent<ObjectContainer>();
    }

    static Node Child(Node parent, string name, Vector3 localPosition)
    {
        var n = new Node(name);
        n.SetParent(parent, worldPositionStays: false);
        n.LocalPosition = localPosition;
        return n;
    }

    static ObstaclesClass Block(Node parent, Vector3 world)
    {
        var n = new Node("Obstacles") { Tag = "Obstacles" };
        n.SetParent(parent, worldPositionStays: false);
        // The world position is set after parenting, so the place of the parent stand does not
        // shift it.
        n.Position = world;
        return n.AddComponent<ObstaclesClass>();
    }

    /// <summary>A checker with <paramref name="count"/> blocks standing in a row on one 6 × 2 stand, and balls left.</summary>
    (Rig Rig, List<ObstaclesClass> Blocks) Standing(Kind kind, int count, int balls = 5)
    {
        stage.Config.m_currentBallNum = balls;
        var rig = Build(kind, (0, 0, 6, 2));
        // Blocks stand at x = -2.5, -1.5 and so on. The stand reaches from -3 to 3, so up to six
        // fit.
        var blocks = Enumerable.Range(0, count).Select(i => Block(rig.Blocks, new Vector3(-2.5f + i, 2.75f, 0))).ToList();
        Activate(rig, kind);
        if (kind == Kind.Stands) RestartChecker(rig);
        // The block total to be counted off for a win, which a level's loading would otherwise
        // set.
        stage.Config.currentLevelObstaclesMax = count;
        return (rig, blocks);
    }

    /// <summary>Blocks made after the checker became active are picked up by switching it off and on.</summary>
    static void RestartChecker(Rig rig)
    {
        rig.Component.Enabled = false;
        rig.Component.Enabled = true;
    }

    /// <summary>
    /// Moves the block both below the tops (0.5 under 2) and outside the footprint (z = -6 where
    /// the stand ends at -1), so both checkers count it as off.
    /// </summary>
    static void KnockOff(ObstaclesClass block) => block.Node.Position = new Vector3(block.Node.Position.X, 0.5f, -6);

    [Theory]
    [InlineData(Kind.Stands)]
    [InlineData(Kind.Container)]
    public void A_level_without_blocks_is_won_two_and_a_half_seconds_after_the_checker_starts(Kind kind)
    {
        var rig = Build(kind, (0, 0, 4, 2));
        stage.Config.m_currentBallNum = 6;
        double start = stage.Host.Time;
        Activate(rig, kind);
        // 2.4 s must bring nothing and 0.2 s more must bring the win, which brackets the 2.5 s
        // delay from both sides.
        stage.Host.RunSeconds(2.4f);
        Assert.Empty(stage.TimesOf("LoadEventPanel"));
        stage.Host.RunSeconds(0.2f);
        var won = Assert.Single(stage.TimesOf("LoadEventPanel"));
        Assert.InRange(won - start, 2.45, 2.55);
        Assert.Empty(stage.TimesOf("Lose"));
    }

    [Fact]
    public void The_stand_checker_reports_a_loss_about_three_and_a_half_seconds_after_the_last_ball_and_then_waits()
    {
        var (rig, _) = Standing(Kind.Stands, 3, balls: 1);
        // The last ball goes just after a check: three more checks, then the half-second wait.
        stage.Host.RunSeconds(1.05f);
        double lastBall = stage.Host.Time;
        stage.Config.m_currentBallNum = 0;
        // With checks near 2, 3 and 4 s and the half-second wait, the loss comes near 4.5 s, about
        // 3.45 s after the last ball. Nothing may show at 4.35 s, and one message must be there at
        // 4.75 s.
        stage.Host.RunSeconds(3.3f);
        Assert.Empty(stage.TimesOf("Lose"));
        stage.Host.RunSeconds(0.4f);
        var lost = Assert.Single(stage.TimesOf("Lose"));
        Assert.InRange(lost - lastBall, 3.4, 3.6);
        var checker = (CheckResult)rig.Component;
        Assert.True(checker.hasChecked);
        Assert.Equal(0, checker.checkIndex);

        // While hasChecked is set the checker rests: six more seconds would be enough for another
        // loss.
        stage.Host.RunSeconds(6);
        Assert.Single(stage.TimesOf("Lose"));

        // More balls after the lose panel: checking resumes with the counters kept.
        MsgDispatcher.SendMsg(null, "event_lose_refresh_ball", []);
        // The message leaves the ball count at 0 here, so the resumed checker runs into a second
        // loss. The range is a second wide because the message does not fall at a fixed point
        // between checks.
        double resumed = stage.Host.Time;
        Assert.False(checker.hasChecked);
        stage.Host.RunSeconds(4);
        Assert.Equal(2, stage.TimesOf("Lose").Count);
        Assert.InRange(stage.TimesOf("Lose")[1] - resumed, 3.0, 4.0);
        Assert.Empty(stage.TimesOf("LoadEventPanel"));
    }

    [Fact]
    public void Stands_emptied_by_the_last_ball_win_instead_of_losing()
    {
        var (_, blocks) = Standing(Kind.Stands, 2, balls: 0);
        stage.Host.RunSeconds(1.5f);
        // At 1.5 s the countdown to a loss is already under way with no balls left. Clearing the
        // stands must still turn it into a win.
        blocks.ForEach(KnockOff);
        stage.Host.RunSeconds(4);
        Assert.Single(stage.TimesOf("LoadEventPanel"));
        Assert.Empty(stage.TimesOf("Lose"));
        Assert.Equal(2, stage.Config.tempLevelObstacles);
    }

    [Fact]
    public void The_container_checker_sends_lose_every_second_while_no_balls_are_left()
    {
        Standing(Kind.Container, 2, balls: 0);
        // Checks at about 1, 2 and 3 s give three messages. This checker has no countdown and does
        // not stop after the first loss.
        stage.Host.RunSeconds(3.5f);
        var times = stage.TimesOf("Lose");
        Assert.Equal(3, times.Count);
        Assert.InRange(times[1] - times[0], 0.95, 1.05);
        Assert.InRange(times[2] - times[1], 0.95, 1.05);
    }

    [Fact]
    public void The_container_checker_wins_only_once_every_block_of_the_level_is_counted_off()
    {
        var (_, blocks) = Standing(Kind.Container, 2);
        // The level claims one block more than exists. With both real blocks off, the count is 2
        // of 3, so empty stands alone must not win; raising the counter to 3 by hand does.
        stage.Config.currentLevelObstaclesMax = 3;
        blocks.ForEach(KnockOff);
        stage.Host.RunSeconds(4);
        Assert.Empty(stage.TimesOf("LoadEventPanel"));
        stage.Config.tempLevelObstacles = 3;
        stage.Host.RunSeconds(2.6f);
        Assert.NotEmpty(stage.TimesOf("LoadEventPanel"));
    }

    [Theory]
    [InlineData(Kind.Stands)]
    [InlineData(Kind.Container)]
    public void A_block_over_two_overlapping_footprints_is_listed_twice(Kind kind)
    {
        stage.Config.m_currentBallNum = 5;
        // The footprints cover x from -2 to 2 and from 0 to 3. The block at 1 lies in both, the
        // one at -1.5 in the first alone.
        var rig = Build(kind, (0, 0, 4, 2), (1.5f, 0, 3, 2));
        var shared = Block(rig.Blocks, new Vector3(1, 2.75f, 0));
        var alone = Block(rig.Blocks, new Vector3(-1.5f, 2.75f, 0));
        Activate(rig, kind);
        if (kind == Kind.Stands) RestartChecker(rig);
        stage.Host.RunSeconds(1.1f);
        var listed = kind == Kind.Stands ? ((CheckResult)rig.Component).mListIn : ((ObjectContainer)rig.Component).mListIn;
        // The sort key is false for the shared block and false sorts before true, so the order in
        // which the checker listed them does not matter.
        Assert.Equal([shared, shared, alone], listed.OrderBy(b => b == alone));
        Assert.Equal(0, stage.Config.tempLevelObstacles);
    }

    [Theory]
    [InlineData(Kind.Stands)]
    [InlineData(Kind.Container)]
    public void The_buff_gauge_takes_the_whole_last_batch_and_then_stops_growing(Kind kind)
    {
        int size = HttpDataManager.GetLevelConfig().Buff!.blocks;
        var (_, blocks) = Standing(kind, 5);
        // The gauge starts one short of full. Three blocks falling between two checks arrive as
        // one batch and take it to size + 2, without a cap at size.
        stage.Config.tempBuffValue = size - 1;
        // Stopping halfway between checks makes the three blocks fall into the same one.
        stage.Host.RunSeconds(1.5f);
        blocks.Take(3).ToList().ForEach(KnockOff);
        stage.Host.RunSeconds(1);
        var buff = Assert.Single(stage.Messages, m => m.Name == "AddBuffValue");
        Assert.Equal(size + 2, Assert.Single(buff.Params));
        Assert.Equal(size + 2, stage.Config.tempBuffValue);

        // With the gauge past its size a further block sends no buff message, yet it still counts
        // towards the win: 4 off in total.
        KnockOff(blocks[3]);
        stage.Host.RunSeconds(1);
        Assert.Single(stage.Messages, m => m.Name == "AddBuffValue");
        Assert.Equal(4, stage.Config.tempLevelObstacles);
    }

    [Theory]
    [InlineData(Kind.Stands)]
    [InlineData(Kind.Container)]
    public void A_block_pushed_back_onto_a_stand_is_not_counted_again(Kind kind)
    {
        var (_, blocks) = Standing(kind, 3);
        var standing = blocks[0].Node.Position;
        KnockOff(blocks[0]);
        stage.Host.RunSeconds(1.1f);
        Assert.Equal(1, stage.Config.tempLevelObstacles);
        // The message carries the new gauge value, here 1 after one block.
        Assert.Equal([1], stage.Messages.Where(m => m.Name == "AddBuffValue").Select(m => (int)m.Params[0]));

        // Putting the block back does not lower the count, and knocking it off again does not
        // raise it. The other block then brings it to 2, which shows that counting still works.
        blocks[0].Node.Position = standing;
        stage.Host.RunSeconds(1);
        Assert.Equal(1, stage.Config.tempLevelObstacles);
        KnockOff(blocks[0]);
        stage.Host.RunSeconds(1);
        Assert.Equal(1, stage.Config.tempLevelObstacles);
        KnockOff(blocks[1]);
        stage.Host.RunSeconds(1);
        Assert.Equal(2, stage.Config.tempLevelObstacles);
    }

    [Theory]
    [InlineData(Kind.Stands, 1)]
    [InlineData(Kind.Container, 0)]
    public void Only_the_stand_checker_counts_a_block_below_the_stand_tops_as_off(Kind kind, int off)
    {
        // At height 0.5 the block is under the top at 2 but inside the footprint. The stand
        // checker also compares heights and counts it; the container checker goes by the footprint
        // and does not.
        var (_, blocks) = Standing(kind, 2);
        // Under the top, within its footprint: fallen between the stand's legs, say.
        blocks[0].Node.Position = new Vector3(0, 0.5f, 0);
        stage.Host.RunSeconds(1.1f);
        Assert.Equal(off, stage.Config.tempLevelObstacles);
    }

    [Theory]
    [InlineData(Kind.Stands)]
    [InlineData(Kind.Container)]
    public void A_destroyed_block_is_off_the_stands(Kind kind)
    {
        var (_, blocks) = Standing(kind, 2);
        // The block goes after the checker has listed it, so the checker must cope with a
        // destroyed entry and count it as off.
        Node.DestroyImmediate(blocks[1].Node);
        stage.Host.RunSeconds(1.1f);
        Assert.Equal(1, stage.Config.tempLevelObstacles);
    }

    [Fact]
    public void The_stand_checker_takes_the_lowest_stand_top_and_each_footprint_from_the_top_scale()
    {
        stage.Config.m_currentBallNum = 5;
        var rig = Build(Kind.Stands, (0, 0, 4, 2), (5, 1, 2, 3));
        // The checker reads the tops when it becomes active, so the lowered cube needs the restart
        // below to be noticed.
        rig.Checker.Find("Stands_2/Stands/Cube")!.LocalPosition = new Vector3(0, 1.5f, 0);
        RestartChecker(rig);
        var checker = (CheckResult)rig.Component;
        Assert.Equal(1.5f, checker.dibu);
        // Each edge is the centre plus or minus half the scale. The second stand, at (5, 1) and 2
        // × 3 in size, gives x from 4 to 6 and z from -0.5 to 2.5.
        Assert.Equal([(-2f, 2f, -1f, 1f), (4f, 6f, -0.5f, 2.5f)], checker.allObjects.Select(f => (f.minX, f.maxX, f.minZ, f.maxZ)));
    }

    [Fact]
    public void Children_that_are_not_stands_are_passed_over_with_a_warning()
    {
        DebugUtil.Enabled = true;
        var rig = Build(Kind.Stands, (0, 0, 4, 2));
        // This child has no pedestal below it. The scan must go on without it and keep the one
        // real footprint.
        Child(rig.Checker, "Decoration", Vector3.Zero);
        RestartChecker(rig);
        Assert.Single(((CheckResult)rig.Component).allObjects);
        Assert.Contains(stage.Problems(), l => l.Contains("'Decoration' has no Stands/Cube"));
    }
}
