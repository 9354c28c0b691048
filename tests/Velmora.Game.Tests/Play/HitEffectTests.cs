using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;

/// <summary>What the player sees when a ball breaks glass or sets off TNT: particles where the block was, and for TNT a kick of the camera.</summary>
public sealed class HitEffectTests : IDisposable
{
    readonly PlayWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>How far a shot falls on its way to the level: aimed this much higher, it arrives at the block's middle.</summary>
    const float BallFall = 0.6f;

    /// <summary>Fires at the first block with the tag and runs until the ball has hit it; the block.</summary>
    Node Hit(int level, string tag, bool started = false)
    {
        var scene = started ? world.Scene : world.Start(level);
        world.Host.RunSeconds(1);
        var block = scene.m_LevelObj!.GetComponentsInChildren<ObstaclesClass>().First(o => o.Tag == tag).Node;
        world.Tap(world.ScreenOf(block.Position + new Vector3(0, BallFall, 0)));
        Assert.True(world.Host.RunUntil(() => block.Tag == "Untagged", 60), $"the ball never broke the {tag} block");
        return block;
    }

    [Theory]
    [InlineData(3, "Glass", "glass", 30)]
    [InlineData(5, "TNT", "boom", 40)]
    public void The_effect_shows_its_particles_where_the_block_broke_in_the_frames_after_the_hit(int level, string tag, string effectName, int fewest)
    {
        var block = Hit(level, tag);
        var blockOnScreen = world.ScreenOf(block.Position);
        var screen = new Vector2(world.Runtime.Screen.Width, world.Runtime.Screen.Height);
        for (int frame = 0; frame < 20; frame++)
        {
            world.Host.Step();
            var effects = world.Config.EffectPoint!.Children;
            Assert.NotEmpty(effects);
            Assert.All(effects, e => Assert.StartsWith(effectName, e.Name));
            var systems = effects.SelectMany(e => e.GetComponentsInChildren<ParticleSystem>()).ToList();
            Assert.All(systems, s => Assert.True(s.IsActiveAndEnabled && !s.IsUi, $"{s.Node.Name} is not drawn in the world"));
            var particles = systems.SelectMany(s => s.Particles).ToList();
            Assert.True(particles.Count >= fewest, $"frame {frame}: {particles.Count} particles alive");
            // In front of the camera, on the screen, around the broken block.
            var near = particles.Count(p =>
            {
                var at = world.Camera.WorldToScreenPoint(p.Position);
                var pixel = new Vector2(at.X, at.Y);
                return at.Z > world.Camera.NearClip && pixel.X is >= 0 && pixel.X < screen.X && pixel.Y >= 0 && pixel.Y < screen.Y
                    && Vector2.Distance(pixel, blockOnScreen) < screen.X / 2;
            });
            Assert.True(near >= particles.Count * 3 / 4, $"frame {frame}: only {near} of {particles.Count} particles on screen near the block");
        }
    }

    [Theory]
    [InlineData(5, "TNT", true)]
    [InlineData(3, "Glass", false)]
    public void Only_tnt_kicks_the_camera_and_the_kick_is_over_within_half_a_second(int level, string tag, bool kicks)
    {
        var rest = world.Camera.Node.Position;
        world.Start(level);
        world.Config.isShock = false;              // the vibration's own shake is not the kick
        Hit(level, tag, started: true);
        world.Host.Step(2);
        Assert.Equal(kicks, Vector3.Distance(world.Camera.Node.Position, rest) > 0.02f);
        world.Host.RunSeconds(0.5f);
        Assert.False(world.Camera.Node.GetComponent<CameraShake>()?.IsShaking ?? false);
        Assert.Equal(rest, world.Camera.Node.Position);
    }
}
