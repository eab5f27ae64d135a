/*
 * Paints the small interface sprites, one method each, which Register stores by name as painters
 * to be run later. Each method makes its own canvas, gives it a function from pixel to colour and
 * alpha, and wraps it in a PaintedSprite; they share only the constant Gold. Inside that function
 * a shape is a signed distance, negative within it: Cover turns it into opacity, and later Mix
 * calls lie over earlier ones. Sprites with a Slice are measured in whole pixels through
 * PaintPixels, so the border can be matched to the drawn corners.
 */
using System.Numerics;
using static Velmora.Desktop.Art.Sdf;

namespace Velmora.Desktop.Art;

/// <summary>The leaderboard's and profile's own pieces: spinner, row plate, tab glow, close, frames.</summary>
public static partial class PlayerArt
{
    // ---- screen pieces -----------------------------------------------------------------------

    /// <summary>Twelve dashes round a ring, fading behind the brightest one.</summary>
    private static PaintedSprite Spinner()
    {
        var c = new Canvas(128, 128);
        c.Paint((p, aa) =>
        {
            var a = MathF.Atan2(p.Y, p.X);
            var step = MathF.Tau / 12;
            // Testing the nearest dash alone is enough: at radius 0.55 half a 30 degree sector is
            // about 0.15 wide, and the dash reaches 0.07 to either side.
            var k = MathF.Round(a / step);
            var centre = k * step;
            var dir = new Vector2(MathF.Cos(centre), MathF.Sin(centre));
            var dash = Segment(p, dir * 0.55f, dir * 0.85f, 0.07f);
            var cover = Cover(dash, aa);
            if (cover <= 0) return default;
            // Atan2 makes k run from -6 to 6, so it is wrapped: -1 becomes 11, and -6 and 6 both
            // become 6, or the left dash would have two brightnesses.
            var index = ((int)k % 12 + 12) % 12;
            var fade = 0.25f + 0.75f * index / 11f;
            return new Vector4(Mix(Gold, Vector3.One, 0.35f * fade), cover * fade);
        });
        return new PaintedSprite { Main = c };
    }

    /// <summary>A row plate: light carved stone, tinted per row, nine-sliced.</summary>
    private static PaintedSprite Row()
    {
        const int s = 64;
        var c = new Canvas(s, s);
        c.PaintPixels((x, y) =>
        {
            var q = new Vector2(x + 0.5f - s / 2f, s / 2f - y - 0.5f);
            var d = Box(q, new Vector2(s / 2f - 2), 14);
            var cover = Cover(d, 1.2f);
            if (cover <= 0) return default;
            var col = Mix(Hex(0xC8AE84), Hex(0xA88A60), (y + 0.5f) / s);
            // Distances are in pixels here: the highlight is full in the outer half pixel and gone
            // 2.5 pixels in.
            var rim = 1 - Smooth(0.5f, 2.5f, -d);
            col = Mix(col, Hex(0xF4DEA8), rim * 0.8f);
            return new Vector4(col, cover * 0.92f);
        });
        // The 2 pixel margin and 14 pixel corner end at 16, inside the 20 pixel border, so
        // stretching leaves the corners round.
        return new PaintedSprite { Main = c, Slice = 20 };
    }

    /// <summary>
    /// A glowing outline with a clear middle. Alpha peaks at 0.95 one pixel inside the box edge and
    /// falls to about 0.13 six pixels away, so it fades out before the canvas ends.
    /// </summary>
    private static PaintedSprite TabGlow()
    {
        const int s = 96;
        var c = new Canvas(s, s);
        c.PaintPixels((x, y) =>
        {
            var q = new Vector2(x + 0.5f - s / 2f, s / 2f - y - 0.5f);
            var d = Box(q, new Vector2(s / 2f - 12), 22);
            var ring = MathF.Abs(d + 1) ;
            var a = MathF.Exp(-ring * ring / 18f) * 0.95f;
            return new Vector4(Mix(Gold, Vector3.One, 0.45f), a);
        });
        // The 12 pixel margin plus the 22 pixel corner radius; change them together.
        return new PaintedSprite { Main = c, Slice = 34 };
    }

