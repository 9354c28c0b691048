/*
 * Paints small game pictures in code and files them under string names in a PictureCatalog.
 * AddPlayArt gives the catalog a delegate for each painted name; the painter behind it creates its
 * own Painter, lays shapes down from back to front so that later ones cover earlier ones, and
 * turns the result into a Texture. Coordinates are pixels with y growing downward, so a vertical
 * gradient typically takes its factor from (y - top) / height. The painters share no mutable
 * state, only IconSize and the Star helper, which also serves the envelope corners.
 */
using System.Numerics;
using Velmora.Engine.Assets;
using Velmora.Engine.Rendering;
using static Velmora.Engine.Assets.ProceduralArt;

namespace Velmora.Game.Art;

/// <summary>
/// The main scene's pictures: the cycle backgrounds "Bg/0..3", the event-strip icons "eventIcon/ip_&lt;type&gt;",
/// the buff button "Buff/main_buff_on" / "Buff/main_buff_off" with its gauge ring "Buff/ring", and the round
/// badge "Buff/badge" the interface sits its counters on, and the hit effects' glass shard "Fx/shard" and smoke
/// puff "Fx/smoke".
/// </summary>
static partial class GameArt
{
    /// <summary>
    /// Hands over delegates, not textures, so no painting happens in this method itself. The
    /// lambdas fix the colours, mark or state that let one painter serve several names.
    /// </summary>
    static void AddPlayArt(PictureCatalog art)
    {
        // An alias paints nothing of its own: Bg/2 leads to Sky/sky_2, so a change to a sky
        // picture changes the background with it.
        for (int k = 0; k < 4; k++) art.Alias($"Bg/{k}", $"Sky/sky_{k}");
        art.Register("eventIcon/ip_normal", () => RedPacket(Hex("#ff5a4a"), Hex("#c81e1e"), 0));
        art.Register("eventIcon/ip_boss", () => RedPacket(Hex("#ff7a3a"), Hex("#c8401e"), 1));
        art.Register("eventIcon/ip_big", () => RedPacket(Hex("#ff4a5a"), Hex("#b8102a"), 2));
        art.Register("eventIcon/ip_super", () => RedPacket(Hex("#c86bff"), Hex("#7a1ec8"), 3));
        art.Register("eventIcon/ip_rain", RedRain);
        art.Register("eventIcon/ip_bonus", Piggy);
        art.Register("eventIcon/ip_puzzle", PuzzlePiece);
        art.Register("eventIcon/ip_turntable", Wheel);
        art.Register("Buff/main_buff_on", () => BuffButton(true));
        art.Register("Buff/main_buff_off", () => BuffButton(false));
        art.Register("Buff/ring", Ring);
        art.Register("Buff/badge", () => Badge(Hex("#fff6e0"), Hex("#ffb84d")));
        art.Register("Fx/shard", Shard);
        art.Register("Fx/smoke", Smoke);
    }

    /// <summary>A jagged sliver of glass, white to be tinted: a pale body, a bright cut edge and a glint.</summary>
    static Texture Shard()
    {
        const int S = 64;
        var p = new Painter(S, S);
        Vector2[] outline = [new(30, 3), new(46, 20), new(40, 34), new(52, 58), new(22, 48), new(12, 30), new(20, 22)];
        p.Polygon(outline, Color.White.WithAlpha(0.55f), 1.2f);
        // The bright facet reuses the outline's first three corners and closes through (30, 26)
        // inside the body, so moving one of those corners means moving it in both lists.
        p.Polygon([new(30, 3), new(46, 20), new(40, 34), new(30, 26)], Color.White.WithAlpha(0.9f), 1.2f);
        for (int i = 0; i < outline.Length; i++)
        {
            var a = outline[i];
            // The modulo closes the outline: with seven corners, the edge from corner 6 runs back
            // to corner 0.
            var b = outline[(i + 1) % outline.Length];
            p.Capsule(a.X, a.Y, b.X, b.Y, 1.2f, Color.White, 1f);
        }
        p.Circle(33, 14, 3.5f, Color.White, 2f);
        return p.ToTexture("shard");
    }

