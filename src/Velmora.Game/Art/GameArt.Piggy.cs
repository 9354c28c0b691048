using System.Numerics;
using Velmora.Engine.Assets;
using Velmora.Engine.Rendering;
using static Velmora.Engine.Assets.ProceduralArt;

namespace Velmora.Game.Art;

/// <summary>
/// The piggy-bank window's pictures: the full golden piggy bank "Piggy/bank" with coins dropping into its slot,
/// and the turning light "Piggy/rays" behind it (the speed-up page's mystery piece stands on it too).
/// </summary>
static partial class GameArt
{
    static void AddPiggyArt(PictureCatalog art)
    {
        art.Register("Piggy/bank", PiggyBank);
        art.Register("Piggy/rays", () => Rays(512, 10));
    }

    static Texture PiggyBank()
    {
        const int W = 520, H = 460;
        var p = new Painter(W, H);
        var body = Hex("#ffc93c");
        var shade = Hex("#e08a0c");
        var deep = Hex("#a8600a");
        float cx = 260, cy = 270, rx = 190, ry = 150;
        float Ellipse(float x, float y, float ex, float ey, float ax, float ay) =>
            (MathF.Sqrt((x - ex) * (x - ex) / (ax * ax) + (y - ey) * (y - ey) / (ay * ay)) - 1) * MathF.Min(ax, ay);

        p.Shape(cx - rx, 400, cx + rx, 450, (x, y) => Ellipse(x, y, cx, 428, rx * 0.9f, 20), (_, _) => new Color(0, 0, 0, 0.22f), 10);
        // Legs and the curly tail behind the body.
        foreach (float lx in new[] { cx - 120, cx - 50, cx + 50, cx + 120 })
        {
            p.RoundedRect(lx - 26, cy + 90, 52, 70, 18, deep);
            p.RoundedRect(lx - 22, cy + 90, 44, 64, 16, (_, y) => Color.Lerp(body, shade, (y - cy - 90) / 64f));
        }
        Arc(p, cx + rx + 4, cy - 20, 22, 9, -2.2f, 2.6f, shade);
        // Ears.
        p.Polygon([new(cx - 130, cy - 100), new(cx - 118, cy - 178), new(cx - 56, cy - 128)], deep);
        p.Polygon([new(cx - 122, cy - 108), new(cx - 114, cy - 164), new(cx - 68, cy - 128)], Hex("#ff9eb0"));
        p.Polygon([new(cx + 130, cy - 100), new(cx + 118, cy - 178), new(cx + 56, cy - 128)], deep);
        p.Polygon([new(cx + 122, cy - 108), new(cx + 114, cy - 164), new(cx + 68, cy - 128)], Hex("#ff9eb0"));
        // The body: a dark rim, the gold face lit from the top left, a soft highlight.
        p.Shape(cx - rx - 6, cy - ry - 6, cx + rx + 6, cy + ry + 6, (x, y) => Ellipse(x, y, cx, cy, rx + 6, ry + 6), (_, _) => deep, 1.2f);
        p.Shape(cx - rx, cy - ry, cx + rx, cy + ry, (x, y) => Ellipse(x, y, cx, cy, rx, ry), (x, y) =>
        {
            float t = Math.Clamp(((x - cx) * 0.4f + (y - cy)) / (ry * 2) + 0.5f, 0, 1);
            return Color.Lerp(Hex("#ffe98a"), shade, t);
        }, 1.2f);
        p.Shape(cx - 140, cy - 130, cx - 20, cy - 60, (x, y) => Ellipse(x, y, cx - 80, cy - 95, 60, 24), (_, _) => Color.White.WithAlpha(0.45f), 8);
        // The coin slot on the back, with coins falling in.
        p.RoundedRect(cx - 56, cy - 140, 112, 20, 10, deep);
        p.RoundedRect(cx - 50, cy - 136, 100, 10, 5, Hex("#5a2e05"));
        foreach (var (x, y, r) in new[] { (cx - 10, cy - 196f, 30f), (cx + 44, cy - 246f, 24f), (cx - 56, cy - 240f, 20f) })
        {
            p.Circle(x, y + 3, r, new Color(0, 0, 0, 0.18f), 4);
            p.Circle(x, y, r, Hex("#d48a0c"));
            p.Circle(x, y - 1, r * 0.86f, (_, yy) => Color.Lerp(Hex("#fff0a0"), Hex("#f5a623"), (yy - y + r) / (2 * r)));
            p.Polygon(Star(x, y, r * 0.45f, r * 0.2f), Hex("#fff6cf"));
        }
        // Face: eyes with a shine, rosy cheeks, the snout.
        foreach (float ex in new[] { cx - 76, cx + 76 })
        {
            p.Circle(ex, cy - 26, 17, Hex("#3a2410"));
            p.Circle(ex - 5, cy - 32, 6, Color.White);
            p.Circle(ex + (ex < cx ? -26 : 26), cy + 24, 24, Hex("#ff8fa0").WithAlpha(0.55f), 10);
        }
        p.Shape(cx - 70, cy + 0, cx + 70, cy + 80, (x, y) => Ellipse(x, y, cx, cy + 40, 64, 42), (_, _) => Hex("#e07a8e"), 1.2f);
        p.Shape(cx - 64, cy + 4, cx + 64, cy + 76, (x, y) => Ellipse(x, y, cx, cy + 38, 58, 36), (_, y) => Color.Lerp(Hex("#ffc2cd"), Hex("#ff93a8"), (y - cy) / 76f), 1.2f);
        p.Shape(cx - 40, cy + 24, cx - 8, cy + 56, (x, y) => Ellipse(x, y, cx - 22, cy + 40, 10, 14), (_, _) => Hex("#a8405a"), 1.2f);
        p.Shape(cx + 8, cy + 24, cx + 40, cy + 56, (x, y) => Ellipse(x, y, cx + 22, cy + 40, 10, 14), (_, _) => Hex("#a8405a"), 1.2f);
        return p.ToTexture("piggy_bank");
    }

}
