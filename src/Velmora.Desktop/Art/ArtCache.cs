using System.Numerics;
using Velmora.Platform.Stores;

namespace Velmora.Desktop.Art;

/// <summary>
/// Painted sprites kept on disk between runs, so a start paints nothing it painted before.
/// Entries are keyed by the build of the art code (its assembly's module version id, which
/// changes whenever that code changes), so a stale picture is never shown. A file that cannot
/// be read is painted again and overwritten; a folder that cannot be written just means no cache.
/// </summary>
public sealed class ArtCache(string folder, string? version = null)
{
    private const uint Magic = 0x54524156; // "VART"
    private const int MaxSide = 8192;

    private readonly BuildCache files = new(folder, ".art", version ?? BuildCache.VersionOf<ArtCache>());

    /// <summary>The stored picture, or null when there is none for this build or it is damaged.</summary>
    public PaintedSprite? TryLoad(string name) => files.TryRead(name, r =>
    {
        if (r.ReadUInt32() != Magic) throw new InvalidDataException("not a picture");
        var main = ReadCanvas(r) ?? throw new InvalidDataException("no main picture");
        var p = new PaintedSprite { Main = main, Slice = r.ReadInt32(), Additive = r.ReadBoolean() };
        if (r.ReadBoolean())
        {
            var shading = ReadCanvas(r) ?? throw new InvalidDataException("no shading");
            p.Sphere = new SphereLayers
            {
                Shading = shading,
                Symbol = ReadCanvas(r),
                Band = new Vector4(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle()),
                BandHalfAngle = r.ReadSingle(),
                Radius = r.ReadSingle(),
            };
        }
        return p;
    });

    /// <summary>Whether this build has stored a picture of that name (not whether it still reads).</summary>
    public bool Has(string name) => File.Exists(files.FileOf(name));

    /// <summary>Stores a picture; false when the folder cannot be written.</summary>
    public bool Store(string name, PaintedSprite p) => files.Write(name, w =>
    {
        w.Write(Magic);
        WriteCanvas(w, p.Main);
        w.Write(p.Slice);
        w.Write(p.Additive);
        w.Write(p.Sphere is not null);
        if (p.Sphere is { } s)
        {
            WriteCanvas(w, s.Shading);
            WriteCanvas(w, s.Symbol);
            w.Write(s.Band.X);
            w.Write(s.Band.Y);
            w.Write(s.Band.Z);
            w.Write(s.Band.W);
            w.Write(s.BandHalfAngle);
            w.Write(s.Radius);
        }
    });

    /// <summary>Deletes pictures painted by other builds of the art code.</summary>
    public void DropOtherVersions() => files.DropOtherVersions();

    private static void WriteCanvas(BinaryWriter w, Canvas? c)
    {
        if (c is null)
        {
            w.Write(0);
            w.Write(0);
            return;
        }
        w.Write(c.Width);
        w.Write(c.Height);
        w.Write(c.Rgba);
    }

    private static Canvas? ReadCanvas(BinaryReader r)
    {
        int width = r.ReadInt32(), height = r.ReadInt32();
        if (width == 0 && height == 0) return null;
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide) throw new InvalidDataException($"picture size {width}×{height}");
        var c = new Canvas(width, height);
        r.BaseStream.ReadExactly(c.Rgba);
        return c;
    }
}
