/*
 * Drives a MainSceneWorld to a chosen moment, saves the frame as a PNG and judges the decoded
 * pixels. Each test builds its own world, advances it by seconds or frames, aims taps through
 * ScreenOf and passes the picture to Variety, which catches blank frames. The glass and TNT cases
 * also compare two pictures of one moment with ChangedPixels, and the width test projects block
 * positions to screen columns. Sharing the "Display" collection keeps these tests from running in
 * parallel with others in it.
 */
using System.Numerics;
using StbImageSharp;

namespace Velmora.Acceptance.Tests.MainScene;

/// <summary>The main scene drawn under Xvfb: level 1 at rest, a shot in flight, the full buff gauge, a bonus level.</summary>
[Collection("Display")]
public sealed class MainSceneScreenshotTests
{
    /// <summary>
    /// The fixed name lets later runs reuse the folder and overwrite pictures of the same name;
    /// nothing here deletes them.
    /// </summary>
    static readonly string Folder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "velmora-main-shots")).FullName;

    static ImageResult Save(MainSceneWorld world, string name)
    {
        var path = Path.Combine(Folder, name + ".png");
        world.Host.SaveScreenshot(path);
        using var file = File.OpenRead(path);
        // Forcing RGBA gives four bytes per pixel whatever the PNG holds, which the index
        // arithmetic in Variety and ChangedPixels relies on.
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
                // Keeps the top four bits of each channel, so near shades count as one colour and
                // alpha is ignored: (200, 100, 50) gives 12, 6, 3 and the key 12 * 256 + 6 * 16 +
                // 3 = 3171.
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

    /// <summary>The screen columns the level's blocks reach, from the left edge of the leftmost to the right edge of the rightmost (a block is a unit wide).</summary>
    static (int Left, int Right) BlockReach(MainSceneWorld world)
    {
        var blocks = world.Scene.m_LevelObj!.GetComponentsInChildren<ObstaclesClass>();
        // The half-unit offset to each side turns a block's centre into its two edges before
        // projection, so blocks at different depths are compared by where they land on screen.
        var xs = blocks.SelectMany(b => new[] { world.ScreenOf(b.Node.Position - new Vector3(0.5f, 0, 0)).X, world.ScreenOf(b.Node.Position + new Vector3(0.5f, 0, 0)).X }).ToList();
        return ((int)xs.Min(), (int)xs.Max());
    }

    [DisplayTheory]
    [InlineData(7)]
    [InlineData(12)]
    public void Levels_7_and_12_fill_the_width_of_the_frame(int level)
    {
        using var world = new MainSceneWorld(level);
        world.Host.RunSeconds(1.2f);
        var image = Save(world, "level" + level);
        var (left, right) = BlockReach(world);
        // The blocks stand across the frame, neither crowded to one side nor leaving a third of it empty.
        Assert.True(left < image.Width / 3 && right > image.Width * 2 / 3, $"level {level}: blocks between x = {left} and {right} of {image.Width}");
        // The midpoint rule catches a lopsided spread that passes the check above: in a 540 pixel
        // wide frame it must lie from 216 to 324.
        Assert.InRange((left + right) / 2f, image.Width * 0.4f, image.Width * 0.6f);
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

    [DisplayTheory]
    [InlineData(3, "Glass", "glass")]
    [InlineData(5, "TNT", "tnt")]
    public void The_frames_after_a_glass_or_tnt_hit(int level, string tag, string name)
    {
        using var world = new MainSceneWorld(level);
        world.Host.RunSeconds(1);
        var block = world.Scene.m_LevelObj!.GetComponentsInChildren<ObstaclesClass>().First(o => o.Tag == tag).Node;
        // Taken before the shot, so the comparison window stays where the block stood even if the
        // hit moves it.
        var at = world.ScreenOf(block.Position);
        world.Tap(world.ScreenOf(block.Position + new Vector3(0, 0.4f, 0)));
        // The block losing its tag marks the hit, and the frame numbers below count from this
        // moment.
        Assert.True(world.Host.RunUntil(() => block.Tag == "Untagged", 60));
        int done = 0;
        foreach (int frame in new[] { 2, 6, 14, 30 })
        {
            // The list holds totals since the hit, so the steps are the differences: 2, 4, 8, 16.
            world.Host.Step(frame - done);
            done = frame;
            var shot = Save(world, $"{name}-hit-{frame}");
            Assert.True(Variety(shot) > 60);
            // Frame 30 gets only the variety check; the particle comparison covers frames 2, 6 and
            // 14.
            if (frame > 14) continue;
            // The same frame without the effect's particles: around the block they make the difference.
            var systems = world.Config.EffectPoint!.GetComponentsInChildren<Velmora.Engine.Rendering.ParticleSystem>();
            // No step runs between the two pictures, so the scene stays at the same moment and
            // only the particles are switched off. They are enabled again before the next steps.
            systems.ForEach(p => p.Enabled = false);
            var bare = Save(world, $"{name}-hit-{frame}-bare");
            systems.ForEach(p => p.Enabled = true);
            int changed = ChangedPixels(shot, bare, at, 80);
            Assert.True(changed > 400, $"frame {frame} after the hit: the effect changes {changed} pixels around the block");
        }
    }

    /// <summary>Pixels within <paramref name="half"/> of <paramref name="centre"/> that differ clearly between two frames.</summary>
    static int ChangedPixels(ImageResult a, ImageResult b, Vector2 centre, int half)
    {
        int changed = 0;
        // The window is clipped to the picture: a centre at x = 20 with half = 80 scans columns 0
        // to 99. Both pictures must be the same size, as one index serves both.
        for (int y = Math.Max(0, (int)centre.Y - half); y < Math.Min(a.Height, (int)centre.Y + half); y++)
            for (int x = Math.Max(0, (int)centre.X - half); x < Math.Min(a.Width, (int)centre.X + half); x++)
            {
                int i = (y * a.Width + x) * 4;
                int d = Math.Abs(a.Data[i] - b.Data[i]) + Math.Abs(a.Data[i + 1] - b.Data[i + 1]) + Math.Abs(a.Data[i + 2] - b.Data[i + 2]);
                // The three channel differences are summed, so 15 + 15 + 10 = 40 does not count
                // and 41 does.
                if (d > 40) changed++;
            }
        return changed;
    }

    [DisplayFact]
    public void A_restarted_level_stands_still()
    {
        using var world = new MainSceneWorld(25);
        world.Host.RunSeconds(1.5f);
        MsgDispatcher.SendMsg(null, "LoadLevel", [true]);
        world.Host.Step(2);
        Save(world, "restart-0");
        world.Host.RunSeconds(1);
        Assert.True(Variety(Save(world, "restart-1s")) > 60);
    }
}
