using System.Collections.Concurrent;
using Raylib_cs;
using Velmora.Platform;
using Image = Raylib_cs.Image;
using Color = Raylib_cs.Color;

namespace Velmora.Desktop.Art;

/// <summary>
/// Textures of pictures that arrived while the game runs (checked PNG bytes, see
/// <see cref="RuntimePictures"/>). Decoding is a worker's job, so a large picture never holds up a
/// frame: until it is ready the sprite draws as nothing, and only the upload runs on the main thread.
/// A picture that does not decode draws as nothing for the rest of the run and is not tried again.
/// </summary>
public static class RuntimePictureArt
{
    [NotReset("decodes under way belong to the window's run; a finished one is taken out at once")]
    private static readonly ConcurrentDictionary<string, Task<Image>> Decoding = new(StringComparer.Ordinal);

    [NotReset("a one-pixel clear texture of the window's run, made once")]
    private static SpriteArt? nothing;

    /// <summary>
    /// The picture's art, or null when <paramref name="name"/> is not a registered picture. While
    /// it is still being decoded, <paramref name="pending"/> is true and the art is a clear stand-in
    /// the caller must not keep.
    /// </summary>
    public static SpriteArt? TryUpload(string name, out bool pending)
    {
        pending = false;
        if (!name.StartsWith(RuntimePictures.Prefix, StringComparison.Ordinal) || !RuntimePictures.TryGet(name, out var png)) return null;
        var decoding = Decoding.GetOrAdd(name, _ => Task.Run(() => Decode(png)));
        if (!decoding.IsCompleted)
        {
            pending = true;
            return Nothing();
        }
        Decoding.TryRemove(name, out _);
        var image = decoding.IsCompletedSuccessfully ? decoding.Result : default;
        if (image.Width == 0 || image.Height == 0)
        {
            Log.Warning($"Picture {name} could not be decoded; it is not shown.");
            return Nothing();
        }
        var texture = Rendering.TextureLedger.Add(Raylib.LoadTextureFromImage(image), name);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return new SpriteArt { Texture = texture };
    }

    private static unsafe Image Decode(byte[] png)
    {
        fixed (byte* data = png)
        {
            var type = ".png"u8;
            fixed (byte* ext = type)
            {
                return Raylib.LoadImageFromMemory((sbyte*)ext, data, png.Length);
            }
        }
    }

    private static SpriteArt Nothing()
    {
        if (nothing is null)
        {
            var clear = Raylib.GenImageColor(1, 1, Color.Blank);
            nothing = new SpriteArt { Texture = Raylib.LoadTextureFromImage(clear) };
            Raylib.UnloadImage(clear);
        }
        return nothing;
    }
}
