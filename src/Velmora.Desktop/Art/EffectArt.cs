/*
 * Paints the small effect pictures: glows, smoke, marble covers, tokens and stars. Each public
 * method runs a function over the pixels of a new square canvas and wraps the result in a new
 * sprite, so calls share nothing but constants. In that function p is measured from the middle
 * with y up, reaching 1 at the nearest edges, and aa sets how soft a hard edge is. Glows take
 * their alpha from exponentials of the distance r. Solid shapes use signed distances, negative
 * inside, which Cover turns into alpha before Light shades them.
 */
using System.Numerics;
using static Velmora.Desktop.Art.Sdf;

namespace Velmora.Desktop.Art;

/// <summary>Glows, smoke, covers, tokens and stars.</summary>
public static class EffectArt
{
    /// <summary>
    /// The cage's metal when it has one layer. LuckArt keeps its own, different Gold, so a change
    /// here leaves the wheel alone.
    /// </summary>
    private static readonly Vector3 Gold = Hex(0xE8B03C);

    /// <summary>
    /// A pale blue glow that whitens towards its middle, because the tight core also drives the
    /// colour mix.
    /// </summary>
    public static PaintedSprite Trace()
    {
        var c = new Canvas(64, 64);
        c.Paint((p, _) =>
        {
            var r = p.Length();
            var core = MathF.Exp(-r * r / 0.05f);
            var halo = MathF.Exp(-r * r / 0.35f) * 0.45f;
            // Core and halo add up to 1.45 at the centre, hence the clamp. An exponential never
            // reaches zero (the halo is still about 0.026 at r = 1), so the last factor fades it
            // out by r = 1 and the square picture shows no border.
            var a = Math.Clamp(core + halo, 0, 1) * (1 - Smooth(0.85f, 1f, r));
            return new Vector4(Mix(Hex(0x9FE8FF), Vector3.One, core), a);
        });
        return new PaintedSprite { Main = c, Additive = true };
    }

    /// <summary>
    /// A soft black spot, 0.75 opaque in the middle. It must not be additive: adding black changes
    /// nothing on screen.
    /// </summary>
    public static PaintedSprite Shadow()
    {
        var c = new Canvas(64, 64);
        c.Paint((p, _) =>
        {
            var r = p.Length();
            var a = MathF.Exp(-r * r / 0.32f) * (1 - Smooth(0.8f, 1f, r)) * 0.75f;
            return new Vector4(0, 0, 0, a);
        });
        return new PaintedSprite { Main = c };
    }

    /// <summary>
    /// White everywhere, with the shape held in alpha alone, so a multiplied tint comes out as the
    /// tint itself. Strength falls to half at about r = 0.39.
    /// </summary>
    public static PaintedSprite Glow()
    {
        var c = new Canvas(64, 64);
        c.Paint((p, _) =>
        {
            var r = p.Length();
            var a = MathF.Exp(-r * r / 0.22f) * (1 - Smooth(0.75f, 1f, r));
            return new Vector4(1, 1, 1, a);
        });
        return new PaintedSprite { Main = c, Additive = true };
    }

    /// <summary>A round dot with a soft dark rim, so a tinted dot reads on light and dark stone alike.</summary>
    public static PaintedSprite AimDot()
    {
        var c = new Canvas(32, 32);
        c.Paint((p, aa) =>
        {
            var r = p.Length();
            // Two stacked discs: the rim reaches 0.95 and the body 0.62, so the dark one shows
            // only as a band between them, about five pixels wide on this canvas.
            var body = Cover(r - 0.62f, aa);
            var rim = Cover(r - 0.95f, aa) * 0.55f;
            var light = 1 - 0.25f * Smooth(0.2f, 0.62f, r);
            return Canvas.Over(new Vector4(0.08f, 0.05f, 0.02f, rim), new Vector4(new Vector3(light), body));
        });
        return new PaintedSprite { Main = c };
    }

