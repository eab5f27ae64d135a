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
    /// <summary>A new frame starts: what the face learns about text changing size is per frame.</summary>
    void BeginFrame() { }
}

/// <summary>
/// A TrueType/OpenType face drawn through the window library's rasteriser. Each glyph is
/// rasterised the first time it is drawn at a size step (never more than a few per cent above
/// the size shown, so it is only ever scaled down, never blurred up), with its soft outline
/// beside it in the same atlas page. Text whose size moves every frame (a banner growing in) is
/// drawn from a nearby step already in the atlas while one is close enough, and a step of its
/// own is rasterised only once the size holds for two frames: an animation neither rasterises a
/// new step per frame nor fills the pages with sizes shown once.
/// Rasterising reuses its buffers, so a frame allocates nothing even when glyphs are new.
/// A character the face lacks is drawn from a fallback face when one is given (the system's full
/// font behind a shipped subset), else as '?'.
/// </summary>
public sealed class TrueTypeFace : ITextFace
{
    /// <summary>Line box height per unit of font size: the game's sizes were set for a font whose
    /// size is about its line height, and this makes capitals and ideographs read at that size.</summary>
    public const float LineBoxPerSize = 1.3f;
    private const int PageSize = 1024;
    private const int PageStep = PageSize / 8;

    private readonly OpenTypeFont font;
    private readonly float unitsPerLineBox;
    private Func<OpenTypeFont?>? openFallback;
    private OpenTypeFont? fallback;
    /// <summary>Our font units per one of the fallback's, so both measure on one line box.</summary>
    private float fallbackUnits = 1;
    /// <summary>Marks a character drawn from the fallback in the glyph and advance keys (above any codepoint).</summary>
    private const int FromFallback = 1 << 30;
    private readonly Dictionary<long, Glyph> glyphs = new();
    private readonly List<Page> pages = new();
    private readonly List<int> missing = new();
    private readonly Dictionary<int, float> advances = new();
    /// <summary>The raster steps with glyphs in the atlas, ascending.</summary>
    private readonly List<int> steps = new();
    /// <summary>Lines (their characters and step) drawn from a stand-in step this frame, and last frame.</summary>
    private HashSet<long> standInNow = new(), standInBefore = new();
    // Rasterising's scratch, grown as needed and kept.
    private int[] codepointBuffer = new int[16];
    private float[] coverage = Array.Empty<float>(), wide = Array.Empty<float>(), blurTmp = Array.Empty<float>();
    private byte[] texels = Array.Empty<byte>();

