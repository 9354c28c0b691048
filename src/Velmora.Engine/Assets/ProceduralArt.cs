using System.Collections.Concurrent;
using System.Numerics;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Assets;

/// <summary>
/// Pictures drawn by code, known by resource path ("Block/wood_0", "Sky/sky_1", "Fx/soft_circle", "Ui/panel").
/// They stand in when no picture file exists at the path. Each is drawn once per process and the pixels are
/// kept; every request gets its own texture over a copy of them, so a change to one does not leak into another.
/// Drawing is deterministic: the same path always gives the same pixels.
/// </summary>
public static partial class ProceduralArt
{
    sealed record Art(Func<Texture> Draw, Vector4 Border = default, bool Repeat = false, bool Mipmaps = false);

    sealed record Drawn(int Width, int Height, byte[] Pixels, Vector4 Border, bool Repeat, bool Mipmaps);

    static readonly Dictionary<string, Art> catalog = BuildCatalog();
    static readonly ConcurrentDictionary<string, Lazy<Drawn>> drawn = new();

    /// <summary>Every path this toolkit can draw.</summary>
    public static IEnumerable<string> Paths => catalog.Keys;

    public static bool Has(string path) => catalog.ContainsKey(path);

    /// <summary>A fresh texture of the picture at <paramref name="path"/>, or null when there is none.</summary>
    public static Texture? CreateTexture(string path)
    {
        var d = Get(path);
        if (d is null) return null;
        return new Texture(d.Width, d.Height, (byte[])d.Pixels.Clone(), path) { Repeat = d.Repeat, Mipmaps = d.Mipmaps };
    }

    /// <summary>The nine-slice border (left, bottom, right, top, pixels) of the picture at a path.</summary>
    public static Vector4 BorderOf(string path) => Get(path)?.Border ?? default;

    static Drawn? Get(string path)
    {
        if (!catalog.TryGetValue(path, out var art)) return null;
        return drawn.GetOrAdd(path, _ => new Lazy<Drawn>(() =>
        {
            var t = art.Draw();
            return new Drawn(t.Width, t.Height, t.Pixels, art.Border, art.Repeat, art.Mipmaps);
        })).Value;
    }

    static Dictionary<string, Art> BuildCatalog()
    {
        var c = new Dictionary<string, Art>(StringComparer.Ordinal);
        string[][] woods =
        [
            ["#f2c27b", "#d9974f", "#9c5a2a"],
            ["#e8a860", "#c77a3a", "#8a4a22"],
            ["#f5d08e", "#e0ab62", "#a8703a"],
            ["#d98c55", "#b5652f", "#74381a"],
        ];
        for (int i = 0; i < woods.Length; i++)
        {
            int k = i;
            c[$"Block/wood_{k}"] = new Art(() => Wood(k, Hex(woods[k][0]), Hex(woods[k][1]), Hex(woods[k][2])), Mipmaps: true);
        }
        c["Block/glass"] = new Art(Glass, Mipmaps: true);
        c["Block/tnt"] = new Art(Tnt, Mipmaps: true);
        c["Block/stone"] = new Art(Stone, Mipmaps: true);
        c["Env/grass"] = new Art(Grass, Repeat: true, Mipmaps: true);
        c["Env/stand"] = new Art(StandTop, Mipmaps: true);
        (string Top, string Mid, string Bottom)[] skies =
        [
            ("#3d8fe0", "#7cc3f2", "#d8f1ff"),
            ("#ff8a65", "#ffc48a", "#fff0c8"),
            ("#2bb6c9", "#8ae3e0", "#e6fff4"),
            ("#6a5acd", "#c38be0", "#ffd7e8"),
        ];
        for (int i = 0; i < skies.Length; i++)
        {
            int k = i;
            c[$"Sky/sky_{k}"] = new Art(() => Sky(k, Hex(skies[k].Top), Hex(skies[k].Mid), Hex(skies[k].Bottom)));
        }
        c["Fx/soft_circle"] = new Art(() => SoftCircle(64, 2f));
        c["Fx/glow"] = new Art(() => SoftCircle(128, 1.2f));
        c["Fx/shadow"] = new Art(Shadow);
        c["Fx/spark"] = new Art(Spark);
        c["Ui/panel"] = new Art(() => Panel(Hex("#fffaf0"), Hex("#ffe9c4"), Hex("#e59a3c")), new Vector4(40));
        c["Ui/button_green"] = new Art(() => Button(Hex("#7ee05a"), Hex("#3fb02c"), Hex("#2a7a1e")), new Vector4(36));
        c["Ui/button_orange"] = new Art(() => Button(Hex("#ffc14d"), Hex("#ff8a1f"), Hex("#c25a10")), new Vector4(36));
        c["Ui/button_red"] = new Art(() => Button(Hex("#ff7a6b"), Hex("#e8352b"), Hex("#a01c16")), new Vector4(36));
        c["Ui/button_blue"] = new Art(() => Button(Hex("#6cc8ff"), Hex("#2f8ef0"), Hex("#1c5eb0")), new Vector4(36));
        c["Ui/round"] = new Art(() => SoftCircle(64, 40f));
        c["Ui/coin"] = new Art(Coin);
        c["Ui/white"] = new Art(() => new Texture(4, 4, Enumerable.Repeat((byte)255, 64).ToArray(), "white"));
        AddLevelArt(c);
        AddPlayArt(c);
        AddScreens(c);
        return c;
    }

