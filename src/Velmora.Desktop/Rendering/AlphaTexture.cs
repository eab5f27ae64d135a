using System.Runtime.InteropServices;
using Raylib_cs;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// A one-byte texture read as white with the byte as alpha: glyph pages need no colour, and the
/// window library's own one-byte format reads as opaque grey. Needs the GL's texture swizzle.
/// </summary>
internal static partial class AlphaTexture
{
    private const uint Texture2DTarget = 0x0DE1;
    private const uint SwizzleRgba = 0x8E46;
    private const int One = 1;
    private const int Red = 0x1903;

    private static bool? available;

    /// <summary>Whether the pages can be one byte a texel; decided once, by the first <see cref="TryMake"/>.</summary>
    public static bool Available => available ?? true;

    /// <summary>Turns a just-loaded one-byte texture into white with alpha; false (nothing changed) when the GL cannot.</summary>
    public static unsafe bool TryMake(Texture2D texture)
    {
        if (available == false) return false;
        try
        {
            var swizzle = stackalloc int[] { One, One, One, Red };
            glBindTexture(Texture2DTarget, texture.Id);
            glTexParameteriv(Texture2DTarget, SwizzleRgba, swizzle);
            glBindTexture(Texture2DTarget, 0);
            available = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            available = false;
        }
        return available.Value;
    }

    [LibraryImport("libGL.so.1")]
    private static partial void glBindTexture(uint target, uint texture);

    [LibraryImport("libGL.so.1")]
    private static unsafe partial void glTexParameteriv(uint target, uint name, int* values);
}
