/*
 * Paints the pictures of the level map and menus, working out each pixel from noise and distance
 * shapes. Register stores painters under sprite names in the caller's dictionary, and nothing is
 * drawn until a stored function is called. Each painter makes its own Canvas, fills it and returns
 * it in a PaintedSprite, so the class holds no changing state between calls. Callbacks for
 * PaintPixels get pixel positions with y running down; those for Paint get a point measured from
 * the centre with y running up, plus an edge softness. Backdrop works in two stages, ground first
 * and then Foliage over it.
 */
using System.Numerics;
using Velmora.Common;
using static Velmora.Desktop.Art.Sdf;

namespace Velmora.Desktop.Art;

/// <summary>The level map and the menus: jungle clearing, stone medallions, stepping stones, icons.</summary>
public static class MapArt
{
    private static readonly Vector3 Gold = Hex(0xE0A93A);
    private static readonly Vector3 Sandstone = Hex(0xB08C60);

    /// <summary>
    /// Assigning by index replaces a painter already stored under the same name instead of
    /// throwing. Lambdas are used where a painter takes an argument; the others are stored
    /// directly.
    /// </summary>
    public static void Register(Dictionary<string, Func<PaintedSprite>> p)
    {
        p[SpriteNames.Vignette] = Vignette;
        p[SpriteNames.MapBackdrop] = Backdrop;
        p[SpriteNames.MapNode] = () => Node(locked: false);
        p[SpriteNames.MapNodeLocked] = () => Node(locked: true);
        p[SpriteNames.MapLock] = Lock;
        p[SpriteNames.MapStep] = Step;
        p[SpriteNames.MapHalo] = Halo;
        p[SpriteNames.Avatar] = Avatar;
        p[SpriteNames.LuckyWheel] = Wheel;
        for (var w = 2; w <= 4; w++)
        {
            // A copy for the lambda to capture. The loop variable is shared by all rounds, so
            // lambdas holding it would see 5 once the loop has ended.
            var world = w;
            p[SpriteNames.MapWorldBand(world)] = () => WorldBand(world);
            p[SpriteNames.HeaderBand] = HeaderBand;
    }
    }

    /// <summary>
    /// The ground of a later world laid over the jungle clearing: water over sunken tiles, dune
    /// ripples, or cracked basalt with lava; opaque in the middle and fading out at its top and
    /// bottom, so one world runs into the next.
    /// </summary>
    public static PaintedSprite WorldBand(int world)
    {
        // World 2 is water and 3 is dunes; any other number falls to the lava default. The number
        // also shifts the noise seed, so the mottling differs from world to world.
        const int w = 640, h = 960;
        var c = new Canvas(w, h);
        c.PaintPixels((x, y) =>
        {
            // Position as a fraction of the picture, which the fade limits refer to: the band is
            // at full strength from about row 115 to 845 and from column 128 to 512.
            var v = y / (float)h;
            var u = x / (float)w;
            // Fades out at both ends into the next world, and at the sides into the jungle that frames every world.
            var fade = Smooth(0f, 0.12f, v) * (1 - Smooth(0.88f, 1f, v)) * Smooth(0f, 0.2f, u) * (1 - Smooth(0.8f, 1f, u));
            var n = Noise.Fbm(x * 0.01f, y * 0.01f, 4, 600 + world);
            Vector3 col;
            switch (world)
            {
                case 2:
                {
                    // Two sine waves, each bent by a slower one, give a sum between -2 and 2. The
                    // bright net lies where that sum crosses zero.
                    var a = MathF.Sin(x * 0.05f + MathF.Sin(y * 0.03f) * 2) + MathF.Sin(y * 0.06f + MathF.Sin(x * 0.02f) * 1.5f);
                    // The fifth power thins the net to fine lines: a sum of 0 gives 1, while 0.5
                    // gives 0.75 to the fifth, about 0.24.
                    var caustic = MathF.Pow(Math.Clamp(1 - MathF.Abs(a) * 0.5f, 0, 1), 5);
                    col = Mix(Hex(0x16485A), Hex(0x2C7A80), n) + new Vector3(0.3f, 0.5f, 0.5f) * caustic * 0.5f;
                    break;
                }
                case 3:
                {
                    // Crests lie about 70 pixels apart (2π / 0.09). Adding the noise to y bends
                    // them, so the dunes do not run as straight stripes.
                    var ripple = 0.5f + 0.5f * MathF.Sin((y + n * 60) * 0.09f);
                    col = Mix(Hex(0xB88A50), Hex(0xE0BC80), n) * (0.88f + 0.14f * ripple);
                    break;
                }
                default:
                {
                    // Distance of the noise from its middle value. It is near zero along winding
                    // contour lines, and those become the cracks. The separate seed keeps them
                    // independent of the ground mottling.
                    var seam = MathF.Abs(Noise.Fbm(x * 0.012f, y * 0.008f, 4, 640) - 0.5f);
                    // Full lava up to a distance of 0.002 and none from 0.008 on.
                    var lava = 1 - Smooth(0.002f, 0.008f, seam);
                    col = Mix(Hex(0x241C1A), Hex(0x3C2E2A), n);
                    // The exponential adds a red glow reaching well past the crack itself: at a
                    // distance of 0.05 it still has about 13 percent of its strength.
                    col = Mix(col, Hex(0xC84A16), lava * 0.75f) + new Vector3(0.4f, 0.08f, 0.02f) * MathF.Exp(-seam * 40) * 0.3f;
                    break;
                }
            }
            // Alpha peaks at 0.92, so a trace of the jungle shows through even in the middle.
            return new Vector4(col, fade * 0.92f);
        });
        return new PaintedSprite { Main = c };
    }

