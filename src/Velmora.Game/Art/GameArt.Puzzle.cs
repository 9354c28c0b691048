using System.Numerics;
using Velmora.Engine.Assets;
using Velmora.Engine.Rendering;
using static Velmora.Engine.Assets.ProceduralArt;

namespace Velmora.Game.Art;

/// <summary>
/// The puzzle's pictures: the whole picture "Puzzle/picture" (a valley with a balloon, a cottage and a windmill),
/// cut into the six pieces the inventory counts — three across, two down, numbered in reading order — as
/// "Puzzle/piece_1..6" (held) and "Puzzle/slot_1..6" (missing: a faded outline of the same piece), and the
/// speed-up page's mystery piece "Puzzle/mystery".
/// </summary>
static partial class GameArt
{
    public const int PuzzleColumns = 3, PuzzleRows = 2;
    const int PieceSize = 240;

    static readonly Lazy<Painter> puzzlePicture = new(PaintPuzzlePicture);

    static void AddPuzzleArt(PictureCatalog art)
    {
        art.Register("Puzzle/picture", () => puzzlePicture.Value.ToTexture("puzzle_picture", keep: true));
        for (int k = 1; k <= PuzzleColumns * PuzzleRows; k++)
        {
            int piece = k;
            art.Register($"Puzzle/piece_{piece}", () => PuzzlePieceTile(piece, held: true));
            art.Register($"Puzzle/slot_{piece}", () => PuzzlePieceTile(piece, held: false));
        }
        art.Register("Puzzle/mystery", MysteryPiece);
    }

    static Painter PaintPuzzlePicture()
    {
        const int W = PieceSize * PuzzleColumns, H = PieceSize * PuzzleRows;
        var p = new Painter(W, H);
        p.VerticalGradient((0f, Hex("#4aa8f0")), (0.5f, Hex("#a8dcff")), (1f, Hex("#e4f6ff")));
        // Sun with a soft glow, upper right.
        float sx = W * 0.82f, sy = H * 0.2f;
        p.Circle(sx, sy, 110, (x, y) => new Color(1f, 0.97f, 0.8f, MathF.Pow(MathF.Max(0, 1 - MathF.Sqrt((x - sx) * (x - sx) + (y - sy) * (y - sy)) / 110f), 2f) * 0.7f), 1);
        p.Circle(sx, sy, 38, (_, y) => Color.Lerp(Hex("#fff7c2"), Hex("#ffd54f"), (y - sy + 38) / 76f), 1.5f);
        var rnd = new Random(2024);
        Cloud(p, 150, 70, 1.2f, rnd);
        Cloud(p, 420, 120, 0.9f, rnd);
        Cloud(p, 640, 60, 0.7f, rnd);
        // Hills, far to near.
        Hill(p, 120, H + 330, 470, Hex("#b6e887"), Hex("#8fd062"));
        Hill(p, 620, H + 300, 460, Hex("#a2e071"), Hex("#7cc74f"));
        Hill(p, 360, H + 560, 660, Hex("#7fd04c"), Hex("#4fa82c"));
        // A winding path to the cottage.
        p.Shape(0, 300, W, H, (x, y) =>
        {
            float centre = 430 + MathF.Sin((y - 300) / 60f) * 40 - (y - 300) * 0.35f;
            float half = 8 + (y - 300) * 0.2f;
            return MathF.Abs(x - centre) - half;
        }, (_, _) => Hex("#f3dfae"), 1.5f);
        Cottage(p, 470, 292);
        Windmill(p, 150, 300);
        Balloon(p, 300, 140);
        // Flowers over the meadow.
        for (int i = 0; i < 40; i++)
        {
            float x = (float)rnd.NextDouble() * W, y = 380 + (float)rnd.NextDouble() * 95;
            Color[] petals = [Hex("#ff6b8a"), Hex("#ffffff"), Hex("#ffd84a"), Hex("#c86bff")];
            p.Circle(x, y, 4.5f, petals[i % petals.Length], 1.2f);
            p.Circle(x, y, 1.8f, Hex("#ffb300"), 1.2f);
        }
        return p;
    }

