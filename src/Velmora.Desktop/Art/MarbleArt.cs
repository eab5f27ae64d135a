/*
 * Paints every ball-shaped piece as a PaintedSprite made of layers. Each builder fills a body
 * canvas through Body, draws a symbol on a second canvas, and hands both to Sphere, which adds
 * Shading for the same radius. Shapes are signed distances, negative inside, that Cover turns into
 * soft coverage: Min joins shapes, Max intersects them, and subtracting from a distance fattens
 * the shape. Coloured pieces take an index from 0 to 4 that must mean the same colour in every
 * table and in SymbolDistance. Apart from the read-only tables nothing is shared, and each call
 * paints fresh canvases.
 */
using System.Numerics;
using static Velmora.Desktop.Art.Sdf;

namespace Velmora.Desktop.Art;

/// <summary>Marbles and everything else that is a ball: body, symbol and shading layers.</summary>
public static class MarbleArt
{
    private const int Size = 128;

    /// <summary>Blue, green, purple, red, yellow: the game's palette, so effects match the marbles.</summary>
    public static readonly Vector3[] Colours =
        Velmora.Common.MarblePalette.Colours.Select(c => new Vector3(c.R, c.G, c.B)).ToArray();

    /// <summary>
    /// Indexed like Colours, SymbolEdge and Bands, so reordering one means reordering all, together
    /// with the cases of SymbolDistance. The last entry turns the contrast round: a dark fill with
    /// a pale edge, where the other four have a pale fill and a dark edge.
    /// </summary>
    internal static readonly Vector3[] SymbolFill =
    {
        Hex(0xE6F1FF), Hex(0xE9FFE6), Hex(0xF4E8FF), Hex(0xFFE9E2), Hex(0x7A3E06),
    };

    internal static readonly Vector3[] SymbolEdge =
    {
        Hex(0x0D2A66), Hex(0x0D4A18), Hex(0x3A1260), Hex(0x5E0C08), Hex(0xFFF3B8),
    };

    private static readonly Vector4[] Bands =
    {
        new(0.62f, 0.82f, 1f, 0.85f), new(0.7f, 1f, 0.62f, 0.8f), new(0.86f, 0.68f, 1f, 0.8f),
        new(1f, 0.66f, 0.5f, 0.8f), new(0.85f, 0.45f, 0.05f, 0.7f),
    };

    public static PaintedSprite Marble(int colour)
    {
        var c = Colours[colour];
        const float r = 0.94f;
        var body = Body(r, p =>
        {
            // Dividing by r puts the rim at length 1 whatever the radius, so the gain below runs
            // from 1.06 in the centre to 0.9 at the rim.
            var q = p / r;
            var d = q.LengthSquared();
            // A little depth: the middle glows a touch lighter than the rim.
            return c * (0.9f + 0.16f * (1 - d));
        });
        return Sphere(body, r, Symbol(colour, 0.34f), Bands[colour], 0.19f);
    }

    public static PaintedSprite Hidden()
    {
        const float r = 0.94f;
        var body = Body(r, p =>
        {
            var n = Noise.Fbm(p.X * 3.1f + 7, p.Y * 3.1f, 5, 11);
            // The much higher frequency (22 against 3.1) makes small specks; each adds the same
            // 0.08 to all three channels, so it lightens the stone without tinting it.
            var fleck = Noise.Value(p.X * 22, p.Y * 22, 5) > 0.86f ? 0.08f : 0f;
            return Mix(Hex(0x3A3530), Hex(0x6A6055), n) + new Vector3(fleck);
        });
        var sym = new Canvas(Size, Size);
        sym.Paint((p, aa) =>
        {
            var d = QuestionMark(p * 1.05f);
            // The outline is the same shape grown by 0.05, so it contains the fill. Where it has
            // no coverage the fill has none either, which is why the early return loses nothing.
            var edge = Cover(d - 0.05f, aa);
            var fill = Cover(d, aa);
            if (edge <= 0) return default;
            var gold = Mix(Hex(0xC8912E), Hex(0xFFE08A), Math.Clamp(0.5f + p.Y, 0, 1));
            return Canvas.Over(new Vector4(Hex(0x140E08), edge * 0.85f), new Vector4(gold, fill));
        });
        return Sphere(body, r, sym, new Vector4(0.12f, 0.1f, 0.08f, 0.55f), 0.16f);
    }

