/*
 * Paints the stone scenery and carved figures in code, each public painter returning a
 * PaintedSprite that SpriteFactory registers under a sprite name, bleeds at its edges and then
 * caches or uploads. The carved pieces share one path: signed distances (negative inside) give the
 * outline through Cover, a local Height function gives a surface normal, and Light.Relief shades
 * the material before Canvas.Over lays it on any shadow. The floor instead works in pixels and has
 * leaves painted over it in a second step. Painters can run on several worker threads at once, so
 * they share only read-only colours and keep everything else local. Noise is looked up by position
 * or by a counter, never from a running random source.
 */
using System.Numerics;
using static Velmora.Desktop.Art.Sdf;

namespace Velmora.Desktop.Art;

/// <summary>The temple floor, the hole, the elephant cannon and the scarab pusher.</summary>
public static class TempleArt
{
    private static readonly Vector3 Sandstone = Hex(0x9C7B55);
    private static readonly Vector3 Grout = Hex(0x3A2A1C);
    private static readonly Vector3 Moss = Hex(0x3E5A1E);
    /// <summary>
    /// The one gold used by the hole, mouth, cannon, pusher and slider, so a change here recolours
    /// the inlays on all of them.
    /// </summary>
    private static readonly Vector3 Gold = Hex(0xE0A93A);

    /// <summary>
    /// Works out, for each pixel, which flagstone it falls on and how far it is from that stone's
    /// joints, then layers tint, bevel, cracks, moss and vignette in that order. Every pixel is
    /// opaque, so the floor hides whatever is drawn before it.
    /// </summary>
    public static PaintedSprite Backdrop()
    {
        const int w = Platform.ReferenceScreen.Width, h = Platform.ReferenceScreen.Height;
        const float tile = 118f;
        var c = new Canvas(w, h);
        c.PaintPixels((x, y) =>
        {
            // Running-bond flagstones: every other row shifted by half a stone.
            var row = (int)MathF.Floor(y / tile);
            // Odd rows move by 59 pixels. For x = 100, y = 130: row 1, shifted x 159, column 1, so
            // the pixel is 41 across and 12 down inside its stone.
            var shift = (row & 1) * tile * 0.5f;
            var col = (int)MathF.Floor((x + shift) / tile);
            var lx = (x + shift) - col * tile;
            var ly = y - row * tile;
            var jitter = Noise.Fbm(x * 0.02f, y * 0.02f, 3, 3) * 5f;
            // Distance to the nearest side of the stone, less 3 pixels for the joint; below zero
            // is grout. The noise moves that limit a little so the stones do not have
            // ruler-straight sides.
            var edge = MathF.Min(MathF.Min(lx, tile - lx), MathF.Min(ly, tile - ly)) - 2f + jitter * 0.35f - 1f;

            // Hashed from column and row, not from the pixel, so a whole stone gets one tint and
            // neighbours differ. The last argument keeps this draw apart from the other per-stone
            // ones.
            var hue = Noise.Hash(col, row, 1);
            var stone = Mix(Hex(0x76604A), Hex(0x9E7C54), hue);
            stone = Mix(stone, Hex(0x8A7058), Noise.Hash(col, row, 2) * 0.5f);
            var grain = Noise.Fbm(x * 0.045f, y * 0.045f, 5, 7);
            var fine = Noise.Value(x * 0.35f, y * 0.35f, 9);
            stone *= 0.78f + 0.36f * grain + 0.06f * fine;

            // Worn bevel: lit top-left edges, shaded bottom-right edges.
            var bevel = Smooth(0f, 9f, edge);
            var topLeft = MathF.Min(lx, ly);
            var bottomRight = MathF.Min(tile - lx, tile - ly);
            // Picks the light or dark side by whichever pair of edges is closer, which splits each
            // stone along a diagonal. At 4 across and 60 down, 4 is less than 58, so the factor is
            // 1.18; it fades to 1 once edge reaches 9.
            var lit = topLeft < bottomRight ? 1.18f : 0.72f;
            stone *= Mix(new Vector3(lit), Vector3.One, bevel);

            // Cracks on some stones.
            if (Noise.Hash(col, row, 4) > 0.6f)
            {
                // The value is near zero only where the noise crosses 0.5, which traces thin
                // winding lines. Adding column and row shifts the noise for each stone, so a crack
                // does not run on into the next one.
                var cr = MathF.Abs(Noise.Fbm(x * 0.012f + col, y * 0.012f + row, 4, 13) - 0.5f);
                stone *= 1 - 0.45f * (1 - Smooth(0.0f, 0.012f, cr));
            }

            // Sampled at a very low frequency and without regard to stones, so moss forms patches
            // spanning several of them. Within a patch it is thickest at the joints and falls to
            // 35% strength 14 pixels in.
            var mossAmount = Smooth(0.52f, 0.72f, Noise.Fbm(x * 0.006f, y * 0.006f, 5, 17));
            var mossNear = 1 - Smooth(-2f, 14f, edge);
            var colour = edge < 0 ? Mix(Grout, Moss * 0.8f, mossAmount * 0.8f + 0.15f) : stone;
            colour = Mix(colour, Moss * (0.8f + 0.4f * fine), Math.Clamp(mossAmount * (0.35f + mossNear * 0.65f) * Smooth(0.3f, 0.7f, grain), 0, 1));

            // Warm light in the middle, dark round the edges.
            var u = (x - w * 0.5f) / (w * 0.5f);
            var v = (y - h * 0.45f) / (h * 0.55f);
            // Brightest at 45% of the height, where the value is 1.1. A top corner gets about
            // 0.29; a bottom corner would get 0.11 and is held at 0.25 so it does not go black.
            var vig = Math.Clamp(1.1f - 0.55f * (u * u * 0.8f + v * v), 0.25f, 1.1f);
            colour *= vig * new Vector3(1.04f, 0.97f, 0.86f) * 0.82f;
            return new Vector4(colour, 1);
        });
        // Has to follow the floor, because the leaves are laid over the pixels already there.
        Leaves(c);
        return new PaintedSprite { Main = c };
    }

