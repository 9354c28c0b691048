using System.Numerics;
using StbImageSharp;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Tests.Rendering;

public sealed class TextureTests
{
    static byte[] Grey(params byte[] values) => values.SelectMany(v => new[] { v, v, v, (byte)255 }).ToArray();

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
        int count = 1;
        for (int w = width, h = height; w > 1 || h > 1; count++) (w, h) = (Math.Max(1, w / 2), Math.Max(1, h / 2));
        Assert.Equal(count, levels);
    }

    [Fact]
    public void Transparency_is_averaged_with_the_colour()
    {
        byte[] pixels = [255, 0, 0, 255, 255, 0, 0, 0, 255, 0, 0, 255, 255, 0, 0, 0];
        var (data, _) = Texture.MipChain(pixels, 2, 2);
        Assert.Equal(new byte[] { 255, 0, 0, 128 }, data[16..]);
    }
}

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
        var at = camera.WorldToScreenPoint(block.Node.Position - new Vector3(0, 0, 2));
        for (int dy = -2; dy <= 2; dy++)
            for (int dx = -2; dx <= 2; dx++)
            {
                int i = (((int)at.Y + dy) * image.Width + (int)at.X + dx) * 4;
                var (r, g, b) = (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
                Assert.True(r is > 90 and < 170 && Math.Abs(r - g) < 12 && Math.Abs(r - b) < 12, $"the far checker shows ({r}, {g}, {b}) at {dx}, {dy}, not grey");
            }
    }
}
