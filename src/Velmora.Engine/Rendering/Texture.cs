using Raylib_cs;

namespace Velmora.Engine.Rendering;

/// <summary>
/// A picture in memory (RGBA, 8 bits a channel, top row first) and, once a window draws it, its copy on the GPU.
/// Code that changes <see cref="Pixels"/> calls <see cref="Apply"/> so the GPU copy follows.
/// </summary>
public sealed class Texture : IDisposable
{
    Texture2D gpu;
    bool uploaded, dirty = true;
    bool? opaque;

    public Texture(int width, int height, byte[]? pixels = null, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture has a size");
        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("pixels do not match the size");
        Name = name;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
    public string Name { get; set; }

    /// <summary>Smooth (bilinear) sampling; off for pixel art.</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>Repeat the picture outside 0..1 texture coordinates (for tiled materials).</summary>
    public bool Repeat { get; set; }

    /// <summary>Smaller copies for minified drawing (3D surfaces seen from afar); set before the first draw.</summary>
    public bool Mipmaps { get; set; }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        var (r, g, b, a) = c.ToBytes();
        Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
    }

    /// <summary>Marks the pixels as changed; the GPU copy is refreshed before it is next drawn.</summary>
    public void Apply()
    {
        dirty = true;
        opaque = null;
    }

    /// <summary>Every pixel fully opaque: a surface with this picture hides what is behind it.</summary>
    public bool IsOpaque => opaque ??= AllOpaque(Pixels);

    static bool AllOpaque(byte[] pixels)
    {
        for (int i = 3; i < pixels.Length; i += 4)
            if (pixels[i] != 255) return false;
        return true;
    }

    /// <summary>Decodes a PNG, JPEG or BMP file.</summary>
    public static Texture Load(string file)
    {
        using var stream = File.OpenRead(file);
        var image = StbImageSharp.ImageResult.FromStream(stream, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        return new Texture(image.Width, image.Height, image.Data, Path.GetFileNameWithoutExtension(file));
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
                var (data, levels) = Mipmaps ? MipChain(Pixels, Width, Height) : (Pixels, 1);
                fixed (byte* p = data)
                {
                    var image = new Image { Data = p, Width = Width, Height = Height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
                    gpu = Raylib.LoadTextureFromImage(image);
                }
                uploaded = true;
                dirty = false;
                ApplySampling();
            }
            else if (dirty)
            {
                fixed (byte* p = Pixels) Raylib.UpdateTexture(gpu, p);
                if (Mipmaps) Raylib.GenTextureMipmaps(ref gpu);
                dirty = false;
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