    /// <summary>Jungle leaves hanging in over the edges of the floor.</summary>
    private static void Leaves(Canvas c)
    {
        var leaves = new List<(Vector2 at, float angle, float len, float shade)>();
        // Runs on across all clusters, so each leaf has its own hashes: the first cluster uses 1
        // to 9, the second 10 to 18. Changing a count or the order of the calls therefore reshapes
        // every later leaf.
        var seed = 0;
        void Cluster(Vector2 at, float baseAngle, int count)
        {
            for (var i = 0; i < count; i++)
            {
                seed++;
                // The hash is centred on zero before scaling, so leaves fan out to both sides of
                // the base angle: 0.75 turns a leaf by 0.4 radians, 0.25 by the same amount the
                // other way.
                var a = baseAngle + (Noise.Hash(seed, 1, 61) - 0.5f) * 1.6f;
                var len = 70 + Noise.Hash(seed, 2, 61) * 90;
                var off = new Vector2(Noise.Hash(seed, 3, 61) - 0.5f, Noise.Hash(seed, 4, 61) - 0.5f) * 60;
                leaves.Add((at + off, a, len, 0.7f + Noise.Hash(seed, 5, 61) * 0.5f));
            }
        }
        // Angles are screen angles (y down): 0 points right.
        Cluster(new Vector2(0, 0), 0.8f, 9);
        // These anchors are pixel positions for a 1280 by 720 canvas and must follow the screen
        // size. Each base angle points inwards; 2.35 is about three quarters of pi, which is down
        // and to the left from this corner.
        Cluster(new Vector2(1280, 0), 2.35f, 9);
        Cluster(new Vector2(0, 720), -0.8f, 8);
        Cluster(new Vector2(1280, 720), -2.35f, 8);
        Cluster(new Vector2(640, -10), 1.57f, 4);
        Cluster(new Vector2(-10, 360), 0f, 3);
        Cluster(new Vector2(1290, 380), 3.14f, 3);

        // Shadows first, then the leaves themselves.
        foreach (var pass in new[] { 0, 1 })
        {
            // Shadows use the same leaf shapes moved right and down. The offset also enters the
            // row lists below, so those are built anew for each pass.
            var o = pass == 0 ? new Vector2(10, 14) : Vector2.Zero;
            // Each row tries only the leaves that reach it (the rest would be passed over at every
            // pixel of it, and leaves hang in at the edges only), in the same order.
            var near = new (Vector2 at, float angle, float len, float shade)[c.Height][];
            // Vertical distance cannot exceed full distance, so with the same 1.1 limit as the
            // pixel test no leaf is lost. ToArray filters at once, while y still holds this row; a
            // lazy query would read y after the loop had moved on.
            for (var y = 0; y < c.Height; y++)
                near[y] = leaves.Where(l => (y - l.at.Y - o.Y) * (y - l.at.Y - o.Y) <= l.len * l.len * 1.1f).ToArray();
            c.PaintPixels((x, y) =>
            {
                var acc = default(Vector4);
                foreach (var (at, angle, len, shade) in near[y])
                {
                    var p = new Vector2(x, y) - at - o;
                    // Cheap rejection before the sine and cosine. The 1.1 applies to the squared
                    // length, so it allows about 5% beyond the leaf's length, enough for its width
                    // and soft edge.
                    if (p.LengthSquared() > len * len * 1.1f) continue;
                    var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                    // Turns the pixel into the leaf's own frame: lx runs from base to tip, ly is
                    // the signed distance from the midrib.
                    var lx = Vector2.Dot(p, dir);
                    var ly = dir.X * p.Y - dir.Y * p.X;
                    if (lx < 0 || lx > len) continue;
                    var t = lx / len;
                    // Zero at base and tip. The 0.8 power moves the widest point towards the base,
                    // to t of about 0.42, where a leaf 100 long is 22 to each side.
                    var halfW = len * 0.22f * MathF.Sin(MathF.PI * MathF.Pow(t, 0.8f));
                    var d = MathF.Abs(ly) - halfW;
                    var cover = Cover(d, 1.2f);
                    if (cover <= 0) continue;
                    if (pass == 0)
                    {
                        acc = Canvas.Over(acc, new Vector4(0, 0, 0, cover * 0.35f));
                        continue;
                    }
                    var side = ly > 0 ? 0.85f : 1.1f;
                    var rib = 1 - Smooth(0.5f, 2.2f, MathF.Abs(ly)) * 1;
                    var veins = 0.92f + 0.08f * MathF.Sin(lx * 0.35f + MathF.Abs(ly) * 0.6f);
                    var col = Mix(Hex(0x1E4A16), Hex(0x3F7A24), t * 0.6f + 0.2f) * side * shade * veins;
                    col = Mix(col, Hex(0x7FA852), (1 - rib) < 0.5f ? 0 : 0.0f);
                    col = Mix(col, Hex(0x8DB85A), Math.Clamp(1 - Smooth(0.3f, 1.6f, MathF.Abs(ly)), 0, 1) * 0.6f);
                    var edgeDark = Smooth(-3f, 0f, d);
                    col *= 1 - 0.35f * edgeDark;
                    // Later leaves cover earlier ones, so the order of the list decides which is
                    // on top.
                    acc = Canvas.Over(acc, new Vector4(col, cover));
                }
                return acc;
            });
        }
    }

