using System.Numerics;

namespace Velmora.Desktop.Art;

/// <summary>
/// A CPU picture in straight (not premultiplied) RGBA bytes, laid out as the texture upload wants
/// them. Sprites are painted here once, pixel by pixel, with float colours per pixel, and uploaded
/// from this very buffer (bytes, not 16-byte float colours, so painting every sprite stays small).
/// </summary>
public sealed class Canvas
{
    public readonly int Width, Height;
    /// <summary>Four bytes per pixel, rows from the top.</summary>
    public readonly byte[] Rgba;

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        Rgba = CanvasRecycler.Take(width * height * 4);
    }

    public Vector4 this[int x, int y]
    {
        get => Read(Rgba, (y * Width + x) * 4);
        set => Write(Rgba, (y * Width + x) * 4, value);
    }

    /// <summary>
    /// Paints every pixel with a shader of the centred coordinate p (x right, y up; the shorter
    /// side spans -1..1) and returns the colour to lay over what is there.
    /// </summary>
    public void Paint(Func<Vector2, float, Vector4> shader)
    {
        var s = Math.Min(Width, Height) / 2f;
        var aa = 1f / s; // one pixel in shader units
        Parallel.For(0, Height, y =>
        {
            for (var x = 0; x < Width; x++)
            {
                var p = new Vector2((x + 0.5f - Width / 2f) / s, (Height / 2f - y - 0.5f) / s);
                var c = shader(p, aa);
                if (c.W <= 0) continue;
                Blend((y * Width + x) * 4, c);
            }
        });
    }

    /// <summary>Paints in pixel coordinates (origin top-left), for pictures that are not centred.</summary>
    public void PaintPixels(Func<int, int, Vector4> shader)
    {
        Parallel.For(0, Height, y =>
        {
            for (var x = 0; x < Width; x++)
            {
                var c = shader(x, y);
                if (c.W <= 0) continue;
                Blend((y * Width + x) * 4, c);
            }
        });
    }

    private void Blend(int i, Vector4 c)
    {
        // An opaque colour replaces what is there; skip reading it back.
        if (c.W >= 1 || Rgba[i + 3] == 0) Write(Rgba, i, c.W >= 1 ? c : c with { W = Math.Clamp(c.W, 0, 1) });
        else Write(Rgba, i, Over(Read(Rgba, i), c));
    }

    public static Vector4 Over(Vector4 dst, Vector4 src)
    {
        var sa = Math.Clamp(src.W, 0, 1);
        var da = dst.W * (1 - sa);
        var a = sa + da;
        if (a <= 1e-6f) return new Vector4(src.X, src.Y, src.Z, 0);
        var rgb = (new Vector3(src.X, src.Y, src.Z) * sa + new Vector3(dst.X, dst.Y, dst.Z) * da) / a;
        return new Vector4(rgb, a);
    }

    /// <summary>
    /// Gives fully transparent pixels the colour of their nearest painted neighbours, so
    /// filtering and mipmaps do not pull dark fringes into the edges. Each pass reaches one pixel
    /// further and takes colours only from pixels known before it.
    /// </summary>
    public void BleedEdges(int passes = 6)
    {
        var n = Width * Height;
        var px = Rgba;
        // One byte a pixel, in place of a second picture: 0 not known yet, 1 painted, pass + 2 found
        // in that pass (its colour is written at once but feeds its neighbours only from the next).
        var state = CanvasRecycler.Scratch(n);
        for (var i = 0; i < n; i++) state[i] = px[i * 4 + 3] > 1 ? (byte)1 : (byte)0;
        passes = Math.Min(passes, byte.MaxValue - 2);
        for (var pass = 0; pass < passes; pass++)
        {
            var now = (byte)(pass + 2);
            var changed = false;
            for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                var i = y * Width + x;
                if (state[i] != 0) continue;
                int r = 0, g = 0, b = 0, count = 0;
                for (var dy = -1; dy <= 1; dy++)
                for (var dx = -1; dx <= 1; dx++)
                {
                    int xx = x + dx, yy = y + dy;
                    if (xx < 0 || yy < 0 || xx >= Width || yy >= Height) continue;
                    var j = yy * Width + xx;
                    if (state[j] == 0 || state[j] == now) continue;
                    r += px[j * 4];
                    g += px[j * 4 + 1];
                    b += px[j * 4 + 2];
                    count++;
                }
                if (count == 0) continue;
                px[i * 4] = (byte)((r + count / 2) / count);
                px[i * 4 + 1] = (byte)((g + count / 2) / count);
                px[i * 4 + 2] = (byte)((b + count / 2) / count);
                state[i] = now;
                changed = true;
            }
            if (!changed) break;
        }
    }

    private static Vector4 Read(byte[] px, int i) => new Vector4(px[i], px[i + 1], px[i + 2], px[i + 3]) * (1f / 255f);

    private static void Write(byte[] px, int i, Vector4 c)
    {
        px[i] = ToByte(c.X);
        px[i + 1] = ToByte(c.Y);
        px[i + 2] = ToByte(c.Z);
        px[i + 3] = ToByte(c.W);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>
/// Pixels of pictures that are finished with (stored to disk, never shown from memory), handed to
/// the next canvases of the same size made on the thread that gave them back. A first run paints
/// hundreds of pictures one after another; without this each left its buffer on the large object
/// heap until the next collection. Outside <see cref="OnThisThread"/> canvases get fresh buffers.
/// </summary>
public sealed class CanvasRecycler : IDisposable
{
    /// <summary>Enough for the few sizes a run of pictures repeats, backdrops included.</summary>
    private const long MaxHeld = 24 << 20;

    [ThreadStatic] private static CanvasRecycler? current;

    private readonly Dictionary<int, Stack<byte[]>> free = new();
    private long held;

    private CanvasRecycler()
    {
    }

    /// <summary>Recycles on the calling thread until disposed.</summary>
    public static CanvasRecycler OnThisThread() => current = new CanvasRecycler();

    /// <summary>A cleared buffer of exactly <paramref name="length"/> bytes.</summary>
    public static byte[] Take(int length)
    {
        var r = current;
        if (r is null || !r.free.TryGetValue(length, out var stack) || !stack.TryPop(out var buffer)) return new byte[length];
        r.held -= length;
        Array.Clear(buffer);
        return buffer;
    }

    /// <summary>
    /// A working buffer of at least <paramref name="length"/> bytes, not cleared, that the calling
    /// thread's recycler keeps for the next picture (a first run bleeds hundreds of pictures, and a
    /// fresh one each left megabytes to collect); outside a recycler, a new one.
    /// </summary>
    public static byte[] Scratch(int length)
    {
        var r = current;
        if (r is null) return new byte[length];
        if (r.scratch.Length < length) r.scratch = new byte[length];
        return r.scratch;
    }

    private byte[] scratch = [];

    /// <summary>Takes back every layer of a picture nobody holds any more.</summary>
    public void Give(PaintedSprite p)
    {
        Give(p.Main.Rgba);
        if (p.Sphere is not { } s) return;
        if (!ReferenceEquals(s.Shading, p.Main)) Give(s.Shading.Rgba);
        if (s.Symbol is { } sym && !ReferenceEquals(sym, p.Main) && !ReferenceEquals(sym, s.Shading)) Give(sym.Rgba);
    }

    private void Give(byte[] buffer)
    {
        if (held + buffer.Length > MaxHeld) return;
        if (!free.TryGetValue(buffer.Length, out var stack)) free[buffer.Length] = stack = new Stack<byte[]>();
        stack.Push(buffer);
        held += buffer.Length;
    }

    public void Dispose()
    {
        if (current == this) current = null;
        free.Clear();
        held = 0;
        scratch = [];
    }
}

/// <summary>Signed distances and helpers for painting shapes with smooth edges.</summary>
public static class Sdf
{
    /// <summary>Coverage of a shape at signed distance d (negative inside), with an edge aa wide.</summary>
    public static float Cover(float d, float aa) => Math.Clamp(0.5f - d / aa, 0f, 1f);

    public static float Smooth(float e0, float e1, float x)
    {
        var t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3 - 2 * t);
    }

    public static float Circle(Vector2 p, float r) => p.Length() - r;

    public static float Ellipse(Vector2 p, Vector2 r)
    {
        // Cheap approximation: good enough for soft pictures.
        var k0 = (p / r).Length();
        var k1 = (p / (r * r)).Length();
        return k1 < 1e-6f ? -MathF.Min(r.X, r.Y) : k0 * (k0 - 1) / k1;
    }

    public static float Box(Vector2 p, Vector2 half, float radius = 0)
    {
        var q = Vector2.Abs(p) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a;
        var ba = b - a;
        var h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - r;
    }

    /// <summary>Regular polygon with n corners, circumradius r, first corner straight up.</summary>
    public static float Polygon(Vector2 p, int n, float r, float rotation = 0)
    {
        var an = MathF.PI / n;
        // Angle from straight up, shifted so edge midpoints sit at multiples of 2an.
        var a = MathF.Atan2(p.X, p.Y) + rotation + an;
        var bn = a - 2 * an * MathF.Round(a / (2 * an));
        var len = p.Length();
        var q = new Vector2(MathF.Cos(bn), MathF.Sin(bn)) * len;
        var apothem = r * MathF.Cos(an);
        var he = r * MathF.Sin(an);
        var d = (q - new Vector2(apothem, Math.Clamp(q.Y, -he, he))).Length();
        return q.X > apothem ? d : -MathF.Min(d, apothem - q.X);
    }

    /// <summary>Five-pointed star, outer radius r, inner ratio k.</summary>
    public static float Star(Vector2 p, float r, float k = 0.45f)
    {
        const int n = 5;
        var an = MathF.PI / n;
        var a = MathF.Atan2(p.X, p.Y);
        var bn = a - 2 * an * MathF.Floor((a + an) / (2 * an));
        var q = new Vector2(MathF.Cos(bn), MathF.Abs(MathF.Sin(bn))) * p.Length();
        // Edge from the tip (r, 0) to the inner corner (k r cos an, k r sin an).
        var tip = new Vector2(r, 0);
        var inner = new Vector2(k * r * MathF.Cos(an), k * r * MathF.Sin(an));
        var e = inner - tip;
        var w = q - tip;
        var h = Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
        var dist = (w - e * h).Length();
        var side = e.X * w.Y - e.Y * w.X;
        return side > 0 ? -dist : dist;
    }

    public static float Triangle(Vector2 p, float r) => Polygon(p, 3, r);

    public static Vector4 Rgba(float r, float g, float b, float a = 1) => new(r, g, b, a);

    public static Vector4 WithAlpha(Vector3 c, float a) => new(c, a);

    public static Vector3 Mix(Vector3 a, Vector3 b, float t) => a + (b - a) * t;

    public static Vector3 Hex(uint rgb) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f);

    public static Vector3 Hsv(float h, float s, float v)
    {
        h = (h % 1 + 1) % 1 * 6;
        var i = (int)h;
        var f = h - i;
        float p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return i switch
        {
            0 => new(v, t, p),
            1 => new(q, v, p),
            2 => new(p, v, t),
            3 => new(p, q, v),
            4 => new(t, p, v),
            _ => new(v, p, q),
        };
    }
}

/// <summary>Deterministic value noise, so the art is the same on every run.</summary>
public static class Noise
{
    public static float Hash(int x, int y, int seed = 0)
    {
        unchecked
        {
            var h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    public static float Value(float x, float y, int seed = 0)
    {
        var ix = (int)MathF.Floor(x);
        var iy = (int)MathF.Floor(y);
        var fx = x - ix;
        var fy = y - iy;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        var a = Hash(ix, iy, seed);
        var b = Hash(ix + 1, iy, seed);
        var c = Hash(ix, iy + 1, seed);
        var d = Hash(ix + 1, iy + 1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Fractal noise in [0, 1].</summary>
    public static float Fbm(float x, float y, int octaves = 4, int seed = 0)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (var i = 0; i < octaves; i++)
        {
            sum += Value(x, y, seed + i * 31) * amp;
            norm += amp;
            x *= 2.03f;
            y *= 2.03f;
            amp *= 0.5f;
        }
        return sum / norm;
    }
}