    /// <summary>A soft, lumpy puff, white to be tinted: overlapping round billows, lighter on top.</summary>
    static Texture Smoke()
    {
        const int S = 96;
        var p = new Painter(S, S);
        (float X, float Y, float R)[] billows = [(48, 54, 26), (30, 50, 18), (66, 48, 19), (42, 34, 17), (58, 32, 15), (48, 66, 20)];
        // The billows overlap and each shades itself from white at its own top to grey at its
        // bottom. The clamp is needed because the wide soft edge of 9 can ask for colours beyond
        // the radius, where the factor would leave 0 to 1.
        foreach (var (x, y, r) in billows)
            p.Circle(x, y, r, (px, py) => Color.Lerp(Color.White, new Color(0.78f, 0.78f, 0.78f, 1), Math.Clamp((py - y + r) / (2 * r), 0, 1)).WithAlpha(0.85f), 9f);
        // Runs after the billows because it reads back the pixels they left. Only alpha changes: a
        // noise value of 0 keeps 75% of it and a value of 1 keeps it whole, so empty pixels stay
        // empty.
        p.Fill((x, y) =>
        {
            var c = p.Get(x, y);
            return c.WithAlpha(c.A * (0.75f + 0.25f * Fractal(x * 0.09f, y * 0.09f, 5, 3)));
        });
        return p.ToTexture("smoke");
    }

    /// <summary>
    /// Side of the square canvas shared by the event icons. Their shapes sit at literal pixel
    /// positions laid out for 112, so changing this number resizes the canvas but does not scale
    /// the drawing.
    /// </summary>
    const int IconSize = 112;

    /// <summary>A red envelope with a gold clasp; the mark tells the kinds apart (none, crown, big coin, star).</summary>
    static Texture RedPacket(Color light, Color dark, int mark)
    {
        var p = new Painter(IconSize, IconSize);
        p.RoundedRect(20, 14, 72, 90, 12, new Color(0, 0, 0, 0.25f), 5);
        p.RoundedRect(18, 8, 76, 92, 12, (_, y) => Color.Lerp(light, dark, (y - 8) / 92f));
        // The flap repeats the body's top corners and width, so the outlines coincide. It ends at
        // the plain light tone at y = 44, where the body is already 36/92, about 39%, on its way
        // to dark; that step, with the seam drawn over it, makes the flap readable.
        p.RoundedRect(18, 8, 76, 36, 12, (_, y) => Color.Lerp(Scale(light, 1.1f), light, (y - 8) / 36f));
        p.Capsule(22, 44, 90, 44, 2, Scale(dark, 0.8f).WithAlpha(0.7f), 1.5f);
        var gold = Hex("#ffd54f");
        p.Circle(56, 46, 13, Hex("#e39a17"));
        p.Circle(56, 45, 11, gold);
        // Marks go on last, over the paper below the clasp. Mark 0, like any value without a case,
        // leaves the envelope plain.
        switch (mark)
        {
            case 1:
                p.Polygon([new(38, 80), new(42, 64), new(50, 73), new(56, 60), new(62, 73), new(70, 64), new(74, 80)], gold);
                break;
            case 2:
                p.Circle(56, 76, 14, Hex("#e39a17"));
                p.Circle(56, 75, 12, gold);
                break;
            case 3:
                p.Polygon(Star(56, 76, 16, 7), gold);
                break;
        }
        return p.ToTexture("red_packet");
    }