    /// <summary>A chip of a marble: an irregular shiny triangle with a lit edge.</summary>
    public static PaintedSprite Shard()
    {
        var c = new Canvas(32, 32);
        c.Paint((p, aa) =>
        {
            // Stretching y by 1.25 before measuring squashes the triangle to 0.8 of its height. It
            // also stretches the distances, so the cover below uses a wider edge than plain aa.
            var d = Polygon(p * new Vector2(1f, 1.25f), 3, 0.7f, 0.4f);
            var body = Cover(d, aa * 1.5f);
            if (body <= 0) return default;
            // Brighter towards the upper left, to agree with Light.Dir, although this flat chip
            // never calls Light.
            var light = 0.7f + 0.3f * Math.Clamp(p.Y + 0.2f - p.X * 0.4f, 0, 1);
            var edge = 1 - Smooth(0, 0.18f, -d);
            return new Vector4(new Vector3(light + edge * 0.3f), body);
        });
        return new PaintedSprite { Main = c };
    }

    /// <summary>A thin ring with a soft glow either side.</summary>
    public static PaintedSprite Ring()
    {
        var c = new Canvas(128, 128);
        c.Paint((p, _) =>
        {
            var r = p.Length();
            // The narrow band sits at 0.82 and the weaker, wider one at 0.78, so the glow spreads
            // further inwards than outwards. Together they reach about 1.32 on the line, which the
            // clamp below cuts to 1.
            var band = MathF.Exp(-MathF.Pow((r - 0.82f) / 0.05f, 2)) + 0.35f * MathF.Exp(-MathF.Pow((r - 0.78f) / 0.14f, 2));
            return new Vector4(1, 1, 1, Math.Clamp(band, 0, 1) * (1 - Smooth(0.95f, 1f, r)));
        });
        return new PaintedSprite { Main = c, Additive = true };
    }

    /// <summary>
    /// A four-pointed twinkle with a white heart and warm yellow arms.
    /// </summary>
    public static PaintedSprite Spark()
    {
        var c = new Canvas(64, 64);
        c.Paint((p, _) =>
        {
            var r = p.Length();
            var ax = MathF.Abs(p.X);
            var ay = MathF.Abs(p.Y);
            // Each product falls fast along one axis and slowly along the other, which makes one
            // long thin arm. At (0, 0.5) the first gives exp(-1.1), about 0.33, and the second
            // almost nothing, so the first is the upright arm.
            var rays = MathF.Exp(-ax * 18) * MathF.Exp(-ay * 2.2f) + MathF.Exp(-ay * 18) * MathF.Exp(-ax * 2.2f);
            var core = MathF.Exp(-r * r / 0.03f);
            var halo = MathF.Exp(-r * r / 0.2f) * 0.35f;
            var a = Math.Clamp(rays * 0.9f + core + halo, 0, 1) * (1 - Smooth(0.85f, 1f, r));
            return new Vector4(Mix(Hex(0xFFD27A), Vector3.One, Math.Clamp(core + rays * 0.5f, 0, 1)), a);
        });
        return new PaintedSprite { Main = c, Additive = true };
    }

    /// <summary>
    /// A ragged grey puff; one noise value shapes its outline, its density and its shade, so the
    /// three agree.
    /// </summary>
    public static PaintedSprite Smoke()
    {
        var c = new Canvas(96, 96);
        c.Paint((p, _) =>
        {
            var r = p.Length();
            var n = Noise.Fbm(p.X * 2.6f + 4, p.Y * 2.6f, 5, 111);
            // Noise shifts the radius before the fade: n = 0.5 leaves the edge alone, while n =
            // 0.7 treats the pixel as 0.1 further out and eats into the outline. The same n
            // thickens what remains.
            var a = Math.Clamp((1 - Smooth(0.25f, 0.95f, r + (n - 0.5f) * 0.5f)) * (0.55f + 0.45f * n), 0, 1) * 0.85f;
            // Lighter where the noise is high and towards the upper left, the side the light comes
            // from.
            var shade = 0.55f + 0.35f * n + 0.15f * Math.Clamp(p.Y - p.X, -1, 1);
            return new Vector4(new Vector3(shade, shade * 0.97f, shade * 0.93f), a);
        });
        return new PaintedSprite { Main = c };
    }