    /// <summary>
    /// Stone fills the ring from radius 0.62 to 0.97 and the pit lies inside it. Height only feeds
    /// the shading; the outline comes from the radius alone.
    /// </summary>
    public static PaintedSprite Hole()
    {
        var c = new Canvas(256, 256);
        float Height(Vector2 p)
        {
            var r = p.Length();
            // Raised rim ring between 0.62 and 0.96 with notches, sinking into the pit.
            var rim = Smooth(0.58f, 0.7f, r) * (1 - Smooth(0.9f, 0.98f, r));
            var a = MathF.Atan2(p.Y, p.X);
            // The absolute sine of six times the angle peaks twelve times round the circle, giving
            // twelve notches. Each lowers the rim by up to a quarter, and only from about 0.7
            // outwards, so the inner lip stays whole.
            var notch = Smooth(0.75f, 0.95f, MathF.Abs(MathF.Sin(a * 6)));
            var ridge = 1 - 0.25f * notch * Smooth(0.66f, 0.74f, r);
            // Height is 0.18 on the rim between notches, for example at radius 0.8, and -0.3 at
            // the pit's floor inside 0.35.
            return rim * 0.18f * ridge - (1 - Smooth(0.35f, 0.66f, r)) * 0.3f;
        }
        c.Paint((p, aa) =>
        {
            var r = p.Length();
            var cover = Cover(r - 0.97f, aa);
            // Leaves before the normal and noise are worked out, since a pixel with no cover needs
            // neither.
            if (cover <= 0) return default;
            var n = Light.Normal(Height, p, 0.02f);
            var noise = Noise.Fbm(p.X * 6, p.Y * 6, 4, 71);
            Vector3 col;
            if (r > 0.62f)
            {
                col = Light.Relief(Mix(Hex(0x6E5A42), Hex(0x9A8260), noise), n, 0.4f);
                // A gold inlay line round the lip.
                var inlay = 1 - Smooth(0.008f, 0.02f, MathF.Abs(r - 0.8f));
                col = Mix(col, Light.Relief(Gold, n, 0.5f, 0.6f), inlay * 0.85f);
            }
            else
            {
                // The pit: walls fading into darkness.
                var depth = Smooth(0.1f, 0.62f, r);
                // Squaring the depth keeps the darkness wide: halfway up the wall the colour has
                // moved only a quarter of the way to brown.
                col = Mix(Hex(0x050302), Hex(0x3A2A1C) * (0.8f + 0.4f * noise), depth * depth) * Light.Diffuse(n, 0.5f);
            }
            return new Vector4(col, cover);
        });
        return new PaintedSprite { Main = c };
    }