    /// <summary>A stand-in step may be this much larger than the one wanted (the picture is shrunk)…</summary>
    private const float MaxShrink = 1.5f;
    /// <summary>…or this much smaller (the picture is enlarged a little).</summary>
    private const float MaxEnlarge = 1.2f;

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
        public Texture2D Texture = texture;
        public readonly List<(int y, int h, int x)> Shelves = new();
        public int Bottom;
    }

    /// <param name="fallback">Opens the face for characters this one lacks, the first time one is met; it stays its caller's.</param>
    public TrueTypeFace(OpenTypeFont font, Func<OpenTypeFont?>? fallback = null)
    {
        this.font = font;
        unitsPerLineBox = LineBoxUnits(font);
        openFallback = fallback;
    }

    private static float LineBoxUnits(OpenTypeFont f) => f.Ascender - f.Descender is > 0 and var units ? units : f.UnitsPerEm;

    public string Name => $"{font.FamilyName} ({font.Path})";

    public bool Has(int codepoint) => font.Has(codepoint) || Fallback()?.Has(codepoint) == true;

    private OpenTypeFont? Fallback()
    {
        if (openFallback is { } open)
        {
            openFallback = null;
            fallback = open();
            if (fallback is not null) fallbackUnits = unitsPerLineBox / LineBoxUnits(fallback);
        }
        return fallback;
    }

    public float LineBox(float size) => size * LineBoxPerSize;

    public float LineAdvance(float size) => size * LineBoxPerSize;

    private float Scale(float size) => size * LineBoxPerSize / unitsPerLineBox;

    public float Advance(string text, int i, float size) =>
        char.IsLowSurrogate(text[i]) ? 0 : AdvanceUnits(Shown(CodepointAt(text, i, out _))) * Scale(size);

    private float AdvanceUnits(int shown)
    {
        if (shown < 0x20) return 0; // control characters take no room
        if (!advances.TryGetValue(shown, out var units))
            advances[shown] = units = (shown & FromFallback) != 0 ? fallback!.Advance(shown & ~FromFallback) * fallbackUnits : font.Advance(shown);
        return units;
    }

    /// <summary>The character drawn for one: itself, itself from the fallback (marked), or '?' where neither face has a glyph.</summary>
    private int Shown(int cp)
    {
        if (cp < 0x20 || cp == '?' || font.Has(cp)) return cp;
        return Fallback() is { } f && f.Has(cp) ? cp | FromFallback : '?';
    }

    /// <summary>The raster height used for a line box of <paramref name="px"/> pixels: the next step up.</summary>
    public static int Step(float px)
    {
        var h = (int)MathF.Ceiling(px - 0.01f);
        var step = h <= 32 ? 2 : h <= 64 ? 4 : h <= 128 ? 8 : 16;
        h = (h + step - 1) / step * step;
        return Math.Clamp(h, 8, 256);
    }

    public void BeginFrame()
    {
        (standInNow, standInBefore) = (standInBefore, standInNow);
        standInNow.Clear();
    }

    public void DrawLine(string text, int start, int end, Vector2 pos, float size, Raylib_cs.Color fill, Raylib_cs.Color outline)
    {
        var box = LineBox(size);
        var step = ChooseStep(text, start, end, Step(box));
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
                DrawStats.Use(tex.Id, src, dest);
                Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0, tint);
            }
            x += AdvanceUnits(cp) * scale;
        }
    }

    private static long Key(int step, int cp) => ((long)step << 32) | (uint)cp;

    /// <summary>
    /// The step to draw a line at: the one wanted once its glyphs are in the atlas, or once the
    /// line asked for it two frames running; before that the closest step in the atlas that holds
    /// every glyph of the line and is near enough in size; with none, the one wanted after all.
    /// </summary>
    private int ChooseStep(string text, int start, int end, int step)
    {
        if (HasAll(text, start, end, step)) return step;
        var line = LineKey(text, start, end, step);
        if (!standInBefore.Contains(line))
        {
            var best = 0;
            var bestRatio = float.MaxValue;
            foreach (var s in steps)
            {
                var ratio = s >= step ? s / (float)step : step / (float)s;
                if (ratio >= bestRatio || s > step * MaxShrink || s * MaxEnlarge < step || !HasAll(text, start, end, s)) continue;
                best = s;
                bestRatio = ratio;
            }
            if (best > 0)
            {
                standInNow.Add(line);
                return best;
            }
        }
        Ensure(text, start, end, step);
        return step;
    }

    private bool HasAll(string text, int start, int end, int step)
    {
        for (var i = start; i < end; i++)
        {
            var cp = Shown(CodepointAt(text, i, out var width));
            i += width - 1;
            if (cp >= 0x20 && !glyphs.ContainsKey(Key(step, cp))) return false;
        }
        return true;
    }

    private static long LineKey(string text, int start, int end, int step)
    {
        var h = 0xCBF29CE484222325UL ^ (ulong)step;
        for (var i = start; i < end; i++) h = (h ^ text[i]) * 0x100000001B3UL;
        return (long)h;
    }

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
        var at = steps.BinarySearch(step);
        if (at < 0) steps.Insert(~at, step);
        Rasterise(font, 0, step);
        if (fallback is not null) Rasterise(fallback, FromFallback, step);
    }

    /// <summary>Rasterises the missing glyphs that come from one face (<paramref name="mark"/> says which), in one call.</summary>
    private unsafe void Rasterise(OpenTypeFont from, int mark, int step)
    {
        var count = 0;
        foreach (var shown in missing) if ((shown & FromFallback) == mark) count++;
        if (count == 0) return;
        var buffer = Room(ref codepointBuffer, count);
        count = 0;
        foreach (var shown in missing) if ((shown & FromFallback) == mark) buffer[count++] = shown & ~FromFallback;
        GlyphInfo* info;
        fixed (byte* data = from.Data)
        fixed (int* cps = buffer)
            info = Raylib.LoadFontData(data, from.Data.Length, step, cps, count, FontType.Default);
        if (info == null)
        {
            // The rasteriser refused the face: remember the glyphs as empty rather than asking every frame.
            for (var i = 0; i < count; i++) glyphs[Key(step, buffer[i] | mark)] = default;
            return;
        }
        try
        {
            for (var i = 0; i < count; i++) glyphs[Key(step, buffer[i] | mark)] = Add(info[i], step);
        }
        finally
        {
            Raylib.UnloadFontData(info, count);
        }
    }

    private static T[] Room<T>(ref T[] buffer, int n)
    {
        if (buffer.Length < n) buffer = new T[Math.Max(n, buffer.Length * 2)];
        return buffer;
    }

    private unsafe Glyph Add(GlyphInfo g, int step)
    {
        var w = g.Image.Width;
        var h = g.Image.Height;
        if (g.Image.Data == null || w <= 0 || h <= 0) return new Glyph(0, default, default, default, true);
        // Room for the outline around the glyph, in raster pixels.
        var sigma = MathF.Max(0.8f, step * (0.08f / LineBoxPerSize));
        var pad = (int)MathF.Ceiling(sigma * 2.5f) + 1;
        int cw = w + 2 * pad, ch = h + 2 * pad, n = cw * ch;
        var cover = Room(ref coverage, n).AsSpan(0, n);
        cover.Clear();
        var src = (byte*)g.Image.Data;
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
            cover[(y + pad) * cw + x + pad] = src[y * w + x] / 255f;
        var blurred = Room(ref wide, n).AsSpan(0, n);
        PixelFace.Blur(cover, cw, ch, sigma, Room(ref blurTmp, n), blurred);
        // Fill, then outline: white with the cover as alpha, in the pages' format (alpha alone, or grey and alpha).
        var (page, at) = Place(cw * 2 + 1, ch);
        var tex = pages[page].Texture;
        var bytes = tex.Format == PixelFormat.UncompressedGrayscale ? 1 : 2;
        var px = Room(ref texels, 2 * bytes * n);
        for (var i = 0; i < n; i++)
        {
            var o = MathF.Max(Sdf.Smooth(0.03f, 0.3f, blurred[i]) * 0.9f, cover[i]);
            if (bytes == 2) px[2 * i] = px[2 * (n + i)] = 255;
            px[bytes * i + bytes - 1] = (byte)(cover[i] * 255f + 0.5f);
            px[bytes * (n + i) + bytes - 1] = (byte)(o * 255f + 0.5f);
        }
        var fill = new Rectangle(at.X, at.Y, cw, ch);
        var outline = new Rectangle(at.X + cw + 1, at.Y, cw, ch);
        fixed (byte* p = px)
        {
            Raylib.UpdateTextureRec(tex, fill, p);
            Raylib.UpdateTextureRec(tex, outline, p + n * bytes);
        }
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
                // A page starts low and grows a step at a time as its shelves need: most scenes fill one partly.
                var height = page.Texture.Height;
                while (page.Bottom + h > height) height += PageStep;
                if (height != page.Texture.Height) page.Texture = TextureUpload.MoveInto(page.Texture, BlankPage(height));
                page.Shelves.Add((page.Bottom, h, w));
                var at = new Vector2(0, page.Bottom);
                page.Bottom += h;
                return (p, at);
            }
        }
        // Every texel is white: a page is its alpha alone (a quarter of a colour one), or grey and alpha where the GL cannot.
        pages.Add(new Page(BlankPage(2 * PageStep)));
        return Place(w - 1, h - 1);
    }

    // Made in native memory: a new page mid-level must not leave 2 MB in the heap.
    private static Texture2D BlankPage(int height)
    {
        if (AlphaTexture.Available)
        {
            using var none = new NativeScratch(PageSize * height);
            none.Span.Clear();
            var page = TextureUpload.Upload(none.Span, PageSize, height, PixelFormat.UncompressedGrayscale, mipmaps: false, "glyph page");
            if (AlphaTexture.TryMake(page)) return page;
            TextureLedger.Unload(page);
        }
        using var clear = new NativeScratch(2 * PageSize * height);
        var texels = clear.Span;
        for (var i = 0; i < texels.Length; i += 2)
        {
            texels[i] = 255;
            texels[i + 1] = 0;
        }
        return TextureUpload.Upload(texels, PageSize, height, PixelFormat.UncompressedGrayAlpha, mipmaps: false, "glyph page");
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
        foreach (var p in pages) TextureLedger.Unload(p.Texture);
        pages.Clear();
        glyphs.Clear();
        steps.Clear();
    }
}
