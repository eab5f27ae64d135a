using System.Globalization;
using System.Text;
using Raylib_cs;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// Every texture we made that is still alive: its size, format, levels and owner, and, while
/// <see cref="Watching"/>, the smallest and largest scale it was drawn at. On a software GL every
/// texture lives in our own heap, so this is where a scene's picture memory can be read off.
/// </summary>
public static class TextureLedger
{
    public sealed class Entry(uint id, int width, int height, PixelFormat format, int levels, string owner)
    {
        public uint Id { get; } = id;
        public int Width { get; } = width;
        public int Height { get; } = height;
        public PixelFormat Format { get; } = format;
        public int Levels { get; internal set; } = levels;
        public string Owner { get; } = owner;
        /// <summary>Screen pixels per texel at the smallest and largest draw; 0 while never drawn.</summary>
        public float MinScale { get; internal set; }
        public float MaxScale { get; internal set; }
        public long Bytes => MipLevels.Size(Width, Height, BytesPerTexel(Format), Levels);
    }

    private static readonly Dictionary<uint, Entry> live = new();

    /// <summary>Records draw scales too (a little work per draw; on for the frame-time report).</summary>
    public static bool Watching { get; set; }

    public static IReadOnlyCollection<Entry> Live => live.Values;

    /// <summary>Bytes of all live textures, now and at most so far.</summary>
    public static long TotalBytes { get; private set; }
    public static long PeakBytes { get; private set; }

    public static string Owner(Texture2D texture) => live.TryGetValue(texture.Id, out var e) ? e.Owner : "?";

    public static Texture2D Add(Texture2D texture, string owner)
    {
        if (texture.Id == 0) return texture;
        Forget(texture.Id);
        var e = new Entry(texture.Id, texture.Width, texture.Height, texture.Format, Math.Max(1, texture.Mipmaps), owner);
        live[texture.Id] = e;
        Count(e.Bytes);
        return texture;
    }

    /// <summary>The texture's levels changed (the GL made its smaller ones).</summary>
    public static void Levels(Texture2D texture)
    {
        if (!live.TryGetValue(texture.Id, out var e)) return;
        Count(-e.Bytes);
        e.Levels = Math.Max(1, texture.Mipmaps);
        Count(e.Bytes);
    }

    public static void Unload(Texture2D texture)
    {
        Forget(texture.Id);
        Raylib.UnloadTexture(texture);
    }

    public static void Unload(RenderTexture2D target)
    {
        Forget(target.Texture.Id);
        Raylib.UnloadRenderTexture(target);
    }

    private static void Forget(uint id)
    {
        if (live.Remove(id, out var e)) Count(-e.Bytes);
    }

    private static void Count(long bytes)
    {
        TotalBytes += bytes;
        PeakBytes = Math.Max(PeakBytes, TotalBytes);
    }

    /// <summary>Notes a draw of the texels <paramref name="src"/> into the pixels <paramref name="dest"/>.</summary>
    public static void Drawn(uint id, Rectangle src, Rectangle dest)
    {
        if (!Watching || src.Width == 0 || src.Height == 0) return;
        float sx = MathF.Abs(dest.Width / src.Width), sy = MathF.Abs(dest.Height / src.Height);
        Drawn(id, MathF.Min(sx, sy), MathF.Max(sx, sy));
    }

    /// <summary>Notes a draw whose texels land from <paramref name="lo"/> to <paramref name="hi"/> pixels apart.</summary>
    public static void Drawn(uint id, float lo, float hi)
    {
        if (!Watching || !live.TryGetValue(id, out var e)) return;
        e.MinScale = e.MinScale == 0 ? lo : MathF.Min(e.MinScale, lo);
        e.MaxScale = MathF.Max(e.MaxScale, hi);
    }

    /// <summary>Bytes a texel takes in the driver's store (the software GL pads three bytes to four: measured).</summary>
    public static int BytesPerTexel(PixelFormat format) => format switch
    {
        PixelFormat.UncompressedGrayscale => 1,
        PixelFormat.UncompressedGrayAlpha or PixelFormat.UncompressedR5G6B5 or PixelFormat.UncompressedR5G5B5A1 or PixelFormat.UncompressedR4G4B4A4 => 2,
        _ => 4,
    };

    /// <summary>One line of totals, then a line per texture, largest first.</summary>
    public static string Format(string prefix)
    {
        var inv = CultureInfo.InvariantCulture;
        var s = new StringBuilder();
        s.AppendLine(inv, $"{prefix}textures live {live.Count}, {TotalBytes / (1024.0 * 1024.0):0.00} MB; most at once {PeakBytes / (1024.0 * 1024.0):0.00} MB");
        foreach (var e in live.Values.OrderByDescending(e => e.Bytes).ThenBy(e => e.Owner, StringComparer.Ordinal))
        {
            var drawn = e.MaxScale == 0 ? "not drawn" : $"drawn at {e.MinScale:0.###}-{e.MaxScale:0.###}";
            s.AppendLine(inv, $"{prefix}  {e.Bytes / 1024.0,8:0.0} KB {e.Width}x{e.Height} {e.Format} levels {e.Levels} {drawn}: {e.Owner}");
        }
        return s.ToString();
    }
}