    // ------------------------------------------------------------------ blocks

    static Texture Wood(int variant, Color light, Color mid, Color dark)
    {
        const int S = 256;
        var p = new Painter(S, S);
        bool vertical = variant % 2 == 1;
        p.Fill((x, y) =>
        {
            float u = vertical ? y : x, v = vertical ? x : y;
            float warp = Fractal(u * 0.012f, v * 0.05f, 11 + variant, 3) * 9f;
            float ring = 0.5f + 0.5f * MathF.Sin(v * 0.16f + warp);
            float fine = Fractal(u * 0.08f, v * 0.6f, 31 + variant, 2);
            var c = Color.Lerp(mid, light, ring * 0.75f);
            c = Color.Lerp(c, dark, MathF.Pow(1 - ring, 6) * 0.35f + (fine - 0.5f) * 0.18f);
            return c;
        });
        // Plank seams across the inner panel.
        int planks = 3;
        for (int i = 1; i < planks; i++)
        {
            float at = 28 + (S - 56) * i / (float)planks;
            if (vertical) p.RoundedRect(at - 2, 24, 4, S - 48, 2, dark.WithAlpha(0.55f));
            else p.RoundedRect(24, at - 2, S - 48, 4, 2, dark.WithAlpha(0.55f));
        }
        // A raised frame: light top-left edge, dark outline, inner groove.
        p.RoundedFrame(0, 0, S, S, 22, 26, light.WithAlpha(0.55f));
        p.RoundedFrame(22, 22, S - 44, S - 44, 10, 5, dark.WithAlpha(0.7f), 1.5f);
        p.RoundedFrame(4, 4, S - 8, S - 8, 20, 3, Color.White.WithAlpha(0.35f), 1.5f);
        p.RoundedFrame(0, 0, S, S, 22, 5, dark, 1.2f);
        if (variant == 0 || variant == 3)
        {
            // A diagonal brace as on a crate.
            float r = 13;
            p.Capsule(40, S - 40, S - 40, 40, r + 3, dark.WithAlpha(0.6f), 1.5f);
            p.Capsule(40, S - 40, S - 40, 40, r, Color.Lerp(light, mid, 0.35f), 1.2f);
            p.Capsule(44, S - 46, S - 46, 44, 2.5f, Color.White.WithAlpha(0.3f), 2f);
        }
        foreach (var (nx, ny) in new[] { (13f, 13f), (S - 13f, 13f), (13f, S - 13f), (S - 13f, S - 13f) })
        {
            p.Circle(nx, ny, 6, dark.WithAlpha(0.8f));
            p.Circle(nx - 1.5f, ny - 1.5f, 3, Color.White.WithAlpha(0.5f), 1.5f);
        }
        return p.ToTexture($"wood_{variant}");
    }

