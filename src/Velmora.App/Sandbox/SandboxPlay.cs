using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;

namespace Velmora.App.Sandbox;

/// <summary>
/// Makes the sandbox playable: the stand, the ground and the blocks get bodies and colliders, the cannon's shots
/// become balls, and the interface header (widgets, rich CJK text, a half-transparent mask) is laid over the scene.
/// </summary>
public static class SandboxPlay
{
    public const float BallRadius = 0.7f;
    public const float BallMass = 5f;
    public const float BallLifetime = 6f;

    public static void Build(Runtime runtime, Node world)
    {
        var ground = world.Find("Ground")!.AddComponent<BoxCollider>();
        ground.Size = new Vector3(400, 1, 400);
        ground.Center = new Vector3(0, -0.5f, 0);
        var stand = world.Find("Stand")!;
        FitStaticBox(stand.Find("Top")!);
        FitStaticBox(stand.Find("Column")!);
        foreach (var block in world.Find("Stack")!.Children)
        {
            if (!block.Name.StartsWith("Block_", StringComparison.Ordinal)) continue;
            // The collider fills the whole cell so that neighbours touch; the drawn box is a hair smaller.
            block.AddComponent<BoxCollider>().Size = new Vector3(SandboxScene.BlockSize);
            block.AddComponent<RigidBody>().Mass = 1f;
        }

        var cannon = world.Find("Cannon/Barrel")!.GetComponent<SandboxCannon>()!;
        var ballMaterial = new Material { Name = "Ball", Color = new Color(0.18f, 0.2f, 0.26f), Specular = 0.9f, Shininess = 50, Rim = 0.2f };
        cannon.Fired += (origin, velocity) => Launch(world, origin, velocity, ballMaterial);

        var hud = runtime.Resources.Load<Node>("Sandbox/Hud");
        if (hud is not null)
        {
            var copy = Node.Instantiate(hud);
            copy.Find("Language")?.AddComponent<SandboxLanguage>();
            copy.Find("Mask/Btn_Fire")!.GetComponent<Button>()!.onClickListeners.AddListener(() =>
                cannon.Fire(new Vector2(runtime.Screen.Width / 2f, runtime.Screen.Height * 0.35f)));
        }
        SandboxViews.Install(runtime, world.Find("Stack")!, SandboxScene.StandTop.Y);
    }

    /// <summary>A static collider the size of the shape drawn on the node.</summary>
    static void FitStaticBox(Node node) => node.AddComponent<BoxCollider>().Size = node.GetComponent<MeshRenderer>()!.Size;

    static void Launch(Node world, Vector3 origin, Vector3 velocity, Material material)
    {
        var ball = new Node("Ball") { Tag = "Ball" };
        ball.SetParent(world, worldPositionStays: false);
        ball.Position = origin;
        var renderer = ball.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshKind.Sphere;
        renderer.Size = new Vector3(BallRadius * 2);
        renderer.SharedMaterial = material;
        ball.AddComponent<SphereCollider>().Radius = BallRadius;
        var body = ball.AddComponent<RigidBody>();
        body.Mass = BallMass;
        body.Velocity = velocity;
        ball.AddComponent<SelfDestruct>().After = BallLifetime;
    }

    /// <summary>Removes a ball once it has had its moment.</summary>
    sealed class SelfDestruct : Component
    {
        public float After;
        float age;

        protected override void Update(float dt)
        {
            age += dt;
            if (age >= After) Node.Destroy(Node);
        }
    }
}
