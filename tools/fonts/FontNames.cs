/*
 * Reads one string from a font file through stb_truetype's pointer interface. The font info points
 * into the loaded bytes, so they sit in native memory, which does not move and is freed only after
 * the name has been decoded.
 */
using System.Runtime.InteropServices;
using System.Text;
using static StbTrueTypeSharp.StbTrueType;

namespace Velmora.FontSubset;

/// <summary>Reads an entry of a font's name table (the Windows Unicode one, in English).</summary>
static unsafe class FontNames
{
    public const int Copyright = 0;

    public static string Read(string file, int nameId)
    {
        var bytes = File.ReadAllBytes(file);
        var data = (byte*)NativeMemory.Alloc((nuint)bytes.Length);
        try
        {
            bytes.CopyTo(new Span<byte>(data, bytes.Length));
            var info = new stbtt_fontinfo();
            if (stbtt_InitFont(info, data, stbtt_GetFontOffsetForIndex(data, 0)) == 0) return "";
            int length;
            var name = stbtt_GetFontNameString(info, &length, STBTT_PLATFORM_ID_MICROSOFT, STBTT_MS_EID_UNICODE_BMP, STBTT_MS_LANG_ENGLISH, nameId);
            // The length counts bytes, two per UTF-16 unit. A missing name gives an empty string,
            // as does an unreadable font.
            return name is null ? "" : Encoding.BigEndianUnicode.GetString((byte*)name, length);
        }
        finally { NativeMemory.Free(data); }
    }
}
