using System.Numerics;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Assets;

public static partial class ProceduralArt
{
    /// <summary>
    /// A small software canvas: premultiplied RGBA floats, shapes by signed distance with a soft edge (one pixel
    /// for crisp anti-aliasing, more for shadows and glows). y grows downwards, as in the finished picture.
    /// <see cref="ToTexture"/> ends the painting and hands the canvas on to the next painter of a run of them
    /// (<see cref="HandCanvasesOn"/>), unless told to keep it.
    /// </summary>
    public sealed class Painter
    {
        // While pictures are painted ahead one after another, the largest canvas handed back, for the next painter:
        // the big ones are megabytes on the large-object heap, and a new one for each picture set off full
        // collections. Outside those runs nothing is kept, so that no canvas outlives its painting.
        static float[]? spare;
        static int runs;

        float[] px;

        public Painter(int width, int height)
        {
            Width = width;
            Height = height;
            px = TakeCanvas(width * height * 4);
        }

        static float[] TakeCanvas(int length)
        {
            var taken = Interlocked.Exchange(ref spare, null);
            if (taken is null || taken.Length < length)
            {
                if (taken is not null) GiveBack(taken);
                return new float[length];
            }
            Array.Clear(taken, 0, length);
            return taken;
        }

        static void GiveBack(float[] canvas)
        {
            for (var kept = Volatile.Read(ref spare); Volatile.Read(ref runs) > 0 && (kept is null || kept.Length < canvas.Length); kept = Volatile.Read(ref spare))
                if (Interlocked.CompareExchange(ref spare, canvas, kept) == kept) return;
        }

        /// <summary>Keeps canvases for the next painters until the returned run is disposed (the last one lets them go).</summary>
        internal static IDisposable HandCanvasesOn()
        {
            Interlocked.Increment(ref runs);
            return new Run();
        }

        sealed class Run : IDisposable
        {
            int done;

            public void Dispose()
            {
                if (Interlocked.Exchange(ref done, 1) == 0 && Interlocked.Decrement(ref runs) == 0) spare = null;
            }
        }

        public int Width { get; }
        public int Height { get; }

        /// <summary>
        /// Lays a colour with ordinary, not premultiplied, alpha over the pixel. Half-covering
        /// white on opaque black gives 1 * 0.5 + 0 * 0.5 = 0.5 in each colour and 0.5 + 1 * 0.5 = 1
        /// in alpha. The caller must keep x and y on the canvas: x equal to Width would land in the
        /// next row.
        /// </summary>
        public void Blend(int x, int y, Color c, float coverage)
        {
            float a = c.A * coverage;
            if (a <= 0) return;
            int i = (y * Width + x) * 4;
            float k = 1 - a;
            px[i] = c.R * a + px[i] * k;
            px[i + 1] = c.G * a + px[i + 1] * k;
            px[i + 2] = c.B * a + px[i + 2] * k;
            px[i + 3] = a + px[i + 3] * k;
        }

        /// <summary>Multiplies the colour already there (shading that keeps the alpha).</summary>
        public void Shade(int x, int y, float factor)
        {
            // A factor above 1 can lift the colour beyond its alpha; ToTexture clamps the result.
            int i = (y * Width + x) * 4;
            px[i] *= factor; px[i + 1] *= factor; px[i + 2] *= factor;
        }

        /// <summary>
        /// Divides the alpha out again to give an ordinary colour. An empty pixel has no colour to
        /// recover and would divide by zero.
        /// </summary>
        public Color Get(int x, int y)
        {
            int i = (y * Width + x) * 4;
            float a = px[i + 3];
            return a <= 0 ? Color.Clear : new Color(px[i] / a, px[i + 1] / a, px[i + 2] / a, a);
        }

        /// <summary>
        /// Blends instead of overwriting, so a transparent colour leaves the pixel as it was.
        /// </summary>
        public void Fill(Func<int, int, Color> colorAt)
        {
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++) Blend(x, y, colorAt(x, y), 1);
        }

        public void VerticalGradient(params (float At, Color Color)[] stops)
        {
            for (int y = 0; y < Height; y++)
            {
                // Sampled at the middle of the row: with a height of 4 the rows read 0.125, 0.375,
                // 0.625 and 0.875.
                var c = Gradient(stops, (y + 0.5f) / Height);
                for (int x = 0; x < Width; x++) Blend(x, y, c, 1);
            }
        }

