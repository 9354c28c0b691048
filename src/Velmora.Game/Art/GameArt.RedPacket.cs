/*
 * Paints the red-packet pictures and registers them, with one pair of envelope painters serving
 * three colour schemes through PacketPaper. The curved parts are signed-distance functions given
 * to Painter.Shape: a value below zero is inside, and MathF.Max of two distances keeps only what
 * lies inside both. That is how flaps and pockets are cut to the envelope's rounded outline, with
 * FlapEdge supplying the flap curve for Envelope and Bag. Layers are painted from back to front,
 * so the order of the calls decides what covers what. The static colours and papers are read-only
 * and shared.
 */
using Velmora.Engine.Assets;
using Velmora.Engine.Rendering;
using static Velmora.Engine.Assets.ProceduralArt;

namespace Velmora.Game.Art;

/// <summary>
/// The red-packet panel's pictures: the closed envelope "RedPacket/envelope" with its gold open button
/// "RedPacket/open_button", the opened envelope "RedPacket/opened" (each also as "_big", crimson under an orange
/// flap, and "_super", purple as the strip's super packet), the turning light "RedPacket/rays", the gold
/// button "RedPacket/button_gold" (sliced), the title ribbon "RedPacket/ribbon" (sliced), the countdown medal
/// "RedPacket/countdown", the falling bag "RedPacket/bag" and the video mark "RedPacket/video".
/// </summary>
static partial class GameArt
{
    /// <summary>
    /// The red tones feed NormalPaper, and the light and deep ones also colour Bag, so a change
    /// here reaches both.
    /// </summary>
    static readonly Color PacketLight = Hex("#ff5a45");
    static readonly Color PacketRed = Hex("#e8232a");
    static readonly Color PacketDeep = Hex("#b50d18");
    /// <summary>
    /// The gold tones stay outside PacketPaper, so every kind of packet gets the same trim; the
    /// open button, the medal and the bag use them too.
    /// </summary>
    static readonly Color GoldLight = Hex("#fff1a8");
    static readonly Color Gold = Hex("#ffc93c");
    static readonly Color GoldDeep = Hex("#d48a0c");

    /// <summary>The paper of one kind of packet: its light, body and deep tones and its flap's two tones.</summary>
    readonly record struct PacketPaper(Color Light, Color Body, Color Deep, Color FlapLight, Color FlapDeep, Color Inside, Color InsideDeep);

    /// <summary>
    /// Static fields initialise in the order they are written, so this must stay below the Packet
    /// colours it reads. Placed above them, it would copy default colours without any error.
    /// </summary>
    static readonly PacketPaper NormalPaper = new(PacketLight, PacketRed, PacketDeep, Hex("#ff4a3a"), Hex("#d01a22"), PacketDeep, Hex("#8c0a12"));
    static readonly PacketPaper BigPaper = new(Hex("#ff4a5a"), Hex("#c0102e"), Hex("#7e0618"), Hex("#ff8a3a"), Hex("#d9480f"), Hex("#8e0a1e"), Hex("#5c0412"));
    static readonly PacketPaper SuperPaper = new(Hex("#d58bff"), Hex("#9a3ae8"), Hex("#5a1498"), Hex("#c86bff"), Hex("#7a1ec8"), Hex("#5a1498"), Hex("#3a0a6a"));

    static void AddRedPacketArt(PictureCatalog art)
    {
        // The loop variables are new on each pass, so each pair of lambdas captures its own paper
        // even if it runs long after the loop has ended.
        foreach (var (suffix, paper) in new[] { ("", NormalPaper), ("_big", BigPaper), ("_super", SuperPaper) })
        {
            art.Register("RedPacket/envelope" + suffix, () => Envelope(paper));
            art.Register("RedPacket/opened" + suffix, () => OpenedEnvelope(paper));
        }
        art.Register("RedPacket/open_button", OpenButton);
        art.Register("RedPacket/rays", () => Rays(256, 14));
        // The four equal slice borders of 48 belong to the shape GoldButton paints: of its 220 by
        // 112 pixels they leave a middle of 124 by 16 to stretch. Check them whenever the button's
        // size or corners change.
        art.Register("RedPacket/button_gold", GoldButton, new System.Numerics.Vector4(48));
        art.Alias("RedPacket/ribbon", "Ui/ribbon");
        art.Register("RedPacket/countdown", CountdownMedal);
        art.Register("RedPacket/bag", Bag);
        art.Register("RedPacket/video", VideoMark);
    }

