/*
 * Paints the pictures of players and fills the table that maps sprite names to painters. Register
 * only stores delegates; a picture is painted when its delegate is called. Portrait builds a head
 * from one HeadStyle, layer by layer from back to front, and passes the colour so far through
 * DrawHat, which returns it with the headgear added. The order of the Mix calls is therefore the
 * stacking order, and moving one changes what hides what. Coordinates are centred with y pointing
 * up, and the shared data, Gold and Styles, is only read.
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
public static partial class PlayerArt
{
    private static readonly Vector3 Gold = Hex(0xE0A93A);

    /// <summary>
    /// Entries are set through the indexer, so a name already in the table is replaced instead of
    /// raising an error.
    /// </summary>
    public static void Register(Dictionary<string, Func<PaintedSprite>> p)
    {
        for (var i = 1; i <= SpriteNames.HeadCount; i++)
        {
            // Heads count from 1 and styles from 0, and the remainder wraps: with twelve styles,
            // head 12 takes the last and a head 13 would take the first again. The local is
            // declared inside the loop, so each delegate keeps its own style.
            var style = Styles[(i - 1) % Styles.Length];
            p[SpriteNames.Head(i)] = () => Portrait(style);
        }
        p[SpriteNames.HeadUnknown] = Unknown;
        for (var r = 1; r <= SpriteNames.MedalCount; r++)
        {
            // A for loop has one variable for all its turns. Without this copy every delegate
            // would see the value left after the loop, MedalCount + 1.
            var rank = r;
            p[SpriteNames.Medal(r)] = () => Medal(rank);
        }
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
    /// A head has one extra at most. Beard also brings the moustache shape, so the two need no
    /// combined value.
    /// </summary>
    private enum Extra { None, Beard, Moustache, Goggles, Scarf }

    /// <summary>
    /// Colours are 0xRRGGBB numbers, turned into vectors by Hex while painting. HatColour has no
    /// effect for Hair and Bun, which are drawn in the Hair colour.
    /// </summary>
    private sealed record HeadStyle(uint Bg, uint Skin, uint Hair, uint Shirt, Hat Hat, uint HatColour, Extra Extra);

    /// <summary>
    /// The position in this table decides which head number shows which face: entry 0 is head 1.
    /// Inserting or reordering entries changes the faces behind existing numbers, and an entry past
    /// SpriteNames.HeadCount gets no name in Register.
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

    private static PaintedSprite Portrait(HeadStyle s)
    {
        var c = new Canvas(128, 128);
        c.Paint((p, aa) =>
        {
            var r = p.Length();
            // The disc ends at 0.95, the same radius as the outer edge of the rim (0.88 + 0.07),
            // so no background shows outside the gold. Pixels beyond it stay clear and skip the
            // rest of the work.
            var cover = Cover(r - 0.95f, aa);
            if (cover <= 0) return default;
            var skin = Hex(s.Skin);
            var hair = Hex(s.Hair);
            var col = Mix(Hex(s.Bg) * 0.7f, Hex(s.Bg) * 1.25f, Math.Clamp(0.5f + p.Y * 0.6f, 0, 1));
            // Sun rays behind the explorer.
            var ray = MathF.Cos(MathF.Atan2(p.Y, p.X) * 8) * 0.5f + 0.5f;
            // The cosine of eight times the angle gives eight rays. They fade in between radius
            // 0.3 and 0.9 and add at most about 11 percent brightness (0.18 x 0.6).
            col = Mix(col, col * 1.18f, ray * Smooth(0.3f, 0.9f, r) * 0.6f);

            // Measured early but painted only after neck, shirt, scarf and ears, so that the face
            // lies over them. The same distance later keeps the blush on the face and trims the
            // goggle strap.
            var head = Ellipse(p - new Vector2(0, 0.02f), new Vector2(0.29f, 0.35f));
            if (s.Hat is Hat.Hair or Hat.Bun)
            {
                // Hair falls behind the face.
                var back = Ellipse(p - new Vector2(0, -0.02f), new Vector2(0.36f, 0.44f));
                // Cuts the hair off at y = -0.3. Above it, -1 loses to the ellipse distance and
                // changes nothing; below it, 1 counts as well outside.
                back = MathF.Max(back, p.Y + 0.3f > 0 ? -1 : 1);
                col = Mix(col, Shade(hair, p), Cover(back, aa));
            }

            // Reaches from y = -0.56 to -0.28, overlapping both the chin (-0.33) and the top of
            // the shirt (-0.5), so no gap opens between them.
            var neck = Box(p - new Vector2(0, -0.42f), new Vector2(0.11f, 0.14f), 0.04f);
            col = Mix(col, Shade(skin * 0.85f, p), Cover(neck, aa));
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
                // Lies over the line where neck meets shirt. Its red is fixed and does not come
                // from the style.
                var scarf = Ellipse(p - new Vector2(0, -0.5f), new Vector2(0.24f, 0.09f));
                col = Mix(col, Shade(Hex(0xD04A3A), p), Cover(scarf, aa));
            }

            // Centred on the sides of the head ellipse (0.29), so the face painted next hides
            // their inner halves.
            var ears = MathF.Min(Circle(p - new Vector2(-0.29f, -0.02f), 0.07f), Circle(p - new Vector2(0.29f, -0.02f), 0.07f));
            col = Mix(col, Shade(skin * 0.92f, p), Cover(ears, aa));
            col = Mix(col, Shade(skin, p), Cover(head, aa));
            // Cheeks, nose and a soft shadow under the hat.
            var cheeks = MathF.Min(Circle(p - new Vector2(-0.16f, -0.12f), 0.06f), Circle(p - new Vector2(0.16f, -0.12f), 0.06f));
            // The wide 0.08 edge makes the blush soft, and multiplying by the head's cover stops
            // it spilling past the face.
            col = Mix(col, Mix(skin, Hex(0xE06A5A), 0.5f), Cover(cheeks, 0.08f) * 0.35f * Cover(head, aa));
            col = Mix(col, skin * 0.78f, Cover(Ellipse(p - new Vector2(0.02f, -0.07f), new Vector2(0.045f, 0.07f)), aa) * 0.6f);

            foreach (var side in new[] { -1f, 1f })
            {
                var eye = Ellipse(p - new Vector2(side * 0.11f, 0.03f), new Vector2(0.04f, 0.05f));
                col = Mix(col, Hex(0x1A120C), Cover(eye, aa));
                // The -0.012 shift is not multiplied by side, so both glints sit to the left,
                // towards the light that Shade assumes, instead of mirroring each other.
                col = Mix(col, Vector3.One, Cover(Circle(p - new Vector2(side * 0.11f - 0.012f, 0.05f), 0.013f), aa) * 0.9f);
                var brow = Segment(p, new Vector2(side * 0.05f, 0.12f), new Vector2(side * 0.17f, 0.13f + 0.015f * side * 0), 0.018f);
                col = Mix(col, hair * 0.9f, Cover(brow, aa));
            }
            // A thin ring of radius 0.13 cut to the part below y = -0.15, which leaves just the
            // bottom of the circle, curving up at both ends.
            var smile = MathF.Max(MathF.Abs(Circle(p - new Vector2(0, -0.06f), 0.13f)) - 0.016f, p.Y + 0.15f);
            col = Mix(col, Hex(0x7A2A22), Cover(smile, aa));

            if (s.Extra == Extra.Beard)
            {
                var beard = MathF.Max(Ellipse(p - new Vector2(0, -0.05f), new Vector2(0.31f, 0.37f)), p.Y + 0.1f);
                // Taking the maximum with a negated distance subtracts a shape: this opens a hole
                // around the mouth so that the smile painted earlier stays visible.
                beard = MathF.Max(beard, -(Ellipse(p - new Vector2(0, -0.16f), new Vector2(0.09f, 0.04f))));
                col = Mix(col, Shade(hair, p), Cover(beard, aa));
            }
            if (s.Extra is Extra.Moustache or Extra.Beard)
            {
                var tache = MathF.Min(Ellipse(p - new Vector2(-0.06f, -0.13f), new Vector2(0.075f, 0.028f)),
                    Ellipse(p - new Vector2(0.06f, -0.13f), new Vector2(0.075f, 0.028f)));
                col = Mix(col, Shade(hair * 0.85f, p), Cover(tache, aa));
            }

            // After beard and face, so headgear covers them, but before the goggles, which are
            // worn over the hair or hat.
            col = DrawHat(col, p, aa, s, hair);

            if (s.Extra == Extra.Goggles)
            {
                var strap = MathF.Abs(p.Y - 0.25f) - 0.025f;
                // Trims the strap to the head ellipse grown by 0.02, so it seems to wrap round the
                // head.
                strap = MathF.Max(strap, head - 0.02f);
                col = Mix(col, Hex(0x3A2A1E), Cover(strap, aa));
                foreach (var side in new[] { -1f, 1f })
                {
                    var lens = Circle(p - new Vector2(side * 0.12f, 0.25f), 0.075f);
                    col = Mix(col, Light.Relief(Hex(0xB08A4A), Vector3.UnitZ, 0.7f), Cover(lens, aa));
                    // Adding 0.025 shrinks the circle from 0.075 to 0.05, which leaves a ring of
                    // the metal colour round the glass.
                    col = Mix(col, Mix(Hex(0x4AA0C0), Vector3.One, Smooth(0.02f, -0.05f, p.X - side * 0.12f) * 0.4f), Cover(lens + 0.025f, aa));
                }
            }

            // The gold rim of every medallion portrait.
            var rim = MathF.Abs(r - 0.88f) - 0.07f;
            // Goes from -0.8 at the inner edge through 0 at radius 0.88 to 0.8 at the outer, which
            // shades the flat ring as a rounded one. It is painted last, so shoulders pass beneath
            // it.
            var n = Vector3.Normalize(new Vector3(p * ((r - 0.88f) / 0.07f) * 0.8f, 1));
            col = Mix(col, Light.Relief(Gold, n, 0.5f, 0.8f, 16), Cover(rim, aa));
            return new Vector4(col, cover);
        });
        return new PaintedSprite { Main = c };
    }

    /// <summary>
    /// Returns the colour with the headgear laid over it; a pixel outside the shapes comes back
    /// unchanged. In most cases a maximum with -(p.Y - k) keeps just the part of an ellipse above y
    /// = k, which is how a hat gets its lower edge.
    /// </summary>
    private static Vector3 DrawHat(Vector3 col, Vector2 p, float aa, HeadStyle s, Vector3 hair)
    {
        var hat = Hex(s.HatColour);
        switch (s.Hat)
        {
            case Hat.Pith:
            {
                // Kept above y = 0.19, so the dome rises out of the brim, which is centred at 0.2
                // and painted first.
                var dome = MathF.Max(Ellipse(p - new Vector2(0, 0.22f), new Vector2(0.33f, 0.3f)), -(p.Y - 0.19f));
                var brim = Ellipse(p - new Vector2(0, 0.2f), new Vector2(0.47f, 0.075f));
                col = Mix(col, Shade(hat * 0.85f, p), Cover(brim, aa));
                col = Mix(col, Shade(hat, p), Cover(dome, aa));
                var band = MathF.Max(dome, MathF.Abs(p.Y - 0.24f) - 0.03f);
                col = Mix(col, Shade(hat * 0.6f, p), Cover(band, aa));
                col = Mix(col, Vector3.One, Cover(Ellipse(p - new Vector2(-0.1f, 0.4f), new Vector2(0.08f, 0.04f)), 0.05f) * 0.35f);
                break;
            }
            case Hat.Fedora:
            {
                var crown = Box(p - new Vector2(0, 0.33f), new Vector2(0.24f, 0.13f), 0.08f);
                // Bites a shallow dent into the top of the crown, from its edge at 0.46 down to
                // 0.43.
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
                // The product passes 0.75 only where both cosines are near 1 or both near -1,
                // which gives staggered dots, rows about 0.08 apart (π / 40). They are mixed a
                // quarter towards white.
                var dots = MathF.Cos(p.X * 40) * MathF.Cos(p.Y * 40) > 0.75f ? 0.25f : 0;
                col = Mix(col, Mix(Shade(hat, p), Vector3.One, dots), Cover(both, aa));
                break;
            }
            case Hat.Hair:
            case Hat.Bun:
            {
                // The sine moves the hairline between y = 0.12 and 0.24, making a wavy fringe
                // instead of a straight cut.
                var top = MathF.Max(Ellipse(p - new Vector2(0, 0.07f), new Vector2(0.32f, 0.36f)), -(p.Y - 0.18f + 0.06f * MathF.Sin(p.X * 14)));
                col = Mix(col, Shade(hair, p), Cover(top, aa));
                if (s.Hat == Hat.Bun) col = Mix(col, Shade(hair, p), Cover(Circle(p - new Vector2(0, 0.45f), 0.13f), aa));
                break;
            }
            case Hat.Turban:
            {
                var wrap = MathF.Max(Ellipse(p - new Vector2(0, 0.24f), new Vector2(0.36f, 0.24f)), -(p.Y - 0.13f));
                // Brightness swings between 0.7 and 1 along slanted lines, which reads as wound
                // cloth.
                var folds = 0.85f + 0.15f * MathF.Sin((p.Y * 3 + p.X * 1.5f) * 9);
                col = Mix(col, Shade(hat * folds, p), Cover(wrap, aa));
                col = Mix(col, Light.Relief(Hex(0x3A8AD0), Vector3.UnitZ, 0.8f), Cover(Circle(p - new Vector2(0, 0.22f), 0.045f), aa));
                break;
            }
            case Hat.Cap:
            {
                var dome = MathF.Max(Ellipse(p - new Vector2(0, 0.16f), new Vector2(0.3f, 0.26f)), -(p.Y - 0.17f));
                // Shifted left by 0.18, so the visor spans x = -0.48 to 0.12 and the cap looks
                // turned to one side.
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
    /// The grey placeholder uses the same disc, gradient range and rim radii as Portrait, so the
    /// two line up when one replaces the other. A change to those sizes belongs in both methods.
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
            // Turns the ring into the hook of the question mark. On the left only y above 0.02
            // stays; on the right the limit drops to -0.18, below the ring's lowest point, so that
            // side is whole.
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
}
