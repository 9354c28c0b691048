/*
 * Checks the pictures the game registers in a catalogue. One theory draws every registered path
 * through the shared picture checks, while the facts look up chosen paths, compare an alias with
 * its target and sample single pixels for colour and opacity. The catalogue is built once and only
 * read by the tests here.
 */
using Velmora.Engine.Assets;
using Velmora.Engine.Rendering;

namespace Velmora.Game.Tests.Art;

public sealed class GameArtTests
{
    /// <summary>
    /// Static because the theory's static data source lists its paths.
    /// </summary>
    static readonly PictureCatalog Pictures = Catalogue();

    /// <summary>A catalogue with the engine's pictures and the game's.</summary>
    internal static PictureCatalog Catalogue()
    {
        var pictures = new PictureCatalog();
        Velmora.Game.Art.GameArt.Register(pictures);
        return pictures;
    }

    public static TheoryData<string> AllPaths()
    {
        var data = new TheoryData<string>();
        // Ordinal order keeps the case list the same under any culture.
        foreach (var p in Pictures.Paths.Order(StringComparer.Ordinal)) data.Add(p);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllPaths))]
    public void Every_picture_is_drawn_the_same_each_time_and_is_not_blank(string path)
        => PictureChecks.DrawnAlikeAndNotBlank(Pictures, path);

    [Fact]
    public void The_game_registers_its_pictures_in_a_catalogue()
    {
        foreach (var path in new[] { "Block/wood_0", "Block/glass", "Block/tnt", "Sky/sky_3", "Obstacles/2", "Bridge/1", "Bonus/4", "Bg/0", "eventIcon/ip_rain", "Buff/main_buff_on", "Ui/loading_bg", "Ui/coin" })
            Assert.True(Pictures.Has(path), path);
        // An alias shows the very picture it names.
        Assert.Equal(Pictures.CreateTexture("Sky/sky_2")!.Pixels, Pictures.CreateTexture("Bg/2")!.Pixels);
    }

    [Fact]
    public void Pictures_have_the_look_their_names_promise()
    {
        var sky = Pictures.CreateTexture("Sky/sky_0")!;
        var top = sky.GetPixel(5, 2);
        // The margin demands a clear blue: with red at 0.5, blue must exceed 0.7.
        Assert.True(top.B > top.R + 0.2f, $"the sky's top {top.ToHex()} is not blue");
        Assert.Equal(1f, top.A);

        var tnt = Pictures.CreateTexture("Block/tnt")!;
        var body = tnt.GetPixel(30, 30);
        Assert.True(body.R > 0.6f && body.G < 0.3f, $"the TNT body {body.ToHex()} is not red");

        var glass = Pictures.CreateTexture("Block/glass")!;
        // Glass must be see-through yet visible, so both full and zero opacity fail.
        Assert.InRange(glass.GetPixel(64, 100).A, 0.3f, 0.8f);
    }
}
