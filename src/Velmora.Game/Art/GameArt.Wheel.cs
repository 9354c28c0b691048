using System.Numerics;
using Velmora.Engine.Assets;
using Velmora.Engine.Rendering;
using static Velmora.Engine.Assets.ProceduralArt;

namespace Velmora.Game.Art;

/// <summary>
/// The lucky wheel: the disc "Wheel/disc" painted from the wheel's own sector table (so each coloured slice sits
/// exactly where the disc's rotation says its prize is), the gold rim with its bulbs, the chasing lights, the
/// pointer, the glowing spin button and the rays behind it; the prize pictures "img/hongbao_1".."3" (big, normal
/// and super red packets), "img/tixian_jiasu_1" (the speed-up fragment), "img/xiexie" (thanks) and "img/tixian"
/// (withdraw now); and the ten-slice disc of the development wheel.
/// </summary>
static partial class GameArt
{
    public const int WheelDiscSize = 640;

    /// <summary>The slice colours by sector index (light centre, deep rim), in the order of the sector table.</summary>
    internal static readonly (Color Light, Color Deep)[] WheelSectorColors =
    [
        (Hex("#9fd8ff"), Hex("#2f8ef0")), // thanks: sky blue
        (Hex("#ff9a8a"), Hex("#e0302a")), // normal red packet: red
        (Hex("#ffd08a"), Hex("#f07c12")), // big red packet: orange
        (Hex("#e2b3ff"), Hex("#9340e0")), // super red packet: purple
        (Hex("#b6f28a"), Hex("#36b02c")), // speed-up: green
        (Hex("#fff0a0"), Hex("#f2b705")), // withdraw now: gold
    ];

    static void AddWheel(PictureCatalog art)
    {
        art.Register("Wheel/disc", WheelDisc, mipmaps: true);
        art.Register("Wheel/rim", WheelRim, mipmaps: true);
        art.Register("Wheel/lights", WheelLights, mipmaps: true);
        art.Register("Wheel/pointer", WheelPointer, mipmaps: true);
        art.Register("Wheel/hub", WheelHub, mipmaps: true);
        art.Register("Wheel/rays", () => Rays(512, 8), mipmaps: true);
        art.Register("Wheel/button", WheelButton, mipmaps: true);
        art.Register("Wheel/close", CloseButton, mipmaps: true);
        art.Register("Wheel/dev_disc", DevDisc, mipmaps: true);
        art.Alias("img/hongbao_1", "eventIcon/ip_big");
        art.Alias("img/hongbao_2", "eventIcon/ip_normal");
        art.Alias("img/hongbao_3", "eventIcon/ip_super");
        art.Register("img/tixian_jiasu_1", SpeedFragment);
        art.Register("img/xiexie", Thanks);
        art.Register("img/tixian", CashPrize);
    }

    /// <summary>The sector index under the pointer when the disc is turned by <paramref name="rotation"/> degrees; -1 for none.</summary>
    internal static int WheelSectorAt(TurnTableBean[] sectors, float rotation) => Array.FindIndex(sectors, s => s.Contains(rotation));

