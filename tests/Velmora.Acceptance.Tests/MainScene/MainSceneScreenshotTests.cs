using System.Numerics;
using StbImageSharp;

namespace Velmora.Acceptance.Tests.MainScene;

/// <summary>The main scene drawn under Xvfb: level 1 at rest, a shot in flight, the full buff gauge, a bonus level.</summary>
[Collection("Display")]
public sealed class MainSceneScreenshotTests
{
    static readonly string Folder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "velmora-main-shots")).FullName;

    static ImageResult Save(MainSceneWorld world, string name)
    {
        var path = Path.Combine(Folder, name + ".png");
        world.Host.SaveScreenshot(path);
        using var file = File.OpenRead(path);
        return ImageResult.FromStream(file, ColorComponents.RedGreenBlueAlpha);
    }

    /// <summary>Distinct colours in a grid of samples: a blank or one-colour frame has very few.</summary>
    static int Variety(ImageResult image)
    {
        var seen = new HashSet<int>();
        for (int y = 0; y < image.Height; y += 16)
            for (int x = 0; x < image.Width; x += 16)
            {
                int i = (y * image.Width + x) * 4;
                seen.Add(image.Data[i] >> 4 << 8 | image.Data[i + 1] >> 4 << 4 | image.Data[i + 2] >> 4);
            }
        return seen.Count;
    }

    [DisplayFact]
    public void Level_one_at_rest()
    {
        using var world = new MainSceneWorld(1);
        world.Host.RunSeconds(1.2f);
        var image = Save(world, "level1");
        Assert.Equal((540, 960), (image.Width, image.Height));
        Assert.True(Variety(image) > 60);
    }

    [DisplayFact]
    public void A_shot_in_flight_with_blocks_falling()
    {
        using var world = new MainSceneWorld(5);
        world.Host.RunSeconds(0.5f);
        world.Tap(world.ScreenOf(new Vector3(0, 4.5f, 50)));
        world.Host.RunSeconds(0.25f);
        Assert.True(Variety(Save(world, "midshot")) > 60);
    }

    [DisplayFact]
    public void The_full_buff_gauge()
    {
        using var world = new MainSceneWorld(7);
        MsgDispatcher.SendMsg(null, "AddBuffValue", [30]);
        world.Host.RunSeconds(0.3f);
        Assert.True(Variety(Save(world, "buff")) > 60);
    }

    [DisplayFact]
    public void A_bonus_level()
    {
        using var world = new MainSceneWorld(9);
        world.Host.RunSeconds(0.5f);
        world.Tap(world.ScreenOf(new Vector3(0, 3.25f, 50)));
        world.Host.RunSeconds(0.3f);
        Assert.True(Variety(Save(world, "bonus")) > 60);
    }
}
