using System.Numerics;
using Raylib_cs;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Engine.Ui;

namespace Velmora.Engine.Rendering;

/// <summary>
/// Draws one frame of a runtime into the current render target (window or texture), in this order: the main
/// camera's clear colour and background picture; the background canvases; the 3D world seen by the main camera
/// (opaque renderers front to back, contact shadows, transparent renderers back to front, particles); the overlay
/// canvases.
/// Canvases draw in screen space (pixels, origin top left) with the depth test off, so the world's depth buffer
/// starts clean after the background pass.
/// </summary>
public static class FrameRenderer
{
    // Drawing frames is what needs the C heap to hold on to freed memory; this runs before the first one.
    static FrameRenderer() => NativeHeap.PrepareForDrawing();

    const float ShadowLift = 0.015f;

    static readonly List<(MeshRenderer Renderer, Matrix4x4 Mesh, float Distance, DrawLayer Layer)> opaque = new();
    static readonly List<(MeshRenderer Renderer, Matrix4x4 Mesh, float Distance, DrawLayer Layer)> transparent = new();

    /// <summary>The opaque pass's order around the ground: what stands on it, the ground, what is sunk into it.</summary>
    internal enum DrawLayer { Standing, Ground, Sunk }
    static (Vector3 Min, Vector3 Max)[] bounds = [];

    /// <summary>
    /// Draws the frame into the window, or into <paramref name="target"/> when given. With
    /// <paramref name="smoothEdges"/> (for targets without multisampling) everything under the overlay canvases goes
    /// through <see cref="EdgeFilter"/> first; the overlay stays as sharp as it is drawn. With
    /// <paramref name="worldScale"/> below 1 (and no edge filter) everything under the overlay is drawn into a texture
    /// of that share of the screen's size and stretched over the target, and the overlay is drawn after it at full
    /// size: fewer pixels for a software rasteriser to fill (<see cref="DynamicResolution"/>).
    /// </summary>
    public static void Draw(Runtime runtime, bool smoothEdges = false, RenderTexture2D? target = null, float worldScale = 1)
    {
        var camera = Camera.MainOf(runtime);
        int width = runtime.Screen.Width, height = runtime.Screen.Height;
        if (smoothEdges)
        {
            var filter = RenderDevice.Instance.EdgeFilter;
            filter.Begin(width, height);
            DrawUnderOverlay(runtime, camera);
            EdgeFilter.End();
            if (target is { } t) Raylib.BeginTextureMode(t);
            filter.Apply();
        }
        else if (worldScale < 1)
        {
            var scaled = RenderDevice.Instance.ScaledTarget(ScaledSize(width, worldScale), ScaledSize(height, worldScale));
            Raylib.BeginTextureMode(scaled);
            // The passes draw in screen pixels; the texture's own projection would put them in its smaller pixels.
            Rlgl.MatrixMode(MatrixMode.Projection);
            Rlgl.LoadIdentity();
            Rlgl.Ortho(0, width, height, 0, 0, 1);
            Rlgl.MatrixMode(MatrixMode.ModelView);
            PixelScale = scaled.Texture.Width / (float)width;
            try { DrawUnderOverlay(runtime, camera); }
            finally { PixelScale = 1; }
            Raylib.EndTextureMode();
            if (target is { } t) Raylib.BeginTextureMode(t);
            // It covers the target whole, so there is nothing to blend with.
            Rlgl.DisableColorBlend();
            var texture = scaled.Texture;
            Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, -texture.Height), new Rectangle(0, 0, width, height),
                Vector2.Zero, 0, Raylib_cs.Color.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        else
        {
            if (target is { } t) Raylib.BeginTextureMode(t);
            DrawUnderOverlay(runtime, camera);
        }
        UiRenderer.Draw(runtime, CanvasPass.Overlay);
        if (target is not null) Raylib.EndTextureMode();
    }

    /// <summary>Target pixels per screen pixel while the passes under the overlay draw into the scaled texture; scissor rectangles follow it.</summary>
    internal static float PixelScale { get; private set; } = 1;

    internal static int ScaledSize(int size, float scale) => Math.Max(1, (int)MathF.Round(size * scale));