    /// <summary>The flap's lower edge: a curve that dips to its lowest point in the middle.</summary>
    static float FlapEdge(float x, float left, float width, float top, float dip)
    {
        // Maps x to u, from -1 at the left side to 1 at the right, so the dip is nothing at the
        // sides and full in the middle. In Envelope (left 14, width 392, top 150, dip 70), x = 14
        // gives 150, x = 112 gives 202.5 and x = 210 gives 220. The width must not be zero.
        float u = (x - left) / width * 2 - 1;
        return top + dip * (1 - u * u);
    }

    /// <summary>
    /// Paints the closed packet. The body covers x 14 to 406 and y 10 to 544, leaving a margin for
    /// the soft shadow, and the open button is not part of the picture.
    /// </summary>
    static Texture Envelope(PacketPaper paper)
    {
        const int W = 420, H = 560;
        var p = new Painter(W, H);
        float x0 = 14, y0 = 10, w = W - 28, h = H - 26;
        p.RoundedRect(x0 + 4, y0 + 12, w, h, 40, new Color(0.35f, 0, 0, 0.35f), 14);
        p.RoundedRect(x0, y0, w, h, 40, (x, y) =>
        {
            var c = Color.Lerp(paper.Body, paper.Deep, (y - y0) / h);
            // A faint woven pattern of lighter rings in the paper.
            float rings = 0.5f + 0.5f * MathF.Sin(MathF.Sqrt((x - W / 2f) * (x - W / 2f) + (y - 380) * (y - 380)) * 0.16f);
            // The rings mix in at most 7% of the light tone. They centre on (210, 380) and repeat
            // about every 39 pixels, which is 2 pi / 0.16.
            return Color.Lerp(c, paper.Light, rings * 0.07f);
        });
        // The flap over the top, darker, its curved edge trimmed with gold.
        float flapTop = 150, dip = 70;
        p.Shape(x0, y0, x0 + w, flapTop + dip + 4, (x, y) =>
        {
            // The same box and corner radius as the body, so the flap follows its rounded top
            // corners. The function takes the point relative to the box's centre, and half sizes.
            float inside = RoundedBoxDistance(x - W / 2f, y - (y0 + h / 2), w / 2, h / 2, 40);
            // Inside means within the envelope and above the curve. At (210, 200) the curve lies
            // at 220, so the second value is -20 and the point belongs to the flap.
            return MathF.Max(inside, y - FlapEdge(x, x0, w, flapTop, dip));
        }, (_, y) => Color.Lerp(paper.FlapLight, paper.FlapDeep, (y - y0) / (flapTop + dip)));
        p.Shape(x0, flapTop - 4, x0 + w, flapTop + dip + 22, (x, y) =>
        {
            float inside = RoundedBoxDistance(x - W / 2f, y - (y0 + h / 2), w / 2, h / 2, 40);
            float below = y - FlapEdge(x, x0, w, flapTop, dip);
            // Keeps a band from 0 to 16 pixels below the curve. The shadow can thus be painted
            // after the flap and still darken only the body, apart from its soft edge.
            return MathF.Max(inside, MathF.Max(-below, below - 16));
        }, (_, _) => new Color(0.35f, 0, 0, 0.3f), 8);
        p.Shape(x0, flapTop - 6, x0 + w, flapTop + dip + 6, (x, y) =>
        {
            float inside = RoundedBoxDistance(x - W / 2f, y - (y0 + h / 2), w / 2, h / 2, 40);
            return MathF.Max(inside, MathF.Abs(y - FlapEdge(x, x0, w, flapTop, dip)) - 3.5f);
        }, (_, _) => Gold);
        // Gold trim: a thin double frame and corner ornaments.
        p.RoundedFrame(x0 + 12, y0 + 12, w - 24, h - 24, 30, 5, Gold, 1.2f);
        p.RoundedFrame(x0 + 22, y0 + 22, w - 44, h - 44, 22, 2, Gold.WithAlpha(0.6f), 1.2f);
        foreach (var (cx, cy) in new[] { (x0 + 46f, y0 + h - 46f), (x0 + w - 46f, y0 + h - 46f) })
        {
            p.Circle(cx, cy, 15, GoldDeep);
            p.Circle(cx, cy - 1, 12, Gold);
            p.Polygon(Star(cx, cy - 1, 9, 4), GoldLight);
        }
        // Coins along the bottom band.
        for (int i = 0; i < 5; i++)
        {
            // Places the coins 46 pixels apart around the middle, at x = 118, 164, 210, 256 and
            // 302. The outer two sit 16 pixels lower than the centre one, which makes a shallow
            // arch.
            float cx = W / 2f + (i - 2) * 46, cy = y0 + h - 90 + MathF.Abs(i - 2) * 8;
            p.Circle(cx, cy + 2, 15, new Color(0.3f, 0, 0, 0.3f), 3);
            p.Circle(cx, cy, 15, GoldDeep);
            p.Circle(cx, cy - 1, 13, (_, y) => Color.Lerp(GoldLight, Gold, (y - cy + 13) / 26f));
            p.RoundedFrame(cx - 5, cy - 6, 10, 10, 1, 2.5f, GoldDeep, 1f);
        }
        // A shine down the left side.
        p.Capsule(x0 + 34, y0 + 60, x0 + 34, y0 + h - 140, 6, Color.White.WithAlpha(0.12f), 6);
        return p.ToTexture("envelope");
    }

