/*
 * Renders small scenes, saves the frame as a PNG and reads it back to check single pixels. A test
 * builds its nodes, steps the host so that they take effect, saves through the host or
 * Screenshots, and finds where to look by projecting world or canvas points to the screen. The
 * later tests share one scene with a world square above and an overlay square below, and compare
 * two pictures of the same stepped frame. The checks use colour ranges where lighting or filtering
 * may shift a value.
 */
using System.Numerics;
using StbImageSharp;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Tests.Ui;

namespace Velmora.Engine.Tests.Rendering;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel with each other.
/// </summary>
[Collection("Display")]
public sealed class ScreenshotTests : IDisposable
{
    readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Needs an image decoded to four bytes a pixel, as the tests here ask for; alpha is left out.
    /// In a frame 540 wide, pixel (20, 5) starts at byte (5 * 540 + 20) * 4 = 10880.
    /// </summary>
    static (int R, int G, int B) Pixel(ImageResult image, int x, int y)
    {
        int i = (y * image.Width + x) * 4;
        return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
    }

    /// <summary>
    /// Makes a cube two units wide. Without specular there is no highlight to pull the lit face
    /// away from the colour being checked.
    /// </summary>
    static MeshRenderer Box(string name, Vector3 at, Color color)
    {
        var r = new Node(name) { Position = at }.AddComponent<MeshRenderer>();
        r.Size = new Vector3(2);
        r.SharedMaterial = new Material { Color = color, Specular = 0 };
        return r;
    }

    [DisplayFact]
    public void A_frame_is_saved_with_the_sky_behind_and_lit_blocks_where_the_camera_sees_them()
    {
        var runtime = world.Runtime;
        var cameraNode = new Node("Main Camera") { Position = new Vector3(0, 0, -14) };
        var camera = cameraNode.AddComponent<Camera>();
        var skyPainter = new Velmora.Engine.Assets.ProceduralArt.Painter(64, 128);
        // The upper colour comes first. In the lower one blue is only 39 above red (255 to 216),
        // so a sky drawn upside down would miss the margin of 40 checked below.
        skyPainter.VerticalGradient((0f, Velmora.Engine.Assets.ProceduralArt.Hex("#3d8fe0")), (1f, Velmora.Engine.Assets.ProceduralArt.Hex("#d8f1ff")));
        camera.Background = skyPainter.ToTexture("sky");
        var sun = new Node("Sun");
        // Shines along +Z and a little down, onto the faces turned to the camera at z = -14.
        sun.LookAt(new Vector3(0, -0.3f, 1));
        sun.AddComponent<Light>();
        var red = Box("Red", new Vector3(2.5f, 0, 0), new Color(0.9f, 0.1f, 0.1f));
        var blue = Box("Blue", new Vector3(-2.5f, 0, 0), new Color(0.1f, 0.2f, 0.9f));
        world.Host.Step();

        // The test does not create the shots folder, so saving has to.
        var file = Path.Combine(world.Root, "shots", "frame.png");
        world.Host.SaveScreenshot(file);
        var image = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((540, 960), (image.Width, image.Height));

        var sky = Pixel(image, 20, 5);
        Assert.True(sky.B > 150 && sky.B > sky.R + 40, $"the top of the frame {sky} is not sky blue");

        // +X lands right of the centre; the lit front face keeps the block's colour.
        var redAt = camera.WorldToScreenPoint(red.Node.Position - new Vector3(0, 0, 1));
        // The point was taken one unit nearer the camera, half the cube's size, so it is the
        // middle of the front face and not of the cube.
        var right = Pixel(image, (int)redAt.X, (int)redAt.Y);
        // Right of the centre column, 270, and still inside the 540 pixels.
        Assert.InRange(redAt.X, 300, 530);
        Assert.True(right.R > 150 && right.G < 80 && right.B < 80, $"the right block {right} is not red");
        var blueAt = camera.WorldToScreenPoint(blue.Node.Position - new Vector3(0, 0, 1));
        Assert.InRange(blueAt.X, 10, 240);
        var left = Pixel(image, (int)blueAt.X, (int)blueAt.Y);
        Assert.True(left.B > 150 && left.R < 80, $"the left block {left} is not blue");
    }