    /// <summary>
    /// The carved mouth at a path's start: a dark tunnel going back into the stone (towards −x),
    /// framed by a stone arch open on the +x side where the groove leaves it.
    /// </summary>
    public static PaintedSprite Mouth()
    {
        var c = new Canvas(128, 128);
        float Height(Vector2 p)
        {
            var r = p.Length();
            // The last factor has its limits reversed, so it is 1 at x = -0.35 and beyond, and
            // falls to 0 by x = 0.15. That flattens the arch towards the open side.
            var arch = Smooth(0.5f, 0.6f, r) * (1 - Smooth(0.86f, 0.96f, r)) * Smooth(0.15f, -0.35f, p.X);
            return arch * 0.16f - (1 - Smooth(0.2f, 0.55f, r)) * 0.2f;
        }
        c.Paint((p, aa) =>
        {
            var r = p.Length();
            // The tunnel: darkest at its back, opening into the groove's floor towards +x.
            var tunnel = Cover(Ellipse(p - new Vector2(-0.08f, 0), new Vector2(0.62f, 0.5f)), aa);
            var depth = Smooth(-0.65f, 0.55f, p.X);
            // Alpha also fades between x = 0.3 and 0.62, so the tunnel dissolves into whatever is
            // beneath instead of ending in a hard edge.
            var dark = new Vector4(Mix(Hex(0x040201), Hex(0x2A1E14), depth * depth), tunnel * (1 - Smooth(0.3f, 0.62f, p.X)));
            // The arch round the back and sides, lit from the upper left.
            var archCover = Cover(r - 0.95f, aa) * (1 - Cover(r - 0.52f, aa)) * Smooth(0.42f, 0.1f, p.X);
            var n = Light.Normal(Height, p, 0.02f);
            var noise = Noise.Fbm(p.X * 5, p.Y * 5, 3, 91);
            var stone = Light.Relief(Mix(Hex(0x6E5A42), Hex(0x9A8260), noise), n, 0.45f);
            var inlay = 1 - Smooth(0.01f, 0.025f, MathF.Abs(r - 0.74f));
            stone = Mix(stone, Light.Relief(Gold, n, 0.5f, 0.6f), inlay * 0.8f);
            return Canvas.Over(dark, new Vector4(stone, archCover));
        });
        return new PaintedSprite { Main = c };
    }

