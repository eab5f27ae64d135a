using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// One face of a font collection (.ttc) written out as a font file of its own, since the rasteriser
/// reads only those. The collection is read with positional reads, never held or mapped whole:
/// a face of the system's CJK collection is most of its 20 MB. Each table's checksum is written as
/// the font format defines it, so a damaged copy is found before the rasteriser trusts it.
/// </summary>
public static class FontCollection
{
    private const int CopyChunk = 1 << 16;

    public static bool IsCollection(SafeFileHandle file) => RandomAccess.GetLength(file) >= 12 && OpenTypeFont.Tag(ReadAt(file, 0, 4), 0) == "ttcf";

    /// <summary>The offset of the face whose family name ends in " <paramref name="suffix"/>", else of the first.</summary>
    public static long ChooseFace(SafeFileHandle file, string? suffix)
    {
        var header = ReadAt(file, 0, 12);
        var count = (long)BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(8));
        if (count <= 0 || 12 + 4 * count > RandomAccess.GetLength(file)) throw new InvalidDataException("broken collection header");
        var offsets = ReadAt(file, 12, (int)(4 * count));
        long Face(int i) => BinaryPrimitives.ReadUInt32BigEndian(offsets.AsSpan(4 * i));
        if (suffix is not null)
            for (var i = 0; i < count; i++)
                if (FamilyName(file, Face(i)).EndsWith(" " + suffix, StringComparison.Ordinal)) return Face(i);
        return Face(0);
    }

    /// <summary>The family name (Windows Unicode record) of the face at <paramref name="face"/>, or "" when it has none.</summary>
    public static string FamilyName(SafeFileHandle file, long face)
    {
        var (directory, n) = Directory(file, face);
        for (var i = 0; i < n; i++)
        {
            var rec = 12 + 16 * i;
            if (OpenTypeFont.Tag(directory, rec) != "name") continue;
            var (offset, length) = Extent(file, directory, rec, "name");
            return OpenTypeFont.FamilyIn(ReadAt(file, offset, length));
        }
        return "";
    }

    /// <summary>Writes the face at <paramref name="face"/> as a standalone font: its table directory, then its tables, re-based and each on four bytes.</summary>
    public static void WriteFace(SafeFileHandle file, long face, Stream output)
    {
        var (directory, n) = Directory(file, face);
        // Every table inside the file before a byte is written.
        for (var i = 0; i < n; i++) Extent(file, directory, 12 + 16 * i, OpenTypeFont.Tag(directory, 12 + 16 * i));
        var start = output.Position;
        output.Write(directory);
        var at = directory.Length;
        var chunk = new byte[CopyChunk];
        for (var i = 0; i < n; i++)
        {
            var rec = 12 + 16 * i;
            var (offset, length) = Extent(file, directory, rec, OpenTypeFont.Tag(directory, rec));
            var sum = new Checksum(OpenTypeFont.Tag(directory, rec) == "head");
            for (var done = 0; done < length;)
            {
                var part = chunk.AsSpan(0, Math.Min(CopyChunk, length - done));
                if (RandomAccess.Read(file, part, offset + done) != part.Length) throw new InvalidDataException("the collection ends inside a table");
                sum.Add(part);
                output.Write(part);
                done += part.Length;
            }
            var padded = Padded(length);
            output.Write(new byte[padded - length]);
            BinaryPrimitives.WriteUInt32BigEndian(directory.AsSpan(rec + 4), sum.Value);
            BinaryPrimitives.WriteUInt32BigEndian(directory.AsSpan(rec + 8), (uint)at);
            at += padded;
        }
        var end = output.Position;
        output.Position = start;
        output.Write(directory);
        output.Position = end;
    }

    /// <summary>
    /// Reads a face written by <see cref="WriteFace"/> to its end and throws <see cref="InvalidDataException"/>
    /// unless its directory, layout and every table's checksum are as written.
    /// </summary>
    public static void Verify(Stream face)
    {
        var head = new byte[12];
        face.ReadExactly(head);
        if (OpenTypeFont.Tag(head, 0) == "ttcf") throw new InvalidDataException("a collection, not one face");
        var n = BinaryPrimitives.ReadUInt16BigEndian(head.AsSpan(4));
        var directory = new byte[12 + 16 * n];
        head.CopyTo(directory, 0);
        face.ReadExactly(directory.AsSpan(12));
        var at = (long)directory.Length;
        var chunk = new byte[CopyChunk];
        for (var i = 0; i < n; i++)
        {
            var rec = 12 + 16 * i;
            var offset = BinaryPrimitives.ReadUInt32BigEndian(directory.AsSpan(rec + 8));
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(directory.AsSpan(rec + 12));
            if (offset != at || length < 0) throw new InvalidDataException($"table {OpenTypeFont.Tag(directory, rec)} is not where it was written");
            var sum = new Checksum(OpenTypeFont.Tag(directory, rec) == "head");
            var padded = Padded(length);
            for (var done = 0; done < padded;)
            {
                var part = chunk.AsSpan(0, Math.Min(CopyChunk, padded - done));
                face.ReadExactly(part);
                sum.Add(part[..Math.Max(0, Math.Min(part.Length, length - done))]);
                done += part.Length;
            }
            if (sum.Value != BinaryPrimitives.ReadUInt32BigEndian(directory.AsSpan(rec + 4)))
                throw new InvalidDataException($"table {OpenTypeFont.Tag(directory, rec)} fails its checksum");
            at += padded;
        }
    }

    private static int Padded(int length) => (length + 3) & ~3;

    private static (byte[] directory, int n) Directory(SafeFileHandle file, long face)
    {
        var n = BinaryPrimitives.ReadUInt16BigEndian(ReadAt(file, face + 4, 2));
        return (ReadAt(file, face, 12 + 16 * n), n);
    }

    private static (long offset, int length) Extent(SafeFileHandle file, byte[] directory, int rec, string tag)
    {
        var offset = (long)BinaryPrimitives.ReadUInt32BigEndian(directory.AsSpan(rec + 8));
        var length = (long)BinaryPrimitives.ReadUInt32BigEndian(directory.AsSpan(rec + 12));
        if (offset + length > RandomAccess.GetLength(file) || length > int.MaxValue / 2) throw new InvalidDataException($"table {tag} lies outside the file");
        return (offset, (int)length);
    }

    private static byte[] ReadAt(SafeFileHandle file, long offset, int count)
    {
        var bytes = new byte[count];
        if (offset < 0 || RandomAccess.Read(file, bytes, offset) != count) throw new InvalidDataException("the file ends early");
        return bytes;
    }


    /// <summary>The font format's table checksum: the sum of its big-endian words, zero-padded; head's checksum adjustment counts as 0.</summary>
    private struct Checksum(bool head)
    {
        private uint sum;
        private long seen;

        public readonly uint Value => sum;

        /// <summary>Adds the next bytes of the table; every part but the last is a whole number of words.</summary>
        public void Add(ReadOnlySpan<byte> part)
        {
            var words = part.Length / 4;
            foreach (var w in MemoryMarshal.Cast<byte, uint>(part[..(4 * words)]))
                sum += BitConverter.IsLittleEndian ? BinaryPrimitives.ReverseEndianness(w) : w;
            if (head && seen <= 8 && seen + 4 * words > 8) sum -= BinaryPrimitives.ReadUInt32BigEndian(part[(int)(8 - seen)..]);
            if (part.Length % 4 != 0)
            {
                Span<byte> last = stackalloc byte[4];
                last.Clear();
                part[(4 * words)..].CopyTo(last);
                sum += BinaryPrimitives.ReadUInt32BigEndian(last);
            }
            seen += part.Length;
        }
    }
}
