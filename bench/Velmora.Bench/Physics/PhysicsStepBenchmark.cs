using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;

namespace Velmora.Bench.Physics;

/// <summary>
/// One fixed physics step of a busy level: 150 unit blocks in 15 stacks of ten on five stands, and 10 balls. Resting:
/// the stacks asleep after settling, the balls falling. Hitting: every body put back awake and the balls at 40 m/s
/// just in front of the stacks, so the measured step solves ten impacts. Each invocation starts from the same state.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PhysicsStepBenchmark
{
    Runtime runtime = null!;
    PhysicsWorld world = null!;
    readonly List<(Node Node, Vector3 Position)> bodies = new();

    [Params(false, true)]
    public bool Hitting;

    [GlobalSetup]
    public void Setup()
    {
        runtime = new Runtime(new RuntimeOptions { QuietLog = true, AssetsDirectory = Path.GetTempPath(), DataDirectory = Path.GetTempPath() });
        world = PhysicsWorld.Of(runtime);
        var ground = new Node("Plane") { Position = new Vector3(0, -0.5f, 0) };
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        for (int s = 0; s < 5; s++)
        {
            var stand = new Node("Stand") { Position = new Vector3(s * 6 - 12, 0.5f, 30) };
            stand.AddComponent<BoxCollider>().Size = new Vector3(4, 1, 2);
            for (int c = 0; c < 3; c++)
            for (int i = 0; i < 10; i++)
                Add(new Vector3(s * 6 - 13.2f + c * 1.2f, 1.5f + i, 30), "Obstacles", n => n.AddComponent<BoxCollider>());
        }
        for (int b = 0; b < 10; b++)
            Add(new Vector3(b * 3 - 14, 6, 5 + b), "Ball", n => n.AddComponent<SphereCollider>().Radius = 0.6f);
        // Let the stacks settle and fall asleep, as they are when the player shoots.
        for (int i = 0; i < 180; i++) world.Step(Runtime.FixedStep);
        bodies.Clear();
        foreach (var n in runtime.Scene.Roots)
            if (n.GetComponent<RigidBody>() is not null) bodies.Add((n, n.Position));
    }

    void Add(Vector3 position, string tag, Action<Node> collider)
    {
        var n = new Node(tag) { Tag = tag, Position = position };
        collider(n);
        n.AddComponent<RigidBody>();
    }

    [IterationSetup]
    public void Place()
    {
        int ball = 0;
        foreach (var (node, position) in bodies)
        {
            var rb = node.GetComponent<RigidBody>()!;
            if (node.Tag == "Ball")
            {
                node.Position = Hitting ? new Vector3((ball % 5) * 6 - 12 + (ball / 5) * 1.2f, 2 + ball % 4, 28.2f) : position;
                rb.Velocity = Hitting ? new Vector3(0, 0, 40) : Vector3.Zero;
                ball++;
            }
            else if (Hitting)
            {
                node.Position = position;
                node.Rotation = Quaternion.Identity;
                rb.Velocity = rb.AngularVelocity = Vector3.Zero;
            }
        }
    }

    [Benchmark]
    public void Step() => world.Step(Runtime.FixedStep);

    [GlobalCleanup]
    public void Cleanup() => runtime.Dispose();
}
