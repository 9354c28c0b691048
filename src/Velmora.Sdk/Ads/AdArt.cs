/*
 * Draws seven small pictures with arithmetic and hands them to a picture catalogue under fixed
 * keys. Ensure registers the drawing methods themselves, not finished textures, so painting is
 * left to the catalogue's call. Each method makes its own Painter, layers shapes from back to
 * front and returns a texture; they share no mutable state, and the icon and the star take their
 * outline from StarPoints.
 */
using System.Numerics;
using Velmora.Engine.Assets;
using Velmora.Engine.Rendering;
using static Velmora.Engine.Assets.ProceduralArt;

namespace Velmora.Sdk.Ads;

/// <summary>The network's own pictures (its advert's sky, hills, rays, gems, app icon, stars), drawn by code; registered in a runtime's catalogue at its first advert.</summary>
static class AdArt
{
    public const string Sky = "Ads/sky", Hills = "Ads/hills", Rays = "Ads/rays", Gem = "Ads/gem", Icon = "Ads/icon", Star = "Ads/star", Board = "Ads/board";

    public static void Ensure(PictureCatalog pictures)
    {
        // Board stands for the whole set because it is registered last; a picture registered after
        // it would not be covered by this test.
        if (pictures.Has(Board)) return;
        pictures.Register(Sky, DrawSky);
        pictures.Register(Hills, DrawHills);
        pictures.Register(Rays, DrawRays);
        pictures.Register(Gem, DrawGem);
        pictures.Register(Icon, DrawIcon);
        pictures.Register(Star, DrawStar);
        pictures.Register(Board, DrawBoard, new Vector4(40));
    }

    static Texture DrawSky()
    {
        var p = new Painter(128, 256);
        p.VerticalGradient((0, Hex("#2b8cf0")), (0.55f, Hex("#72cdfb")), (1, Hex("#c9f3ff")));
        // Two groups of three overlapping discs make two clouds; where translucent discs overlap,
        // the white grows denser.
        foreach (var (cx, cy, r) in new[] { (26f, 58f, 13f), (40f, 52f, 17f), (56f, 60f, 12f), (92f, 112f, 10f), (104f, 106f, 14f), (118f, 114f, 9f) })
            p.Circle(cx, cy, r, Color.White.WithAlpha(0.85f), 2.5f);
        return p.ToTexture("ad_sky");
    }

    static Texture DrawHills()
    {
        const int W = 256, H = 128;
        var p = new Painter(W, H);
        var back = Hex("#5cc45a");
        var front = Hex("#3ea34a");
        p.Fill((x, y) =>
        {
            float hb = 50 + 16 * MathF.Sin(x * 0.045f + 1.3f);
            float hf = 78 + 12 * MathF.Sin(x * 0.03f + 4.1f);
            // y grows downwards and hf (66 to 90) never lies above hb (34 to 66), so the front
            // hill must be tested first or the back one would cover it. At x = 0 the back hill
            // starts near y = 65 and the front near 68.
            if (y > hf) return Color.Lerp(front, Hex("#2f8a3c"), (y - hf) / (H - hf));
            if (y > hb) return Color.Lerp(back, Hex("#49b253"), (y - hb) / 40f);
            return Color.Clear;
        });
        return p.ToTexture("ad_hills");
    }

    static Texture DrawRays()
    {
        const int S = 256;
        var p = new Painter(S, S);
        float c = S / 2f;
        p.Fill((x, y) =>
        {
            float dx = x + 0.5f - c, dy = y + 0.5f - c;
            float d = MathF.Sqrt(dx * dx + dy * dy) / c;
            float a = MathF.Atan2(dy, dx);
            float ray = MathF.Max(0, MathF.Cos(a * 8)) ;
            // The cosine peaks eight times a turn, one ray per 45°. A ray starts where the cosine
            // passes 0.47 and is full from 0.8; the other factors fade it in over the first sixth
            // of the radius and out to nothing at the rim.
            float alpha = Smooth(Math.Clamp(ray * 3 - 1.4f, 0, 1)) * Math.Clamp(1 - d, 0, 1) * Math.Clamp(d * 6, 0, 1);
            return Color.White.WithAlpha(alpha);
        });
        return p.ToTexture("ad_rays");
    }

    /// <summary>A glossy round gem in greys, so a tint gives it its colour.</summary>
    static Texture DrawGem()
    {
        const int S = 96;
        var p = new Painter(S, S);
        p.Circle(48, 52, 42, new Color(0, 0, 0, 0.25f), 4f);
        p.Circle(48, 47, 42, (x, y) =>
        {
            // Light is measured from (40, 36), up and left of the disc's centre: full white within
            // about 13 pixels, falling to about 0.6 at the far rim.
            float d = MathF.Sqrt((x - 40) * (x - 40) + (y - 36) * (y - 36)) / 64f;
            float k = Math.Clamp(1.12f - d * 0.6f, 0.5f, 1);
            return new Color(k, k, k);
        }, 1.2f);
        p.Capsule(30, 30, 44, 22, 7, Color.White.WithAlpha(0.85f), 2f);
        p.Circle(62, 64, 5, Color.White.WithAlpha(0.35f), 2f);
        return p.ToTexture("ad_gem");
    }

    static Vector2[] StarPoints(float cx, float cy, float outer, float inner)
    {
        var points = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            // Starts at -90°, straight up as y grows downwards, and steps 36°; even indices are
            // the five tips, odd ones the notches.
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            points[i] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return points;
    }

    static Texture DrawIcon()
    {
        const int S = 192;
        var p = new Painter(S, S);
        p.RoundedRect(8, 14, S - 16, S - 16, 44, new Color(0, 0, 0, 0.3f), 8f);
        p.RoundedRect(8, 6, S - 16, S - 16, 44, Color.White, 1.2f);
        // Inset 8 pixels from the white plate with a radius 8 smaller, which keeps the white
        // border even round the corners.
        p.RoundedRect(16, 14, S - 32, S - 32, 36, (x, y) => Color.Lerp(Hex("#ff9a3c"), Hex("#ff4f8b"), (x + y) / (2f * S)), 1.2f);
        p.Polygon(StarPoints(96, 90, 62, 27), Hex("#c2410c").WithAlpha(0.6f), 3f);
        p.Polygon(StarPoints(96, 86, 60, 26), Hex("#ffe14d"), 1.2f);
        p.Polygon(StarPoints(90, 78, 26, 11), Color.White.WithAlpha(0.55f), 2f);
        p.Circle(150, 44, 7, Color.White.WithAlpha(0.9f), 2f);
        return p.ToTexture("ad_icon");
    }

    static Texture DrawStar()
    {
        var p = new Painter(64, 64);
        p.Polygon(StarPoints(32, 34, 30, 13), Color.White, 1.2f);
        return p.ToTexture("ad_star");
    }

    static Texture DrawBoard()
    {
        const int S = 128;
        var p = new Painter(S, S);
        p.RoundedRect(4, 8, S - 8, S - 10, 34, new Color(0.1f, 0.15f, 0.45f, 0.35f), 6f);
        p.RoundedRect(4, 4, S - 8, S - 10, 32, new Color(0.18f, 0.24f, 0.62f, 0.72f), 1.2f);
        p.RoundedFrame(4, 4, S - 8, S - 10, 32, 5, Color.White.WithAlpha(0.8f), 1.5f);
        return p.ToTexture("ad_board");
    }
}
