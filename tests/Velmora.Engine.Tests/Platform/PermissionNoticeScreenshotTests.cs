/*
 * Draws the permission notice over a plain green scene, saves a screenshot and checks the colour
 * at three points: the dimmed game, the button and the panel. Points are given in canvas units and
 * turned into pixels by At. It needs a display and shares the "Display" collection with the other
 * tests that draw.
 */
using System.Numerics;
using StbImageSharp;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;
using Velmora.Engine.Tests.Rendering;
using Velmora.Engine.Tests.Ui;

namespace Velmora.Engine.Tests.Platform;

[Collection("Display")]
public sealed class PermissionNoticeScreenshotTests : IDisposable
{
    readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    [DisplayFact]
    public void The_notice_dims_the_game_and_shows_its_panel_and_orange_button()
    {
        new Node("Main Camera").AddComponent<Camera>().ClearColor = new Color(0.2f, 0.8f, 0.2f);
        UiScene.Canvas("Canvas");
        // The game's table stands in as short words, so the button's middle shows its colour.
        ScreenTexts.Use(world.Runtime, (key, _) => key.EndsWith("_Ok") ? "OK" : key);
        new DesktopHost(world.Runtime).requestPermission();
        world.Host.Step();

        // A non-empty variable names a file to keep for viewing; otherwise the picture goes into
        // the test world's folder.
        var file = Environment.GetEnvironmentVariable("VELMORA_NOTICE_SHOT") is { Length: > 0 } keep ? keep : Path.Combine(world.Root, "notice.png");
        world.Host.SaveScreenshot(file);
        var image = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);

        (int R, int G, int B) At(Vector2 canvasPoint)
        {
            var p = Velmora.Engine.Ui.Canvas.ScreenPointOf(world.Runtime, canvasPoint);
            // Pixels lie row after row, four bytes each, so the pixel at x = 2, y = 1 of a
            // 100-wide image starts at (100 + 2) × 4 = 408.
            int i = ((int)p.Y * image.Width + (int)p.X) * 4;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }

        var corner = At(new Vector2(-500, 900));
        // Undimmed, the clear colour would read about 204 green and 51 red, so both limits fail
        // without the dimming.
        Assert.True(corner.G is > 60 and < 120 && corner.R < 40, $"the game behind should be dimmed green, was {corner}");
        // Left of the button's centre at x = 0, clear of the short "OK".
        var button = At(new Vector2(-180, -180));
        Assert.True(button.R > 200 && button.G is > 90 and < 200 && button.B < 90, $"the button should be orange, was {button}");
        var panel = At(new Vector2(-400, 200));
        Assert.True(panel.R > 230 && panel.G > 200, $"the panel should be cream, was {panel}");
    }
}
