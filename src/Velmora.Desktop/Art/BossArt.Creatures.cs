/*
 * Paints the parts of a flower, a sun slab, a lotus medallion, a parrot and an elephant from
 * formulas. A method describes shapes as signed distances, negative inside, puts them in Relief
 * layers in order of rising or equal Top, and hands these to Carve with the picture's full width
 * and height. The origin is the middle of the picture and y points up, so shapes must fit within
 * half the size each way. MathF.Min joins shapes; MathF.Max keeps their overlap. A callback given
 * to Carve takes a point's colour and returns the changed one, so later strokes cover earlier
 * ones.
 */
using System.Numerics;
using static Velmora.Desktop.Art.Carving;
using static Velmora.Desktop.Art.Sdf;

namespace Velmora.Desktop.Art;

/// <summary>The flower creature and the moving decorations.</summary>
public static partial class BossArt
{
    // ---- the flower creature -----------------------------------------------------------------------

    private static readonly Func<Vector2, Vector3> Leafy = p => Mix(Hex(0x2A6A1E), Hex(0x6CB040), Noise.Fbm(p.X * 5, p.Y * 5, 3, 71));

    private static PaintedSprite FlowerStem()
    {
        // The centre line sways as a sine, and the half width grows from 0.07 at y = 0.6 to 0.095
        // at y = -0.6 because the edges given to Smooth are reversed.
        float Stem(Vector2 p) => MathF.Abs(p.X - 0.06f * MathF.Sin(p.Y * 3.2f)) - (0.07f + 0.025f * Smooth(0.6f, -0.6f, p.Y));
        // Stem alone has no ends, so this cuts it at y = ±0.62, just inside the picture's half
        // height of 0.65.
        float Bounded(Vector2 p) => MathF.Max(Stem(p), MathF.Abs(p.Y) - 0.62f);
        float Thorns(Vector2 p)
        {
            var d = 1f;
            foreach (var (y, side) in new[] { (0.25f, 1f), (-0.1f, -1f), (-0.4f, 1f) })
            {
                // Repeats the sway from Stem so the thorns stay on its edge; change both together.
                // For y = 0.25 the centre is at 0.06 * sin(0.8) = 0.043, which puts the thorn at x
                // = 0.123.
                var x = 0.06f * MathF.Sin(y * 3.2f) + side * 0.08f;
                // Multiplying the local x by side mirrors the triangle for the thorn on the left.
                d = MathF.Min(d, Polygon(new Vector2((p.X - x) * side, p.Y - y), 3, 0.04f, -MathF.PI / 2));
            }
            return d;
        }
        var layers = new[]
        {
            new Relief { D = Thorns, Width = 0.02f, Top = 0.1f, Albedo = _ => Hex(0x8A6A2A) },
            new Relief { D = Bounded, Width = 0.07f, Top = 0.18f, Albedo = Leafy, Gloss = 0.2f },
        };
        return Carve(0.5f, 1.3f, layers, shadow: 0.35f);
    }

    private static PaintedSprite FlowerLeaf()
    {
        // The height radius depends on x: 0.18 at x = 0 but about 0.15 at x = 0.34, which gives
        // the leaf a fuller middle than a plain ellipse.
        float Leaf(Vector2 p) => Ellipse(p - new Vector2(0.02f, 0), new Vector2(0.34f, 0.14f + 0.04f * MathF.Cos(p.X * 4)));
        var layers = new[] { new Relief { D = Leaf, Width = 0.12f, Top = 0.15f, Albedo = Leafy, Gloss = 0.25f } };
        return Carve(0.75f, 0.5f, layers, (p, aa, col) =>
        {
            var vein = MathF.Abs(p.Y - 0.03f * MathF.Sin(p.X * 6)) - 0.008f;
            col = Over(col, Hex(0xA8D870), Cover(vein, aa) * 0.7f);
            // Using the absolute y bends the stripes into a V about the middle line. They repeat
            // about every 0.11 units (pi / 28), and only the peaks above 0.9 darken the leaf, by
            // at most 12%.
            var ribs = MathF.Abs(MathF.Sin((p.X - MathF.Abs(p.Y) * 1.2f) * 28));
            col *= 1 - 0.12f * Smooth(0.9f, 1f, ribs);
            return col;
        }, shadow: 0.3f);
    }

