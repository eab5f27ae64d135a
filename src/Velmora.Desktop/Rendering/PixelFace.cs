using System.Numerics;
using Raylib_cs;
using Velmora.Desktop.Art;
using Velmora.Platform.Stores;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// The fallback when no font file can be loaded: the window library's built-in pixel font (ASCII),
/// each glyph upscaled with an edge-preserving 2× rule twice, blurred and re-thresholded, which
/// rounds the pixel steps into clean strokes. A soft dark outline of every glyph sits in the same
/// texture, so a text draws as outline then fill without switching textures.
/// </summary>
public sealed class PixelFace : ITextFace
{
    /// <summary>Texels per pixel of the built-in font.</summary>
    private const int Scale = 8;
    /// <summary>Pixels of room around each glyph for the outline.</summary>
    private const int Pad = 2;

    public const float BaseSize = 10f;
    public const float LineHeight = 12f;

    private readonly struct Glyph(Rectangle fill, Rectangle outline, float advance)
    {
        public readonly Rectangle Fill = fill;
        public readonly Rectangle Outline = outline;
        public readonly float Advance = advance;
    }

    private readonly Glyph[] ascii = new Glyph[128];
    private readonly bool[] hasAscii = new bool[128];
    private readonly Dictionary<int, Glyph> others = new();
    private readonly Glyph fallback;
    public Texture2D Texture { get; }

    private PixelFace(Texture2D texture, Dictionary<int, Glyph> glyphs)
    {
        Texture = texture;
        foreach (var (cp, g) in glyphs)
        {
            if (cp < 128)
            {
                ascii[cp] = g;
                hasAscii[cp] = true;
            }
            else others[cp] = g;
        }
        fallback = glyphs.TryGetValue('?', out var q) ? q : glyphs.Values.First();
    }

    private Glyph Get(char c)
    {
        if (c < 128 && hasAscii[c]) return ascii[c];
        return others.TryGetValue(c, out var g) ? g : fallback;
    }

    public string Name => "the built-in pixel font";

    public bool Has(int codepoint) => codepoint < 128 ? hasAscii[codepoint] : others.ContainsKey(codepoint);

    public float Advance(string text, int i, float size) => Get(text[i]).Advance * size / BaseSize;

    public float LineBox(float size) => size;

    public float LineAdvance(float size) => size * LineHeight / BaseSize;

    public void Dispose() => TextureLedger.Unload(Texture);

    /// <summary>Draws one line with its top-left at pos; size is the font height in pixels.</summary>
    public void DrawLine(string text, int start, int end, Vector2 pos, float size, Raylib_cs.Color fill, Raylib_cs.Color outline)
    {
        var s = size / BaseSize;
        var texel = s / Scale;
        if (outline.A > 0)
        {
            // The outline sits a little low, so it reads as a soft drop shadow too.
            var x = pos.X;
            var shadow = new Vector2(0, MathF.Max(1f, size * 0.05f));
            for (var i = start; i < end; i++)
            {
                var g = Get(text[i]);
                DrawGlyph(g.Outline, new Vector2(x, pos.Y) + shadow, texel, outline);
                x += g.Advance * s;
            }
        }
        var fx = pos.X;
        for (var i = start; i < end; i++)
        {
            var g = Get(text[i]);
            if (text[i] != ' ') DrawGlyph(g.Fill, new Vector2(fx, pos.Y), texel, fill);
            fx += g.Advance * s;
        }
    }

    private void DrawGlyph(Rectangle src, Vector2 topLeft, float texel, Raylib_cs.Color tint)
    {
        var padPx = Pad * Scale * texel;
        var dest = new Rectangle(topLeft.X - padPx, topLeft.Y - padPx, src.Width * texel, src.Height * texel);
        DrawStats.Use(Texture.Id, src, dest);
        Raylib.DrawTexturePro(Texture, src, dest, Vector2.Zero, 0, tint);
    }

    /// <summary>The atlas's texels (white, two bytes each: grey and coverage) and where each glyph sits.</summary>
    private sealed class Texels(int width, int height, byte[] data, Dictionary<int, Glyph> glyphs)
    {
        public readonly int Width = width, Height = height;
        public readonly byte[] Data = data;
        public readonly Dictionary<int, Glyph> Glyphs = glyphs;
    }

    private const uint Magic = 0x544E4656; // "VFNT"

