/*
 * Paints small promotion and rating pictures from distance functions: tiles with a gem or lantern
 * on them, a banner frame, a play button, two stars and a share button. Register puts one painter
 * per sprite name into the caller's dictionary, and nothing is painted until such a painter is
 * invoked. A painter makes a Canvas, fills it with a per-pixel function and wraps it in a
 * PaintedSprite. That function turns the pixel into shape coordinates, measures a distance that is
 * negative inside the shape, returns transparent where there is no cover, and then layers its
 * colours.
 */
using System.Numerics;
using Velmora.Common;
using static Velmora.Desktop.Art.Sdf;

namespace Velmora.Desktop.Art;

/// <summary>House ads, rating stars, the share and free-coins buttons, and the built-in pictures of our other games.</summary>
public static class AdArt
{
    /// <summary>
    /// GameIcon and StarPicture need arguments, so their entries are lambdas that bind the colours;
    /// painters without parameters are stored directly.
    /// </summary>
    public static void Register(Dictionary<string, Func<PaintedSprite>> p)
    {
        p[SpriteNames.HouseAdCard] = () => GameIcon(Hex(0x1F6E6A), Hex(0x0C3433), Gem(Hex(0x58E0C8)));
        p[SpriteNames.HouseAdBanner] = Banner;
        p[SpriteNames.RewardedButton] = Rewarded;
        p[SpriteNames.RateStarOn] = () => StarPicture(Hex(0xFFD45A), Hex(0xC9861C));
        p[SpriteNames.RateStarOff] = () => StarPicture(Hex(0x6B6257), Hex(0x3E372F));
        p[SpriteNames.ShareButton] = Share;
        p[SpriteNames.PromoRubyRails] = () => GameIcon(Hex(0x7A1E2A), Hex(0x2C0A10), Gem(Hex(0xFF4A5E)));
        p[SpriteNames.PromoLanternIsle] = () => GameIcon(Hex(0x1E3F7A), Hex(0x0A1630), Lantern);
    }

    private const int IconSize = 192;

    /// <summary>A rounded tile with a glow, and a motif painted over it (q in -1..1, y up).</summary>
    private static PaintedSprite GameIcon(Vector3 top, Vector3 bottom, Func<Vector2, Vector4> motif)
    {
        var c = new Canvas(IconSize, IconSize);
        c.PaintPixels((x, y) =>
        {
            // Pixel centres map to -1..1 with y turned upwards: column 0 gives 0.5 / 192 * 2 - 1,
            // about -0.995, and row 0 gives q.Y of about 0.995.
            var q = new Vector2((x + 0.5f) / IconSize * 2 - 1, 1 - (y + 0.5f) / IconSize * 2);
            var d = Box(q, new Vector2(0.94f), 0.28f);
            var cover = Cover(d, 0.02f);
            if (cover <= 0) return Vector4.Zero;
            var col = Mix(bottom, top, (q.Y + 1) / 2);
            // The glow adds 0.25 at (0, 0.1) and reaches zero at a distance of 1 / 1.4, about
            // 0.71; Max stops it from darkening the corners beyond.
            col += new Vector3(0.25f) * MathF.Max(0, 1 - (q - new Vector2(0, 0.1f)).Length() * 1.4f);
            var rim = 1 - Smooth(0.0f, 0.06f, -d);
            col = Mix(col, Hex(0xE0A93A), rim * 0.9f);
            var bg = new Vector4(col, cover);
            var m = motif(q);
            // The motif's alpha is scaled by the tile's own cover, so a motif cannot spill past
            // the rounded edge.
            return Canvas.Over(bg, m with { W = m.W * cover });
        });
        return new PaintedSprite { Main = c };
    }

    /// <summary>
    /// Returns a motif bound to one colour. The shade runs from 0.75 - 0.35 = 0.40 up to 1.10 as
    /// the direction from the centre turns towards (-0.6, 0.8), and the 0.001 offset keeps the
    /// centre from normalising a zero vector into NaN.
    /// </summary>
    private static Func<Vector2, Vector4> Gem(Vector3 colour) => q =>
    {
        var p = q - new Vector2(0, 0.02f);
        var d = Polygon(p, 6, 0.52f, MathF.PI / 6);
        var cover = Cover(d, 0.02f);
        if (cover <= 0) return Vector4.Zero;
        // Facets: lighter towards the upper left, a bright table in the middle.
        var shade = 0.75f + 0.35f * Vector2.Dot(Vector2.Normalize(p + new Vector2(0.001f)), new Vector2(-0.6f, 0.8f));
        var table = Cover(Polygon(p, 6, 0.24f, MathF.PI / 6), 0.02f);
        var col = colour * shade + new Vector3(0.35f) * table;
        var glint = Cover(Circle(p - new Vector2(-0.18f, 0.22f), 0.06f), 0.03f);
        // A full channel at shade 1.1 plus the table's 0.35 already passes 1, so the sum is
        // clamped.
        return new Vector4(Vector3.Min(Vector3.One, col + new Vector3(glint)), cover);
    };

