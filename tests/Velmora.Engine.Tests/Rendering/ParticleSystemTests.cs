/*
 * Plays ParticleSystem in a TestWorld and checks emission, motion, blending over life,
 * repeatability and the use under a canvas, then checks which particles ParticleView lets through
 * to drawing. Starting a system releases its burst at once, while ageing and movement need frames
 * run through world.Host. Most tests configure the system through Make; the others set fields and
 * call Play themselves. Expected counts are rate times time, with a margin of one particle where
 * frames round the result.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Ui;

namespace Velmora.Engine.Tests.Rendering;

public sealed class ParticleSystemTests : IDisposable
{
    readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// The system returned is already playing, so a burst can be counted before a frame has run.
    /// </summary>
    ParticleSystem Make(Action<ParticleSystem> setup, Vector3 at = default)
    {
        var node = new Node("Fx") { Position = at };
        // Settings go in before the system wakes and starts playing.
        node.SetActive(false);
        var p = node.AddComponent<ParticleSystem>();
        setup(p);
        node.SetActive(true);
        return p;
    }

    [Fact]
    public void A_burst_comes_out_at_once_and_dies_after_its_lifetime()
    {
        // Emission is over after 0.2 seconds but particles live for 0.5, so all 30 are still there
        // at 0.4 and gone at 0.6. With no loop and nothing left alive, the system counts as
        // finished.
        var p = Make(s => { s.EmissionRate = 0; s.Burst = 30; s.Lifetime = 0.5f; s.Loop = false; s.Duration = 0.2f; });
        Assert.Equal(30, p.ParticleCount);
        world.Host.RunSeconds(0.4f);
        Assert.Equal(30, p.ParticleCount);
        world.Host.RunSeconds(0.2f);
        Assert.Equal(0, p.ParticleCount);
        Assert.False(p.IsPlaying);
    }

    [Fact]
    public void The_rate_emits_that_many_a_second_until_stopped()
    {
        // A lifetime of 10 seconds outlasts the test, so a change in the count comes from emission
        // or clearing and not from age.
        var p = Make(s => { s.EmissionRate = 30; s.Lifetime = 10; });
        world.Host.RunSeconds(1);
        Assert.InRange(p.ParticleCount, 29, 31);
        // A plain Stop ends emission and leaves living particles alone; with clear they go at
        // once.
        p.Stop();
        world.Host.RunSeconds(1);
        Assert.InRange(p.ParticleCount, 29, 31);
        p.Stop(clear: true);
        Assert.Equal(0, p.ParticleCount);
    }

    [Fact]
    public void Emission_ends_with_the_duration_unless_it_loops()
    {
        var once = Make(s => { s.EmissionRate = 20; s.Lifetime = 10; s.Loop = false; s.Duration = 0.5f; });
        var looping = Make(s => { s.EmissionRate = 20; s.Lifetime = 10; s.Duration = 0.5f; });
        world.Host.RunSeconds(2);
        // 20 a second for 0.5 seconds makes 10, and over the full 2 seconds 40. The looping system
        // leaves Loop at its default, which must therefore be on.
        Assert.InRange(once.ParticleCount, 9, 11);
        Assert.InRange(looping.ParticleCount, 39, 41);
    }

    [Fact]
    public void Particles_leave_within_the_cone_and_fall_under_gravity()
    {
        // Without speed variation each particle leaves at exactly 10, so the length check can be
        // tight.
        var p = Make(s => { s.EmissionRate = 0; s.Burst = 200; s.Spread = 20; s.Speed = 10; s.SpeedVariation = 0; s.Gravity = 9.8f; s.Lifetime = 5; }, new Vector3(0, 5, 0));
        foreach (var q in p.Particles)
        {
            Assert.Equal(10, q.Velocity.Length(), 0.01f);
            // The dot product of two unit vectors is the cosine of the angle between them. Spread
            // is measured from the straight-up axis to the edge of the cone, not across it.
            float angle = MathF.Acos(Vector3.Dot(Vector3.Normalize(q.Velocity), Vector3.UnitY)) * 180 / MathF.PI;
            Assert.InRange(angle, 0, 20.01f);
        }
        float startUp = p.Particles.Average(q => q.Velocity.Y);
        world.Host.RunSeconds(1);
        Assert.Equal(startUp - 9.8f, p.Particles.Average(q => q.Velocity.Y), 0.2f);
    }

    [Fact]
    public void Colour_and_size_blend_over_life()
    {
        var p = Make(s => { s.EmissionRate = 0; s.Burst = 1; s.Lifetime = 1; s.Loop = false; s.StartColor = Color.Red; s.EndColor = Color.Blue.WithAlpha(0); s.StartSize = 2; s.EndSize = 0; });
        // 30 frames are half of the one-second life. Halfway from opaque red to clear blue, R, B
        // and A are each 0.5, and the size is halfway from 2 to 0.
        world.Host.Step(30);
        var q = p.Particles[0];
        Assert.Equal(0.5f, q.Life01, 0.02f);
        var c = p.ColorAt(q);
        Assert.Equal(0.5f, c.R, 0.02f);
        Assert.Equal(0.5f, c.B, 0.02f);
        Assert.Equal(0.5f, c.A, 0.02f);
        Assert.Equal(1f, p.SizeAt(q), 0.04f);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        Vector3[] Run()
        {
            using var w = new TestWorld(seed: 7);
            var node = new Node("Fx");
            var p = node.AddComponent<ParticleSystem>();
            p.Burst = 5;
            p.Play();
            w.Host.Step(10);
            // The positions are copied out before the world is disposed; a lazy query would be
            // read only after that.
            return p.Particles.Select(q => q.Position).ToArray();
        }
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void Under_a_canvas_it_works_in_canvas_units_and_is_left_to_the_interface_pass()
    {
        var canvas = new Node("Canvas");
        canvas.AddComponent<RectTransform>();
        var node = new Node("Coins");
        node.SetParent(canvas);
        node.AddComponent<RectTransform>().AnchoredPosition = new Vector2(100, 200);
        var p = node.AddComponent<ParticleSystem>();
        p.Burst = 3;
        p.Play();
        Assert.True(p.IsUi);
        Assert.IsAssignableFrom<IUiDrawable>(p);
        // No frame has run, so the particles still sit at their origin, which is the anchored
        // position in canvas units and not in pixels.
        Assert.All(p.Particles, q => Assert.Equal(new Vector3(100, 200, 0), q.Position));
    }

    /// <summary>Screen point (pixels), depth, half size and alpha of a particle, and whether it must be drawn.</summary>
    public static TheoryData<float, float, float, float, byte, bool> Views => new()
    {
        { 270, 480, 20, 0.5f, 200, true },    // the middle of the screen
        { 270, 480, 20, 0.5f, 1, false },     // faded out
        { 270, 480, 20, 0.5f, 2, true },      // faint, but still a step of colour
        { 270, 480, 900, 0.003f, 255, false }, // a speck far off: under half a pixel across
        { -10, 480, 20, 0.5f, 255, true },    // its centre off the left edge, its quad reaching in
        { -40, 480, 20, 0.5f, 255, false },   // wholly off the left edge
        { 270, 1020, 20, 0.5f, 255, false },  // wholly below the bottom edge
        { 560, -10, 20, 0.5f, 255, true },    // a corner just over the top right
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void Only_particles_that_leave_a_mark_on_the_screen_are_drawn(float x, float y, float depth, float halfSize, byte alpha, bool shows)
    {
        // The points in Views assume this size.
        world.Runtime.SetScreenSize(540, 960);
        var node = new Node("Main Camera") { Position = new Vector3(1, 6, -30) };
        node.LookAt(new Vector3(0, 3, 20));
        var camera = node.AddComponent<Camera>();
        // Where the particle's centre is for that screen point, and how far its quad reaches on screen.
        var at = camera.ScreenToWorldPoint(new Vector3(x, y, depth));
        // The camera keeps its default field of view. By the cases, a half size of 0.5 at depth 20
        // must reach more than 10 pixels and less than 40, so a changed default could upset them.
        Assert.Equal(shows, new ParticleView(camera).Shows(at, halfSize, alpha));
    }

    [Fact]
    public void Particles_behind_the_camera_are_not_drawn_and_those_across_the_near_plane_are()
    {
        var node = new Node("Main Camera");
        var camera = node.AddComponent<Camera>();
        var view = new ParticleView(camera);
        // The camera stands at the origin looking along +Z. A centre 2 behind it with a half size
        // of 0.5 cannot reach the view, while one 0.1 short of the near plane reaches across it.
        Assert.False(view.Shows(new Vector3(0, 0, -2), 0.5f, 255));
        Assert.True(view.Shows(new Vector3(0, 0, camera.NearClip - 0.1f), 0.5f, 255));
    }
}