    public static PaintedSprite Black()
    {
        const float r = 0.94f;
        var body = Body(r, p =>
        {
            var n = Noise.Fbm(p.X * 2.2f, p.Y * 2.2f + 3, 4, 21);
            // Squaring the noise holds most of the ball near the darker colour: a value of 0.5
            // mixes in only a quarter of the purple.
            return Mix(Hex(0x0B0A10), Hex(0x2A1838), n * n);
        });
        var sym = new Canvas(Size, Size);
        sym.Paint((p, aa) =>
        {
            // A small skull-less warning: a cross in a ring, in ember red.
            var ring = MathF.Abs(p.Length() - 0.3f) - 0.05f;
            // Each arm reaches 0.212 from the centre plus its 0.045 half-width, about 0.257, so
            // the cross just meets the ring, whose inner edge is at 0.25.
            var a = new Vector2(0.15f, 0.15f);
            var cross = MathF.Min(Segment(p, -a, a, 0.045f), Segment(p, new Vector2(-a.X, a.Y), new Vector2(a.X, -a.Y), 0.045f));
            var d = MathF.Min(ring, cross);
            var edge = Cover(d - 0.04f, aa);
            if (edge <= 0) return default;
            return Canvas.Over(new Vector4(0, 0, 0, edge * 0.8f), new Vector4(Hex(0xFF5A2A), Cover(d, aa)));
        });
        return Sphere(body, r, sym, new Vector4(0.45f, 0.25f, 0.6f, 0.55f), 0.16f);
    }

    public static PaintedSprite Multi()
    {
        const float r = 0.94f;
        var body = Body(r, p =>
        {
            var q = p / r;
            var a = MathF.Atan2(q.Y, q.X) / (2 * MathF.PI);
            // The angle term jumps by one whole turn across the negative x axis, so the rainbow
            // joins up there only because a hue is cyclic. The length term bends the colours into
            // a spiral.
            var hue = a + q.Length() * 0.9f + Noise.Value(q.X * 3, q.Y * 3, 4) * 0.12f;
            return Hsv(hue, 0.78f, 1f);
        });
        var sym = new Canvas(Size, Size);
        sym.Paint((p, aa) =>
        {
            var d = Sparkle(p, 0.36f);
            var edge = Cover(d - 0.05f, aa);
            if (edge <= 0) return default;
            return Canvas.Over(new Vector4(0.15f, 0.1f, 0.25f, edge * 0.7f), new Vector4(1, 1, 1, Cover(d, aa)));
        });
        return Sphere(body, r, sym, new Vector4(1, 1, 1, 0.5f), 0.15f);
    }

    public static PaintedSprite Bomb()
    {
        // Smaller than the 0.94 of the plain balls, which leaves room in the top right corner for
        // the fuse and its spark outside the rim.
        const float r = 0.8f;
        var body = Body(r, p =>
        {
            var n = Noise.Fbm(p.X * 4, p.Y * 4, 3, 41);
            return Mix(Hex(0x1E1C22), Hex(0x3A3540), n);
        }, extra: (p, aa) =>
        {
            // Fuse collar and a burning fuse at the top right.
            var collar = Box(p - new Vector2(0.32f, 0.62f), new Vector2(0.14f, 0.1f), 0.03f);
            var collarRot = collar;
            var fuse = Segment(p, new Vector2(0.38f, 0.7f), new Vector2(0.58f, 0.86f), 0.04f);
            var glow = (p - new Vector2(0.62f, 0.88f)).Length();
            var c = default(Vector4);
            c = Canvas.Over(c, new Vector4(Hex(0x8A6A3A), Cover(fuse, aa)));
            c = Canvas.Over(c, new Vector4(Hex(0x6E6A70) * (0.8f + 0.4f * Math.Clamp(p.Y - 0.55f, 0, 1) * 4), Cover(collarRot, aa)));
            // Two falloffs share one distance: the narrow one picks the colour, the wide one the
            // opacity. At glow 0.1 the colour is only about 8% of the way to pale yellow while the
            // opacity is still about 0.52, giving a white-hot core in an orange halo.
            var spark = MathF.Exp(-glow * glow / 0.004f);
            c = Canvas.Over(c, new Vector4(Mix(Hex(0xFF7A1A), Hex(0xFFF6C0), spark), Math.Clamp(MathF.Exp(-glow * glow / 0.012f) * 1.2f, 0, 1)));
            return c;
        });
        var sym = new Canvas(Size, Size);
        sym.Paint((p, aa) =>
        {
            // Glowing cracks: a danger flame in the middle.
            var d = Flame(p * 1.1f);
            var edge = Cover(d - 0.05f, aa);
            if (edge <= 0) return default;
            // Yellow at the base and red at the tip: the mix is 1 at p.Y = -0.33 and falls to 0 at
            // p.Y = 0.33.
            var fill = Mix(Hex(0xFF4A10), Hex(0xFFD24A), Math.Clamp(0.5f - p.Y * 1.5f, 0, 1));
            return Canvas.Over(new Vector4(0, 0, 0, edge * 0.8f), new Vector4(fill, Cover(d, aa)));
        });
        return Sphere(body, r, sym, new Vector4(0.9f, 0.3f, 0.1f, 0.6f), 0.12f);
    }