    /// <summary>
    /// Builds the atlas from the built-in font, or reads back the one built by this build before
    /// (smoothing every glyph is the slowest part of a start). Needs the window's GL context.
    /// </summary>
    public static PixelFace Create(BuildCache? cache = null)
    {
        var texels = cache?.TryRead("font", Read);
        if (texels is null)
        {
            texels = Build();
            cache?.Write("font", w => Write(w, texels));
            // A new build of this code: the atlases of older ones are of no more use.
            cache?.DropOtherVersions();
        }
        var tex = TextureUpload.Upload(texels.Data, texels.Width, texels.Height, PixelFormat.UncompressedGrayAlpha, mipmaps: true, "pixel font");
        return new PixelFace(tex, texels.Glyphs);
    }

    private static void Write(BinaryWriter w, Texels t)
    {
        w.Write(Magic);
        w.Write(t.Width);
        w.Write(t.Height);
        w.Write(t.Data);
        w.Write(t.Glyphs.Count);
        foreach (var (cp, g) in t.Glyphs)
        {
            w.Write(cp);
            foreach (var r in new[] { g.Fill, g.Outline })
            {
                w.Write(r.X);
                w.Write(r.Y);
                w.Write(r.Width);
                w.Write(r.Height);
            }
            w.Write(g.Advance);
        }
    }

    private static Texels Read(BinaryReader r)
    {
        if (r.ReadUInt32() != Magic) throw new InvalidDataException("not a font atlas");
        int width = r.ReadInt32(), height = r.ReadInt32();
        if (width is <= 0 or > 8192 || height is <= 0 or > 8192) throw new InvalidDataException($"atlas size {width}×{height}");
        var data = new byte[width * height * 2];
        r.BaseStream.ReadExactly(data);
        var count = r.ReadInt32();
        if (count is <= 0 or > 65536) throw new InvalidDataException($"{count} glyphs");
        var glyphs = new Dictionary<int, Glyph>(count);
        Rectangle Rect() => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
        for (var i = 0; i < count; i++)
        {
            var cp = r.ReadInt32();
            var fill = Rect();
            var outline = Rect();
            glyphs[cp] = new Glyph(fill, outline, r.ReadSingle());
        }
        return new Texels(width, height, data, glyphs);
    }

    private static unsafe Texels Build()
    {
        var font = Raylib.GetFontDefault();
        var image = Raylib.LoadImageFromTexture(font.Texture);
        var bits = new bool[image.Width * image.Height];
        for (var y = 0; y < image.Height; y++)
        for (var x = 0; x < image.Width; x++)
            bits[y * image.Width + x] = Raylib.GetImageColor(image, x, y).A > 127;
        var srcW = image.Width;
        Raylib.UnloadImage(image);

        // The built-in font has no em dash ("Test store — ..."): it is made from the hyphen, twice as wide.
        var sources = new List<(int cp, Rectangle rec, int stretch)>();
        for (var i = 0; i < font.GlyphCount; i++)
        {
            sources.Add((font.Glyphs[i].Value, font.Recs[i], 1));
            if (font.Glyphs[i].Value == '-') sources.Add(('\u2014', font.Recs[i], 2));
        }
        // Glyphs are independent: smooth them side by side.
        var cells = new (int cp, int w, int h, float adv, float[] a, float[] o)[sources.Count];
        Parallel.For(0, cells.Length, i =>
        {
            var (cp, rec, stretch) = sources[i];
            int gx = (int)rec.X, gy = (int)rec.Y, gw = Math.Max(1, (int)rec.Width) * stretch, gh = Math.Max(1, (int)rec.Height);
            // Glyph bits with an empty border for the outline.
            int bw = gw + 2 * Pad, bh = gh + 2 * Pad;
            var b = new bool[bw * bh];
            for (var y = 0; y < gh; y++)
            for (var x = 0; x < gw; x++)
                b[(y + Pad) * bw + x + Pad] = bits[(gy + y) * srcW + gx + x / stretch];
            var up = Scale2X(Scale2X(b, bw, bh), bw * 2, bh * 2); // 4x
            int ow = bw * Scale, oh = bh * Scale;
            // Nearest 2x on top of the 4x gives texel resolution.
            var hi = new float[ow * oh];
            for (var y = 0; y < oh; y++)
            for (var x = 0; x < ow; x++)
                hi[y * ow + x] = up[y / 2 * (bw * 4) + x / 2] ? 1f : 0f;
            var soft = Blur(hi, ow, oh, 2.0f);
            var wide = Blur(hi, ow, oh, 6.5f);
            var a = new float[ow * oh];
            var o = new float[ow * oh];
            for (var k = 0; k < a.Length; k++)
            {
                a[k] = Sdf.Smooth(0.38f, 0.62f, soft[k]);
                o[k] = Sdf.Smooth(0.03f, 0.3f, wide[k]) * 0.9f;
            }
            var advance = cp == ' ' ? 4f : gw + 1f;
            cells[i] = (cp, ow, oh, advance, a, o);
        });

        // Shelf packing: fill cell then its outline beside it.
        const int atlasW = 2048;
        int px = 0, py = 0, rowH = 0;
        var placed = new List<(int cp, int x, int y, int w, int h, float adv, float[] a, float[] o)>();
        foreach (var c in cells)
        {
            var need = c.w * 2 + 4;
            if (px + need > atlasW)
            {
                px = 0;
                py += rowH + 2;
                rowH = 0;
            }
            placed.Add((c.cp, px, py, c.w, c.h, c.adv, c.a, c.o));
            px += need;
            rowH = Math.Max(rowH, c.h);
        }
        // Rounded up to whole mip steps only: a power of two would leave a third of it empty.
        var atlasH = (py + rowH + 2 + 15) / 16 * 16;
        // White everywhere, so only coverage is stored: two bytes a texel instead of four.
        var texels = new byte[atlasW * atlasH * 2];
        for (var i = 0; i < atlasW * atlasH; i++) texels[i * 2] = 255;
        var glyphs = new Dictionary<int, Glyph>();
        foreach (var c in placed)
        {
            for (var y = 0; y < c.h; y++)
            for (var x = 0; x < c.w; x++)
            {
                texels[((c.y + y) * atlasW + c.x + x) * 2 + 1] = Coverage(c.a[y * c.w + x]);
                texels[((c.y + y) * atlasW + c.x + c.w + 2 + x) * 2 + 1] = Coverage(c.o[y * c.w + x]);
            }
            glyphs[c.cp] = new Glyph(new Rectangle(c.x, c.y, c.w, c.h), new Rectangle(c.x + c.w + 2, c.y, c.w, c.h), c.adv);
        }
        return new Texels(atlasW, atlasH, texels, glyphs);
    }