    private static PaintedSprite FlowerHead()
    {
        const int petals = 8;
        float Petal(Vector2 p, int i, float len, float wide, float turn)
        {
            // Petals are spaced 45 degrees apart; turn shifts the whole ring.
            var a = MathF.Tau * i / petals + turn;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var q = p - dir * len * 0.95f;
            // The dot and cross products express the point in the petal's own axes, along and
            // across dir, so one upright ellipse serves all angles. With its centre at 0.95 * len,
            // an outer petal of 0.28 reaches 0.546 from the middle, within the half width of
            // 0.625.
            return Ellipse(new Vector2(Vector2.Dot(q, dir), dir.X * q.Y - dir.Y * q.X), new Vector2(len, wide));
        }
        float Outer(Vector2 p)
        {
            var d = 1f;
            for (var i = 0; i < petals; i++) d = MathF.Min(d, Petal(p, i, 0.28f, 0.15f, 0));
            return d;
        }
        float Inner(Vector2 p)
        {
            var d = 1f;
            // A turn of pi / 8 is half the petal spacing, so the inner petals lie over the gaps of
            // the outer ring.
            for (var i = 0; i < petals; i++) d = MathF.Min(d, Petal(p, i, 0.2f, 0.11f, MathF.PI / petals));
            return d;
        }
        float Disc(Vector2 p) => Circle(p, 0.24f);
        // Smooth runs from 0 at radius 0.55 to 1 at 0.2, so the petals darken towards the middle.
        var pink = new Func<Vector2, Vector3>(p => Mix(Hex(0xF070B0), Hex(0xA01868), Smooth(0.55f, 0.2f, p.Length())));
        var rose = new Func<Vector2, Vector3>(p => Mix(Hex(0xFFA8D0), Hex(0xD03888), Smooth(0.42f, 0.15f, p.Length())));
        var layers = new[]
        {
            new Relief { D = Outer, Width = 0.1f, Top = 0.18f, Albedo = pink, Gloss = 0.25f },
            new Relief { D = Inner, Width = 0.08f, Top = 0.25f, Albedo = rose, Gloss = 0.3f },
            new Relief { D = Disc, Width = 0.14f, Top = 0.32f, Albedo = p => Mix(Hex(0xFFD040), Hex(0xD08010), p.Length() / 0.24f), Gloss = 0.3f },
        };
        return Carve(1.25f, 1.25f, layers, (p, aa, col) =>
        {
            // Veins along the petals, a ring of seeds, two eyes and a toothy mouth: it bites.
            var a = MathF.Atan2(p.Y, p.X);
            // Disc is positive only outside the centre, which keeps the veins off it. The cosine
            // of 16 times the angle peaks 32 times in a turn, and one peak falls on the axis of
            // each petal in both rings.
            if (Disc(p) > 0) col *= 1 - 0.18f * Smooth(0.92f, 1f, MathF.Abs(MathF.Cos(a * petals * 2)));
            var mouth = Circle(p - new Vector2(0, -0.05f), 0.12f);
            col = Over(col, Mix(Hex(0x300810), Hex(0x801020), Smooth(0.12f, 0f, (p - new Vector2(0, -0.1f)).Length())), Cover(mouth, aa));
            // Angle and radius are taken about the mouth's centre at y = -0.05, not the picture's;
            // moving the mouth means changing these too.
            var ta = MathF.Atan2(p.Y + 0.05f, p.X);
            var tr = (p - new Vector2(0, -0.05f)).Length();
            // The sine of five times the angle gives ten teeth, with gaps where it is 0.5 or less.
            // A tooth grows inwards from the rim at 0.12: at a peak it is 0.035 long and ends at
            // 0.085, while at its sides it is only about half that.
            var tooth = tr > 0.085f && tr < 0.12f && MathF.Abs(MathF.Sin(ta * 5)) > 0.5f && (0.12f - tr) < 0.035f * MathF.Abs(MathF.Sin(ta * 5));
            if (tooth) col = Hex(0xF4ECD8);
            var eye = Mirror(p) - new Vector2(0.09f, 0.13f);
            col = Over(col, Ink, Cover(Ellipse(eye, new Vector2(0.035f, 0.05f)), aa));
            col = Over(col, Vector3.One, Cover(Circle(eye - new Vector2(-0.01f, 0.02f), 0.013f), aa));
            return col;
        });
    }

