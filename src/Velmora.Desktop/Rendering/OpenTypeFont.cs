using System.Buffers.Binary;
using System.Text;
using Velmora.Platform.Stores;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// What we read from a TrueType/OpenType file ourselves: which characters it has (cmap), how
/// wide they are (hmtx) and its line metrics, so text is measured without drawing it. The file is
/// mapped, not read: only the pages of the tables text touches become resident. A face of a
/// collection (.ttc) is cut out once into the face cache as a standalone font, since the
/// rasteriser reads only those.
/// </summary>
public sealed class OpenTypeFont : IDisposable
{
    private readonly FontBytes bytes;
    private readonly int cmapOffset;
    private readonly int cmapFormat;
    private readonly int hmtxOffset;
    private readonly int numberOfHMetrics;

    public string Path { get; }
    public string FamilyName { get; }
    public int UnitsPerEm { get; }
    public int Ascender { get; }
    public int Descender { get; }

    /// <summary>The face as a standalone font file, for the rasteriser.</summary>
    public ReadOnlySpan<byte> Data => bytes.Span;

    private OpenTypeFont(string path, FontBytes bytes)
    {
        Path = path;
        this.bytes = bytes;
        if (Tag(Data, 0) == "ttcf") throw new InvalidDataException("a collection, not one face");
        FamilyName = FindTable(Data, "name") is { } name ? FamilyIn(Data.Slice(name.offset, name.length)) : "";
        var head = Table("head") ?? throw new InvalidDataException("no head table");
        var hhea = Table("hhea") ?? throw new InvalidDataException("no hhea table");
        hmtxOffset = Table("hmtx")?.offset ?? throw new InvalidDataException("no hmtx table");
        var cmap = Table("cmap") ?? throw new InvalidDataException("no cmap table");
        UnitsPerEm = U16(head.offset + 18);
        if (UnitsPerEm == 0) throw new InvalidDataException("unitsPerEm is 0");
        Ascender = S16(hhea.offset + 4);
        Descender = S16(hhea.offset + 6);
        numberOfHMetrics = U16(hhea.offset + 34);
        (cmapOffset, cmapFormat) = PickCmap(cmap.offset);
        if (cmapFormat == 0) throw new InvalidDataException("no Unicode character map");
    }