    public static PaintedSprite Paint(int colour)
    {
        var c = Colours[colour];
        const float r = 0.86f;
        var body = Body(r, p =>
        {
            var q = p / r;
            // The colour index shifts the noise, so each colour gets its own pattern. The
            // thresholds below cut the noise into three flat tones with no blending between them.
            var blob = Noise.Fbm(q.X * 2.5f + colour * 3, q.Y * 2.5f, 4, 51);
            var light = Mix(c, Vector3.One, 0.45f);
            var dark = c * 0.7f;
            return blob > 0.55f ? light : blob < 0.38f ? dark : c;
        }, extra: (p, aa) =>
        {
            // Wet paint running over the rim in a few fat blobs, and one drop flying off.
            var best = 10f;
            // Starting from 10 keeps the first SmoothMin a plain copy of the first circle, because
            // the blend only acts when two distances are within 0.06 of each other.
            for (var i = 0; i < 4; i++)
            {
                var a = i * 1.7f + colour * 0.9f + Noise.Hash(i, colour, 3) * 0.5f;
                var rad = 0.1f + Noise.Hash(i, colour, 9) * 0.07f;
                // The centre sits just inside the rim so the blob stays attached yet bulges out:
                // with rad 0.1 it lies at 0.825 and reaches 0.925, past the 0.86 rim.
                var center = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (r - rad * 0.35f);
                best = SmoothMin(best, Circle(p - center, rad), 0.06f);
            }
            var da = colour * 0.9f + 2.6f;
            // Centred at 0.95 with radius 0.05, the drop starts at 0.90, clear of the rim. It
            // joins by plain Min, since SmoothMin could pull it towards a nearby blob.
            var drop = Circle(p - new Vector2(MathF.Cos(da), MathF.Sin(da)) * 0.95f, 0.05f);
            best = MathF.Min(best, drop);
            return new Vector4(c * 0.92f, Cover(best, aa));
        });
        return Sphere(body, r, Symbol(colour, 0.3f), new Vector4(1, 1, 1, 0.45f), 0.13f);
    }

    // ---- layers ------------------------------------------------------------------------

    private static Canvas Body(float r, Func<Vector2, Vector3> albedo, Func<Vector2, float, Vector4>? extra = null)
    {
        var body = new Canvas(Size, Size);
        body.Paint((p, aa) =>
        {
            var cover = Cover(p.Length() - r, aa);
            return cover <= 0 ? default : new Vector4(albedo(p), cover);
        });
        // Runs after the ball so the extras lie on top of it. They are not clipped to r, and
        // whatever lands outside r gets no shade or highlight, as Shading is empty there.
        if (extra is not null) body.Paint(extra);
        return body;
    }

    /// <summary>
    /// The same r must reach Body and this method; otherwise the shading disc would not line up
    /// with the painted ball.
    /// </summary>
    private static PaintedSprite Sphere(Canvas body, float r, Canvas? symbol, Vector4 band, float bandHalfAngle) => new()
    {
        Main = body,
        Sphere = new SphereLayers { Shading = Shading(r), Symbol = symbol, Band = band, BandHalfAngle = bandHalfAngle, Radius = r },
    };

