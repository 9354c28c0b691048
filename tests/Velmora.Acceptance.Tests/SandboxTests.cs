/*
 * Runs the sandbox scene headless and checks its physics, its language card and its rendered
 * frame. xUnit creates the class anew for each test, so the constructor gives every case a fresh
 * host, data folder and scene, and Dispose removes them. Blocks looks the stack up by node name,
 * and the camera turns block positions into the screen points that are tapped or sampled.
 */
using System.Numerics;
using StbImageSharp;
using Velmora.App.Sandbox;
using Velmora.Engine.Core;
using Velmora.Engine.Hosting;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;

namespace Velmora.Acceptance.Tests;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which matters here
/// because Camera.Main is static.
/// </summary>
[Collection("Display")]
public sealed class SandboxTests : IDisposable
{
    readonly string data = Directory.CreateTempSubdirectory("velmora-sandbox-").FullName;
    readonly HeadlessHost host;
    readonly Node world;

    public SandboxTests()
    {
        host = new HeadlessHost(new RuntimeOptions { DataDirectory = data, Seed = 3, QuietLog = true });
        // The same shots give the same tumble every run.
        Velmora.Engine.Physics.PhysicsWorld.Of(host.Runtime).Deterministic = true;
        world = SandboxScene.Build(host.Runtime);
        SandboxPlay.Build(host.Runtime, world);
    }

    public void Dispose()
    {
        // The host goes first, because the folder deleted next is its data directory.
        host.Dispose();
        Directory.Delete(data, recursive: true);
    }

    List<Node> Blocks() => world.Find("Stack")!.Children.Where(n => n.Name.StartsWith("Block_", StringComparison.Ordinal)).ToList();

    [Fact]
    public void TheStackStandsStillUntilHitAndTappedShotsKnockBlocksBelowTheStandTop()
    {
        var blocks = Blocks();
        // ToList takes the positions now. Left lazy, the query would read them after the run and
        // compare each block with itself, so drift would go unnoticed.
        var start = blocks.Select(b => b.Position).ToList();
        host.RunSeconds(3);
        Assert.All(blocks.Zip(start), p => Assert.True(Vector3.Distance(p.First.Position, p.Second) < 0.05f, $"{p.First.Name} drifted"));

        var camera = Camera.Main!;
        // The aim is worked out once, before the first shot, so all three taps strike the same
        // screen point even after the block has moved.
        var aim = camera.WorldToScreenPoint(blocks.Single(b => b.Name == "Block_1_2").Position);
        for (int shot = 0; shot < 3; shot++)
        {
            host.Tap(new Vector2(aim.X, aim.Y));
            host.RunSeconds(0.5f);
        }
        host.RunSeconds(4);
        float top = SandboxScene.StandTop.Y;
        // A block counts once it is more than one block size below the stand top; one that toppled
        // but still lies on the stand does not.
        int below = blocks.Count(b => b.Position.Y < top - SandboxScene.BlockSize);
        Assert.True(below >= 3, $"only {below} of {blocks.Count} blocks left the stand top");
    }

    [Theory]
    [InlineData(SystemLanguage.ChineseSimplified, "关卡:12", "单词\r\n换行")]
    [InlineData(SystemLanguage.English, "Level 12", "Words\r\non two lines")]
    public void TheLanguageCardShowsTheTableInTheRunsLanguage(SystemLanguage language, string level, string lines)
    {
        // The constructor has already built the scene, so this also shows that an existing card
        // follows a change of language.
        DeviceLanguage.Set(host.Runtime, language);
        host.Step(3);
        // Single fails unless exactly one root has a Language child.
        var card = host.Runtime.Scene.Roots.Select(r => r.Find("Language")).Single(n => n is not null)!;
        Assert.Equal(level, card.Find("Texts/Level")!.GetComponent<Velmora.Engine.Ui.Text>()!.text);
        Assert.Equal(lines, card.Find("Texts/Lines")!.GetComponent<Velmora.Engine.Ui.Text>()!.text);
        Assert.Equal($"Language/{language}/title", card.Find("Banner")!.GetComponent<Velmora.Engine.Ui.Image>()!.sprite?.Name);
    }

    [DisplayFact]
    public void TheSandboxFrameShowsTheHeaderTheTextAndTheLitStack()
    {
        host.Step(30);
        var file = Path.Combine(data, "sandbox.png");
        host.SaveScreenshot(file);
        var image = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((540, 960), (image.Width, image.Height));

        (int R, int G, int B) Pixel(int x, int y)
        {
            // Four bytes per pixel, row by row: (60, 60) in the 540-wide image starts at byte (60
            // * 540 + 60) * 4 = 129840.
            int i = (y * image.Width + x) * 4;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
        // Every channel must be within the tolerance by itself: against the cream at 24, (240,
        // 230, 210) passes with differences of 15, 17 and 22.
        bool Near((int R, int G, int B) p, (int R, int G, int B) q, int tolerance) =>
            Math.Abs(p.R - q.R) <= tolerance && Math.Abs(p.G - q.G) <= tolerance && Math.Abs(p.B - q.B) <= tolerance;

        // The header panel is cream; its title is dark brown text, which needs many distinct dark pixels.
        Assert.True(Near(Pixel(60, 60), (255, 247, 232), 24), $"header {Pixel(60, 60)}");
        int textPixels = 0;
        for (int y = 70; y < 125; y++)
            for (int x = 140; x < 320; x++)
                if (Near(Pixel(x, y), (122, 59, 18), 40)) textPixels++;
        // The searched area is 180 by 55, or 9900 pixels, so a little over 4 percent must be title
        // brown.
        Assert.True(textPixels > 400, $"title text pixels: {textPixels}");

        // A wooden block at the bottom of the pyramid is lit orange-brown, the sky above the header is blue.
        var camera = Camera.Main!;
        var block = camera.WorldToScreenPoint(Blocks().Single(b => b.Name == "Block_0_0").Position);
        var wood = Pixel((int)block.X, (int)block.Y);
        Assert.True(wood.R > wood.B + 60 && wood.R > 120, $"wood {wood}");
        var sky = Pixel(270, 12);
        Assert.True(sky.B > sky.R, $"sky {sky}");
    }
}
