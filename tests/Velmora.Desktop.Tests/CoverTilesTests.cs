using System.Numerics;
using Velmora.Desktop.Rendering;
using Velmora.Platform;

namespace Velmora.Desktop.Tests;

/// <summary>The screen parts a baked overlay is drawn in: all of what its commands touch, each pixel once.</summary>
public class CoverTilesTests
{
    [Fact]
    public void RunsHoldEveryCommandsBoxAndNeverOverlap()
    {
        var list = new DrawList();
        list.ScreenSprite("ui_panel", new Vector2(100, 80), new Vector2(300, 120), Color.White);
        list.ScreenSprite("ui_button", new Vector2(900, 600), new Vector2(200, 60), Color.White, angle: 30);
        list.ScreenText("A title that is longer than its box", new Vector2(500, 300), new Vector2(120, 40), 30, Color.White);
        list.ScreenSprite("ui_dim", new Vector2(1250, 700), new Vector2(100, 100), Color.White); // runs off the screen
        var tiles = new CoverTiles(1280, 720);
        tiles.Cover(list.ScreenCommands, 0, list.ScreenCommands.Count);

        var hits = new int[1280 * 720];
        foreach (var r in tiles.Runs)
            for (var y = (int)r.Y; y < r.Y + r.Height; y++)
            for (var x = (int)r.X; x < r.X + r.Width; x++)
                hits[y * 1280 + x]++;
        Assert.DoesNotContain(hits, h => h > 1);

        bool Covered(float x, float y) => hits[(int)Math.Clamp(y, 0, 719) * 1280 + (int)Math.Clamp(x, 0, 1279)] == 1;
        // The panel's corners, the turned button's swept corners and the spilling text's ends.
        Assert.True(Covered(100, 80) && Covered(399, 199));
        var centre = new Vector2(1000, 630);
        var reach = new Vector2(200, 60).Length() / 2;
        Assert.True(Covered(centre.X - reach, centre.Y) && Covered(centre.X + reach - 1, centre.Y));
        Assert.True(Covered(500 - 60, 320) && Covered(620 + 60, 320));
        Assert.True(Covered(1279, 719));
        // And not the whole screen.
        Assert.True(hits.Count(h => h == 1) < hits.Length / 2);
    }
}
