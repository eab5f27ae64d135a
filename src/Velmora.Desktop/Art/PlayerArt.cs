/*
 * Paints player pictures procedurally and hands them out as factories in a dictionary keyed by
 * sprite name, so no picture is painted until its factory is called. A painter creates a Canvas,
 * gives it a callback that works out one pixel from signed distances (negative inside a shape),
 * and wraps the result in a PaintedSprite. Inside a callback, layers are mixed from back to front,
 * so statement order is the stacking order. Paint passes a centred point with y up plus an edge
 * softness, while PaintPixels passes pixel indices with y running down. Portraits hand their
 * headgear to DrawHat, medals take their numeral from DigitHeight, and flags get their colours
 * from FlagColour. The shared state is a gold colour and the table of portrait styles, both
 * read-only.
 */
using System.Numerics;
using Velmora.BackendClient;
using Velmora.Common;
using static Velmora.Desktop.Art.Sdf;

namespace Velmora.Desktop.Art;

/// <summary>
/// Pictures of players: twelve explorer portraits, the placeholder, rank medals, country flags,
/// and the leaderboard's and profile's own pieces (spinner, row plate, tab glow, close, frames).
/// </summary>
public static class PlayerArt
{
    /// <summary>
    /// Shared by the portrait rim, spinner, tab glow and head frame, so a change here recolours
    /// them together.
    /// </summary>
    private static readonly Vector3 Gold = Hex(0xE0A93A);

    /// <summary>
    /// Adds one factory per sprite through the indexer, so a name already in the dictionary is
    /// replaced instead of causing an exception.
    /// </summary>
    public static void Register(Dictionary<string, Func<PaintedSprite>> p)
    {
        for (var i = 1; i <= SpriteNames.HeadCount; i++)
        {
            // Heads count from 1 and the table from 0, and the remainder wraps round when there
            // are more heads than styles: with twelve rows, head 12 takes row 11 and head 13 takes
            // row 0 again.
            var style = Styles[(i - 1) % Styles.Length];
            p[SpriteNames.Head(i)] = () => Portrait(style);
        }
        p[SpriteNames.HeadUnknown] = Unknown;
        for (var r = 1; r <= SpriteNames.MedalCount; r++)
        {
            // The copy is needed because a for loop has one variable shared by every lambda made
            // in it. Capturing r itself would paint each medal with the value r holds after the
            // loop, MedalCount + 1.
            var rank = r;
            p[SpriteNames.Medal(r)] = () => Medal(rank);
        }
        // A code listed here without a case in FlagColour still gets a sprite, painted plain grey.
        foreach (var code in ResourceManager.CountryCodes)
        {
            var c = code;
            p[SpriteNames.Flag(c)] = () => Flag(c);
        }
        p[SpriteNames.Spinner] = Spinner;
        p[SpriteNames.Row] = Row;
        p[SpriteNames.TabGlow] = TabGlow;
        p[SpriteNames.CloseIcon] = Close;
        p[SpriteNames.HeadFrame] = HeadFrame;
        p[SpriteNames.HeadChosen] = Chosen;
        p[SpriteNames.Pencil] = Pencil;
    }

    // ---- portraits ---------------------------------------------------------------------------

    private enum Hat { Pith, Fedora, Bandana, Hair, Turban, Cap, Bun }

    /// <summary>
    /// A style holds a single value, so extras can't be combined, except that Beard also draws the
    /// moustache.
    /// </summary>
    private enum Extra { None, Beard, Moustache, Goggles, Scarf }

    /// <summary>
    /// Colours are 0xRRGGBB. For Hat.Hair and Hat.Bun the headgear is painted from Hair and
    /// HatColour is not read; those rows simply repeat the hair colour.
    /// </summary>
    private sealed record HeadStyle(uint Bg, uint Skin, uint Hair, uint Shirt, Hat Hat, uint HatColour, Extra Extra);

    /// <summary>
    /// Row order decides which face a head number shows, so inserting or moving a row changes the
    /// faces of the numbers after it. Append new rows at the end.
    /// </summary>
    private static readonly HeadStyle[] Styles =
    [
        new(0x2F6B5E, 0xE9B98F, 0x5A3A22, 0x8C7A4E, Hat.Pith, 0xD8C38E, Extra.None),
        new(0x6B3A2F, 0x8D5A3A, 0x1E1410, 0x3F5E3A, Hat.Fedora, 0x6A4A2C, Extra.Beard),
        new(0x2E4A72, 0xF2C9A6, 0xC0442C, 0xB9803E, Hat.Bandana, 0xC23A2E, Extra.None),
        new(0x5E6B2F, 0xC58C5E, 0x2A1C12, 0x7A3E2A, Hat.Hair, 0x2A1C12, Extra.Goggles),
        new(0x4B2F6B, 0x6E4128, 0x140E0A, 0xD9C9A0, Hat.Turban, 0xE8E0CC, Extra.Moustache),
        new(0x2F5E6B, 0xE2A77C, 0xE0C070, 0x4A6A8A, Hat.Cap, 0x3A6A3A, Extra.None),
        new(0x7A4A1E, 0xF5D2B0, 0x8A5A30, 0x6A2E3E, Hat.Bun, 0x8A5A30, Extra.Scarf),
        new(0x1E5A3A, 0x9A6440, 0x3A2A1E, 0xC8B078, Hat.Pith, 0xF0E6CC, Extra.Moustache),
        new(0x5A2E2E, 0xD9A07A, 0x9A9A9A, 0x556B4A, Hat.Fedora, 0x3C3024, Extra.Beard),
        new(0x2E3A6B, 0x7A4A2E, 0x120C08, 0xE0A040, Hat.Bandana, 0x2E6AB0, Extra.Goggles),
        new(0x6B5E2F, 0xEFC4A0, 0x3A2414, 0x8A3A2A, Hat.Hair, 0x3A2414, Extra.Scarf),
        new(0x3A2E5E, 0xB57A52, 0x2A1A10, 0x3A5A5A, Hat.Cap, 0xB04030, Extra.Beard),
    ];