        /// <summary>A shape given by its signed distance (negative inside, in pixels) over a pixel box.</summary>
        public void Shape(float x0, float y0, float x1, float y1, Func<float, float, float> distance, Func<float, float, Color> colorAt, float soft = 1f)
        {
            // The box grows by the soft edge, then is clipped to the canvas, which keeps Blend
            // within the array. A shape wholly outside leaves an empty range and draws nothing.
            int ix0 = Math.Max(0, (int)MathF.Floor(x0 - soft)), iy0 = Math.Max(0, (int)MathF.Floor(y0 - soft));
            int ix1 = Math.Min(Width - 1, (int)MathF.Ceiling(x1 + soft)), iy1 = Math.Min(Height - 1, (int)MathF.Ceiling(y1 + soft));
            for (int y = iy0; y <= iy1; y++)
                for (int x = ix0; x <= ix1; x++)
                {
                    float px0 = x + 0.5f, py0 = y + 0.5f;
                    float d = distance(px0, py0);
                    // Half coverage on the outline, full at soft / 2 inside and none at soft / 2
                    // outside. With soft 4, a point 1 pixel outside gets 0.5 - 1 / 4 = 0.25. Soft
                    // must be above zero.
                    float cov = Math.Clamp(0.5f - d / soft, 0, 1);
                    // Wide edges are eased so that a glow has no visible start or end: 0.25
                    // becomes about 0.16. Crisp edges keep the linear value.
                    if (cov > 0) Blend(x, y, colorAt(px0, py0), soft > 1.5f ? Smooth(cov) : cov);
                }
        }

        public void RoundedRect(float x, float y, float w, float h, float r, Color color, float soft = 1f) =>
            RoundedRect(x, y, w, h, r, (_, _) => color, soft);

        public void RoundedRect(float x, float y, float w, float h, float r, Func<float, float, Color> colorAt, float soft = 1f)
        {
            float cx = x + w / 2, cy = y + h / 2;
            // A radius cannot exceed half the shorter side: a 20 by 10 box asked for 50 gets 5 and
            // has round ends.
            r = MathF.Min(r, MathF.Min(w, h) / 2);
            Shape(x, y, x + w, y + h, (px0, py0) => RoundedBoxDistance(px0 - cx, py0 - cy, w / 2, h / 2, r), colorAt, soft);
        }

        /// <summary>A rounded frame: the band between the rectangle's edge and <paramref name="width"/> inside it.</summary>
        public void RoundedFrame(float x, float y, float w, float h, float r, float width, Color color, float soft = 1f)
        {
            float cx = x + w / 2, cy = y + h / 2;
            r = MathF.Min(r, MathF.Min(w, h) / 2);
            Shape(x, y, x + w, y + h, (px0, py0) =>
            {
                float d = RoundedBoxDistance(px0 - cx, py0 - cy, w / 2, h / 2, r);
                // Inside only where both parts are negative. With width 3, a depth of 1 gives
                // max(-1, -2) = -1, in the band; a depth of 5 gives max(-5, 2) = 2, in the hole.
                return MathF.Max(d, -d - width);
            }, (_, _) => color, soft);
        }

        public void Circle(float cx, float cy, float radius, Color color, float soft = 1f) =>
            Circle(cx, cy, radius, (_, _) => color, soft);

        public void Circle(float cx, float cy, float radius, Func<float, float, Color> colorAt, float soft = 1f) =>
            Shape(cx - radius, cy - radius, cx + radius, cy + radius,
                (x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - radius, colorAt, soft);

        /// <summary>A line with round ends.</summary>
        public void Capsule(float ax, float ay, float bx, float by, float radius, Color color, float soft = 1f) =>
            Shape(MathF.Min(ax, bx) - radius, MathF.Min(ay, by) - radius, MathF.Max(ax, bx) + radius, MathF.Max(ay, by) + radius,
                (x, y) => SegmentDistance(x, y, ax, ay, bx, by) - radius, (_, _) => color, soft);

        /// <summary>
        /// Needs at least one point. The last point joins the first by itself, and the corners may
        /// run either way round.
        /// </summary>
        public void Polygon(Vector2[] points, Color color, float soft = 1f)
        {
            float x0 = points.Min(p => p.X), x1 = points.Max(p => p.X), y0 = points.Min(p => p.Y), y1 = points.Max(p => p.Y);
            Shape(x0, y0, x1, y1, (x, y) => PolygonDistance(points, new Vector2(x, y)), (_, _) => color, soft);
        }

        /// <summary>
        /// The picture as it is now. The painter is done with then, and its canvas goes to the next one; with
        /// <paramref name="keep"/> it can still be painted on and read.
        /// </summary>
        public Texture ToTexture(string name, bool keep = false)
        {
            if (px.Length == 0) throw new InvalidOperationException($"the painter of '{name}' has already made its picture");
            var bytes = new byte[Width * Height * 4];
            for (int i = 0; i < Width * Height; i++)
            {
                float a = px[i * 4 + 3];
                float inv = a > 0 ? 1 / a : 0;
                bytes[i * 4] = ToByte(px[i * 4] * inv);
                bytes[i * 4 + 1] = ToByte(px[i * 4 + 1] * inv);
                bytes[i * 4 + 2] = ToByte(px[i * 4 + 2] * inv);
                bytes[i * 4 + 3] = ToByte(a);
            }
            if (!keep)
            {
                GiveBack(px);
                px = [];
            }
            return new Texture(Width, Height, bytes, name);
        }

        /// <summary>
        /// Adding a half rounds to the nearest byte: 0.5 gives 127.5 + 0.5 = 128. The clamp catches
        /// colours brighter than 1.
        /// </summary>
        static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
    }

    /// <summary>
    /// An S-curve from 0 to 1 with level ends, meant for t within that range; it does not clamp.
    /// </summary>
    public static float Smooth(float t) => t * t * (3 - 2 * t);

