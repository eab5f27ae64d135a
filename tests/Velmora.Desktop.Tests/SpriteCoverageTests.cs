/*
 * Checks from two sides that SpriteFactory can paint the sprites the game names. One test reads
 * the constants of SpriteNames by reflection and adds the numbered names its methods build. The
 * other boots a screen, runs the frame loop and gathers the names found in the draw lists, which
 * also catches names that are no constant.
 */
using System.Reflection;
using Velmora.Common;
using Velmora.Desktop.Art;
using Velmora.Platform;
using Velmora.Scenes;
using Velmora.Tests.Scenes;

namespace Velmora.Desktop.Tests;

/// <summary>A sprite name without a painter shows as a grey tile; none of the game's names may be one.</summary>
public class SpriteCoverageTests : SceneFixture
{
    [Fact]
    public void EveryNamedSpriteHasAPainter()
    {
        // IsLiteral keeps const fields alone, which GetRawConstantValue needs; constants whose
        // field name ends in "Style" are not checked.
        var names = typeof(SpriteNames).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(string) && !f.Name.EndsWith("Style", StringComparison.Ordinal))
            .Select(f => (string)f.GetRawConstantValue()!)
            .Concat(Enumerable.Range(0, 5).SelectMany(i => new[] { SpriteNames.Marble(i), SpriteNames.Paint(i) }))
            .Concat(Enumerable.Range(1, Velmora.Play.LevelTemplates.MAX_LAYERS).SelectMany(n => new[] { SpriteNames.IceCoverOf(n), SpriteNames.ProtectCoverOf(n) }));
        Assert.Equal(Array.Empty<string>(), names.Where(n => !SpriteFactory.CanPaint(n)).ToArray());
    }

    public static TheoryData<string> Screens => new()
    {
        "loading", "home", "map", "level 1", "level 2", "level 3", "dialogs", "dialogs result", "dialogs failed", "dialogs pause", "dialogs hints",
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void EverySpriteAScreenDrawsHasAPainter(string screen)
    {
        // The first word picks the set-up and the second is its argument: "level 2" boots level 2,
        // "dialogs" alone passes a null variant, and "home" becomes "Home" for the scene lookup.
        var parts = screen.Split(' ');
        switch (parts[0])
        {
            case "dialogs":
                DialogDemo.Build(World, new AppOptions { DialogDemo = true, DialogDemoVariant = parts.Length > 1 ? parts[1] : null });
                break;
            case "level":
                // The built-in player plays, so explosions, tokens and items get drawn too.
                SceneLoader.Boot(World, new AppOptions { Level = int.Parse(parts[1]), Autoplay = true }, SceneLoader.LEVEL);
                break;
            default:
                SceneLoader.Boot(World, new AppOptions(), SceneLoader.IndexOf(char.ToUpperInvariant(parts[0][0]) + parts[0][1..]));
                break;
        }

        var drawn = new SortedSet<string>(StringComparer.Ordinal);
        var list = new DrawList();
        // Steps 2400 frames and samples every sixth, 400 in all, so a sprite shown only between
        // two samples goes unseen.
        for (var frame = 0; frame < 40 * 60; frame++)
        {
            Step();
            if (frame % 6 != 0) continue;
            Visuals.Collect(World, list);
            foreach (var c in list.WorldCommands.Concat(list.ScreenCommands))
                if (c.Kind == DrawKind.Sprite) drawn.Add(c.Sprite);
        }

        // Without this, a screen that drew nothing would pass the next check with no name tested.
        Assert.NotEmpty(drawn);
        Assert.Equal(Array.Empty<string>(), drawn.Where(n => !SpriteFactory.CanPaint(n)).ToArray());
    }
}
