using Raylib_cs;

namespace Velmora.Engine.Rendering;

/// <summary>
/// A picture (RGBA, 8 bits a channel, top row first) and, once a window draws it, its copy on the GPU.
/// A picture that can be made again (painted art, a file) lets go of its pixels once uploaded and makes them again
/// when they are read; code that takes <see cref="Pixels"/> owns a copy from then on, kept for its changes, and
/// calls <see cref="Apply"/> so the GPU copy follows.
/// </summary>
public sealed class Texture : IDisposable
{
    Texture2D gpu;
    bool uploaded, dirty = true;
    bool? opaque;
    byte[]? pixels;
    // Makes the pixels again (read only: they may be shared); null when only the pixels held here exist.
    readonly Func<byte[]>? source;

    public Texture(int width, int height, byte[]? pixels = null, string name = "")
        : this(width, height, pixels ?? new byte[width * height * 4], null, name) { }

    /// <summary>A picture whose pixels <paramref name="source"/> makes, as often as asked, without changing them afterwards.</summary>
    public Texture(int width, int height, Func<byte[]> source, string name = "")
        : this(width, height, null, source ?? throw new ArgumentNullException(nameof(source)), name) { }

    /// <summary>A picture over pixels shared with others (read only), which <paramref name="source"/> makes again when they are let go.</summary>
    internal Texture(int width, int height, byte[]? pixels, Func<byte[]>? source, string name)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture has a size");
        Width = width;
        Height = height;
        Name = name;
        this.source = source;
        this.pixels = pixels is null ? null : Checked(pixels);
    }

    byte[] Checked(byte[] data) =>
        data.Length == Width * Height * 4 ? data : throw new ArgumentException($"the pixels of '{Name}' do not match its size {Width} × {Height}");

    /// <summary>The pixels, this texture's own from now on (changes stay and reach the GPU after <see cref="Apply"/>).</summary>
    public byte[] Pixels
    {
        get
        {
            if (source is null) return pixels!;
            if (!owned)
            {
                pixels = (byte[])Read().Clone();
                owned = true;
            }
            return pixels!;
        }
    }

    /// <summary>Whether the pixels are held in memory now (a picture that can be made again holds none once uploaded).</summary>
    public bool HoldsPixels => pixels is not null;

    /// <summary>Called once the picture is first on the GPU (its painter's copy need not be kept for it).</summary>
    internal Action? Uploaded { get; init; }

    // Whether the pixels held are this texture's own copy (taken through Pixels), and so kept after upload.
    bool owned;

    // The pixels to read: those held, or made again (and held until the next upload lets them go).
    byte[] Read() => pixels ??= Checked(source!());

    public int Width { get; }
    public int Height { get; }
    public string Name { get; set; }

    /// <summary>Smooth (bilinear) sampling; off for pixel art.</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>Repeat the picture outside 0..1 texture coordinates (for tiled materials).</summary>
    public bool Repeat { get; set; }

    /// <summary>Smaller copies for minified drawing (3D surfaces seen from afar); set before the first draw.</summary>
    public bool Mipmaps { get; set; }

    public Color GetPixel(int x, int y)
    {
        var data = Read();
        int i = (y * Width + x) * 4;
        return Color.FromBytes(data[i], data[i + 1], data[i + 2], data[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        var data = Pixels;
        int i = (y * Width + x) * 4;
        var (r, g, b, a) = c.ToBytes();
        data[i] = r; data[i + 1] = g; data[i + 2] = b; data[i + 3] = a;
    }

    /// <summary>Marks the pixels as changed; the GPU copy is refreshed before it is next drawn.</summary>
    public void Apply()
    {
        dirty = true;
        opaque = null;
    }

    /// <summary>Every pixel fully opaque: a surface with this picture hides what is behind it.</summary>
    public bool IsOpaque => opaque ??= AllOpaque(Read());

    static bool AllOpaque(byte[] pixels)
    {
        for (int i = 3; i < pixels.Length; i += 4)
            if (pixels[i] != 255) return false;
        return true;
    }

    /// <summary>Decodes a PNG, JPEG or BMP file.</summary>
    public static Texture Load(string file)
    {
        var image = Decode(file);
        var kept = image.Data;
        return new Texture(image.Width, image.Height, () =>
        {
            // The first read takes the pixels decoded here; later ones decode the file again.
            var data = kept ?? Decode(file).Data;
            kept = null;
            return data;
        }, Path.GetFileNameWithoutExtension(file));
    }

    static StbImageSharp.ImageResult Decode(string file)
    {
        using var stream = File.OpenRead(file);
        return StbImageSharp.ImageResult.FromStream(stream, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
    }

    /// <summary>The GPU copy, uploaded or refreshed as needed. Only for the thread that owns the window's GL context.</summary>
    internal unsafe Texture2D Gpu
    {
        get
        {
            if (!uploaded)
            {
                // The smaller copies are made here rather than by the driver: a software one compiles a shader for
                // its first mipmap generation, about a tenth of a second on the first frame.
                var picture = Read();
                opaque ??= AllOpaque(picture);
                var (data, levels) = Mipmaps ? MipChain(picture, Width, Height) : (picture, 1);
                fixed (byte* p = data)
                {
                    var image = new Image { Data = p, Width = Width, Height = Height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
                    gpu = Raylib.LoadTextureFromImage(image);
                }
                uploaded = true;
                dirty = false;
                ApplySampling();
                LetGoOfPixels();
                Uploaded?.Invoke();
            }
            else if (dirty)
            {
                var picture = Read();
                opaque ??= AllOpaque(picture);
                fixed (byte* p = picture) Raylib.UpdateTexture(gpu, p);
                if (Mipmaps) Raylib.GenTextureMipmaps(ref gpu);
                dirty = false;
                LetGoOfPixels();
            }
            return gpu;
        }
    }

    /// <summary>
    /// The picture followed by its halvings down to one pixel, each pixel the mean of the two by two above it (the
    /// last row or column repeated where a size is odd), as the GPU wants them one after another; and their count.
    /// </summary>
    internal static (byte[] Data, int Levels) MipChain(byte[] pixels, int width, int height)
    {
        int levels = 1, total = width * height;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += w * h;
        }
        var data = new byte[total * 4];
        Array.Copy(pixels, data, pixels.Length);
        int src = 0, dst = pixels.Length;
        for (int w = width, h = height; w > 1 || h > 1;)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            for (int y = 0; y < nh; y++)
            {
                int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                    int a = src + (y0 * w + x0) * 4, b = src + (y0 * w + x1) * 4, c = src + (y1 * w + x0) * 4, d = src + (y1 * w + x1) * 4;
                    for (int k = 0; k < 4; k++) data[dst++] = (byte)((data[a + k] + data[b + k] + data[c + k] + data[d + k] + 2) >> 2);
                }
            }
            src += w * h * 4;
            w = nw;
            h = nh;
        }
        return (data, levels);
    }

    // The GPU holds the picture now; what can be made again is not kept twice.
    void LetGoOfPixels()
    {
        if (source is not null && !owned) pixels = null;
    }

    void ApplySampling()
    {
        // With mipmaps, bilinear reads the nearest level only: half the texel reads of trilinear, which a software
        // rasteriser feels on the ground, and no difference to see at this size.
        Raylib.SetTextureFilter(gpu, Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        Raylib.SetTextureWrap(gpu, Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
    }

    public void Dispose()
    {
        if (!uploaded) return;
        Raylib.UnloadTexture(gpu);
        uploaded = false;
    }
}
