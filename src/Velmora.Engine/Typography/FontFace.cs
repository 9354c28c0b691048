using System.Collections.Concurrent;
using System.IO.MemoryMappedFiles;
using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Velmora.Engine.Typography;

/// <summary>
/// One face of a font file (a .ttf/.otf, or one member of a .ttc collection) read by stb_truetype. The file stays
/// mapped for the life of the process, shared by every runtime; the face itself never changes, so
/// the per-runtime <see cref="Font"/> objects keep their own caches and only call in here on a miss.
/// </summary>
sealed unsafe class FontFace
{
    static readonly ConcurrentDictionary<(string, int), Lazy<FontFace>> opened = new();
    static int nextId;

    readonly stbtt_fontinfo info = new();
    readonly object gate = new();
    // The mapping lives as long as the face, which is the process.
    readonly MemoryMappedFile map;
    readonly MemoryMappedViewAccessor view;

    FontFace(string file, int index)
    {
        File = file;
        Index = index;
        Id = Interlocked.Increment(ref nextId);
        // Mapped rather than read: a CJK collection is about 20 MB, of which a game's texts touch a few pages.
        var map = MemoryMappedFile.CreateFromFile(file, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
        var view = map.CreateViewAccessor(0, 0, MemoryMappedFileAccess.Read);
        byte* data = null;
        view.SafeMemoryMappedViewHandle.AcquirePointer(ref data);
        data += view.PointerOffset;
        int faces = stbtt_GetNumberOfFonts(data);
        int offset = stbtt_GetFontOffsetForIndex(data, index);
        if (offset < 0 || stbtt_InitFont(info, data, offset) == 0)
        {
            view.SafeMemoryMappedViewHandle.ReleasePointer();
            view.Dispose();
            map.Dispose();
            throw new InvalidDataException($"'{file}' has no readable font face {index} ({Math.Max(faces, 0)} in the file)");
        }
        this.map = map;
        this.view = view;
        int ascent, descent, lineGap;
        stbtt_GetFontVMetrics(info, &ascent, &descent, &lineGap);
        EmScale = stbtt_ScaleForMappingEmToPixels(info, 1f);
        Ascent = ascent * EmScale;
        Descent = -descent * EmScale;
        LineGap = lineGap * EmScale;
    }

    /// <summary>Opens (once per process) face <paramref name="index"/> of a font file.</summary>
    public static FontFace Open(string file, int index)
    {
        var key = (Path.GetFullPath(file), index);
        var lazy = opened.GetOrAdd(key, k => new Lazy<FontFace>(() => new FontFace(k.Item1, k.Item2)));
        try { return lazy.Value; }
        catch
        {
            opened.TryRemove(key, out _);
            throw;
        }
    }

    public string File { get; }
    public int Index { get; }

    /// <summary>A small number naming the face in atlas keys.</summary>
    public int Id { get; }

    /// <summary>Font units to em.</summary>
    public float EmScale { get; }

    /// <summary>Above the baseline, in em.</summary>
    public float Ascent { get; }

    /// <summary>Below the baseline, in em (positive).</summary>
    public float Descent { get; }

    public float LineGap { get; }

    /// <summary>The glyph of a code point (0 when the face lacks it) and its advance in em.</summary>
    public (int Glyph, float Advance) Lookup(int codepoint)
    {
        lock (gate)
        {
            int glyph = stbtt_FindGlyphIndex(info, codepoint);
            int advance, bearing;
            stbtt_GetGlyphHMetrics(info, glyph, &advance, &bearing);
            return (glyph, advance * EmScale);
        }
    }

    /// <summary>The kerning between two glyphs, in em.</summary>
    public float Kerning(int first, int second)
    {
        lock (gate) return stbtt_GetGlyphKernAdvance(info, first, second) * EmScale;
    }

    /// <summary>
    /// Rasterises a glyph at <paramref name="pixelsPerEm"/> into an 8-bit coverage bitmap; the offsets place its top-left
    /// corner relative to the pen on the baseline (y down).
    /// </summary>
    public GlyphBitmap Rasterise(int glyph, float pixelsPerEm)
    {
        lock (gate)
        {
            float scale = stbtt_ScaleForMappingEmToPixels(info, pixelsPerEm);
            int x0, y0, x1, y1;
            stbtt_GetGlyphBitmapBox(info, glyph, scale, scale, &x0, &y0, &x1, &y1);
            int w = x1 - x0, h = y1 - y0;
            if (w <= 0 || h <= 0) return new GlyphBitmap(0, 0, 0, 0, []);
            var pixels = new byte[w * h];
            fixed (byte* p = pixels) stbtt_MakeGlyphBitmap(info, p, w, h, w, scale, scale, glyph);
            return new GlyphBitmap(w, h, x0, y0, pixels);
        }
    }
}

/// <summary>A glyph's coverage (one byte a pixel, top row first) and where its top-left corner sits from the pen.</summary>
readonly record struct GlyphBitmap(int Width, int Height, int OffsetX, int OffsetY, byte[] Coverage);
