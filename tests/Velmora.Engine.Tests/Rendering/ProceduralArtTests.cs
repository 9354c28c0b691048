/*
 * Tests the pictures the engine paints in code: the catalogue that registers and draws them, the
 * way resources fall back to them, the painters' canvases, and painting ahead of need. The
 * catalogue tests compare pixels and count how often a draw function runs. The painting-ahead
 * tests write layouts or picture files to a temporary assets folder, await the painting, then ask
 * IsPainted and the counters what was done. Draw functions may run on other threads there, so
 * their counters are locked or interlocked.
 */
using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Tests.Rendering;

public sealed class ProceduralArtTests
{
    /// <summary>
    /// Static because xUnit makes a new instance of the class for each test and AllPaths needs it
    /// without one. What a test registers here stays for the tests after it, so added names must
    /// not meet those of the engine's own pictures.
    /// </summary>
    static readonly PictureCatalog Pictures = new();

    [Fact]
    public void Each_runtime_has_a_catalogue_of_its_own_with_the_engine_pictures_in_it()
    {
        using var one = new Runtime(new RuntimeOptions { InMemoryPreferences = true, QuietLog = true });
        using var other = new Runtime(new RuntimeOptions { InMemoryPreferences = true, QuietLog = true });
        // Registered with one runtime only; a catalogue shared between runtimes would show the
        // name in the other as well. The 16 bytes are 2 x 2 pixels of four bytes.
        one.Resources.Pictures.Register("Test/only_here", () => new Texture(2, 2, new byte[16], "only_here"));

        Assert.True(one.Resources.Pictures.Has("Test/only_here"));
        Assert.False(other.Resources.Pictures.Has("Test/only_here"));
        Assert.Null(other.Resources.Load<Texture>("Test/only_here"));
        Assert.NotNull(one.Resources.Load<Texture>("Test/only_here"));
        Assert.All(new[] { "Fx/shadow", "Ui/panel", "Ui/white" }, p => Assert.True(other.Resources.Pictures.Has(p), p));
    }