    /// <summary>
    /// Frost round a marble. More layers: a thicker, bluer shell with a second ring inside, and one
    /// crystal pip per layer along the top, so one layer and two are told apart at a glance.
    /// </summary>
    public static PaintedSprite Ice(int layers = 1)
    {
        var c = new Canvas(128, 128);
        // One layer gives 0, two give 0.5, and three or more give 1, so the shell stops changing
        // after three and only the pips go on counting.
        var thick = Math.Clamp((layers - 1) / 2f, 0, 1);
        c.Paint((p, aa) =>
        {
            var r = p.Length();
            var cover = Cover(r - 0.97f, aa);
            if (cover <= 0) return default;
            var q = p / 0.97f;
            // Height of a unit ball over q. Soft edge pixels can lie just past the radius, where
            // the root would be of a negative number and give NaN, so it is floored at 0.
            var nz = MathF.Sqrt(MathF.Max(0, 1 - q.LengthSquared()));
            var n = new Vector3(q, nz);
            // Frozen facets: cell borders of a coarse grid of jittered points.
            var cell = Facets(p * 3.2f, out var cellShade);
            // The frosted rim starts at r = 0.7 for one layer and creeps in to 0.5 at full
            // thickness.
            var rim = Smooth(0.7f - 0.2f * thick, 1f, r);
            var inner = layers > 1 ? 1 - Smooth(0.02f, 0.06f, MathF.Abs(r - 0.62f)) : 0;
            var specular = Light.Specular(n, 30);
            // The even part of the alpha is 0.22 for one layer, 0.5 for two and 0.6 for three.
            // Rim, cell borders, glint and inner ring add to that, and the total is capped at 0.95
            // so the marble is never quite hidden.
            var a = 0.22f + (layers > 1 ? 0.18f : 0) + 0.2f * thick + 0.5f * rim + 0.35f * (1 - Smooth(0f, 0.05f, cell)) + specular * 0.6f + cellShade * 0.12f + 0.5f * inner;
            var ice = Mix(Hex(0xA8DCF5), Hex(0x5AA8E8), thick);
            var col = Mix(ice, Vector3.One, Math.Clamp(rim * 0.6f + specular + (1 - Smooth(0f, 0.05f, cell)) * 0.5f + inner * 0.6f, 0, 1));
            var frost = new Vector4(col, Math.Clamp(a, 0, 0.95f) * cover);
            // Pips go on last so the frost can't veil them. A single layer gets none, and its
            // absence of pips is part of how it is told apart.
            return layers > 1 ? LayerPips(frost, p, layers, Vector3.One, Hex(0x1A4A8A)) : frost;
        });
        return new PaintedSprite { Main = c };
    }

    /// <summary>One outlined diamond per layer on an arc across the top of a cover, laid over <paramref name="under"/>.</summary>
    private static Vector4 LayerPips(Vector4 under, Vector2 p, int layers, Vector3 fill, Vector3 outline)
    {
        // Step is the angle between neighbours in radians, radius the distance of the arc from the
        // middle. Nothing limits the count: seven pips already span 3 radians, nearly half a
        // circle.
        const float step = 0.5f, radius = 0.58f;
        for (var i = 0; i < layers; i++)
        {
            // Centres the row on straight up: two layers land 0.25 radians either side, three at
            // -0.5, 0 and 0.5. Angles grow anticlockwise, so the first pip is the rightmost. Zero
            // layers would skip the loop and return the colour unchanged.
            var a = MathF.PI / 2 + (i - (layers - 1) / 2f) * step;
            var q = p - new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            var d = Polygon(q, 4, 0.12f);
            // The outline is the same diamond grown by 0.05, so it has to be laid before the fill
            // that covers its middle.
            under = Canvas.Over(under, new Vector4(outline, Cover(d - 0.05f, 0.03f)));
            under = Canvas.Over(under, new Vector4(fill, Cover(d, 0.03f)));
        }
        return under;
    }