    /// <summary>
    /// Builds one medallion from a style. The order runs background, back hair, neck, shirt, head,
    /// face, beard, hat, goggles and rim; moving a step changes what hides what.
    /// </summary>
    private static PaintedSprite Portrait(HeadStyle s)
    {
        var c = new Canvas(128, 128);
        c.Paint((p, aa) =>
        {
            var r = p.Length();
            // The medallion is a disc of radius 0.95. This coverage becomes the pixel's alpha at
            // the end, and pixels wholly outside leave early as transparent, skipping the rest of
            // the work.
            var cover = Cover(r - 0.95f, aa);
            if (cover <= 0) return default;
            var skin = Hex(s.Skin);
            var hair = Hex(s.Hair);
            // The background brightens upwards: the mix factor reaches 0 at about y -0.83 and 1 at
            // about y 0.83, so the clamp matters only close to the top and bottom.
            var col = Mix(Hex(s.Bg) * 0.7f, Hex(s.Bg) * 1.25f, Math.Clamp(0.5f + p.Y * 0.6f, 0, 1));
            // Sun rays behind the explorer.
            var ray = MathF.Cos(MathF.Atan2(p.Y, p.X) * 8) * 0.5f + 0.5f;
            // The cosine of eight times the angle gives eight bright rays, and a whole number of
            // periods leaves no seam where Atan2 jumps from pi to -pi. Smooth fades them in
            // between radius 0.3 and 0.9, so they don't converge to a hard point.
            col = Mix(col, col * 1.18f, ray * Smooth(0.3f, 0.9f, r) * 0.6f);

            // Worked out well before the head is painted because the head fill, the cheeks and the
            // goggle strap all use this outline.
            var head = Ellipse(p - new Vector2(0, 0.02f), new Vector2(0.29f, 0.35f));
            if (s.Hat is Hat.Hair or Hat.Bun)
            {
                // Hair falls behind the face.
                var back = Ellipse(p - new Vector2(0, -0.02f), new Vector2(0.36f, 0.44f));
                // Cuts the back hair off level at y -0.3. Below that the distance is forced to 1,
                // which is outside; above it, -1 lets the ellipse decide.
                back = MathF.Max(back, p.Y + 0.3f > 0 ? -1 : 1);
                col = Mix(col, Shade(hair, p), Cover(back, aa));
            }

            // The neck spans y -0.56 to -0.28. Its lower end is tucked under the shirt, whose top
            // is at -0.5, and its upper end under the head, whose chin is at -0.33, so both must
            // be painted after it.
            var neck = Box(p - new Vector2(0, -0.42f), new Vector2(0.11f, 0.14f), 0.04f);
            col = Mix(col, Shade(skin * 0.85f, p), Cover(neck, aa));
            // Centred far down at y -1.0, so just the top of the ellipse falls inside the
            // medallion and reads as shoulders.
            var torso = Ellipse(p - new Vector2(0, -1.0f), new Vector2(0.66f, 0.5f));
            var shirt = Shade(Hex(s.Shirt), p);
            col = Mix(col, shirt, Cover(torso, aa));
            // An open collar: a V of skin and two lapels.
            var vee = MathF.Max(torso, MathF.Abs(p.X) * 1.6f - (p.Y + 0.78f) * -1f - 0.02f);
            var collar = MathF.Max(MathF.Max(torso, MathF.Abs(p.X) - 0.2f), -(MathF.Abs(p.X) * 1.6f - (p.Y + 0.78f) * -1f) - 0.08f);
            col = Mix(col, shirt * 1.25f, Cover(collar, aa) * 0.9f);
            col = Mix(col, Shade(skin * 0.9f, p), Cover(MathF.Max(vee, -(p.Y + 0.75f)), aa));
            if (s.Extra == Extra.Scarf)
            {
                // Spans y -0.59 to -0.41 and so hides the place where the neck enters the shirt at
                // -0.5.
                var scarf = Ellipse(p - new Vector2(0, -0.5f), new Vector2(0.24f, 0.09f));
                col = Mix(col, Shade(Hex(0xD04A3A), p), Cover(scarf, aa));
            }

            // The ear centres lie on the sides of the head at x -0.29 and 0.29, so the head
            // painted next hides the inner half of each.
            var ears = MathF.Min(Circle(p - new Vector2(-0.29f, -0.02f), 0.07f), Circle(p - new Vector2(0.29f, -0.02f), 0.07f));
            col = Mix(col, Shade(skin * 0.92f, p), Cover(ears, aa));
            col = Mix(col, Shade(skin, p), Cover(head, aa));
            // Cheeks, nose and a soft shadow under the hat.
            var cheeks = MathF.Min(Circle(p - new Vector2(-0.16f, -0.12f), 0.06f), Circle(p - new Vector2(0.16f, -0.12f), 0.06f));
            // A softness of 0.08 in place of aa blurs the blush, and multiplying by the head's
            // coverage stops that blur from spilling past the face.
            col = Mix(col, Mix(skin, Hex(0xE06A5A), 0.5f), Cover(cheeks, 0.08f) * 0.35f * Cover(head, aa));
            col = Mix(col, skin * 0.78f, Cover(Ellipse(p - new Vector2(0.02f, -0.07f), new Vector2(0.045f, 0.07f)), aa) * 0.6f);

            foreach (var side in new[] { -1f, 1f })
            {
                var eye = Ellipse(p - new Vector2(side * 0.11f, 0.03f), new Vector2(0.04f, 0.05f));
                col = Mix(col, Hex(0x1A120C), Cover(eye, aa));
                // The glint is shifted by -0.012 in both eyes and not mirrored with side, so both
                // highlights sit to the left, in keeping with the light in Shade.
                col = Mix(col, Vector3.One, Cover(Circle(p - new Vector2(side * 0.11f - 0.012f, 0.05f), 0.013f), aa) * 0.9f);
                var brow = Segment(p, new Vector2(side * 0.05f, 0.12f), new Vector2(side * 0.17f, 0.13f + 0.015f * side * 0), 0.018f);
                col = Mix(col, hair * 0.9f, Cover(brow, aa));
            }
            // A ring of radius 0.13 and half-thickness 0.016, of which the max keeps what lies
            // below y -0.15. That leaves a shallow arc ending near x -0.09 and 0.09.
            var smile = MathF.Max(MathF.Abs(Circle(p - new Vector2(0, -0.06f), 0.13f)) - 0.016f, p.Y + 0.15f);
            col = Mix(col, Hex(0x7A2A22), Cover(smile, aa));

            if (s.Extra == Extra.Beard)
            {
                // Slightly larger than the head and set lower, so the beard shows past the jaw;
                // the max cuts it off above y -0.1.
                var beard = MathF.Max(Ellipse(p - new Vector2(0, -0.05f), new Vector2(0.31f, 0.37f)), p.Y + 0.1f);
                // Taking the negative of a distance inside a max subtracts the shape. The hole is
                // needed because the smile has already been painted and the beard would otherwise
                // cover it.
                beard = MathF.Max(beard, -(Ellipse(p - new Vector2(0, -0.16f), new Vector2(0.09f, 0.04f))));
                col = Mix(col, Shade(hair, p), Cover(beard, aa));
            }
            if (s.Extra is Extra.Moustache or Extra.Beard)
            {
                var tache = MathF.Min(Ellipse(p - new Vector2(-0.06f, -0.13f), new Vector2(0.075f, 0.028f)),
                    Ellipse(p - new Vector2(0.06f, -0.13f), new Vector2(0.075f, 0.028f)));
                col = Mix(col, Shade(hair * 0.85f, p), Cover(tache, aa));
            }

            // The hat comes after the face so that it covers the forehead, and before the goggles
            // so that they rest on top of it.
            col = DrawHat(col, p, aa, s, hair);

            if (s.Extra == Extra.Goggles)
            {
                // A level band 0.05 high at y 0.25. The max on the next line limits it to the head
                // outline grown by 0.02, so the strap wraps the head instead of crossing the
                // picture.
                var strap = MathF.Abs(p.Y - 0.25f) - 0.025f;
                strap = MathF.Max(strap, head - 0.02f);
                col = Mix(col, Hex(0x3A2A1E), Cover(strap, aa));
                foreach (var side in new[] { -1f, 1f })
                {
                    var lens = Circle(p - new Vector2(side * 0.12f, 0.25f), 0.075f);
                    col = Mix(col, Light.Relief(Hex(0xB08A4A), Vector3.UnitZ, 0.7f), Cover(lens, aa));
                    // Adding 0.025 to a distance shrinks the shape, so the glass has radius 0.05
                    // and leaves a metal ring out to 0.075. The white glare strengthens towards
                    // the left of each lens.
                    col = Mix(col, Mix(Hex(0x4AA0C0), Vector3.One, Smooth(0.02f, -0.05f, p.X - side * 0.12f) * 0.4f), Cover(lens + 0.025f, aa));
                }
            }

            // The gold rim of every medallion portrait.
            var rim = MathF.Abs(r - 0.88f) - 0.07f;
            // Across the ring (r - 0.88) / 0.07 runs from -1 to 1, so the normal leans inwards,
            // then upright, then outwards, and the rim is lit like a round tube. The z of 1 keeps
            // the vector from having zero length at the centre.
            var n = Vector3.Normalize(new Vector3(p * ((r - 0.88f) / 0.07f) * 0.8f, 1));
            col = Mix(col, Light.Relief(Gold, n, 0.5f, 0.8f, 16), Cover(rim, aa));
            return new Vector4(col, cover);
        });
        return new PaintedSprite { Main = c };
    }

