/*
 * Paints buttons, panels, bars, toasts and small icons in code, each method returning a new canvas
 * in a PaintedSprite. The stretchable pieces measure depth in pixels from a rounded rectangle,
 * mostly through Frame, and colour lip, trim and field by that depth. Their Slice value is tied to
 * margin, corner radius and trim, so these need changing together. Badge and RainIcon use centred
 * coordinates with y up instead, and set no Slice.
 */
using System.Numerics;
using static Velmora.Desktop.Art.Sdf;

namespace Velmora.Desktop.Art;

/// <summary>Screen pieces. Most are nine-sliced, so corners keep their size at any scale.</summary>
public static class UiArt
{
    private static readonly Vector3 Gold = Hex(0xE0A93A);

    /// <summary>Distance to a rounded rectangle that fills the canvas less a margin, in pixels.</summary>
    private static float Frame(int w, int h, int x, int y, float margin, float radius) =>
        Box(new Vector2(x + 0.5f - w / 2f, y + 0.5f - h / 2f), new Vector2(w / 2f - margin, h / 2f - margin), radius);

    /// <summary>
    /// The only piece here lit through a height field. The 3 pixel margin leaves room on the canvas
    /// for the soft shadow.
    /// </summary>
    public static PaintedSprite Panel()
    {
        const int s = 128;
        var c = new Canvas(s, s);
        float Height(Vector2 q)
        {
            var d = Box(q, new Vector2(s / 2f - 3), 26);
            // A raised stone frame, a step down to the gold trim, then the flat field.
            var frame = Smooth(0, 6, -d) * 6;
            var step = Smooth(20, 24, -d) * -3;
            return frame + step;
        }
        c.PaintPixels((x, y) =>
        {
            // Flips y to point up, unlike Frame, which keeps the canvas direction. The shadow
            // offset below therefore uses +3 to move down, where Button uses y - 3.
            var q = new Vector2(x + 0.5f - s / 2f, s / 2f - y - 0.5f);
            var d = Box(q, new Vector2(s / 2f - 3), 26);
            var cover = Cover(d, 1.2f);
            var shadow = Cover(Box(q + new Vector2(-2, 3), new Vector2(s / 2f - 3), 26), 5f) * 0.5f;
            if (cover <= 0) return new Vector4(0, 0, 0, shadow);
            var n = Light.Normal(Height, q, 1f);
            // The frame's grain repeats along its edges under slicing, so keep it gentle.
            var grain = Noise.Value(x * 0.25f, y * 0.25f, 131) * 0.06f;
            Vector3 col;
            if (-d < 21) col = Light.Relief(Hex(0x8A6E4C) * (0.95f + grain), n, 0.45f);
            else col = Hex(0x3B2D20) * (1 + grain * 0.5f);
            // A gold line centred at depth 24.5, just past the step, solid for 0.6 pixels either
            // way and gone by 1.6.
            var trim = 1 - Smooth(0.6f, 1.6f, MathF.Abs(-d - 24.5f));
            col = Mix(col, Gold, trim * 0.9f);
            col *= 1 - 0.5f * Smooth(-1.5f, 0f, d);
            return Canvas.Over(new Vector4(0, 0, 0, shadow), new Vector4(col, cover));
        });
        // The rounded corner ends 3 + 26 = 29 pixels in and the trim at about the same place, so a
        // slice of 40 keeps both out of the stretched middle.
        return new PaintedSprite { Main = c, Slice = 40 };
    }