    /// <summary>
    /// Paints the opened packet, where the order matters most: the letter reaches down to y = 436,
    /// and the pocket painted after it hides everything below the curved edge.
    /// </summary>
    static Texture OpenedEnvelope(PacketPaper paper)
    {
        const int W = 460, H = 620;
        var p = new Painter(W, H);
        float x0 = 16, w = W - 32;
        // The open back of the envelope, the letter rising out of it, and the front pocket over both.
        p.RoundedRect(x0 + 4, 150, w, H - 166, 40, new Color(0.35f, 0, 0, 0.35f), 14);
        p.RoundedRect(x0, 140, w, H - 160, 40, (_, y) => Color.Lerp(paper.Inside, paper.InsideDeep, (y - 140) / (H - 160f)));
        p.RoundedRect(x0 + 36, 24, w - 72, 420, 26, new Color(0.3f, 0.1f, 0, 0.3f), 10);
        p.RoundedRect(x0 + 36, 16, w - 72, 420, 26, (_, y) => Color.Lerp(Hex("#fffaf0"), Hex("#ffe7bd"), (y - 16) / 420f));
        p.RoundedFrame(x0 + 50, 30, w - 100, 392, 18, 3, Gold.WithAlpha(0.8f), 1.2f);
        float pocketTop = 330, rise = 60;
        p.Shape(x0, pocketTop - rise - 30, x0 + w, H - 20, (x, y) =>
        {
            float inside = RoundedBoxDistance(x - W / 2f, y - (140 + (H - 160) / 2f), w / 2, (H - 160) / 2f, 40);
            float u = (x - x0) / w * 2 - 1;
            // The pocket's edge bends the opposite way to the flap: 330 at the sides, rising to
            // 270 in the middle. The same formula returns in the two gold shapes below, so all
            // three must change together.
            float edge = pocketTop - rise * (1 - u * u);
            // With edge - y, the inside is below the curve. In the middle column y = 300 gives -30
            // and is pocket, while y = 250 gives 20 and leaves the letter visible.
            return MathF.Max(inside, edge - y);
        }, (x, y) =>
        {
            var c = Color.Lerp(paper.Body, paper.Deep, (y - pocketTop + rise) / (H - pocketTop + rise));
            float rings = 0.5f + 0.5f * MathF.Sin(MathF.Sqrt((x - W / 2f) * (x - W / 2f) + (y - 520) * (y - 520)) * 0.16f);
            return Color.Lerp(c, paper.Light, rings * 0.07f);
        });
        p.Shape(x0, pocketTop - rise - 6, x0 + w, pocketTop + 6, (x, y) =>
        {
            float u = (x - x0) / w * 2 - 1;
            float edge = pocketTop - rise * (1 - u * u);
            // No box test is needed here, because between y = 270 and 330 the envelope's sides are
            // straight and the shape's own bounds end at them.
            return MathF.Abs(y - edge) - 3.5f;
        }, (_, _) => Gold);
        // The pocket's inner gold line, kept below its curved edge so it never crosses the letter.
        p.Shape(x0, pocketTop - rise, x0 + w, H - 20, (x, y) =>
        {
            float band = RoundedBoxDistance(x - W / 2f, y - (140 + (H - 160) / 2f), w / 2 - 14, (H - 160) / 2f - 14, 28);
            float u = (x - x0) / w * 2 - 1;
            float edge = pocketTop - rise * (1 - u * u) + 14;
            // Max(band, -band - 4) keeps a 4-pixel line just inside the inset box: a band of -2
            // gives -2, inside, and -10 gives 6, outside. Cutting it with the edge leaves the line
            // only down the sides and along the bottom.
            return MathF.Max(MathF.Max(band, -band - 4), edge - y);
        }, (_, _) => Gold.WithAlpha(0.85f), 1.2f);
        return p.ToTexture("opened");
    }