    /// <summary>
    /// Opens a font file; in a collection, the face whose family name ends in
    /// <paramref name="faceSuffix"/> (e.g. "JP"), else the first, read back from <paramref name="faces"/>
    /// or cut out into it (held in memory only when there is no cache to write to). Null, with the
    /// reason, when it cannot be read.
    /// </summary>
    public static OpenTypeFont? Open(string path, string? faceSuffix, out string? error, BuildCache? faces = null)
    {
        error = null;
        FontBytes? bytes = null;
        try
        {
            bool collection;
            using (var file = File.OpenHandle(path))
                collection = FontCollection.IsCollection(file);
            bytes = collection ? FaceOf(path, faceSuffix, faces) : FontBytes.Map(path);
            return new OpenTypeFont(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            bytes?.Dispose();
            error = $"{path}: {e.Message}";
            return null;
        }
    }

    /// <summary>The cached standalone copy of a collection's face, made when missing or damaged.</summary>
    private static FontBytes FaceOf(string path, string? faceSuffix, BuildCache? faces)
    {
        // Keyed by what the collection is, so a changed font file is cut out afresh.
        var info = new FileInfo(path);
        var name = $"{info.Name}-{faceSuffix}-{info.Length}-{info.LastWriteTimeUtc.Ticks}";
        if (faces?.TryRead(name, r => { FontCollection.Verify(r.BaseStream); return faces.FileOf(name); }) is { } cached)
            return FontBytes.Map(cached);
        using var file = File.OpenHandle(path);
        var face = FontCollection.ChooseFace(file, faceSuffix);
        if (faces is not null && faces.Write(name, w => FontCollection.WriteFace(file, face, w.BaseStream)))
        {
            // A new build of this code: the faces cut out by older ones are of no more use.
            faces.DropOtherVersions();
            return FontBytes.Map(faces.FileOf(name));
        }
        using var memory = new MemoryStream();
        FontCollection.WriteFace(file, face, memory);
        return FontBytes.Of(memory.ToArray());
    }

    public void Dispose() => bytes.Dispose();

    public bool Has(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>The glyph for a character, 0 when the font has none.</summary>
    public int GlyphIndex(int cp)
    {
        var o = cmapOffset;
        if (cmapFormat == 12)
        {
            var groups = (int)U32(o + 12);
            int lo = 0, hi = groups - 1;
            while (lo <= hi)
            {
                var mid = (lo + hi) >>> 1;
                var g = o + 16 + mid * 12;
                var start = U32(g);
                var end = U32(g + 4);
                if (cp < start) hi = mid - 1;
                else if (cp > end) lo = mid + 1;
                else return (int)(U32(g + 8) + (cp - start));
            }
            return 0;
        }
        // Format 4: segments of the Basic Multilingual Plane.
        if (cp > 0xFFFF) return 0;
        var segX2 = U16(o + 6);
        var ends = o + 14;
        var starts = ends + segX2 + 2;
        var deltas = starts + segX2;
        var ranges = deltas + segX2;
        for (var s = 0; s < segX2; s += 2)
        {
            if (U16(ends + s) < cp) continue;
            var start = U16(starts + s);
            if (start > cp) return 0;
            var delta = U16(deltas + s);
            var range = U16(ranges + s);
            if (range == 0) return (cp + delta) & 0xFFFF;
            var at = ranges + s + range + 2 * (cp - start);
            var gid = U16(at);
            return gid == 0 ? 0 : (gid + delta) & 0xFFFF;
        }
        return 0;
    }

    /// <summary>Advance of a character in font units (the missing glyph's for one the font lacks).</summary>
    public int Advance(int cp)
    {
        var gid = GlyphIndex(cp);
        var i = Math.Min(gid, numberOfHMetrics - 1);
        return U16(hmtxOffset + 4 * i);
    }

    private (int offset, int length)? Table(string tag) => FindTable(Data, tag);

    private (int offset, int format) PickCmap(int cmap)
    {
        var n = U16(cmap + 2);
        int best = 0, bestFormat = 0;
        for (var i = 0; i < n; i++)
        {
            var rec = cmap + 4 + 8 * i;
            var platform = U16(rec);
            var encoding = U16(rec + 2);
            var sub = cmap + (int)U32(rec + 4);
            var format = U16(sub);
            var unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            if (format == 12 && bestFormat != 12) (best, bestFormat) = (sub, 12);
            else if (format == 4 && bestFormat == 0) (best, bestFormat) = (sub, 4);
        }
        return (best, bestFormat);
    }

    private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(Data[at..]);
    private int S16(int at) => BinaryPrimitives.ReadInt16BigEndian(Data[at..]);
    private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(Data[at..]);

    /// <summary>The four-letter tag at <paramref name="at"/> (a table's name, or a collection's mark).</summary>
    internal static string Tag(ReadOnlySpan<byte> file, int at) => Encoding.ASCII.GetString(file.Slice(at, 4));

    private static (int offset, int length)? FindTable(ReadOnlySpan<byte> file, string tag)
    {
        var n = BinaryPrimitives.ReadUInt16BigEndian(file[4..]);
        for (var i = 0; i < n; i++)
        {
            var rec = 12 + 16 * i;
            if (Tag(file, rec) != tag) continue;
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(file[(rec + 8)..]);
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(file[(rec + 12)..]);
            if (offset < 0 || length < 0 || (long)offset + length > file.Length) throw new InvalidDataException($"table {tag} lies outside the file");
            return (offset, length);
        }
        return null;
    }

    /// <summary>The family name (Windows Unicode record) in a name table, or "" when it has none.</summary>
    internal static string FamilyIn(ReadOnlySpan<byte> name)
    {
        var count = BinaryPrimitives.ReadUInt16BigEndian(name[2..]);
        var strings = BinaryPrimitives.ReadUInt16BigEndian(name[4..]);
        for (var i = 0; i < count; i++)
        {
            var rec = 6 + 12 * i;
            var platform = BinaryPrimitives.ReadUInt16BigEndian(name[rec..]);
            var nameId = BinaryPrimitives.ReadUInt16BigEndian(name[(rec + 6)..]);
            if (platform != 3 || nameId != 1) continue;
            var length = BinaryPrimitives.ReadUInt16BigEndian(name[(rec + 8)..]);
            var at = strings + BinaryPrimitives.ReadUInt16BigEndian(name[(rec + 10)..]);
            return Encoding.BigEndianUnicode.GetString(name.Slice(at, length));
        }
        return "";
    }
}
