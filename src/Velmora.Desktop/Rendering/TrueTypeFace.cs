using System.Numerics;
using Raylib_cs;
using Velmora.Desktop.Art;
using Velmora.Platform;

namespace Velmora.Desktop.Rendering;

/// <summary>What the renderer draws text with: measures in pixels at a size, and one line at a time.</summary>
public interface ITextFace : ITextMeasure, IDisposable
{
    string Name { get; }
    bool Has(int codepoint);
    /// <summary>Draws text[start..end) with its line box's top-left at pos: outline (a little low, so it reads as a shadow too), then fill.</summary>
    void DrawLine(string text, int start, int end, Vector2 pos, float size, Raylib_cs.Color fill, Raylib_cs.Color outline);
}

/// <summary>
/// A TrueType/OpenType face drawn through the window library's rasteriser. Each glyph is
/// rasterised the first time it is drawn at a size step (never more than a few per cent above
/// the size shown, so it is only ever scaled down, never blurred up), with its soft outline
/// beside it in the same atlas page.
/// </summary>
public sealed class TrueTypeFace : ITextFace
{
    /// <summary>Line box height per unit of font size: the game's sizes were set for a font whose
    /// size is about its line height, and this makes capitals and ideographs read at that size.</summary>
    public const float LineBoxPerSize = 1.3f;
    private const int PageSize = 1024;

    private readonly OpenTypeFont font;
    private readonly float unitsPerLineBox;
    private readonly Dictionary<long, Glyph> glyphs = new();
    private readonly List<Page> pages = new();
    private readonly List<int> missing = new();
    private readonly Dictionary<int, int> advances = new();

    private readonly struct Glyph(int page, Rectangle fill, Rectangle outline, Vector2 offset, bool empty)
    {
        public readonly int Page = page;
        public readonly Rectangle Fill = fill;
        public readonly Rectangle Outline = outline;
        /// <summary>Top-left of the cell from the pen position on the line box's top, in raster pixels.</summary>
        public readonly Vector2 Offset = offset;
        public readonly bool Empty = empty;
    }

    private sealed class Page(Texture2D texture)
    {
        public readonly Texture2D Texture = texture;
        public readonly List<(int y, int h, int x)> Shelves = new();
        public int Bottom;
    }

    public TrueTypeFace(OpenTypeFont font)
    {
        this.font = font;
        unitsPerLineBox = font.Ascender - font.Descender;
        if (unitsPerLineBox <= 0) unitsPerLineBox = font.UnitsPerEm;
    }

    public string Name => $"{font.FamilyName} ({font.Path})";

    public bool Has(int codepoint) => font.Has(codepoint);

    public float LineBox(float size) => size * LineBoxPerSize;

    public float LineAdvance(float size) => size * LineBoxPerSize;

    private float Scale(float size) => size * LineBoxPerSize / unitsPerLineBox;

    public float Advance(string text, int i, float size) =>
        char.IsLowSurrogate(text[i]) ? 0 : AdvanceUnits(Shown(CodepointAt(text, i, out _))) * Scale(size);

    private int AdvanceUnits(int cp)
    {
        if (cp < 0x20) return 0; // control characters take no room
        if (!advances.TryGetValue(cp, out var units)) advances[cp] = units = font.Advance(cp);
        return units;
    }

    /// <summary>The character drawn for one: itself, or '?' where the font has no glyph.</summary>
    private int Shown(int cp) => cp < 0x20 || cp == '?' || font.Has(cp) ? cp : '?';

    /// <summary>The raster height used for a line box of <paramref name="px"/> pixels: the next step up.</summary>
    public static int Step(float px)
    {
        var h = (int)MathF.Ceiling(px - 0.01f);
        var step = h <= 32 ? 2 : h <= 64 ? 4 : h <= 128 ? 8 : 16;
        h = (h + step - 1) / step * step;
        return Math.Clamp(h, 8, 256);
    }

    public void DrawLine(string text, int start, int end, Vector2 pos, float size, Raylib_cs.Color fill, Raylib_cs.Color outline)
    {
        var box = LineBox(size);
        var step = Step(box);
        Ensure(text, start, end, step);
        var k = box / step;
        var scale = Scale(size);
        if (outline.A > 0)
        {
            var shadow = new Vector2(0, MathF.Max(1f, size * 0.05f));
            DrawPass(text, start, end, pos + shadow, step, k, scale, outline, useOutline: true);
        }
        DrawPass(text, start, end, pos, step, k, scale, fill, useOutline: false);
    }

