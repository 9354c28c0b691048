using Velmora.Engine.Assets;
using Xunit;

/// <summary>Checks that hold for every picture of a catalogue, whichever project registered it.</summary>
static class PictureChecks
{
    /// <summary>Drawn the same each time, each load its own pixels, and not one flat colour (plain white apart).</summary>
    public static void DrawnAlikeAndNotBlank(PictureCatalog pictures, string path)
    {
        var a = pictures.CreateTexture(path)!;
        var b = pictures.CreateTexture(path)!;
        Assert.Equal(a.Pixels, b.Pixels);
        Assert.NotSame(a.Pixels, b.Pixels);
        if (path == "Ui/white") return;
        var first = a.GetPixel(0, 0);
        bool varied = false;
        for (int y = 0; y < a.Height && !varied; y += 3)
            for (int x = 0; x < a.Width && !varied; x += 3)
                varied = a.GetPixel(x, y) != first;
        Assert.True(varied, $"{path} is one flat colour");
    }
}
