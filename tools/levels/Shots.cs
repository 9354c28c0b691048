/*
 * Turns level numbers from the command line into PNG pictures. Run parses the arguments, then
 * gives each number its own host: it registers the game art, has Build assemble camera, light,
 * ground and level, runs the simulation for the wanted seconds and saves the view. The art is
 * registered first because Build, and Dress which it calls last, load textures from the same
 * Resources.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;

namespace Velmora.LevelGen;

/// <summary>
/// Pictures of levels for looking at them: each level is loaded under a "Config/Level" anchor at z = 50 in front of a
/// camera placed as docs/levels.md suggests, dressed as the main scene dresses blocks, left to settle and drawn.
/// Needs a display (xvfb-run -a).
/// </summary>
static class Shots
{
    public static readonly Vector3 CameraPosition = new(0, 7, 0);
    /// <summary>
    /// The target is 4 above the ground at the level's z of 50, so from a height of 7 the view dips
    /// 3 over 50, about 3.4 degrees.
    /// </summary>
    public static readonly Vector3 CameraTarget = new(0, 4, 50);
    public const float FieldOfView = 28;

    public static int Run(string root, string[] args)
    {
        var numbers = new List<int>();
        string outDir = Path.Combine(Path.GetTempPath(), "velmora-levels");
        float seconds = 2;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--out": outDir = args[++i]; break;
                case "--seconds": seconds = float.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default:
                    foreach (var part in args[i].Split(',', StringSplitOptions.RemoveEmptyEntries))
                    {
                        // "1-3,7" gives 1, 2, 3 and 7: a part without a dash splits into one
                        // element, so a equals b. A reversed range such as 5-3 adds nothing, and a
                        // repeated number is drawn again over the same file.
                        var range = part.Split('-');
                        int a = int.Parse(range[0], CultureInfo.InvariantCulture), b = int.Parse(range[^1], CultureInfo.InvariantCulture);
                        for (int n = a; n <= b; n++) numbers.Add(n);
                    }
                    break;
            }
        }
        Directory.CreateDirectory(outDir);
        foreach (int n in numbers)
        {
            // A fresh host and a new, empty data directory keep what one level saves from reaching
            // the next; the seed is the level number, so it is the same on every run.
            using var host = new HeadlessHost(new RuntimeOptions
            {
                AssetsDirectory = Path.Combine(root, "assets"),
                DataDirectory = Directory.CreateTempSubdirectory("velmora-shots-").FullName,
                Seed = n,
                QuietLog = true,
            });
            Velmora.Game.Art.GameArt.Register(host.Runtime.Resources);
            var level = Build(host.Runtime, n);
            host.RunSeconds(seconds);
            var file = Path.Combine(outDir, $"Level_{n}.png");
            host.SaveScreenshot(file);
            Console.WriteLine($"{file}: {level.GetComponentsInChildren<ObstaclesClass>().Count} blocks");
        }
        return 0;
    }

    static Node Build(Runtime runtime, int number)
    {
        var res = runtime.Resources;
        var camera = new Node("Main Camera") { Tag = "MainCamera" };
        camera.Position = CameraPosition;
        camera.LookAt(CameraTarget);
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = FieldOfView;
        // Nine levels in a row share a sky and four skies rotate: 1 to 9 take sky_0, 10 to 18 take
        // sky_1, and 37 is back at sky_0.
        cam.Background = res.Load<Texture>($"Sky/sky_{(number - 1) / 9 % 4}");
        var sun = new Node("Sun");
        sun.LookAt(new Vector3(-0.45f, -1f, 0.55f));
        sun.AddComponent<Light>();

        var ground = new Node("Plane");
        ground.Position = new Vector3(0, 0, 60);
        var groundRenderer = ground.AddComponent<MeshRenderer>();
        groundRenderer.Mesh = MeshKind.Plane;
        groundRenderer.Size = new Vector3(400, 1, 400);
        groundRenderer.SharedMaterial = new Material { MainTexture = res.Load<Texture>("Env/grass"), Specular = 0.05f, TextureScale = new Vector2(50, 50) };
        groundRenderer.CastShadows = false;
        var groundBox = ground.AddComponent<BoxCollider>();
        groundBox.Size = new Vector3(400, 1, 400);
        // The box is 1 thick, so lowering its centre by half puts its top at y = 0, the height the
        // stands are placed on.
        groundBox.Center = new Vector3(0, -0.5f, 0);

        var config = new Node("Config");
        config.AddComponent<Config>();
        var anchor = new Node("Level");
        anchor.SetParent(config, worldPositionStays: false);
        anchor.LocalPosition = new Vector3(0, 0, 50);
        var template = res.Load<Node>($"Level/Level_{number}") ?? throw new FileNotFoundException($"Level/Level_{number}");
        var level = Node.Instantiate(template, anchor);
        Dress(runtime, level, number % 4);
        return level;
    }

    /// <summary>Blocks take the picture of their tag and the level's variant, as the main scene gives them.</summary>
    static void Dress(Runtime runtime, Node level, int variant)
    {
        foreach (var block in level.GetComponentsInChildren<ObstaclesClass>(includeInactive: true))
        {
            var renderer = block.GetComponent<MeshRenderer>();
            if (renderer is null || block.Tag == "TNT") continue;
            renderer.Material.MainTexture = runtime.Resources.Load<Texture>(block.Tag == "Glass" ? "glass" : $"{block.Tag}/{variant}");
        }
        // In the written layouts a bonus level has Objs directly under Stands; other levels have
        // it one Stands deeper, so the lookup ends in null there and the blocks keep what the loop
        // gave them.
        var target = level.Find("Stands/Objs")?.Children.FirstOrDefault()?.GetComponent<MeshRenderer>();
        if (target is not null) target.Material = runtime.Resources.Load<Material>("Bonus/Bonus")!.Clone();
    }
}
