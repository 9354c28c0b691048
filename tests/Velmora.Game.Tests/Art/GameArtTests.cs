/*
 * Checks the pictures in the engine's ProceduralArt catalogue that the game's module constructor
 * registers. AllPaths turns each registered path into one test case, which PictureChecks draws and
 * judges; the other tests look up known names and sample single pixels. Registration has to run
 * before the catalogue is read, so the static constructor and AllPaths both ask for it.
 */
using System.Runtime.CompilerServices;
using Velmora.Engine.Assets;
using Velmora.Engine.Rendering;

namespace Velmora.Game.Tests.Art;

public sealed class GameArtTests
{
    // The game's assembly registers its pictures when it is first used; test discovery may come before that.
    static GameArtTests() => RuntimeHelpers.RunModuleConstructor(typeof(FrameWork.Scene_Main).Module.ModuleHandle);

    /// <summary>
    /// Ordinal sorting gives the test cases the same order on each machine, whatever its culture.
    /// </summary>
    public static TheoryData<string> AllPaths()
    {
        // The runtime runs a module constructor only once, so repeating the request here registers
        // nothing twice.
        RuntimeHelpers.RunModuleConstructor(typeof(FrameWork.Scene_Main).Module.ModuleHandle);
        var data = new TheoryData<string>();
        foreach (var p in ProceduralArt.Paths.Order(StringComparer.Ordinal)) data.Add(p);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllPaths))]
    public void Every_picture_is_drawn_the_same_each_time_and_is_not_blank(string path)
        => PictureChecks.DrawnAlikeAndNotBlank(path);

    [Fact]
    public void The_game_registers_its_catalogue_with_the_engine()
    {
        foreach (var path in new[] { "Block/wood_0", "Block/glass", "Block/tnt", "Sky/sky_3", "Obstacles/2", "Bridge/1", "Bonus/4", "Bg/0", "eventIcon/ip_rain", "Buff/main_buff_on", "Ui/loading_bg", "Ui/coin" })
            Assert.True(ProceduralArt.Has(path), path);
        // An alias shows the very picture it names.
        Assert.Equal(ProceduralArt.CreateTexture("Sky/sky_2")!.Pixels, ProceduralArt.CreateTexture("Bg/2")!.Pixels);
    }

    [Fact]
    public void Pictures_have_the_look_their_names_promise()
    {
        // The margin of 0.2 rejects a grey or white sky, where blue barely exceeds red.
        var sky = ProceduralArt.CreateTexture("Sky/sky_0")!;
        var top = sky.GetPixel(5, 2);
        Assert.True(top.B > top.R + 0.2f, $"the sky's top {top.ToHex()} is not blue");
        Assert.Equal(1f, top.A);

        var tnt = ProceduralArt.CreateTexture("Block/tnt")!;
        var body = tnt.GetPixel(30, 30);
        Assert.True(body.R > 0.6f && body.G < 0.3f, $"the TNT body {body.ToHex()} is not red");

        var glass = ProceduralArt.CreateTexture("Block/glass")!;
        // The pane must let the background through and still be visible, so its alpha is bounded
        // on both sides.
        Assert.InRange(glass.GetPixel(64, 100).A, 0.3f, 0.8f);
    }
}