    /// <summary>
    /// A bright ring at radius 0.72 plus a faint core that reaches 0.35 at the centre. The Additive
    /// flag travels with the picture to the drawable sprite, so the colours add light to what is
    /// below.
    /// </summary>
    public static PaintedSprite HoleGlow()
    {
        var c = new Canvas(256, 256);
        c.Paint((p, aa) =>
        {
            var r = p.Length();
            var ring = MathF.Exp(-MathF.Pow((r - 0.72f) / 0.16f, 2));
            var inner = MathF.Exp(-MathF.Pow(r / 0.5f, 2)) * 0.35f;
            // The sum can pass 1 near the ring, hence the clamp. The last factor brings the glow
            // to nothing by radius 1, so no edge shows.
            var a = Math.Clamp(ring + inner, 0, 1) * (1 - Smooth(0.92f, 1f, r));
            var col = Mix(Hex(0xFF3A10), Hex(0xFFB040), ring);
            return new Vector4(col, a);
        });
        return new PaintedSprite { Main = c, Additive = true };
    }

    /// <summary>A carved stone elephant seen from above, trunk towards +y (the aim).</summary>
    public static PaintedSprite Cannon()
    {
        var c = new Canvas(256, 256);
        // Parts as signed distances; each is a dome of its own height.
        float BodyD(Vector2 p)
        {
            var body = Ellipse(p - new Vector2(0, -0.5f), new Vector2(0.4f, 0.47f));
            // Feet peeking out at the sides, and a short tail.
            var q = new Vector2(MathF.Abs(p.X), p.Y);
            // Taking the absolute x mirrors the plane, so one foot at each end describes a pair.
            // Ears, tusks and eyes use the same trick.
            var feet = MathF.Min(Circle(q - new Vector2(0.36f, -0.22f), 0.09f), Circle(q - new Vector2(0.34f, -0.78f), 0.09f));
            var tail = Segment(p, new Vector2(0, -0.9f), new Vector2(0.05f, -0.99f), 0.025f);
            return MathF.Min(MathF.Min(body, feet), tail);
        }
        float ClothD(Vector2 p) => Box(p - new Vector2(0, -0.5f), new Vector2(0.27f, 0.26f), 0.08f);
        float HeadD(Vector2 p) => Ellipse(p - new Vector2(0, 0.08f), new Vector2(0.29f, 0.31f));
        float EarD(Vector2 p)
        {
            var q = new Vector2(MathF.Abs(p.X), p.Y) - new Vector2(0.33f, -0.06f);
            // Broad flaps that lie back along the neck.
            return Ellipse(Rotate(q, -0.75f), new Vector2(0.2f, 0.33f));
        }
        float TrunkD(Vector2 p)
        {
            var t = Math.Clamp((p.Y - 0.25f) / 0.7f, 0, 1);
            // The radius narrows from 0.135 at the forehead end to 0.08 at the tip; clamping t
            // holds it constant beyond either end.
            return Segment(p, new Vector2(0, 0.25f), new Vector2(0, 0.95f), 0.135f - 0.055f * t);
        }
        float TuskD(Vector2 p)
        {
            var q = new Vector2(MathF.Abs(p.X), p.Y);
            // Curving outwards: two short pieces.
            return MathF.Min(Segment(q, new Vector2(0.12f, 0.3f), new Vector2(0.19f, 0.5f), 0.038f),
                Segment(q, new Vector2(0.19f, 0.5f), new Vector2(0.2f, 0.64f), 0.03f));
        }
        // Zero outside the part, rising to top at depth w. The square root makes the rim steep and
        // the crown round: the body, with w 0.3 and top 0.32, already stands at about 0.23 at
        // depth 0.15.
        float Dome(float d, float w, float top) => d >= 0 ? 0 : top * MathF.Sqrt(Smooth(0, w, -d));
        float Height(Vector2 p)
        {
            // The highest dome wins at each point, so the top values decide the overlaps in
            // relief: tusks over head, head over trunk, ears lowest. The colour choice below has
            // its own order and must agree with this one.
            var h = Dome(BodyD(p), 0.3f, 0.32f);
            h = MathF.Max(h, Dome(ClothD(p), 0.05f, 0.36f));
            h = MathF.Max(h, Dome(EarD(p), 0.08f, 0.14f));
            h = MathF.Max(h, Dome(HeadD(p), 0.26f, 0.5f));
            h = MathF.Max(h, Dome(TrunkD(p), 0.11f, 0.44f));
            h = MathF.Max(h, Dome(TuskD(p), 0.03f, 0.56f));
            // Carved rings on the trunk.
            if (TrunkD(p) < 0 && p.Y > 0.36f) h -= 0.02f * Smooth(0.55f, 1f, MathF.Abs(MathF.Sin(p.Y * 44)));
            return h;
        }
        c.Paint((p, aa) =>
        {
            var dBody = BodyD(p);
            var dHead = HeadD(p);
            var dEar = EarD(p);
            var dTrunk = TrunkD(p);
            var dTusk = TuskD(p);
            var dCloth = ClothD(p);
            // The silhouette. The cloth is left out, so it can colour the body but never widen the
            // outline.
            var all = MathF.Min(MathF.Min(MathF.Min(dBody, dHead), MathF.Min(dEar, dTrunk)), dTusk);
            // Looking up the shapes at a shifted point moves the shadow the opposite way, towards
            // +x and -y.
            var sp = p + new Vector2(-0.06f, 0.07f);
            var shadowD = MathF.Min(MathF.Min(BodyD(sp), EarD(sp)), MathF.Min(HeadD(sp), TrunkD(sp)));
            var outShadow = new Vector4(0, 0, 0, 0.5f * Smooth(0.1f, -0.04f, shadowD));
            var cover = Cover(all, aa);
            if (cover <= 0) return outShadow;
            var n = Light.Normal(Height, p, 0.012f);
            var grain = Noise.Fbm(p.X * 7, p.Y * 7, 4, 81);
            var stone = Mix(Hex(0x7C746A), Hex(0xA89E90), grain);
            var albedo = stone;
            var gloss = 0.12f;
            // The first match wins: tusks lie over everything, while ears and cloth show only
            // where the head does not cover them.
            if (dTusk < 0)
            {
                albedo = Hex(0xF2E8CF);
                gloss = 0.5f;
            }
            else if (dEar < 0 && dHead > 0)
            {
                // Ears: a warmer inner face inside a carved rim.
                var q = new Vector2(MathF.Abs(p.X), p.Y) - new Vector2(0.33f, -0.06f);
                var inner = Ellipse(Rotate(q, -0.75f) + new Vector2(0.03f, 0), new Vector2(0.13f, 0.25f));
                albedo = inner < 0 ? Mix(stone, Hex(0xA0705E), 0.4f) : stone * 1.06f;
            }
            else if (dCloth < 0 && dHead > 0)
            {
                // A red saddle cloth with a gold border and a diamond pattern.
                var border = -dCloth < 0.05f;
                var diamonds = MathF.Abs(p.X) + MathF.Abs(p.Y + 0.5f);
                // Lines of equal value round the cloth's centre are diamonds, repeating every
                // sixth of a unit. A sum of 0.25 gives 1.5, remainder 0.5, and is gold; 0.35 gives
                // remainder 0.1 and stays red.
                var motif = MathF.Abs((diamonds * 6) % 1 - 0.5f) < 0.1f;
                albedo = border ? Gold : motif ? Hex(0xE8B040) : Hex(0xA8202A);
                gloss = border ? 0.6f : 0.1f;
            }
            var col = Light.Relief(albedo, n, 0.4f, gloss, 20);
            // Gold headdress plate with a ruby on the forehead.
            var plate = Polygon(Rotate(p - new Vector2(0, 0.16f), 0), 4, 0.13f);
            if (dHead < 0 && dTrunk > -0.02f || plate < 0)
            {
                // The absolute value turns the filled shape into an outline 0.04 wide, so the
                // stone shows between the gold and the ruby.
                var plateRing = MathF.Abs(plate) - 0.02f;
                col = Mix(col, Light.Relief(Gold, n, 0.55f, 0.7f), Cover(plateRing, aa));
            }
            var ruby = Polygon(p - new Vector2(0, 0.16f), 4, 0.07f);
            // The margin above zero lets the soft edge be drawn. The gem is not part of Height, so
            // its normal is made from the position relative to its centre.
            if (ruby < 0.01f)
                col = Mix(col, Light.Relief(Hex(0xC81830), Vector3.Normalize(new Vector3(-p.X + 0.02f, 0.16f - p.Y + 0.02f, 0.2f)), 0.55f, 1f, 30), Cover(ruby, aa));
            // Eyes.
            var eye = Circle(new Vector2(MathF.Abs(p.X), p.Y) - new Vector2(0.17f, 0.03f), 0.03f);
            col = Mix(col, Hex(0x15100C), Cover(eye, aa));
            // Dark seams where parts meet give the carving its lines.
            var seamHead = Smooth(0.014f, 0f, MathF.Abs(dHead)) * (dEar < 0 || dBody < 0 ? 1 : 0);
            // A seam is drawn only where the trunk's outline crosses the head; where it borders
            // open air, the outline darkening below does the work. Head and ear seams follow the
            // same rule.
            var seamTrunk = Smooth(0.012f, 0f, MathF.Abs(dTrunk)) * (dHead < 0 ? 1 : 0);
            var seamEar = Smooth(0.012f, 0f, MathF.Abs(dEar)) * (dBody < 0 ? 1 : 0);
            // The maximum, not a product, keeps crossing seams from darkening twice.
            col *= 1 - 0.55f * MathF.Max(MathF.Max(seamHead, seamTrunk), seamEar);
            col *= 1 - 0.55f * Smooth(-0.025f, 0f, all);
            return Canvas.Over(outShadow, new Vector4(col, cover));
        });
        return new PaintedSprite { Main = c };
    }

