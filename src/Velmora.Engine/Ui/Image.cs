using System.Numerics;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Ui;

public enum ImageType { Simple, Sliced, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A sprite (or, without one, a plain rectangle of <see cref="Graphic.color"/>) drawn in the node's rectangle:
/// stretched, sliced by the sprite's border so the corners keep their size, or filled part way.
/// </summary>
public sealed class Image : Graphic
{
    float fill = 1;

    public Sprite? sprite;

    public ImageType type = ImageType.Simple;

    /// <summary>The same as <see cref="type"/>, under the name layouts use ("type" there names the component).</summary>
    public ImageType imageType { get => type; set => type = value; }

    public FillMethod fillMethod = FillMethod.Horizontal;

    /// <summary>
    /// Where the fill starts. Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top.
    /// Radial: 0 bottom, 1 right, 2 top, 3 left.
    /// </summary>
    public int fillOrigin;

    /// <summary>The direction of a radial fill.</summary>
    public bool fillClockwise = true;

    /// <summary>How much of a filled image shows, from 0 to 1.</summary>
    public float fillAmount { get => fill; set => fill = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1); }

    /// <summary>Sizes the rectangle to the sprite's pixel size (one pixel a canvas unit).</summary>
    public void SetNativeSize()
    {
        if (sprite is not null) RectTransform.SetSize(sprite.Size);
    }

    public override void DrawUi(in UiDrawContext context)
    {
        var c = DrawColor(color, context);
        if (c.A <= 0) return;
        var m = LocalToScreen(context);
        var (min, size) = RectTransform.LocalRect;
        var quad = new UiQuad(m, sprite, c);
        switch (type)
        {
            case ImageType.Sliced when sprite is not null && sprite.Border != Vector4.Zero:
                DrawSliced(quad, min, size);
                break;
            case ImageType.Filled:
                DrawFilled(quad, min, size);
                break;
            default:
                quad.Draw(min, min + size, Vector2.Zero, Vector2.One);
                break;
        }
    }

    void DrawSliced(in UiQuad quad, Vector2 min, Vector2 size)
    {
        var s = sprite!;
        var b = s.Border; // left, bottom, right, top in pixels
        float shrinkX = b.X + b.Z > size.X && b.X + b.Z > 0 ? size.X / (b.X + b.Z) : 1;
        float shrinkY = b.Y + b.W > size.Y && b.Y + b.W > 0 ? size.Y / (b.Y + b.W) : 1;
        Span<float> xs = [min.X, min.X + b.X * shrinkX, min.X + size.X - b.Z * shrinkX, min.X + size.X];
        Span<float> ys = [min.Y, min.Y + b.Y * shrinkY, min.Y + size.Y - b.W * shrinkY, min.Y + size.Y];
        Span<float> us = [0, b.X / s.Size.X, 1 - b.Z / s.Size.X, 1];
        Span<float> vs = [0, b.Y / s.Size.Y, 1 - b.W / s.Size.Y, 1];
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                if (xs[col + 1] - xs[col] <= 0 || ys[row + 1] - ys[row] <= 0) continue;
                quad.Draw(new Vector2(xs[col], ys[row]), new Vector2(xs[col + 1], ys[row + 1]),
                    new Vector2(us[col], vs[row]), new Vector2(us[col + 1], vs[row + 1]));
            }
    }

    void DrawFilled(in UiQuad quad, Vector2 min, Vector2 size)
    {
        if (fill <= 0) return;
        var max = min + size;
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
                if (fillOrigin == 1) quad.Draw(new Vector2(max.X - size.X * fill, min.Y), max, new Vector2(1 - fill, 0), Vector2.One);
                else quad.Draw(min, new Vector2(min.X + size.X * fill, max.Y), Vector2.Zero, new Vector2(fill, 1));
                break;
            case FillMethod.Vertical:
                if (fillOrigin == 1) quad.Draw(new Vector2(min.X, max.Y - size.Y * fill), max, new Vector2(0, 1 - fill), Vector2.One);
                else quad.Draw(min, new Vector2(max.X, min.Y + size.Y * fill), Vector2.Zero, new Vector2(1, fill));
                break;
            case FillMethod.Radial360:
                if (fill >= 1) quad.Draw(min, max, Vector2.Zero, Vector2.One);
                else DrawRadial(quad, min, size);
                break;
        }
    }

    void DrawRadial(in UiQuad quad, Vector2 min, Vector2 size)
    {
        var centre = min + size / 2;
        var half = size / 2;
        float start = (fillOrigin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
        float direction = fillClockwise ? -1 : 1;
        float sweep = fill * 360f;

        // The filled outline: the start point, the rectangle's corners inside the sweep, the end point.
        Span<(float T, Vector2 P)> points = stackalloc (float, Vector2)[6];
        int n = 0;
        points[n++] = (0, Edge(start));
        Span<Vector2> corners = [new(half.X, half.Y), new(-half.X, half.Y), new(-half.X, -half.Y), new(half.X, -half.Y)];
        foreach (var corner in corners)
        {
            float angle = MathF.Atan2(corner.Y, corner.X) * 180f / MathF.PI;
            float t = ((angle - start) * direction % 360f + 360f) % 360f;
            if (t > 0 && t < sweep) points[n++] = (t, centre + corner);
        }
        points[n++] = (sweep, Edge(start + direction * sweep));
        points[1..(n - 1)].Sort((a, b) => a.T.CompareTo(b.T));

        var uvCentre = new Vector2(0.5f);
        for (int i = 0; i + 1 < n; i++)
            quad.Triangle(centre, points[i].P, points[i + 1].P, uvCentre, Uv(points[i].P), Uv(points[i + 1].P));

        Vector2 Edge(float degrees)
        {
            float r = degrees * MathF.PI / 180f;
            var d = new Vector2(MathF.Cos(r), MathF.Sin(r));
            float sx = MathF.Abs(d.X) < 1e-6f ? float.MaxValue : half.X / MathF.Abs(d.X);
            float sy = MathF.Abs(d.Y) < 1e-6f ? float.MaxValue : half.Y / MathF.Abs(d.Y);
            return centre + d * MathF.Min(sx, sy);
        }

        Vector2 Uv(Vector2 p) => size.X > 0 && size.Y > 0 ? (p - min) / size : uvCentre;
    }
}
