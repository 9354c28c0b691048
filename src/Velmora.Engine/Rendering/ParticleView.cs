using System.Numerics;

namespace Velmora.Engine.Rendering;

/// <summary>
/// Which world particles leave a mark on the screen: not fully faded, at least half a pixel across, and overlapping
/// the view (in front of the near plane and within the screen's edges, counting the particle's size).
/// </summary>
internal readonly struct ParticleView(Camera camera)
{
    /// <summary>Alpha (0–255) below which a particle adds less than one step of colour.</summary>
    const byte MinAlpha = 2;
    const float MinPixels = 0.5f;

    readonly Matrix4x4 viewProjection = camera.ViewMatrix * camera.ProjectionMatrix;
    readonly float scaleX = camera.ProjectionMatrix.M11, scaleY = camera.ProjectionMatrix.M22;
    readonly float near = camera.NearClip;
    readonly float pixelsAtUnitDepth = camera.PixelsPerUnitAt(1);

    /// <summary>Whether a particle at <paramref name="position"/>, <paramref name="halfSize"/> from its centre to its edge, with alpha <paramref name="alpha"/>, shows.</summary>
    public bool Shows(Vector3 position, float halfSize, byte alpha)
    {
        if (alpha < MinAlpha || halfSize <= 0) return false;
        var clip = Vector4.Transform(new Vector4(position, 1), viewProjection);
        float depth = clip.W;
        if (depth + halfSize < near) return false;
        // Across the near plane: partly in front of the camera.
        if (depth <= near) return true;
        if (2 * halfSize * pixelsAtUnitDepth / depth < MinPixels) return false;
        return MathF.Abs(clip.X) - halfSize * scaleX <= depth && MathF.Abs(clip.Y) - halfSize * scaleY <= depth;
    }
}