    /// <summary>
    /// The band behind the map's header: dark carved wood over the jungle, a gold trim along its
    /// foot and a soft shadow below (the last 14 pixels of the picture's height).
    /// </summary>
    public static PaintedSprite HeaderBand()
    {
        const int w = 64, h = 118, body = 104;
        var c = new Canvas(w, h);
        c.PaintPixels((x, y) =>
        {
            // Rows from 104 down hold just the shadow and leave early. Its alpha falls from 0.45
            // at row 104 to about 0.03 at row 117, the last one.
            if (y >= body) return new Vector4(0, 0, 0, 0.45f * (1 - (y - body) / (float)(h - body)));
            var t = y / (float)body;
            // The noise changes six times more slowly across than down, which draws it out into
            // horizontal wood grain.
            var grain = Noise.Value(x * 0.15f, y * 0.9f, 77) * 0.06f;
            var col = Mix(Hex(0x3A2A1C), Hex(0x22170F), t) * (1 + grain);
            // The trim is centred on row 99, five above the foot. Row 99 is at full strength, the
            // rows next to it are partly covered, and it is gone beyond 2.2 pixels.
            var trim = 1 - Smooth(0.8f, 2.2f, MathF.Abs(y - (body - 5f)));
            col = Mix(col, Hex(0xE0A93A), trim * 0.9f);
            // A lighter edge along the top three rows, fading downwards.
            var lip = 1 - Smooth(0f, 3f, y);
            col = Mix(col, Hex(0x6E5438), lip * 0.6f);
            return new Vector4(col, 1);
        });
        return new PaintedSprite { Main = c };
    }

    /// <summary>Clear in the middle, dark towards the edges; stretched over a whole screen.</summary>
    public static PaintedSprite Vignette()
    {
        const int w = 320, h = 180;
        var c = new Canvas(w, h);
        c.PaintPixels((x, y) =>
        {
            // Half a pixel is added to measure from pixel centres, which keeps the picture
            // symmetric. Both u and v run from about -1 to 1.
            var u = (x + 0.5f - w / 2f) / (w / 2f);
            var v = (y + 0.5f - h / 2f) / (h / 2f);
            // The sides weigh a little less than top and bottom: r is about 0.92 at the middle of
            // a side, 1 at the top and 1.36 in a corner, so just the corners reach the full 0.85.
            var r = MathF.Sqrt(u * u * 0.85f + v * v);
            var a = Smooth(0.55f, 1.35f, r) * 0.85f;
            return new Vector4(Hex(0x0C0804), a);
        });
        return new PaintedSprite { Main = c };
    }

