using System.Numerics;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Assets;

/// <summary>
/// The painter's pictures: the engine's own ones (soft circles, glows, the shadow, panels, buttons, white), the
/// painting helpers games draw theirs with, and the painting ahead of a runtime's first screens. Which path shows
/// which picture is each runtime's <see cref="PictureCatalog"/>.
/// </summary>
public static partial class ProceduralArt
{
    /// <summary>
    /// Paints, on the thread pool, every picture that the given layouts name, directly or through the templates and
    /// materials they name, so that the frames showing them only have to upload. A picture asked for meanwhile waits
    /// for its painting rather than being painted twice. Paths that a picture file under the assets covers are left alone.
    /// </summary>
    public static Task PaintAhead(Resources resources, params string[] layouts) => Task.Run(async () =>
    {
        using var run = Painter.HandCanvasesOn();
        var pictures = resources.Pictures;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var paints = new List<Task>();
        // Layout and material files still to read.
        var pending = new Queue<string>(layouts.Select(l => resources.FindFile(l, ".json")).OfType<string>());
        while (pending.Count > 0)
            foreach (var value in JsonStrings.In(pending.Dequeue()))
            {
                if (!seen.Add(value)) continue;
                if (pictures.Has(value))
                {
                    if (resources.FindFile(value, RenderResources.PictureFiles) is null) paints.Add(Task.Run(() => PaintQuietly(pictures, value)));
                }
                else if ((resources.FindFile(value, ".mat") ?? resources.FindFile(value, ".json")) is { } named) pending.Enqueue(named);
            }
        await Task.WhenAll(paints);
    });

    /// <summary>
    /// Paints, one after another on the thread pool, every picture of the catalogue that no picture file covers and
    /// that is neither painted nor on the GPU yet, so that the panels and levels shown later only have to upload.
    /// Their pixels are held until then. <paramref name="stop"/> ends it after the picture being painted.
    /// </summary>
    public static Task PaintEverythingAhead(Resources resources, CancellationToken stop = default) => Task.Run(() =>
    {
        using var run = Painter.HandCanvasesOn();
        var pictures = resources.Pictures;
        foreach (var path in pictures.Paths.ToArray())
        {
            if (stop.IsCancellationRequested) return;
            if (resources.FindFile(path, RenderResources.PictureFiles) is null) PaintQuietly(pictures, path);
        }
    });

    // A picture that fails fails again when it is asked for, and is reported there.
    static void PaintQuietly(PictureCatalog pictures, string path)
    {
        try { pictures.PaintAhead(path); }
        catch (Exception) { }
    }

    /// <summary>Registers the engine's own pictures in a new catalogue.</summary>
    internal static void AddBuiltIns(PictureCatalog c)
    {
        c.Register("Fx/soft_circle", () => SoftCircle(64, 2f));
        c.Register("Fx/glow", () => SoftCircle(128, 1.2f));
        c.Register("Fx/shadow", Shadow);
        c.Register("Fx/spark", Spark);
        c.Register("Ui/panel", () => Panel(Hex("#fffaf0"), Hex("#ffe9c4"), Hex("#e59a3c")), new Vector4(40));
        c.Register("Ui/button_green", () => Button(Hex("#7ee05a"), Hex("#3fb02c"), Hex("#2a7a1e")), new Vector4(36));
        c.Register("Ui/button_orange", () => Button(Hex("#ffc14d"), Hex("#ff8a1f"), Hex("#c25a10")), new Vector4(36));
        c.Register("Ui/button_red", () => Button(Hex("#ff7a6b"), Hex("#e8352b"), Hex("#a01c16")), new Vector4(36));
        c.Register("Ui/button_blue", () => Button(Hex("#6cc8ff"), Hex("#2f8ef0"), Hex("#1c5eb0")), new Vector4(36));
        c.Register("Ui/round", () => SoftCircle(64, 40f));
        c.Register("Ui/white", () => new Texture(4, 4, Enumerable.Repeat((byte)255, 64).ToArray(), "white"));
        c.Register("Ui/rounded", () => RoundedWhite(64, 24), new Vector4(28));
        c.Register("Ui/soft_shadow", SoftShadow, new Vector4(44));
    }