    private void DrawPass(string text, int start, int end, Vector2 pos, int step, float k, float scale, Raylib_cs.Color tint, bool useOutline)
    {
        var x = pos.X;
        for (var i = start; i < end; i++)
        {
            var cp = Shown(CodepointAt(text, i, out var width));
            i += width - 1;
            if (glyphs.TryGetValue(Key(step, cp), out var g) && !g.Empty)
            {
                var src = useOutline ? g.Outline : g.Fill;
                var dest = new Rectangle(x + g.Offset.X * k, pos.Y + g.Offset.Y * k, src.Width * k, src.Height * k);
                var tex = pages[g.Page].Texture;
                DrawStats.Use(tex.Id);
                Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0, tint);
            }
            x += AdvanceUnits(cp) * scale;
        }
    }

    private static long Key(int step, int cp) => ((long)step << 32) | (uint)cp;

    /// <summary>Rasterises the glyphs of the text not yet in the atlas at this step, in one call.</summary>
    private unsafe void Ensure(string text, int start, int end, int step)
    {
        missing.Clear();
        for (var i = start; i < end; i++)
        {
            var cp = Shown(CodepointAt(text, i, out var width));
            i += width - 1;
            if (cp >= 0x20 && !glyphs.ContainsKey(Key(step, cp)) && !missing.Contains(cp)) missing.Add(cp);
        }
        if (missing.Count == 0) return;
        var codepoints = missing.ToArray();
        GlyphInfo* info;
        fixed (byte* data = font.Data)
        fixed (int* cps = codepoints)
            info = Raylib.LoadFontData(data, font.Data.Length, step, cps, codepoints.Length, FontType.Default);
        if (info == null)
        {
            // The rasteriser refused the face: remember the glyphs as empty rather than asking every frame.
            foreach (var cp in codepoints) glyphs[Key(step, cp)] = default;
            return;
        }
        try
        {
            for (var i = 0; i < codepoints.Length; i++) glyphs[Key(step, codepoints[i])] = Add(info[i], step);
        }
        finally
        {
            Raylib.UnloadFontData(info, codepoints.Length);
        }
    }

    private unsafe Glyph Add(GlyphInfo g, int step)
    {
        var w = g.Image.Width;
        var h = g.Image.Height;
        if (g.Image.Data == null || w <= 0 || h <= 0) return new Glyph(0, default, default, default, true);
        // Room for the outline around the glyph, in raster pixels.
        var sigma = MathF.Max(0.8f, step * (0.08f / LineBoxPerSize));
        var pad = (int)MathF.Ceiling(sigma * 2.5f) + 1;
        int cw = w + 2 * pad, ch = h + 2 * pad;
        var coverage = new float[cw * ch];
        var src = (byte*)g.Image.Data;
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
            coverage[(y + pad) * cw + x + pad] = src[y * w + x] / 255f;
        var wide = PixelFace.Blur(coverage, cw, ch, sigma);
        // White with the coverage as alpha, two bytes a texel (the pages' format).
        var fillPx = new byte[2 * cw * ch];
        var outlinePx = new byte[2 * cw * ch];
        for (var i = 0; i < coverage.Length; i++)
        {
            fillPx[2 * i] = outlinePx[2 * i] = 255;
            fillPx[2 * i + 1] = (byte)(coverage[i] * 255f + 0.5f);
            var o = MathF.Max(Sdf.Smooth(0.03f, 0.3f, wide[i]) * 0.9f, coverage[i]);
            outlinePx[2 * i + 1] = (byte)(o * 255f + 0.5f);
        }
        var (page, at) = Place(cw * 2 + 1, ch);
        var tex = pages[page].Texture;
        var fill = new Rectangle(at.X, at.Y, cw, ch);
        var outline = new Rectangle(at.X + cw + 1, at.Y, cw, ch);
        Raylib.UpdateTextureRec(tex, fill, fillPx);
        Raylib.UpdateTextureRec(tex, outline, outlinePx);
        return new Glyph(page, fill, outline, new Vector2(g.OffsetX - pad, g.OffsetY - pad), false);
    }

    /// <summary>Shelf packing over pages, one empty texel between neighbours so filtering never bleeds.</summary>
    private (int page, Vector2 at) Place(int w, int h)
    {
        w += 1;
        h += 1;
        for (var p = 0; p < pages.Count; p++)
        {
            var page = pages[p];
            for (var s = 0; s < page.Shelves.Count; s++)
            {
                var (y, sh, x) = page.Shelves[s];
                if (h <= sh && h * 4 >= sh * 3 && x + w <= PageSize)
                {
                    page.Shelves[s] = (y, sh, x + w);
                    return (p, new Vector2(x, y));
                }
            }
            if (page.Bottom + h <= PageSize && w <= PageSize)
            {
                page.Shelves.Add((page.Bottom, h, w));
                var at = new Vector2(0, page.Bottom);
                page.Bottom += h;
                return (p, at);
            }
        }
        // Grey and alpha only: every texel is white, so a page costs half of a colour one.
        var clear = new byte[2 * PageSize * PageSize];
        for (var i = 0; i < clear.Length; i += 2) clear[i] = 255;
        var tex = TextureUpload.Upload(clear, PageSize, PageSize, PixelFormat.UncompressedGrayAlpha, mipmaps: false);
        pages.Add(new Page(tex));
        return Place(w - 1, h - 1);
    }

    internal static int CodepointAt(string s, int i, out int width)
    {
        width = 1;
        if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            width = 2;
            return char.ConvertToUtf32(s[i], s[i + 1]);
        }
        return s[i];
    }

    public void Dispose()
    {
        foreach (var p in pages) Raylib.UnloadTexture(p.Texture);
        pages.Clear();
        glyphs.Clear();
    }
}
