namespace Velmora.Desktop.Rendering;

/// <summary>
/// A texture's smaller levels made on the processor and uploaded with it. Asking the GL to make
/// them costs a software driver a shader compile per kind of texture (tens of milliseconds each,
/// all before the first frame); this is a few milliseconds for a full-screen picture. Each level
/// is what a linear filter reads at the centre of each of its texels from the level above: the
/// mean of a 2×2 block where the side halves exactly, the driver's own rule.
/// </summary>
public static class MipLevels
{
    /// <summary>
    /// Below this many screen pixels per texel a draw reads the smaller levels. At or above 1 the
    /// GL filters with its magnifying filter, which reads level 0 alone, so a picture never drawn
    /// smaller looks the same without them; just under 1 the next level weighs log2(1/scale), under
    /// 0.0015 here: less than half a step of 255.
    /// </summary>
    public const float ShrinkBelow = 0.999f;

    /// <summary>Whether drawing <paramref name="srcW"/>×<paramref name="srcH"/> texels into <paramref name="dstW"/>×<paramref name="dstH"/> pixels reads smaller levels (a negative side mirrors).</summary>
    public static bool Shrinks(float srcW, float srcH, float dstW, float dstH) =>
        srcW != 0 && srcH != 0 && (MathF.Abs(dstW / srcW) < ShrinkBelow || MathF.Abs(dstH / srcH) < ShrinkBelow);

    /// <summary>
    /// Screen pixels per texel of a nine-patch along one side: the corners (<paramref name="slice"/>
    /// texels each) stay 1:1 unless the box is smaller than both, the middle stretches to the rest.
    /// </summary>
    public static (float lo, float hi) NinePatchScale(float size, int texels, int slice)
    {
        var corner = MathF.Min(1, size / (2 * slice));
        var middle = texels > 2 * slice ? MathF.Max(0, size - 2 * slice) / (texels - 2 * slice) : corner;
        return (MathF.Min(corner, middle), MathF.Max(corner, middle));
    }

    /// <summary>Levels down to 1×1, each side halved and rounded down (never below 1), as the GL counts them.</summary>
    public static int Count(int width, int height)
    {
        var n = 1;
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            n++;
        }
        return n;
    }

    /// <summary>Bytes of level 0 and every smaller level packed one after another.</summary>
    public static int Size(int width, int height, int channels) => Size(width, height, channels, Count(width, height));

    /// <summary>Bytes of the first <paramref name="levels"/> levels.</summary>
    public static int Size(int width, int height, int channels, int levels)
    {
        var total = 0;
        for (int w = width, h = height, i = 0; i < levels; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            total += w * h * channels;
        return total;
    }

    /// <summary>Level 0 followed by every smaller level, packed one after another.</summary>
    public static byte[] Chain(ReadOnlySpan<byte> level0, int width, int height, int channels)
    {
        var chain = new byte[Size(width, height, channels)];
        Fill(level0, width, height, channels, chain);
        return chain;
    }

    /// <summary>Writes the packed chain into <paramref name="chain"/>, which holds <see cref="Size"/> bytes.</summary>
    public static void Fill(ReadOnlySpan<byte> level0, int width, int height, int channels, Span<byte> chain)
    {
        level0[..(width * height * channels)].CopyTo(chain);
        var at = 0;
        while (width > 1 || height > 1)
        {
            int w = Math.Max(1, width / 2), h = Math.Max(1, height / 2);
            var size = width * height * channels;
            Downsample(chain.Slice(at, size), width, height, chain.Slice(at + size, w * h * channels), w, h, channels);
            at += size;
            (width, height) = (w, h);
        }
    }

    /// <summary>One level from the one above it (sides of any size, edges clamped).</summary>
    public static void Downsample(ReadOnlySpan<byte> src, int sw, int sh, Span<byte> dst, int dw, int dh, int channels)
    {
        Span<int> x0 = dw <= 4096 ? stackalloc int[dw] : new int[dw];
        Span<int> x1 = dw <= 4096 ? stackalloc int[dw] : new int[dw];
        Span<float> fx = dw <= 4096 ? stackalloc float[dw] : new float[dw];
        for (var x = 0; x < dw; x++) Tap(x, sw, dw, out x0[x], out x1[x], out fx[x]);
        for (var y = 0; y < dh; y++)
        {
            Tap(y, sh, dh, out var y0, out var y1, out var fy);
            var row0 = src.Slice(y0 * sw * channels, sw * channels);
            var row1 = src.Slice(y1 * sw * channels, sw * channels);
            var o = dst.Slice(y * dw * channels, dw * channels);
            for (var x = 0; x < dw; x++)
            {
                int a = x0[x] * channels, b = x1[x] * channels;
                var wx = fx[x];
                for (var c = 0; c < channels; c++)
                {
                    var top = row0[a + c] + (row0[b + c] - row0[a + c]) * wx;
                    var bottom = row1[a + c] + (row1[b + c] - row1[a + c]) * wx;
                    o[x * channels + c] = (byte)(top + (bottom - top) * fy + 0.5f);
                }
            }
        }
    }

    // The two source texels a linear filter blends at the centre of destination texel i, and the weight of the second.
    private static void Tap(int i, int source, int dest, out int first, out int second, out float weight)
    {
        var u = (i + 0.5f) * source / dest - 0.5f;
        var f = (int)MathF.Floor(u);
        weight = u - f;
        first = Math.Clamp(f, 0, source - 1);
        second = Math.Clamp(f + 1, 0, source - 1);
    }
}