    /// <summary>A jungle clearing: mossy earth, sunken flagstones of an old causeway, ferns and leaves all round.</summary>
    public static PaintedSprite Backdrop()
    {
        // Foliage places its clusters at fixed pixel positions such as 1280 and 720, so a change
        // to the reference screen size has to be carried over there.
        const int w = Platform.ReferenceScreen.Width, h = Platform.ReferenceScreen.Height;
        var c = new Canvas(w, h);
        c.PaintPixels((x, y) =>
        {
            // Two scales of noise: the broad one decides where moss or bare earth lies, the fine
            // one varies the tint within both.
            var n = Noise.Fbm(x * 0.004f, y * 0.004f, 5, 201);
            var fine = Noise.Fbm(x * 0.03f, y * 0.03f, 4, 203);
            var earth = Mix(Hex(0x3A2A18), Hex(0x56402A), fine);
            var moss = Mix(Hex(0x24381A), Hex(0x3E5A24), fine);
            var col = Mix(earth, moss, Smooth(0.38f, 0.62f, n));

            // Flagstones of an old causeway under the trail, broken up and swallowed towards the sides.
            var cx = (x - w * 0.5f) / (w * 0.5f);
            // Full strength up to 0.28 of the half width from the middle, gone from 0.5 on. The
            // noise moves that limit in and out so that the sides look ragged.
            var causeway = 1 - Smooth(0.28f, 0.5f, MathF.Abs(cx) + (Noise.Fbm(x * 0.01f, y * 0.01f, 3, 207) - 0.5f) * 0.4f);
            // Skips the search for the nearest stones where the causeway would hardly show.
            if (causeway > 0.01f)
            {
                // Irregular flagstones: cells round jittered points, the grout where two cells meet.
                const float cell = 78f;
                // From here distances are counted in cells of 78 pixels until edge turns them back
                // into pixels.
                var q = new Vector2(x / cell, y / cell);
                var ip = new Vector2(MathF.Floor(q.X), MathF.Floor(q.Y));
                // Start values larger than any distance the search can find, at most about 2.6
                // cells.
                float d1 = 9, d2 = 9;
                var nearest = Vector2.Zero;
                var id = (0, 0);
                // Looks at the pixel's own cell and the eight round it, as the nearest stone
                // centre often lies next door.
                for (var j = -1; j <= 1; j++)
                for (var i = -1; i <= 1; i++)
                {
                    var g = ip + new Vector2(i, j);
                    // The centre depends on the cell's own coordinates alone, so neighbouring
                    // pixels agree on where it lies. It stays between 0.15 and 0.85 of the cell,
                    // which keeps centres from falling together.
                    var at = g + new Vector2(0.15f + 0.7f * Noise.Hash((int)g.X, (int)g.Y, 217), 0.15f + 0.7f * Noise.Hash((int)g.X, (int)g.Y, 219));
                    var dd = (at - q).Length();
                    if (dd < d1)
                    {
                        // The old nearest distance must move to second place before it is
                        // overwritten.
                        d2 = d1;
                        d1 = dd;
                        nearest = at;
                        id = ((int)g.X, (int)g.Y);
                    }
                    else if (dd < d2) d2 = dd;
                }
                // Half the gap between the two distances is zero on the border of two stones and
                // grows inwards. Distances of 0.3 and 0.5 cells give 0.1 * 78 = 7.8 pixels; the
                // noise then roughens the outline by up to 1.5.
                var edge = (d2 - d1) * 0.5f * cell + (Noise.Value(x * 0.08f, y * 0.08f, 209) - 0.5f) * 3;
                // The hash of the cell decides for the whole stone. At 0.22 or below the stone is
                // missing and the ground shows.
                if (Noise.Hash(id.Item1, id.Item2, 211) > 0.22f)
                {
                    var stone = Mix(Hex(0x5A4A3A), Hex(0x7A664C), Noise.Hash(id.Item1, id.Item2, 213)) * (0.8f + 0.35f * fine);
                    // Worn bevels: lit towards the upper left, in shade towards the lower right.
                    var toward = Vector2.Normalize(q - nearest + new Vector2(1e-4f));
                    // Ranges from 1 on the side facing the upper left to -1 on the opposite side.
                    // The next line uses it within 7 pixels of the edge, so the middle of a stone
                    // stays flat.
                    var facing = Vector2.Dot(toward, new Vector2(-0.6f, -0.8f));
                    stone *= 1 + (1 - Smooth(0, 7, edge)) * 0.3f * facing;
                    var grown = Smooth(0.38f, 0.68f, Noise.Fbm(x * 0.012f, y * 0.012f, 4, 215));
                    stone = Mix(stone, moss, grown * 0.75f);
                    // Less than 1.8 pixels from the border counts as grout, a dark tone tinted
                    // with the local moss.
                    var stoneCol = edge < 1.8f ? Mix(Hex(0x1A160E), moss * 0.55f, 0.5f) : stone;
                    col = Mix(col, stoneCol, causeway * 0.85f);
                }
            }

            // Sunlight falling into the clearing from the top, in soft shafts.
            var shaft = MathF.Pow(MathF.Max(0, MathF.Sin((x * 0.9f + y * 0.35f) * 0.006f + 1.3f)), 6) * (1 - y / (float)h) * 0.18f;
            var u = (x - w * 0.5f) / (w * 0.5f);
            var v = (y - h * 0.45f) / (h * 0.6f);
            // Brightest at the middle, a little above half height. The left edge at that height
            // gets 1.15 - 0.5 = 0.65, and the bottom corners are held at 0.35 so they do not sink
            // into black.
            var light = Math.Clamp(1.15f - 0.5f * (u * u + v * v), 0.35f, 1.15f);
            // The shafts are added after the dimming, so they keep their strength in the darker
            // parts.
            col = col * light * new Vector3(1.05f, 0.98f, 0.85f) + new Vector3(1f, 0.85f, 0.5f) * shaft;
            return new Vector4(col, 1);
        });
        // Has to follow the ground, since its two passes lay leaves and shadows over what the
        // canvas already holds.
        Foliage(c);
        return new PaintedSprite { Main = c };
    }

