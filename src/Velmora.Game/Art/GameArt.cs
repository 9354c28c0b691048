/*
 * Paints block, ground, sky and interface pictures pixel by pixel and hands them to a picture
 * catalogue under resource paths. Register calls one Add method per group, and AddBlocks passes
 * the catalogue painting delegates rather than finished textures. A painting method creates its
 * own Painter, lays shapes from back to front and ends with ToTexture, so the order of its calls
 * decides what covers what. No state is shared between pictures; noise and random seeds are fixed
 * numbers, some offset by the variant, so a picture comes out the same on each run. Rays and
 * VideoBadge take their size from the caller.
 */
using System.Numerics;
using Velmora.Engine.Assets;
using Velmora.Engine.Rendering;
using static Velmora.Engine.Assets.ProceduralArt;

namespace Velmora.Game.Art;

/// <summary>
/// The game's own pictures, painted by code with the engine's painter and registered by resource path in a
/// runtime's catalogue by <see cref="Register"/>: blocks ("Block/wood_0..3", "Block/glass", "Block/tnt", "Block/stone"), the ground and
/// stands ("Env/grass", "Env/stand"), skies ("Sky/sky_0..3"), the coin ("Ui/coin"), and the level, play and screen
/// pictures of the other parts of this class. A picture file at the same path under the assets replaces one.
/// </summary>
public static partial class GameArt
{
    /// <summary>Registers the game's pictures in a runtime's catalogue; the start and every game world call it first.</summary>
    public static void Register(Resources resources) => Register(resources.Pictures);

    internal static void Register(PictureCatalog art)
    {
        AddBlocks(art);
        AddLevelArt(art);
        AddPlayArt(art);
        AddScreens(art);
        AddRedPacketArt(art);
        AddWheel(art);
        AddLose(art);
        AddPuzzleArt(art);
        AddPiggyArt(art);
        AddWithdrawArt(art);
        AddSettingsArt(art);
    }

