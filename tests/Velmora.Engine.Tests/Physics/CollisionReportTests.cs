/*
 * Checks what collision handlers are told, how often, and what happens when a handler throws or
 * removes a body. Scenes come from PhysicsScene, and CollisionLog components gather the reports
 * while the host is stepped until a first hit or for a set time. A report describes the pair from
 * the receiver's side, so the two logs of a pair are compared as mirror images. Reports mark the
 * beginning of a contact, which is why a resting body adds none and a lifted one adds another on
 * landing. Most tests use a TestWorld; the one about throwing handlers builds its own Runtime.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Engine.Physics;

namespace Velmora.Engine.Tests.Physics;

public class CollisionReportTests
{
    [Fact]
    public void A_landing_is_told_to_both_nodes_once_with_point_normal_velocity_and_force()
    {
        using var w = new TestWorld();
        var ground = PhysicsScene.Ground();
        var ball = PhysicsScene.Ball(new Vector3(0, 3, 0));
        var ballLog = ball.AddComponent<CollisionLog>();
        var groundLog = ground.AddComponent<CollisionLog>();

        // The centre falls from 3 to 0.5, which takes about 0.7 s or 43 frames; the limit of 120
        // keeps a missed contact from looping on.
        Assert.True(w.Host.RunUntil(() => ballLog.Hits.Count > 0, 120));
        var hit = Assert.Single(ballLog.Hits);
        Assert.Equal("Plane", hit.Name);
        Assert.Equal("Untagged", hit.Tag);
        Assert.Same(ground, hit.Node);
        Assert.Equal(1f, hit.Normal.Y, 0.01f);                    // from the ground towards the ball
        Assert.InRange(hit.Point.Y, -0.1f, 0.05f);
        Assert.InRange(hit.RelativeVelocity.Y, -8f, -6.5f);        // fell 2.5 units: about 7 m/s
        // For this ball of mass 1 that is 1 × 7 × 60 = 420.
        Assert.InRange(hit.ImpactForce, 350f, 500f);               // about m·v / step

        // The ground hears of the same contact with the ball as the other node, and with normal
        // and relative velocity reversed.
        var mirrored = Assert.Single(groundLog.Hits);
        Assert.Same(ball, mirrored.Node);
        Assert.Equal("Ball", mirrored.Tag);
        Assert.Equal(-1f, mirrored.Normal.Y, 0.01f);
        Assert.Equal(-hit.RelativeVelocity, mirrored.RelativeVelocity);

        w.Host.RunSeconds(3);                                      // resting contact: nothing more
        Assert.Single(ballLog.Hits);
        Assert.Single(groundLog.Hits);

        ball.Position = new Vector3(0, 2, 0);                      // lifted: a new contact begins on landing
        w.Host.RunSeconds(2);
        Assert.Equal(2, ballLog.Hits.Count);
        Assert.Equal(2, groundLog.Hits.Count);
    }

    [Fact]
    public void A_ball_fired_at_a_stack_reports_names_and_tags_and_knocks_blocks_below_the_stand_top()
    {
        using var w = new TestWorld();
        PhysicsScene.Ground();
        const float standTop = 2f;
        PhysicsScene.Stand(new Vector3(0, standTop, 12), new Vector3(3, standTop, 3));
        // The four blocks have their centres at heights 2.5, 3.5, 4.5 and 5.5, so the one tagged
        // Glass spans 4 to 5.
        var blocks = PhysicsScene.Stack(0, 12, standTop, 4);
        blocks[2].Tag = "Glass";
        var blockLogs = blocks.Select(b => b.AddComponent<CollisionLog>()).ToList();
        // Lets the stack settle before the shot.
        w.Host.Step(30);

        // At height 4 with radius 0.6 the ball spans 3.4 to 4.6, so it meets both the Glass block
        // and the one below it. That is why both tags are expected in its log.
        var ball = PhysicsScene.Ball(new Vector3(0, standTop + 2, 0), mass: 5f, radius: 0.6f);
        var ballLog = ball.AddComponent<CollisionLog>();
        // Must come before the push, which takes its direction from Forward.
        ball.LookAt(new Vector3(0, standTop + 2, 12));
        // The force acts for one step: 25000 / 60 / 5 gives about 83 m/s.
        ball.GetComponent<RigidBody>()!.AddForce(ball.Forward * 25 * 1000);
        w.Host.RunSeconds(3);

        var names = ballLog.Hits.Select(h => (h.Name, h.Tag)).ToHashSet();
        Assert.Contains(("Obstacles", "Glass"), names);
        Assert.Contains(("Obstacles", "Obstacles"), names);
        Assert.Contains(blockLogs[2].Hits, h => h.Name == "Ball" && h.Tag == "Ball" && h.ImpactForce > 0);
        // A centre below the stand's top means the block has left the stand, since a block resting
        // on it has its centre at 2.5 or higher.
        Assert.True(blocks.Count(b => b.Position.Y < standTop) >= 2, string.Join(", ", blocks.Select(b => b.Position)));
    }

    [Fact]
    public void Contacts_of_a_removed_body_leave_no_trace_in_the_reports_of_later_pairs()
    {
        using var w = new TestWorld();
        var ground = PhysicsScene.Ground();
        var groundLog = ground.AddComponent<CollisionLog>();
        var first = PhysicsScene.Ball(new Vector3(0, 2, 0), tag: "First");
        Assert.True(w.Host.RunUntil(() => groundLog.Hits.Count > 0, 120));
        Node.DestroyImmediate(first);                              // no end event: its contact is forgotten
        w.Host.Step(5);

        // Two new landings in turn, the first on the spot of the removed ball: each is its own pair with its own facts.
        var second = PhysicsScene.Ball(new Vector3(0, 2, 0), tag: "Second");
        var secondLog = second.AddComponent<CollisionLog>();
        // Waiting for this landing before the next ball is made fixes the order of the ground's
        // log, which is compared as a sequence below.
        Assert.True(w.Host.RunUntil(() => secondLog.Hits.Count > 0, 120));
        var third = PhysicsScene.Ball(new Vector3(3, 4, 0), mass: 2f, tag: "Third");
        var thirdLog = third.AddComponent<CollisionLog>();
        Assert.True(w.Host.RunUntil(() => thirdLog.Hits.Count > 0, 120));
        w.Host.RunSeconds(1);

        Assert.Equal(["First", "Second", "Third"], groundLog.Hits.Select(h => h.Tag));
        Assert.Same(ground, Assert.Single(secondLog.Hits).Node);
        var thirdHit = Assert.Single(thirdLog.Hits);
        Assert.Same(ground, thirdHit.Node);
        Assert.InRange(thirdHit.Point.X, 2.9f, 3.1f);
        Assert.InRange(thirdHit.RelativeVelocity.Y, -10f, -8f);    // fell 3.5 units: about 8.3 m/s
        // By mass × speed the third hit is about 2 × 8.3 against 1 × 5.4 for a fall of 1.5 units,
        // a ratio near 3, so the factor 1.5 leaves wide room.
        Assert.True(groundLog.Hits[2].ImpactForce > groundLog.Hits[1].ImpactForce * 1.5f);  // twice the mass, faster

        second.Position = new Vector3(0, 2, 0);                    // lifted: its contact ends and a new one begins
        w.Host.RunSeconds(2);
        Assert.Equal(2, secondLog.Hits.Count);
        Assert.Equal(["First", "Second", "Third", "Second"], groundLog.Hits.Select(h => h.Tag));
    }

    /// <summary>Throws from every report it hears.</summary>
    sealed class Thrower : Component
    {
        public int Calls;

        protected internal override void OnCollisionEnter(Collision collision)
        {
            // Counted before the throw, so the test can see that the handler ran.
            Calls++;
            throw new InvalidOperationException("handler fault");
        }
    }

    [Fact]
    public void A_handler_that_throws_is_logged_and_keeps_no_one_else_from_hearing()
    {
        // Serves as both assets and data directory. The runtime is declared inside the try block,
        // so it is disposed before the finally block deletes the directory.
        var dir = Directory.CreateTempSubdirectory("velmora-test-").FullName;
        try
        {
            // A runtime that logs hook exceptions, as the game runs, rather than the test host's rethrowing one.
            using var runtime = new Runtime(new RuntimeOptions { AssetsDirectory = dir, DataDirectory = dir, Seed = 1, QuietLog = true });
            var host = new HeadlessHost(runtime);
            var errors = new List<LogEntry>();
            // Subscribed before the scene is built, so that errors from the first contact on are
            // gathered.
            runtime.Log.Logged += e => { if (e.Level == LogLevel.Error) errors.Add(e); };
            var ground = PhysicsScene.Ground();
            // Added ahead of the log on the same node, so the log's report depends on the dispatch
            // going on after the exception.
            var thrower = ground.AddComponent<Thrower>();
            var after = ground.AddComponent<CollisionLog>();
            var ball = PhysicsScene.Ball(new Vector3(0, 2, 0));
            var ballLog = ball.AddComponent<CollisionLog>();

            Assert.True(host.RunUntil(() => thrower.Calls > 0, 120));
            // The ball rests on the ground for these frames; a failed report must not be delivered
            // again, so Calls stays at 1.
            host.Step(30);
            Assert.Equal(1, thrower.Calls);
            Assert.Same(ball, Assert.Single(after.Hits).Node);      // after the throwing one on the same node
            Assert.Same(ground, Assert.Single(ballLog.Hits).Node);  // and the other node of the pair
            Assert.Contains(errors, e => e.Message.Contains("handler fault"));
        }
        finally
        {
            // A directory that can't be deleted raises IOException; swallowing it keeps cleanup
            // from hiding the test's own result.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Destroys or strips the other node of a pair from inside a report.</summary>
    sealed class Spoiler : Component
    {
        public List<Node> Balls = new();
        public bool RemoveBodyOnly;
        public int Calls;

        protected internal override void OnCollisionEnter(Collision collision)
        {
            // Only the first report removes anything, but later ones are still counted, so a
            // report about the removed ball would raise Calls to 2.
            if (Calls++ > 0) return;
            // Single needs exactly one ball other than the reported one, so Balls must hold both
            // balls of the scene and nothing more.
            var victim = Balls.Single(b => b != collision.Node);
            if (RemoveBodyOnly) DestroyImmediate(victim.GetComponent<RigidBody>());
            else Node.DestroyImmediate(victim);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_gone_between_the_step_and_its_report_hears_nothing(bool removeBodyOnly)
    {
        using var w = new TestWorld();
        var ground = PhysicsScene.Ground();
        // Equal heights and mirrored x positions make the two balls land together, so the second
        // contact is already found when the first is reported.
        var left = PhysicsScene.Ball(new Vector3(-2, 2, 0));
        var right = PhysicsScene.Ball(new Vector3(2, 2, 0));
        var leftLog = left.AddComponent<CollisionLog>();
        var rightLog = right.AddComponent<CollisionLog>();
        // Both land in the same step; whichever is told first has the other taken away.
        var spoiler = ground.AddComponent<Spoiler>();
        spoiler.RemoveBodyOnly = removeBodyOnly;
        spoiler.Balls = [left, right];
        Assert.True(w.Host.RunUntil(() => spoiler.Calls > 0, 120));

        Assert.Equal(1, spoiler.Calls);
        // Either ball may be told first, so only the sum is fixed: one report for the ball that
        // was kept and none for its victim. The log objects can still be read after their node is
        // destroyed.
        Assert.Equal(1, leftLog.Hits.Count + rightLog.Hits.Count);
    }

    /// <summary>Stands in for the rendering layer's renderer: copied onto the pieces.</summary>
    public sealed class FakeRenderer : Component
    {
        public string Material = "";
    }

    [Theory]
    [InlineData(50f, true)]
    [InlineData(1e9f, false)]
    public void A_hard_enough_hit_breaks_a_box_into_pieces_that_keep_its_look(float requiredForce, bool breaks)
    {
        // The ball's underside falls 2.5 units to the box top and arrives at about 7 m/s. With
        // mass 2, stopping in one step gives roughly 2 × 7 × 60 = 840, well above 50 and far below
        // 1e9.
        using var w = new TestWorld();
        PhysicsScene.Ground();
        var level = new Node("Level");
        var box = PhysicsScene.Block(new Vector3(0, 0.5f, 0), tag: "Glass", parent: level);
        box.AddComponent<FakeRenderer>().Material = "glass";
        box.AddComponent<CollisionLog>();
        var shatter = box.AddComponent<MeshShatter>();
        shatter.RequiredForce = requiredForce;
        // Parent was not set here: the component takes the box's own parent, and the pieces are
        // expected under it later.
        Assert.Same(level, shatter.Parent);
        w.Host.Step(10);

        PhysicsScene.Ball(new Vector3(0, 4, 0), mass: 2f);
        w.Host.RunSeconds(1.5f);

        Assert.Equal(breaks, shatter.IsShattered);
        // A broken box is switched off, not destroyed, so its shatter component can still be asked
        // for the pieces.
        Assert.Equal(!breaks, box.ActiveSelf);
        if (!breaks) return;
        // Two pieces along each axis make 2 × 2 × 2 = 8, which matches the half scale checked
        // below.
        Assert.Equal(8, shatter.Pieces.Count);
        foreach (var piece in shatter.Pieces)
        {
            Assert.Same(level, piece.Parent);
            Assert.Equal("glass", piece.GetComponent<FakeRenderer>()!.Material);
            Assert.NotNull(piece.GetComponent<RigidBody>());
            Assert.Equal(new Vector3(0.5f), piece.LocalScale);
            // The look is carried over but these components are not, so a piece can't shatter in
            // its turn.
            Assert.Null(piece.GetComponent<MeshShatter>());
            Assert.Null(piece.GetComponent<CollisionLog>());
            Assert.InRange(piece.Position.Y, 0f, 3f);              // on the ground, not through it
        }
    }
}