    /// <summary>Broad leaves and fern fronds hanging in from the edges, thicker at the sides.</summary>
    private static void Foliage(Canvas c)
    {
        var leaves = new List<(Vector2 at, float angle, float len, float width, float shade, int kind)>();
        // Counts leaves across all clusters and feeds the hash. Adding a leaf or reordering the
        // Cluster calls therefore changes the look of the leaves made after it.
        var seed = 0;
        void Cluster(Vector2 at, float baseAngle, int count, float spread, float size)
        {
            for (var i = 0; i < count; i++)
            {
                seed++;
                var a = baseAngle + (Noise.Hash(seed, 1, 231) - 0.5f) * spread;
                var len = size * (0.65f + Noise.Hash(seed, 2, 231) * 0.7f);
                // Scatters the roots up to 45 pixels each way, so a cluster does not spring from
                // one point.
                var off = new Vector2(Noise.Hash(seed, 3, 231) - 0.5f, Noise.Hash(seed, 4, 231) - 0.5f) * 90;
                var kind = Noise.Hash(seed, 6, 231) > 0.6f ? 1 : 0;
                // Width is a fraction of the length, taken on each side of the midrib. A broad
                // leaf of 200 pixels reaches 48 to each side, a frond 24.
                leaves.Add((at + off, a, len, kind == 1 ? 0.12f : 0.24f, 0.6f + Noise.Hash(seed, 5, 231) * 0.55f, kind));
            }
        }
        // Screen angles (y down): 0 points right.
        for (var k = 0; k < 6; k++)
        {
            // Roots sit outside the picture so that the stems are hidden. The right side uses the
            // same layout turned by half a circle, with another hash column so the two do not
            // mirror each other.
            Cluster(new Vector2(-30, 40 + k * 130), (Noise.Hash(k, 9, 233) - 0.5f) * 0.9f, 4, 1.3f, 210);
            Cluster(new Vector2(1310, 60 + k * 125), MathF.PI + (Noise.Hash(k, 10, 233) - 0.5f) * 0.9f, 4, 1.3f, 210);
        }
        // With y down, 0.8 points down and right, and 2.35 down and left; the negative angles of
        // the bottom corners point upwards.
        Cluster(new Vector2(0, 0), 0.8f, 6, 1.4f, 200);
        Cluster(new Vector2(1280, 0), 2.35f, 6, 1.4f, 200);
        Cluster(new Vector2(0, 720), -0.8f, 5, 1.2f, 190);
        Cluster(new Vector2(1280, 720), -2.35f, 5, 1.2f, 190);
        Cluster(new Vector2(420, -20), 1.57f, 3, 1f, 150);
        Cluster(new Vector2(880, -20), 1.57f, 3, 1f, 150);

        // Per row, the leaves that can reach it (shadows included): most pixels test only a few.
        var rows = new List<int>[c.Height];
        for (var y = 0; y < c.Height; y++) rows[y] = new List<int>();
        for (var i = 0; i < leaves.Count; i++)
        {
            // The margin of 1.05 lengths covers the round test below, which accepts up to the
            // square root of 1.1, about 1.049. The extra 20 rows make room for the shadow's shift
            // of 18, so the two numbers belong together. A leaf wholly above or below the picture
            // gets an empty range.
            var (at, _, len, _, _, _) = leaves[i];
            var lo = Math.Max(0, (int)(at.Y - len * 1.05f) - 2);
            var hi = Math.Min(c.Height - 1, (int)(at.Y + len * 1.05f + 20));
            for (var y = lo; y <= hi; y++) rows[y].Add(i);
        }
        // Shadows of all leaves go down first, then the leaves. In a single pass a leaf's shadow
        // could darken leaves painted before it.
        foreach (var pass in new[] { 0, 1 })
        {
            c.PaintPixels((x, y) =>
            {
                var acc = default(Vector4);
                // Indices were added in list order, so where leaves overlap the later one lies on
                // top.
                foreach (var index in rows[y])
                {
                    var (at, angle, len, width, shade, kind) = leaves[index];
                    var o = pass == 0 ? new Vector2(14, 18) : Vector2.Zero;
                    var p = new Vector2(x, y) - at - o;
                    // A cheap round test that spares distant pixels the sine and cosine.
                    if (p.LengthSquared() > len * len * 1.1f) continue;
                    var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                    // Turns the point into the leaf's own frame: lx runs from root to tip, ly
                    // across with a sign for the side.
                    var lx = Vector2.Dot(p, dir);
                    var ly = dir.X * p.Y - dir.Y * p.X;
                    // Also keeps t from going negative, for which the power below would give no
                    // number.
                    if (lx < 0 || lx > len) continue;
                    // With the exponent of 0.75 below, the blade is widest about 40 percent of the
                    // way along and closes to a point at both ends.
                    var t = lx / len;
                    // A fern frond is a row of leaflets; a broad leaf one smooth blade.
                    var halfW = len * width * MathF.Sin(MathF.PI * MathF.Pow(t, 0.75f));
                    // Narrows the frond to 55 percent and back about every 20 pixels (π / 0.16),
                    // which reads as leaflets.
                    if (kind == 1) halfW *= 0.55f + 0.45f * MathF.Abs(MathF.Sin(lx * 0.16f));
                    var d = MathF.Abs(ly) - halfW;
                    var cover = Cover(d, 1.3f);
                    if (cover <= 0) continue;
                    if (pass == 0)
                    {
                        acc = Canvas.Over(acc, new Vector4(0, 0, 0, cover * 0.4f));
                        continue;
                    }
                    // The darker half belongs to the leaf and turns with it; it does not follow a
                    // light direction.
                    var side = ly > 0 ? 0.8f : 1.08f;
                    var veins = 0.9f + 0.1f * MathF.Sin(lx * 0.3f + MathF.Abs(ly) * 0.55f);
                    var baseCol = kind == 1 ? Mix(Hex(0x1C4418), Hex(0x4C8A2C), t * 0.7f) : Mix(Hex(0x173E14), Hex(0x3A7424), t * 0.6f + 0.2f);
                    var col = baseCol * side * shade * veins;
                    // A pale midrib, full up to 0.3 pixels from the centre line and gone at 1.8.
                    col = Mix(col, Hex(0x9CC462), Math.Clamp(1 - Smooth(0.3f, 1.8f, MathF.Abs(ly)), 0, 1) * 0.55f);
                    // Darkens the last three pixels inside the outline so that overlapping leaves
                    // stay apart.
                    col *= 1 - 0.35f * Smooth(-3f, 0f, d);
                    acc = Canvas.Over(acc, new Vector4(col, cover));
                }
                return acc;
            });
        }
    }