    /// <summary>
    /// The pointer stands at the top. A point of the disc at angle φ (anticlockwise from the right) is under it when
    /// the disc is turned by 90° − φ, so each pixel takes the colour of the sector that rotation falls in.
    /// </summary>
    static Texture WheelDisc()
    {
        const int S = WheelDiscSize;
        const float c = S / 2f, R = S / 2f - 2;
        var sectors = TurnTableBean.Sectors();
        var p = new Painter(S, S);
        p.Fill((x, y) =>
        {
            float dx = x + 0.5f - c, dy = c - (y + 0.5f);
            float r = MathF.Sqrt(dx * dx + dy * dy);
            float cover = Math.Clamp(R - r + 0.5f, 0, 1);
            if (cover <= 0) return Color.Clear;
            float phi = MathF.Atan2(dy, dx) * 180f / MathF.PI;
            int i = WheelSectorAt(sectors, 90 - phi);
            var (light, deep) = WheelSectorColors[Math.Max(i, 0)];
            // Bright in the middle, deep at the rim, with a soft sheen band part way out.
            float t = r / R;
            var col = Color.Lerp(light, deep, Smooth(Math.Clamp(t * 1.1f - 0.05f, 0, 1)));
            float sheen = MathF.Exp(-MathF.Pow((t - 0.55f) / 0.12f, 2)) * 0.18f;
            col = Color.Lerp(col, Color.White, sheen);
            return col.WithAlpha(cover);
        });
        // Gold spokes on the sector borders, thin enough that a pointer half a degree inside a slice is off them.
        foreach (var s in sectors)
        {
            float phi = (90 - s.minAngle) * MathF.PI / 180f;
            float ex = c + MathF.Cos(phi) * (R - 4), ey = c - MathF.Sin(phi) * (R - 4);
            p.Capsule(c, c, ex, ey, 1.4f, Hex("#fff3c0"), 1f);
        }
        p.Shape(0, 0, S, S, (x, y) => MathF.Abs(MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) - (R - 3)) - 2.5f, (_, _) => Hex("#ffe58a"));
        return p.ToTexture("wheel_disc");
    }

    const int RimSize = 800;
    const float RimInner = 322, RimOuter = 392;
    const int Bulbs = 24;

    static (float X, float Y) Bulb(int i)
    {
        float a = i * MathF.Tau / Bulbs - MathF.PI / 2;
        float r = (RimInner + RimOuter) / 2;
        return (RimSize / 2f + r * MathF.Cos(a), RimSize / 2f + r * MathF.Sin(a));
    }

    /// <summary>The gold rim round the disc with its bulbs, over a soft shadow; the middle is open.</summary>
    static Texture WheelRim()
    {
        const float c = RimSize / 2f;
        var p = new Painter(RimSize, RimSize);
        float Ring(float x, float y, float inner, float outer)
        {
            float r = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
            return MathF.Max(inner - r, r - outer);
        }
        p.Shape(0, 0, RimSize, RimSize, (x, y) => Ring(x, y - 10, RimInner - 6, RimOuter + 4), (_, _) => new Color(0.3f, 0.05f, 0, 0.35f), 12f);
        p.Shape(0, 0, RimSize, RimSize, (x, y) => Ring(x, y, RimInner - 4, RimOuter + 2), (_, _) => Hex("#a8460c"));
        p.Shape(0, 0, RimSize, RimSize, (x, y) => Ring(x, y, RimInner, RimOuter - 2), (x, y) =>
        {
            // Light from the upper left: the ring's gold runs from pale to deep across it.
            float t = ((x - c) * 0.5f + (y - c) * 0.85f) / RimOuter * 0.5f + 0.5f;
            return Gradient([(0f, Hex("#fff7c2")), (0.45f, Hex("#ffc93c")), (1f, Hex("#d9820f"))], t);
        });
        p.Shape(0, 0, RimSize, RimSize, (x, y) => MathF.Abs(MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) - RimOuter + 7) - 2, (_, _) => Color.White.WithAlpha(0.5f), 1.5f);
        p.Shape(0, 0, RimSize, RimSize, (x, y) => MathF.Abs(MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) - RimInner - 3) - 2.5f, (_, _) => Hex("#b45a10"), 1.2f);
        for (int i = 0; i < Bulbs; i++)
        {
            var (bx, by) = Bulb(i);
            p.Circle(bx, by + 2, 13, new Color(0.4f, 0.15f, 0, 0.45f), 3f);
            p.Circle(bx, by, 12, Hex("#fff1d0"));
            p.Circle(bx, by, 10, (x, y) => Color.Lerp(Hex("#fffdf2"), Hex("#ffd98a"), Math.Clamp((y - by + 10) / 20f, 0, 1)));
            p.Circle(bx - 3, by - 4, 3.5f, Color.White.WithAlpha(0.9f), 1.5f);
        }
        // A glassy sheen over the upper left of the disc, fixed while the disc turns under it.
        p.Shape(0, 0, RimSize, RimSize, (x, y) =>
        {
            float r = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
            return r - (RimInner - 6);
        }, (x, y) =>
        {
            float d = MathF.Sqrt((x - c + 120) * (x - c + 120) + (y - c + 150) * (y - c + 150));
            return Color.White.WithAlpha(MathF.Max(0, 1 - d / 260f) * 0.22f);
        }, 2f);
        return p.ToTexture("wheel_rim");
    }

    /// <summary>Every other bulb lit with a warm glow; turned by one bulb it lights the others, so the lights chase.</summary>
    static Texture WheelLights()
    {
        var p = new Painter(RimSize, RimSize);
        for (int i = 0; i < Bulbs; i += 2)
        {
            var (bx, by) = Bulb(i);
            p.Circle(bx, by, 30, (x, y) =>
            {
                float d = MathF.Sqrt((x - bx) * (x - bx) + (y - by) * (y - by)) / 30f;
                return new Color(1f, 0.85f, 0.3f, MathF.Pow(MathF.Max(0, 1 - d), 2) * 0.9f);
            }, 1);
            p.Circle(bx, by, 10, Hex("#fffbe0"));
            p.Circle(bx, by, 6, Color.White);
        }
        return p.ToTexture("wheel_lights");
    }

    /// <summary>A red pointer with a gold edge and a jewel, pointing down at the disc.</summary>
    static Texture WheelPointer()
    {
        const int W = 160, H = 200;
        var p = new Painter(W, H);
        // A drop: a round head over a point, drawn grown for the edges and shrunk for the red body.
        void Drop(float grow, float dy, Func<float, float, Color> colour, float soft = 1f)
        {
            p.Circle(80, 70 + dy, 58 + grow, colour, soft);
            p.Polygon([new(80, 190 + grow + dy), new(30 - grow, 100 + dy), new(130 + grow, 100 + dy)], colour(80, 140), soft);
        }
        Drop(2, 6, (_, _) => new Color(0.3f, 0, 0, 0.3f), 6f);
        Drop(5, 0, (_, _) => Hex("#b36a0a"));
        Drop(1, 0, (_, y) => Color.Lerp(Hex("#ffe27a"), Hex("#e8a317"), y / H));
        Drop(-8, 0, (_, y) => Color.Lerp(Hex("#ff6b5a"), Hex("#c8161c"), y / H));
        p.Circle(80, 70, 24, Hex("#ffd54f"));
        p.Circle(80, 69, 19, (_, y) => Color.Lerp(Hex("#fffbe0"), Hex("#ffb300"), (y - 50) / 38f));
        p.Capsule(50, 50, 64, 34, 6, Color.White.WithAlpha(0.5f), 3f);
        return p.ToTexture("wheel_pointer");
    }

    /// <summary>The gold cap at the disc's centre.</summary>
    static Texture WheelHub()
    {
        const int S = 200;
        var p = new Painter(S, S);
        p.Circle(100, 106, 86, new Color(0.3f, 0.1f, 0, 0.4f), 8f);
        p.Circle(100, 100, 86, Hex("#b8620c"));
        p.Circle(100, 98, 80, (_, y) => Color.Lerp(Hex("#fff3b0"), Hex("#f0a21a"), (y - 18) / 160f));
        p.Circle(100, 100, 62, Hex("#e0901a"));
        p.Circle(100, 101, 58, (_, y) => Color.Lerp(Hex("#ff6b5a"), Hex("#c8161c"), (y - 43) / 116f));
        p.Polygon(Star(100, 101, 36, 15), Hex("#ffe27a"));
        p.Capsule(62, 70, 86, 52, 8, Color.White.WithAlpha(0.45f), 4f);
        return p.ToTexture("wheel_hub");
    }

    /// <summary>The big glossy spin button: a gold frame round a warm orange pill, with a halo.</summary>
    static Texture WheelButton()
    {
        const int W = 600, H = 220;
        var p = new Painter(W, H);
        p.RoundedRect(4, 4, W - 8, H - 8, 100, (x, y) =>
        {
            float d = -RoundedBoxDistance(x - W / 2f, y - H / 2f, W / 2f - 30, H / 2f - 30, 80);
            return new Color(1f, 0.8f, 0.25f, Math.Clamp(1 + d / 26f, 0, 1) * 0.55f);
        }, 1);
        p.RoundedRect(34, 42, W - 68, H - 66, 76, new Color(0.45f, 0.1f, 0, 0.45f), 8f);
        p.RoundedRect(30, 30, W - 60, H - 64, 80, Hex("#b8620c"));
        p.RoundedRect(34, 33, W - 68, H - 72, 76, (_, y) => Color.Lerp(Hex("#fff3b0"), Hex("#f0a21a"), (y - 33) / (H - 72f)));
        p.RoundedRect(44, 43, W - 88, H - 92, 66, (_, y) => Color.Lerp(Hex("#ffd05a"), Hex("#ff6a10"), (y - 43) / (H - 92f)));
        p.RoundedRect(70, 50, W - 140, 40, 20, Color.White.WithAlpha(0.4f), 3f);
        return p.ToTexture("wheel_button");
    }

    /// <summary>A round red close button with a white cross.</summary>
    static Texture CloseButton()
    {
        const int S = 128;
        const float c = S / 2f;
        var p = new Painter(S, S);
        p.Circle(c, c + 4, 54, new Color(0, 0, 0, 0.3f), 6);
        p.Circle(c, c, 54, Color.White);
        p.Circle(c, c, 47, (_, y) => Color.Lerp(Hex("#ff7a6b"), Hex("#d8231c"), (y - 17) / 94f));
        p.Capsule(c - 18, c - 18, c + 18, c + 18, 7, Color.White);
        p.Capsule(c - 18, c + 18, c + 18, c - 18, 7, Color.White);
        p.Capsule(c - 26, c - 24, c - 10, c - 36, 5, Color.White.WithAlpha(0.4f), 2);
        return p.ToTexture("close");
    }

    /// <summary>The development wheel: ten plain slices.</summary>
    static Texture DevDisc()
    {
        const int S = 600;
        const float c = S / 2f, R = S / 2f - 4;
        var p = new Painter(S, S);
        p.Circle(c, c, R + 3, Hex("#5a3a1a"));
        p.Circle(c, c, R, (x, y) =>
        {
            float a = MathF.Atan2(c - y, x - c) * 180f / MathF.PI - 90 + 18;
            int slice = (int)MathF.Floor(((a % 360) + 360) % 360 / 36f);
            return slice % 2 == 0 ? Hex("#ffe9b0") : Hex("#ffb74d");
        });
        p.Circle(c, c, 30, Hex("#c8401e"));
        return p.ToTexture("dev_disc");
    }

    const int PrizeSize = 128;

    /// <summary>A green jigsaw piece with a lightning bolt: a fragment that speeds the withdrawal up.</summary>
    static Texture SpeedFragment()
    {
        var p = new Painter(PrizeSize, PrizeSize);
        Func<float, float, Color> fill = (_, y) => Color.Lerp(Hex("#b6f28a"), Hex("#2e9e22"), (y - 20) / 96f);
        p.RoundedRect(26, 38, 72, 72, 12, new Color(0, 0, 0, 0.25f), 5);
        p.RoundedRect(24, 32, 72, 72, 12, fill);
        p.Circle(60, 28, 15, fill);
        p.Circle(100, 68, 15, fill);
        p.Polygon([new(66, 40), new(40, 76), new(58, 76), new(52, 100), new(80, 62), new(62, 62)], Hex("#fff7c0"));
        p.Capsule(34, 42, 52, 40, 4, Color.White.WithAlpha(0.55f), 2);
        return p.ToTexture("speed_fragment");
    }

    /// <summary>A smiling sun: better luck next spin.</summary>
    static Texture Thanks()
    {
        var p = new Painter(PrizeSize, PrizeSize);
        const float c = PrizeSize / 2f;
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.Tau / 12;
            p.Capsule(c + MathF.Cos(a) * 40, c + MathF.Sin(a) * 40, c + MathF.Cos(a) * 56, c + MathF.Sin(a) * 56, 5, Hex("#ffc12e"));
        }
        p.Circle(c, c + 3, 38, new Color(0, 0, 0, 0.2f), 5);
        p.Circle(c, c, 38, (_, y) => Color.Lerp(Hex("#fff1a0"), Hex("#ffb020"), (y - 26) / 76f));
        p.Circle(c - 13, c - 6, 4.5f, Hex("#6a3a0a"));
        p.Circle(c + 13, c - 6, 4.5f, Hex("#6a3a0a"));
        p.Shape(c - 20, c, c + 20, c + 22, (x, y) => MathF.Max(MathF.Abs(MathF.Sqrt((x - c) * (x - c) + (y - c + 4) * (y - c + 4)) - 18) - 2.5f, c + 4 - y), (_, _) => Hex("#6a3a0a"));
        p.Circle(c - 24, c + 8, 6, Hex("#ff8a7a").WithAlpha(0.6f), 3);
        p.Circle(c + 24, c + 8, 6, Hex("#ff8a7a").WithAlpha(0.6f), 3);
        return p.ToTexture("thanks");
    }

    /// <summary>A green banknote with a yuan sign and a gold coin: cash now.</summary>
    static Texture CashPrize()
    {
        var p = new Painter(PrizeSize, PrizeSize);
        p.RoundedRect(12, 36, 104, 62, 8, new Color(0, 0, 0, 0.22f), 5);
        p.RoundedRect(14, 26, 100, 60, 8, Hex("#2e8f4a"));
        p.RoundedRect(10, 32, 100, 60, 8, (_, y) => Color.Lerp(Hex("#8fe3a0"), Hex("#3fae5a"), (y - 32) / 60f));
        p.RoundedFrame(16, 38, 88, 48, 6, 2.5f, Color.White.WithAlpha(0.6f));
        p.Circle(60, 62, 16, Hex("#e8fff0"));
        var ink = Hex("#2e8f4a");
        p.Capsule(53, 52, 60, 61, 2.5f, ink);
        p.Capsule(67, 52, 60, 61, 2.5f, ink);
        p.Capsule(60, 61, 60, 74, 2.5f, ink);
        p.Capsule(53, 64, 67, 64, 2, ink);
        p.Capsule(53, 69, 67, 69, 2, ink);
        p.Circle(96, 92, 20, Hex("#d48a0c"));
        p.Circle(96, 91, 17, (_, y) => Color.Lerp(Hex("#ffe37a"), Hex("#f5a623"), (y - 74) / 34f));
        p.Polygon(Star(96, 92, 9, 4), Hex("#fff3c0"));
        return p.ToTexture("cash");
    }
}