    /// <summary>
    /// Builds a five-pointed star as ten corners that alternate between the outer and inner radius,
    /// starting on an outer one.
    /// </summary>
    static Vector2[] Star(float cx, float cy, float outer, float inner)
    {
        var points = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts at -90 degrees, which is straight up, and steps by 36. Star(56, 76, 16, 7)
            // therefore begins at (56, 60), and its corner 5, an inner one, lies straight below
            // the centre at (56, 83).
            float a = -MathF.PI / 2 + i * MathF.PI / 5, r = i % 2 == 0 ? outer : inner;
            points[i] = new Vector2(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
        }
        return points;
    }

    /// <summary>Three small envelopes falling at a slant.</summary>
    static Texture RedRain()
    {
        var p = new Painter(IconSize, IconSize);
        (float X, float Y)[] at = [(10, 8), (52, 26), (24, 56)];
        foreach (var (x, y) in at)
        {
            p.RoundedRect(x + 2, y + 4, 44, 50, 8, new Color(0, 0, 0, 0.2f), 4);
            // The gradient is measured from this envelope's own top, so all three shade alike
            // wherever they fall; yy is the pixel row, while y is the envelope's position.
            p.RoundedRect(x, y, 44, 50, 8, (_, yy) => Color.Lerp(Hex("#ff6a5a"), Hex("#c81e1e"), (yy - y) / 50f));
            p.Circle(x + 22, y + 20, 7, Hex("#ffd54f"));
        }
        return p.ToTexture("red_rain");
    }

    /// <summary>A golden piggy bank seen from the front.</summary>
    static Texture Piggy()
    {
        var p = new Painter(IconSize, IconSize);
        var body = Hex("#ffc93c");
        var shade = Hex("#e09a12");
        p.Circle(56, 62, 38, new Color(0, 0, 0, 0.22f), 6);
        // The ears come before the head so that the head's circle covers their lower corners.
        p.Polygon([new(28, 36), new(34, 16), new(46, 30)], shade);
        p.Polygon([new(84, 36), new(78, 16), new(66, 30)], shade);
        p.Circle(56, 58, 38, (_, y) => Color.Lerp(Hex("#ffe27a"), shade, (y - 20) / 76f));
        p.RoundedRect(40, 62, 32, 22, 11, Hex("#ff9eb0"));
        p.Circle(49, 73, 3.5f, Hex("#b8506a"));
        p.Circle(63, 73, 3.5f, Hex("#b8506a"));
        p.Circle(42, 50, 4.5f, Hex("#3a2a1a"));
        p.Circle(70, 50, 4.5f, Hex("#3a2a1a"));
        p.Capsule(48, 28, 64, 28, 3, Hex("#a86a08"), 1.2f);
        p.Capsule(34, 40, 40, 34, 3, Color.White.WithAlpha(0.6f), 2);
        return p.ToTexture("piggy");
    }

    /// <summary>A blue jigsaw piece with its knobs.</summary>
    static Texture PuzzlePiece()
    {
        var p = new Painter(IconSize, IconSize);
        // One fill for the square and its knobs keeps the gradient continuous where they join,
        // since it depends only on y.
        Func<float, float, Color> fill = (_, y) => Color.Lerp(Hex("#7fd3ff"), Hex("#2f7fe0"), (y - 20) / 80f);
        p.RoundedRect(24, 30, 64, 64, 10, new Color(0, 0, 0, 0.22f), 5);
        p.RoundedRect(22, 26, 64, 64, 10, fill);
        p.Circle(54, 22, 13, fill);
        p.Circle(90, 58, 13, fill);
        p.Circle(22, 58, 11, new Color(0, 0, 0, 0));
        p.Capsule(32, 36, 50, 34, 4, Color.White.WithAlpha(0.55f), 2);
        return p.ToTexture("puzzle");
    }

