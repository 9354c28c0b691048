using System.Numerics;
using Velmora.Engine.Assets;
using Velmora.Engine.Rendering;
using static Velmora.Engine.Assets.ProceduralArt;

namespace Velmora.Game.Art;

/// <summary>
/// The withdrawal window's pictures: the red balance header "Withdraw/header" with its stack of notes
/// "Withdraw/cash", and the amount cards "Withdraw/amount_off" and "Withdraw/amount_on" (picked: orange with a
/// tick in the corner).
/// </summary>
static partial class GameArt
{
    static void AddWithdrawArt(PictureCatalog art)
    {
        art.Register("Withdraw/header", WithdrawHeader);
        art.Register("Withdraw/cash", CashStack);
        art.Register("Withdraw/amount_off", () => AmountCard(false));
        art.Register("Withdraw/amount_on", () => AmountCard(true));
    }

    /// <summary>A red card with a gold rim, soft light rays from the right and a scatter of coins.</summary>
    static Texture WithdrawHeader()
    {
        const int W = 860, H = 260;
        var p = new Painter(W, H);
        float sx = W * 0.82f, sy = H * 0.45f;
        p.RoundedRect(0, 8, W, H - 8, 36, new Color(0, 0, 0, 0.2f), 8);
        p.RoundedRect(0, 0, W, H - 8, 36, Hex("#ffd56a"));
        p.RoundedRect(8, 8, W - 16, H - 24, 30, (x, y) =>
        {
            var c = Color.Lerp(Hex("#ff5a47"), Hex("#c8161d"), (y - 8) / (H - 24f));
            float dx = x - sx, dy = y - sy;
            float wave = MathF.Cos(MathF.Atan2(dy, dx) * 8f);
            float ray = Math.Clamp((wave - 0.3f) * 2f, 0, 1) * MathF.Max(0, 1 - MathF.Sqrt(dx * dx + dy * dy) / 420f) * 0.25f;
            return Color.Lerp(c, Hex("#ffe08a"), ray);
        });
        p.RoundedRect(24, 16, W - 48, 26, 13, Color.White.WithAlpha(0.18f), 4);
        var rnd = new Random(42);
        for (int i = 0; i < 7; i++)
        {
            float x = W * 0.62f + (float)rnd.NextDouble() * W * 0.34f, y = 40 + (float)rnd.NextDouble() * (H - 90);
            float r = 10 + (float)rnd.NextDouble() * 10;
            p.Circle(x, y, r, Hex("#e39a17").WithAlpha(0.8f));
            p.Circle(x, y - 1, r * 0.8f, Hex("#ffd54f").WithAlpha(0.85f));
        }
        return p.ToTexture("withdraw_header");
    }

    /// <summary>A fanned stack of green notes with a gold band.</summary>
    static Texture CashStack()
    {
        const int W = 200, H = 150;
        var p = new Painter(W, H);
        p.RoundedRect(24, 48, 160, 92, 12, new Color(0, 0, 0, 0.22f), 6);
        for (int i = 0; i < 3; i++)
        {
            float x = 14 + i * 10, y = 22 + i * 14;
            p.RoundedRect(x, y, 160, 86, 10, Hex("#2f8f3a"));
            p.RoundedRect(x + 4, y + 4, 152, 78, 8, (_, yy) => Color.Lerp(Hex("#a6ef9a"), Hex("#58c45e"), (yy - y) / 86f));
            p.Circle(x + 80, y + 43, 22, Hex("#3fa34a").WithAlpha(0.6f));
            p.RoundedFrame(x + 12, y + 12, 136, 62, 6, 3, Hex("#2f8f3a").WithAlpha(0.5f));
        }
        p.RoundedRect(92, 46, 28, 98, 6, Hex("#c98a12"));
        p.RoundedRect(95, 46, 22, 98, 5, (_, y) => Color.Lerp(Hex("#ffe37a"), Hex("#f5a623"), (y - 46) / 98f));
        return p.ToTexture("cash");
    }

    /// <summary>An amount card; the picked one is orange with a gold rim and a tick in its corner.</summary>
    static Texture AmountCard(bool picked)
    {
        const int W = 270, H = 130;
        var p = new Painter(W, H);
        p.RoundedRect(6, 12, W - 12, H - 14, 24, new Color(0, 0, 0, 0.18f), 5);
        if (picked)
        {
            p.RoundedRect(4, 4, W - 8, H - 12, 24, Hex("#ff8a1f"));
            p.RoundedRect(10, 10, W - 20, H - 24, 18, (_, y) => Color.Lerp(Hex("#fff3c4"), Hex("#ffd37a"), (y - 10) / (H - 24f)));
            p.Polygon([new(W - 78, 4), new(W - 28, 4), new(W - 4, 28), new(W - 4, 70)], Hex("#ff8a1f"));
            p.Capsule(W - 42, 26, W - 32, 36, 4, Color.White);
            p.Capsule(W - 32, 36, W - 14, 16, 4, Color.White);
        }
        else
        {
            p.RoundedRect(4, 4, W - 8, H - 12, 24, Hex("#f0c98a"));
            p.RoundedRect(9, 9, W - 18, H - 22, 19, (_, y) => Color.Lerp(Color.White, Hex("#fff4e0"), (y - 9) / (H - 22f)));
        }
        return p.ToTexture(picked ? "amount_on" : "amount_off");
    }
}
