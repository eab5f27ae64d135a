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
        Texture2D tex;
        fixed (byte* data = texels)
        {
            var image = new Image
            {
                Data = data,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = format,
            };
            tex = Raylib.LoadTextureFromImage(image);
        }
        if (mipmaps) Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }
}