    /// <summary>
    /// Returns col with the headgear mixed in. The shapes are placed by hand for a head centred at
    /// (0, 0.02) with half-sizes 0.29 by 0.35, so moving or resizing the head in Portrait means
    /// adjusting each case here.
    /// </summary>
    private static Vector3 DrawHat(Vector3 col, Vector2 p, float aa, HeadStyle s, Vector3 hair)
    {
        var hat = Hex(s.HatColour);
        switch (s.Hat)
        {
            case Hat.Pith:
            {
                // The max with -(p.Y - 0.19) discards everything below y 0.19, which turns the
                // ellipse into a dome. The other hats get their lower edge in the same way.
                var dome = MathF.Max(Ellipse(p - new Vector2(0, 0.22f), new Vector2(0.33f, 0.3f)), -(p.Y - 0.19f));
                var brim = Ellipse(p - new Vector2(0, 0.2f), new Vector2(0.47f, 0.075f));
                col = Mix(col, Shade(hat * 0.85f, p), Cover(brim, aa));
                col = Mix(col, Shade(hat, p), Cover(dome, aa));
                // Intersecting a level stripe, y 0.21 to 0.27, with the dome makes the band end
                // exactly at the dome's sides.
                var band = MathF.Max(dome, MathF.Abs(p.Y - 0.24f) - 0.03f);
                col = Mix(col, Shade(hat * 0.6f, p), Cover(band, aa));
                col = Mix(col, Vector3.One, Cover(Ellipse(p - new Vector2(-0.1f, 0.4f), new Vector2(0.08f, 0.04f)), 0.05f) * 0.35f);
                break;
            }
            case Hat.Fedora:
            {
                var crown = Box(p - new Vector2(0, 0.33f), new Vector2(0.24f, 0.13f), 0.08f);
                // Subtracts a small ellipse at the crown's top edge, y 0.46, which leaves a dent
                // reaching down to y 0.43.
                crown = MathF.Max(crown, -Ellipse(p - new Vector2(0, 0.47f), new Vector2(0.07f, 0.04f)));
                var brim = Ellipse(p - new Vector2(0, 0.21f), new Vector2(0.54f, 0.08f));
                col = Mix(col, Shade(hat * 0.85f, p), Cover(brim, aa));
                col = Mix(col, Shade(hat, p), Cover(crown, aa));
                col = Mix(col, Shade(Hex(0x2A1A10), p), Cover(MathF.Max(crown, MathF.Abs(p.Y - 0.26f) - 0.035f), aa));
                break;
            }
            case Hat.Bandana:
            {
                var cap = MathF.Max(Ellipse(p - new Vector2(0, 0.06f), new Vector2(0.31f, 0.37f)), -(p.Y - 0.16f));
                var knot = MathF.Min(Ellipse(p - new Vector2(0.33f, 0.2f), new Vector2(0.07f, 0.05f)),
                    Segment(p, new Vector2(0.34f, 0.18f), new Vector2(0.44f, 0.05f), 0.035f));
                var both = MathF.Min(cap, knot);
                // The product of the cosines exceeds 0.75 near points where both are close to 1 or
                // both close to -1, which gives a staggered grid of spots. Each spot is mixed a
                // quarter of the way to white.
                var dots = MathF.Cos(p.X * 40) * MathF.Cos(p.Y * 40) > 0.75f ? 0.25f : 0;
                col = Mix(col, Mix(Shade(hat, p), Vector3.One, dots), Cover(both, aa));
                break;
            }
            case Hat.Hair:
            case Hat.Bun:
            {
                // The sine moves the cut line, so the fringe waves between y 0.12 and 0.24: near x
                // 0.11 the sine is about 1 and hair reaches down to 0.12.
                var top = MathF.Max(Ellipse(p - new Vector2(0, 0.07f), new Vector2(0.32f, 0.36f)), -(p.Y - 0.18f + 0.06f * MathF.Sin(p.X * 14)));
                col = Mix(col, Shade(hair, p), Cover(top, aa));
                if (s.Hat == Hat.Bun) col = Mix(col, Shade(hair, p), Cover(Circle(p - new Vector2(0, 0.45f), 0.13f), aa));
                break;
            }
            case Hat.Turban:
            {
                var wrap = MathF.Max(Ellipse(p - new Vector2(0, 0.24f), new Vector2(0.36f, 0.24f)), -(p.Y - 0.13f));
                // Brightness swings between 0.7 and 1.0 along a slanted direction, which draws the
                // cloth's folds without separate shapes.
                var folds = 0.85f + 0.15f * MathF.Sin((p.Y * 3 + p.X * 1.5f) * 9);
                col = Mix(col, Shade(hat * folds, p), Cover(wrap, aa));
                col = Mix(col, Light.Relief(Hex(0x3A8AD0), Vector3.UnitZ, 0.8f), Cover(Circle(p - new Vector2(0, 0.22f), 0.045f), aa));
                break;
            }
            case Hat.Cap:
            {
                var dome = MathF.Max(Ellipse(p - new Vector2(0, 0.16f), new Vector2(0.3f, 0.26f)), -(p.Y - 0.17f));
                // Centred at x -0.18, so the visor points to the left. Its top is cut at y 0.2,
                // and the dome, painted afterwards from y 0.17 up, covers the join.
                var visor = MathF.Max(Ellipse(p - new Vector2(-0.18f, 0.16f), new Vector2(0.3f, 0.06f)), p.Y - 0.2f);
                col = Mix(col, Shade(hat * 0.75f, p), Cover(visor, aa));
                col = Mix(col, Shade(hat, p), Cover(dome, aa));
                col = Mix(col, Shade(hat * 1.3f, p), Cover(Circle(p - new Vector2(0, 0.42f), 0.03f), aa));
                break;
            }
        }
        return col;
    }

