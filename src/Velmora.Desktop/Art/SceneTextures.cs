using Raylib_cs;

namespace Velmora.Desktop.Art;

/// <summary>
/// Which loaded pictures a new scene can let go of: those its first frame does not draw, as long
/// as none of their textures is still in use (the marble atlas and the grey tile are shared by
/// many names, and a ball in the atlas keeps its place there). A picture let go of is read back
/// from the disk cache when it is drawn again.
/// </summary>
public static class SceneTextures
{
    /// <summary>
    /// Fills <paramref name="names"/> with the loaded names to drop and <paramref name="textures"/>
    /// with the textures to unload, each once.
    /// </summary>
    /// <param name="kept">Textures that stay whatever is drawn.</param>
    public static void Releasable(IReadOnlyDictionary<string, SpriteArt> loaded, IReadOnlySet<string> drawn, IEnumerable<uint> kept,
        List<string> names, List<Texture2D> textures)
    {
        names.Clear();
        textures.Clear();
        var inUse = new HashSet<uint>(kept);
        foreach (var (name, art) in loaded)
            if (drawn.Contains(name)) AddIds(art, inUse);
        var unloaded = new HashSet<uint>();
        foreach (var (name, art) in loaded)
        {
            if (drawn.Contains(name) || Uses(art, inUse)) continue;
            names.Add(name);
            foreach (var t in Textures(art))
                if (unloaded.Add(t.Id)) textures.Add(t);
        }
    }

    private static IEnumerable<Texture2D> Textures(SpriteArt art)
    {
        yield return art.Texture;
        if (art.Shading is { } sh) yield return sh;
        if (art.Symbol is { } sy) yield return sy;
    }

    private static void AddIds(SpriteArt art, HashSet<uint> ids)
    {
        foreach (var t in Textures(art)) ids.Add(t.Id);
    }

    private static bool Uses(SpriteArt art, HashSet<uint> ids)
    {
        foreach (var t in Textures(art))
            if (ids.Contains(t.Id)) return true;
        return false;
    }
}