    /// <summary>A round carved medallion: raised rim, gold inlay and a sun carved in the sunken face.</summary>
    public static PaintedSprite Node(bool locked)
    {
        // Both states share the same carving; locked changes the stone, the gold and the
        // weathering.
        var c = new Canvas(192, 192);
        // Height of the surface, used for lighting alone; the outline comes from cover below. The
        // centre lies at 0.08 + 0.06 = 0.14, the rim at 0.28 and the bottom of the carved ring at
        // 0.10.
        float Height(Vector2 p)
        {
            var r = p.Length();
            var rim = Smooth(0.64f, 0.74f, r) * (1 - Smooth(0.86f, 0.94f, r)) * 0.22f;
            var face = (1 - Smooth(0.6f, 0.66f, r)) * 0.08f;
            var a = MathF.Atan2(p.Y, p.X);
            // A carved ring in the face with eight short rays reaching out from it to the rim.
            var ring = (1 - Smooth(0.012f, 0.03f, MathF.Abs(r - 0.47f))) * 0.04f;
            var rays = (1 - Smooth(0.6f, 0.63f, r)) * Smooth(0.48f, 0.52f, r) * Smooth(0.8f, 0.97f, MathF.Cos(a * 8)) * 0.05f;
            return rim + face - rays - ring + (1 - Smooth(0.9f, 0.95f, r)) * 0.06f;
        }
        c.Paint((p, aa) =>
        {
            var r = p.Length();
            // The shifted circle puts the shadow to the lower right, in line with light from the
            // upper left.
            var shadow = new Vector4(0, 0, 0, 0.55f * (1 - Smooth(0.86f, 1f, (p + new Vector2(-0.05f, 0.07f)).Length())));
            var cover = Cover(r - 0.93f, aa);
            if (cover <= 0) return shadow;
            // The slope is taken from Height round the point, so a change to the carving shows up
            // in the shading by itself.
            var n = Light.Normal(Height, p, 0.015f);
            var grain = Noise.Fbm(p.X * 5 + 3, p.Y * 5, 4, locked ? 251 : 253);
            Vector3 albedo;
            if (locked)
            {
                albedo = Mix(Hex(0x4E524A), Hex(0x6E6E62), grain);
                var moss = Smooth(0.5f, 0.7f, Noise.Fbm(p.X * 3, p.Y * 3 + 7, 4, 255));
                albedo = Mix(albedo, Hex(0x3A5226), moss * 0.75f);
            }
            else albedo = Mix(Hex(0x9A774E), Hex(0xC9A271), grain);
            var col = Light.Relief(albedo, n, 0.42f, locked ? 0.05f : 0.18f, 18);
            if (!locked)
            {
                // Gold inlay ring in the rim and gold tips on the carved rays.
                var inlay = 1 - Smooth(0.008f, 0.022f, MathF.Abs(r - 0.8f));
                // Lights the gold with the same normal as the stone, so the inlay follows the
                // shape of the rim instead of lying flat on it.
                col = Mix(col, Light.Relief(Gold, n, 0.55f, 0.8f, 20), inlay * 0.95f);
                var face = 1 - Smooth(0.58f, 0.6f, r);
                col = Mix(col, col * new Vector3(0.92f, 0.86f, 0.78f), face * 0.5f);
            }
            else
            {
                // Cracks across the weathered face.
                var crack = MathF.Abs(Noise.Fbm(p.X * 2.2f + 5, p.Y * 2.2f, 4, 257) - 0.5f);
                // Cracks follow the noise's middle value as thin lines and fade out between 0.86
                // and 0.9, before the outer edge.
                col *= 1 - 0.5f * (1 - Smooth(0f, 0.018f, crack)) * (1 - Smooth(0.86f, 0.9f, r));
            }
            col *= 1 - 0.45f * Smooth(0.86f, 0.93f, r);
            return Canvas.Over(shadow, new Vector4(col, cover));
        });
        return new PaintedSprite { Main = c };
    }

