/*
 * Registers three loaders with a runtime's resources, for textures, sprites and materials. The
 * sprite and material loaders don't open pictures themselves: they ask the resources for the
 * texture of a path, which leads back to the texture loader. A path with nothing behind it gives
 * null from the sprite and material loaders, while a material file with bad content throws a
 * LayoutException naming the file and, where one is at fault, the member.
 */
using System.Numerics;
using System.Text.Json;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;

namespace Velmora.Engine.Rendering;

/// <summary>
/// Loaders for textures, sprites and materials. A picture file under the content folder (.png, .jpg, .bmp) wins;
/// otherwise the procedural art of the same path is drawn. A material is a ".mat" file (JSON) or, failing that,
/// a plain white material over the texture of the same path.
/// </summary>
internal static class RenderResources
{
    /// <summary>The picture files that win over procedural art of the same path, in the order they are looked for.</summary>
    internal static readonly string[] PictureFiles = [".png", ".jpg", ".jpeg", ".bmp"];

    static readonly JsonDocumentOptions jsonOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>
    /// The asset type each loader serves comes from its lambda's return type, so changing a Load
    /// method's return type changes what it is registered for.
    /// </summary>
    public static void Register(Runtime runtime)
    {
        var resources = runtime.Resources;
        resources.RegisterLoader(path => LoadTexture(resources, path));
        resources.RegisterLoader(path => LoadSprite(resources, path));
        resources.RegisterLoader(path => LoadMaterial(runtime, path));
    }

    static Texture? LoadTexture(Resources resources, string path)
    {
        var file = resources.FindFile(path, PictureFiles);
        if (file is not null)
        {
            var t = Texture.Load(file);
            t.Name = path;
            return t;
        }
        return resources.Pictures.CreateTexture(path);
    }

    static Sprite? LoadSprite(Resources resources, string path)
    {
        var texture = resources.Load<Texture>(path);
        if (texture is null) return null;
        // The border belongs to the procedural art, so it applies only when no picture file took
        // that art's place; otherwise the sprite keeps a default border.
        return new Sprite(texture, path) { Border = resources.Pictures.Has(path) && resources.FindFile(path, PictureFiles) is null ? resources.Pictures.BorderOf(path) : default };
    }

    static Material? LoadMaterial(Runtime runtime, string path)
    {
        var file = runtime.Resources.FindFile(path, ".mat");
        if (file is null)
        {
            var texture = runtime.Resources.FindFile(path, PictureFiles) is not null || runtime.Resources.Pictures.Has(path)
                ? runtime.Resources.Load<Texture>(path) : null;
            return texture is null ? null : new Material { Name = path, MainTexture = texture };
        }
        var where = Path.GetFileName(file);
        // The document is disposed on return, so ReadMaterial must copy values out and keep no
        // JsonElement in the material.
        using var doc = ParseJson(File.ReadAllText(file), where);
        return ReadMaterial(runtime, doc.RootElement, path, where);
    }

    static JsonDocument ParseJson(string text, string where)
    {
        try { return JsonDocument.Parse(text, jsonOptions); }
        catch (JsonException e) { throw new LayoutException($"{where}: line {(e.LineNumber ?? 0) + 1}: not JSON"); }
    }

    /// <summary>
    /// Reads <c>{"color": "#rrggbb[aa]", "texture": "Block/wood_0", "textureScale": [2, 2], "emission": "#000000",
    /// "specular": 0.3, "shininess": 24, "rim": 0.2, "unlit": false}</c>; every member is optional.
    /// </summary>
    internal static Material ReadMaterial(Runtime runtime, JsonElement e, string name, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new LayoutException($"{where}: a material is a JSON object");
        var m = new Material { Name = name };
        // Members left out keep the defaults of Material, such as a shininess of 24. Names are
        // case-sensitive, and if one appears twice the last value wins.
        foreach (var p in e.EnumerateObject())
        {
            string at = $"{where}: {p.Name}";
            switch (p.Name)
            {
                case "color": m.Color = ReadColor(p.Value, at); break;
                case "emission": m.Emission = ReadColor(p.Value, at); break;
                case "texture":
                    var tex = p.Value.GetString() ?? throw new LayoutException($"{at}: expected a resource path");
                    m.MainTexture = runtime.Resources.Load<Texture>(tex) ?? throw new LayoutException($"{at}: texture '{tex}' not found");
                    break;
                case "textureScale": m.TextureScale = ReadVector2(p.Value, at); break;
                case "specular": m.Specular = ReadNumber(p.Value, at, 0, 1); break;
                case "shininess": m.Shininess = ReadNumber(p.Value, at, 1, 512); break;
                case "rim": m.Rim = ReadNumber(p.Value, at, 0, 1); break;
                // True ends the test at once, false yields false, and any other kind of value
                // throws.
                case "unlit": m.Unlit = p.Value.ValueKind == JsonValueKind.True || (p.Value.ValueKind == JsonValueKind.False ? false : throw new LayoutException($"{at}: expected true or false")); break;
                default: throw new LayoutException($"{at}: unknown member");
            }
        }
        return m;
    }

    /// <summary>
    /// The kind is tested first because GetString throws its own exception on a number or an
    /// object.
    /// </summary>
    static Color ReadColor(JsonElement e, string at) =>
        e.ValueKind == JsonValueKind.String && Color.TryParseHtml(e.GetString(), out var c) ? c : throw new LayoutException($"{at}: expected a colour such as \"#ffcc00\"");

    /// <summary>
    /// Both limits are allowed: with 0 to 1, a specular of 1 passes and 2 throws "2 is outside
    /// 0..1".
    /// </summary>
    static float ReadNumber(JsonElement e, string at, float min, float max)
    {
        if (e.ValueKind != JsonValueKind.Number) throw new LayoutException($"{at}: expected a number");
        float v = e.GetSingle();
        return v >= min && v <= max ? v : throw new LayoutException($"{at}: {v} is outside {min}..{max}");
    }

    static Vector2 ReadVector2(JsonElement e, string at)
    {
        // The array test must precede GetArrayLength, which throws on other kinds. Zero and
        // negative scales are accepted.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2) throw new LayoutException($"{at}: expected [x, y]");
        return new Vector2(ReadNumber(e[0], at, -1e4f, 1e4f), ReadNumber(e[1], at, -1e4f, 1e4f));
    }
}