    /// <summary>A carved stone scarab seen from above; its head points along +y.</summary>
    public static PaintedSprite Pusher()
    {
        var c = new Canvas(160, 160);
        float ShellD(Vector2 p) => Ellipse(p - new Vector2(0, -0.12f), new Vector2(0.52f, 0.66f));
        float ThoraxD(Vector2 p) => Ellipse(p - new Vector2(0, 0.5f), new Vector2(0.42f, 0.2f));
        float HeadD(Vector2 p) => Ellipse(p - new Vector2(0, 0.74f), new Vector2(0.24f, 0.15f));
        float LegsD(Vector2 p)
        {
            var q = new Vector2(MathF.Abs(p.X), p.Y);
            // Three segments on the mirrored side make six legs.
            var d = Segment(q, new Vector2(0.38f, 0.42f), new Vector2(0.7f, 0.62f), 0.04f);
            d = MathF.Min(d, Segment(q, new Vector2(0.45f, 0.05f), new Vector2(0.82f, 0.1f), 0.045f));
            d = MathF.Min(d, Segment(q, new Vector2(0.42f, -0.4f), new Vector2(0.74f, -0.72f), 0.045f));
            return d;
        }
        float Dome(float d, float w, float top) => d >= 0 ? 0 : top * MathF.Sqrt(Smooth(0, w, -d));
        float Height(Vector2 p)
        {
            var h = Dome(ShellD(p), 0.35f, 0.45f);
            // The split between the wing cases.
            if (ShellD(p) < 0) h -= 0.06f * (1 - Smooth(0, 0.035f, MathF.Abs(p.X)));
            h = MathF.Max(h, Dome(ThoraxD(p), 0.15f, 0.3f));
            h = MathF.Max(h, Dome(HeadD(p), 0.1f, 0.22f));
            h = MathF.Max(h, Dome(LegsD(p), 0.04f, 0.12f));
            return h;
        }
        c.Paint((p, aa) =>
        {
            var dShell = ShellD(p);
            var dThorax = ThoraxD(p);
            var dHead = HeadD(p);
            var dLegs = LegsD(p);
            var all = MathF.Min(MathF.Min(dShell, dThorax), MathF.Min(dHead, dLegs));
            var shadowAt = p + new Vector2(-0.05f, 0.07f);
            // Only shell and thorax cast the shadow; the thin legs and the head add none.
            var sh = MathF.Min(ShellD(shadowAt), ThoraxD(shadowAt));
            var shadow = new Vector4(0, 0, 0, 0.45f * Smooth(0.08f, -0.05f, sh));
            var cover = Cover(all, aa);
            if (cover <= 0) return shadow;
            var n = Light.Normal(Height, p, 0.015f);
            var grain = Noise.Fbm(p.X * 6, p.Y * 6, 4, 91);
            var albedo = Mix(Hex(0x5A4634), Hex(0x8C7052), grain);
            // Legs are dark only where they stick out; the stretch under the shell or thorax keeps
            // the stone colour of the part above it.
            if (dLegs < 0 && dShell > 0 && dThorax > 0) albedo = Hex(0x3A2C20);
            var col = Light.Relief(albedo, n, 0.35f, 0.2f, 18);
            // Turquoise and gold inlay lines on the wing cases.
            var ring = MathF.Abs(Ellipse(p - new Vector2(0, -0.12f), new Vector2(0.4f, 0.53f))) - 0.018f;
            if (dShell < 0) col = Mix(col, Light.Relief(Hex(0x2FA3A0), n, 0.55f, 0.6f), Cover(ring, aa) * 0.9f);
            var bar = MathF.Abs(ThoraxD(p)) - 0.015f;
            // The line straddles the thorax outline, so the test reaches slightly outside it.
            // Requiring dShell above zero stops the gold at the wing cases.
            if (dThorax < 0.02f && dShell > 0) col = Mix(col, Light.Relief(Gold, n, 0.5f, 0.6f), Cover(bar, aa));
            var eye = Circle(new Vector2(MathF.Abs(p.X), p.Y) - new Vector2(0.13f, 0.77f), 0.035f);
            col = Mix(col, Hex(0xE0B040), Cover(eye, aa));
            col *= 1 - 0.45f * Smooth(-0.025f, 0f, all);
            return Canvas.Over(shadow, new Vector4(col, cover));
        });
        return new PaintedSprite { Main = c };
    }

