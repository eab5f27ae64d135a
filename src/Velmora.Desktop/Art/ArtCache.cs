using System.Numerics;
using Velmora.Platform;

namespace Velmora.Desktop.Art;

/// <summary>
/// Painted sprites kept on disk between runs, so a start paints nothing it painted before.
/// Entries are keyed by the build of the art code (its assembly's module version id, which
/// changes whenever that code changes), so a stale picture is never shown. A file that cannot
/// be read is painted again and overwritten; a folder that cannot be written just means no cache.
/// </summary>
public sealed class ArtCache
{
    private const uint Magic = 0x54524156; // "VART"
    private const int MaxSide = 8192;

    private readonly string folder;
    private readonly string version;
    private int warned;

    public ArtCache(string folder, string? version = null)
    {
        this.folder = folder;
        this.version = version ?? typeof(ArtCache).Assembly.ManifestModule.ModuleVersionId.ToString("N");
    }

    /// <summary>The build of the art code this process paints with.</summary>
    public string Version => version;

    private string FileOf(string name) => Path.Combine(folder, $"{version}-{Safe(name)}.art");

    private static string Safe(string name)
    {
        Span<char> s = stackalloc char[name.Length];
        for (var i = 0; i < name.Length; i++) s[i] = char.IsAsciiLetterOrDigit(name[i]) || name[i] is '_' or '-' ? name[i] : '_';
        return new string(s);
    }

    /// <summary>The stored picture, or null when there is none for this build or it is damaged.</summary>
    public PaintedSprite? TryLoad(string name)
    {
        var file = FileOf(name);
        if (!File.Exists(file)) return null;
        try
        {
            using var r = new BinaryReader(File.OpenRead(file));
            if (r.ReadUInt32() != Magic) return null;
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
        }
        catch (Exception e) when (e is IOException or InvalidDataException or EndOfStreamException or UnauthorizedAccessException)
        {
            if (Interlocked.Exchange(ref warned, 1) == 0) Log.Warning($"Art cache file {file} is unreadable ({e.Message}); painting it again.");
            return null;
        }
    }

    /// <summary>Stores a painted sprite: written beside, then renamed into place, so a reader never sees half a file.</summary>
    public void Store(string name, PaintedSprite p)
    {
        var file = FileOf(name);
        var temp = file + "." + Environment.CurrentManagedThreadId + ".tmp";
        try
        {
            Directory.CreateDirectory(folder);
            using (var w = new BinaryWriter(File.Create(temp)))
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
            }
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (Interlocked.Exchange(ref warned, 1) == 0) Log.Warning($"Art cache folder {folder} is not writable ({e.Message}); painting at every start.");
            try { File.Delete(temp); } catch (Exception) { /* nothing left to clean */ }
        }
    }

    /// <summary>Deletes pictures painted by other builds of the art code.</summary>
    public void DropOtherVersions()
    {
        try
        {
            if (!Directory.Exists(folder)) return;
            foreach (var f in Directory.EnumerateFiles(folder, "*.art"))
                if (!Path.GetFileName(f).StartsWith(version + "-", StringComparison.Ordinal)) File.Delete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Old pictures only take room; the next start tries again.
        }
    }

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