    static Texture Glass()
    {
        const int S = 128;
        var p = new Painter(S, S);
        p.Fill((x, y) => Color.Lerp(new Color(0.72f, 0.95f, 1f, 0.42f), new Color(0.45f, 0.80f, 0.98f, 0.55f), (x + y) / (2f * S)));
        // Diagonal shine streaks.
        p.Capsule(20, 70, 70, 20, 9, Color.White.WithAlpha(0.55f), 4f);
        p.Capsule(34, 96, 96, 34, 4, Color.White.WithAlpha(0.4f), 3f);
        p.Capsule(76, 112, 112, 76, 3, Color.White.WithAlpha(0.3f), 3f);
        p.RoundedFrame(0, 0, S, S, 14, 10, new Color(0.85f, 0.98f, 1f, 0.9f), 1.5f);
        p.RoundedFrame(0, 0, S, S, 14, 3, new Color(0.35f, 0.7f, 0.9f, 0.95f), 1.2f);
        p.RoundedFrame(10, 10, S - 20, S - 20, 6, 2, Color.White.WithAlpha(0.7f), 1.2f);
        return p.ToTexture("glass");
    }

    static Texture Tnt()
    {
        const int S = 256;
        var p = new Painter(S, S);
        var red = Hex("#e8392f");
        var deep = Hex("#a5171a");
        p.Fill((x, y) => Color.Lerp(red, deep, (float)y / S * 0.6f + Fractal(x * 0.05f, y * 0.05f, 5, 2) * 0.12f));
        // Vertical stick grooves.
        for (int i = 1; i < 4; i++) p.RoundedRect(i * S / 4f - 3, 0, 6, S, 3, deep.WithAlpha(0.6f), 1.5f);
        // Cream label band with a dark outline.
        p.RoundedRect(10, 84, S - 20, 88, 14, Hex("#5a0d0d"), 1.2f);
        p.RoundedRect(16, 90, S - 32, 76, 10, (_, y) => Color.Lerp(Hex("#fff6dc"), Hex("#f4d79a"), (y - 90) / 76f), 1.2f);
        // The letters T N T as thick strokes.
        var ink = Hex("#c4161c");
        float top = 104, bottom = 152, w = 13;
        void T(float cx)
        {
            p.Capsule(cx - 22, top, cx + 22, top, w / 2 + 1, ink);
            p.Capsule(cx, top, cx, bottom, w / 2 + 1, ink);
        }
        T(62);
        p.Capsule(108, bottom, 108, top, w / 2 + 1, ink);
        p.Capsule(108, top, 148, bottom, w / 2 + 1, ink);
        p.Capsule(148, bottom, 148, top, w / 2 + 1, ink);
        T(194);
        p.RoundedFrame(0, 0, S, S, 20, 7, Hex("#5a0d0d"), 1.2f);
        p.RoundedFrame(6, 6, S - 12, S - 12, 16, 3, Color.White.WithAlpha(0.3f), 1.5f);
        return p.ToTexture("tnt");
    }

    static Texture Stone()
    {
        const int S = 128;
        var p = new Painter(S, S);
        p.Fill((x, y) => Color.Lerp(Hex("#c9cfd8"), Hex("#9aa3b2"), Fractal(x * 0.05f, y * 0.05f, 3, 4)));
        p.RoundedFrame(0, 0, S, S, 14, 8, Color.White.WithAlpha(0.35f), 2f);
        p.RoundedFrame(0, 0, S, S, 14, 3, Hex("#6c7586"), 1.2f);
        return p.ToTexture("stone");
    }

    // ------------------------------------------------------------------ environment

