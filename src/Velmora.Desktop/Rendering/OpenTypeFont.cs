using System.Buffers.Binary;
using System.Text;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// What we read from a TrueType/OpenType file ourselves: which characters it has (cmap), how
/// wide they are (hmtx) and its line metrics, so text is measured without drawing it. A face of a
/// collection (.ttc) is cut out as a standalone font, since the rasteriser reads only those.
/// </summary>
public sealed class OpenTypeFont
{
    private readonly byte[] data;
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
    public byte[] Data => data;

    private OpenTypeFont(string path, byte[] data, string family)
    {
        Path = path;
        this.data = data;
        FamilyName = family;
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
    /// <paramref name="faceSuffix"/> (e.g. "JP"), else the first. Null, with the reason, when it cannot be read.
    /// </summary>
    public static OpenTypeFont? Open(string path, string? faceSuffix, out string? error)
    {
        error = null;
        try
        {
            var file = File.ReadAllBytes(path);
            if (file.Length < 12) throw new InvalidDataException("too short for a font");
            if (Tag(file, 0) != "ttcf") return new OpenTypeFont(path, file, Family(file, 0));
            var count = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(8));
            if (count <= 0 || 12 + 4 * count > file.Length) throw new InvalidDataException("broken collection header");
            var chosen = 0;
            for (var i = 0; i < count; i++)
            {
                var family = Family(file, FaceOffset(file, i));
                if (faceSuffix is not null && family.EndsWith(" " + faceSuffix, StringComparison.Ordinal))
                {
                    chosen = i;
                    break;
                }
            }
            var offset = FaceOffset(file, chosen);
            return new OpenTypeFont(path, Standalone(file, offset), Family(file, offset));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            error = $"{path}: {e.Message}";
            return null;
        }
    }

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

    private (int offset, int length)? Table(string tag) => FindTable(data, 0, tag);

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

    private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at));
    private int S16(int at) => BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(at));
    private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at));

    private static string Tag(byte[] file, int at) => Encoding.ASCII.GetString(file, at, 4);

    private static int FaceOffset(byte[] file, int index) => (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(12 + 4 * index));

    private static (int offset, int length)? FindTable(byte[] file, int face, string tag)
    {
        var n = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(face + 4));
        for (var i = 0; i < n; i++)
        {
            var rec = face + 12 + 16 * i;
            if (Tag(file, rec) != tag) continue;
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(rec + 8));
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(rec + 12));
            if (offset < 0 || length < 0 || (long)offset + length > file.Length) throw new InvalidDataException($"table {tag} lies outside the file");
            return (offset, length);
        }
        return null;
    }

    /// <summary>The family name (Windows Unicode record) of a face, or "" when it has none.</summary>
    private static string Family(byte[] file, int face)
    {
        if (FindTable(file, face, "name") is not { } name) return "";
        var o = name.offset;
        var count = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(o + 2));
        var strings = o + BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(o + 4));
        for (var i = 0; i < count; i++)
        {
            var rec = o + 6 + 12 * i;
            var platform = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(rec));
            var nameId = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(rec + 6));
            if (platform != 3 || nameId != 1) continue;
            var length = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(rec + 8));
            var at = strings + BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(rec + 10));
            return Encoding.BigEndianUnicode.GetString(file, at, length);
        }
        return "";
    }

    /// <summary>One face of a collection as a font file of its own: its table directory and tables, re-based.</summary>
    private static byte[] Standalone(byte[] file, int face)
    {
        var n = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(face + 4));
        var header = 12 + 16 * n;
        var tables = new List<(int rec, int offset, int length)>();
        var size = header;
        for (var i = 0; i < n; i++)
        {
            var rec = face + 12 + 16 * i;
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(rec + 8));
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(rec + 12));
            if (offset < 0 || length < 0 || (long)offset + length > file.Length) throw new InvalidDataException("a table lies outside the file");
            tables.Add((rec, offset, length));
            size += (length + 3) & ~3;
        }
        var output = new byte[size];
        Array.Copy(file, face, output, 0, header);
        var at = header;
        for (var i = 0; i < tables.Count; i++)
        {
            var (_, offset, length) = tables[i];
            Array.Copy(file, offset, output, at, length);
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(12 + 16 * i + 8), (uint)at);
            at += (length + 3) & ~3;
        }
        return output;
    }
}
