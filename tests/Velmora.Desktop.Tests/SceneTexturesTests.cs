using Raylib_cs;
using Velmora.Desktop.Art;

namespace Velmora.Desktop.Tests;

/// <summary>
/// What a new scene lets go of: a texture still drawn, or shared with a picture still drawn, must
/// stay (unloading it would leave a dead texture on screen), and each texture goes once.
/// </summary>
public class SceneTexturesTests
{
    private const uint Atlas = 1, Grey = 2;

    private static SpriteArt Art(uint id, uint shading = 0, uint symbol = 0) => new()
    {
        Texture = new Texture2D { Id = id },
        Shading = shading == 0 ? null : new Texture2D { Id = shading },
        Symbol = symbol == 0 ? null : new Texture2D { Id = symbol },
    };

    [Fact]
    public void UndrawnPicturesGoUnlessTheirTexturesAreStillInUse()
    {
        var loaded = new Dictionary<string, SpriteArt>
        {
            ["old_backdrop"] = Art(10),                 // the last scene's: goes
            ["backdrop"] = Art(11),                     // drawn now: stays
            ["marble_0"] = Art(Atlas, Atlas, Atlas),    // in the atlas: keeps its place there
            ["no_art_a"] = Art(Grey),                   // the grey tile, shared and kept
            ["shared_a"] = Art(12),                     // shares a texture with a drawn name: stays
            ["shared_b"] = Art(12),
            ["twin_a"] = Art(13),                       // shared, neither drawn: one unload
            ["twin_b"] = Art(13),
            ["own_ball"] = Art(14, 15, 16),             // a ball outside the atlas: all three layers go
        };
        var drawn = new HashSet<string> { "backdrop", "shared_b" };
        var names = new List<string>();
        var textures = new List<Texture2D>();

        SceneTextures.Releasable(loaded, drawn, [Atlas, Grey], names, textures);

        Assert.Equal(["old_backdrop", "own_ball", "twin_a", "twin_b"], names.Order());
        Assert.Equal([10u, 13u, 14u, 15u, 16u], textures.Select(t => t.Id).Order());
    }
}
