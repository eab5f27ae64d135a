using System.Numerics;
using Velmora.Common;
using Velmora.Desktop.Art;

namespace Velmora.Desktop.Tests;

/// <summary>A wheel's sector frame, painted only round its wedge, is the whole disc's picture there and nothing of it is lost.</summary>
public class WheelSectorTests
{
    [Fact]
    public void TheWedgesBoxHoldsAllOfTheSectorPaintedOnTheWholeDiscPixelForPixel()
    {
        var (light, dark) = (new Vector3(0.9f, 0.7f, 0.3f), new Vector3(0.5f, 0.1f, 0.1f));
        var disc = new Canvas(WheelSector.DiscSize, WheelSector.DiscSize);
        disc.Paint(LuckArt.SectorOnDisc(light, dark));
        var part = LuckArt.Sector(light, dark).Main;
        Assert.Equal((WheelSector.Width, WheelSector.Height), (part.Width, part.Height));
        for (var y = 0; y < disc.Height; y++)
        for (var x = 0; x < disc.Width; x++)
        {
            var (px, py) = (x - WheelSector.Left, y - WheelSector.Top);
            var inside = px >= 0 && py >= 0 && px < part.Width && py < part.Height;
            // Clear room round the wedge, so a picture sampled at the box's edge reads clear as the disc's would.
            var room = px >= 1 && py >= 1 && px < part.Width - 1 && py < part.Height - 1;
            if (inside) Assert.Equal(disc[x, y], part[px, py]);
            if (!room) Assert.True(disc[x, y].W == 0, $"the disc picture has paint at ({x}, {y}), outside the wedge's box");
        }
    }

    /// <summary>Turns of a sector and where its box's centre lands against the disc's (screen y down).</summary>
    public static TheoryData<float, float, float> Turns => new() { { 0, 0, -1 }, { 90, -1, 0 }, { 180, 0, 1 } };

    [Theory]
    [MemberData(nameof(Turns))]
    public void TheBoxTurnsAboutTheDiscsCentre(float angle, float x, float y)
    {
        var (centre, radius) = (new Vector2(600, 350), 192f);
        var (at, size) = WheelSector.Box(centre, radius, angle);
        // At scale 1 the box's centre lies as far from the disc's as in the picture.
        var up = WheelSector.DiscSize / 2f - (WheelSector.Top + WheelSector.Height / 2f);
        var middle = at + size / 2;
        Assert.Equal(centre.X + x * up, middle.X, 3);
        Assert.Equal(centre.Y + y * up, middle.Y, 3);
        Assert.Equal(new Vector2(WheelSector.Width, WheelSector.Height), size);
    }
}
