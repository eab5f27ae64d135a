/*
 * Treats the glow of each volcano floor ember as a circle and each HUD part as an upright
 * rectangle, and fails when the two overlap.
 */
using Velmora.Desktop.Art;
using Velmora.Play;
using Velmora.Platform;

namespace Velmora.Desktop.Tests;

/// <summary>The volcano floor's embers glow beside the HUD, never under it.</summary>
public class EmberTests
{
    [Fact]
    public void NoEmbersGlowLiesUnderAPartOfTheLevelsHud()
    {
        var embers = WorldArt.EmberPlaces();
        Assert.True(embers.Count > 20, "the floor lost its embers");
        var hud = HudLayout.All.Select(h => (h.name, h.rect)).ToList();
        // The gap between the progress bar and the level number is tested as a rectangle too,
        // since the ruby counter is added here by hand.
        hud.Add(("ruby counter", new Rect(HudLayout.Progress.xMax, 0, HudLayout.LevelNumber.xMin - HudLayout.Progress.xMax, HudLayout.LevelNumber.yMax)));
        foreach (var (at, r) in embers)
        foreach (var (name, rect) in hud)
        {
            var reach = r * WorldArt.EMBER_REACH;
            // Per-axis distance from the ember's centre to the rectangle, zero within its span. A
            // centre inside gives 0 on both axes and fails for any positive reach.
            var dx = MathF.Max(0, MathF.Max(rect.xMin - at.X, at.X - rect.xMax));
            var dy = MathF.Max(0, MathF.Max(rect.yMin - at.Y, at.Y - rect.yMax));
            Assert.True(dx * dx + dy * dy >= reach * reach, $"an ember at {at} glows under the {name}");
        }
    }
}