    static void DrawUnderOverlay(Runtime runtime, Camera? camera)
    {
        Raylib.ClearBackground(RaylibColors.From(camera?.ClearColor ?? new Color(0.49f, 0.78f, 0.96f)));
        if (camera?.Background is { } background) DrawCover(background, runtime.Screen.Width, runtime.Screen.Height);
        UiRenderer.Draw(runtime, CanvasPass.Background);
        if (camera is not null) DrawWorld(runtime, camera);
    }

    /// <summary>Stretches a picture to cover the screen, keeping its shape (cropped at the sides or top and bottom).</summary>
    static void DrawCover(Texture texture, int width, int height)
    {
        var gpu = texture.Gpu;
        float scale = MathF.Max(width / (float)gpu.Width, height / (float)gpu.Height);
        float sw = width / scale, sh = height / scale;
        var source = new Rectangle((gpu.Width - sw) / 2, (gpu.Height - sh) / 2, sw, sh);
        Raylib.DrawTexturePro(gpu, source, new Rectangle(0, 0, width, height), Vector2.Zero, 0, Raylib_cs.Color.White);
    }

    static void DrawWorld(Runtime runtime, Camera camera)
    {
        var world = RenderWorld.Of(runtime);
        var device = RenderDevice.Instance;
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        // raylib reads matrices as column-vector transforms: the transposes of the engine's row-vector ones.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(camera.ProjectionMatrix));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(camera.ViewMatrix));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();

        var light = world.Lights.Count > 0 ? world.Lights[0] : null;
        var lightDirection = light?.Node.Forward ?? Vector3.Normalize(new Vector3(-0.4f, -1f, 0.55f));
        var lightColor = (light?.Color ?? new Color(1f, 0.96f, 0.88f)).ToVector4() * (light?.Intensity ?? 1f);
        var sky = light?.AmbientSky ?? new Color(0.62f, 0.68f, 0.80f);
        var ground = light?.AmbientGround ?? new Color(0.42f, 0.38f, 0.36f);
        var eye = camera.Node.Position;
        device.Shader.SetFrame(lightDirection, new Vector3(lightColor.X, lightColor.Y, lightColor.Z),
            new Vector3(sky.R, sky.G, sky.B), new Vector3(ground.R, ground.G, ground.B), eye);

        opaque.Clear();
        transparent.Clear();
        var groundPlane = Ground(world.Renderers);
        float groundTop = groundPlane?.WorldBounds.Max.Y ?? float.NegativeInfinity;
        foreach (var r in world.Renderers)
        {
            var m = r.SharedMaterial;
            if (m is null || m.Color.A <= 0) continue;
            var mesh = r.MeshMatrix;
            float distance = Vector3.DistanceSquared(mesh.Translation, eye);
            if (m.IsTransparent) transparent.Add((r, mesh, distance, DrawLayer.Standing));
            else opaque.Add((r, mesh, distance, LayerOf(r, groundPlane, groundTop)));
        }
        // Near to far: what the depth test rejects is never shaded, which a software rasteriser feels most. The ground
        // comes after what stands on it (its centre lies beyond the play field) and before the hills sunk into it,
        // whose lower halves it then hides before they are shaded.
        opaque.Sort(static (a, b) => a.Renderer.SortingOrder != b.Renderer.SortingOrder
            ? a.Renderer.SortingOrder.CompareTo(b.Renderer.SortingOrder)
            : a.Layer != b.Layer ? (int)a.Layer - (int)b.Layer // an enum's CompareTo boxes both sides
            : a.Distance.CompareTo(b.Distance));
        // An opaque surface replaces what is behind it, so blending would only read the target back for nothing;
        // a picture with see-through pixels still blends.
        foreach (var (r, mesh, _, _) in opaque)
        {
            var m = r.SharedMaterial!;
            if (m.MainTexture is { IsOpaque: false }) Rlgl.EnableColorBlend();
            else Rlgl.DisableColorBlend();
            device.Draw(r.Mesh, m, mesh, DetailFor(r.Mesh, mesh, camera));
        }
        Rlgl.EnableColorBlend();

        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        DrawShadows(world.Renderers, lightDirection);

        transparent.Sort(static (a, b) => a.Renderer.SortingOrder != b.Renderer.SortingOrder
            ? a.Renderer.SortingOrder.CompareTo(b.Renderer.SortingOrder)
            : b.Distance.CompareTo(a.Distance));
        Rlgl.EnableBackfaceCulling();
        foreach (var (r, mesh, _, _) in transparent) device.Draw(r.Mesh, r.SharedMaterial!, mesh, DetailFor(r.Mesh, mesh, camera));
        Rlgl.DisableBackfaceCulling();

        DrawParticles(world.Particles, camera);

        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
    }

