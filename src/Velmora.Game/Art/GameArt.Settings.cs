using System.Numerics;
using Velmora.Engine.Assets;
using Velmora.Engine.Rendering;
using static Velmora.Engine.Assets.ProceduralArt;

namespace Velmora.Game.Art;

/// <summary>
/// The settings window's pictures — the on and off switch "Settings/switch_on", "Settings/switch_off" and the row
/// icons "Settings/icon_audio", "_music", "_shake" — and the window pieces the reward, puzzle, withdrawal and help
/// panels share: the title ribbon "Ui/title_ribbon", the round close button "Ui/close_round" and the video mark
/// "Ui/video_badge" on buttons that play a rewarded video.
/// </summary>
static partial class GameArt
{
    static void AddSettingsArt(PictureCatalog art)
    {
        art.Register("Settings/switch_on", () => Switch(true));
        art.Register("Settings/switch_off", () => Switch(false));
        art.Register("Settings/icon_audio", () => SettingIcon(0));
        art.Register("Settings/icon_music", () => SettingIcon(1));
        art.Register("Settings/icon_shake", () => SettingIcon(2));
        art.Register("Ui/title_ribbon", TitleRibbon);
        art.Register("Ui/close_round", CloseRound);
        art.Register("Ui/video_badge", () => VideoBadge(96, 72, Hex("#6fe06a"), Hex("#24a33a")));
    }

    /// <summary>A pill switch: green with the knob on the right when on, grey with it on the left when off.</summary>
    static Texture Switch(bool on)
    {
        const int W = 200, H = 104;
        var p = new Painter(W, H);
        var top = on ? Hex("#8ee86a") : Hex("#dfe4ea");
        var bottom = on ? Hex("#36a82a") : Hex("#aab3bf");
        p.RoundedRect(4, 10, W - 8, H - 14, 45, new Color(0, 0, 0, 0.22f), 4);
        p.RoundedRect(4, 6, W - 8, H - 14, 45, Hex(on ? "#2a7a1e" : "#8a94a3"));
        p.RoundedRect(8, 10, W - 16, H - 22, 41, (_, y) => Color.Lerp(bottom, top, 1 - (y - 10) / (H - 22f)));
        p.RoundedRect(10, 12, W - 20, 18, 9, new Color(0, 0, 0, 0.18f), 4);
        float cx = on ? W - 52 : 52, cy = H / 2f - 2;
        p.Circle(cx, cy + 4, 36, new Color(0, 0, 0, 0.28f), 4);
        p.Circle(cx, cy, 36, (_, y) => Color.Lerp(Color.White, Hex("#e6eaf0"), (y - cy + 36) / 72f));
        p.Circle(cx - 10, cy - 12, 10, Color.White.WithAlpha(0.8f), 4);
        return p.ToTexture(on ? "switch_on" : "switch_off");
    }

    /// <summary>A warm round badge with a white symbol: a speaker, a pair of notes, or a phone shaking.</summary>
    static Texture SettingIcon(int kind)
    {
        const int S = 112;
        var p = new Painter(S, S);
        Color[] faces = [Hex("#ff9f43"), Hex("#5db8ff"), Hex("#b06bff")];
        var face = faces[kind];
        p.Circle(56, 60, 50, new Color(0, 0, 0, 0.22f), 5);
        p.Circle(56, 56, 50, Scale(face, 0.75f));
        p.Circle(56, 54, 46, (_, y) => Color.Lerp(Scale(face, 1.15f), face, (y - 8) / 92f));
        var ink = Color.White;
        switch (kind)
        {
            case 0:
                p.RoundedRect(26, 44, 16, 24, 3, ink);
                p.Polygon([new(38, 44), new(56, 28), new(56, 84), new(38, 68)], ink);
                Arc(p, 58, 56, 14, 5, -0.9f, 0.9f, ink);
                Arc(p, 58, 56, 26, 5, -0.9f, 0.9f, ink);
                break;
            case 1:
                p.Circle(38, 76, 10, ink);
                p.Circle(72, 70, 10, ink);
                p.Capsule(46, 76, 46, 34, 3.5f, ink);
                p.Capsule(80, 70, 80, 28, 3.5f, ink);
                p.Polygon([new(43, 30), new(83, 22), new(83, 34), new(43, 42)], ink);
                break;
            default:
                p.RoundedRect(40, 24, 32, 62, 7, ink);
                p.RoundedRect(45, 31, 22, 44, 3, Scale(face, 0.9f));
                p.Circle(56, 80, 2.5f, Scale(face, 0.9f));
                Arc(p, 56, 55, 26, 4, -0.6f, 0.6f, ink);
                Arc(p, 56, 55, 26, 4, MathF.PI - 0.6f, MathF.PI + 0.6f, ink);
                break;
        }
        p.Capsule(28, 30, 42, 20, 4, Color.White.WithAlpha(0.35f), 3);
        return p.ToTexture("setting_icon");
    }

