/*
 * Pins down when a MeshRenderer shares a Material and when it owns a copy, how materials load from
 * files or textures, and when a Texture counts as opaque. SharedMaterial hands out the material
 * the renderer holds, while the first read of Material replaces a shared one with a private copy.
 * A plain read of Material therefore changes state, and the order of reads in these tests matters.
 * Loading tests write their file with WriteAsset first and then ask the runtime's Resources for
 * the path without its extension.
 */
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Tests.Rendering;

public sealed class MaterialTests : IDisposable
{
    readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Assigns through SharedMaterial, which keeps the reference; going through Material would
    /// already make the copy that the tests look for.
    /// </summary>
    static MeshRenderer MakeRenderer(string name, Material? shared)
    {
        var r = new Node(name).AddComponent<MeshRenderer>();
        r.SharedMaterial = shared;
        return r;
    }

    [Fact]
    public void Reading_material_gives_the_renderer_its_own_copy_once()
    {
        var shared = new Material { Name = "Wood", Color = Color.Red, Specular = 0.4f };
        var a = MakeRenderer("A", shared);
        var b = MakeRenderer("B", shared);

        var own = a.Material;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        // The copy also takes the place of the shared material, so from here on a change through
        // a.SharedMaterial no longer reaches b.
        Assert.Same(own, a.SharedMaterial);
        Assert.Equal(Color.Red, own.Color);
        Assert.Equal(0.4f, own.Specular);

        own.Color = Color.Blue;
        Assert.Equal(Color.Red, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
        Assert.Equal(Color.Red, b.SharedMaterial!.Color);
    }

    [Fact]
    public void Changing_the_shared_material_changes_every_renderer_that_holds_it()
    {
        var shared = new Material { Color = Color.White };
        var a = MakeRenderer("A", shared);
        var b = MakeRenderer("B", shared);
        a.SharedMaterial!.Color = Color.Green;
        Assert.Equal(Color.Green, b.SharedMaterial!.Color);
    }

    [Fact]
    public void Assigning_a_shared_material_drops_the_own_copy()
    {
        var first = new Material { Color = Color.Red };
        var second = new Material { Color = Color.Blue };
        var r = MakeRenderer("A", first);
        // Read for its side effect: it makes the red copy that the next assignment has to drop.
        _ = r.Material;
        r.SharedMaterial = second;
        Assert.Same(second, r.SharedMaterial);
        // A new copy is made from the second material. Had the old one been kept, its colour would
        // still be red.
        var own = r.Material;
        Assert.NotSame(second, own);
        Assert.Equal(Color.Blue, own.Color);
    }

    [Fact]
    public void A_renderer_without_material_gets_a_white_one_on_access()
    {
        var r = MakeRenderer("A", null);
        Assert.Equal(Color.White, r.Material.Color);
    }

    [Fact]
    public void A_copied_renderer_with_its_own_material_gets_a_separate_one()
    {
        var r = MakeRenderer("Block", new Material { Color = Color.Red });
        r.Material.Color = Color.Yellow;
        // The copy's SharedMaterial is compared before its Material is read, so the separation
        // must come from Instantiate and not from that later read.
        var copy = Node.Instantiate(r.Node).GetComponent<MeshRenderer>()!;
        Assert.NotSame(r.SharedMaterial, copy.SharedMaterial);
        Assert.Equal(Color.Yellow, copy.SharedMaterial!.Color);
        copy.Material.Color = Color.Green;
        Assert.Equal(Color.Yellow, r.SharedMaterial!.Color);
    }

    [Fact]
    public void A_copied_renderer_keeps_sharing_a_shared_material()
    {
        var shared = new Material();
        var r = MakeRenderer("Block", shared);
        // Material was not read on the source, so there is no own copy to duplicate and both
        // renderers keep the same object.
        var copy = Node.Instantiate(r.Node).GetComponent<MeshRenderer>()!;
        Assert.Same(shared, copy.SharedMaterial);
    }

    [Fact]
    public void A_material_file_is_read_with_its_texture()
    {
        // The last two colour digits are alpha: 80 in hex is 128 of 255, about half, which makes
        // the material transparent. The comment inside the JSON must be accepted too.
        world.WriteAsset("Bonus/Bonus.mat", """{ "color": "#ffcc0080", "texture": "Ui/panel", "specular": 0.5, "rim": 0.2, "textureScale": [2, 3], /* glow */ "emission": "#202020" }""");
        var m = world.Runtime.Resources.Load<Material>("Bonus/Bonus");
        Assert.NotNull(m);
        Assert.Equal("#ffcc0080", m.Color.ToHex());
        Assert.True(m.IsTransparent);
        Assert.Equal(0.5f, m.Specular);
        Assert.Equal(0.2f, m.Rim);
        Assert.Equal(new System.Numerics.Vector2(2, 3), m.TextureScale);
        Assert.Equal("#202020", m.Emission.ToHex());
        // The material holds the very object that loading the texture by its path gives, not a
        // second one.
        Assert.Same(world.Runtime.Resources.Load<Texture>("Ui/panel"), m.MainTexture);
    }

    [Fact]
    public void A_material_without_a_file_wraps_the_texture_of_the_same_path()
    {
        // No Fx/glow.mat is written here, so the texture of that path is wrapped in a white
        // material. Where there is neither file nor texture, the result is null.
        var m = world.Runtime.Resources.Load<Material>("Fx/glow");
        Assert.NotNull(m);
        Assert.Equal(Color.White, m.Color);
        Assert.Same(world.Runtime.Resources.Load<Texture>("Fx/glow"), m.MainTexture);
        Assert.Null(world.Runtime.Resources.Load<Material>("Fx/nothing_here"));
    }

    [Theory]
    [InlineData("""{ "color": "sparkly" }""", "color")]
    [InlineData("""{ "specular": 3 }""", "specular")]
    [InlineData("""{ "texture": "No/such" }""", "texture")]
    [InlineData("""{ "colour": "#fff" }""", "unknown member")]
    [InlineData("""[1, 2]""", "JSON object")]
    [InlineData("""{ "color": """, "not JSON")]
    public void A_bad_material_file_is_refused_with_a_message_naming_the_problem(string json, string expected)
    {
        world.WriteAsset("Bad/bad.mat", json);
        Assert.Null(world.Runtime.Resources.Load<Material>("Bad/bad"));
        // A refusal logs exactly one error, which must name both the file and the fault, and Load
        // gives null instead of throwing.
        var error = Assert.Single(world.Runtime.Log.Of(LogLevel.Error));
        Assert.Contains("bad.mat", error.Message);
        Assert.Contains(expected, error.Message);
    }

    [Fact]
    public void A_texture_is_opaque_until_a_pixel_lets_light_through()
    {
        var texture = new Texture(4, 4);
        // The pixels must be filled first, since a new texture does not count as opaque, as the
        // last check shows.
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++) texture.SetPixel(x, y, Color.White);
        texture.Apply();
        Assert.True(texture.IsOpaque);

        // The answer is kept until the pixels are applied again.
        texture.SetPixel(3, 2, new Color(1, 1, 1, 0.5f));
        Assert.True(texture.IsOpaque);
        texture.Apply();
        Assert.False(texture.IsOpaque);
        Assert.False(new Texture(2, 2).IsOpaque);
    }
}
