using Raylib_cs;
using Velmora.Desktop.Art;

namespace Velmora.Desktop.Rendering;

internal static class TextureUpload
{
    /// <summary>Uploads a painted canvas as a texture (must run on the window's thread).</summary>
    public static Texture2D Upload(Canvas canvas, string owner, bool mipmaps = true, bool bleed = true)
    {
        if (bleed) canvas.BleedEdges();
        return Upload(canvas.Rgba, canvas.Width, canvas.Height, PixelFormat.UncompressedR8G8B8A8, mipmaps, owner);
    }

    /// <summary>Uploads texels straight from a buffer in the given format (window's thread).</summary>
    public static unsafe Texture2D Upload(ReadOnlySpan<byte> texels, int width, int height, PixelFormat format, bool mipmaps, string owner)
    {
        Texture2D tex;
        if (!mipmaps)
        {
            fixed (byte* data = texels) tex = Load(data, width, height, format, 1);
        }
        else
        {
            // The smaller levels go up with the picture, made here rather than by the GL.
            using var chain = new NativeScratch(MipLevels.Size(width, height, Channels(format)));
            MipLevels.Fill(texels, width, height, Channels(format), chain.Span);
            tex = Load(chain.Pointer, width, height, format, MipLevels.Count(width, height));
        }
        Raylib.SetTextureFilter(tex, mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return TextureLedger.Add(tex, owner);
    }

    /// <summary>
    /// Moves what <paramref name="old"/> holds (its level 0) into the top left of the larger
    /// <paramref name="larger"/>, of the same format, and unloads <paramref name="old"/> (window thread).
    /// </summary>
    public static unsafe Texture2D MoveInto(Texture2D old, Texture2D larger)
    {
        // Draws still waiting in the batch may use the old texture.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromTexture(old);
        Raylib.UpdateTextureRec(larger, new Rectangle(0, 0, old.Width, old.Height), image.Data);
        Raylib.UnloadImage(image);
        TextureLedger.Unload(old);
        return larger;
    }

    private static unsafe Texture2D Load(byte* data, int width, int height, PixelFormat format, int levels) =>
        Raylib.LoadTextureFromImage(new Image { Data = data, Width = width, Height = height, Mipmaps = levels, Format = format });

    private static int Channels(PixelFormat format) => format switch
    {
        PixelFormat.UncompressedR8G8B8A8 => 4,
        PixelFormat.UncompressedGrayAlpha => 2,
        PixelFormat.UncompressedGrayscale => 1,
        _ => throw new ArgumentException($"no mip levels made for {format}", nameof(format)),
    };
}