    // ------------------------------------------------------------------ effects

    static Texture SoftCircle(int size, float falloff)
    {
        var p = new Painter(size, size);
        float c = size / 2f;
        p.Fill((x, y) =>
        {
            float d = MathF.Sqrt((x + 0.5f - c) * (x + 0.5f - c) + (y + 0.5f - c) * (y + 0.5f - c)) / c;
            float a = MathF.Pow(Math.Clamp(1 - d, 0, 1), 1f / MathF.Max(0.05f, falloff / 2f)) ;
            if (falloff > 10) a = Math.Clamp((1 - d) * c, 0, 1);
            return Color.White.WithAlpha(a);
        });
        return p.ToTexture("soft_circle");
    }

    static Texture Shadow()
    {
        const int S = 64;
        var p = new Painter(S, S);
        float c = S / 2f;
        p.Fill((x, y) =>
        {
            float d = MathF.Sqrt((x + 0.5f - c) * (x + 0.5f - c) + (y + 0.5f - c) * (y + 0.5f - c)) / c;
            float a = Smooth(Math.Clamp((1 - d) / 0.75f, 0, 1));
            return new Color(0.05f, 0.06f, 0.15f, a);
        });
        return p.ToTexture("shadow");
    }

    static Texture Spark()
    {
        const int S = 64;
        var p = new Painter(S, S);
        float c = S / 2f;
        p.Fill((x, y) =>
        {
            float dx = MathF.Abs(x + 0.5f - c) / c, dy = MathF.Abs(y + 0.5f - c) / c;
            float star = MathF.Max(0, 1 - MathF.Sqrt(dx * dy) * 6 - (dx + dy) * 0.5f);
            float core = MathF.Max(0, 1 - MathF.Sqrt(dx * dx + dy * dy) * 2.2f);
            return Color.White.WithAlpha(Math.Clamp(star + core * core, 0, 1));
        });
        return p.ToTexture("spark");
    }

    // ------------------------------------------------------------------ interface

    static Texture Panel(Color top, Color bottom, Color border)
    {
        const int W = 128, H = 128;
        var p = new Painter(W, H);
        p.RoundedRect(6, 10, W - 12, H - 12, 30, new Color(0, 0, 0, 0.28f), 8f);
        p.RoundedRect(4, 4, W - 8, H - 10, 28, border, 1.2f);
        p.RoundedRect(10, 10, W - 20, H - 22, 22, (_, y) => Color.Lerp(top, bottom, (y - 10) / (H - 22f)), 1.2f);
        p.RoundedFrame(10, 10, W - 20, H - 22, 22, 3, Color.White.WithAlpha(0.7f), 1.5f);
        return p.ToTexture("panel");
    }

    static Texture Button(Color top, Color bottom, Color edge)
    {
        const int W = 128, H = 96;
        var p = new Painter(W, H);
        p.RoundedRect(4, 10, W - 8, H - 12, 32, new Color(0, 0, 0, 0.25f), 6f);
        p.RoundedRect(4, 4, W - 8, H - 10, 30, edge, 1.2f);
        p.RoundedRect(4, 4, W - 8, H - 18, 30, (_, y) => Color.Lerp(top, bottom, (y - 4) / (H - 18f)), 1.2f);
        p.RoundedRect(16, 10, W - 32, 18, 9, Color.White.WithAlpha(0.38f), 2f);
        return p.ToTexture("button");
    }

    static Texture RoundedWhite(int size, float radius)
    {
        var p = new Painter(size, size);
        p.RoundedRect(0, 0, size, size, radius, Color.White, 1.2f);
        return p.ToTexture("rounded");
    }

    /// <summary>A blurred dark rounded rectangle to lay under a widget as its shadow.</summary>
    static Texture SoftShadow()
    {
        const int S = 128;
        var p = new Painter(S, S);
        p.RoundedRect(20, 20, S - 40, S - 40, 24, new Color(0.05f, 0.05f, 0.12f, 0.55f), 22f);
        return p.ToTexture("soft_shadow");
    }
}