    /// <summary>
    /// Turns the catalogue's paths into one test case each, so a picture newly added to the engine
    /// is checked without a change here.
    /// </summary>
    public static TheoryData<string> AllPaths()
    {
        var data = new TheoryData<string>();
        foreach (var p in Pictures.Paths) data.Add(p);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllPaths))]
    public void Every_picture_is_drawn_the_same_each_time_and_is_not_blank(string path)
        => PictureChecks.DrawnAlikeAndNotBlank(Pictures, path);

    [Fact]
    public void A_change_to_one_texture_does_not_reach_the_next()
    {
        var a = Pictures.CreateTexture("Ui/panel")!;
        var before = a.GetPixel(40, 40);
        // Writes to the first texture only. If the catalogue gave out its own stored pixels, the
        // second texture would come out black at this place.
        a.SetPixel(40, 40, Color.Black);
        var b = Pictures.CreateTexture("Ui/panel")!;
        Assert.Equal(before, b.GetPixel(40, 40));
    }

    [Fact]
    public void A_registered_picture_and_its_alias_are_drawn_once_for_both()
    {
        // Counts the runs of the draw function: the name and its alias each give a texture below,
        // yet the count must end at 1.
        int draws = 0;
        Pictures.Register("Test/checker", () =>
        {
            draws++;
            var p = new ProceduralArt.Painter(8, 8);
            // Even sums of x and y are white and odd ones black, so pixel (1, 0), with the sum 1,
            // is the black one checked at the end.
            p.Fill((x, y) => (x + y) % 2 == 0 ? Color.White : Color.Black);
            return p.ToTexture("checker");
        }, border: new System.Numerics.Vector4(2), mipmaps: true);
        Pictures.Alias("Test/checker_alias", "Test/checker");

        var a = Pictures.CreateTexture("Test/checker")!;
        var b = Pictures.CreateTexture("Test/checker_alias")!;
        Assert.Equal(a.Pixels, b.Pixels);
        Assert.True(a.Mipmaps);
        // The border was given for the registered name alone, so asking by the alias shows that
        // settings are found through it too.
        Assert.Equal(new System.Numerics.Vector4(2), Pictures.BorderOf("Test/checker_alias"));
        Assert.Equal(1, draws);
        Assert.Equal(Color.Black, a.GetPixel(1, 0));
    }

    [Fact]
    public void Pictures_have_the_look_their_names_promise()
    {
        var red = Pictures.CreateTexture("Ui/button_red")!;
        var face = red.GetPixel(64, 40);
        Assert.True(face.R > 0.6f && face.G < 0.4f, $"the red button {face.ToHex()} is not red");

        var glow = Pictures.CreateTexture("Fx/soft_circle")!;
        Assert.True(glow.GetPixel(32, 32).A > 0.9f);
        // The corner must be exactly clear, not just faint, or the square edge of the texture
        // would show around the glow.
        Assert.Equal(0f, glow.GetPixel(0, 0).A);
    }

    [Fact]
    public void Resources_fall_back_to_procedural_art_and_a_picture_file_wins()
    {
        using var world = new TestWorld();
        var glow = world.Runtime.Resources.Load<Texture>("Fx/glow");
        Assert.NotNull(glow);
        Assert.Equal(Pictures.CreateTexture("Fx/glow")!.Pixels, glow.Pixels);

        // Written before Fx/spark is first loaded. The odd size of 3 x 2 and the flat colour tell
        // the file's picture from the painted one.
        WriteBmp(Path.Combine(world.Assets, "Fx", "spark.bmp"), 3, 2, 10, 200, 30);
        var tnt = world.Runtime.Resources.Load<Texture>("Fx/spark")!;
        Assert.Equal((3, 2), (tnt.Width, tnt.Height));
        Assert.Equal(Color.FromBytes(10, 200, 30), tnt.GetPixel(1, 1));

        var panel = world.Runtime.Resources.Load<Sprite>("Ui/panel")!;
        // The same instance, not just equal pixels: the sprite and a plain texture load share one
        // loaded texture.
        Assert.Same(world.Runtime.Resources.Load<Texture>("Ui/panel"), panel.Texture);
        Assert.True(panel.Border.X > 0, "the panel sprite is sliced");
        Assert.Null(world.Runtime.Resources.Load<Texture>("Fx/unknown"));
    }

    /// <summary>
    /// Writes an uncompressed 24-bit BMP of a single colour, creating its folder first. BMP rows
    /// run from the bottom up, which makes no difference here since the rows are alike.
    /// </summary>
    internal static void WriteBmp(string file, int w, int h, byte r, byte g, byte b)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // Rows are padded to a multiple of four bytes. A width of 3 gives 9 bytes, rounded up to
        // 12, so three padding bytes follow each row.
        int row = (w * 3 + 3) & ~3;
        using var s = new BinaryWriter(File.Create(file));
        // The pixels start at byte 54, after a 14-byte file header and a 40-byte info header; 3 x
        // 2 pixels make a file of 54 + 12 * 2 = 78 bytes. The casts matter, as BinaryWriter picks
        // the field's width from the argument's type.
        s.Write((byte)'B'); s.Write((byte)'M'); s.Write(54 + row * h); s.Write(0); s.Write(54);
        s.Write(40); s.Write(w); s.Write(h); s.Write((short)1); s.Write((short)24); s.Write(0); s.Write(row * h);
        s.Write(2835); s.Write(2835); s.Write(0); s.Write(0);
        for (int y = 0; y < h; y++)
        {
            // BMP stores a pixel as blue, green, red.
            for (int x = 0; x < w; x++) { s.Write(b); s.Write(g); s.Write(r); }
            for (int p = w * 3; p < row; p++) s.Write((byte)0);
        }
    }
}

/// <summary>Painting ahead: the pictures a layout names, through its templates and materials, painted before they are asked for.</summary>
public sealed class PaintAheadTests : IDisposable
{
    /// <summary>
    /// A fresh folder for each test, since xUnit builds the class anew each time; layouts written
    /// by one test cannot be found by another.
    /// </summary>
    readonly string root = Directory.CreateTempSubdirectory("velmora-ahead-").FullName;

