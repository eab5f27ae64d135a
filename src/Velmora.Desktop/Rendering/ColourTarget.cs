using Raylib_cs;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// A picture to draw into, with a colour texture only. The window library's own kind also
/// carries a depth buffer as large as the picture, and nothing we draw tests depth; on the
/// software renderer that buffer is memory of ours.
/// </summary>
internal static class ColourTarget
{
    /// <summary>Must run on the window's thread; released with <see cref="TextureLedger.Unload(RenderTexture2D)"/>.</summary>
    public static RenderTexture2D Load(int width, int height, string owner)
    {
        var target = Make(width, height);
        TextureLedger.Add(target.Texture, owner);
        return target;
    }

    private static unsafe RenderTexture2D Make(int width, int height)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (target.Id == 0) return Raylib.LoadRenderTexture(width, height);
        Rlgl.EnableFramebuffer(target.Id);
        target.Texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width,
            Height = height,
            Format = PixelFormat.UncompressedR8G8B8A8,
            Mipmaps = 1,
        };
        Rlgl.FramebufferAttach(target.Id, target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (complete) return target;
        // A driver that wants a depth attachment after all gets the usual kind.
        Raylib.UnloadRenderTexture(target);
        return Raylib.LoadRenderTexture(width, height);
    }
}
