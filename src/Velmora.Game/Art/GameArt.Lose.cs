/*
 * Paints the pictures in code and registers each under the name the game asks for. Every painter
 * layers shapes on a Painter, later ones covering earlier ones, so the order of the calls is part
 * of the picture; y grows downward. Cannonball is the shared brush of DizzyBall and ThreeBalls,
 * and its measures scale with the radius.
 */
using Velmora.Engine.Assets;
using Velmora.Engine.Rendering;
using static Velmora.Engine.Assets.ProceduralArt;

namespace Velmora.Game.Art;

/// <summary>
/// The lost level and the countdown: a dizzy cannonball ("Lose/face"), the three extra balls ("Lose/balls"), the
/// video badge of the button that gives them ("Lose/video"), and the stopwatch of the countdown ("Time/clock").
/// </summary>
static partial class GameArt
{
    static void AddLose(PictureCatalog art)
    {
        art.Register("Lose/face", DizzyBall, mipmaps: true);
        art.Register("Lose/balls", ThreeBalls, mipmaps: true);
        art.Register("Lose/video", () => VideoBadge(96, 96, Hex("#ff7a6b"), Hex("#e02a20")), mipmaps: true);
        art.Register("Time/clock", Stopwatch, mipmaps: true);
    }

    static void Cannonball(Painter p, float cx, float cy, float r)
    {
        p.Circle(cx, cy + r * 0.1f, r, new Color(0, 0, 0, 0.25f), r * 0.15f);
        p.Circle(cx, cy, r, (x, y) =>
        {
            // Distance from a light spot up and left of the centre, as a share of 1.6 r. The
            // farthest rim point lies about 0.53 r + r = 1.53 r away, giving 0.96, so the lower
            // right edge comes out almost fully dark.
            float d = MathF.Sqrt((x - cx + r * 0.35f) * (x - cx + r * 0.35f) + (y - cy + r * 0.4f) * (y - cy + r * 0.4f)) / (r * 1.6f);
            return Color.Lerp(Hex("#7a8499"), Hex("#232a38"), Math.Clamp(d, 0, 1));
        });
        p.Circle(cx - r * 0.4f, cy - r * 0.42f, r * 0.18f, Color.White.WithAlpha(0.55f), r * 0.12f);
    }

    /// <summary>A cannonball with spiral eyes and a wobbly mouth, stars round its head.</summary>
    static Texture DizzyBall()
    {
        const int S = 256;
        var p = new Painter(S, S);
        Cannonball(p, 128, 140, 96);
        foreach (float ex in new[] { 92f, 164f })
        {
            p.Circle(ex, 126, 22, Color.White);
            // Three concentric rings of radius 6, 12 and 18, each 1.6 to either side; the
            // outermost ends at 19.6, inside the eye's 22. The lambda reads the shared loop
            // variable k, so it has to run before the next pass.
            for (int k = 0; k < 3; k++) p.Shape(ex - 22, 104, ex + 22, 148, (x, y) => MathF.Abs(MathF.Sqrt((x - ex) * (x - ex) + (y - 126) * (y - 126)) - (6 + k * 6)) - 1.6f, (_, _) => Hex("#2a2f3a"));
        }
        // One and a half sine waves across 72 pixels, 6 up and down round y = 184. With the 3.5
        // half-thickness the line spans 174.5 to 193.5, which the 168 to 200 box must contain.
        p.Shape(92, 168, 164, 200, (x, y) => MathF.Abs(y - (184 + 6 * MathF.Sin((x - 92) / 72f * MathF.Tau * 1.5f))) - 3.5f, (_, _) => Color.White.WithAlpha(0.9f));
        p.Circle(58, 160, 10, Hex("#ff8a7a").WithAlpha(0.6f), 5);
        p.Circle(198, 160, 10, Hex("#ff8a7a").WithAlpha(0.6f), 5);
        foreach (var (sx, sy, sr) in new[] { (44f, 48f, 18f), (128f, 22f, 14f), (212f, 46f, 18f) })
        {
            p.Polygon(Star(sx, sy + 2, sr, sr * 0.45f), new Color(0.5f, 0.3f, 0, 0.3f), 2);
            p.Polygon(Star(sx, sy, sr, sr * 0.45f), Hex("#ffd23f"));
        }
        return p.ToTexture("lose_face");
    }

    /// <summary>Three cannonballs side by side.</summary>
    static Texture ThreeBalls()
    {
        const int W = 256, H = 112;
        var p = new Painter(W, H);
        Cannonball(p, 48, 60, 40);
        Cannonball(p, 208, 60, 40);
        // Drawn last so the larger middle ball stands in front: it spans x 82 to 174 and overlaps
        // each neighbour by 6.
        Cannonball(p, 128, 56, 46);
        return p.ToTexture("three_balls");
    }

    /// <summary>A red stopwatch with a white face and a gold crown; the seconds are written on it.</summary>
    static Texture Stopwatch()
    {
        const int W = 400, H = 460;
        const float cx = W / 2f, cy = 260, R = 180;
        var p = new Painter(W, H);
        p.RoundedRect(cx - 34, 24, 68, 56, 14, Hex("#b8620c"));
        p.RoundedRect(cx - 28, 28, 56, 46, 10, (_, y) => Color.Lerp(Hex("#fff3b0"), Hex("#f0a21a"), (y - 28) / 46f));
        // The stem runs from y 70 to 100 while the case starts at 80, so the case, painted later,
        // hides its lower end.
        p.RoundedRect(cx - 14, 70, 28, 30, 6, Hex("#c8161c"));
        p.Capsule(cx + 118, 96, cx + 150, 66, 16, Hex("#c8161c"));
        p.Capsule(cx - 118, 96, cx - 150, 66, 16, Hex("#c8161c"));
        p.Circle(cx, cy + 8, R, new Color(0, 0, 0, 0.3f), 10);
        p.Circle(cx, cy, R, (_, y) => Color.Lerp(Hex("#ff6b5a"), Hex("#b3141a"), (y - cy + R) / (2 * R)));
        p.Circle(cx, cy, R - 24, Hex("#8a0e12"));
        // The blend is scaled to the case's R, not the face's 150, so it runs only from about 0.08
        // to 0.92.
        p.Circle(cx, cy, R - 30, (_, y) => Color.Lerp(Color.White, Hex("#e8eef8"), (y - cy + R) / (2 * R)));
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.Tau / 12;
            // Ticks start at 136 from the centre, inside the face's 150. Every third one, at the
            // quarter hours, runs 22 inward to 114 and is thicker; the others run 12, to 124.
            float r0 = R - 44, r1 = i % 3 == 0 ? R - 66 : R - 56;
            p.Capsule(cx + MathF.Cos(a) * r0, cy + MathF.Sin(a) * r0, cx + MathF.Cos(a) * r1, cy + MathF.Sin(a) * r1, i % 3 == 0 ? 4 : 2.5f, Hex("#9aa6b8"));
        }
        p.Capsule(cx - 90, cy - 110, cx - 40, cy - 140, 12, Color.White.WithAlpha(0.35f), 6);
        return p.ToTexture("stopwatch");
    }
}