    static Texture Grass()
    {
        const int S = 128;
        var p = new Painter(S, S);
        var a = Hex("#7fd35a");
        var b = Hex("#69c24a");
        p.Fill((x, y) =>
        {
            // Mown stripes with soft blades of noise; the noise repeats so the tile has no seam.
            bool stripe = (x / (S / 2)) % 2 == 0;
            var c = stripe ? a : b;
            float n = Fractal(x / 16f, y / 16f, 7, 3, period: S / 16);
            return Color.Lerp(c, Scale(c, 0.86f), n * 0.8f);
        });
        return p.ToTexture("grass");
    }

    static Texture StandTop()
    {
        const int S = 128;
        var p = new Painter(S, S);
        p.Fill((x, y) => Color.Lerp(Hex("#f1e3c8"), Hex("#d9c29a"), Fractal(x * 0.04f, y * 0.04f, 21, 3)));
        p.RoundedFrame(0, 0, S, S, 10, 6, Hex("#b8945f"), 1.5f);
        return p.ToTexture("stand");
    }

    static Texture Sky(int variant, Color top, Color mid, Color bottom)
    {
        const int W = 270, H = 480;
        var p = new Painter(W, H);
        p.VerticalGradient((0f, top), (0.55f, mid), (1f, bottom));
        // A sun glow in the upper part.
        float sx = variant % 2 == 0 ? W * 0.78f : W * 0.24f, sy = H * 0.16f;
        p.Circle(sx, sy, 90, (x, y) =>
        {
            float d = MathF.Sqrt((x - sx) * (x - sx) + (y - sy) * (y - sy)) / 90f;
            return new Color(1f, 0.98f, 0.85f, MathF.Pow(MathF.Max(0, 1 - d), 2.2f) * 0.55f);
        }, 1);
        p.Circle(sx, sy, 22, new Color(1f, 0.99f, 0.9f, 0.95f), 3f);
        // Puffy clouds: clusters of soft discs, white on top and a little blue-grey underneath.
        var rnd = new Random(100 + variant);
        for (int i = 0; i < 7; i++)
        {
            float cx = (float)rnd.NextDouble() * (W + 80) - 40;
            float cy = H * (0.08f + 0.55f * (float)rnd.NextDouble());
            float scale = 0.6f + 0.7f * (float)rnd.NextDouble() * (1 - cy / H);
            Cloud(p, cx, cy, scale, rnd);
        }
        return p.ToTexture($"sky_{variant}");
    }

    static void Cloud(Painter p, float cx, float cy, float scale, Random rnd)
    {
        int puffs = 5 + rnd.Next(3);
        var shadow = new Color(0.82f, 0.88f, 0.96f, 0.9f);
        var parts = new List<(float X, float Y, float R)>();
        for (int i = 0; i < puffs; i++)
        {
            float t = (float)i / (puffs - 1) - 0.5f;
            float r = (18 + 14 * (1 - MathF.Abs(t) * 1.6f) + (float)rnd.NextDouble() * 6) * scale;
            parts.Add((cx + t * 90 * scale, cy - r * 0.35f + (float)rnd.NextDouble() * 4, r));
        }
        // A flat underside first, then the shaded puffs, then their sunlit tops.
        p.RoundedRect(cx - 48 * scale, cy - 2 * scale, 96 * scale, 16 * scale, 8 * scale, shadow, 2.5f);
        foreach (var (x, y, r) in parts) p.Circle(x, y + 5 * scale, r, shadow, 2.5f);
        foreach (var (x, y, r) in parts) p.Circle(x, y, r * 0.93f, new Color(1, 1, 1, 0.97f), 2.5f);
    }

    // ------------------------------------------------------------------ effects

    static Texture SoftCircle(int size, float falloff)
    {
        var p = new Painter(size, size);
        float c = size / 2f;
        p.Fill((x, y) =>
        {
            float d = MathF.Sqrt((x + 0.5f - c) * (x + 0.5f - c) + (y + 0.5f - c) * (y + 0.5f - c)) / c;
            float a = MathF.Pow(Math.Clamp(1 - d, 0, 1), 1f / MathF.Max(0.05f, falloff / 2f)) ;
            if (falloff > 10) a = Math.Clamp((1 - d) * c, 0, 1);
            return Color.White.WithAlpha(a);
        });
        return p.ToTexture("soft_circle");
    }

