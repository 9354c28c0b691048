/*
 * Checks how textures are shrunk into mipmaps and when they give up their pixels. One class feeds
 * byte arrays straight to Texture.MipChain and compares the chain it returns, with no world
 * needed. The other builds a scene in a TestWorld, steps the host and takes a screenshot, then
 * reads either the saved picture or the state of the textures. xUnit makes a new instance for each
 * test case, so each display test has its own world and disposes it afterwards.
 */
using System.Numerics;
using StbImageSharp;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Tests.Rendering;

public sealed class TextureTests
{
    /// <summary>
    /// Spreads each value over red, green and blue with full alpha, so Grey(7) is the four bytes 7,
    /// 7, 7, 255 and one argument stands for one pixel.
    /// </summary>
    static byte[] Grey(params byte[] values) => values.SelectMany(v => new[] { v, v, v, (byte)255 }).ToArray();

    /// <summary>
    /// Each row holds width, height, the base pixels and the whole chain. The chain repeats the
    /// base level first and appends the smaller ones without gaps: 4 × 2 gives 8 + 2 + 1 = 11
    /// pixels, where 45 comes from (20 + 30 + 60 + 71) / 4 = 45.25.
    /// </summary>
    public static TheoryData<int, int, byte[], byte[]> Chains() => new()
    {
        // 4 × 2 → 2 × 1 → 1 × 1: each pixel the rounded mean of the two by two above it.
        { 4, 2, Grey(0, 10, 20, 30, 40, 50, 60, 71), Grey(0, 10, 20, 30, 40, 50, 60, 71, 25, 45, 35) },
        // Odd sizes keep their last row and column: 3 × 3 → 1 × 1 from the top-left two by two.
        { 3, 3, Grey(0, 100, 255, 100, 200, 255, 255, 255, 255), Grey(0, 100, 255, 100, 200, 255, 255, 255, 255, 100) },
        // One row: 4 × 1 → 2 × 1 → 1 × 1.
        { 4, 1, Grey(0, 4, 8, 12), Grey(0, 4, 8, 12, 2, 10, 6) },
        { 1, 1, Grey(7), Grey(7) },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void The_mipmap_chain_halves_the_picture_down_to_one_pixel(int width, int height, byte[] pixels, byte[] expected)
    {
        var (data, levels) = Texture.MipChain(pixels, width, height);
        Assert.Equal(expected, data);
        // Counts the levels independently of the chain: the base is one, and each halving adds one
        // until both sides are 1. For 4 × 2 the sizes 2 × 1 and 1 × 1 follow, so 3; for 1 × 1 the
        // loop never runs.
        int count = 1;
        for (int w = width, h = height; w > 1 || h > 1; count++) (w, h) = (Math.Max(1, w / 2), Math.Max(1, h / 2));
        Assert.Equal(count, levels);
    }

    [Fact]
    public void Transparency_is_averaged_with_the_colour()
    {
        // Four red pixels, two opaque and two fully transparent. Their mean alpha is 510 / 4 =
        // 127.5, which must round up to 128 while red stays 255.
        byte[] pixels = [255, 0, 0, 255, 255, 0, 0, 0, 255, 0, 0, 255, 255, 0, 0, 0];
        var (data, _) = Texture.MipChain(pixels, 2, 2);
        // The base level takes 4 pixels of 4 bytes, so the 1 × 1 level starts at byte 16.
        Assert.Equal(new byte[] { 255, 0, 0, 128 }, data[16..]);
    }
}

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which keeps the display
/// tests from drawing at the same time.
/// </summary>
[Collection("Display")]
public sealed class TextureDisplayTests : IDisposable
{
    readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    [DisplayFact]
    public void A_mipmapped_picture_seen_from_afar_shows_its_mean_colour()
    {
        // Black and white squares of four pixels: seen from afar only a smaller copy shows them as the grey they average to.
        var checker = new Texture(256, 256, name: "checker") { Mipmaps = true };
        for (int y = 0; y < 256; y++)
            for (int x = 0; x < 256; x++)
                checker.SetPixel(x, y, (x / 4 + y / 4) % 2 == 0 ? Color.White : Color.Black);
        var camera = new Node("Main Camera") { Position = new Vector3(0, 0, -14) }.AddComponent<Camera>();
        var block = new Node("Far") { Position = new Vector3(0, 0, 80) }.AddComponent<MeshRenderer>();
        block.Size = new Vector3(4);
        block.SharedMaterial = new Material { Color = Color.White, MainTexture = checker, Unlit = true };
        world.Host.Step();

        var file = Path.Combine(world.Root, "far.png");
        world.Host.SaveScreenshot(file);
        var image = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
        // The block is 4 deep, so its front face lies 2 nearer to the camera than its centre; that
        // face is the point projected.
        var at = camera.WorldToScreenPoint(block.Node.Position - new Vector3(0, 0, 2));
        for (int dy = -2; dy <= 2; dy++)
            for (int dx = -2; dx <= 2; dx++)
            {
                // Rows follow each other at 4 bytes a pixel, so the index is (row × width +
                // column) × 4.
                int i = (((int)at.Y + dy) * image.Width + (int)at.X + dx) * 4;
                var (r, g, b) = (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
                // White and black average to about 127, and the range of 91 to 169 leaves room
                // around it. A single texel picked from the full-size picture would be near 0 or
                // 255 and fail.
                Assert.True(r is > 90 and < 170 && Math.Abs(r - g) < 12 && Math.Abs(r - b) < 12, $"the far checker shows ({r}, {g}, {b}) at {dx}, {dy}, not grey");
            }
    }

    [DisplayFact]
    public void Once_drawn_a_picture_that_can_be_made_again_lets_go_of_its_pixels_and_one_taken_for_changes_keeps_them()
    {
        ProceduralArtTests.WriteBmp(Path.Combine(world.Assets, "Test", "file.bmp"), 3, 2, 10, 200, 30);
        // The fresh Guid keeps the path from meeting a picture registered under the same name
        // elsewhere.
        string path = $"Test/let_go_{Guid.NewGuid():N}";
        int paintings = 0;
        world.Runtime.Resources.Pictures.Register(path, () =>
        {
            paintings++;
            var p = new ProceduralArt.Painter(128, 128);
            p.Circle(64, 64, 50, new Color(1, 0.5f, 0));
            return p.ToTexture("disc");
        });
        var painted = world.Runtime.Resources.Pictures.CreateTexture(path)!;
        var file = world.Runtime.Resources.Load<Texture>("Test/file")!;
        var changed = world.Runtime.Resources.Pictures.CreateTexture("Ui/button_red")!;
        // Read before anything is drawn, as the reference for the pixels that are made again
        // later.
        var before = (Painted: painted.GetPixel(64, 64), File: file.GetPixel(1, 1));
        changed.SetPixel(64, 40, Color.Black);
        // Built directly, with no file or registered painter behind it, so its pixels exist
        // nowhere else.
        var atlas = new Texture(8, 8, name: "atlas");
        new Node("Main Camera") { Position = new Vector3(0, 0, -10) }.AddComponent<Camera>();
        // The four blocks stand side by side in front of the camera, because a texture has to be
        // drawn before it can let go of its pixels.
        foreach (var (texture, x) in new[] { (painted, -3f), (file, -1f), (changed, 1f), (atlas, 3f) })
        {
            var block = new Node(texture.Name) { Position = new Vector3(x, 0, 0) }.AddComponent<MeshRenderer>();
            block.SharedMaterial = new Material { Color = Color.White, MainTexture = texture, Unlit = true };
        }
        world.Host.Step();
        world.Host.SaveScreenshot(Path.Combine(world.Root, "drawn.png"));

        Assert.False(painted.HoldsPixels, "the painted picture is still held after its upload");
        Assert.False(world.Runtime.Resources.Pictures.IsPainted(path), "the painter still keeps a picture that is on the GPU");
        Assert.False(file.HoldsPixels, "the file's picture is still held after its upload");
        Assert.True(changed.HoldsPixels, "the changed picture lost its change");
        Assert.True(atlas.HoldsPixels, "a picture that cannot be made again was let go");
        // The transparency is known from the upload, without making the pixels again.
        Assert.False(painted.IsOpaque);
        Assert.False(painted.HoldsPixels);
        // Reading them afterwards makes them again, as they were.
        Assert.Equal(before, (painted.GetPixel(64, 64), file.GetPixel(1, 1)));
        // One painting for the first use and one for the read after the upload. The checks of
        // HoldsPixels must come before that read, since GetPixel brings the pixels back.
        Assert.Equal(2, paintings);
        Assert.Equal(painted.GetPixel(64, 64), world.Runtime.Resources.Pictures.CreateTexture(path)!.GetPixel(64, 64));
        Assert.Equal(Color.Black, changed.GetPixel(64, 40));
    }
}