    /// <summary>
    /// A round stone knob with a gold hub.
    /// </summary>
    public static PaintedSprite Slider()
    {
        var c = new Canvas(128, 128);
        float Height(Vector2 p)
        {
            var r = p.Length();
            // Two steps added together: 0.37 at the hub, 0.25 between radius 0.45 and 0.7, and 0
            // from 0.9. The hub's colour changes at 0.42, on the slope between the steps.
            return (1 - Smooth(0.7f, 0.9f, r)) * 0.25f + (1 - Smooth(0.35f, 0.45f, r)) * 0.12f;
        }
        c.Paint((p, aa) =>
        {
            var r = p.Length();
            var cover = Cover(r - 0.9f, aa);
            if (cover <= 0) return default;
            var n = Light.Normal(Height, p, 0.02f);
            var stone = Mix(Hex(0x6E5A44), Hex(0x9C8462), Noise.Fbm(p.X * 5, p.Y * 5, 4, 101));
            var albedo = r < 0.42f ? Gold : stone;
            var col = Light.Relief(albedo, n, 0.4f, r < 0.42f ? 0.7f : 0.15f);
            col *= 1 - 0.4f * Smooth(0.82f, 0.9f, r);
            return new Vector4(col, cover);
        });
        return new PaintedSprite { Main = c };
    }

    /// <summary>
    /// Turns a point about the origin by a radians, taking (1, 0) to (0, 1) for a quarter turn.
    /// Painters apply it to the sampled point, which makes the shape itself appear turned by -a.
    /// </summary>
    public static Vector2 Rotate(Vector2 p, float a)
    {
        var cs = MathF.Cos(a);
        var sn = MathF.Sin(a);
        return new Vector2(cs * p.X - sn * p.Y, sn * p.X + cs * p.Y);
    }
}
