using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Engine.Rendering;

/// <summary>
/// A perspective camera looking along its node's forward axis (+Z), +X to the right of the screen, +Y up.
/// Screen points are in pixels with the origin at the top left and y growing downwards, as pointer input gives
/// them; the third component of a screen point is the distance in front of the camera along its forward axis.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    /// <summary>The colour the frame starts from, under the background picture and the background canvases.</summary>
    public Color ClearColor { get; set; } = new(0.49f, 0.78f, 0.96f);

    /// <summary>A picture stretched to cover the screen behind the world (and behind the background canvases).</summary>
    public Texture? Background { get; set; }

    /// <summary>The camera that draws the world: the first enabled one tagged "MainCamera", else the first enabled one.</summary>
    public static Camera? Main
    {
        get
        {
            var runtime = Runtime.Current;
            return runtime is null ? null : MainOf(runtime);
        }
    }

    public static Camera? MainOf(Runtime runtime)
    {
        var cameras = RenderWorld.Of(runtime).Cameras;
        foreach (var c in cameras)
            if (c.Node.Tag == "MainCamera") return c;
        return cameras.Count > 0 ? cameras[0] : null;
    }

    protected override void OnEnable() => RenderWorld.Of(Runtime).Cameras.Add(this);

    protected override void OnDisable() => RenderWorld.Of(Runtime).Cameras.Remove(this);

    public Vector2 ScreenSize => new(Runtime.Screen.Width, Runtime.Screen.Height);

    public float Aspect => ScreenSize.X / ScreenSize.Y;

    /// <summary>World to camera space (row vectors): x right, y up, z forward.</summary>
    public Matrix4x4 ViewMatrix =>
        Matrix4x4.CreateTranslation(-Node.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(Node.Rotation));

    /// <summary>
    /// Camera space to clip space (row vectors), left-handed: depth runs from −1 at the near plane to 1 at the far
    /// plane, and x keeps its sign, so the world is not mirrored.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float f = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
            float n = NearClip, far = FarClip;
            return new Matrix4x4(
                f / Aspect, 0, 0, 0,
                0, f, 0, 0,
                0, 0, (far + n) / (far - n), 1,
                0, 0, -2 * far * n / (far - n), 0);
        }
    }

    float TanHalf => MathF.Tan(FieldOfView * MathF.PI / 360f);

    /// <summary>Screen pixels one world unit spans at <paramref name="depth"/> units in front of the camera.</summary>
    public float PixelsPerUnitAt(float depth) => ScreenSize.Y / (2 * TanHalf * MathF.Max(depth, NearClip));

    /// <summary>The world point under a screen point (pixels, top left origin) at z units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screenXYDepth)
    {
        var size = ScreenSize;
        float ndcX = screenXYDepth.X / size.X * 2 - 1;
        float ndcY = 1 - screenXYDepth.Y / size.Y * 2;
        float depth = screenXYDepth.Z;
        var local = new Vector3(ndcX * depth * TanHalf * Aspect, ndcY * depth * TanHalf, depth);
        return Node.Position + Vector3.Transform(local, Node.Rotation);
    }

    /// <summary>The screen point (pixels, top left origin) of a world point; z is its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Node.Position, Quaternion.Inverse(Node.Rotation));
        var size = ScreenSize;
        if (MathF.Abs(local.Z) < 1e-6f) return new Vector3(size.X / 2, size.Y / 2, local.Z);
        float ndcX = local.X / (local.Z * TanHalf * Aspect);
        float ndcY = local.Y / (local.Z * TanHalf);
        return new Vector3((ndcX + 1) / 2 * size.X, (1 - ndcY) / 2 * size.Y, local.Z);
    }

    /// <summary>The ray from the camera through a screen point: origin on the camera, unit direction.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        var far = ScreenToWorldPoint(new Vector3(screen, 1));
        return (Node.Position, Vector3.Normalize(far - Node.Position));
    }
}
