using Raylib_cs;
using Velmora.Desktop.Art;

namespace Velmora.Desktop.Rendering;

internal static class TextureUpload
{
    /// <summary>Uploads a painted canvas as a texture (must run on the window's thread).</summary>
    public static unsafe Texture2D Upload(Canvas canvas, bool mipmaps = true, bool bleed = true)
    {
        if (bleed) canvas.BleedEdges();
        var bytes = canvas.ToRgba8();
        Texture2D tex;
        fixed (byte* data = bytes)
        {
            var image = new Image
            {
                Data = data,
                Width = canvas.Width,
                Height = canvas.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = Raylib.LoadTextureFromImage(image);
        }
        if (mipmaps) Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, mipmaps ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return tex;
    }
}
