using Velmora.Engine.Assets;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Tests.Rendering;

public sealed class ProceduralArtTests
{
    public static TheoryData<string> AllPaths()
    {
        var data = new TheoryData<string>();
        foreach (var p in ProceduralArt.Paths) data.Add(p);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllPaths))]
    public void Every_picture_is_drawn_the_same_each_time_and_is_not_blank(string path)
    {
        var a = ProceduralArt.CreateTexture(path)!;
        var b = ProceduralArt.CreateTexture(path)!;
        Assert.Equal(a.Pixels, b.Pixels);
        Assert.NotSame(a.Pixels, b.Pixels);
        if (path == "Ui/white") return;
        // Not one flat colour: every picture has some shape or shading in it.
        var first = a.GetPixel(0, 0);
        bool varied = false;
        for (int y = 0; y < a.Height && !varied; y += 3)
            for (int x = 0; x < a.Width && !varied; x += 3)
                varied = a.GetPixel(x, y) != first;
        Assert.True(varied, $"{path} is one flat colour");
    }

    [Fact]
    public void A_change_to_one_texture_does_not_reach_the_next()
    {
        var a = ProceduralArt.CreateTexture("Block/wood_0")!;
        a.SetPixel(5, 5, Color.Black);
        var b = ProceduralArt.CreateTexture("Block/wood_0")!;
        Assert.NotEqual(Color.Black, b.GetPixel(5, 5));
    }

    [Fact]
    public void Pictures_have_the_look_their_names_promise()
    {
        var sky = ProceduralArt.CreateTexture("Sky/sky_0")!;
        var top = sky.GetPixel(5, 2);
        Assert.True(top.B > top.R + 0.2f, $"the sky's top {top.ToHex()} is not blue");
        Assert.Equal(1f, top.A);

        var tnt = ProceduralArt.CreateTexture("Block/tnt")!;
        var body = tnt.GetPixel(30, 30);
        Assert.True(body.R > 0.6f && body.G < 0.3f, $"the TNT body {body.ToHex()} is not red");

        var glass = ProceduralArt.CreateTexture("Block/glass")!;
        Assert.InRange(glass.GetPixel(64, 100).A, 0.3f, 0.8f);

        var glow = ProceduralArt.CreateTexture("Fx/soft_circle")!;
        Assert.True(glow.GetPixel(32, 32).A > 0.9f);
        Assert.Equal(0f, glow.GetPixel(0, 0).A);
    }

    [Fact]
    public void Resources_fall_back_to_procedural_art_and_a_picture_file_wins()
    {
        using var world = new TestWorld();
        var wood = world.Runtime.Resources.Load<Texture>("Block/wood_2");
        Assert.NotNull(wood);
        Assert.Equal(ProceduralArt.CreateTexture("Block/wood_2")!.Pixels, wood.Pixels);

        WriteBmp(Path.Combine(world.Assets, "Block", "tnt.bmp"), 3, 2, 10, 200, 30);
        var tnt = world.Runtime.Resources.Load<Texture>("Block/tnt")!;
        Assert.Equal((3, 2), (tnt.Width, tnt.Height));
        Assert.Equal(Color.FromBytes(10, 200, 30), tnt.GetPixel(1, 1));

        var panel = world.Runtime.Resources.Load<Sprite>("Ui/panel")!;
        Assert.Same(world.Runtime.Resources.Load<Texture>("Ui/panel"), panel.Texture);
        Assert.True(panel.Border.X > 0, "the panel sprite is sliced");
        Assert.Null(world.Runtime.Resources.Load<Texture>("Block/unknown"));
    }

    static void WriteBmp(string file, int w, int h, byte r, byte g, byte b)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        int row = (w * 3 + 3) & ~3;
        using var s = new BinaryWriter(File.Create(file));
        s.Write((byte)'B'); s.Write((byte)'M'); s.Write(54 + row * h); s.Write(0); s.Write(54);
        s.Write(40); s.Write(w); s.Write(h); s.Write((short)1); s.Write((short)24); s.Write(0); s.Write(row * h);
        s.Write(2835); s.Write(2835); s.Write(0); s.Write(0);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++) { s.Write(b); s.Write(g); s.Write(r); }
            for (int p = w * 3; p < row; p++) s.Write((byte)0);
        }
    }
}
