using Raylib_cs;
using Velmora.Desktop.Art;

namespace Velmora.Desktop.Rendering;

internal static class TextureUpload
{
    /// <summary>Uploads a painted canvas as a texture (must run on the window's thread).</summary>
    public static Texture2D Upload(Canvas canvas, bool mipmaps = true, bool bleed = true)
    {
        if (bleed) canvas.BleedEdges();
        return Upload(canvas.Rgba, canvas.Width, canvas.Height, PixelFormat.UncompressedR8G8B8A8, mipmaps);
    }

    /// <summary>Uploads texels straight from a managed buffer in the given format (window's thread).</summary>
    public static unsafe Texture2D Upload(byte[] texels, int width, int height, PixelFormat format, bool mipmaps)
    {
        // The smaller levels go up with the picture, made here rather than by the GL.
        var levels = mipmaps ? MipLevels.Chain(texels, width, height, Channels(format)) : texels;
        Texture2D tex;
        fixed (byte* data = levels)
        {
            var image = new Image
            {
                Data = data,
                Width = width,
                Height = height,
                Mipmaps = mipmaps ? MipLevels.Count(width, height) : 1,
                Format = format,
            };
            tex = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(tex, mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }

    private static int Channels(PixelFormat format) => format switch
    {
        PixelFormat.UncompressedR8G8B8A8 => 4,
        PixelFormat.UncompressedGrayAlpha => 2,
        PixelFormat.UncompressedGrayscale => 1,
        _ => throw new ArgumentException($"no mip levels made for {format}", nameof(format)),
    };
}