    private static PaintedSprite FlowerBud()
    {
        float Petals(Vector2 p)
        {
            var d = 1f;
            for (var i = 0; i < 5; i++)
            {
                var a = MathF.Tau * i / 5 + MathF.PI / 2;
                // Neighbouring centres are about 0.15 apart, less than two radii, so the petals
                // merge. Each centre is 0.13 out with a radius of 0.12, which leaves a small hole
                // in the middle that Heart covers.
                d = MathF.Min(d, Circle(p - new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.13f, 0.12f));
            }
            return d;
        }
        float Heart(Vector2 p) => Circle(p, 0.08f);
        var layers = new[]
        {
            new Relief { D = Petals, Width = 0.08f, Top = 0.15f, Albedo = p => Mix(Hex(0xFFE0F0), Hex(0xF050A0), Smooth(0.05f, 0.25f, p.Length())), Gloss = 0.35f },
            new Relief { D = Heart, Width = 0.06f, Top = 0.2f, Albedo = _ => Hex(0xFFC830), Gloss = 0.5f },
        };
        return Carve(0.6f, 0.6f, layers, shadow: 0.4f);
    }

    // ---- moving decorations ---------------------------------------------------------------------------

    private static PaintedSprite Slab()
    {
        float Slab(Vector2 p) => Box(p, new Vector2(0.8f, 0.5f), 0.1f);
        float Sun(Vector2 p)
        {
            var r = p.Length();
            var a = MathF.Atan2(p.Y, p.X);
            // The cosine makes twelve rays, with the outline swinging between radius 0.22 and
            // 0.28.
            var rays = r - (0.22f + 0.06f * Smooth(0.3f, 1f, MathF.Abs(MathF.Cos(a * 6))));
            // A disc inside a ring of rays, with a carved gap between them.
            return MathF.Min(Circle(p, 0.1f), MathF.Max(rays, 0.14f - r));
        }
        var layers = new[]
        {
            new Relief { D = Slab, Width = 0.12f, Top = 0.2f, Albedo = Stone(Hex(0x6E5A44), Hex(0x9E8462), 4, 83) },
            new Relief { D = Sun, Width = 0.04f, Top = 0.24f, Albedo = _ => Gold, Gloss = 0.5f },
        };
        return Carve(1.7f, 1.1f, layers, (p, aa, col) =>
        {
            var groove = MathF.Abs(Box(p, new Vector2(0.66f, 0.37f), 0.06f)) - 0.012f;
            col = Over(col, col * 0.5f, Cover(groove, aa));
            // Two columns at x = ±0.5, each 0.1 wide, are broken by the sine into dashes about
            // 0.16 apart.
            var glyph = MathF.Abs(MathF.Abs(p.X) - 0.5f) < 0.05f && MathF.Abs(MathF.Sin(p.Y * 20)) > 0.6f && MathF.Abs(p.Y) < 0.28f;
            if (glyph) col = Mix(col, Turquoise, 0.7f);
            var moss = Smooth(0.56f, 0.7f, Noise.Fbm(p.X * 3, p.Y * 3, 4, 87));
            // Slab rises from -0.15 to 0 near the rim, so moss grows only in that border. It comes
            // last and so also covers the groove and glyphs.
            col = Over(col, Hex(0x4A6A22), moss * Smooth(-0.15f, 0f, Slab(p)) * 0.8f);
            return col;
        });
    }

