using Velmora.Engine.Assets;
using Velmora.Engine.Rendering;
using Velmora.Game.Art;

namespace Velmora.Game.Tests.Art;

/// <summary>The painted disc against the wheel's sector table: the slice under the pointer is the sector drawn.</summary>
public sealed class WheelArtTests
{
    static readonly PictureCatalog Pictures = GameArtTests.Catalogue();

    /// <summary>The sector whose slice colours lie nearest the pixel.</summary>
    static int SliceOf(Color c) => Enumerable.Range(0, GameArt.WheelSectorColors.Length).MinBy(i =>
    {
        var (light, deep) = GameArt.WheelSectorColors[i];
        // Nearest point on the segment between the slice's two colours.
        float best = float.MaxValue;
        for (int k = 0; k <= 20; k++)
        {
            var m = Color.Lerp(light, deep, k / 20f);
            float d = (m.R - c.R) * (m.R - c.R) + (m.G - c.G) * (m.G - c.G) + (m.B - c.B) * (m.B - c.B);
            best = MathF.Min(best, d);
        }
        return best;
    });

    /// <summary>The disc pixel under the pointer (straight up from the centre) when the disc is turned by <paramref name="rotation"/>.</summary>
    static Color UnderPointer(Texture disc, float rotation, float radiusFraction)
    {
        float c = disc.Width / 2f, r = radiusFraction * (disc.Width / 2f);
        float phi = (90 - rotation) * MathF.PI / 180f;
        return disc.GetPixel((int)(c + r * MathF.Cos(phi)), (int)(c - r * MathF.Sin(phi)));
    }

    [Fact]
    public void At_every_stopping_angle_of_every_sector_the_pointer_is_over_that_sectors_slice()
    {
        var disc = Pictures.CreateTexture("Wheel/disc")!;
        var sectors = TurnTableBean.Sectors();
        for (int i = 0; i < sectors.Length; i++)
            for (int angle = sectors[i].minAngle + sectors[i].EdgeMargin; angle <= sectors[i].maxAngle - sectors[i].EdgeMargin; angle++)
            {
                float rest = angle % 360;
                // Where the pointer's tip reaches, near the rim.
                foreach (float radius in new[] { 0.8f, 0.92f })
                {
                    var pixel = UnderPointer(disc, rest, radius);
                    Assert.True(SliceOf(pixel) == i, $"{sectors[i].name} at {rest}° (radius {radius}): pixel {pixel.ToHex()} is slice {SliceOf(pixel)}");
                }
            }
    }

    [Fact]
    public void Each_slice_covers_sixty_degrees_and_its_neighbours_lie_just_past_its_borders()
    {
        var disc = Pictures.CreateTexture("Wheel/disc")!;
        var sectors = TurnTableBean.Sectors();
        for (int i = 0; i < sectors.Length; i++)
        {
            Assert.Equal(60, sectors[i].maxAngle - sectors[i].minAngle);
            int before = Array.FindIndex(sectors, s => s.Contains(sectors[i].minAngle - 2));
            int after = Array.FindIndex(sectors, s => s.Contains(sectors[i].maxAngle + 2));
            Assert.Equal(before, SliceOf(UnderPointer(disc, sectors[i].minAngle - 2, 0.7f)));
            Assert.Equal(after, SliceOf(UnderPointer(disc, sectors[i].maxAngle + 2, 0.7f)));
        }
    }
}
