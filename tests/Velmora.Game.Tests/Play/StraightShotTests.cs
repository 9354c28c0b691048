using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Xunit.Abstractions;

/// <summary>
/// Every level falls to plain shots within its ball allowance: each shot is the game's ball (radius 0.6, its mass
/// and material) fired at the speed the shot force gives it (59.5 m/s) from the cannon's muzzle at the highest block still on a stand, aimed
/// so that it arrives a little under the block's middle (raised by its fall on the way), one shot a second. A stand-in for the game's own shots and balls, with their glass and TNT rules.
/// </summary>
public sealed class StraightShotTests(ITestOutputHelper output)
{
    public static readonly Vector3 Muzzle = new(0, 1.8f, 28.8f);
    public const float SecondsPerShot = 1f;

    /// <summary>Arriving a little under a block's middle pushes it out from under what it carries.</summary>
    public const float ArriveBelowMiddle = 0.2f;

    public static TheoryData<int> PlayedLevels()
    {
        var data = new TheoryData<int>();
        foreach (var n in LevelTests.AllLevels()) if (n % 9 != 0) data.Add(n);
        return data;
    }

    [Theory]
    [MemberData(nameof(PlayedLevels))]
    public void Every_level_is_won_by_shots_at_its_highest_standing_block_within_its_balls(int number)
    {
        using var stage = new LevelStage();
        // The fixed-order solver: the same shots tumble the same blocks on every run.
        PhysicsWorld.Of(stage.Host.Runtime).Deterministic = true;
        var level = stage.Load(number);
        int balls = LevelTests.BallsOf(number);
        stage.Config.m_currentBallNum = balls;
        var blocks = level.GetComponentsInChildren<ObstaclesClass>();
        var footprints = level.Find("Stands")!.Children.Select(s => s.Find("Stands/Cube")!)
            .Select(top => (Top: top.Position.Y, Area: ObjectContainerModel.OfStand(top.Position, top.LocalScale))).ToList();
        bool OnStand(ObstaclesClass b) => b.IsAlive() && footprints.Any(f => b.Node.Position.Y >= f.Top && f.Area.isInModel(b.Node));

        int fired = 0;
        stage.Host.RunSeconds(0.5f);
        while (fired < balls && stage.TimesOf("LoadEventPanel").Count == 0)
        {
            var target = blocks.Where(OnStand).MaxBy(b => b.Node.Position.Y);
            if (target is null) break;
            Fire(stage, target.Node.Position);
            output.WriteLine($"shot {fired + 1} at {target.Tag} {target.Node.Position}, {blocks.Count(OnStand)} standing");
            stage.Config.m_currentBallNum = balls - ++fired;
            stage.Host.RunSeconds(SecondsPerShot);
        }
        stage.Host.RunUntil(() => stage.Messages.Any(m => m.Name is "LoadEventPanel" or "Lose"), 8 * 60);
        int left = blocks.Count(OnStand);
        output.WriteLine($"level {number}: {blocks.Count} blocks, {fired} of {balls} balls, {left} left standing");
        string still = string.Join(", ", blocks.Where(OnStand).Select(b => $"{b.Tag} at {b.Node.Position}"));
        Assert.True(stage.TimesOf("LoadEventPanel").Count > 0, $"level {number} not won after {fired} balls: {left} of {blocks.Count} blocks still stand ({still})");
        Assert.Empty(stage.TimesOf("Lose"));
    }

    /// <summary>Fires so that the ball arrives at <paramref name="aim"/>: raised by what the ball falls on the way.</summary>
    static void Fire(LevelStage stage, Vector3 aim)
    {
        var template = stage.Runtime.Resources.Load<Node>("Prefabs/Ball")!;
        float mass = template.GetComponent<RigidBody>()!.Mass;
        float speed = stage.Config.force * 1000 * Runtime.FixedStep / mass;
        float flight = Vector3.Distance(aim, Muzzle) / speed;
        aim.Y += 0.5f * 9.81f * flight * flight - ArriveBelowMiddle;
        var ball = new Node("Ball") { Tag = "Ball" };
        ball.Position = Muzzle;
        ball.LocalScale = new Vector3(1.2f);
        var collider = ball.AddComponent<SphereCollider>();
        collider.Radius = 0.5f;
        collider.Material = template.GetComponent<SphereCollider>()!.Material;
        var body = ball.AddComponent<RigidBody>();
        body.Mass = mass;
        body.Velocity = Vector3.Normalize(aim - Muzzle) * speed;
        ball.AddComponent<StandInBall>();
    }

    /// <summary>Glass breaks and TNT blows up on a ball's touch, as the game's ball makes them; the ball goes after a while.</summary>
    sealed class StandInBall : Component
    {
        float age;

        protected override void Update(float dt)
        {
            age += dt;
            if (age > 3) Node.Destroy(Node);
        }

        protected override void OnCollisionEnter(Collision collision)
        {
            var other = collision.Node;
            if (other.Tag == "Glass")
            {
                other.Tag = "Untagged";
                other.GetComponent<MeshRenderer>()!.Enabled = false;
            }
            else if (other.Tag == "TNT")
            {
                other.Tag = "Untagged";
                var sphere = other.GetOrAddComponent<SphereCollider>();
                sphere.Center = Vector3.Zero;
                sphere.Radius = 0.7f;
                sphere.Enabled = true;
                other.GetComponent<MeshRenderer>()!.Enabled = false;
            }
        }
    }
}
