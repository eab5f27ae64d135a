using System.Numerics;
using Raylib_cs;
using Velmora.Desktop.Art;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// Every ball picture (body, symbol, shading) in one texture, beside a block of white for the
/// rolling band, so a chain of marbles goes out as one batch without a texture switch.
/// Cells are spaced with a gutter so the smaller mip levels do not bleed into each other.
/// A layer that does not fit a cell (or a full atlas) stays a texture of its own.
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

    public SphereAtlas()
    {
        var blank = Raylib.GenImageColor(Side, Side, new Color(0, 0, 0, 0));
        texture = TextureLedger.Add(Raylib.LoadTextureFromImage(blank), "ball atlas");
        Raylib.UnloadImage(blank);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        // Cell 0 is white, gutter and all, so every mip level samples pure white there.
        var white = Raylib.GenImageColor(Pitch, Pitch, Color.White);
        unsafe
        {
            Raylib.UpdateTextureRec(texture, new Rectangle(0, 0, Pitch, Pitch), white.Data);
        }
        Raylib.UnloadImage(white);
        used = 1;
        WhiteTexel = new Vector2(Pitch / 2f / Side, Pitch / 2f / Side);
        // Its smaller levels are made with the first batch of balls (see Refresh), before any is drawn.
        mipmapsStale = true;
    }

    public Texture2D Texture => texture;

    /// <summary>Texture coordinates of a texel well inside the white block.</summary>
    public Vector2 WhiteTexel { get; }

    /// <summary>Copies a layer into the next free cell; false when it cannot go in (size, or no room).</summary>
    public unsafe bool TryPlace(Canvas layer, out Rectangle source)
    {
        source = default;
        if (layer.Width != CellSize || layer.Height != CellSize || used >= PerRow * PerRow) return false;
        var x = used % PerRow * Pitch + Gutter / 2;
        var y = used / PerRow * Pitch + Gutter / 2;
        used++;
        source = new Rectangle(x, y, CellSize, CellSize);
        fixed (byte* px = layer.Rgba) Raylib.UpdateTextureRec(texture, source, px);
        mipmapsStale = true;
        return true;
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