    /// <summary>A gold padlock with a dark keyhole.</summary>
    public static PaintedSprite Lock()
    {
        var c = new Canvas(96, 108);
        c.Paint((p, aa) =>
        {
            var body = Box(p - new Vector2(0, -0.3f), new Vector2(0.62f, 0.5f), 0.14f);
            // A ring of radius 0.38 and half thickness 0.1; the next line keeps the part above y =
            // 0.2, which is where the top of the body ends (-0.3 + 0.5).
            var shackle = MathF.Abs(Circle(p - new Vector2(0, 0.26f), 0.38f)) - 0.1f;
            shackle = MathF.Max(shackle, -(p.Y - 0.2f));
            var d = MathF.Min(body, shackle);
            var sd = MathF.Min(Box(p - new Vector2(0.05f, -0.38f), new Vector2(0.62f, 0.5f), 0.14f), 9);
            // Six times the usual edge softness turns the shifted body shape into a blurred
            // shadow.
            var shadow = new Vector4(0, 0, 0, 0.5f * Cover(sd, aa * 6));
            var cover = Cover(d, aa);
            if (cover <= 0) return shadow;
            Vector3 n;
            if (body < 0)
            {
                // The tilt grows with the distance from the middle of the body, so the flat box is
                // lit like a slightly bulging one.
                var q = (p - new Vector2(0, -0.3f)) / new Vector2(0.62f, 0.5f);
                n = Vector3.Normalize(new Vector3(q.X * 0.5f, q.Y * 0.4f, 1));
            }
            else
            {
                var q = p - new Vector2(0, 0.26f);
                // Treats the shackle as a round bar: 0 on its centre line, length 1 outwards at
                // the outer edge and inwards at the inner one. The tiny offset keeps Normalize
                // from dividing by zero at the ring's centre.
                var radial = Vector2.Normalize(q + new Vector2(1e-4f)) * (q.Length() - 0.38f) / 0.1f;
                n = Vector3.Normalize(new Vector3(radial * 0.9f, 1));
            }
            var col = Light.Relief(body < 0 ? Gold : Hex(0xB8B0A0), n, 0.5f, 0.9f, 16);
            var hole = MathF.Min(Circle(p - new Vector2(0, -0.22f), 0.11f), Box(p - new Vector2(0, -0.42f), new Vector2(0.045f, 0.16f)));
            // Painted after the lighting, so no highlight falls into the keyhole.
            col = Mix(col, Hex(0x1A1008), Cover(hole, aa));
            col *= 1 - 0.4f * Smooth(-0.05f, 0f, d);
            return Canvas.Over(shadow, new Vector4(col, cover));
        });
        return new PaintedSprite { Main = c };
    }