    static Texture Shadow()
    {
        const int S = 64;
        var p = new Painter(S, S);
        float c = S / 2f;
        p.Fill((x, y) =>
        {
            float d = MathF.Sqrt((x + 0.5f - c) * (x + 0.5f - c) + (y + 0.5f - c) * (y + 0.5f - c)) / c;
            float a = Smooth(Math.Clamp((1 - d) / 0.75f, 0, 1));
            return new Color(0.05f, 0.06f, 0.15f, a);
        });
        return p.ToTexture("shadow");
    }

    static Texture Spark()
    {
        const int S = 64;
        var p = new Painter(S, S);
        float c = S / 2f;
        p.Fill((x, y) =>
        {
            float dx = MathF.Abs(x + 0.5f - c) / c, dy = MathF.Abs(y + 0.5f - c) / c;
            float star = MathF.Max(0, 1 - MathF.Sqrt(dx * dy) * 6 - (dx + dy) * 0.5f);
            float core = MathF.Max(0, 1 - MathF.Sqrt(dx * dx + dy * dy) * 2.2f);
            return Color.White.WithAlpha(Math.Clamp(star + core * core, 0, 1));
        });
        return p.ToTexture("spark");
    }

    // ------------------------------------------------------------------ interface

    static Texture Panel(Color top, Color bottom, Color border)
    {
        const int W = 128, H = 128;
        var p = new Painter(W, H);
        p.RoundedRect(6, 10, W - 12, H - 12, 30, new Color(0, 0, 0, 0.28f), 8f);
        p.RoundedRect(4, 4, W - 8, H - 10, 28, border, 1.2f);
        p.RoundedRect(10, 10, W - 20, H - 22, 22, (_, y) => Color.Lerp(top, bottom, (y - 10) / (H - 22f)), 1.2f);
        p.RoundedFrame(10, 10, W - 20, H - 22, 22, 3, Color.White.WithAlpha(0.7f), 1.5f);
        return p.ToTexture("panel");
    }

    static Texture Button(Color top, Color bottom, Color edge)
    {
        const int W = 128, H = 96;
        var p = new Painter(W, H);
        p.RoundedRect(4, 10, W - 8, H - 12, 32, new Color(0, 0, 0, 0.25f), 6f);
        p.RoundedRect(4, 4, W - 8, H - 10, 30, edge, 1.2f);
        p.RoundedRect(4, 4, W - 8, H - 18, 30, (_, y) => Color.Lerp(top, bottom, (y - 4) / (H - 18f)), 1.2f);
        p.RoundedRect(16, 10, W - 32, 18, 9, Color.White.WithAlpha(0.38f), 2f);
        return p.ToTexture("button");
    }

    static Texture Coin()
    {
        const int S = 96;
        var p = new Painter(S, S);
        float c = S / 2f;
        p.Circle(c, c + 3, 42, new Color(0, 0, 0, 0.25f), 5f);
        p.Circle(c, c, 42, Hex("#d48a0c"), 1.2f);
        p.Circle(c, c - 2, 39, (_, y) => Color.Lerp(Hex("#ffe37a"), Hex("#f5a623"), (y - 8) / 78f), 1.2f);
        p.Circle(c, c, 28, Hex("#e39a17"), 1.2f);
        p.Circle(c, c + 1, 26, (_, y) => Color.Lerp(Hex("#ffd54f"), Hex("#ffb300"), (y - 22) / 52f), 1.2f);
        p.Polygon([new(c, c - 15), new(c + 5, c - 4), new(c + 16, c - 3), new(c + 7, c + 4), new(c + 10, c + 15), new(c, c + 8), new(c - 10, c + 15), new(c - 7, c + 4), new(c - 16, c - 3), new(c - 5, c - 4)], Hex("#fff3c0"));
        p.Capsule(c - 24, c - 20, c - 12, c - 30, 4, Color.White.WithAlpha(0.7f), 2f);
        return p.ToTexture("coin");
    }
}