    /// <summary>
    /// Takes the point relative to the box's centre, with half sizes hx and hy. The box is shrunk
    /// by r, measured, and grown back by the final subtraction, which rounds the corners. For half
    /// sizes 10 and 5 with r 2, the point (12, 0) gives qx 4 and qy -3, so 4 + 0 - 2 = 2 pixels
    /// outside.
    /// </summary>
    public static float RoundedBoxDistance(float px, float py, float hx, float hy, float r)
    {
        float qx = MathF.Abs(px) - (hx - r), qy = MathF.Abs(py) - (hy - r);
        float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    static float SegmentDistance(float x, float y, float ax, float ay, float bx, float by)
    {
        float pax = x - ax, pay = y - ay, bax = bx - ax, bay = by - ay;
        float len = bax * bax + bay * bay;
        // The nearest place along the segment, 0 at a and 1 at b; the clamp makes the ends round.
        // A segment of no length counts as the point a.
        float h = len <= 0 ? 0 : Math.Clamp((pax * bax + pay * bay) / len, 0, 1);
        float dx = pax - bax * h, dy = pay - bay * h;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>
    /// Keeps the smallest squared distance to any edge and takes a single root at the end.
    /// Neighbouring points must differ, as an edge of no length would divide zero by zero.
    /// </summary>
    static float PolygonDistance(Vector2[] v, Vector2 p)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0, 1);
            d = MathF.Min(d, Vector2.Dot(b, b));
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            // Each edge that a sideways ray from p crosses flips the sign, so an odd number of
            // crossings ends negative, which means inside.
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    /// <summary>
    /// Stops must be in rising order of At, with at least one. Outside their range the end colours
    /// hold. Between stops at 0 and 0.5, t = 0.25 mixes halves; two stops at the same At make a
    /// hard step.
    /// </summary>
    public static Color Gradient((float At, Color Color)[] stops, float t)
    {
        if (t <= stops[0].At) return stops[0].Color;
        for (int i = 1; i < stops.Length; i++)
            if (t <= stops[i].At)
            {
                var (a, b) = (stops[i - 1], stops[i]);
                return Color.Lerp(a.Color, b.Color, (t - a.At) / MathF.Max(1e-6f, b.At - a.At));
            }
        return stops[^1].Color;
    }

    /// <summary>A repeatable hash of a lattice point to [0, 1).</summary>
    public static float Hash(int x, int y, int seed)
    {
        // The products are meant to wrap around, so overflow must not throw even in a checked
        // build.
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            // The low 24 bits fit a float exactly, so the largest result is 16777215 / 16777216
            // and never rounds up to 1.
            return (h & 0xffffff) / 16777216f;
        }
    }

    /// <summary>Smooth value noise in [0, 1), repeating every <paramref name="period"/> lattice cells when given.</summary>
    public static float Noise(float x, float y, int seed, int period = 0)
    {
        // Floor, not a plain cast, which rounds towards zero: -0.3 belongs to cell -1 with a
        // fraction of 0.7.
        int xi = (int)MathF.Floor(x), yi = (int)MathF.Floor(y);
        float fx = x - xi, fy = y - yi;
        float u = Smooth(fx), v = Smooth(fy);
        // The second remainder brings negative cells into range: with period 4, cell -1 becomes
        // (-1 + 4) % 4 = 3.
        int Wrap(int i) => period > 0 ? ((i % period) + period) % period : i;
        float a = Hash(Wrap(xi), Wrap(yi), seed), b = Hash(Wrap(xi + 1), Wrap(yi), seed);
        float c = Hash(Wrap(xi), Wrap(yi + 1), seed), d = Hash(Wrap(xi + 1), Wrap(yi + 1), seed);
        // Bilinear mix of the four corners, multiplied out: u = v = 0 leaves a, and u = v = 1
        // leaves d.
        return a + (b - a) * u + (c - a) * v + (a - b - c + d) * u * v;
    }

    /// <summary>
    /// Layers of noise, each twice as fine and half as strong as the one before. Needs at least one
    /// octave, or the final division is zero by zero.
    /// </summary>
    public static float Fractal(float x, float y, int seed, int octaves = 4, int period = 0)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            // Each octave has its own seed, so the layers do not repeat one pattern at different
            // sizes.
            sum += Noise(x, y, seed + o * 17, period) * amp;
            norm += amp;
            x *= 2; y *= 2; amp *= 0.5f;
            // The period doubles with the coordinates, so the finer layers still repeat over the
            // same stretch of the picture.
            if (period > 0) period *= 2;
        }
        // Dividing by the sum of the weights, 0.9375 for four octaves, restores the range of
        // Noise.
        return sum / norm;
    }

    /// <summary>
    /// For colours written in code: bad text throws instead of giving a default colour.
    /// </summary>
    public static Color Hex(string hex) => Color.TryParseHtml(hex, out var c) ? c : throw new ArgumentException(hex);

    /// <summary>
    /// Brightens or darkens without touching alpha. Nothing is clamped here, so k above 1 can give
    /// channels above 1.
    /// </summary>
    public static Color Scale(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
}
