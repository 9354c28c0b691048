using System.Numerics;
using Raylib_cs;
using Velmora.Engine.Core;
using Velmora.Engine.Ui;

namespace Velmora.Engine.Rendering;

/// <summary>One live particle, in world space (canvas space for particles under a canvas).</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;

    public readonly float Life01 => Lifetime <= 0 ? 1 : Math.Clamp(Age / Lifetime, 0, 1);
}

/// <summary>
/// Emits particles from its node: a steady rate while playing plus bursts, each living <see cref="Lifetime"/>
/// seconds, leaving along the node's up axis within <see cref="Spread"/> degrees, pulled down by
/// <see cref="Gravity"/>, with size and colour blended from start to end over its life. Particles keep moving in
/// the world once emitted. In the 3D world they are quads facing the camera; on a node with a rect transform
/// (under a canvas) the same system works in canvas units and is drawn by the interface pass.
/// </summary>
public sealed class ParticleSystem : Component, IUiDrawable
{
    readonly List<Particle> particles = new();
    Random? random;
    float emitDebt, playedFor;

    public bool PlayOnAwake { get; set; } = true;

    public bool Loop { get; set; } = true;

    /// <summary>Seconds of emission per play (repeated while <see cref="Loop"/>).</summary>
    public float Duration { get; set; } = 5f;

    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Particles emitted at once each time the system starts playing.</summary>
    public int Burst { get; set; }

    public float Lifetime { get; set; } = 1f;

    public float Speed { get; set; } = 5f;

    /// <summary>Part of the speed that varies at random, 0 to 1.</summary>
    public float SpeedVariation { get; set; } = 0.3f;

    /// <summary>Half-angle in degrees of the cone around the node's up axis; 180 sends particles every way.</summary>
    public float Spread { get; set; } = 25f;

    /// <summary>Downward acceleration in units per second squared.</summary>
    public float Gravity { get; set; }

    public float StartSize { get; set; } = 0.5f;
    public float EndSize { get; set; } = 0.1f;

    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0);

    /// <summary>Adds light instead of covering (sparks, glows).</summary>
    public bool Additive { get; set; }

    public int MaxParticles { get; set; } = 1000;

    /// <summary>The particle picture; a soft round dot when not set.</summary>
    public Texture? Texture { get; set; }

    public bool IsPlaying { get; private set; }

    public int ParticleCount => particles.Count;

    public IReadOnlyList<Particle> Particles => particles;

    /// <summary>True when the node lives under a canvas: canvas units, drawn by the interface pass.</summary>
    public bool IsUi => Node.Rect is not null;

    protected override void Awake()
    {
        random = new Random(Runtime.Random.Range(0, int.MaxValue));
    }

    protected override void OnEnable()
    {
        RenderWorld.Of(Runtime).Particles.Add(this);
        if (PlayOnAwake && !IsPlaying && playedFor == 0) Play();
    }

    protected override void OnDisable() => RenderWorld.Of(Runtime).Particles.Remove(this);

    protected internal override void OnCloned()
    {
        random = null;
        IsPlaying = false;
        playedFor = emitDebt = 0;
    }

    public void Play()
    {
        IsPlaying = true;
        playedFor = 0;
        emitDebt = 0;
        if (Burst > 0) Emit(Burst);
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        IsPlaying = false;
        if (clear) particles.Clear();
    }

    public void Clear() => particles.Clear();

    /// <summary>Emits <paramref name="count"/> particles now.</summary>
    public void Emit(int count)
    {
        random ??= new Random(Runtime.Random.Range(0, int.MaxValue));
        var origin = Node.Position;
        var up = Node.Up;
        for (int i = 0; i < count && particles.Count < MaxParticles; i++)
        {
            float speed = Speed * (1 - SpeedVariation * (float)random.NextDouble());
            particles.Add(new Particle { Position = origin, Velocity = RandomDirection(up) * speed, Lifetime = Lifetime });
        }
    }

    Vector3 RandomDirection(Vector3 axis)
    {
        // Uniform over the spherical cap of the spread angle around the axis.
        float cosMax = MathF.Cos(Math.Clamp(Spread, 0, 180) * MathF.PI / 180f);
        float cos = 1 - (float)random!.NextDouble() * (1 - cosMax);
        float sin = MathF.Sqrt(MathF.Max(0, 1 - cos * cos));
        float phi = (float)random.NextDouble() * MathF.Tau;
        var side = Vector3.Normalize(Vector3.Cross(axis, MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var other = Vector3.Cross(axis, side);
        return axis * cos + (side * MathF.Cos(phi) + other * MathF.Sin(phi)) * sin;
    }

    protected override void Update(float dt) => Simulate(dt);

    /// <summary>Advances emission and every particle by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        var gravity = new Vector3(0, -Gravity, 0);
        for (int i = particles.Count - 1; i >= 0; i--)
        {
            var p = particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) { particles.RemoveAt(i); continue; }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            particles[i] = p;
        }
        if (!IsPlaying) return;
        float active = dt;
        if (!Loop && playedFor + dt > Duration) active = MathF.Max(0, Duration - playedFor);
        playedFor += dt;
        emitDebt += EmissionRate * active;
        int whole = (int)emitDebt;
        emitDebt -= whole;
        if (whole > 0) Emit(whole);
        if (!Loop && playedFor >= Duration) IsPlaying = false;
        else if (Loop && playedFor >= Duration)
        {
            playedFor -= Duration;
            if (Burst > 0) Emit(Burst);
        }
    }

    public Color ColorAt(in Particle p) => Color.Lerp(StartColor, EndColor, p.Life01);

    public float SizeAt(in Particle p) => StartSize + (EndSize - StartSize) * p.Life01;

    internal Texture DrawTexture => Texture ??= Runtime.Resources.Load<Texture>("Fx/soft_circle")!;

    /// <summary>Draws the particles in screen space through the canvas-to-screen matrix (canvas systems only).</summary>
    public void DrawUi(in UiDrawContext context)
    {
        if (particles.Count == 0) return;
        uint texture = DrawTexture.Gpu.Id;
        var m = context.CanvasToScreen;
        float scale = new Vector2(m.M11, m.M12).Length();
        if (Additive)
        {
            Raylib.BeginBlendMode(BlendMode.Additive);
            UiCapture.Current?.Add(UiCapture.StepKind.Additive);
        }
        foreach (var p in particles)
        {
            var at = Vector3.Transform(p.Position, m);
            float half = SizeAt(p) * scale / 2;
            var c = ColorAt(p);
            new UiQuad(m, texture, c with { A = c.A * context.Alpha })
                .ScreenRect(new Vector2(at.X - half, at.Y - half), new Vector2(at.X + half, at.Y + half), Vector2.Zero, Vector2.One);
        }
        if (Additive)
        {
            Raylib.EndBlendMode();
            UiCapture.Current?.Add(UiCapture.StepKind.EndAdditive);
        }
    }
}