    private static byte Coverage(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>The classic edge-preserving pixel-art doubling.</summary>
    private static bool[] Scale2X(bool[] src, int w, int h)
    {
        var dst = new bool[w * 2 * h * 2];
        bool At(int x, int y) => x >= 0 && y >= 0 && x < w && y < h && src[y * w + x];
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var p = At(x, y);
            bool a = At(x, y - 1), b = At(x + 1, y), c = At(x - 1, y), d = At(x, y + 1);
            var e0 = c == a && c != d && a != b ? a : p;
            var e1 = a == b && a != c && b != d ? b : p;
            var e2 = d == c && d != b && c != a ? c : p;
            var e3 = b == d && b != a && d != c ? d : p;
            var w2 = w * 2;
            dst[y * 2 * w2 + x * 2] = e0;
            dst[y * 2 * w2 + x * 2 + 1] = e1;
            dst[(y * 2 + 1) * w2 + x * 2] = e2;
            dst[(y * 2 + 1) * w2 + x * 2 + 1] = e3;
        }
        return dst;
    }

    internal static float[] Blur(float[] src, int w, int h, float sigma)
    {
        var dst = new float[w * h];
        Blur(src, w, h, sigma, new float[w * h], dst);
        return dst;
    }

    /// <summary>A separable Gaussian blur of src (w×h) into dst, through tmp (both at least w×h).</summary>
    internal static void Blur(ReadOnlySpan<float> src, int w, int h, float sigma, Span<float> tmp, Span<float> dst)
    {
        var r = (int)MathF.Ceiling(sigma * 3);
        Span<float> k = stackalloc float[2 * r + 1];
        var sum = 0f;
        for (var i = -r; i <= r; i++) sum += k[i + r] = MathF.Exp(-i * i / (2 * sigma * sigma));
        for (var i = 0; i < k.Length; i++) k[i] /= sum;
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var acc = 0f;
            for (var i = -r; i <= r; i++)
            {
                var xx = x + i;
                if (xx >= 0 && xx < w) acc += src[y * w + xx] * k[i + r];
            }
            tmp[y * w + x] = acc;
        }
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var acc = 0f;
            for (var i = -r; i <= r; i++)
            {
                var yy = y + i;
                if (yy >= 0 && yy < h) acc += tmp[yy * w + x] * k[i + r];
            }
            dst[y * w + x] = acc;
        }
    }
}