    private static PaintedSprite LotusMedallion()
    {
        float Ring(Vector2 p, int n, float len, float wide, float turn)
        {
            var d = 1f;
            for (var i = 0; i < n; i++)
            {
                var a = MathF.Tau * i / n + turn;
                var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                var q = p - dir * len;
                // A petal spans 0.1 to 1.9 times len, so the outer ring ends at 0.57 and its open
                // middle is hidden by the gold disc.
                d = MathF.Min(d, Ellipse(new Vector2(Vector2.Dot(q, dir), dir.X * q.Y - dir.Y * q.X), new Vector2(len * 0.9f, wide)));
            }
            return d;
        }
        var layers = new[]
        {
            new Relief { D = p => Ring(p, 10, 0.3f, 0.11f, 0), Width = 0.08f, Top = 0.15f, Albedo = p => Mix(Hex(0xD89078), Hex(0x9A5A48), p.Length() / 0.6f) },
            new Relief { D = p => Ring(p, 10, 0.2f, 0.08f, MathF.PI / 10), Width = 0.06f, Top = 0.2f, Albedo = p => Mix(Hex(0xF0B8A0), Hex(0xC07860), p.Length() / 0.4f) },
            new Relief { D = p => Circle(p, 0.13f), Width = 0.08f, Top = 0.25f, Albedo = _ => Gold, Gloss = 0.6f },
        };
        return Carve(1.3f, 1.3f, layers);
    }

    private static PaintedSprite Parrot()
    {
        float Body(Vector2 p) => Ellipse(TempleArt.Rotate(p - new Vector2(0.02f, -0.02f), 0.25f), new Vector2(0.3f, 0.17f));
        float Head(Vector2 p) => Circle(p - new Vector2(0.28f, 0.08f), 0.14f);
        // The negated second circle bites out the lower front and leaves a hooked beak.
        float Beak(Vector2 p) => MathF.Max(Circle(p - new Vector2(0.4f, 0.05f), 0.08f), -Circle(p - new Vector2(0.45f, -0.02f), 0.06f));
        float Tail(Vector2 p) => MathF.Min(Segment(p, new Vector2(-0.2f, -0.08f), new Vector2(-0.52f, -0.28f), 0.055f),
            Segment(p, new Vector2(-0.2f, -0.1f), new Vector2(-0.48f, -0.34f), 0.04f));
        var layers = new[]
        {
            new Relief { D = Tail, Width = 0.04f, Top = 0.12f, Albedo = p => Mix(Hex(0x2060C0), Hex(0xF0C020), Smooth(-0.25f, -0.45f, p.X)) },
            new Relief { D = Body, Width = 0.15f, Top = 0.22f, Albedo = _ => Hex(0xD82020), Gloss = 0.3f },
            new Relief { D = Head, Width = 0.1f, Top = 0.24f, Albedo = _ => Hex(0xE02828), Gloss = 0.3f },
            new Relief { D = Beak, Width = 0.04f, Top = 0.26f, Albedo = _ => Hex(0xF0E0B0), Gloss = 0.5f },
        };
        return Carve(1.1f, 0.8f, layers, (p, aa, col) =>
        {
            var eye = p - new Vector2(0.31f, 0.12f);
            col = Over(col, Vector3.One, Cover(eye.Length() - 0.035f, aa));
            col = Over(col, Ink, Cover(eye.Length() - 0.02f, aa));
            return col;
        });
    }

    private static PaintedSprite ParrotWing()
    {
        float Wing(Vector2 p) => Ellipse(TempleArt.Rotate(p - new Vector2(-0.06f, 0), 0.35f), new Vector2(0.3f, 0.13f));
        var layers = new[]
        {
            new Relief { D = Wing, Width = 0.08f, Top = 0.15f, Albedo = p =>
            {
                // Colour bands run diagonally: (0.2, 0) gives 0.18 and is red, (0, 0) is yellow,
                // and (-0.2, 0) gives -0.18 and is blue.
                var band = p.X * 0.9f + p.Y * 0.5f;
                return band > 0.06f ? Hex(0xE02828) : band > -0.1f ? Hex(0xF0C020) : Hex(0x2060C0);
            }, Gloss = 0.25f },
        };
        return Carve(0.8f, 0.6f, layers, (p, aa, col) =>
        {
            var feathers = MathF.Abs(MathF.Sin((p.X * 0.5f - p.Y) * 30));
            return col * (1 - 0.15f * Smooth(0.9f, 1f, feathers));
        }, shadow: 0.3f);
    }

