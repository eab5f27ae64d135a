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

    private static readonly ConcurrentDictionary<string, byte[]> Pictures = new(StringComparer.Ordinal);

    /// <summary>The sprite name of the picture, or null with the reason when the bytes are not a usable PNG.</summary>
    public static string? Register(string key, byte[] png, out string? problem)
    {
        problem = Check(png);
        if (problem is not null) return null;
        var name = Prefix + key;
        Pictures[name] = png;
        return name;
    }

    /// <summary>Forgets every picture. Only <see cref="EngineStatics"/> calls this.</summary>
    internal static void ResetStatics() => Pictures.Clear();

    public static bool TryGet(string spriteName, out byte[] png) => Pictures.TryGetValue(spriteName, out png!);

    /// <summary>Null when the bytes are a PNG of at most <see cref="MaxSide"/> pixels a side; else what is wrong.</summary>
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
        return null;
    }

    internal static void Clear() => Pictures.Clear();
}
