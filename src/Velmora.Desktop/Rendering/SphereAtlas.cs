using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Velmora.Desktop.Art;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// Every ball picture (body, symbol, shading) in one texture, beside a block of white for the
/// rolling band, so a chain of marbles goes out as one batch without a texture switch.
/// Cells are spaced with a gutter so the smaller mip levels do not bleed into each other.
/// A layer the same as one already in (the marbles share their shading) shares its cell. The
/// texture starts half height and doubles when full: a scene seldom needs more than half, and
/// the upper half's levels are the same texels either way. A layer that does not fit a cell (or
/// a full atlas) stays a texture of its own.
/// </summary>
public sealed class SphereAtlas : IDisposable
{
    public const int CellSize = 128;
    private const int Gutter = 16;
    private const int Pitch = CellSize + Gutter;
    private const int Side = 1024;
    private const int PerRow = Side / Pitch;

    private Texture2D texture;
    private int used;
    private bool mipmapsStale;
    private readonly Dictionary<ulong, Rectangle> placed = new();

    public SphereAtlas()
    {
        texture = Blank(Side / 2);
        // Cell 0 is white, gutter and all, so every mip level samples pure white there.
        var white = Raylib.GenImageColor(Pitch, Pitch, Color.White);
        unsafe
        {
            Raylib.UpdateTextureRec(texture, new Rectangle(0, 0, Pitch, Pitch), white.Data);
        }
        Raylib.UnloadImage(white);
        used = 1;
        // Its smaller levels are made with the first batch of balls (see Refresh), before any is drawn.
        mipmapsStale = true;
    }

    private static Texture2D Blank(int height)
    {
        var blank = Raylib.GenImageColor(Side, height, new Color(0, 0, 0, 0));
        var t = TextureLedger.Add(Raylib.LoadTextureFromImage(blank), "ball atlas");
        Raylib.UnloadImage(blank);
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        return t;
    }

    /// <summary>The texture; a new one (with every cell where it was) after the atlas grew.</summary>
    public Texture2D Texture => texture;

    /// <summary>Texture coordinates of a texel well inside the white block (they change as the atlas grows).</summary>
    public Vector2 WhiteTexel => new(Pitch / 2f / Side, Pitch / 2f / texture.Height);

    private int Capacity => PerRow * (texture.Height / Pitch);

    /// <summary>Copies a layer into the next free cell; false when it cannot go in (size, or no room).</summary>
    public unsafe bool TryPlace(Canvas layer, out Rectangle source)
    {
        source = default;
        if (layer.Width != CellSize || layer.Height != CellSize) return false;
        var key = Hash(layer.Rgba);
        if (placed.TryGetValue(key, out source)) return true;
        if (used >= Capacity && !Grow()) return false;
        var x = used % PerRow * Pitch + Gutter / 2;
        var y = used / PerRow * Pitch + Gutter / 2;
        used++;
        source = new Rectangle(x, y, CellSize, CellSize);
        placed[key] = source;
        fixed (byte* px = layer.Rgba) Raylib.UpdateTextureRec(texture, source, px);
        mipmapsStale = true;
        return true;
    }

    /// <summary>Doubles the height once, the cells copied over as they are (window thread, outside a frame's drawing).</summary>
    private bool Grow()
    {
        if (texture.Height >= Side) return false;
        texture = TextureUpload.MoveInto(texture, Blank(Side));
        mipmapsStale = true;
        return true;
    }

    private static ulong Hash(byte[] rgba)
    {
        var h = 0x9E3779B97F4A7C15UL;
        foreach (var v in MemoryMarshal.Cast<byte, ulong>(rgba)) h = StaticLayers.Mix(h, v);
        return h;
    }

    /// <summary>Rebuilds the mip levels after new layers went in (window thread, once per batch of uploads).</summary>
    public void Refresh()
    {
        if (!mipmapsStale) return;
        mipmapsStale = false;
        Raylib.GenTextureMipmaps(ref texture);
        TextureLedger.Levels(texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
    }

    public void Dispose() => TextureLedger.Unload(texture);
}