    /// <summary>
    /// Blends the two given colours from top to bottom and derives the outline from the darkened
    /// bottom one, so a caller needs no third colour.
    /// </summary>
    public static PaintedSprite Button(Vector3 top, Vector3 bottom)
    {
        const int s = 96;
        var c = new Canvas(s, s);
        c.PaintPixels((x, y) =>
        {
            var d = Frame(s, s, x, y, 4, 22);
            var shadow = Cover(Frame(s, s, x, y - 3, 4, 22), 3f) * 0.55f;
            var cover = Cover(d, 1.2f);
            if (cover <= 0) return new Vector4(0, 0, 0, shadow);
            // Runs from 0 at the face's upper edge, y = 4, to 1 at the lower edge, y = 92.
            var t = (y - 4f) / (s - 8f);
            var col = Mix(top, bottom, t);
            // Gloss on the upper half, a bright lip at the top and a darker edge.
            var gloss = (1 - Smooth(0.35f, 0.5f, t)) * Smooth(-8, -4, d) * 0.22f;
            col = Mix(col, Vector3.One, gloss);
            // One signed value serves both edges: positive in the upper half, where it mixes
            // towards white, negative in the lower half, where it scales the colour down. It fades
            // out by 3.5 pixels inside.
            var lip = (1 - Smooth(1.5f, 3.5f, -d)) * (t < 0.5f ? 0.45f : -0.35f);
            col = lip > 0 ? Mix(col, Vector3.One, lip) : col * (1 + lip);
            var outline = Smooth(-1.5f, 0, d);
            col = Mix(col, bottom * 0.35f, outline);
            return Canvas.Over(new Vector4(0, 0, 0, shadow), new Vector4(col, cover));
        });
        return new PaintedSprite { Main = c, Slice = 30 };
    }

    /// <summary>
    /// Every pixel is the same, so four by four is enough at any stretch and no slice is needed.
    /// </summary>
    public static PaintedSprite Solid(Vector3 colour)
    {
        var c = new Canvas(4, 4);
        c.PaintPixels((_, _) => new Vector4(colour, 1));
        return new PaintedSprite { Main = c };
    }

    /// <summary>
    /// Shares its 96 by 48 canvas with BarFill. The lip ends 2 + 5 = 7 pixels in and the fill
    /// starts at 6, so drawn at equal size the two overlap by a pixel with no gap between them.
    /// </summary>
    public static PaintedSprite BarFrame()
    {
        const int w = 96, h = 48;
        var c = new Canvas(w, h);
        c.PaintPixels((x, y) =>
        {
            var d = Frame(w, h, x, y, 2, 20);
            var cover = Cover(d, 1.2f);
            if (cover <= 0) return default;
            var t = (y - 2f) / (h - 4f);
            var depth = -d;
            Vector3 col;
            if (depth < 5)
            {
                // Stone lip, lit from above.
                col = Mix(Hex(0xB08E62), Hex(0x5E4630), t);
                col = Mix(col, Gold, (1 - Smooth(0.5f, 1.5f, MathF.Abs(depth - 4f))) * 0.8f);
            }
            else
            {
                // The sunken track: dark, with an inner shadow under the top edge.
                col = Hex(0x1A120C) * (0.8f + 0.4f * t);
                // Depth is taken from the nearest side, so this shade runs round the whole track,
                // from 0.6 at the lip to full brightness 5 pixels further in.
                col *= 0.6f + 0.4f * Smooth(5, 10, depth);
            }
            col *= 1 - 0.5f * Smooth(-1.5f, 0, d);
            return new Vector4(col, cover);
        });
        // Exactly margin 2 plus radius 20; a larger radius needs a larger slice, or the curve
        // would be stretched.
        return new PaintedSprite { Main = c, Slice = 22 };
    }

    public static PaintedSprite BarFill()
    {
        const int w = 96, h = 48;
        var c = new Canvas(w, h);
        c.PaintPixels((x, y) =>
        {
            var d = Frame(w, h, x, y, 6, 16);
            var cover = Cover(d, 1.2f);
            if (cover <= 0) return default;
            var t = (y - 6f) / (h - 12f);
            var col = Mix(Hex(0xFFE27A), Hex(0xE08A18), t);
            var gloss = (1 - Smooth(0.25f, 0.45f, t)) * 0.35f;
            col = Mix(col, Vector3.One, gloss);
            col *= 1 - 0.35f * Smooth(-2f, 0, d);
            return new Vector4(col, cover);
        });
        return new PaintedSprite { Main = c, Slice = 20 };
    }

    public static PaintedSprite Toast()
    {
        const int w = 128, h = 64;
        var c = new Canvas(w, h);
        c.PaintPixels((x, y) =>
        {
            var d = Frame(w, h, x, y, 2, 26);
            var cover = Cover(d, 1.2f);
            if (cover <= 0) return default;
            var border = 1 - Smooth(1f, 2.5f, -d);
            var col = Mix(Hex(0x1E1610), Gold, border);
            // Mixes the opacity through vectors and reads back one component: 0.86 in the field,
            // so the scene shows through faintly, and 1 on the gold border.
            var a = Mix(new Vector3(0.86f), Vector3.One, border).X;
            return new Vector4(col, a * cover);
        });
        return new PaintedSprite { Main = c, Slice = 30 };
    }