    /// <summary>
    /// Cellular noise: every grid square holds one jittered point, and a pixel belongs to the
    /// nearest. Returns half the gap between the nearest and second-nearest distances, which is 0
    /// on a border and grows inwards; shade is one value for the whole cell.
    /// </summary>
    private static float Facets(Vector2 p, out float shade)
    {
        // Floor, not a plain cast: a cast would round -0.5 to 0 and merge the squares either side
        // of the axis.
        var ip = new Vector2(MathF.Floor(p.X), MathF.Floor(p.Y));
        float d1 = 9, d2 = 9;
        shade = 0;
        for (var y = -1; y <= 1; y++)
        for (var x = -1; x <= 1; x++)
        {
            var g = ip + new Vector2(x, y);
            // The point depends only on its square's coordinates, so pixels in different squares
            // agree on where it lies and the cells join up. Seeds 121 and 122 place it; 123 below
            // gives its shade.
            var o = new Vector2(Noise.Hash((int)g.X, (int)g.Y, 121), Noise.Hash((int)g.X, (int)g.Y, 122));
            var d = (g + o - p).Length();
            if (d < d1)
            {
                // The old nearest becomes second nearest, so it must be saved before d1 is
                // overwritten.
                d2 = d1;
                d1 = d;
                shade = Noise.Hash((int)g.X, (int)g.Y, 123);
            }
            else if (d < d2) d2 = d;
        }
        return (d2 - d1) * 0.5f;
    }

    /// <summary>A golden cage: a ring with meridians and an equator, rivets where they cross.</summary>
    /// <summary>The cage; with more layers its ring doubles and darkens, with one pip per layer along the top.</summary>
    public static PaintedSprite Protect(int layers = 1)
    {
        var c = new Canvas(128, 128);
        // Two layers go a third of the way to copper, three two thirds, and four or more all the
        // way.
        var metal = layers > 1 ? Mix(Gold, Hex(0xC06A18), Math.Clamp((layers - 1) / 3f, 0, 1)) : Gold;
        c.Paint((p, aa) =>
        {
            var r = p.Length();
            const float rr = 0.9f;
            var ring = MathF.Abs(r - rr) - (layers > 1 ? 0.085f : 0.06f);
            if (layers > 1) ring = MathF.Min(ring, MathF.Abs(r - 0.7f) - 0.03f);
            // Taking the absolute distance to an outline and subtracting 0.035 turns it into a bar
            // 0.07 wide. The upright through the middle is the meridian seen face on.
            var meridian = MathF.Min(MathF.Abs(Ellipse(p, new Vector2(rr * 0.45f, rr))) - 0.035f, MathF.Abs(p.X) - 0.035f);
            var equator = MathF.Abs(Ellipse(p, new Vector2(rr, rr * 0.4f))) - 0.035f;
            // Works as a mask: inside the ring the Max below compares with -5 and keeps the bars,
            // while outside it compares with 5 and pushes them out of reach of Cover.
            var inside = r < rr ? 0f : 10f;
            var bars = MathF.Min(ring, MathF.Max(MathF.Min(meridian, equator), inside - 5));
            var rivets = 9f;
            foreach (var at in new[] { new Vector2(0, rr * 0.4f), new Vector2(0, -rr * 0.4f), new Vector2(rr * 0.42f, 0.16f), new Vector2(-rr * 0.42f, 0.16f), new Vector2(rr * 0.42f, -0.16f), new Vector2(-rr * 0.42f, -0.16f) })
                rivets = MathF.Min(rivets, Circle(p - at, 0.06f));
            var d = MathF.Min(bars, rivets);
            var cover = Cover(d, aa);
            var shadow = Cover(MathF.Min(bars, rivets) - 0.03f, aa * 4) * 0.5f;
            // Pips may lie over the open gaps of the cage, so they are drawn even where there is
            // neither metal nor shadow.
            if (cover <= 0 && shadow <= 0) return layers > 1 ? LayerPips(default, p, layers, Hex(0xFFF4C8), Hex(0x5A2A08)) : default;
            var q = p / rr;
            // A flattened ball: 0.49 is 0.7 squared, so z completes a unit vector. The 0.3 added
            // below turns it further towards the viewer and evens out the light.
            var n = new Vector3(q * 0.7f, MathF.Sqrt(MathF.Max(0.05f, 1 - q.LengthSquared() * 0.49f)));
            var col = Light.Relief(metal, Vector3.Normalize(n + new Vector3(0, 0, 0.3f)), 0.5f, 0.8f, 16);
            col *= 0.85f + 0.3f * Smooth(0.05f, -0.03f, d);
            var cage = Canvas.Over(new Vector4(0.2f, 0.1f, 0, shadow), new Vector4(col, cover));
            return layers > 1 ? LayerPips(cage, p, layers, Hex(0xFFF4C8), Hex(0x5A2A08)) : cage;
        });
        return new PaintedSprite { Main = c };
    }

