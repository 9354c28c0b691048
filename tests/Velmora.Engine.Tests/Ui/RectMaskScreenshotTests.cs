using System.Numerics;
using StbImageSharp;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;

namespace Velmora.Engine.Tests.Ui;

/// <summary>A mask clips what is drawn below it to its rectangle, a mask inside it to both, and nothing else.</summary>
[Collection("Display")]
public sealed class RectMaskScreenshotTests : IDisposable
{
    readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    [DisplayFact]
    public void Drawing_below_a_mask_stays_inside_its_rectangle()
    {
        world.Runtime.SetScreenSize(540, 960);
        var camera = new Velmora.Engine.Core.Node("Main Camera").AddComponent<Camera>();
        camera.ClearColor = Color.Black;
        var canvas = UiScene.Canvas("Canvas");
        var window = UiScene.Rect("Window", canvas, Vector2.Zero, new Vector2(400, 100));
        window.AddComponent<RectMask>();
        // A bar much wider than its window, and a column clipped by an inner mask as well.
        UiScene.Image("Bar", window, Vector2.Zero, new Vector2(1000, 60)).color = new Color(1, 0, 0);
        var inner = UiScene.Rect("Inner", window, new Vector2(150, 0), new Vector2(60, 400));
        inner.AddComponent<RectMask>();
        UiScene.Image("Column", inner, Vector2.Zero, new Vector2(40, 600)).color = new Color(0, 0, 1);
        UiScene.Image("Outside", canvas, new Vector2(0, 300), new Vector2(200, 60)).color = new Color(0, 1, 0);
        world.Host.Step();

        var file = Path.Combine(world.Root, "mask.png");
        world.Host.SaveScreenshot(file);
        var image = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
        (int R, int G, int B) At(Vector2 canvasPoint)
        {
            var p = Canvas.ScreenPointOf(world.Runtime, canvasPoint);
            int i = ((int)p.Y * image.Width + (int)p.X) * 4;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }
        Assert.Equal((255, 0, 0), At(new Vector2(-150, 0)));       // the bar inside the window
        Assert.Equal((0, 0, 0), At(new Vector2(-300, 0)));         // ... and not beside it
        Assert.Equal((0, 0, 255), At(new Vector2(150, 40)));       // the column inside both masks
        Assert.Equal((0, 0, 0), At(new Vector2(150, 80)));         // above the window: the outer mask clips it
        Assert.Equal((0, 255, 0), At(new Vector2(0, 300)));        // drawing after the masked part is not clipped
    }
}