    /// <summary>Light from the upper left on a rounded figure.</summary>
    private static Vector3 Shade(Vector3 c, Vector2 p) => c * (0.82f + 0.3f * Math.Clamp(0.5f - p.X * 0.5f + p.Y * 0.4f, 0, 1));

    /// <summary>
    /// Used for the placeholder head. It keeps the portraits' canvas size, disc and rim radii, so
    /// it fits wherever a portrait does; keep them equal.
    /// </summary>
    private static PaintedSprite Unknown()
    {
        var c = new Canvas(128, 128);
        c.Paint((p, aa) =>
        {
            var r = p.Length();
            var cover = Cover(r - 0.95f, aa);
            if (cover <= 0) return default;
            var col = Mix(Hex(0x3A3A3E), Hex(0x5A5A60), Math.Clamp(0.5f + p.Y * 0.6f, 0, 1));
            var figure = MathF.Min(Circle(p - new Vector2(0, 0.08f), 0.27f), Ellipse(p - new Vector2(0, -0.78f), new Vector2(0.6f, 0.44f)));
            col = Mix(col, Hex(0x26262A), Cover(figure, aa));
            // A question mark on the head.
            var q = p - new Vector2(0, 0.14f);
            var arc = MathF.Abs(Circle(q - new Vector2(0, 0.06f), 0.1f)) - 0.035f;
            // Opens the ring at the lower left. On the left half what lies above y 0.02 survives,
            // while on the right the extra 0.2 keeps the ring whole: at y 0 the value is 0.02
            // (removed) for negative q.X and -0.18 (kept) for positive.
            arc = MathF.Max(arc, -(q.Y - 0.02f) - (q.X > 0 ? 0.2f : 0));
            var stem = Segment(q, new Vector2(0.08f, 0.0f), new Vector2(0, -0.08f), 0.035f);
            var dot = Circle(q - new Vector2(0, -0.17f), 0.04f);
            col = Mix(col, Hex(0xB8B8C0), Cover(MathF.Min(MathF.Min(arc, stem), dot), aa));
            var rim = MathF.Abs(r - 0.88f) - 0.07f;
            var n = Vector3.Normalize(new Vector3(p * ((r - 0.88f) / 0.07f) * 0.8f, 1));
            col = Mix(col, Light.Relief(Hex(0x9A9AA0), n, 0.5f, 0.6f, 16), Cover(rim, aa));
            return new Vector4(col, cover);
        });
        return new PaintedSprite { Main = c };
    }

    // ---- medals ------------------------------------------------------------------------------

    private static PaintedSprite Medal(int rank)
    {
        // A rank other than 1 or 2 gets the third metal and ribbon, and DigitHeight draws a 3 for
        // it, so a MedalCount above 3 would give repeats of the third medal.
        var metal = rank switch { 1 => Hex(0xF2C040), 2 => Hex(0xC8D0DA), _ => Hex(0xD08A4E) };
        var ribbon = rank switch { 1 => Hex(0xC0302A), 2 => Hex(0x2E5AA8), _ => Hex(0x2E8A4A) };
        var c = new Canvas(96, 96);
        c.Paint((p, aa) =>
        {
            // Colour and alpha start empty because there is no single outline here: each part
            // raises the alpha to its own coverage if that is higher.
            var col = Vector3.Zero;
            var a = 0f;
            // Two ribbon tails behind the disc.
            foreach (var side in new[] { -1f, 1f })
            {
                var tail = Segment(p, new Vector2(side * 0.2f, -0.2f), new Vector2(side * 0.42f, -0.9f), 0.16f);
                // Cuts the tail's rounded end on a slant. The side factor mirrors the cut, so on
                // both tails the outer edge hangs lower: at the tail's centre line it ends at y
                // -0.82, and 0.15 further out at -0.91.
                tail = MathF.Max(tail, -(p.Y + 0.82f + side * (p.X - side * 0.42f) * 0.6f));
                var t = Cover(tail, aa);
                col = Mix(col, ribbon * (0.8f + 0.3f * (side < 0 ? 1 : 0)), t);
                a = MathF.Max(a, t);
            }
            var d = Circle(p - new Vector2(0, 0.12f), 0.7f);
            var disc = Cover(d, aa);
            if (disc > 0)
            {
                var q = p - new Vector2(0, 0.12f);
                // Relief height at a point measured from the disc's centre. The rim rises over the
                // outer 0.12, and from depth 0.16 to 0.2 the field drops by 0.4. After scaling,
                // the rim stands at 0.15, the field at 0.09 and the digit at 0.18, so the digit is
                // the highest part.
                float Height(Vector2 v)
                {
                    var dd = v.Length() - 0.7f;
                    var bevel = Smooth(0, 0.12f, -dd);
                    var inner = Smooth(0.16f, 0.2f, -dd) * -0.4f;
                    return (bevel + inner + DigitHeight(rank, v) * 0.6f) * 0.15f;
                }
                // The lighting comes from the slope of Height. It is given q and not p, since both
                // the rim and the digit are measured from the disc's centre at y 0.12.
                var n = Light.Normal(Height, q, aa);
                var m = Light.Relief(metal, n, 0.45f, 0.9f, 20);
                col = Mix(col, m, disc);
                a = MathF.Max(a, disc);
            }
            return new Vector4(col, a);
        });
        return new PaintedSprite { Main = c };
    }

    /// <summary>1 inside the raised digit, 0 outside, soft at the edge.</summary>
    private static float DigitHeight(int digit, Vector2 v)
    {
        // Half the stroke width: strokes are drawn as segments of this radius, or as rings of this
        // half-thickness.
        const float w = 0.075f;
        float d;
        switch (digit)
        {
            case 1:
                d = MathF.Min(Segment(v, new Vector2(0.03f, 0.32f), new Vector2(0.03f, -0.32f), w),
                    Segment(v, new Vector2(0.03f, 0.32f), new Vector2(-0.13f, 0.18f), w));
                d = MathF.Min(d, Segment(v, new Vector2(-0.13f, -0.32f), new Vector2(0.18f, -0.32f), w));
                break;
            case 2:
            {
                var arc = MathF.Abs(Circle(v - new Vector2(0, 0.13f), 0.17f)) - w;
                // Keeps the ring's whole right side but on the left just what lies above y 0.08,
                // which leaves the hook of a 2. The slanting stroke then runs from its right end
                // down to the foot.
                arc = MathF.Max(arc, -(v.Y - 0.08f) - (v.X > 0 ? 0.25f : 0));
                d = MathF.Min(arc, Segment(v, new Vector2(0.15f, 0.04f), new Vector2(-0.17f, -0.31f), w));
                d = MathF.Min(d, Segment(v, new Vector2(-0.17f, -0.31f), new Vector2(0.19f, -0.31f), w));
                break;
            }
            default:
            {
                // Two rings stacked about the middle, whose union gives the 3 once their left
                // sides have been cut.
                var top = MathF.Abs(Circle(v - new Vector2(0, 0.15f), 0.15f)) - w;
                var bottom = MathF.Abs(Circle(v - new Vector2(0, -0.15f), 0.16f)) - w;
                // Open on the left, as a 3 is.
                top = MathF.Max(top, -(v.X + 0.06f) - (v.Y > 0.2f ? 0.3f : 0));
                // The cut removes what lies left of x -0.06, except beyond y -0.2, where the extra
                // 0.3 lets the lower curl survive. At (-0.15, -0.1) the term is 0.09, so the point
                // goes; at (-0.12, -0.25) it is -0.24, so it stays. The upper ring is the mirror
                // image.
                bottom = MathF.Max(bottom, -(v.X + 0.06f) - (v.Y < -0.2f ? 0.3f : 0));
                d = MathF.Min(top, bottom);
                break;
            }
        }
        // The edges are given in reverse, so the result falls from 1 to 0 as d goes from -0.02 to
        // 0.02. This ramp is the sloping side that catches the light; Medal needs it to get
        // normals from.
        return Smooth(0.02f, -0.02f, d);
    }