    public void Dispose()
    {
        // A folder that cannot be removed because of an IOException must not fail a test that has
        // passed.
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    void Write(string path, string text)
    {
        var file = Path.Combine(root, path);
        // WriteAllText does not create folders, and paths such as Parts/Part.json need one.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    [Fact]
    public async Task The_pictures_a_layout_names_are_painted_once_and_come_out_as_asked_for_ones_do()
    {
        string id = Guid.NewGuid().ToString("N");
        string direct = $"Ahead{id}/direct", viaTemplate = $"Ahead{id}/template", viaMaterial = $"Ahead{id}/material",
            covered = $"Ahead{id}/covered", unnamed = $"Ahead{id}/unnamed";
        using var runtime = new Runtime(new RuntimeOptions { AssetsDirectory = root, InMemoryPreferences = true, QuietLog = true });
        var pictures = runtime.Resources.Pictures;
        var counts = new Dictionary<string, int>();
        foreach (var (path, color) in new[] { (direct, Color.White), (viaTemplate, Color.Black), (viaMaterial, new Color(1, 0, 0)), (covered, Color.White), (unnamed, Color.White) })
        {
            string p = path;
            counts[p] = 0;
            pictures.Register(p, () =>
            {
                // Pictures may be painted on several threads at once, and a Dictionary does not
                // stand concurrent writes.
                lock (counts) counts[p]++;
                var painter = new ProceduralArt.Painter(8, 8);
                painter.Fill((_, _) => color);
                return painter.ToTexture(p);
            });
        }
        // Each picture is reached by a different road: direct from a component, viaTemplate from
        // an array inside the child's template, viaMaterial from the material that template names.
        // The covered one is named here but has a file, and unnamed stands in no layout. In these
        // strings only doubled braces insert a value; single ones are JSON.
        Write("Start.json", $$"""{ "name": "start", "components": [{ "type": "Image", "sprite": "{{direct}}" }], "children": [{ "template": "Parts/Part" }, { "sprite": "{{covered}}" }] }""");
        Write("Parts/Part.json", $$"""{ "name": "part", "components": [{ "type": "MeshRenderer", "SharedMaterial": "Parts/Look", "extra": ["{{viaTemplate}}"] }] }""");
        Write("Parts/Look.mat", $$"""{ "texture": "{{viaMaterial}}" }""");
        // A picture file under the assets wins over the painted one, so that one is not painted.
        Write($"Ahead{id}/covered.png", "not read");

        // A layout that is not there is passed over.
        await ProceduralArt.PaintAhead(runtime.Resources, "Start", "Missing");

        Assert.True(pictures.IsPainted(direct));
        Assert.True(pictures.IsPainted(viaTemplate));
        Assert.True(pictures.IsPainted(viaMaterial));
        Assert.False(pictures.IsPainted(covered));
        Assert.False(pictures.IsPainted(unnamed));
        // Asking afterwards takes the painted pixels: no second painting, the same picture.
        Assert.Equal(new Color(1, 0, 0), pictures.CreateTexture(viaMaterial)!.GetPixel(3, 3));
        Assert.Equal(Color.Black, pictures.CreateTexture(viaTemplate)!.GetPixel(7, 0));
        // Counted after the textures were asked for, so a second painting on request would show as
        // 2.
        Assert.Equal(1, counts[direct]);
        Assert.Equal(1, counts[viaTemplate]);
        Assert.Equal(1, counts[viaMaterial]);
    }

    [Fact]
    public async Task A_picture_asked_for_while_it_is_painted_ahead_waits_for_that_painting()
    {
        string path = $"Ahead{Guid.NewGuid():N}/slow";
        int draws = 0;
        // These two events hold the painting half done: started tells the test that it has begun,
        // and release lets it finish.
        using var started = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        using var runtime = new Runtime(new RuntimeOptions { AssetsDirectory = root, InMemoryPreferences = true, QuietLog = true });
        var pictures = runtime.Resources.Pictures;
        pictures.Register(path, () =>
        {
            Interlocked.Increment(ref draws);
            started.Set();
            // The time limit keeps a failed test from leaving the painting thread blocked for
            // good.
            release.Wait(TimeSpan.FromSeconds(30));
            var p = new ProceduralArt.Painter(4, 4);
            p.Fill((_, _) => Color.White);
            return p.ToTexture("slow");
        });
        Write("Slow.json", $$"""{ "components": [{ "type": "Image", "sprite": "{{path}}" }] }""");

        // Not awaited yet: the painting cannot end before release is set further down, so awaiting
        // here would only run into the time limit.
        var ahead = ProceduralArt.PaintAhead(runtime.Resources, "Slow");
        Assert.True(started.Wait(TimeSpan.FromSeconds(30)));
        // Asked on another thread because the call may block until the painting ends, and this
        // thread is the one that lets it end.
        var asked = Task.Run(() => pictures.CreateTexture(path));
        release.Set();

        Assert.Equal(Color.White, (await asked)!.GetPixel(0, 0));
        await ahead;
        Assert.Equal(1, draws);
    }
}

/// <summary>The painters' canvases, handed on from one picture to the next.</summary>
public sealed class PainterCanvasTests
{
    [Fact]
    public void A_painter_after_a_finished_one_starts_clear_and_a_finished_painter_makes_no_second_picture()
    {
        // Held to the end of the test, so that both painters work while canvases are handed on.
        using var run = ProceduralArt.Painter.HandCanvasesOn();
        var first = new ProceduralArt.Painter(64, 64);
        first.Fill((_, _) => Color.White);
        first.ToTexture("first");
        // Smaller, so it takes the first one's canvas; only one corner painted.
        var second = new ProceduralArt.Painter(32, 16);
        second.RoundedRect(0, 0, 8, 8, 2, Color.Black);
        var picture = second.ToTexture("second");

        // Both clear pixels lie outside the 8 x 8 corner. Were the canvas not wiped between
        // painters, they would still hold the first one's white.
        Assert.Equal(Color.Clear, picture.GetPixel(31, 15));
        Assert.Equal(Color.Clear, picture.GetPixel(20, 3));
        Assert.Equal(Color.Black, picture.GetPixel(3, 3));
        // The first ToTexture gave the canvas up, so a second picture could show another painter's
        // work; the painter refuses instead.
        Assert.Throws<InvalidOperationException>(() => second.ToTexture("again"));
    }

    [Fact]
    public void A_painter_told_to_keep_its_canvas_goes_on_painting_after_its_picture()
    {
        var kept = new ProceduralArt.Painter(16, 16);
        kept.Fill((_, _) => Color.White);
        var before = kept.ToTexture("kept", keep: true);
        // Whoever paints next must not get this canvas.
        var other = new ProceduralArt.Painter(16, 16);
        other.Fill((_, _) => Color.Black);
        other.ToTexture("other");
        // The other painter filled a canvas of the same size with black, so white here proves that
        // the two do not share one.
        Assert.Equal(Color.White, kept.Get(0, 0));
        kept.Circle(8, 8, 3, Color.Black);
        var after = kept.ToTexture("kept");

        // The circle was painted after this texture was made, so the texture must hold pixels of
        // its own. In the later one (8, 8) is the circle's centre, and (0, 0) lies well outside
        // its radius of 3.
        Assert.Equal(Color.White, before.GetPixel(8, 8));
        Assert.Equal(Color.White, after.GetPixel(0, 0));
        Assert.Equal(Color.Black, after.GetPixel(8, 8));
    }
}

/// <summary>Painting every picture ahead, after the first screens.</summary>
public sealed class PaintEverythingAheadTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("velmora-everything-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    Runtime NewRuntime() => new(new RuntimeOptions { AssetsDirectory = root, InMemoryPreferences = true, QuietLog = true });

    [Fact]
    public async Task Pictures_painted_ahead_one_after_another_are_those_painted_alone_in_any_order()
    {
        using var ahead = NewRuntime();
        using var alone = NewRuntime();
        await ProceduralArt.PaintEverythingAhead(ahead.Resources);
        // Ordinal order is the same under every culture, so a failure comes back in the same
        // sequence.
        var paths = alone.Resources.Pictures.Paths.Order(StringComparer.Ordinal).ToArray();

        Assert.All(paths, p => Assert.True(ahead.Resources.Pictures.IsPainted(p), p));
        // The other way round, so that each picture gets a canvas another one left.
        foreach (var path in paths.Reverse())
            Assert.True(alone.Resources.Pictures.CreateTexture(path)!.Pixels.AsSpan().SequenceEqual(ahead.Resources.Pictures.CreateTexture(path)!.Pixels), path);
    }

    [Fact]
    public async Task A_picture_on_the_gpu_or_under_a_file_is_not_painted_ahead_and_one_painted_ahead_is_not_painted_again()
    {
        string id = Guid.NewGuid().ToString("N");
        string shown = $"Every{id}/shown", later = $"Every{id}/later", covered = $"Every{id}/covered";
        using var runtime = NewRuntime();
        var pictures = runtime.Resources.Pictures;
        var counts = new Dictionary<string, int>();
        foreach (var path in new[] { shown, later, covered })
        {
            string p = path;
            counts[p] = 0;
            pictures.Register(p, () =>
            {
                lock (counts) counts[p]++;
                var painter = new ProceduralArt.Painter(8, 8);
                painter.Fill((_, _) => Color.White);
                return painter.ToTexture(p);
            });
        }
        // Only the file's presence counts: its text is no picture, and nothing here loads it.
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(Path.Combine(root, $"Every{id}")).FullName, "covered.png"), "not read");
        // Calls the upload callback by hand in place of a real upload. The catalogue then no
        // longer reports the picture as painted, yet painting everything must pass it over, so its
        // count stays at the 1 from this call.
        pictures.CreateTexture(shown)!.Uploaded!();

        await ProceduralArt.PaintEverythingAhead(runtime.Resources);
        // Asks for a picture that was just painted ahead; its count must still be 1.
        pictures.CreateTexture(later);

        Assert.Equal(1, counts[shown]);
        Assert.False(pictures.IsPainted(shown));
        Assert.Equal(1, counts[later]);
        Assert.Equal(0, counts[covered]);
    }

    [Fact]
    public async Task Painting_everything_ahead_stops_when_told_to()
    {
        using var runtime = NewRuntime();
        using var stop = new CancellationTokenSource();
        // Cancelled before the call, so not one picture may be painted. The await must also end
        // normally, since an OperationCanceledException would fail the test.
        stop.Cancel();

        await ProceduralArt.PaintEverythingAhead(runtime.Resources, stop.Token);

        Assert.DoesNotContain(runtime.Resources.Pictures.Paths, runtime.Resources.Pictures.IsPainted);
    }
}