    /// <summary>A flat, worn stepping stone seen from above.</summary>
    public static PaintedSprite Step()
    {
        var c = new Canvas(96, 64);
        // Noise taken by angle moves the outline by up to 0.06, giving a worn edge. Height and the
        // shadow use the same shape and so stay matched to it.
        float Shape(Vector2 p) => Ellipse(p, new Vector2(1.35f, 0.82f)) + (Noise.Value(MathF.Atan2(p.Y, p.X) * 2 + 5, 0, 271) - 0.5f) * 0.12f;
        // The square root makes the side rise steeply at the edge and level off 0.35 inside,
        // leaving a flat top.
        float Height(Vector2 p) => MathF.Sqrt(Smooth(0, 0.35f, -Shape(p))) * 0.25f;
        c.Paint((p, aa) =>
        {
            var d = Shape(p);
            var shadow = new Vector4(0, 0, 0, 0.5f * Cover(Shape(p + new Vector2(-0.08f, 0.12f)), aa * 6));
            var cover = Cover(d, aa);
            if (cover <= 0) return shadow;
            var n = Light.Normal(Height, p, 0.03f);
            var grain = Noise.Fbm(p.X * 4 + 9, p.Y * 4, 4, 273);
            var albedo = Mix(Hex(0x7C6448), Sandstone, grain);
            albedo = Mix(albedo, Hex(0x3E5A22), Smooth(0.55f, 0.72f, Noise.Fbm(p.X * 2.5f, p.Y * 2.5f, 3, 275)) * 0.6f);
            var col = Light.Relief(albedo, n, 0.45f, 0.05f);
            col *= 1 - 0.35f * Smooth(-0.08f, 0f, d);
            return Canvas.Over(shadow, new Vector4(col, cover));
        });
        return new PaintedSprite { Main = c };
    }

    /// <summary>Warm light round the newest open level: a soft ring and slow rays.</summary>
    public static PaintedSprite Halo()
    {
        var c = new Canvas(256, 256);
        c.Paint((p, _) =>
        {
            var r = p.Length();
            var a = MathF.Atan2(p.Y, p.X);
            // A bell curve centred on 0.52; at 0.16 to either side it has dropped to about 37
            // percent.
            var ring = MathF.Exp(-MathF.Pow((r - 0.52f) / 0.16f, 2));
            // Negative cosines must be cut to zero first, as the even power would turn them into
            // eight more rays.
            var rays = MathF.Pow(MathF.Max(0, MathF.Cos(a * 8)), 8) * Smooth(0.4f, 0.55f, r) * (1 - Smooth(0.6f, 0.98f, r)) * 0.55f;
            var core = MathF.Exp(-r * r / 0.2f) * 0.35f;
            // Ring and glow already reach about 0.99 at r = 0.52, so a ray there can pass 1 and is
            // clamped. The last factor reaches zero at r = 1, so no square border shows.
            var alpha = Math.Clamp(ring * 0.9f + rays + core, 0, 1) * (1 - Smooth(0.9f, 1f, r));
            var col = Mix(Hex(0xFF9A2A), Hex(0xFFE08A), ring);
            return new Vector4(col, alpha);
        });
        return new PaintedSprite { Main = c, Additive = true };
    }

    /// <summary>The default avatar: an explorer's silhouette in a gold-rimmed round frame.</summary>
    public static PaintedSprite Avatar()
    {
        var c = new Canvas(128, 128);
        c.Paint((p, aa) =>
        {
            var r = p.Length();
            var cover = Cover(r - 0.95f, aa);
            if (cover <= 0) return default;
            var bg = Mix(Hex(0x1E5A58), Hex(0x3C8C7A), Math.Clamp(0.5f + p.Y * 0.6f, 0, 1));
            var head = Circle(p - new Vector2(0, 0.08f), 0.27f);
            // The shoulders run down past the frame; the cover and the rim painted later cut them
            // off.
            var shoulders = Ellipse(p - new Vector2(0, -0.72f), new Vector2(0.6f, 0.42f));
            var brim = Ellipse(p - new Vector2(0, 0.26f), new Vector2(0.48f, 0.08f));
            var crown = Ellipse(p - new Vector2(0, 0.36f), new Vector2(0.26f, 0.2f));
            var figure = MathF.Min(MathF.Min(head, shoulders), MathF.Min(brim, crown));
            var col = bg;
            col = Mix(col, Hex(0x2A1C10), Cover(figure, aa));
            // The hat band is the crown limited to heights between 0.28 and 0.33: taking the
            // maximum of distances keeps what the shapes have in common.
            var band = MathF.Max(crown, -(p.Y - 0.28f)) ;
            col = Mix(col, Hex(0x8A3A1E), Cover(MathF.Max(band, p.Y - 0.33f), aa));
            // Spans radii 0.81 to 0.95, ending exactly where the cover does.
            var rim = MathF.Abs(r - 0.88f) - 0.07f;
            var n = Vector3.Normalize(new Vector3(p * ((r - 0.88f) / 0.07f) * 0.8f, 1));
            col = Mix(col, Light.Relief(Gold, n, 0.5f, 0.8f, 16), Cover(rim, aa));
            return new Vector4(col, cover);
        });
        return new PaintedSprite { Main = c };
    }

