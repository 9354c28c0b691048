/*
 * Builds the sandbox's node tree in code and returns its root, with no colliders or bodies on it:
 * SandboxPlay takes that root, adds them and turns the cannon's shots into balls. Build sets up
 * camera, light and ground, then hands the root to one helper per part of the scene; these place
 * nodes through Child and Shape, so positions are relative to the parent. Node names act as a
 * contract, because SandboxPlay and SandboxCannon look up the ground, stand, stack, barrel and
 * muzzle by name.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;

namespace Velmora.App.Sandbox;

/// <summary>
/// The 3D part of the development sandbox: a meadow under a sky, a stand with a pyramid of wooden, glass and TNT
/// blocks at 50 units in front of the camera, and a cannon in the foreground that aims where the player taps.
/// </summary>
public static class SandboxScene
{
    /// <summary>
    /// Sets both the block grid's spacing and, in SandboxPlay, the colliders' edge. The bottom row
    /// is 5 * 1.8 = 9 units wide on a stand top of 11.5, so above 2.3 the outer blocks would
    /// overhang.
    /// </summary>
    public const float BlockSize = 1.8f;

    /// <summary>Where the stand's top is; blocks rest on it.</summary>
    public static readonly Vector3 StandTop = new(0, 6, 12);

    /// <summary>
    /// The art has to be registered before the first Load below: a sandbox run creates no
    /// GameStart, whose constructor registers it for the normal game.
    /// </summary>
    public static Node Build(Runtime runtime)
    {
        // The blocks, skies and the development wheel are the game's pictures.
        Velmora.Game.Art.GameArt.Register(runtime.Resources);
        var res = runtime.Resources;
        var root = new Node("Sandbox3D");

        var cameraNode = Child(root, "Main Camera", new Vector3(0, 13, -36));
        cameraNode.Tag = "MainCamera";
        cameraNode.LookAt(new Vector3(0, 7, 12));
        var camera = cameraNode.AddComponent<Camera>();
        camera.FieldOfView = 46;
        camera.Background = res.Load<Texture>("Sky/sky_0");

        var lightNode = Child(root, "Sun", Vector3.Zero);
        // The node sits at the origin, so the point it looks at is also the light's direction:
        // down, to the left and away from the camera.
        lightNode.LookAt(new Vector3(-0.45f, -1f, 0.55f));
        lightNode.AddComponent<Light>();

        var ground = Shape(root, "Ground", MeshKind.Plane, new Vector3(0, 0, 60), new Vector3(400, 1, 400), Lit(res, "Env/grass", specular: 0.05f));
        // Shape has just assigned this material, and Lit made it for the ground alone, so the
        // scale changes no other texture.
        ground.SharedMaterial!.TextureScale = new Vector2(50, 50);
        ground.CastShadows = false;

        BuildStand(root, res);
        BuildStack(root, res);
        BuildCannon(root, res);
        BuildScenery(root);
        return root;
    }

    static void BuildStand(Node root, Engine.Assets.Resources res)
    {
        // The node's origin is the top surface, 6 units above the ground. The slab spans -0.8 to
        // 0, the column -6 to -0.4 (its end hidden in the slab) and the foot -6 to -5.4.
        var stand = Child(root, "Stand", StandTop);
        var stone = Lit(res, "Block/stone", specular: 0.15f);
        Shape(stand, "Column", MeshKind.Cylinder, new Vector3(0, -3.2f, 0), new Vector3(3.4f, 5.6f, 3.4f), stone);
        Shape(stand, "Foot", MeshKind.Cylinder, new Vector3(0, -5.7f, 0), new Vector3(6f, 0.6f, 6f), stone);
        Shape(stand, "Top", MeshKind.Box, new Vector3(0, -0.4f, 0), new Vector3(11.5f, 0.8f, 5f), Lit(res, "Env/stand", specular: 0.2f));
    }

    /// <summary>A pyramid five blocks wide: wood at the bottom, glass and TNT higher up.</summary>
    static void BuildStack(Node root, Engine.Assets.Resources res)
    {
        // A sibling of the stand at the same point, so a local height of 0 is the surface the
        // blocks rest on.
        var stack = Child(root, "Stack", StandTop);
        var woods = Enumerable.Range(0, 4).Select(i => Lit(res, $"Block/wood_{i}", specular: 0.18f)).ToArray();
        var glass = Lit(res, "Block/glass", specular: 0.9f, shininess: 48);
        glass.Color = new Color(1, 1, 1, 0.92f);
        glass.Rim = 0.35f;
        var tnt = Lit(res, "Block/tnt", specular: 0.3f);
        string[] rows = ["WWWWW", "WGTGW", "GWWG", "TGT", "WW", "G"];
        for (int row = 0; row < rows.Length; row++)
        {
            var kinds = rows[row];
            // Odd rows stagger by half a block, the classic pyramid.
            float width = kinds.Length * BlockSize;
            for (int i = 0; i < kinds.Length; i++)
            {
                // Centres each row on x = 0. Five blocks start at -4.5 + 0.9 = -3.6, four at -3.6
                // + 0.9 = -2.7; the half-block shift thus comes from a row's length, and the two
                // rows of five line up.
                var at = new Vector3(-width / 2 + (i + 0.5f) * BlockSize, (row + 0.5f) * BlockSize, 0);
                // Row plus column steps through the four woods, so wooden neighbours differ: row
                // 1, column 4 gives 5 % 4 = 1.
                var material = kinds[i] switch { 'G' => glass, 'T' => tnt, _ => woods[(row + i) % woods.Length] };
                // SandboxPlay gives a body only to children of the stack with the "Block_" prefix,
                // which leaves the sparkle out.
                var block = Shape(stack, $"Block_{row}_{i}", MeshKind.Box, at, new Vector3(BlockSize * 0.98f), material);
                block.Node.Tag = kinds[i] switch { 'G' => "Glass", 'T' => "TNT", _ => "Wood" };
            }
        }
        // Floats 0.6 above the peak: 6 rows * 1.8 + 0.6 = 11.4 over the stand.
        var sparkle = Child(stack, "Sparkle", new Vector3(0, rows.Length * BlockSize + 0.6f, 0)).AddComponent<ParticleSystem>();
        sparkle.Texture = res.Load<Texture>("Fx/spark");
        sparkle.Additive = true;
        sparkle.EmissionRate = 6;
        sparkle.Lifetime = 1.6f;
        sparkle.Speed = 1.2f;
        sparkle.Spread = 70;
        sparkle.StartSize = 0.9f;
        sparkle.EndSize = 0.2f;
        sparkle.StartColor = new Color(1f, 0.92f, 0.55f, 0.9f);
        sparkle.EndColor = new Color(1f, 0.7f, 0.3f, 0f);
    }

    static void BuildCannon(Node root, Engine.Assets.Resources res)
    {
        var cannon = Child(root, "Cannon", new Vector3(0, 0, -9));
        var metal = new Material { Name = "Cannon metal", Color = new Color(0.20f, 0.27f, 0.45f), Specular = 0.8f, Shininess = 40, Rim = 0.15f };
        var gold = new Material { Name = "Cannon trim", Color = new Color(1f, 0.76f, 0.22f), Specular = 0.9f, Shininess = 30 };
        var wood = Lit(res, "Block/wood_3", specular: 0.1f);
        Shape(cannon, "Carriage", MeshKind.Box, new Vector3(0, 1.3f, -0.3f), new Vector3(2.2f, 1.2f, 3.4f), wood);
        foreach (float side in new[] { -1.35f, 1.35f })
        {
            var wheel = Shape(cannon, side < 0 ? "WheelLeft" : "WheelRight", MeshKind.Cylinder, new Vector3(side, 1.2f, -0.4f), new Vector3(2.4f, 0.45f, 2.4f), wood);
            // Lays the cylinder's axis across the cannon. The radius of 1.2 equals the centre's
            // height, so the wheel just touches the ground.
            wheel.Node.LocalEulerAngles = new Vector3(0, 0, 90);
            var hub = Shape(cannon, "Hub", MeshKind.Cylinder, new Vector3(side * 1.12f, 1.2f, -0.4f), new Vector3(0.8f, 0.2f, 0.8f), gold);
            hub.Node.LocalEulerAngles = new Vector3(0, 0, 90);
        }
        // SandboxCannon turns this node with LookAt, so all barrel parts hang under it and lie
        // along its z axis; the pitch below is only the pose before the first shot.
        var pivot = Child(cannon, "Barrel", new Vector3(0, 2.2f, 0));
        pivot.LocalEulerAngles = new Vector3(-12, 0, 0);
        pivot.AddComponent<SandboxCannon>();
        Shape(pivot, "Breech", MeshKind.Sphere, new Vector3(0, 0, -1.3f), new Vector3(1.7f), metal);
        // Covers z from -1.4 to 2.6 once turned; the front ring ends flush with it.
        var tube = Shape(pivot, "Tube", MeshKind.Cylinder, new Vector3(0, 0, 0.6f), new Vector3(1.5f, 4f, 1.5f), metal);
        tube.Node.LocalEulerAngles = new Vector3(90, 0, 0);
        foreach (var (z, d) in new[] { (-0.6f, 1.7f), (2.4f, 1.9f) })
        {
            var ring = Shape(pivot, "Ring", MeshKind.Cylinder, new Vector3(0, 0, z), new Vector3(d, 0.4f, d), gold);
            ring.Node.LocalEulerAngles = new Vector3(90, 0, 0);
        }
        // Sits 0.2 beyond the tube's end. SandboxCannon launches from here and plays the smoke
        // found on this node.
        var muzzle = Child(pivot, "Muzzle", new Vector3(0, 0, 2.8f));
        muzzle.LocalEulerAngles = new Vector3(90, 0, 0);
        var smoke = muzzle.AddComponent<ParticleSystem>();
        // No autoplay, loop or steady emission: smoke appears only as a burst of 24 when a shot
        // calls Play.
        smoke.PlayOnAwake = false;
        smoke.Loop = false;
        smoke.EmissionRate = 0;
        smoke.Burst = 24;
        smoke.Lifetime = 0.8f;
        smoke.Speed = 6;
        smoke.Spread = 35;
        smoke.Gravity = -2;
        smoke.StartSize = 1.2f;
        smoke.EndSize = 2.6f;
        smoke.StartColor = new Color(1f, 0.95f, 0.85f, 0.9f);
        smoke.EndColor = new Color(0.8f, 0.8f, 0.85f, 0f);
    }

    /// <summary>Bushes and round trees either side of the meadow.</summary>
    static void BuildScenery(Node root)
    {
        var leaf = new Material { Name = "Leaves", Color = new Color(0.36f, 0.78f, 0.32f), Specular = 0.1f, Rim = 0.2f };
        var leafDark = new Material { Name = "Leaves dark", Color = new Color(0.25f, 0.64f, 0.30f), Specular = 0.1f, Rim = 0.2f };
        var trunk = new Material { Name = "Trunk", Color = new Color(0.55f, 0.36f, 0.22f), Specular = 0.05f };
        (float X, float Z, float S)[] trees = [(-14, 24, 1.3f), (15, 30, 1.5f), (-24, 46, 1.8f), (26, 52, 1.7f), (-9, 60, 1.4f), (10, 70, 1.6f)];
        int k = 0;
        foreach (var (x, z, s) in trees)
        {
            var tree = Child(root, $"Tree_{k++}", new Vector3(x, 0, z));
            Shape(tree, "Trunk", MeshKind.Cylinder, new Vector3(0, 1.5f * s, 0), new Vector3(0.8f * s, 3 * s, 0.8f * s), trunk);
            // The name above has already advanced k, so Tree_0 tests 1 and gets the dark crown,
            // Tree_1 the light one.
            Shape(tree, "Crown", MeshKind.Sphere, new Vector3(0, 4.2f * s, 0), new Vector3(4.2f * s), k % 2 == 0 ? leaf : leafDark);
            Shape(tree, "Crown2", MeshKind.Sphere, new Vector3(0.9f * s, 5.4f * s, -0.3f * s), new Vector3(2.6f * s), leaf);
        }
        // Soft hills on the horizon hide the ground's far edge.
        var hill = new Material { Name = "Hills", Color = new Color(0.38f, 0.74f, 0.40f), Specular = 0f, Rim = 0.08f };
        var hillFar = new Material { Name = "Hills far", Color = new Color(0.48f, 0.76f, 0.62f), Specular = 0f, Rim = 0.1f };
        (float X, float Z, float W, float H, Material M)[] hills = [(-70, 210, 170, 50, hillFar), (80, 230, 190, 60, hillFar), (-20, 170, 140, 28, hill), (110, 160, 120, 34, hill), (-120, 150, 120, 36, hill)];
        k = 0;
        foreach (var (x, z, w, h, m) in hills)
        {
            // Centred at ground level, so only the upper half shows: a height of 50 rises 25
            // units.
            var r = Shape(root, $"Hill_{k++}", MeshKind.Sphere, new Vector3(x, 0, z), new Vector3(w, h, w * 0.5f), m);
            r.CastShadows = false;
        }
        (float X, float Z)[] bushes = [(-10, -2), (9, 4), (-7, 10), (12, -8), (-13, -10)];
        k = 0;
        foreach (var (x, z) in bushes)
        {
            var bush = Child(root, $"Bush_{k++}", new Vector3(x, 0, z));
            // Both spheres reach slightly below the ground (0.6 - 0.85 = -0.25 here), so no gap
            // shows under the bush.
            Shape(bush, "A", MeshKind.Sphere, new Vector3(0, 0.6f, 0), new Vector3(2.2f, 1.7f, 2.2f), leafDark);
            Shape(bush, "B", MeshKind.Sphere, new Vector3(0.9f, 0.5f, 0.2f), new Vector3(1.6f, 1.3f, 1.6f), leaf);
        }
    }

    /// <summary>
    /// Each call makes a new material, so callers that want several shapes to share one keep the
    /// result and pass it on.
    /// </summary>
    static Material Lit(Engine.Assets.Resources res, string texture, float specular, float shininess = 24) =>
        new() { Name = texture, MainTexture = res.Load<Texture>(texture), Specular = specular, Shininess = shininess };

    static Node Child(Node parent, string name, Vector3 localPosition)
    {
        var n = new Node(name);
        n.SetParent(parent, worldPositionStays: false);
        // Set after parenting, so that the position is read in the parent's space.
        n.LocalPosition = localPosition;
        return n;
    }

    /// <summary>
    /// The size goes to the renderer, not to the node's scale; SandboxPlay reads it back to fit the
    /// stand's colliders.
    /// </summary>
    static MeshRenderer Shape(Node parent, string name, MeshKind kind, Vector3 localPosition, Vector3 size, Material material)
    {
        var r = Child(parent, name, localPosition).AddComponent<MeshRenderer>();
        r.Mesh = kind;
        r.Size = size;
        r.SharedMaterial = material;
        return r;
    }
}