    private static PaintedSprite Close()
    {
        var c = new Canvas(64, 64);
        c.Paint((p, aa) =>
        {
            var disc = Circle(p, 0.9f);
            var cover = Cover(disc, aa);
            if (cover <= 0) return default;
            var n = Vector3.Normalize(new Vector3(p * 0.6f, 1));
            var col = Light.Relief(Hex(0xC8422E), n, 0.55f, 0.5f, 16);
            col = Mix(col, Hex(0x5A1A10), Smooth(-0.12f, 0, disc));
            var x = MathF.Min(Segment(p, new Vector2(-0.35f, -0.35f), new Vector2(0.35f, 0.35f), 0.11f),
                Segment(p, new Vector2(-0.35f, 0.35f), new Vector2(0.35f, -0.35f), 0.11f));
            col = Mix(col, Hex(0xFFF4E0), Cover(x, aa));
            return new Vector4(col, cover);
        });
        return new PaintedSprite { Main = c };
    }

    /// <summary>A gold ring drawn over a portrait in the chooser.</summary>
    private static PaintedSprite HeadFrame()
    {
        var c = new Canvas(128, 128);
        c.Paint((p, aa) =>
        {
            var r = p.Length();
            var rim = MathF.Abs(r - 0.9f) - 0.07f;
            var cover = Cover(rim, aa);
            if (cover <= 0) return default;
            // The factor runs from -1 at the inner edge to 1 at the outer, so the normal leans
            // both ways and the flat ring is lit like a round bar.
            var n = Vector3.Normalize(new Vector3(p * ((r - 0.9f) / 0.07f) * 0.8f, 1));
            return new Vector4(Light.Relief(Mix(Gold, Vector3.One, 0.25f), n, 0.6f, 0.9f, 16), cover);
        });
        return new PaintedSprite { Main = c };
    }

    /// <summary>A pencil tilted to write, for "type your name here".</summary>
    private static PaintedSprite Pencil()
    {
        var c = new Canvas(64, 64);
        c.Paint((p, aa) =>
        {
            // Tilted to write, filling the picture corner to corner.
            var q = TempleArt.Rotate(p, -MathF.PI / 4) * 0.72f;
            var body = Box(q - new Vector2(0.1f, 0), new Vector2(0.5f, 0.16f), 0.04f);
            // The cone widens from a point at x = -0.8 to a half-width of 0.16 at x = -0.4,
            // exactly where the body starts with the same half-width.
            var tipCone = MathF.Max(MathF.Abs(q.Y) - (q.X + 0.8f) * 0.4f, MathF.Max(-(q.X + 0.8f), q.X + 0.4f));
            var eraser = Box(q - new Vector2(0.68f, 0), new Vector2(0.12f, 0.16f), 0.05f);
            var all = MathF.Min(MathF.Min(body, tipCone), eraser);
            var cover = Cover(all, aa);
            if (cover <= 0) return default;
            var col = Mix(Hex(0xF2C040), Hex(0xC8901E), Math.Clamp(0.5f - q.Y * 2.5f, 0, 1));
            col = Mix(col, Hex(0xE8C8A0), Cover(tipCone, aa));
            col = Mix(col, Hex(0x3A2A1E), Cover(MathF.Max(tipCone, -(q.X + 0.62f)), aa));
            col = Mix(col, Hex(0xB0B0B8), Cover(MathF.Max(body, -(q.X - 0.5f)), aa));
            col = Mix(col, Hex(0xE07A8A), Cover(eraser, aa));
            col = Mix(col, col * 0.5f, Smooth(-0.04f, 0, all));
            return new Vector4(col, cover);
        });
        return new PaintedSprite { Main = c };
    }

    private static PaintedSprite Chosen()
    {
        var c = new Canvas(48, 48);
        c.Paint((p, aa) =>
        {
            var disc = Circle(p, 0.9f);
            var cover = Cover(disc, aa);
            if (cover <= 0) return default;
            var col = Light.Relief(Hex(0x4AB040), Vector3.Normalize(new Vector3(p * 0.5f, 1)), 0.6f, 0.5f, 16);
            col = Mix(col, Hex(0x1A4A14), Smooth(-0.15f, 0, disc));
            // The two strokes share the point (-0.12, -0.3), so their union has no gap at the
            // bend.
            var tick = MathF.Min(Segment(p, new Vector2(-0.42f, 0.02f), new Vector2(-0.12f, -0.3f), 0.12f),
                Segment(p, new Vector2(-0.12f, -0.3f), new Vector2(0.42f, 0.34f), 0.12f));
            col = Mix(col, Vector3.One, Cover(tick, aa));
            return new Vector4(col, cover);
        });
        return new PaintedSprite { Main = c };
    }
}