    /// <summary>
    /// A cyan diamond cut into four facets and a flat top, over a pale halo.
    /// </summary>
    public static PaintedSprite ScoreToken()
    {
        var c = new Canvas(96, 96);
        c.Paint((p, aa) =>
        {
            var r = p.Length();
            var halo = MathF.Exp(-r * r / 0.3f) * 0.55f;
            var gem = Polygon(p, 4, 0.62f);
            var cover = Cover(gem, aa);
            // The signs of x and y give each quarter one flat normal. With ambient 0.55 the upper
            // left facet is lit to about 1.21 and the lower right to about 0.63, which makes the
            // cut visible.
            var facetN = Vector3.Normalize(new Vector3(MathF.Sign(p.X) * 0.5f, MathF.Sign(p.Y) * 0.5f, 1));
            var col = Light.Relief(Hex(0x40D8E8), facetN, 0.55f, 1f, 12);
            var table = Polygon(p, 4, 0.28f);
            if (table < 0) col = Mix(col, Hex(0xD8FBFF), 0.6f);
            col *= 1 - 0.4f * Smooth(-0.04f, 0f, gem);
            return Canvas.Over(new Vector4(Hex(0x9FF4FF), halo), new Vector4(col, cover));
        });
        return new PaintedSprite { Main = c };
    }

    /// <summary>A lit disc with a pause sign, or with a rewind sign when <paramref name="backward"/>.</summary>
    public static PaintedSprite ItemIcon(bool backward)
    {
        var c = new Canvas(96, 96);
        var baseColour = backward ? Hex(0x9A6BFF) : Hex(0x4AA8FF);
        // Signed distance to the symbol, used twice: Height raises it, and the painter whitens it,
        // so relief and colour stay aligned.
        float Sign(Vector2 p)
        {
            if (!backward)
                return MathF.Min(Box(p - new Vector2(-0.18f, 0), new Vector2(0.09f, 0.32f), 0.03f),
                    Box(p - new Vector2(0.18f, 0), new Vector2(0.09f, 0.32f), 0.03f));
            var d = float.MaxValue;
            foreach (var dx in new[] { -0.14f, 0.14f })
            {
                // Each chevron points left, with two strokes running from its right-hand ends to
                // the tip. The tips fall at x = -0.28 and x = 0.
                var tip = new Vector2(dx - 0.14f, 0);
                d = MathF.Min(d, Segment(p, new Vector2(dx + 0.12f, 0.3f), tip, 0.07f));
                d = MathF.Min(d, Segment(p, new Vector2(dx + 0.12f, -0.3f), tip, 0.07f));
            }
            return d;
        }
        float Height(Vector2 p)
        {
            var r = p.Length();
            var h = (1 - Smooth(0.8f, 0.9f, r)) * 0.2f;
            h += (1 - Smooth(-0.02f, 0.02f, Sign(p))) * 0.06f;
            return h;
        }
        c.Paint((p, aa) =>
        {
            var r = p.Length();
            var cover = Cover(r - 0.9f, aa);
            if (cover <= 0) return default;
            // Samples Height on four sides, 0.02 apart, which is about one pixel here; a much
            // larger step would blur the raised sign.
            var n = Light.Normal(Height, p, 0.02f);
            var col = Light.Relief(Mix(baseColour * 0.7f, baseColour, 0.5f + p.Y * 0.4f), n, 0.45f, 0.9f, 18);
            col = Mix(col, Vector3.One, 0.9f * Cover(Sign(p), aa));
            col *= 1 - 0.35f * Smooth(0.84f, 0.9f, r);
            return new Vector4(col, cover);
        });
        return new PaintedSprite { Main = c };
    }

