/*
 * Draws two kinds of small sprite pixel by pixel: a medal with a raised rank digit, and a waving
 * country flag. Medal lays ribbon tails first and then a metal disc, whose light comes from a
 * height profile that includes DigitHeight. Flag works out the cloth's outline and hem in pixels
 * and asks FlagColour for the design at that point. FlagColour stacks shapes from back to front,
 * so the order of its steps decides what hides what. Shapes are signed distances, negative inside:
 * Min joins them, Max intersects them, and Abs(d) - t leaves a line of half-width t.
 */
using System.Numerics;
using static Velmora.Desktop.Art.Sdf;

namespace Velmora.Desktop.Art;

/// <summary>Players' insignia: rank medals and country flags.</summary>
public static partial class PlayerArt
{
    // ---- medals ------------------------------------------------------------------------------

    private static PaintedSprite Medal(int rank)
    {
        // Any rank other than 1 or 2 gets bronze and the green ribbon, and DigitHeight likewise
        // draws a 3 for it, so a rank of 4 would look exactly like third place.
        var metal = rank switch { 1 => Hex(0xF2C040), 2 => Hex(0xC8D0DA), _ => Hex(0xD08A4E) };
        var ribbon = rank switch { 1 => Hex(0xC0302A), 2 => Hex(0x2E5AA8), _ => Hex(0x2E8A4A) };
        var c = new Canvas(96, 96);
        c.Paint((p, aa) =>
        {
            var col = Vector3.Zero;
            var a = 0f;
            // Two ribbon tails behind the disc.
            foreach (var side in new[] { -1f, 1f })
            {
                var tail = Segment(p, new Vector2(side * 0.2f, -0.2f), new Vector2(side * 0.42f, -0.9f), 0.16f);
                // Cuts the tail's rounded end along a slant through y = -0.82 at the tail's
                // middle. Multiplying by side mirrors the cut, so on both tails the outer corner
                // hangs lower than the inner one.
                tail = MathF.Max(tail, -(p.Y + 0.82f + side * (p.X - side * 0.42f) * 0.6f));
                var t = Cover(tail, aa);
                // The left tail is lit at 1.1 and the right at 0.8, so the two read as separate
                // strips.
                col = Mix(col, ribbon * (0.8f + 0.3f * (side < 0 ? 1 : 0)), t);
                a = MathF.Max(a, t);
            }
            var d = Circle(p - new Vector2(0, 0.12f), 0.7f);
            var disc = Cover(d, aa);
            if (disc > 0)
            {
                // Moves the origin to the disc's centre, which Height and DigitHeight both assume.
                var q = p - new Vector2(0, 0.12f);
                // Heights before the final scale: the rim climbs to 1 over the outer 0.12, drops
                // to a floor of 0.6 between depths 0.16 and 0.2, and the digit rises to 1.2. Only
                // slopes affect the light, so the flat floor and the digit's top shade alike and
                // the edges show.
                float Height(Vector2 v)
                {
                    var dd = v.Length() - 0.7f;
                    var bevel = Smooth(0, 0.12f, -dd);
                    var inner = Smooth(0.16f, 0.2f, -dd) * -0.4f;
                    return (bevel + inner + DigitHeight(rank, v) * 0.6f) * 0.15f;
                }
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
        // Half the stroke width: the digits are built from strokes 0.15 thick, in the disc's own
        // coordinates.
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
                // Left of centre the ring survives only above y = 0.08. Right of centre the limit
                // falls to -0.17, below the ring's lowest point of -0.115, so that side stays
                // whole and runs into the diagonal.
                arc = MathF.Max(arc, -(v.Y - 0.08f) - (v.X > 0 ? 0.25f : 0));
                d = MathF.Min(arc, Segment(v, new Vector2(0.15f, 0.04f), new Vector2(-0.17f, -0.31f), w));
                d = MathF.Min(d, Segment(v, new Vector2(-0.17f, -0.31f), new Vector2(0.19f, -0.31f), w));
                break;
            }
            default:
            {
                var top = MathF.Abs(Circle(v - new Vector2(0, 0.15f), 0.15f)) - w;
                var bottom = MathF.Abs(Circle(v - new Vector2(0, -0.15f), 0.16f)) - w;
                // Open on the left, as a 3 is.
                top = MathF.Max(top, -(v.X + 0.06f) - (v.Y > 0.2f ? 0.3f : 0));
                // The cut removes what lies left of x = -0.06, except below y = -0.2, where the
                // limit moves out to -0.36, past the bowl's edge at -0.235. That leaves the hooked
                // lower end of the 3; the upper bowl mirrors it above y = 0.2.
                bottom = MathF.Max(bottom, -(v.X + 0.06f) - (v.Y < -0.2f ? 0.3f : 0));
                d = MathF.Min(top, bottom);
                break;
            }
        }
        // The limits are given in reverse so that the result falls as d grows: 1 at d = -0.02, 0.5
        // on the edge and 0 at 0.02.
        return Smooth(0.02f, -0.02f, d);
    }

    // ---- flags -------------------------------------------------------------------------------

    private static PaintedSprite Flag(string code)
    {
        const int w = 96, h = 64;
        var c = new Canvas(w, h);
        c.PaintPixels((x, y) =>
        {
            var u = (x + 0.5f) / w;
            var v = (y + 0.5f) / h;
            // Measured in pixels from the middle, unlike the design itself, so the softness of 1.2
            // and the hem's 2.5 are pixel counts. The half-size stops one pixel short of the
            // canvas to leave room for the soft edge.
            var edge = Box(new Vector2(x + 0.5f - w / 2f, y + 0.5f - h / 2f), new Vector2(w / 2f - 1, h / 2f - 1), 5);
            var cover = Cover(edge, 1.2f);
            if (cover <= 0) return default;
            var col = FlagColour(code, u, v);
            // A gentle wave of light across the cloth and a thin dark hem.
            col *= 0.9f + 0.14f * MathF.Sin(u * 7.5f + v * 2f);
            // The hem darkens over the last 2.5 pixels, down to 45% of the colour at the edge. It
            // comes after the wave so that it scales the lit colour.
            col = Mix(col, col * 0.45f, Smooth(-2.5f, 0, edge));
            return new Vector4(col, cover);
        });
        return new PaintedSprite { Main = c };
    }

    /// <summary>
    /// Equal bands: with three colours, t = 0.5 gives index 1. The clamp keeps t = 1, which would
    /// give index 3, on the last band. Repeating a colour widens its band. An empty list throws,
    /// because the clamp's upper limit would be -1.
    /// </summary>
    private static Vector3 Stripes(float t, params uint[] colours) => Hex(colours[Math.Clamp((int)(t * colours.Length), 0, colours.Length - 1)]);

    /// <summary>Coverage of a shape (distance in flag units, height 1) at one pixel's softness.</summary>
    private static float In(float d) => Cover(d, 0.02f);

    /// <summary>A crescent: the disc of r1 at c1 less the disc of r2 at c2.</summary>
    private static float Crescent(Vector2 q, Vector2 c1, float r1, Vector2 c2, float r2) => MathF.Max(Circle(q - c1, r1), -Circle(q - c2, r2));

    /// <summary>
    /// u runs from the left and v from the top, both 0 to 1, while q has y upwards. The 1.5 matches
    /// the 96 by 64 canvas, so circles stay round; changing one without the other would stretch
    /// them. Stripes use u or v, shapes use q.
    /// </summary>
    private static Vector3 FlagColour(string code, float u, float v)
    {
        // q: flag space, width 1.5 and height 1, origin in the middle, y up.
        var q = new Vector2((u - 0.5f) * 1.5f, 0.5f - v);
        // Each call covers the result of the one before, so a design must go from back to front.
        // The softness of 0.02 in In is about 1.3 pixels on a canvas 64 high.
        Vector3 Over(Vector3 under, uint colour, float d) => Mix(under, Hex(colour), In(d));
        switch (code)
        {
            case "IN":
            {
                var col = Stripes(v, 0xFF9933, 0xFFFFFF, 0x138808);
                var wheel = MathF.Abs(Circle(q, 0.13f)) - 0.015f;
                // The sine of 12 times the angle is zero 24 times a turn, which gives 24 spokes.
                // Multiplying by the length keeps them from widening outwards, and the second term
                // of the Max ends them at the wheel's radius.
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
                // Ending at 7/13 puts the canton's lower edge exactly on a stripe boundary. The
                // grid below has 6 by 5 cells of about 0.1 by 0.108 flag units, so a dot measured
                // within its cell comes out nearly round.
                if (u < 0.4f && v < 7f / 13)
                {
                    col = Hex(0x3C3B6E);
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
                // The white strip returns early, so nothing drawn later can spill into it.
                if (u < 0.25f) return Vector3.One;
                var col = Hex(0x01411C);
                // The disc taken away is shifted up and to the right, so the crescent opens that
                // way, towards the star.
                col = Over(col, 0xFFFFFF, Crescent(q, new Vector2(0.15f, 0), 0.28f, new Vector2(0.22f, 0.07f), 0.24f));
                return Over(col, 0xFFFFFF, Star(q - new Vector2(0.3f, 0.12f), 0.08f));
            }
            case "NG": return Stripes(u, 0x008751, 0xFFFFFF, 0x008751);
            case "BR":
            {
                var col = Hex(0x009C3B);
                // Zero on the rhombus's edge but climbing about 2.9 per unit, so the 0.3 in the
                // next line brings it near a true distance and keeps the edge as soft as the
                // others.
                var rhombus = MathF.Abs(q.X) / 0.64f + MathF.Abs(q.Y) / 0.4f - 1;
                col = Mix(col, Hex(0xFFDF00), In(rhombus * 0.3f));
                col = Over(col, 0x002776, Circle(q, 0.2f));
                // A slice of a large ring centred below the disc makes the curved band; the Max
                // with the disc's own distance trims its ends.
                var band = MathF.Max(MathF.Abs(Circle(q - new Vector2(-0.1f, -0.5f), 0.58f)) - 0.025f, Circle(q, 0.2f));
                return Over(col, 0xFFFFFF, band);
            }
            case "BD": return Over(Hex(0x006A4E), 0xF42A41, Circle(q - new Vector2(-0.07f, 0), 0.3f));
            case "RU": return Stripes(v, 0xFFFFFF, 0x0039A6, 0xD52B1E);
            case "ET":
            {
                var col = Stripes(v, 0x078930, 0xFCDD09, 0xDA121A);
                col = Over(col, 0x0F47AF, Circle(q, 0.22f));
                // Taking Abs of the star's distance leaves only its outline, 0.024 wide.
                return Over(col, 0xFCDD09, MathF.Abs(Star(q, 0.17f)) - 0.012f);
            }
            case "MX":
            {
                var col = Stripes(u, 0x006847, 0xFFFFFF, 0xCE1126);
                col = Over(col, 0x8C5A2A, Ellipse(q - new Vector2(0, 0.02f), new Vector2(0.1f, 0.13f)));
                // Adding 1 above y = -0.02 pushes that part of the ring far outside, so just the
                // lower arc is drawn.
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
                // The triangle spans the full height at the left edge, and its sides meet where
                // 0.57 times the distance from that edge reaches 0.5, at about q.X = 0.13.
                var tri = MathF.Max(-(q.X + 0.75f), (q.X + 0.75f) * 0.57f + MathF.Abs(q.Y) * 1f - 0.5f);
                col = Over(col, 0xFFFFFF, tri);
                return Over(col, 0xFCD116, MathF.Min(Circle(q - new Vector2(-0.5f, 0), 0.08f), Star(q - new Vector2(-0.5f, 0), 0.15f, 0.3f)));
            }
            case "CD":
            {
                var col = Hex(0x007FFF);
                // Measured vertically, not square to the slope, so the band looks about 0.84 times
                // as wide as the numbers suggest. The yellow at 0.17 goes down first, and the red
                // at 0.12 then leaves a yellow border on both sides.
                var diag = MathF.Abs(q.Y - q.X * 0.66f);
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
                // The inner disc reaches x = 0.06 and the outer one only 0.05, so the crescent is
                // open on the right, where the star sits.
                col = Over(col, 0xFFFFFF, Crescent(q, new Vector2(-0.2f, 0), 0.25f, new Vector2(-0.14f, 0), 0.2f));
                return Over(col, 0xFFFFFF, Star(q - new Vector2(0.12f, 0), 0.1f));
            }
            case "DE": return Stripes(v, 0x000000, 0xDD0000, 0xFFCE00);
            // The repeated middle colour makes that band two sixths of the height, twice each of
            // the others.
            case "TH": return Stripes(v, 0xA51931, 0xF4F5F8, 0x2D2A4A, 0x2D2A4A, 0xF4F5F8, 0xA51931);
            case "GB":
            {
                var col = Hex(0x012169);
                var a = new Vector2(0.75f, 0.5f);
                // Distances to the two corner-to-corner lines, measured square to them because of
                // the division by the length of a.
                var d1 = MathF.Abs(q.X * a.Y - q.Y * a.X) / a.Length();
                var d2 = MathF.Abs(q.X * a.Y + q.Y * a.X) / a.Length();
                col = Mix(col, Vector3.One, In(MathF.Min(d1, d2) - 0.1f));
                // The red diagonals sit off-centre, a turn apart.
                var r1 = q.X * q.Y > 0 ? (q.X * a.Y - q.Y * a.X) / a.Length() : -(q.X * a.Y - q.Y * a.X) / a.Length();
                var r2 = q.X * q.Y < 0 ? (q.X * a.Y + q.Y * a.X) / a.Length() : -(q.X * a.Y + q.Y * a.X) / a.Length();
                // Each diagonal counts only in the two quadrants it crosses; the 9 rules it out
                // elsewhere. Centred 0.033 from the line with the same half-width, the red runs
                // from the line itself to 0.066 on one side, within the white's 0.1.
                var red = MathF.Min(q.X * q.Y > 0 ? MathF.Abs(r1 - 0.033f) : 9, q.X * q.Y < 0 ? MathF.Abs(r2 - 0.033f) : 9);
                col = Mix(col, Hex(0xC8102E), In(red - 0.033f));
                // The upright cross comes last so it hides the point where the diagonals meet; the
                // red at 0.1 leaves 0.07 of white along each side.
                col = Mix(col, Vector3.One, In(MathF.Min(MathF.Abs(q.X), MathF.Abs(q.Y)) - 0.17f));
                return Mix(col, Hex(0xC8102E), In(MathF.Min(MathF.Abs(q.X), MathF.Abs(q.Y)) - 0.1f));
            }
            case "TZ":
            {
                // The band climbs from the lower hoist to the upper fly: green above it, blue below.
                var s = q.Y - q.X * 0.66f;
                // The hard switch at s = 0 never shows, because the opaque black band is painted
                // over it.
                var col = s > 0 ? Hex(0x1EB53A) : Hex(0x00A3DD);
                col = Mix(col, Hex(0xFCD116), In(MathF.Abs(s) - 0.2f));
                return Mix(col, Hex(0x000000), In(MathF.Abs(s) - 0.14f));
            }
            case "FR": return Stripes(u, 0x0055A4, 0xFFFFFF, 0xEF4135);
            case "ZA":
            {
                var col = q.Y > 0 ? Hex(0xE03C31) : Hex(0x001489);
                var arm = MathF.Min(MathF.Abs(q.Y), MathF.Max(MathF.Abs(MathF.Abs(q.Y) - (0.32f - (q.X + 0.75f) * 0.66f)) - 0.02f, q.X + 0.2f));
                // Right of x = -0.22 this is the height from the middle line. To the left it is
                // the height from two branches that spread to about 0.48 at the left edge. Both
                // forms agree at -0.22, so the bands fork without a step.
                var y = q.X > -0.22f ? MathF.Abs(q.Y) : MathF.Abs(MathF.Abs(q.Y) - (q.X + 0.22f) * -0.9f);
                col = Mix(col, Vector3.One, In(y - 0.2f));
                col = Mix(col, Hex(0x007749), In(y - 0.12f));
                var tri = (q.X + 0.75f) * 0.9f + MathF.Abs(q.Y) - 0.46f;
                col = Mix(col, Hex(0xFFB612), In(tri));
                _ = arm;
                return Mix(col, Hex(0x000000), In(tri + 0.07f));
            }
            case "IT": return Stripes(u, 0x009246, 0xFFFFFF, 0xCE2B37);
            case "KE":
            {
                // Nine equal slots build unequal bands: two black, one white, three red, one
                // white, two green.
                var col = Stripes(v, 0x000000, 0x000000, 0xFFFFFF, 0xBB0000, 0xBB0000, 0xBB0000, 0xFFFFFF, 0x006600, 0x006600);
                col = Over(col, 0xBB0000, Ellipse(q, new Vector2(0.13f, 0.3f)));
                // The 1 blocks the middle column, so black covers only the parts of the shield at
                // least 0.06 from the centre line and the red stays visible between them.
                col = Over(col, 0x000000, MathF.Max(Ellipse(q, new Vector2(0.13f, 0.3f)), MathF.Abs(q.X) < 0.06f ? 1 : -MathF.Abs(q.X) + 0.06f + 0.0f));
                return Over(col, 0xFFFFFF, Ellipse(q, new Vector2(0.03f, 0.1f)));
            }
            case "MM": return Over(Stripes(v, 0xFECB00, 0x34B233, 0xEA2839), 0xFFFFFF, Star(q - new Vector2(0, -0.03f), 0.34f));
            case "CO": return v < 0.5f ? Hex(0xFCD116) : v < 0.75f ? Hex(0x003893) : Hex(0xCE1126);
            case "KR":
            {
                var col = Vector3.One;
                var disc = Circle(q, 0.25f);
                // The sine bends the border between the halves: it dips to y = -0.1 at x = 0.125,
                // rises to 0.1 at x = -0.125 and returns to 0 at the disc's sides.
                var wave = q.Y + 0.1f * MathF.Sin(q.X / 0.25f * MathF.PI);
                col = Mix(col, wave > 0 ? Hex(0xCD2E3A) : Hex(0x0047A0), In(disc));
                foreach (var (cx, cy) in new[] { (-0.5f, 0.3f), (0.5f, 0.3f), (-0.5f, -0.3f), (0.5f, -0.3f) })
                {
                    var t = q - new Vector2(cx, cy);
                    // Turns the point into axes along and across the line from the flag's centre
                    // to this mark, so one set of bars is tilted correctly in all four corners.
                    var along = (t.X * cx + t.Y * cy) / new Vector2(cx, cy).Length();
                    var across = (t.X * -cy + t.Y * cx) / new Vector2(cx, cy).Length();
                    var bars = MathF.Max(MathF.Abs(across) - 0.09f, MathF.Abs(along) - 0.07f);
                    // The gaps split the block into four strips, at 0.015 to 0.033 and 0.057 to
                    // 0.07 on either side of the middle. They are the same at every corner.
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
                // The side bands return first, so the leaf is only ever blended over the white
                // middle.
                if (u < 0.25f || u > 0.75f) return Hex(0xD52B1E);
                var leaf = MathF.Min(Star(q - new Vector2(0, 0.03f), 0.26f, 0.55f), Box(q - new Vector2(0, -0.2f), new Vector2(0.015f, 0.08f)));
                return Over(Vector3.One, 0xD52B1E, leaf);
            }
            case "PL": return Stripes(v, 0xFFFFFF, 0xDC143C);
            case "NL": return Stripes(v, 0xAE1C28, 0xFFFFFF, 0x21468B);
            case "SE":
            {
                // Min of the two axis distances gives a cross; the 0.2 moves its upright towards
                // the left edge, and each arm is 0.2 wide.
                var cross = MathF.Min(MathF.Abs(q.X + 0.2f), MathF.Abs(q.Y)) - 0.1f;
                return Over(Hex(0x006AA7), 0xFECC00, cross);
            }
            // Unknown codes, null and lower-case spellings all end here as plain grey cloth, since
            // the match is exact; Flag still adds the wave and hem.
            default: return Hex(0x888888);
        }
    }
}
