using Velmora.Engine.Rendering;
using Velmora.Engine.Assets;
using static Velmora.Engine.Assets.ProceduralArt;

namespace Velmora.Game.Art;

/// <summary>
/// The pictures level blocks are dressed in by tag: "Obstacles/0..3" (wooden crates), "Glass/0..3" and "glass",
/// "Bridge/0..3" (painted bridge planks), and the bonus target's stages "Bonus/1" (whole) to "Bonus/4" (about to
/// burst).
/// </summary>
static partial class GameArt
{
    static void AddLevelArt(PictureCatalog art)
    {
        for (int k = 0; k < 4; k++)
        {
            art.Alias($"Obstacles/{k}", $"Block/wood_{k}");
            art.Alias($"Glass/{k}", "Block/glass");
        }
        art.Alias("glass", "Block/glass");
        (string Light, string Mid, string Dark)[] planks =
        [
            ("#f7d9a0", "#e2b06a", "#8f5a2c"),
            ("#9fe0d2", "#4fb8a8", "#216b62"),
            ("#ffb3a0", "#e8664f", "#8c2a1e"),
            ("#d7dde6", "#a9b3c2", "#5b6473"),
        ];
        for (int i = 0; i < planks.Length; i++)
        {
            int k = i;
            art.Register($"Bridge/{k}", () => Plank(k, Hex(planks[k].Light), Hex(planks[k].Mid), Hex(planks[k].Dark)), mipmaps: true);
        }
        for (int stage = 1; stage <= 4; stage++)
        {
            int s = stage;
            art.Register($"Bonus/{s}", () => BonusGold(s), mipmaps: true);
        }
    }

    /// <summary>Two long boards with grain along them, held by iron bands near the ends.</summary>
    static Texture Plank(int variant, Color light, Color mid, Color dark)
    {
        const int W = 256, H = 128;
        var p = new Painter(W, H);
        p.Fill((x, y) =>
        {
            float warp = Fractal(x * 0.01f, y * 0.08f, 41 + variant, 3) * 6f;
            float grain = 0.5f + 0.5f * MathF.Sin(y * 0.35f + warp);
            var col = Color.Lerp(mid, light, grain * 0.7f);
            return Color.Lerp(col, dark, (Fractal(x * 0.05f, y * 0.5f, 57 + variant, 2) - 0.5f) * 0.25f);
        });
        p.RoundedRect(4, H / 2f - 3, W - 8, 6, 3, dark.WithAlpha(0.6f), 1.5f);
        foreach (float bx in new[] { 34f, W - 34f })
        {
            p.RoundedRect(bx - 9, 0, 18, H, 4, Hex("#4a4f5a"), 1.2f);
            p.RoundedRect(bx - 6, 0, 5, H, 2, Color.White.WithAlpha(0.25f), 1.5f);
            foreach (float ny in new[] { H * 0.25f, H * 0.75f })
            {
                p.Circle(bx, ny, 5, Hex("#2c3038"));
                p.Circle(bx - 1.5f, ny - 1.5f, 2, Color.White.WithAlpha(0.55f), 1.5f);
            }
        }
        p.RoundedFrame(0, 0, W, H, 12, 10, light.WithAlpha(0.4f), 2f);
        p.RoundedFrame(0, 0, W, H, 12, 4, dark, 1.2f);
        return p.ToTexture($"plank_{variant}");
    }

    /// <summary>A golden coin block; each later stage shows more cracks, with light shining through them.</summary>
    static Texture BonusGold(int stage)
    {
        const int S = 256;
        var p = new Painter(S, S);
        p.Fill((x, y) => Color.Lerp(Hex("#ffe066"), Hex("#e39a17"), (x + y) / (2f * S) * 0.8f + Fractal(x * 0.03f, y * 0.03f, 77, 3) * 0.2f));
        float c = S / 2f;
        p.Circle(c, c + 4, 78, new Color(0.55f, 0.3f, 0f, 0.35f), 6f);
        p.Circle(c, c, 78, Hex("#c47a08"), 1.2f);
        p.Circle(c, c - 2, 72, (_, y) => Color.Lerp(Hex("#fff3a6"), Hex("#f5b324"), (y - c + 72) / 144f), 1.2f);
        p.Circle(c, c, 54, Hex("#d98e10"), 1.2f);
        p.Circle(c, c + 1, 50, (_, y) => Color.Lerp(Hex("#ffd54f"), Hex("#ffad00"), (y - c + 50) / 100f), 1.2f);
        // The yuan sign: two arms meeting in a stem, crossed twice.
        var ink = Hex("#b3560a");
        p.Capsule(c - 24, c - 32, c, c - 2, 7, ink);
        p.Capsule(c + 24, c - 32, c, c - 2, 7, ink);
        p.Capsule(c, c - 2, c, c + 34, 7, ink);
        p.Capsule(c - 22, c + 4, c + 22, c + 4, 5, ink);
        p.Capsule(c - 22, c + 18, c + 22, c + 18, 5, ink);
        p.Capsule(c - 50, c - 40, c - 28, c - 58, 6, Color.White.WithAlpha(0.6f), 2f);
        p.RoundedFrame(0, 0, S, S, 24, 12, Hex("#fff3b0").WithAlpha(0.7f), 2f);
        p.RoundedFrame(0, 0, S, S, 24, 5, Hex("#9a5a06"), 1.2f);

        var rnd = new Random(300);
        int cracks = (stage - 1) * 3;
        for (int i = 0; i < cracks; i++)
        {
            // Each crack runs in from an edge in a few jagged steps, glowing white inside a dark rim.
            float x = (float)rnd.NextDouble() * S, y = (float)rnd.NextDouble() * S;
            float angle = (float)(rnd.NextDouble() * Math.PI * 2);
            for (int step = 0; step < 4 + stage; step++)
            {
                angle += (float)(rnd.NextDouble() - 0.5) * 1.6f;
                float len = 14 + (float)rnd.NextDouble() * 18;
                float nx = x + MathF.Cos(angle) * len, ny = y + MathF.Sin(angle) * len;
                p.Capsule(x, y, nx, ny, 3.2f, Hex("#5a2e00"), 1.2f);
                p.Capsule(x, y, nx, ny, 1.3f, new Color(1f, 0.98f, 0.85f, 0.95f), 1.2f);
                x = nx;
                y = ny;
            }
        }
        return p.ToTexture($"bonus_{stage}");
    }
}