    /// <summary>A band of a ring between two angles (radians, 0 pointing right, growing clockwise on screen).</summary>
    static void Arc(Painter p, float cx, float cy, float radius, float width, float from, float to, Color color)
    {
        float mid = (from + to) / 2, half = (to - from) / 2;
        p.Shape(cx - radius - width, cy - radius - width, cx + radius + width, cy + radius + width, (x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            float ring = MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - radius) - width / 2;
            float off = MathF.Abs(MathF.IEEERemainder(MathF.Atan2(dy, dx) - mid, 2 * MathF.PI)) - half;
            return MathF.Max(ring, off * radius);
        }, (_, _) => color);
    }

    /// <summary>A red ribbon with folded gold-edged tails, for a window's title.</summary>
    static Texture TitleRibbon()
    {
        const int W = 640, H = 150;
        var p = new Painter(W, H);
        var deep = Hex("#a3161a");
        var gold = Hex("#ffd56a");
        // Tails behind the band, notched at their outer ends.
        p.Polygon([new(6, 52), new(92, 52), new(92, 130), new(6, 130), new(34, 91)], Scale(deep, 0.85f));
        p.Polygon([new(W - 6, 52), new(W - 92, 52), new(W - 92, 130), new(W - 6, 130), new(W - 34, 91)], Scale(deep, 0.85f));
        p.Polygon([new(70, 112), new(92, 130), new(92, 112)], Scale(deep, 0.55f));
        p.Polygon([new(W - 70, 112), new(W - 92, 130), new(W - 92, 112)], Scale(deep, 0.55f));
        p.RoundedRect(66, 22, W - 132, 96, 18, new Color(0, 0, 0, 0.25f), 6);
        p.RoundedRect(66, 14, W - 132, 96, 18, gold);
        p.RoundedRect(72, 20, W - 144, 84, 14, (_, y) => Color.Lerp(Hex("#ff6b57"), Hex("#d42a22"), (y - 20) / 84f));
        p.RoundedRect(86, 26, W - 172, 18, 9, Color.White.WithAlpha(0.3f), 3);
        foreach (float x in new[] { 96f, W - 96f }) p.Polygon(Star(x, 62, 12, 5), gold);
        return p.ToTexture("title_ribbon");
    }

    /// <summary>A round red button with a white cross.</summary>
    static Texture CloseRound()
    {
        const int S = 96;
        var p = new Painter(S, S);
        p.Circle(48, 51, 42, new Color(0, 0, 0, 0.25f), 5);
        p.Circle(48, 48, 42, Color.White);
        p.Circle(48, 48, 36, (_, y) => Color.Lerp(Hex("#ff7a6b"), Hex("#d42a22"), (y - 12) / 72f));
        p.Capsule(34, 34, 62, 62, 6, Color.White);
        p.Capsule(62, 34, 34, 62, 6, Color.White);
        return p.ToTexture("close_round");
    }

}