    private static Vector4 Lantern(Vector2 q)
    {
        var body = Box(q - new Vector2(0, -0.05f), new Vector2(0.26f, 0.36f), 0.12f);
        var cap = Box(q - new Vector2(0, 0.36f), new Vector2(0.18f, 0.06f), 0.03f);
        var ring = MathF.Abs(Circle(q - new Vector2(0, 0.5f), 0.08f)) - 0.025f;
        var island = Ellipse(q - new Vector2(0, -0.66f), new Vector2(0.6f, 0.14f));
        var light = MathF.Max(0, 1 - (q - new Vector2(0, -0.05f)).Length() * 1.6f);
        // Painted back to front on a transparent ground, so the tile shows between island and
        // lamp. The body ends at 0.31 and the cap starts at 0.30, which closes the joint.
        var col = Vector4.Zero;
        col = Canvas.Over(col, new Vector4(Hex(0x3E7A3A), Cover(island, 0.02f)));
        col = Canvas.Over(col, new Vector4(Hex(0xFFD27A) * 0.6f + new Vector3(0.4f, 0.3f, 0.1f) * light, Cover(body, 0.02f)));
        col = Canvas.Over(col, new Vector4(Hex(0x5A3A1A), Cover(MathF.Min(cap, ring), 0.02f)));
        return col;
    }

    private static PaintedSprite Banner()
    {
        const int w = 96, h = 48;
        var c = new Canvas(w, h);
        c.PaintPixels((x, y) =>
        {
            // Measured in pixels from the middle, not in -1..1. A margin of 2 plus a corner radius
            // of 12 ends 14 pixels in, within the Slice of 16.
            var d = Box(new Vector2(x + 0.5f - w / 2f, y + 0.5f - h / 2f), new Vector2(w / 2f - 2, h / 2f - 2), 12);
            var cover = Cover(d, 1.2f);
            if (cover <= 0) return Vector4.Zero;
            var col = Mix(Hex(0x2A4A2A), Hex(0x14261A), y / (float)h);
            col = Mix(col, Hex(0xE0A93A), 1 - Smooth(0.5f, 2f, -d));
            return new Vector4(col, cover * 0.95f);
        });
        return new PaintedSprite { Main = c, Slice = 16 };
    }

    private static PaintedSprite Rewarded()
    {
        const int s = 128;
        var c = new Canvas(s, s);
        c.PaintPixels((x, y) =>
        {
            var q = new Vector2((x + 0.5f) / s * 2 - 1, 1 - (y + 0.5f) / s * 2);
            var d = Circle(q, 0.9f);
            var cover = Cover(d, 0.02f);
            if (cover <= 0) return Vector4.Zero;
            var col = Mix(Hex(0xB86A10), Hex(0xFFD45A), (q.Y + 1) / 2);
            col = Mix(col, Hex(0x7A4208), 1 - Smooth(0, 0.08f, -d));
            // Swapping the axes gives the triangle a quarter turn: what is up to Triangle is right
            // on the button.
            var play = Cover(Triangle(new Vector2(-q.Y, q.X - 0.08f), 0.42f), 0.02f);
            col = Mix(col, Hex(0xFFF6E0), play);
            return new Vector4(col, cover);
        });
        return new PaintedSprite { Main = c };
    }

    private static PaintedSprite StarPicture(Vector3 face, Vector3 edge)
    {
        const int s = 96;
        var c = new Canvas(s, s);
        c.PaintPixels((x, y) =>
        {
            var q = new Vector2((x + 0.5f) / s * 2 - 1, 1 - (y + 0.5f) / s * 2);
            var d = Star(q - new Vector2(0, -0.04f), 0.92f);
            var cover = Cover(d, 0.03f);
            if (cover <= 0) return Vector4.Zero;
            var col = Mix(edge, face, Smooth(0, 0.2f, -d));
            col += new Vector3(0.2f) * MathF.Max(0, q.Y);
            return new Vector4(Vector3.Min(Vector3.One, col), cover);
        });
        return new PaintedSprite { Main = c };
    }

    private static PaintedSprite Share()
    {
        const int s = 96;
        var c = new Canvas(s, s);
        c.PaintPixels((x, y) =>
        {
            var q = new Vector2((x + 0.5f) / s * 2 - 1, 1 - (y + 0.5f) / s * 2);
            var d = Circle(q, 0.9f);
            var cover = Cover(d, 0.03f);
            if (cover <= 0) return Vector4.Zero;
            var col = Mix(Hex(0x2E6A8A), Hex(0x5AB4D8), (q.Y + 1) / 2);
            col = Mix(col, Hex(0x1A3A4A), 1 - Smooth(0, 0.08f, -d));
            Vector2 a = new(0.3f, 0.35f), b = new(-0.32f, 0), e = new(0.3f, -0.35f);
            // The minimum of the distances joins two bars and three discs into one shape, so a
            // single Cover paints them without seams at the overlaps.
            var mark = MathF.Min(MathF.Min(Segment(q, a, b, 0.06f), Segment(q, b, e, 0.06f)),
                MathF.Min(Circle(q - a, 0.16f), MathF.Min(Circle(q - b, 0.16f), Circle(q - e, 0.16f))));
            col = Mix(col, Hex(0xF4FBFF), Cover(mark, 0.03f));
            return new Vector4(col, cover);
        });
        return new PaintedSprite { Main = c };
    }
}