    static void Cottage(Painter p, float x, float groundY)
    {
        p.RoundedRect(x - 6, groundY - 10, 132, 18, 9, new Color(0, 0, 0, 0.18f), 6);
        p.RoundedRect(x, groundY - 78, 120, 78, 4, (_, y) => Color.Lerp(Hex("#fff1d6"), Hex("#f0d2a0"), (y - groundY + 78) / 78f));
        p.Polygon([new(x - 14, groundY - 74), new(x + 60, groundY - 134), new(x + 134, groundY - 74)], Hex("#d9422f"));
        p.Polygon([new(x - 14, groundY - 74), new(x + 60, groundY - 134), new(x + 60, groundY - 118), new(x + 4, groundY - 74)], Hex("#f06a4f"));
        p.RoundedRect(x + 86, groundY - 136, 16, 36, 2, Hex("#8a4a2a"));
        p.RoundedRect(x + 48, groundY - 46, 26, 46, 4, Hex("#8a4a22"));
        p.RoundedRect(x + 14, groundY - 60, 24, 22, 3, Hex("#5db8ff"));
        p.RoundedRect(x + 84, groundY - 60, 24, 22, 3, Hex("#5db8ff"));
        p.Capsule(x + 26, groundY - 60, x + 26, groundY - 38, 1.5f, Color.White);
        p.Capsule(x + 96, groundY - 60, x + 96, groundY - 38, 1.5f, Color.White);
    }

    static void Windmill(Painter p, float x, float groundY)
    {
        p.Polygon([new(x - 26, groundY), new(x - 14, groundY - 130), new(x + 14, groundY - 130), new(x + 26, groundY)], Hex("#f5e6c8"));
        p.Polygon([new(x - 26, groundY), new(x - 14, groundY - 130), new(x - 4, groundY - 130), new(x - 10, groundY)], Hex("#e0cba0"));
        p.RoundedRect(x - 9, groundY - 34, 18, 34, 8, Hex("#8a4a22"));
        float hx = x, hy = groundY - 132;
        for (int i = 0; i < 4; i++)
        {
            float a = 0.4f + i * MathF.PI / 2;
            float ex = hx + MathF.Cos(a) * 78, ey = hy + MathF.Sin(a) * 78;
            p.Capsule(hx, hy, ex, ey, 4, Hex("#8a5a32"));
            var nx = -MathF.Sin(a) * 14; var ny = MathF.Cos(a) * 14;
            float mx = hx + MathF.Cos(a) * 26, my = hy + MathF.Sin(a) * 26;
            p.Polygon([new(mx, my), new(ex, ey), new(ex + nx, ey + ny), new(mx + nx, my + ny)], Color.White.WithAlpha(0.95f));
        }
        p.Circle(hx, hy, 9, Hex("#d9422f"));
    }

    static void Balloon(Painter p, float cx, float cy)
    {
        Color[] stripes = [Hex("#ff5a4a"), Hex("#ffd54f"), Hex("#4fc3f7"), Hex("#ffd54f"), Hex("#ff5a4a")];
        const float R = 62;
        p.Shape(cx - R, cy - R, cx + R, cy + R * 1.3f, (x, y) =>
        {
            // A round top that narrows to the basket.
            float dy = y - cy, k = dy > 0 ? 1 + dy / (R * 1.4f) : 1;
            return MathF.Sqrt((x - cx) * (x - cx) * k * k + dy * dy * (dy > 0 ? 0.6f : 1)) - R;
        }, (x, _) =>
        {
            int band = Math.Clamp((int)((x - cx + R) / (2 * R) * stripes.Length), 0, stripes.Length - 1);
            return stripes[band];
        }, 1.2f);
        p.Circle(cx - 22, cy - 26, 14, Color.White.WithAlpha(0.35f), 6);
        p.Capsule(cx - 18, cy + 72, cx - 10, cy + 96, 1.5f, Hex("#6b4a2a"));
        p.Capsule(cx + 18, cy + 72, cx + 10, cy + 96, 1.5f, Hex("#6b4a2a"));
        p.RoundedRect(cx - 14, cy + 94, 28, 22, 4, Hex("#b5773a"));
        p.Capsule(cx - 14, cy + 100, cx + 14, cy + 100, 1.5f, Hex("#8a5226"));
    }