    // ---- flags -------------------------------------------------------------------------------

    private static PaintedSprite Flag(string code)
    {
        // The 3 to 2 shape matches the 1.5 by 1 flag space in FlagColour. Another ratio would
        // stretch circles and stars.
        const int w = 96, h = 64;
        var c = new Canvas(w, h);
        c.PaintPixels((x, y) =>
        {
            // Sampling at pixel centres keeps u and v strictly between 0 and 1: across 96 pixels u
            // runs from about 0.005 to 0.995.
            var u = (x + 0.5f) / w;
            var v = (y + 0.5f) / h;
            // Measured in pixels, unlike the shapes inside the flag, so the 1.2 softness and the
            // 2.5 hem below are pixel widths too. The cloth stops one pixel short of the picture's
            // border.
            var edge = Box(new Vector2(x + 0.5f - w / 2f, y + 0.5f - h / 2f), new Vector2(w / 2f - 1, h / 2f - 1), 5);
            var cover = Cover(edge, 1.2f);
            if (cover <= 0) return default;
            var col = FlagColour(code, u, v);
            // A gentle wave of light across the cloth and a thin dark hem.
            col *= 0.9f + 0.14f * MathF.Sin(u * 7.5f + v * 2f);
            // Darkens the outermost 2.5 pixels, reaching 45 per cent of the colour at the very
            // edge.
            col = Mix(col, col * 0.45f, Smooth(-2.5f, 0, edge));
            return new Vector4(col, cover);
        });
        return new PaintedSprite { Main = c };
    }

    /// <summary>
    /// Splits t into equal bands with hard edges: passing v gives level bands from the top, u gives
    /// upright ones from the left. With three colours t 0.5 becomes index 1, and the clamp covers t
    /// at 1. Repeat a colour for a wider band. At least one colour is needed, as Clamp throws when
    /// its maximum is -1.
    /// </summary>
    private static Vector3 Stripes(float t, params uint[] colours) => Hex(colours[Math.Clamp((int)(t * colours.Length), 0, colours.Length - 1)]);

    /// <summary>Coverage of a shape (distance in flag units, height 1) at one pixel's softness.</summary>
    private static float In(float d) => Cover(d, 0.02f);

    /// <summary>A crescent: the disc of r1 at c1 less the disc of r2 at c2.</summary>
    private static float Crescent(Vector2 q, Vector2 c1, float r1, Vector2 c2, float r2) => MathF.Max(Circle(q - c1, r1), -Circle(q - c2, r2));

