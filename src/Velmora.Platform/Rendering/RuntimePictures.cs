using System.Buffers.Binary;
using System.Collections.Concurrent;

namespace Velmora.Platform;

/// <summary>
/// Pictures that arrive while the game runs (downloaded promotion art): PNG bytes registered
/// under a sprite name the renderer can draw. Each is checked before use: a PNG signature and
/// a header whose size is sane, so a hostile file cannot make the renderer allocate without end.
/// </summary>
public static class RuntimePictures
{
    public const string Prefix = "picture:";
    public const int MaxBytes = 2 * 1024 * 1024;
    public const int MaxSide = 1024;

    // The run's pictures, in the host's scope: a reset forgets them.
    private sealed class Registered
    {
        public readonly ConcurrentDictionary<string, byte[]> Pictures = new(StringComparer.Ordinal);
    }

    private static ConcurrentDictionary<string, byte[]> Pictures => ServiceTable.Host.GetOrAdd(static () => new Registered()).Pictures;

    /// <summary>The sprite name of the picture, or null with the reason when the bytes are not a usable PNG.</summary>
    public static string? Register(string key, byte[] png, out string? problem)
    {
        problem = Check(png);
        if (problem is not null) return null;
        var name = Prefix + key;
        Pictures[name] = png;
        return name;
    }

    public static bool TryGet(string spriteName, out byte[] png) => Pictures.TryGetValue(spriteName, out png!);

    /// <summary>What a picture may take once decoded (RGBA): a picture of <see cref="MaxSide"/> pixels a side.</summary>
    public const long MaxDecodedBytes = (long)MaxSide * MaxSide * 4;

    /// <summary>
    /// Null when the bytes are a PNG of at most <see cref="MaxSide"/> pixels a side whose image
    /// data inflates to no more than its header says; else what is wrong. The size is bounded
    /// before anything is decoded, and the inflated stream is measured as it is read, so a small
    /// file that would inflate to a gigabyte is refused after at most a few megabytes of work.
    /// </summary>
    public static string? Check(byte[] png)
    {
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (png.Length > MaxBytes) return $"the picture is {png.Length} bytes, more than {MaxBytes}";
        if (png.Length < 33 || !png.AsSpan(0, 8).SequenceEqual(signature)) return "not a PNG picture";
        if (!png.AsSpan(12, 4).SequenceEqual("IHDR"u8)) return "the PNG has no header";
        var width = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(16, 4));
        var height = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(20, 4));
        if (width == 0 || height == 0 || width > MaxSide || height > MaxSide)
            return $"the picture is {width}×{height}; at most {MaxSide}×{MaxSide} is used";
        if ((long)width * height * 4 > MaxDecodedBytes) return $"the picture would take {(long)width * height * 4} bytes decoded";
        int depth = png[24], colour = png[25], interlace = png[28];
        var channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0 || depth is not (1 or 2 or 4 or 8 or 16) || interlace > 1) return "the PNG header is not one of the kinds PNG defines";
        var rowBytes = ((long)width * channels * depth + 7) / 8;
        // Each row is led by its filter byte; the interlaced passes add at most two bytes a row each.
        var most = height * (1 + rowBytes) + (interlace == 1 ? 14L * height + 64 : 0);
        return InflatedWithin(png, most);
    }

    /// <summary>Null when the IDAT chunks inflate to at most <paramref name="most"/> bytes; else the reason.</summary>
    private static string? InflatedWithin(byte[] png, long most)
    {
        using var data = new MemoryStream();
        for (var at = 8; at + 12 <= png.Length;)
        {
            var length = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at, 4));
            if (length > png.Length - at - 12) return "a PNG chunk runs past the end of the file";
            var type = png.AsSpan(at + 4, 4);
            if (type.SequenceEqual("IDAT"u8)) data.Write(png, at + 8, (int)length);
            if (type.SequenceEqual("IEND"u8)) break;
            at += 12 + (int)length;
        }
        if (data.Length == 0) return "the PNG has no image data";
        data.Position = 0;
        try
        {
            using var inflate = new System.IO.Compression.ZLibStream(data, System.IO.Compression.CompressionMode.Decompress);
            var buffer = new byte[64 * 1024];
            long total = 0;
            int n;
            while ((n = inflate.Read(buffer, 0, buffer.Length)) > 0)
            {
                total += n;
                if (total > most) return $"the PNG's image data inflates past the {most} bytes its header allows";
            }
            return null;
        }
        catch (InvalidDataException)
        {
            return "the PNG's image data is not a whole compressed stream";
        }
    }

    internal static void Clear() => Pictures.Clear();
}