    [DisplayFact]
    public void The_picture_takes_the_runtime_screen_size_and_nearer_blocks_hide_farther_ones()
    {
        world.Runtime.SetScreenSize(200, 300);
        var camera = new Node("Main Camera").AddComponent<Camera>();
        camera.ClearColor = Color.Black;
        Box("Near", new Vector3(0, 0, 5), new Color(0.1f, 0.9f, 0.1f));
        // Drawn second and larger, but behind: the depth test must keep the near block in front.
        var far = Box("Far", new Vector3(0, 0, 9), new Color(0.9f, 0.1f, 0.9f));
        // Its front face then lies at z = 6 and reaches 3 / 6 = 0.5 to each side per unit of
        // distance, against 1 / 4 = 0.25 for the near block. Without a depth test it would cover
        // the centre.
        far.Size = new Vector3(6);
        world.Host.Step();
        var file = Path.Combine(world.Root, "small.png");
        world.Host.SaveScreenshot(file);
        var image = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((200, 300), (image.Width, image.Height));
        var centre = Pixel(image, 100, 150);
        Assert.True(centre.G > 120 && centre.R < 100, $"the centre {centre} is not the near green block");
        var corner = Pixel(image, 2, 2);
        Assert.True(corner.R < 30 && corner.G < 30 && corner.B < 30, $"the corner {corner} is not the black clear colour");
    }