    /// <summary>
    /// Gives the opaque colour of one flag at one point; Flag adds the outline, light and hem.
    /// Bands use u and v, with v running down, and emblems use q. Codes are matched exactly, so a
    /// lower-case one falls through to grey.
    /// </summary>
    private static Vector3 FlagColour(string code, float u, float v)
    {
        // q: flag space, width 1.5 and height 1, origin in the middle, y up.
        var q = new Vector2((u - 0.5f) * 1.5f, 0.5f - v);
        // Lays a flat colour over another wherever the distance d is inside, with the softness set
        // in In.
        Vector3 Over(Vector3 under, uint colour, float d) => Mix(under, Hex(colour), In(d));
        switch (code)
        {
            case "IN":
            {
                var col = Stripes(v, 0xFF9933, 0xFFFFFF, 0x138808);
                var wheel = MathF.Abs(Circle(q, 0.13f)) - 0.015f;
                // The sine of twelve times the angle is zero in 24 directions, giving 24 spokes.
                // Multiplying by the distance from the centre keeps them from widening outwards,
                // and the max ends them at the wheel's radius.
                var spokes = MathF.Max(MathF.Abs(MathF.Sin(MathF.Atan2(q.Y, q.X) * 12)) * q.Length() - 0.012f, q.Length() - 0.13f);
                return Over(col, 0x000080, MathF.Min(wheel, spokes));
            }
            case "CN":
            {
                var col = Hex(0xDE2910);
                col = Over(col, 0xFFDE00, Star(q - new Vector2(-0.5f, 0.25f), 0.15f));
                foreach (var s in new[] { new Vector2(-0.3f, 0.4f), new Vector2(-0.22f, 0.3f), new Vector2(-0.22f, 0.16f), new Vector2(-0.3f, 0.07f) })
                    col = Over(col, 0xFFDE00, Star(q - s, 0.05f));
                return col;
            }
            case "US":
            {
                var col = Stripes(v, 0xB22234, 0xFFFFFF, 0xB22234, 0xFFFFFF, 0xB22234, 0xFFFFFF, 0xB22234, 0xFFFFFF, 0xB22234, 0xFFFFFF,
                    0xB22234, 0xFFFFFF, 0xB22234);
                // Seven thirteenths of the height puts the canton's lower edge exactly on the
                // boundary under the seventh stripe.
                if (u < 0.4f && v < 7f / 13)
                {
                    col = Hex(0x3C3B6E);
                    // Divides the canton into 6 by 5 cells with a white dot in each. The
                    // fractional part less 0.5 is the offset from the cell's middle: u 0.1 gives
                    // gx 1.5, the centre line of the second column.
                    var gx = u / 0.4f * 6;
                    var gy = v / (7f / 13) * 5;
                    var dot = new Vector2(gx - MathF.Floor(gx) - 0.5f, gy - MathF.Floor(gy) - 0.5f).Length();
                    col = Mix(col, Vector3.One, Smooth(0.28f, 0.18f, dot));
                }
                return col;
            }
            case "ID": return Stripes(v, 0xCE1126, 0xFFFFFF);
            case "PK":
            {
                // Returns before the emblem is drawn, so the hoist band stays plain white.
                if (u < 0.25f) return Vector3.One;
                var col = Hex(0x01411C);
                col = Over(col, 0xFFFFFF, Crescent(q, new Vector2(0.15f, 0), 0.28f, new Vector2(0.22f, 0.07f), 0.24f));
                return Over(col, 0xFFFFFF, Star(q - new Vector2(0.3f, 0.12f), 0.08f));
            }
            case "NG": return Stripes(u, 0x008751, 0xFFFFFF, 0x008751);
            case "BR":
            {
                var col = Hex(0x009C3B);
                var rhombus = MathF.Abs(q.X) / 0.64f + MathF.Abs(q.Y) / 0.4f - 1;
                // The rhombus value is 0 on the edge but grows about 2.9 times faster than a true
                // distance. The factor 0.3 brings it close to one, so In softens this edge about
                // as much as the others.
                col = Mix(col, Hex(0xFFDF00), In(rhombus * 0.3f));
                col = Over(col, 0x002776, Circle(q, 0.2f));
                // An arc of a large circle centred low on the left; the max with the disc clips it
                // to the emblem.
                var band = MathF.Max(MathF.Abs(Circle(q - new Vector2(-0.1f, -0.5f), 0.58f)) - 0.025f, Circle(q, 0.2f));
                return Over(col, 0xFFFFFF, band);
            }
            case "BD": return Over(Hex(0x006A4E), 0xF42A41, Circle(q - new Vector2(-0.07f, 0), 0.3f));
            case "RU": return Stripes(v, 0xFFFFFF, 0x0039A6, 0xD52B1E);
            case "ET":
            {
                var col = Stripes(v, 0x078930, 0xFCDD09, 0xDA121A);
                col = Over(col, 0x0F47AF, Circle(q, 0.22f));
                // The absolute value of a distance less a small width leaves just the outline of
                // the star.
                return Over(col, 0xFCDD09, MathF.Abs(Star(q, 0.17f)) - 0.012f);
            }
            case "MX":
            {
                var col = Stripes(u, 0x006847, 0xFFFFFF, 0xCE1126);
                col = Over(col, 0x8C5A2A, Ellipse(q - new Vector2(0, 0.02f), new Vector2(0.1f, 0.13f)));
                // Adding 1 puts points above y -0.02 far outside the shape, so just the lower part
                // of the ring is drawn.
                return Over(col, 0x4A7A2A, MathF.Abs(Circle(q - new Vector2(0, 0.05f), 0.16f)) - 0.015f + (q.Y > -0.02f ? 1 : 0));
            }
            case "JP": return Over(Vector3.One, 0xBC002D, Circle(q, 0.3f));
            case "EG":
            {
                var col = Stripes(v, 0xCE1126, 0xFFFFFF, 0x000000);
                return Over(col, 0xC09300, MathF.Min(Ellipse(q, new Vector2(0.08f, 0.12f)), Ellipse(q - new Vector2(0, 0.02f), new Vector2(0.16f, 0.05f))));
            }
            case "PH":
            {
                var col = Stripes(v, 0x0038A8, 0xCE1126);
                // The half-height shrinks by 0.57 for each unit from the hoist edge at x -0.75: it
                // is 0.5 there and reaches 0 at about x 0.13, the triangle's point.
                var tri = MathF.Max(-(q.X + 0.75f), (q.X + 0.75f) * 0.57f + MathF.Abs(q.Y) * 1f - 0.5f);
                col = Over(col, 0xFFFFFF, tri);
                return Over(col, 0xFCD116, MathF.Min(Circle(q - new Vector2(-0.5f, 0), 0.08f), Star(q - new Vector2(-0.5f, 0), 0.15f, 0.3f)));
            }
            case "CD":
            {
                var col = Hex(0x007FFF);
                var diag = MathF.Abs(q.Y - q.X * 0.66f);
                // The wide yellow band goes first and the narrower red one on top, which leaves
                // 0.05 of yellow showing on either side.
                col = Mix(col, Hex(0xF7D618), In(diag - 0.17f));
                col = Mix(col, Hex(0xCE1021), In(diag - 0.12f));
                return Over(col, 0xF7D618, Star(q - new Vector2(-0.5f, 0.3f), 0.14f));
            }
            case "VN": return Over(Hex(0xDA251D), 0xFFFF00, Star(q - new Vector2(0, -0.02f), 0.3f));
            case "IR":
            {
                var col = Stripes(v, 0x239F40, 0xFFFFFF, 0xDA0000);
                return Over(col, 0xDA0000, MathF.Min(Ellipse(q, new Vector2(0.06f, 0.12f)), MathF.Abs(Circle(q, 0.11f)) - 0.015f + (q.Y > 0.06f ? 1 : 0)));
            }
            case "TR":
            {
                var col = Hex(0xE30A17);
                col = Over(col, 0xFFFFFF, Crescent(q, new Vector2(-0.2f, 0), 0.25f, new Vector2(-0.14f, 0), 0.2f));
                return Over(col, 0xFFFFFF, Star(q - new Vector2(0.12f, 0), 0.1f));
            }
            case "DE": return Stripes(v, 0x000000, 0xDD0000, 0xFFCE00);
            // The fourth colour repeats the third, so the middle band is two sixths of the height
            // and the others one sixth.
            case "TH": return Stripes(v, 0xA51931, 0xF4F5F8, 0x2D2A4A, 0x2D2A4A, 0xF4F5F8, 0xA51931);
            case "GB":
            {
                var col = Hex(0x012169);
                var a = new Vector2(0.75f, 0.5f);
                // The cross product with the diagonal divided by its length is the perpendicular
                // distance to it: d1 belongs to the diagonal that rises to the right, d2 to the
                // one that falls.
                var d1 = MathF.Abs(q.X * a.Y - q.Y * a.X) / a.Length();
                var d2 = MathF.Abs(q.X * a.Y + q.Y * a.X) / a.Length();
                col = Mix(col, Vector3.One, In(MathF.Min(d1, d2) - 0.1f));
                // The red diagonals sit off-centre, a turn apart.
                var r1 = q.X * q.Y > 0 ? (q.X * a.Y - q.Y * a.X) / a.Length() : -(q.X * a.Y - q.Y * a.X) / a.Length();
                var r2 = q.X * q.Y < 0 ? (q.X * a.Y + q.Y * a.X) / a.Length() : -(q.X * a.Y + q.Y * a.X) / a.Length();
                // The 9 is a distance far outside any shape here. It turns off each red diagonal
                // in the two quarters that its line does not pass through.
                var red = MathF.Min(q.X * q.Y > 0 ? MathF.Abs(r1 - 0.033f) : 9, q.X * q.Y < 0 ? MathF.Abs(r2 - 0.033f) : 9);
                col = Mix(col, Hex(0xC8102E), In(red - 0.033f));
                // The upright cross comes after the diagonals so that it covers their meeting
                // point, white first and then a red 0.07 narrower on each side.
                col = Mix(col, Vector3.One, In(MathF.Min(MathF.Abs(q.X), MathF.Abs(q.Y)) - 0.17f));
                return Mix(col, Hex(0xC8102E), In(MathF.Min(MathF.Abs(q.X), MathF.Abs(q.Y)) - 0.1f));
            }
            case "TZ":
            {
                // The band climbs from the lower hoist to the upper fly: green above it, blue below.
                var s = q.Y - q.X * 0.66f;
                var col = s > 0 ? Hex(0x1EB53A) : Hex(0x00A3DD);
                col = Mix(col, Hex(0xFCD116), In(MathF.Abs(s) - 0.2f));
                return Mix(col, Hex(0x000000), In(MathF.Abs(s) - 0.14f));
            }
            case "FR": return Stripes(u, 0x0055A4, 0xFFFFFF, 0xEF4135);
            case "ZA":
            {
                var col = q.Y > 0 ? Hex(0xE03C31) : Hex(0x001489);
                var arm = MathF.Min(MathF.Abs(q.Y), MathF.Max(MathF.Abs(MathF.Abs(q.Y) - (0.32f - (q.X + 0.75f) * 0.66f)) - 0.02f, q.X + 0.2f));
                // Right of x -0.22 this is the distance to the level middle line. To the left the
                // line splits in two, spreading by 0.9 per unit: at the hoist, x -0.75, the arms
                // are centred on 0.477 above and below the middle, close to the corners.
                var y = q.X > -0.22f ? MathF.Abs(q.Y) : MathF.Abs(MathF.Abs(q.Y) - (q.X + 0.22f) * -0.9f);
                col = Mix(col, Vector3.One, In(y - 0.2f));
                col = Mix(col, Hex(0x007749), In(y - 0.12f));
                var tri = (q.X + 0.75f) * 0.9f + MathF.Abs(q.Y) - 0.46f;
                col = Mix(col, Hex(0xFFB612), In(tri));
                _ = arm;
                // Shifting the triangle by 0.07 shrinks it, so a strip of the gold beneath remains
                // along its sloping edges.
                return Mix(col, Hex(0x000000), In(tri + 0.07f));
            }
            case "IT": return Stripes(u, 0x009246, 0xFFFFFF, 0xCE2B37);
            case "KE":
            {
                // Nine equal bands with repeats give heights of two, one, three, one and two
                // ninths.
                var col = Stripes(v, 0x000000, 0x000000, 0xFFFFFF, 0xBB0000, 0xBB0000, 0xBB0000, 0xFFFFFF, 0x006600, 0x006600);
                col = Over(col, 0xBB0000, Ellipse(q, new Vector2(0.13f, 0.3f)));
                // Returning 1 for x within 0.06 of the middle keeps that strip red, so black
                // covers just the two sides of the shield.
                col = Over(col, 0x000000, MathF.Max(Ellipse(q, new Vector2(0.13f, 0.3f)), MathF.Abs(q.X) < 0.06f ? 1 : -MathF.Abs(q.X) + 0.06f + 0.0f));
                return Over(col, 0xFFFFFF, Ellipse(q, new Vector2(0.03f, 0.1f)));
            }
            case "MM": return Over(Stripes(v, 0xFECB00, 0x34B233, 0xEA2839), 0xFFFFFF, Star(q - new Vector2(0, -0.03f), 0.34f));
            case "CO": return v < 0.5f ? Hex(0xFCD116) : v < 0.75f ? Hex(0x003893) : Hex(0xCE1126);
            case "KR":
            {
                var col = Vector3.One;
                var disc = Circle(q, 0.25f);
                // One full sine period fits the disc's width from -0.25 to 0.25, so the line
                // between red and blue bends up to 0.1 above the middle on the left and as far
                // below on the right.
                var wave = q.Y + 0.1f * MathF.Sin(q.X / 0.25f * MathF.PI);
                col = Mix(col, wave > 0 ? Hex(0xCD2E3A) : Hex(0x0047A0), In(disc));
                foreach (var (cx, cy) in new[] { (-0.5f, 0.3f), (0.5f, 0.3f), (-0.5f, -0.3f), (0.5f, -0.3f) })
                {
                    var t = q - new Vector2(cx, cy);
                    // Turns the corner mark to face the flag's centre: along is measured on the
                    // line from centre to corner and across at right angles to it.
                    var along = (t.X * cx + t.Y * cy) / new Vector2(cx, cy).Length();
                    var across = (t.X * -cy + t.Y * cx) / new Vector2(cx, cy).Length();
                    var bars = MathF.Max(MathF.Abs(across) - 0.09f, MathF.Abs(along) - 0.07f);
                    // Gaps centred on 0, 0.045 and -0.045 cut the 0.14 deep block into four
                    // strips. They multiply the coverage by 0, so the disc and field below are
                    // untouched.
                    var gaps = MathF.Abs(MathF.Abs(along) - 0.0f) < 0.015f || MathF.Abs(MathF.Abs(along) - 0.045f) < 0.012f ? 1 : 0;
                    col = Mix(col, Hex(0x000000), In(bars) * (1 - gaps));
                }
                return col;
            }
            case "UG":
            {
                var col = Stripes(v, 0x000000, 0xFCDC04, 0xD90000, 0x000000, 0xFCDC04, 0xD90000);
                col = Over(col, 0xFFFFFF, Circle(q, 0.2f));
                return Over(col, 0x9CA69C, Ellipse(q - new Vector2(0, -0.02f), new Vector2(0.07f, 0.12f)));
            }
            case "SD":
            {
                var col = Stripes(v, 0xD21034, 0xFFFFFF, 0x000000);
                // A triangle standing on the hoist, full height at x -0.75 and closing to a point
                // at x -0.125.
                return Over(col, 0x007229, (q.X + 0.75f) * 0.8f + MathF.Abs(q.Y) - 0.5f);
            }
            case "ES":
            {
                var col = v < 0.25f || v > 0.75f ? Hex(0xAA151B) : Hex(0xF1BF00);
                return Over(col, 0xAA151B, Box(q - new Vector2(-0.32f, 0), new Vector2(0.06f, 0.09f), 0.03f));
            }
            case "DZ":
            {
                var col = u < 0.5f ? Hex(0x006233) : Vector3.One;
                col = Over(col, 0xD21034, Crescent(q, new Vector2(0.02f, 0), 0.25f, new Vector2(0.09f, 0), 0.2f));
                return Over(col, 0xD21034, Star(q - new Vector2(0.14f, 0), 0.1f));
            }
            case "AR":
            {
                var col = Stripes(v, 0x74ACDF, 0xFFFFFF, 0x74ACDF);
                var sun = MathF.Min(Circle(q, 0.07f), Star(q, 0.13f, 0.6f));
                return Over(col, 0xF6B40E, sun);
            }
            case "IQ":
            {
                var col = Stripes(v, 0xCE1126, 0xFFFFFF, 0x000000);
                var script = MathF.Min(MathF.Min(Segment(q, new Vector2(-0.22f, -0.05f), new Vector2(-0.22f, 0.07f), 0.018f),
                    Segment(q, new Vector2(-0.05f, -0.05f), new Vector2(0.25f, -0.05f), 0.018f)), Segment(q, new Vector2(0.08f, -0.05f), new Vector2(0.08f, 0.06f), 0.018f));
                return Over(col, 0x007A3D, script);
            }
            case "UA": return Stripes(v, 0x0057B7, 0xFFD700);
            case "CA":
            {
                // The side bands return first, so the leaf is tested against the white middle half
                // alone.
                if (u < 0.25f || u > 0.75f) return Hex(0xD52B1E);
                var leaf = MathF.Min(Star(q - new Vector2(0, 0.03f), 0.26f, 0.55f), Box(q - new Vector2(0, -0.2f), new Vector2(0.015f, 0.08f)));
                return Over(Vector3.One, 0xD52B1E, leaf);
            }
            case "PL": return Stripes(v, 0xFFFFFF, 0xDC143C);
            case "NL": return Stripes(v, 0xAE1C28, 0xFFFFFF, 0x21468B);
            case "SE":
            {
                // The smaller of the distances to an upright line at x -0.2 and a level one at y
                // 0, less 0.1, makes a cross with arms 0.2 wide, set towards the hoist.
                var cross = MathF.Min(MathF.Abs(q.X + 0.2f), MathF.Abs(q.Y)) - 0.1f;
                return Over(Hex(0x006AA7), 0xFECC00, cross);
            }
            default: return Hex(0x888888);
        }
    }