    /// <summary>The lucky wheel: coloured segments, a studded gold rim, a hub and a pointer on top.</summary>
    public static PaintedSprite Wheel()
    {
        var c = new Canvas(160, 160);
        // One colour per segment, in order of angle; the mask on seg relies on there being eight.
        var colours = new[] { Hex(0xD8402C), Hex(0xF2C040), Hex(0x3A9A48), Hex(0x2E7CC8), Hex(0xD8402C), Hex(0xF2C040), Hex(0x3A9A48), Hex(0x8A4AC0) };
        c.Paint((p, aa) =>
        {
            // The wheel sits slightly below the middle to leave room for the pointer, which is
            // placed from p and not from q.
            var q = p - new Vector2(0, -0.06f);
            var r = q.Length();
            var pointer = Triangle(new Vector2(p.X, -(p.Y - 0.8f)) * 1.0f, 0.2f);
            var shadow = new Vector4(0, 0, 0, 0.5f * (1 - Smooth(0.8f, 0.95f, (q + new Vector2(-0.05f, 0.07f)).Length())));
            var wheel = r - 0.86f;
            var d = MathF.Min(wheel, pointer);
            var cover = Cover(d, aa);
            if (cover <= 0) return shadow;
            // The shift of half a segment puts segment centres, not borders, at multiples of 45
            // degrees, where the studs sit as well.
            var a = MathF.Atan2(q.Y, q.X) + MathF.PI / 8;
            // The quotient runs from 0.5 to 8.5, and the mask brings 8 back to 0. A point straight
            // to the right gives 4.5 and so segment 4.
            var seg = (int)MathF.Floor((a + MathF.PI) / (MathF.PI / 4)) & 7;
            var col = colours[seg] * (0.85f + 0.25f * (1 - r));
            // 0 in the middle of a segment and 0.5 on its border, where the pale dividing lines
            // are drawn, inside radius 0.7.
            var edge = MathF.Abs(((a + MathF.PI) / (MathF.PI / 4)) % 1 - 0.5f);
            col = Mix(col, Hex(0xFFF0C0), (1 - Smooth(0.44f, 0.49f, edge)) * 0f + Smooth(0.46f, 0.5f, edge) * 0.8f * (r < 0.7f ? 1 : 0));
            var rimD = MathF.Abs(r - 0.79f) - 0.07f;
            var rn = Vector3.Normalize(new Vector3(q * ((r - 0.79f) / 0.07f) * 0.7f, 1));
            col = Mix(col, Light.Relief(Gold, rn, 0.5f, 0.8f, 16), Cover(rimD, aa));
            for (var i = 0; i < 8; i++)
            {
                var sa = i * MathF.PI / 4;
                var stud = Circle(q - new Vector2(MathF.Cos(sa), MathF.Sin(sa)) * 0.79f, 0.035f);
                col = Mix(col, Hex(0xFFF4D0), Cover(stud, aa));
            }
            var hub = Circle(q, 0.15f);
            var hn = Vector3.Normalize(new Vector3(q / 0.15f * 0.6f, 1));
            col = Mix(col, Light.Relief(Gold, hn, 0.5f, 0.9f, 16), Cover(hub, aa));
            // Drawn last so the pointer lies over the rim. The limit just past zero lets its soft
            // edge take the pointer's colour too.
            if (pointer < 0.02f)
                col = Mix(col, Light.Relief(Hex(0xE8E0D0), Vector3.Normalize(new Vector3(-p.X, 0.3f, 1)), 0.6f, 0.5f), Cover(pointer, aa));
            // Darkens the wheel's outer edge but leaves the pointer out, since it reaches beyond
            // that radius.
            col *= 1 - 0.35f * Smooth(0.82f, 0.86f, r) * (pointer < 0 ? 0 : 1);
            return Canvas.Over(shadow, new Vector4(col, cover));
        });
        return new PaintedSprite { Main = c };
    }
}