    /// <summary>
    /// A white square turned 30 degrees in the world (stepped edges on black, unless something smooths them) and the
    /// same shape in the overlay, lower down; the frame stepped once.
    /// </summary>
    (Camera Camera, MeshRenderer Box) TiltedSquares()
    {
        world.Runtime.SetScreenSize(540, 960);
        var camera = new Node("Main Camera").AddComponent<Camera>();
        camera.ClearColor = Color.Black;
        var box = Box("Tilted", new Vector3(0, 4, 10), Color.White);
        // The scene has no light, and the tests need the square to be pure white.
        box.SharedMaterial!.Unlit = true;
        box.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 6);
        var canvas = UiScene.Canvas("Canvas");
        UiScene.Image("Tilted", canvas, new Vector2(0, -250), new Vector2(160, 160)).Node.LocalRotation =
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 6);
        world.Host.Step();
        return (camera, box);
    }

    [DisplayFact]
    public void The_edge_filter_smooths_the_worlds_edges_and_leaves_flat_areas_and_the_overlay_alone()
    {
        var (camera, box) = TiltedSquares();

        // Saves the frame already stepped, without stepping again, so the two pictures can differ
        // only by the filter.
        ImageResult Shot(bool smoothEdges)
        {
            var file = Path.Combine(world.Root, smoothEdges ? "smooth.png" : "stepped.png");
            Screenshots.Save(world.Runtime, file, smoothEdges);
            return ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
        }
        var stepped = Shot(false);
        var smooth = Shot(true);
        var centre = camera.WorldToScreenPoint(box.Node.Position);
        var overlayCentre = Velmora.Engine.Ui.Canvas.ScreenPointOf(world.Runtime, new Vector2(0, -250));
        Assert.True(overlayCentre.Y > centre.Y + 200, "the overlay's square lies below the world's");
        // The row halfway between the two squares: above it only the world is judged, below it
        // only the overlay.
        int split = (int)(centre.Y + overlayCentre.Y) / 2;

        // Green alone is enough in a scene of black, white and grey. The limits leave out values
        // near black and near white.
        static bool Between(ImageResult image, int x, int y) => Pixel(image, x, y).G is > 40 and < 215;
        int IntermediateAbove(ImageResult image)
        {
            int n = 0;
            for (int y = 0; y < split; y++)
            for (int x = 0; x < image.Width; x++)
                if (Between(image, x, y)) n++;
            return n;
        }
        // The square's outline is some 900 pixels long: drawn stepped, its pixels are black or white; filtered,
        // a good part of the edge takes grey steps in between.
        Assert.True(IntermediateAbove(stepped) < 20, $"the unfiltered edge already has {IntermediateAbove(stepped)} grey pixels");
        Assert.True(IntermediateAbove(smooth) > 300, $"the filtered edge has only {IntermediateAbove(smooth)} grey pixels");
        // Flat areas stay as they are: the square's middle and the black around it.
        Assert.Equal((255, 255, 255), Pixel(smooth, (int)centre.X, (int)centre.Y));
        Assert.Equal((0, 0, 0), Pixel(smooth, 10, 10));
        // The overlay is drawn after the filter, pixel for pixel the same.
        for (int y = split; y < smooth.Height; y++)
        for (int x = 0; x < smooth.Width; x++)
            Assert.True(Pixel(smooth, x, y) == Pixel(stepped, x, y), $"the overlay changed at ({x}, {y}): {Pixel(stepped, x, y)} to {Pixel(smooth, x, y)}");
    }

    [DisplayFact]
    public void Below_full_resolution_the_world_is_stretched_over_the_frame_and_the_overlay_stays_pixel_for_pixel()
    {
        var (camera, box) = TiltedSquares();

        // Only the scale of the world changes between the two pictures; the size of the saved
        // image must not.
        ImageResult Shot(float scale)
        {
            var file = Path.Combine(world.Root, $"scale-{scale:0.0}.png");
            Screenshots.Save(world.Runtime, file, worldScale: scale);
            return ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
        }
        var full = Shot(1);
        var half = Shot(0.5f);
        Assert.Equal((540, 960), (half.Width, half.Height));
        var centre = camera.WorldToScreenPoint(box.Node.Position);
        int split = (int)(centre.Y + Velmora.Engine.Ui.Canvas.ScreenPointOf(world.Runtime, new Vector2(0, -250)).Y) / 2;
        // The world covers the whole frame at the same place: the square's middle white, the corners black.
        Assert.Equal((255, 255, 255), Pixel(half, (int)centre.X, (int)centre.Y));
        Assert.Equal((0, 0, 0), Pixel(half, 2, 2));
        // The bottom right of the world's part of the frame. A half-size world left unstretched,
        // or drawn at a wrong offset, could leave something else here or at the square's middle.
        Assert.Equal((0, 0, 0), Pixel(half, 537, split - 2));
        // Counts the lit pixels at full size as a measure of the square's area, and the pixels
        // that changed. An outline of 900 pixels means sides of 225 and some 50,000 lit pixels, so
        // fewer than about 12,600 may differ. The lower bound of 100 shows that the scale had an
        // effect at all.
        int differing = 0, above = 0;
        for (int y = 0; y < split; y++)
        for (int x = 0; x < half.Width; x++)
        {
            if (Pixel(full, x, y) != (0, 0, 0)) above++;
            if (Pixel(half, x, y) != Pixel(full, x, y)) differing++;
        }
        // Stretched, only the square's outline differs (its inside and the black around it stay as they are).
        Assert.True(differing > 100 && differing < above / 4, $"{differing} of the world's pixels differ ({above} lit at full size)");
        // The overlay is compared exactly, with no tolerance: it must be drawn at full size
        // whatever the world's scale.
        for (int y = split; y < half.Height; y++)
        for (int x = 0; x < half.Width; x++)
            Assert.True(Pixel(half, x, y) == Pixel(full, x, y), $"the overlay changed at ({x}, {y}): {Pixel(full, x, y)} to {Pixel(half, x, y)}");
    }
}