    // ---- screen pieces -----------------------------------------------------------------------

    /// <summary>Twelve dashes round a ring, fading behind the brightest one.</summary>
    private static PaintedSprite Spinner()
    {
        var c = new Canvas(128, 128);
        c.Paint((p, aa) =>
        {
            var a = MathF.Atan2(p.Y, p.X);
            var step = MathF.Tau / 12;
            // Finds the nearest of the twelve directions, so each pixel is tested against a single
            // dash instead of twelve.
            var k = MathF.Round(a / step);
            var centre = k * step;
            var dir = new Vector2(MathF.Cos(centre), MathF.Sin(centre));
            var dash = Segment(p, dir * 0.55f, dir * 0.85f, 0.07f);
            var cover = Cover(dash, aa);
            if (cover <= 0) return default;
            // Atan2 can give k from -6 to 6, and this wraps it into 0 to 11: -1 becomes 11, while
            // -6 and 6 both become 6, so the dash on the seam is one colour throughout.
            var index = ((int)k % 12 + 12) % 12;
            // Dash 0, at three o'clock, gets 0.25 and dash 11 gets 1. The brightest therefore sits
            // just clockwise of dash 0, and the ring dims clockwise from it.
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
            // Pixel offset from the centre with y turned upwards, so the box size, softness and
            // rim width below are in pixels.
            var q = new Vector2(x + 0.5f - s / 2f, s / 2f - y - 0.5f);
            var d = Box(q, new Vector2(s / 2f - 2), 14);
            var cover = Cover(d, 1.2f);
            if (cover <= 0) return default;
            var col = Mix(Hex(0xC8AE84), Hex(0xA88A60), (y + 0.5f) / s);
            // Is 1 at the border and falls to 0 at 2.5 pixels in, which limits the light edge to a
            // thin line.
            var rim = 1 - Smooth(0.5f, 2.5f, -d);
            col = Mix(col, Hex(0xF4DEA8), rim * 0.8f);
            return new Vector4(col, cover * 0.92f);
        });
        // The slice must hold a whole corner: 2 pixels of margin and a radius of 14 make 16, which
        // fits in 20. A larger radius needs a larger slice, or the corners would stretch.
        return new PaintedSprite { Main = c, Slice = 20 };
    }