    static Texture OpenButton()
    {
        const int S = 200;
        var p = new Painter(S, S);
        float c = S / 2f;
        p.Circle(c, c + 6, 86, new Color(0.35f, 0.05f, 0, 0.45f), 10);
        p.Circle(c, c, 86, GoldDeep);
        p.Circle(c, c - 2, 82, (x, y) =>
        {
            // The light is centred up and to the left, at (80, 74). The farthest point of the face
            // is about 113 pixels away, so dividing by 120 keeps d below 1 and within the
            // gradient's stops.
            float d = MathF.Sqrt((x - c + 20) * (x - c + 20) + (y - c + 26) * (y - c + 26)) / 120f;
            return Gradient([(0f, GoldLight), (0.55f, Gold), (1f, Hex("#e89a12"))], d);
        });
        p.Circle(c, c, 64, Hex("#e8a21a").WithAlpha(0.9f), 1.2f);
        p.Circle(c, c + 1, 61, (_, y) => Color.Lerp(Hex("#ffe27a"), Hex("#ffb81f"), (y - c + 61) / 122f));
        // A bright rim at the top-left, as on a polished coin.
        p.Shape(c - 82, c - 82, c + 82, c + 82, (x, y) =>
        {
            float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
            float band = MathF.Abs(d - 74) - 3;
            // Negative only toward the top-left, which cuts the ring down to an arc. On the ring,
            // straight above the centre gives -74 + 40 = -34 and is kept; straight to the right
            // gives 114 and is dropped.
            float arc = (x - c) + (y - c) + 40;
            return MathF.Max(band, arc);
        }, (_, _) => Color.White.WithAlpha(0.7f), 2);
        return p.ToTexture("open_button");
    }

    static Texture GoldButton()
    {
        const int W = 220, H = 112;
        var p = new Painter(W, H);
        p.RoundedRect(4, 10, W - 8, H - 12, 48, new Color(0.45f, 0.12f, 0, 0.4f), 6);
        p.RoundedRect(4, 4, W - 8, H - 12, 48, Hex("#c9780a"));
        // The face ends at y = 94 and the darker base at 104, which leaves a 10-pixel lip that
        // gives the button its thickness.
        p.RoundedRect(4, 2, W - 8, H - 20, 46, (_, y) => Color.Lerp(Hex("#fff3b0"), Hex("#ffb520"), (y - 2) / (H - 20f)));
        p.RoundedRect(22, 10, W - 44, 22, 11, Color.White.WithAlpha(0.45f), 3);
        return p.ToTexture("button_gold");
    }

