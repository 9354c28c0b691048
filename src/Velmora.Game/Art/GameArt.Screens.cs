using System.Numerics;
using Velmora.Engine.Assets;
using Velmora.Engine.Rendering;
using static Velmora.Engine.Assets.ProceduralArt;

namespace Velmora.Game.Art;

static partial class GameArt
{
    /// <summary>The pictures of the loading screen, the tips and the notice bar.</summary>
    static void AddScreens(PictureCatalog art)
    {
        art.Register("Ui/loading_bg", LoadingBackground);
        art.Register("Ui/bar_track", BarTrack, new Vector4(30));
        art.Register("Ui/bar_fill", BarFill, new Vector4(22));
        art.Register("Ui/tip", TipBackground, new Vector4(44));
    }

    /// <summary>
    /// A bright sky with a burst of sun rays behind the title, clouds, and rolling green hills. Painted at half the
    /// window's size (soft shapes only; bilinear stretching keeps them smooth): a quarter of the memory and the painting.
    /// </summary>
    static Texture LoadingBackground()
    {
        const int W = 270, H = 480;
        // The layout below is in the window's pixels (540 × 960).
        const float K = W / 540f;
        var p = new Painter(W, H);
        float sx = W / 2f, sy = H * 0.30f;
        (float, Color)[] sky = [(0f, Hex("#2f8fe8")), (0.45f, Hex("#7cc9f7")), (0.8f, Hex("#c9efff")), (1f, Hex("#e8fbff"))];
        var sun = Hex("#fffbe6");
        p.Fill((x, y) =>
        {
            var c = Gradient(sky, (y + 0.5f) / H);
            float dx = x + 0.5f - sx, dy = y + 0.5f - sy;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            // Eighteen soft rays turning out from the sun, fading with distance.
            float wave = MathF.Cos(MathF.Atan2(dy, dx) * 9f);
            float ray = Math.Clamp((wave - 0.15f) * 3f, 0, 1) * MathF.Max(0, 1 - r / (520f * K)) * 0.22f;
            float glow = MathF.Pow(MathF.Max(0, 1 - r / (260f * K)), 2f) * 0.45f;
            return Color.Lerp(c, sun, Math.Clamp(ray + glow, 0, 1));
        });
        var rnd = new Random(7);
        foreach (var (cx, cy, scale) in new[] { (70f, 120f, 1.1f), (470f, 80f, 0.9f), (500f, 460f, 1.2f), (40f, 520f, 0.8f), (300f, 610f, 0.7f) })
            Cloud(p, cx * K, cy * K, scale * 1.6f * K, rnd);
        // Far hills, near hills and a meadow edge, each a little darker at the bottom.
        Hill(p, 60 * K, H + 250 * K, 420 * K, Hex("#a8e27a"), Hex("#86cf5a"), K);
        Hill(p, 500 * K, H + 280 * K, 440 * K, Hex("#9bdc6c"), Hex("#79c64d"), K);
        Hill(p, 280 * K, H + 520 * K, 640 * K, Hex("#74cc45"), Hex("#4fae2c"), K);
        for (int i = 0; i < 26; i++)
        {
            float x = (float)rnd.NextDouble() * W, y = H - (220 - (float)rnd.NextDouble() * 200) * K;
            if (y < HillTop(280 * K, H + 520 * K, 640 * K, x) + 12 * K) continue;
            p.Circle(x, y, 3.5f * K, Color.White.WithAlpha(0.9f), 1.2f * K);
            p.Circle(x, y, 1.6f * K, Hex("#ffd84a"), 1.2f * K);
        }
        return p.ToTexture("loading_bg");
    }

    static void Hill(Painter p, float cx, float cy, float radius, Color top, Color bottom, float scale = 1)
    {
        p.Circle(cx, cy + 6 * scale, radius, new Color(0.1f, 0.3f, 0.1f, 0.18f), 10f * scale);
        p.Circle(cx, cy, radius, (_, y) => Color.Lerp(top, bottom, Math.Clamp((y - (cy - radius)) / (260f * scale), 0, 1)), 1.5f * scale);
    }

    static float HillTop(float cx, float cy, float radius, float x)
    {
        float dx = x - cx;
        return MathF.Abs(dx) >= radius ? float.MaxValue : cy - MathF.Sqrt(radius * radius - dx * dx);
    }

    /// <summary>The groove a progress bar runs in: a white rim around a deep inset.</summary>
    static Texture BarTrack()
    {
        const int W = 128, H = 64;
        var p = new Painter(W, H);
        p.RoundedRect(2, 5, W - 4, H - 6, 29, new Color(0, 0, 0, 0.25f), 5f);
        p.RoundedRect(2, 2, W - 4, H - 6, 29, Hex("#fff6e0"), 1.2f);
        p.RoundedRect(8, 8, W - 16, H - 18, 23, (_, y) => Color.Lerp(Hex("#6b3d1e"), Hex("#8c5630"), (y - 8) / (H - 18f)), 1.2f);
        p.RoundedRect(8, 8, W - 16, 8, 4, new Color(0, 0, 0, 0.3f), 3f);
        return p.ToTexture("bar_track");
    }

    /// <summary>The filling of a progress bar: a glossy green pill.</summary>
    static Texture BarFill()
    {
        const int W = 128, H = 48;
        var p = new Painter(W, H);
        p.RoundedRect(1, 1, W - 2, H - 2, 22, Hex("#2e8f14"), 1.2f);
        p.RoundedRect(3, 3, W - 6, H - 8, 20, (_, y) => Color.Lerp(Hex("#c8f76e"), Hex("#52c41f"), (y - 3) / (H - 8f)), 1.2f);
        p.RoundedRect(14, 7, W - 28, 10, 5, Color.White.WithAlpha(0.55f), 2f);
        return p.ToTexture("bar_fill");
    }

    /// <summary>A dark, slightly see-through pill with a soft shadow, for tips.</summary>
    static Texture TipBackground()
    {
        const int W = 128, H = 104;
        var p = new Painter(W, H);
        p.RoundedRect(6, 12, W - 12, H - 16, 40, new Color(0, 0, 0, 0.3f), 9f);
        p.RoundedRect(6, 6, W - 12, H - 16, 40, new Color(0.12f, 0.12f, 0.2f, 0.86f), 1.2f);
        p.RoundedFrame(6, 6, W - 12, H - 16, 40, 3, Color.White.WithAlpha(0.35f), 1.2f);
        return p.ToTexture("tip");
    }
}