    /// <summary>
    /// Draws a soft outline and no filling, so what lies beneath the middle of the sprite stays
    /// visible.
    /// </summary>
    private static PaintedSprite TabGlow()
    {
        const int s = 96;
        var c = new Canvas(s, s);
        c.PaintPixels((x, y) =>
        {
            var q = new Vector2(x + 0.5f - s / 2f, s / 2f - y - 0.5f);
            // The 12 pixel margin gives the glow room to die away; at the picture's border it has
            // dropped to practically nothing.
            var d = Box(q, new Vector2(s / 2f - 12), 22);
            var ring = MathF.Abs(d + 1) ;
            // A bell curve peaking one pixel inside the box edge: alpha is 0.95 there, about 0.58
            // three pixels away and 0.13 at six.
            var a = MathF.Exp(-ring * ring / 18f) * 0.95f;
            return new Vector4(Mix(Gold, Vector3.One, 0.45f), a);
        });
        // Equals the 12 pixel margin plus the corner radius of 22, so the rounded corners stay out
        // of the stretched parts.
        return new PaintedSprite { Main = c, Slice = 34 };
    }

    /// <summary>
    /// A red button with a cross. The normal leans outwards with distance from the centre, which
    /// makes the flat disc look domed.
    /// </summary>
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
            // A ring from radius 0.83 to 0.97. Laid over a portrait at the same size, it covers
            // most of that picture's rim, which runs from 0.81 to 0.95, and the open centre lets
            // the face show.
            var rim = MathF.Abs(r - 0.9f) - 0.07f;
            var cover = Cover(rim, aa);
            if (cover <= 0) return default;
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
            // In the pencil's own frame x runs along its length: the cone takes -0.8 to -0.4, the
            // body -0.4 to 0.6 and the eraser 0.56 to 0.8. The pieces touch or overlap, so their
            // union has no gaps.
            var body = Box(q - new Vector2(0.1f, 0), new Vector2(0.5f, 0.16f), 0.04f);
            // The half-width grows by 0.4 per unit from zero at x -0.8 and reaches 0.16 at x -0.4,
            // exactly the body's half-height, so the sides meet without a step.
            var tipCone = MathF.Max(MathF.Abs(q.Y) - (q.X + 0.8f) * 0.4f, MathF.Max(-(q.X + 0.8f), q.X + 0.4f));
            var eraser = Box(q - new Vector2(0.68f, 0), new Vector2(0.12f, 0.16f), 0.05f);
            var all = MathF.Min(MathF.Min(body, tipCone), eraser);
            var cover = Cover(all, aa);
            if (cover <= 0) return default;
            var col = Mix(Hex(0xF2C040), Hex(0xC8901E), Math.Clamp(0.5f - q.Y * 2.5f, 0, 1));
            col = Mix(col, Hex(0xE8C8A0), Cover(tipCone, aa));
            col = Mix(col, Hex(0x3A2A1E), Cover(MathF.Max(tipCone, -(q.X + 0.62f)), aa));
            // Colours the body from x 0.5 onwards as a metal collar; the eraser is painted next
            // and covers it from 0.56.
            col = Mix(col, Hex(0xB0B0B8), Cover(MathF.Max(body, -(q.X - 0.5f)), aa));
            col = Mix(col, Hex(0xE07A8A), Cover(eraser, aa));
            // Darkens a thin band just inside the combined outline, so the inner joins between the
            // pieces get no dark line.
            col = Mix(col, col * 0.5f, Smooth(-0.04f, 0, all));
            return new Vector4(col, cover);
        });
        return new PaintedSprite { Main = c };
    }

    /// <summary>
    /// A green button with a tick, for the chosen head.
    /// </summary>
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
            // The two strokes share the point (-0.12, -0.3), so the corner of the tick closes
            // without a notch; move both ends together.
            var tick = MathF.Min(Segment(p, new Vector2(-0.42f, 0.02f), new Vector2(-0.12f, -0.3f), 0.12f),
                Segment(p, new Vector2(-0.12f, -0.3f), new Vector2(0.42f, 0.34f), 0.12f));
            col = Mix(col, Vector3.One, Cover(tick, aa));
            return new Vector4(col, cover);
        });
        return new PaintedSprite { Main = c };
    }
}