    /// <summary>
    /// Light and shade laid over the body: darkening towards the lower right and the rim,
    /// a sharp highlight and a soft bounce light, folded into one alpha-blended picture.
    /// </summary>
    public static Canvas Shading(float r)
    {
        var c = new Canvas(Size, Size);
        c.Paint((p, aa) =>
        {
            var q = p / r;
            var d2 = q.LengthSquared();
            var cover = Cover(p.Length() - r, aa);
            if (cover <= 0) return default;
            // Soft edge pixels lie slightly beyond the radius, where 1 - d2 is negative; the Max
            // stops the square root from giving NaN.
            var nz = MathF.Sqrt(MathF.Max(0, 1 - d2));
            var n = new Vector3(q.X, q.Y, nz);
            var diffuse = MathF.Max(0, Vector3.Dot(n, Light.Dir));
            var k = Math.Clamp(0.42f + 0.7f * diffuse, 0, 1);
            k *= 1 - 0.45f * Smooth(0.82f, 1f, MathF.Sqrt(d2)); // dark rim gives the ball an edge
            var specular = Light.Specular(n, 60) * 0.95f;
            var sheen = Light.Specular(n, 7) * 0.16f;
            // The 0.001 keeps Normalize from dividing zero by zero at the exact centre. The power
            // term is 0 where the surface faces the viewer and grows to 1 at the rim.
            var bounce = MathF.Pow(1 - nz, 2.5f) * MathF.Max(0, Vector3.Dot(Vector3.Normalize(new Vector3(q.X, q.Y, 0.001f)), new Vector3(0.7f, -0.7f, 0))) * 0.22f;
            var h = Math.Clamp(specular + sheen + bounce, 0, 1);
            // Blending this layer gives body * k * (1 - h) + h, shade and highlight in one step.
            // With k 0.5 and h 0.2, alpha is 0.6 and grey 0.33, so a black body becomes 0.2 and a
            // white one 0.6. When alpha is almost 0 the division is skipped. As k never exceeds 1,
            // grey does not either.
            var a = 1 - k * (1 - h);
            var grey = a > 1e-4f ? h / a : 0;
            return new Vector4(grey, grey, grey * 0.97f, a * cover);
        });
        return c;
    }

    private static Canvas Symbol(int colour, float size)
    {
        var c = new Canvas(Size, Size);
        var fill = SymbolFill[colour];
        var edge = SymbolEdge[colour];
        c.Paint((p, aa) =>
        {
            // SymbolDistance treats any index other than 0 to 3 as the star, but the table lookups
            // above have already thrown for an index outside 0 to 4.
            var d = SymbolDistance(colour, p, size);
            var outline = Cover(d - 0.055f, aa);
            if (outline <= 0) return default;
            // Slightly domed so it reads as pressed into the glass.
            var shade = 0.88f + 0.2f * Math.Clamp(p.Y / size, -1, 1);
            return Canvas.Over(new Vector4(edge, outline * 0.9f), new Vector4(fill * shade, Cover(d, aa)));
        });
        return c;
    }

    /// <summary>Circle ring, triangle, square, diamond, star: one per colour.</summary>
    public static float SymbolDistance(int colour, Vector2 p, float size) => colour switch
    {
        0 => MathF.Abs(p.Length() - size * 0.72f) - size * 0.26f,
        1 => Polygon(p + new Vector2(0, size * 0.12f), 3, size * 1.1f),
        2 => Box(p, new Vector2(size * 0.74f), size * 0.12f),
        3 => Polygon(p, 4, size * 1.02f),
        _ => Star(p, size * 1.08f, 0.48f),
    };

    private static float SmoothMin(float a, float b, float k)
    {
        // h is 0 or 1 once the distances differ by k or more, which gives the plain minimum. At
        // equal distances the result is k / 4 lower, 0.015 for k = 0.06, and that fills the crease
        // between blobs.
        var h = Math.Clamp(0.5f + 0.5f * (b - a) / k, 0, 1);
        return b + (a - b) * h - k * h * (1 - h);
    }

    private static float QuestionMark(Vector2 p)
    {
        // Hook: an arc from the left over the top to the right, then down to the stem.
        var c = new Vector2(0, 0.18f);
        var q = p - c;
        var ring = MathF.Abs(q.Length() - 0.2f) - 0.065f;
        // Atan2 runs from -pi to pi, so the opening between -2.6 and -1.1 radians (about -149 to
        // -63 degrees) needs two tests joined by "or". Inside it the ring's distance becomes 10,
        // which never wins the Min below.
        var ang = MathF.Atan2(q.Y, q.X);
        // Keep the arc from 200 degrees round to -60 degrees (open at the lower left).
        var inArc = ang > -1.1f || ang < -2.6f;
        var arc = inArc ? ring : 10f;
        var stem = Segment(p, new Vector2(0.1f, 0.02f), new Vector2(0, -0.12f), 0.065f);
        var dot = Circle(p - new Vector2(0, -0.34f), 0.075f);
        return MathF.Min(MathF.Min(arc, stem), dot);
    }

    private static float Sparkle(Vector2 p, float r)
    {
        // Four-pointed star made of two thin diamonds.
        var a = MathF.Abs(p.X) / r + MathF.Abs(p.Y) / (r * 0.28f);
        var b = MathF.Abs(p.X) / (r * 0.28f) + MathF.Abs(p.Y) / r;
        return (MathF.Min(a, b) - 1) * r * 0.3f;
    }

    private static float Flame(Vector2 p)
    {
        var body = Circle(p + new Vector2(0, 0.1f), 0.2f);
        var tip = Polygon(p - new Vector2(0, 0.12f), 3, 0.22f);
        return MathF.Min(body, tip);
    }
}
