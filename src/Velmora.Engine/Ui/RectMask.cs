using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Engine.Ui;

/// <summary>
/// Clips what its node and everything below it draw to the node's rectangle (on screen, its upright bounding
/// box), as a ticker's window or a scrolling list's viewport needs. Masks inside masks clip to both.
/// </summary>
public sealed class RectMask : Component
{
    /// <summary>The rectangle in screen pixels (left, top, right, bottom) through <paramref name="canvasToScreen"/>.</summary>
    internal (float Left, float Top, float Right, float Bottom) ScreenRect(Matrix4x4 canvasToScreen)
    {
        if (Node.Rect is not { } rect) return (0, 0, 0, 0);
        var (min, size) = rect.LocalRect;
        var m = Node.WorldMatrix * canvasToScreen;
        Span<Vector2> corners = [min, min + new Vector2(size.X, 0), min + size, min + new Vector2(0, size.Y)];
        float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
        foreach (var c in corners)
        {
            var p = Vector3.Transform(new Vector3(c, 0), m);
            left = MathF.Min(left, p.X);
            right = MathF.Max(right, p.X);
            top = MathF.Min(top, p.Y);
            bottom = MathF.Max(bottom, p.Y);
        }
        return (left, top, right, bottom);
    }
}