    static void AddBlocks(PictureCatalog art)
    {
        // Each row is light, mid, dark, in the order of Wood's parameters. The row index becomes
        // both the number in the path and the variant, which also picks grain direction and brace,
        // so reordering rows changes more than colours.
        string[][] woods =
        [
            ["#f2c27b", "#d9974f", "#9c5a2a"],
            ["#e8a860", "#c77a3a", "#8a4a22"],
            ["#f5d08e", "#e0ab62", "#a8703a"],
            ["#d98c55", "#b5652f", "#74381a"],
        ];
        for (int i = 0; i < woods.Length; i++)
        {
            // The delegate needs its own copy: a for variable is shared by the closures made in
            // the loop, so one run after the loop would see i = 4 and index past the table.
            int k = i;
            art.Register($"Block/wood_{k}", () => Wood(k, Hex(woods[k][0]), Hex(woods[k][1]), Hex(woods[k][2])), mipmaps: true);
        }
        art.Register("Block/glass", Glass, mipmaps: true);
        art.Register("Block/tnt", Tnt, mipmaps: true);
        art.Register("Block/stone", Stone, mipmaps: true);
        // Registered to repeat, which works only because Grass paints a tile whose opposite edges
        // join.
        art.Register("Env/grass", Grass, repeat: true, mipmaps: true);
        art.Register("Env/stand", StandTop, mipmaps: true);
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
            art.Register($"Sky/sky_{k}", () => Sky(k, Hex(skies[k].Top), Hex(skies[k].Mid), Hex(skies[k].Bottom)));
        }
        art.Register("Ui/coin", Coin);
        // Titles of every panel sit on one ribbon; the panels' own paths are aliases of it.
        art.Register("Ui/ribbon", Ribbon, new Vector4(120, 0, 120, 0));
    }

    // ------------------------------------------------------------------ blocks

    static Texture Wood(int variant, Color light, Color mid, Color dark)
    {
        const int S = 256;
        var p = new Painter(S, S);
        // Odd variants (1 and 3) get vertical grain by swapping the axes: below, u runs along the
        // grain and v across it.
        bool vertical = variant % 2 == 1;
        p.Fill((x, y) =>
        {
            float u = vertical ? y : x, v = vertical ? x : y;
            float warp = Fractal(u * 0.012f, v * 0.05f, 11 + variant, 3) * 9f;
            // The sine is moved into 0..1. Unwarped, a ring is 2π / 0.16, about 39 pixels wide, so
            // some six or seven cross the block; the warp shifts the phase and makes them wander.
            float ring = 0.5f + 0.5f * MathF.Sin(v * 0.16f + warp);
            float fine = Fractal(u * 0.08f, v * 0.6f, 31 + variant, 2);
            var c = Color.Lerp(mid, light, ring * 0.75f);
            // The sixth power keeps the dark tint to the troughs: ring 0 adds 0.35 of dark, ring
            // 0.5 only about 0.005. Fine noise is centred on 0.5, so it lightens as well as
            // darkens.
            c = Color.Lerp(c, dark, MathF.Pow(1 - ring, 6) * 0.35f + (fine - 0.5f) * 0.18f);
            return c;
        });
        // Plank seams across the inner panel.
        int planks = 3;
        for (int i = 1; i < planks; i++)
        {
            // Seams split the 200 pixels inside the 28-pixel margins into thirds, at about 94.7
            // and 161.3, and follow the grain direction.
            float at = 28 + (S - 56) * i / (float)planks;
            if (vertical) p.RoundedRect(at - 2, 24, 4, S - 48, 2, dark.WithAlpha(0.55f));
            else p.RoundedRect(24, at - 2, S - 48, 4, 2, dark.WithAlpha(0.55f));
        }
        // A raised frame: light top-left edge, dark outline, inner groove.
        p.RoundedFrame(0, 0, S, S, 22, 26, light.WithAlpha(0.55f));
        p.RoundedFrame(22, 22, S - 44, S - 44, 10, 5, dark.WithAlpha(0.7f), 1.5f);
        p.RoundedFrame(4, 4, S - 8, S - 8, 20, 3, Color.White.WithAlpha(0.35f), 1.5f);
        // The outline goes on after the translucent bands so that they do not tint it.
        p.RoundedFrame(0, 0, S, S, 22, 5, dark, 1.2f);
        if (variant == 0 || variant == 3)
        {
            // A diagonal brace as on a crate.
            float r = 13;
            // Three strokes on nearly the same diagonal, widest first: the dark one is 3 pixels
            // larger in radius and stays visible as a rim around the plank, and the thin one is
            // its highlight.
            p.Capsule(40, S - 40, S - 40, 40, r + 3, dark.WithAlpha(0.6f), 1.5f);
            p.Capsule(40, S - 40, S - 40, 40, r, Color.Lerp(light, mid, 0.35f), 1.2f);
            p.Capsule(44, S - 46, S - 46, 44, 2.5f, Color.White.WithAlpha(0.3f), 2f);
        }
        // The nails sit 13 pixels in, the middle of the 26-pixel frame; their glints shift up and
        // left to match the frame's light.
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
        // x + y over 2S runs from 0 at the top left to almost 1 at the bottom right, so both tint
        // and opacity (0.42 to 0.55) change along the diagonal.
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
        // The cast matters: dividing whole numbers would give 0 on every row and lose the
        // gradient.
        p.Fill((x, y) => Color.Lerp(red, deep, (float)y / S * 0.6f + Fractal(x * 0.05f, y * 0.05f, 5, 2) * 0.12f));
        // Vertical stick grooves.
        for (int i = 1; i < 4; i++) p.RoundedRect(i * S / 4f - 3, 0, 6, S, 3, deep.WithAlpha(0.6f), 1.5f);
        // Cream label band with a dark outline.
        p.RoundedRect(10, 84, S - 20, 88, 14, Hex("#5a0d0d"), 1.2f);
        // The colour callback receives picture coordinates, not ones relative to the rectangle,
        // hence y - 90 over the height of 76. Moving the band means changing both.
        p.RoundedRect(16, 90, S - 32, 76, 10, (_, y) => Color.Lerp(Hex("#fff6dc"), Hex("#f4d79a"), (y - 90) / 76f), 1.2f);
        // The letters T N T as thick strokes.
        var ink = Hex("#c4161c");
        // The strokes have radius 7.5, so the letters cover rows 96.5 to 159.5 and stay inside the
        // band's 90 to 166.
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
        // Drawn after the grooves, which run the full height, so the frame covers their ends.
        p.RoundedFrame(0, 0, S, S, 20, 7, Hex("#5a0d0d"), 1.2f);
        p.RoundedFrame(6, 6, S - 12, S - 12, 16, 3, Color.White.WithAlpha(0.3f), 1.5f);
        return p.ToTexture("tnt");
    }

    static Texture Stone()
    {
        const int S = 128;
        var p = new Painter(S, S);
        p.Fill((x, y) => Color.Lerp(Hex("#c9cfd8"), Hex("#9aa3b2"), Fractal(x * 0.05f, y * 0.05f, 3, 4)));
        // The darker 3-pixel frame that follows covers the outer part of this one, leaving about 5
        // pixels of pale bevel.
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
            // Dividing by 16 makes the tile 8 noise cells wide, and the period S / 16 is the same
            // 8, so the pattern at pixel 128 equals that at 0. Change the divisor in all three
            // places together.
            float n = Fractal(x / 16f, y / 16f, 7, 3, period: S / 16);
            return Color.Lerp(c, Scale(c, 0.86f), n * 0.8f);
        });
        return p.ToTexture("grass");
    }

    static Texture StandTop()
    {
        const int S = 128;
        var p = new Painter(S, S);
        // This noise has no period, so unlike the grass the picture is not made to tile.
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
            // Max keeps the base from going negative on soft edge pixels beyond the radius, where
            // a fractional power would give NaN. Opacity falls from 0.55 at the centre to about
            // 0.12 halfway out.
            return new Color(1f, 0.98f, 0.85f, MathF.Pow(MathF.Max(0, 1 - d), 2.2f) * 0.55f);
        }, 1);
        p.Circle(sx, sy, 22, new Color(1f, 0.99f, 0.9f, 0.95f), 3f);
        // Puffy clouds: clusters of soft discs, white on top and a little blue-grey underneath.
        var rnd = new Random(100 + variant);
        for (int i = 0; i < 7; i++)
        {
            // Centres range from -40 to 310 on a 270-pixel width, so clouds may be cut by the
            // sides.
            float cx = (float)rnd.NextDouble() * (W + 80) - 40;
            float cy = H * (0.08f + 0.55f * (float)rnd.NextDouble());
            // Higher clouds may grow larger: the limit is about 1.24 at the top of the range and
            // 0.86 at the bottom.
            float scale = 0.6f + 0.7f * (float)rnd.NextDouble() * (1 - cy / H);
            Cloud(p, cx, cy, scale, rnd);
        }
        return p.ToTexture($"sky_{variant}");
    }

    /// <summary>
    /// Draws one cloud around a centre, using the caller's random sequence. An added, removed or
    /// reordered draw here changes this cloud and the later ones of the same sky.
    /// </summary>
    static void Cloud(Painter p, float cx, float cy, float scale, Random rnd)
    {
        // Gives 5 to 7 puffs; at least two are needed, as the spacing below divides by puffs - 1.
        int puffs = 5 + rnd.Next(3);
        var shadow = new Color(0.82f, 0.88f, 0.96f, 0.9f);
        var parts = new List<(float X, float Y, float R)>();
        for (int i = 0; i < puffs; i++)
        {
            float t = (float)i / (puffs - 1) - 0.5f;
            // Before the random part and scaling, the radius is 32 in the middle (t = 0) and 20.8
            // at the ends (t = ±0.5), which gives the domed outline.
            float r = (18 + 14 * (1 - MathF.Abs(t) * 1.6f) + (float)rnd.NextDouble() * 6) * scale;
            parts.Add((cx + t * 90 * scale, cy - r * 0.35f + (float)rnd.NextDouble() * 4, r));
        }
        // A flat underside first, then the shaded puffs, then their sunlit tops.
        p.RoundedRect(cx - 48 * scale, cy - 2 * scale, 96 * scale, 16 * scale, 8 * scale, shadow, 2.5f);
        foreach (var (x, y, r) in parts) p.Circle(x, y + 5 * scale, r, shadow, 2.5f);
        // A separate pass, because drawing shadow and top together would lay each puff's shadow
        // over its neighbour's white top.
        foreach (var (x, y, r) in parts) p.Circle(x, y, r * 0.93f, new Color(1, 1, 1, 0.97f), 2.5f);
    }

    static Texture Coin()
    {
        const int S = 96;
        var p = new Painter(S, S);
        float c = S / 2f;
        p.Circle(c, c + 3, 42, new Color(0, 0, 0, 0.25f), 5f);
        p.Circle(c, c, 42, Hex("#d48a0c"), 1.2f);
        // The disc covers rows 7 to 85, so (y - 8) / 78 goes from about 0 to about 1 down its
        // face.
        p.Circle(c, c - 2, 39, (_, y) => Color.Lerp(Hex("#ffe37a"), Hex("#f5a623"), (y - 8) / 78f), 1.2f);
        p.Circle(c, c, 28, Hex("#e39a17"), 1.2f);
        p.Circle(c, c + 1, 26, (_, y) => Color.Lerp(Hex("#ffd54f"), Hex("#ffb300"), (y - 22) / 52f), 1.2f);
        // Ten points alternate between tips and notches, clockwise from the top tip, making a
        // five-pointed star.
        p.Polygon([new(c, c - 15), new(c + 5, c - 4), new(c + 16, c - 3), new(c + 7, c + 4), new(c + 10, c + 15), new(c, c + 8), new(c - 10, c + 15), new(c - 7, c + 4), new(c - 16, c - 3), new(c - 5, c - 4)], Hex("#fff3c0"));
        p.Capsule(c - 24, c - 20, c - 12, c - 30, 4, Color.White.WithAlpha(0.7f), 2f);
        return p.ToTexture("coin");
    }

    /// <summary>A red ribbon banner with folded ends, for titles.</summary>
    static Texture Ribbon()
    {
        const int W = 640, H = 150;
        var p = new Painter(W, H);
        var deep = Hex("#9c1414");
        // The tail's notch is at (40, 86), halfway down its end. The body, drawn later, hides the
        // tail's upper inner part, and the lower 20 rows show beneath it as the fold.
        p.Polygon([new(0, 40), new(130, 40), new(130, 132), new(0, 132), new(40, 86)], deep);
        p.Polygon([new(W, 40), new(W - 130, 40), new(W - 130, 132), new(W, 132), new(W - 40, 86)], deep);
        p.RoundedRect(60, 20, W - 120, 100, 16, new Color(0.3f, 0, 0, 0.35f), 6f);
        p.RoundedRect(60, 12, W - 120, 100, 16, Hex("#ffcf4a"));
        p.RoundedRect(66, 18, W - 132, 88, 12, (_, y) => Color.Lerp(Hex("#ff6a4a"), Hex("#d81e1e"), (y - 18) / 88f));
        p.RoundedRect(84, 24, W - 168, 18, 9, Color.White.WithAlpha(0.3f), 3f);
        return p.ToTexture("ribbon");
    }

    /// <summary>A soft burst of <paramref name="count"/> sun rays with a glowing core, laid behind prizes.</summary>
    static Texture Rays(int size, int count)
    {
        var p = new Painter(size, size);
        float c = size / 2f;
        p.Fill((x, y) =>
        {
            // Half a pixel is added to measure from pixel centres, which keeps the burst
            // symmetric.
            float dx = x + 0.5f - c, dy = y + 0.5f - c;
            float r = MathF.Sqrt(dx * dx + dy * dy) / c;
            if (r >= 1) return Color.Clear;
            // The cosine peaks count times per turn. As count is whole, the jump of Atan2 from π
            // to -π leaves no seam.
            float wave = MathF.Cos(MathF.Atan2(dy, dx) * count);
            // A wave of 0.2 or less gives no ray and 0.6 or more a full one; rays fade to nothing
            // at the rim.
            float ray = Math.Clamp((wave - 0.2f) * 2.5f, 0, 1) * (1 - r) * 0.55f;
            // Without Max the square would rise again beyond r = 2/3 and light a false outer ring.
            float glow = MathF.Pow(MathF.Max(0, 1 - r * 1.5f), 2) * 0.7f;
            return new Color(1f, 0.93f, 0.55f, Math.Clamp(ray + glow, 0, 1));
        });
        return p.ToTexture("rays");
    }

    /// <summary>A rounded badge with a white play mark: the sign of a button that plays a video first.</summary>
    static Texture VideoBadge(int w, int h, Color top, Color bottom)
    {
        var p = new Painter(w, h);
        p.RoundedRect(5, 9, w - 10, h - 10, 16, new Color(0, 0, 0, 0.24f), 5);
        p.RoundedRect(5, 5, w - 10, h - 10, 16, Color.White);
        // The gradient covers the inner plate, so h must be above 20; with h = 100, row 10 gives 0
        // and row 90 gives 1.
        p.RoundedRect(10, 10, w - 20, h - 20, 12, (_, y) => Color.Lerp(top, bottom, (y - 10) / (h - 20f)));
        float cy = (h - 2) / 2f, side = h * 0.38f;
        // The triangle reaches 0.45 of its side to the left and 0.55 to the right of centre,
        // offsetting the heavier flat edge.
        p.Polygon([new(w / 2f - side * 0.45f, cy - side / 2), new(w / 2f - side * 0.45f, cy + side / 2), new(w / 2f + side * 0.55f, cy)], Color.White);
        return p.ToTexture("video_badge");
    }
}