    /// <summary>
    /// A gold coin with a star struck in it. The star has no colour of its own and shows only
    /// through the light on its slopes.
    /// </summary>
    public static PaintedSprite CoinToken()
    {
        var c = new Canvas(96, 96);
        float Height(Vector2 p)
        {
            var r = p.Length();
            // Heights add up to 0.20 on the raised border, 0.14 on the sunken face and 0.22 on the
            // star. Star is written with its class because this class has a method of the same
            // name.
            var h = (1 - Smooth(0.8f, 0.9f, r)) * 0.2f;
            h -= (1 - Smooth(0.62f, 0.68f, r)) * 0.06f;
            h += (1 - Smooth(-0.02f, 0.02f, Sdf.Star(p, 0.42f, 0.45f))) * 0.08f;
            return h;
        }
        c.Paint((p, aa) =>
        {
            var r = p.Length();
            var cover = Cover(r - 0.9f, aa);
            if (cover <= 0) return default;
            var n = Light.Normal(Height, p, 0.02f);
            var col = Light.Relief(Mix(Hex(0xD89A24), Hex(0xFFD65A), 0.5f + p.Y * 0.4f), n, 0.45f, 0.9f, 18);
            col *= 1 - 0.35f * Smooth(0.84f, 0.9f, r);
            return new Vector4(col, cover);
        });
        return new PaintedSprite { Main = c };
    }

    /// <summary>
    /// A rating star, bright gold when filled and a dark hollow when not; both have the same
    /// outline, so one can replace the other in place.
    /// </summary>
    public static PaintedSprite Star(bool filled)
    {
        var c = new Canvas(128, 128);
        c.Paint((p, aa) =>
        {
            var d = Sdf.Star(p + new Vector2(0, 0.04f), 0.95f, 0.47f);
            var cover = Cover(d, aa);
            var outline = Cover(d - 0.06f, aa);
            if (outline <= 0) return default;
            // Facets: light depends on which side of the spoke a pixel lies.
            var a = MathF.Atan2(p.X, p.Y);
            // The angle runs clockwise from straight up and is cut into ten sectors of 36 degrees.
            // Floor keeps frac between 0 and 1 for the negative angles on the left half too.
            var sector = a / (MathF.PI / 5);
            var frac = sector - MathF.Floor(sector);
            var spokeAngle = (MathF.Floor(sector) + 0.5f) * MathF.PI / 5;
            var side = frac < 0.5f ? -1f : 1f;
            // Points across the spoke, away from it on either side, so the spoke becomes a ridge.
            // At a = 0.2 frac is 0.32, side is -1, and the normal leans to the upper left, into
            // the light.
            var tangent = new Vector2(MathF.Cos(spokeAngle), -MathF.Sin(spokeAngle)) * side;
            var n = Vector3.Normalize(new Vector3(tangent * 0.6f, 1));
            Vector3 col;
            // The empty star reverses the tilt, turning ridges into grooves. The minus applies
            // before the with, so x and y are flipped and z ends up as 1.
            if (filled) col = Light.Relief(Mix(Hex(0xF2A81E), Hex(0xFFE27A), 0.5f + p.Y * 0.3f), n, 0.55f, 0.6f, 10);
            else col = Light.Relief(Hex(0x4A3A2C), -n with { Z = 1 }, 0.6f);
            var edgeCol = filled ? Hex(0x6A3A08) : Hex(0x1A120C);
            return Canvas.Over(new Vector4(edgeCol, outline), new Vector4(col, cover));
        });
        return new PaintedSprite { Main = c };
    }
}