    /// <summary>The ground: the widest opaque plane, if any.</summary>
    static MeshRenderer? Ground(List<MeshRenderer> renderers)
    {
        MeshRenderer? ground = null;
        float widest = 0;
        foreach (var r in renderers)
        {
            if (r.Mesh != MeshKind.Plane || r.SharedMaterial is not { IsTransparent: false }) continue;
            var (min, max) = r.WorldBounds;
            float area = (max.X - min.X) * (max.Z - min.Z);
            if (area > widest) (ground, widest) = (r, area);
        }
        return ground;
    }

    /// <summary>Sunk: at least a quarter of its height below the ground's top.</summary>
    internal static DrawLayer LayerOf(MeshRenderer r, MeshRenderer? ground, float groundTop)
    {
        if (r == ground) return DrawLayer.Ground;
        var (min, max) = r.WorldBounds;
        return min.Y < groundTop - 0.25f * (max.Y - min.Y) ? DrawLayer.Sunk : DrawLayer.Standing;
    }

    /// <summary>
    /// Round shapes under <see cref="CoarsePixels"/> across on screen are drawn with fewer triangles: a software
    /// rasteriser sets up every triangle on the drawing thread, and balls, bushes and far trees are most of them.
    /// </summary>
    internal static MeshDetail DetailFor(MeshKind kind, Matrix4x4 m, Camera camera)
    {
        if (kind is not (MeshKind.Sphere or MeshKind.Cylinder)) return MeshDetail.Full;
        float across = MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(),
            MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));
        float depth = Vector3.Dot(m.Translation - camera.Node.Position, camera.Node.Forward);
        return across * camera.PixelsPerUnitAt(depth) < CoarsePixels ? MeshDetail.Coarse : MeshDetail.Full;
    }

    internal const float CoarsePixels = 80;

    /// <summary>One contact shadow: a rectangle on a receiver's top (<see cref="Y"/>), the part of the soft spot it shows, its darkness.</summary>
    internal readonly record struct ContactShadow(float X0, float X1, float Z0, float Z1, float Y, float U0, float U1, float V0, float V1, byte Alpha);

    static readonly List<ContactShadow> shadows = new();

    static void DrawShadows(List<MeshRenderer> renderers, Vector3 lightDirection)
    {
        if (renderers.Count == 0) return;
        FindShadows(renderers, lightDirection, shadows);
        DrawShadows(shadows, RenderDevice.ShadowTexture(renderers[0].Runtime).Id);
    }

    /// <summary>
    /// A soft dark spot under each shadow caster on the highest shadow receiver below it, nudged along the light,
    /// clipped to the receiver's top and fading with the gap between them.
    /// </summary>
    internal static void FindShadows(List<MeshRenderer> renderers, Vector3 lightDirection, List<ContactShadow> found)
    {
        found.Clear();
        if (bounds.Length < renderers.Count) bounds = new (Vector3, Vector3)[renderers.Count * 2];
        for (int i = 0; i < renderers.Count; i++) bounds[i] = renderers[i].WorldBounds;
        for (int i = 0; i < renderers.Count; i++)
        {
            var caster = renderers[i];
            if (!caster.CastShadows || caster.SharedMaterial is null || caster.Mesh is MeshKind.Plane or MeshKind.Quad) continue;
            var (cmin, cmax) = bounds[i];
            var centre = (cmin + cmax) / 2;
            float height = cmax.Y - cmin.Y;
            int best = -1;
            float bestTop = float.MinValue;
            for (int j = 0; j < renderers.Count; j++)
            {
                if (j == i || !renderers[j].ReceiveShadows) continue;
                var (rmin, rmax) = bounds[j];
                if (rmax.Y > cmin.Y + height * 0.15f || rmax.Y <= bestTop) continue;
                if (centre.X < rmin.X || centre.X > rmax.X || centre.Z < rmin.Z || centre.Z > rmax.Z) continue;
                best = j;
                bestTop = rmax.Y;
            }
            if (best < 0) continue;
            float gap = MathF.Max(0, cmin.Y - bestTop);
            float fade = Math.Clamp(1 - gap / (height * 4 + 1), 0, 1);
            if (fade <= 0) continue;
            float strength = (caster.SharedMaterial.IsTransparent ? 0.28f : 0.5f) * fade;
            var offset = lightDirection.Y < -0.1f ? new Vector2(lightDirection.X, lightDirection.Z) / -lightDirection.Y * (gap + height * 0.25f) : Vector2.Zero;
            float grow = 1.3f + gap * 0.15f;
            var half = new Vector2(cmax.X - cmin.X, cmax.Z - cmin.Z) * 0.5f * grow;
            var c = new Vector2(centre.X, centre.Z) + offset;
            var (rmin2, rmax2) = bounds[best];
            float x0 = MathF.Max(c.X - half.X, rmin2.X), x1 = MathF.Min(c.X + half.X, rmax2.X);
            float z0 = MathF.Max(c.Y - half.Y, rmin2.Z), z1 = MathF.Min(c.Y + half.Y, rmax2.Z);
            if (x1 <= x0 || z1 <= z0) continue;
            float U(float x) => (x - (c.X - half.X)) / (2 * half.X);
            float V(float z) => (z - (c.Y - half.Y)) / (2 * half.Y);
            found.Add(new ContactShadow(x0, x1, z0, z1, bestTop + ShadowLift, U(x0), U(x1), V(z0), V(z1), (byte)(strength * 255)));
        }
    }

    /// <summary>The shadows as one batch of quads over the soft spot's texture.</summary>
    internal static void DrawShadows(List<ContactShadow> shadows, uint texture)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)DrawMode.Quads);
        foreach (var s in shadows)
        {
            Rlgl.Color4ub(255, 255, 255, s.Alpha);
            Rlgl.TexCoord2f(s.U0, s.V0); Rlgl.Vertex3f(s.X0, s.Y, s.Z0);
            Rlgl.TexCoord2f(s.U0, s.V1); Rlgl.Vertex3f(s.X0, s.Y, s.Z1);
            Rlgl.TexCoord2f(s.U1, s.V1); Rlgl.Vertex3f(s.X1, s.Y, s.Z1);
            Rlgl.TexCoord2f(s.U1, s.V0); Rlgl.Vertex3f(s.X1, s.Y, s.Z0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// The world's particles as camera-facing quads in one batch, drawn without writing depth so they never cut holes
    /// into each other. The batch is flushed only where the blend mode changes, and particles that would leave no mark
    /// (see <see cref="ParticleView"/>) are left out: a trail's older half is faint, and much of a burst flies off screen.
    /// </summary>
    static void DrawParticles(List<ParticleSystem> systems, Camera camera)
    {
        var view = new ParticleView(camera);
        var right = camera.Node.Right;
        var up = camera.Node.Up;
        bool additive = false;
        foreach (var system in systems)
        {
            if (system.IsUi || system.ParticleCount == 0) continue;
            if (system.Additive != additive)
            {
                // Flushes what was batched under the other mode.
                Raylib.BeginBlendMode(system.Additive ? BlendMode.Additive : BlendMode.Alpha);
                additive = system.Additive;
            }
            Rlgl.SetTexture(system.DrawTexture.Gpu.Id);
            Rlgl.Begin((int)DrawMode.Quads);
            var particles = system.Particles;
            for (int i = 0; i < particles.Count; i++)
            {
                var p = particles[i];
                float s = system.SizeAt(p) / 2;
                var (r, g, b, a) = system.ColorAt(p).ToBytes();
                if (!view.Shows(p.Position, s, a)) continue;
                Rlgl.Color4ub(r, g, b, a);
                var (dx, dy) = (right * s, up * s);
                Quad(p.Position - dx + dy, 0, 0);
                Quad(p.Position - dx - dy, 0, 1);
                Quad(p.Position + dx - dy, 1, 1);
                Quad(p.Position + dx + dy, 1, 0);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        if (additive) Raylib.EndBlendMode();
    }

    static void Quad(Vector3 at, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(at.X, at.Y, at.Z);
    }
}
