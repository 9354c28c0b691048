using System.Collections.Concurrent;
using System.Numerics;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Assets;

/// <summary>
/// One runtime's pictures drawn by code, known by resource path ("Block/wood_0", "Fx/soft_circle", "Ui/panel"):
/// the engine's own, and those a game registers at its start. They stand in when no picture file exists at the
/// path. Each is drawn once and its pixels kept, once, until a texture of it is on the GPU; a later request paints
/// it again. Every request gets its own texture that reads the pixels and copies them only when they are taken for
/// changing, so a change to one does not leak into another. Drawing is deterministic: the same path always gives
/// the same pixels.
/// </summary>
public sealed class PictureCatalog
{
    sealed record Art(Func<Texture> Draw, Vector4 Border = default, bool Repeat = false, bool Mipmaps = false);

    sealed record Drawn(int Width, int Height, byte[] Pixels, Vector4 Border, bool Repeat, bool Mipmaps);

    readonly ConcurrentDictionary<string, Art> catalog = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<Art, Lazy<Drawn>> drawn = new(ReferenceEqualityComparer.Instance);
    // Those on the GPU: painting them ahead again would only hold pixels that nothing reads.
    readonly ConcurrentDictionary<Art, bool> uploaded = new(ReferenceEqualityComparer.Instance);

    /// <summary>A catalogue of the engine's own pictures.</summary>
    public PictureCatalog() => ProceduralArt.AddBuiltIns(this);

    /// <summary>Every path this catalogue can draw.</summary>
    public IEnumerable<string> Paths => catalog.Keys;

    public bool Has(string path) => catalog.ContainsKey(path);

    /// <summary>
    /// Adds a picture drawn by <paramref name="draw"/> at <paramref name="path"/> (a game registers its own art this
    /// way; a file at the same path under the assets still wins). Registering a path again replaces it.
    /// </summary>
    public void Register(string path, Func<Texture> draw, Vector4 border = default, bool repeat = false, bool mipmaps = false) =>
        catalog[path] = new Art(draw, border, repeat, mipmaps);

    /// <summary>Makes <paramref name="alias"/> show the picture at <paramref name="path"/>, drawn once for both.</summary>
    public void Alias(string alias, string path) => catalog[alias] = catalog[path];

    /// <summary>A fresh texture of the picture at <paramref name="path"/>, or null when there is none.</summary>
    public Texture? CreateTexture(string path)
    {
        if (!catalog.TryGetValue(path, out var art)) return null;
        var d = Paint(art);
        return new Texture(d.Width, d.Height, d.Pixels, () => Paint(art).Pixels, path)
        {
            Repeat = d.Repeat, Mipmaps = d.Mipmaps, Uploaded = () =>
            {
                uploaded[art] = true;
                drawn.TryRemove(art, out _);
            },
        };
    }

    /// <summary>The nine-slice border (left, bottom, right, top, pixels) of the picture at a path.</summary>
    public Vector4 BorderOf(string path) => catalog.TryGetValue(path, out var art) ? art.Border : default;

    /// <summary>Whether the picture at a path has been painted (painting ahead included).</summary>
    internal bool IsPainted(string path) =>
        catalog.TryGetValue(path, out var art) && drawn.TryGetValue(art, out var d) && d.IsValueCreated;

    /// <summary>Paints the picture at a path ahead unless it is painted or already on the GPU.</summary>
    internal void PaintAhead(string path)
    {
        if (!catalog.TryGetValue(path, out var art) || uploaded.ContainsKey(art)) return;
        Paint(art);
        // Uploaded while this painted: nothing will read these pixels.
        if (uploaded.ContainsKey(art)) drawn.TryRemove(art, out _);
    }

    Drawn Paint(Art art) => drawn.GetOrAdd(art, _ => new Lazy<Drawn>(() =>
    {
        var t = art.Draw();
        return new Drawn(t.Width, t.Height, t.Pixels, art.Border, art.Repeat, art.Mipmaps);
    })).Value;
}