    /// <summary>A lucky wheel of six coloured slices under a pointer.</summary>
    static Texture Wheel()
    {
        var p = new Painter(IconSize, IconSize);
        Color[] slices = [Hex("#ff5a4a"), Hex("#ffd54f"), Hex("#4fc3f7"), Hex("#ff8a3d"), Hex("#8bd35a"), Hex("#c86bff")];
        const float cx = 56, cy = 60, r = 42;
        p.Circle(cx, cy + 3, r + 4, new Color(0, 0, 0, 0.22f), 5);
        p.Circle(cx, cy, r + 4, Hex("#c8401e"));
        p.Circle(cx, cy, r, (x, y) =>
        {
            // Atan2 gives -pi to pi, and adding pi moves that to 0 to 2 pi for the slice index.
            // Straight below the centre, a is 3 pi / 2, which gives 4.5 and so slice 4, the green
            // one. The modulo folds a full turn, which would give 6, back to slice 0.
            float a = MathF.Atan2(y - cy, x - cx) + MathF.PI;
            return slices[(int)(a / (2 * MathF.PI) * 6) % 6];
        });
        p.Circle(cx, cy, 9, Hex("#fff3c0"));
        p.Polygon([new(48, 6), new(64, 6), new(56, 24)], Hex("#ffd54f"));
        return p.ToTexture("wheel");
    }

    /// <summary>The buff button: a cannonball with a lightning bolt, lit when the gauge is full, grey otherwise.</summary>
    static Texture BuffButton(bool on)
    {
        const int S = 192;
        var p = new Painter(S, S);
        var top = on ? Hex("#ffb347") : Hex("#b9c2cf");
        var bottom = on ? Hex("#ff5e1f") : Hex("#7d8796");
        // The glow fades linearly from alpha 0.8 at the centre to 0 at radius 94. The disc of
        // radius 72 painted later hides all but the outer band, which starts at about 0.19. Max
        // keeps alpha from going negative past the radius.
        if (on) p.Circle(96, 96, 94, (x, y) => new Color(1f, 0.85f, 0.3f, MathF.Max(0, 1 - MathF.Sqrt((x - 96) * (x - 96) + (y - 96) * (y - 96)) / 94f) * 0.8f));
        p.Circle(96, 102, 72, new Color(0, 0, 0, 0.25f), 6);
        p.Circle(96, 96, 72, Hex(on ? "#fff3c0" : "#e6eaf0"));
        p.Circle(96, 96, 64, (_, y) => Color.Lerp(top, bottom, (y - 32) / 128f));
        var bolt = on ? Hex("#fff7d0") : Hex("#f2f4f7");
        p.Polygon([new(104, 40), new(66, 104), new(92, 104), new(84, 152), new(126, 84), new(100, 84)], bolt);
        p.Capsule(62, 62, 80, 48, 6, Color.White.WithAlpha(0.45f), 3);
        return p.ToTexture(on ? "buff_on" : "buff_off");
    }

    /// <summary>A thick white ring; tinted and filled radially it is the buff gauge.</summary>
    static Texture Ring()
    {
        const int S = 224;
        var p = new Painter(S, S);
        // The shape function is a signed distance, negative inside. Distances of 86 to 110 from
        // the centre lie in the band: 98 gives -12, 110 gives 0. The outer edge stays 2 pixels
        // short of the canvas border at 112.
        p.Shape(0, 0, S, S, (x, y) => MathF.Abs(MathF.Sqrt((x - S / 2f) * (x - S / 2f) + (y - S / 2f) * (y - S / 2f)) - 98) - 12, (_, _) => Color.White);
        return p.ToTexture("ring");
    }

    /// <summary>A round cream badge with a warm rim.</summary>
    static Texture Badge(Color face, Color rim)
    {
        const int S = 128;
        var p = new Painter(S, S);
        p.Circle(64, 68, 58, new Color(0, 0, 0, 0.25f), 6);
        p.Circle(64, 64, 58, rim);
        // Radius 50 over the rim's 58 leaves an 8-pixel rim showing.
        p.Circle(64, 64, 50, (_, y) => Color.Lerp(face, Scale(face, 0.92f), y / (float)S));
        return p.ToTexture("badge");
    }
}