    /// <summary>A neutral grey tile for names nobody painted yet.</summary>
    public static PaintedSprite Unknown()
    {
        const int s = 64;
        var c = new Canvas(s, s);
        c.PaintPixels((x, y) =>
        {
            var d = Frame(s, s, x, y, 3, 12);
            var cover = Cover(d, 1.2f);
            if (cover <= 0) return default;
            var col = new Vector3(0.55f) * (1 - 0.35f * Smooth(-3, 0, d));
            return new Vector4(col, cover);
        });
        return new PaintedSprite { Main = c };
    }

    /// <summary>The round stock badge on a booster button: deep red with a gold rim.</summary>
    public static PaintedSprite Badge()
    {
        var c = new Canvas(64, 64);
        c.Paint((p, aa) =>
        {
            var r = p.Length();
            var shadow = Cover(Circle(p + new Vector2(-0.04f, 0.08f), 0.9f), 0.2f) * 0.5f;
            var rim = Cover(r - 0.92f, aa);
            // The red disc ends at 0.76 and the gold one at 0.92, so mixing by body leaves a rim
            // 0.16 wide with no separate ring shape.
            var body = Cover(r - 0.76f, aa);
            if (rim <= 0) return new Vector4(0, 0, 0, shadow);
            // Since y points up, the weight is near 0 at the top and near 1 at the bottom, going
            // from light to dark gold.
            var gold = Mix(Hex(0xFFE08A), Hex(0xB07A1E), Math.Clamp(0.5f - p.Y * 0.6f, 0, 1));
            var red = Mix(Hex(0xE0453A), Hex(0x7E1610), Math.Clamp(0.45f - p.Y * 0.7f, 0, 1));
            var col = Mix(gold, red, body);
            return Canvas.Over(new Vector4(0, 0, 0, shadow), new Vector4(col, rim));
        });
        return new PaintedSprite { Main = c };
    }

    /// <summary>The rain-of-bombs booster: three small bombs falling, with streaks above them.</summary>
    public static PaintedSprite RainIcon()
    {
        var c = new Canvas(96, 96);
        var bombs = new[] { new Vector2(-0.5f, 0.05f), new Vector2(0.08f, -0.42f), new Vector2(0.55f, 0.2f) };
        c.Paint((p, aa) =>
        {
            var result = Vector4.Zero;
            // Bombs are layered in array order, and within each one streak, outline, body and
            // fuse, so later layers hide the earlier ones.
            foreach (var b in bombs)
            {
                // The streak fades upwards behind each bomb.
                var q = p - b;
                // Exists only above the bomb's centre and narrows upwards: at q.Y = 0.4 its half
                // width is 0.07 * 0.6 = 0.042.
                var streak = Cover(MathF.Abs(q.X) - 0.07f * (1 - q.Y), aa) * Smooth(0.75f, 0.15f, q.Y) * (q.Y > 0 ? 1 : 0);
                result = Canvas.Over(result, new Vector4(Hex(0xFFD27A), streak * 0.8f));
                var d = Circle(q, 0.27f);
                var body = Cover(d, aa);
                // A disc 0.06 larger than the body, painted before it, so only its rim remains
                // visible as an outline.
                var edge = Cover(d - 0.06f, aa);
                // The light comes from above and slightly left: moving up or left lowers the
                // weight and gives the paler grey.
                var shade = Mix(Hex(0x4A4E58), Hex(0x14161C), Math.Clamp(0.5f - (q.X * -0.5f + q.Y) * 1.6f, 0, 1));
                var hi = MathF.Exp(-(q + new Vector2(0.09f, -0.1f)).LengthSquared() / 0.006f);
                result = Canvas.Over(result, new Vector4(Hex(0x2A1608), edge));
                result = Canvas.Over(result, new Vector4(Mix(shade, Vector3.One, hi * 0.8f), body));
                var fuse = Cover(Circle(q - new Vector2(0.16f, 0.22f), 0.07f), aa);
                result = Canvas.Over(result, new Vector4(Hex(0xFF9A2E), fuse));
            }
            return result;
        });
        return new PaintedSprite { Main = c };
    }
}