    /// <summary>
    /// One piece of the picture on a rounded tile. Held, it shows its part of the picture with a white rim;
    /// missing, a pale blue tile with a faint trace of the same part.
    /// </summary>
    static Texture PuzzlePieceTile(int piece, bool held)
    {
        const int S = PieceSize;
        var source = puzzlePicture.Value;
        int x0 = (piece - 1) % PuzzleColumns * S, y0 = (piece - 1) / PuzzleColumns * S;
        var p = new Painter(S, S);
        const float inset = 4, r = 22;
        if (held)
        {
            p.RoundedRect(inset, inset, S - 2 * inset, S - 2 * inset, r, (x, y) => source.Get(x0 + (int)x, y0 + (int)y));
            p.RoundedFrame(inset, inset, S - 2 * inset, S - 2 * inset, r, 6, Color.White.WithAlpha(0.95f));
            p.RoundedFrame(inset + 6, inset + 6, S - 2 * inset - 12, S - 2 * inset - 12, r - 4, 2, new Color(0, 0, 0, 0.12f));
        }
        else
        {
            p.RoundedRect(inset, inset, S - 2 * inset, S - 2 * inset, r, (x, y) =>
            {
                var c = source.Get(x0 + (int)x, y0 + (int)y);
                float lum = 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
                return Color.Lerp(Hex("#cfe0f2"), Hex("#9fb6d0"), 1 - lum * 0.8f);
            });
            // A dashed rim: short rounded bars along each edge.
            var dash = Color.White.WithAlpha(0.9f);
            for (float t = 26; t < S - 26; t += 28)
            {
                p.Capsule(t, inset + 8, t + 12, inset + 8, 2.5f, dash);
                p.Capsule(t, S - inset - 8, t + 12, S - inset - 8, 2.5f, dash);
                p.Capsule(inset + 8, t, inset + 8, t + 12, 2.5f, dash);
                p.Capsule(S - inset - 8, t, S - inset - 8, t + 12, 2.5f, dash);
            }
        }
        return p.ToTexture(held ? $"piece_{piece}" : $"slot_{piece}");
    }

    /// <summary>A large golden jigsaw piece with a glow, for the speed-up page; its "?" is the layout's text.</summary>
    static Texture MysteryPiece()
    {
        const int S = 320;
        var p = new Painter(S, S);
        float c = S / 2f;
        p.Circle(c, c, 150, (x, y) => new Color(1f, 0.9f, 0.4f, MathF.Pow(MathF.Max(0, 1 - MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / 150f), 1.6f) * 0.7f), 1);
        Func<float, float, Color> gold = (_, y) => Color.Lerp(Hex("#ffe88a"), Hex("#f59a12"), (y - 60) / 200f);
        var rim = Hex("#c8700c");
        // Rim first (a slightly larger copy), then the face: a square with a knob on the top and on the right.
        p.RoundedRect(72, 92, 176, 176, 22, rim);
        p.Circle(160, 90, 38, rim);
        p.Circle(250, 180, 38, rim);
        p.RoundedRect(78, 98, 164, 164, 18, gold);
        p.Circle(160, 90, 32, gold);
        p.Circle(250, 180, 32, gold);
        p.Capsule(98, 116, 150, 110, 8, Color.White.WithAlpha(0.55f), 3);
        return p.ToTexture("mystery");
    }
}
