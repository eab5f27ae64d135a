/*
 * Decodes a runtime picture's PNG bytes into a texture, which SpriteFactory.Get tries before its
 * painters and caches by name.
 */
using Raylib_cs;
using Velmora.Platform;

namespace Velmora.Desktop.Art;

/// <summary>Textures of pictures that arrived while the game runs (checked PNG bytes, see <see cref="RuntimePictures"/>).</summary>
public static class RuntimePictureArt
{
    /// <summary>
    /// Null sends Get on to its painters or the grey tile.
    /// </summary>
    public static unsafe SpriteArt? TryUpload(string name)
    {
        if (!name.StartsWith(RuntimePictures.Prefix, StringComparison.Ordinal) || !RuntimePictures.TryGet(name, out var png)) return null;
        Raylib_cs.Image image;
        fixed (byte* data = png)
        {
            // A u8 literal has a zero byte after it, as the C string parameter needs.
            var type = ".png"u8;
            fixed (byte* ext = type)
            {
                image = Raylib.LoadImageFromMemory((sbyte*)ext, data, png.Length);
            }
        }
        // raylib reports a failed decode as an empty image, without throwing.
        if (image.Width == 0 || image.Height == 0)
        {
            Log.Warning($"Picture {name} could not be decoded.");
            return null;
        }
        var texture = Rendering.TextureLedger.Add(Raylib.LoadTextureFromImage(image), name);
        // The GPU has its own copy by now.
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return new SpriteArt { Texture = texture };
    }
}