    static Texture CountdownMedal()
    {
        const int S = 240;
        var p = new Painter(S, S);
        float c = S / 2f;
        p.Circle(c, c, 116, Gold.WithAlpha(0.35f), 14);
        p.Circle(c, c + 4, 100, new Color(0.35f, 0, 0, 0.4f), 8);
        p.Circle(c, c, 100, GoldDeep);
        p.Circle(c, c - 2, 96, (_, y) => Color.Lerp(GoldLight, Gold, (y - c + 96) / 192f));
        p.Circle(c, c, 78, Hex("#a50c16"));
        p.Circle(c, c + 1, 75, (_, y) => Color.Lerp(Hex("#ff5040"), Hex("#c8101a"), (y - c + 75) / 150f));
        for (int i = 0; i < 12; i++)
        {
            // Twelve beads, 30 degrees apart, start at the right. Radius 87 puts them midway
            // across the gold band between the red disc's 78 and the gold's 96.
            float a = i * MathF.Tau / 12;
            p.Circle(c + MathF.Cos(a) * 87, c + MathF.Sin(a) * 87, 3.5f, Color.White.WithAlpha(0.85f));
        }
        return p.ToTexture("countdown");
    }

    /// <summary>
    /// Paints a small packet for the falling shower. It takes no PacketPaper, so it is red whatever
    /// kind of packet is open.
    /// </summary>
    static Texture Bag()
    {
        const int W = 120, H = 156;
        var p = new Painter(W, H);
        float x0 = 10, y0 = 8, w = W - 20, h = H - 20;
        p.RoundedRect(x0 + 3, y0 + 8, w, h, 16, new Color(0.3f, 0, 0, 0.35f), 6);
        p.RoundedRect(x0, y0, w, h, 16, (_, y) => Color.Lerp(PacketLight, PacketDeep, (y - y0) / h));
        float flapTop = 36, dip = 26;
        p.Shape(x0, y0, x0 + w, flapTop + dip + 2, (x, y) =>
        {
            float inside = RoundedBoxDistance(x - W / 2f, y - (y0 + h / 2), w / 2, h / 2, 16);
            return MathF.Max(inside, y - FlapEdge(x, x0, w, flapTop, dip));
        }, (_, y) => Color.Lerp(Hex("#ff6a55"), Hex("#e02a2a"), (y - y0) / (flapTop + dip)));
        p.Shape(x0, flapTop - 3, x0 + w, flapTop + dip + 3, (x, y) =>
        {
            float inside = RoundedBoxDistance(x - W / 2f, y - (y0 + h / 2), w / 2, h / 2, 16);
            return MathF.Max(inside, MathF.Abs(y - FlapEdge(x, x0, w, flapTop, dip)) - 2f);
        }, (_, _) => Gold);
        // The clasp is centred on the flap's lowest point, (60, 62), and is painted after the gold
        // trim so that it covers the line there.
        float cx = W / 2f, cy = flapTop + dip;
        p.Circle(cx, cy + 2, 17, new Color(0.3f, 0, 0, 0.35f), 3);
        p.Circle(cx, cy, 17, GoldDeep);
        p.Circle(cx, cy - 1, 15, (_, y) => Color.Lerp(GoldLight, Gold, (y - cy + 15) / 30f));
        p.RoundedFrame(cx - 6, cy - 7, 12, 12, 1, 3, GoldDeep, 1f);
        p.RoundedFrame(x0 + 6, y0 + 6, w - 12, h - 12, 11, 2.5f, Gold.WithAlpha(0.8f), 1.2f);
        p.Capsule(x0 + 14, y0 + 30, x0 + 14, y0 + h - 24, 3, Color.White.WithAlpha(0.18f), 3);
        return p.ToTexture("bag");
    }

    static Texture VideoMark()
    {
        const int S = 64;
        var p = new Painter(S, S);
        p.RoundedRect(4, 12, 42, 40, 9, Hex("#c8101a"));
        // The lens starts at x = 44, 2 pixels inside the body's right side at 46, so no gap shows
        // between the two soft edges.
        p.Polygon([new(44, 26), new(60, 16), new(60, 48), new(44, 38)], Hex("#c8101a"));
        p.Polygon([new(19, 22), new(33, 32), new(19, 42)], Color.White);
        return p.ToTexture("video");
    }
}