    /// <summary>
    /// Shared by the elephant and its leg so that their stone matches.
    /// </summary>
    private static readonly Func<Vector2, Vector3> Granite = Stone(Hex(0x7C746A), Hex(0xA89E90), 4, 81);

    /// <summary>A stone elephant from the side, facing left (the way it walks); 1.6 × 1.2 units.</summary>
    private static PaintedSprite Elephant()
    {
        float Body(Vector2 p) => Ellipse(p - new Vector2(0.12f, -0.02f), new Vector2(0.52f, 0.36f));
        float Head(Vector2 p) => Circle(p - new Vector2(-0.42f, 0.1f), 0.27f);
        float Trunk(Vector2 p) => MathF.Min(Segment(p, new Vector2(-0.6f, 0.02f), new Vector2(-0.7f, -0.28f), 0.075f),
            Segment(p, new Vector2(-0.7f, -0.28f), new Vector2(-0.62f, -0.42f), 0.05f));
        float Ear(Vector2 p) => Ellipse(p - new Vector2(-0.22f, 0.1f), new Vector2(0.17f, 0.25f));
        float Tusk(Vector2 p) => Segment(p, new Vector2(-0.55f, -0.08f), new Vector2(-0.72f, -0.16f), 0.028f);
        // Clipping to the body shrunk by 0.02 makes the cloth follow the curve of the back. The
        // layer below paints the outer 0.04 of this shape gold, so the trim follows the clipped
        // edge.
        float Cloth(Vector2 p) => MathF.Max(Box(p - new Vector2(0.14f, 0.16f), new Vector2(0.3f, 0.22f), 0.06f), Body(p) + 0.02f);
        float Tail(Vector2 p) => Segment(p, new Vector2(0.62f, 0.05f), new Vector2(0.7f, -0.2f), 0.025f);
        var layers = new[]
        {
            new Relief { D = Tail, Width = 0.02f, Top = 0.1f, Albedo = Granite },
            new Relief { D = Body, Width = 0.3f, Top = 0.35f, Albedo = Granite },
            new Relief { D = Cloth, Width = 0.05f, Top = 0.38f, Albedo = p => -Cloth(p) < 0.04f ? Gold : Hex(0xA8202A), Gloss = 0.3f },
            new Relief { D = Head, Width = 0.2f, Top = 0.4f, Albedo = Granite },
            new Relief { D = Trunk, Width = 0.06f, Top = 0.4f, Albedo = Granite,
                Bump = p => -0.015f * Smooth(0.6f, 1f, MathF.Abs(MathF.Sin(p.Y * 40))) },
            new Relief { D = Ear, Width = 0.08f, Top = 0.44f, Albedo = p => Mix(Granite(p), Hex(0xA0705E), 0.3f) },
            new Relief { D = Tusk, Width = 0.02f, Top = 0.46f, Albedo = _ => Hex(0xF2E8CF), Gloss = 0.5f },
        };
        return Carve(1.6f, 1.2f, layers, (p, aa, col) =>
        {
            col = Over(col, Ink, Cover(Circle(p - new Vector2(-0.5f, 0.17f), 0.025f), aa));
            return col;
        }, shadow: 0.35f);
    }

    /// <summary>A leg hanging from a hip in the middle of the picture (so it swings about the hip).</summary>
    private static PaintedSprite ElephantLeg()
    {
        // The leg reaches down to y = -0.66, so h must be at least twice that; the empty upper
        // half keeps the hip at the centre.
        const float w = 0.32f, h = 1.34f;
        float Leg(Vector2 p) => Box(p - new Vector2(0, -0.33f), new Vector2(0.12f, 0.33f), 0.08f);
        // Folding x gives two nails, at x = ±0.06, from one circle.
        float Nails(Vector2 p) => Circle(new Vector2(MathF.Abs(p.X) - 0.06f, p.Y + 0.63f), 0.035f);
        var layers = new[]
        {
            new Relief { D = Leg, Width = 0.1f, Top = 0.25f, Albedo = Granite },
            new Relief { D = Nails, Width = 0.02f, Top = 0.27f, Albedo = _ => Hex(0xE8DCC0), Gloss = 0.3f },
        };
        return Carve(w, h, layers, shadow: 0.25f);
    }
}
