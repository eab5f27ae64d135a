/*
 * Fills a table from sprite name to painter function, and holds most of those painters. A painter
 * makes a Canvas, hands it a shader called with a point, and wraps the result in a PaintedSprite.
 * Most shaders work alike: a signed distance (negative inside) gives the shape's coverage, points
 * outside return early with nothing or just a shadow or halo, and the rest build a colour in
 * layers, so later mixes lie on top. Shaders run through Paint get centred coordinates with y up,
 * while those run through PaintPixels get pixel positions with y down and convert them themselves.
 * The painters share only constants, so they can run in any order, but the sector and its
 * highlight must keep the same wedge shape.
 */
using System.Numerics;
using Velmora.Common;
using static Velmora.Desktop.Art.Sdf;

namespace Velmora.Desktop.Art;

/// <summary>The shop cards and tabs, the prize wheel's parts and the prize pictures.</summary>
public static class LuckArt
{
    /// <summary>
    /// Base tone for the card's edge, the sector spokes, the stand's band, the rim, the hub, the
    /// pointer and the switch's ring, so a change here shifts them all together. The coin mixes its
    /// own golds.
    /// </summary>
    private static readonly Vector3 Gold = Hex(0xE0A93A);
    /// <summary>
    /// Shared by the hub's gem and the coin's gem.
    /// </summary>
    private static readonly Vector3 Ruby = Hex(0xD0203A);

    /// <summary>Half the angle of one of the eight sectors.</summary>
    private const float HalfSector = MathF.PI / 8;

    /// <summary>Radius of the sectors on the disc picture (the rim covers the rest).</summary>
    public const float SectorRadius = 0.86f;

    /// <summary>
    /// Only stores functions: nothing is painted until an entry is called, and each call of a
    /// painter in this class paints a new canvas. Entries are set through the indexer, so a name
    /// already in the table is replaced without an error.
    /// </summary>
    public static void Register(Dictionary<string, Func<PaintedSprite>> p)
    {
        p[SpriteNames.TabIdle] = () => UiArt.Button(Hex(0x9A8468), Hex(0x55463A));
        p[SpriteNames.ShopCard] = Card;
        p[SpriteNames.WheelRim] = Rim;
        p[SpriteNames.WheelHub] = Hub;
        p[SpriteNames.WheelPointer] = Pointer;
        p[SpriteNames.WheelLight] = () => Bulb(true);
        p[SpriteNames.WheelLightOff] = () => Bulb(false);
        p[SpriteNames.PrizeRays] = Rays;
        p[SpriteNames.WheelHighlight] = Highlight;
        p[SpriteNames.PrizeBackdrop] = Backdrop;
        p[SpriteNames.MusicOn] = () => Switch(music: true, on: true);
        p[SpriteNames.MusicOff] = () => Switch(music: true, on: false);
        p[SpriteNames.SoundOn] = () => Switch(music: false, on: true);
        p[SpriteNames.SoundOff] = () => Switch(music: false, on: false);
        p[SpriteNames.WheelStand] = Stand;
        // Sector frames by wheel and parity: warm reds and golds for the daily wheel, jewel
        // purples and teals for the paid one.
        p["LuckDraw/Frame_DailyLuckDraw0"] = () => Sector(Hex(0xC8322A), Hex(0x8E1A16));
        // The last digit is the parity. Eight sectors is an even number, so alternating 0 and 1
        // round the disc never puts two of the same colour side by side.
        p["LuckDraw/Frame_DailyLuckDraw1"] = () => Sector(Hex(0xF4C656), Hex(0xD08A24));
        p["LuckDraw/Frame_LowerSpentLuckDraw0"] = () => Sector(Hex(0x7A3CC0), Hex(0x4A1E84));
        p["LuckDraw/Frame_LowerSpentLuckDraw1"] = () => Sector(Hex(0x2EB4A8), Hex(0x16786E));
        p[SpriteNames.CoinIcon] = RubyCoin;
        p[SpriteNames.BoosterIcon(0)] = BombRain;
        p[SpriteNames.BoosterIcon(1)] = MarbleArt.Bomb;
        p[SpriteNames.BoosterIcon(2)] = MarbleArt.Multi;
        p[SpriteNames.BoosterIcon(3)] = () => MarbleArt.Paint(1);
        p[SpriteNames.BoosterIcon(4)] = () => EffectArt.ItemIcon(true);
    }

    /// <summary>A shop card: a carved stone tile, lighter than the dialog it sits on, with a thin gold edge.</summary>
    public static PaintedSprite Card()
    {
        const int s = 96;
        var c = new Canvas(s, s);
        c.PaintPixels((x, y) =>
        {
            // Pixel centre measured from the middle of the card, in pixels with y up: pixel (0, 0)
            // becomes (-47.5, 47.5).
            var q = new Vector2(x + 0.5f - s / 2f, s / 2f - y - 0.5f);
            // Half size 45 leaves a 3 pixel margin. With the corner radius of 18 the rounding ends
            // 21 pixels in, inside the Slice of 30 set below; keep it so if either number grows.
            var d = Box(q, new Vector2(s / 2f - 3), 18);
            var cover = Cover(d, 1.2f);
            if (cover <= 0) return default;
            var t = (y - 3f) / (s - 6f);
            var col = Mix(Hex(0x6A5238), Hex(0x4A3826), t);
            // The gold line is centred 3.5 pixels inside the edge and gone 2.2 pixels to either
            // side, so it spans depths 1.3 to 5.7. The darkening on the next line reaches only 1.5
            // pixels in and barely touches it.
            col = Mix(col, Gold, (1 - Smooth(0.8f, 2.2f, MathF.Abs(-d - 3.5f))) * 0.85f);
            col *= 1 - 0.45f * Smooth(-1.5f, 0, d);
            return new Vector4(col, cover * 0.96f);
        });
        return new PaintedSprite { Main = c, Slice = 30 };
    }

    /// <summary>
    /// One sector, pointing up: the part of a picture of the whole disc round its wedge
    /// (<see cref="WheelSector"/>; it turns about the disc's centre).
    /// </summary>
    public static PaintedSprite Sector(Vector3 light, Vector3 dark)
    {
        // The canvas holds just the wedge's rectangle, not the whole disc, which is why the
        // shader's coordinates have to be shifted back to the disc below.
        var c = new Canvas(WheelSector.Width, WheelSector.Height);
        const float half = WheelSector.DiscSize / 2f;
        var shader = SectorOnDisc(light, dark);
        // Left and Top turn a pixel of this cut-out into a pixel of the full disc, which is then
        // centred, flipped to y up and scaled so the disc's half size is 1. The last argument is
        // one disc pixel in those units, so edges are as sharp as if the whole disc were painted.
        c.PaintPixels((x, y) => shader(new Vector2((x + WheelSector.Left + 0.5f - half) / half, (half - y - WheelSector.Top - 0.5f) / half), 1 / half));
        return new PaintedSprite { Main = c };
    }

    /// <summary>A sector as painted on the whole disc's picture (centred coordinates, see <see cref="Canvas.Paint"/>).</summary>
    public static Func<Vector2, float, Vector4> SectorOnDisc(Vector3 light, Vector3 dark) =>
        (p, aa) =>
        {
            // With x passed before y, the angle is 0 straight up and grows clockwise, so the wedge
            // is simply |a| below HalfSector.
            var r = p.Length();
            var a = MathF.Atan2(p.X, p.Y);
            // Distance to the wedge's sides and its outer arc, in picture units.
            var side = r * MathF.Sin(MathF.Abs(a) - HalfSector);
            // Inside the wedge side is negative: at r = 0.5 on the centre line it is 0.5 ×
            // sin(-22.5°), about -0.19. Behind the apex the sine shrinks again although the point
            // is no nearer, so past 90° the distance to the centre is used instead. The outer Max
            // cuts the wedge off at the arc.
            var d = MathF.Max(MathF.Abs(a) < MathF.PI / 2 ? side : r, r - SectorRadius);
            var cover = Cover(d, aa * 1.5f);
            if (cover <= 0) return default;
            // cos(4a) is 1 on the centre line and 0 at the sides (a = 22.5°), so the light tone
            // drops to 80% of its strength towards the spokes.
            var col = Mix(dark, light, Smooth(0.05f, 0.8f, r) * (0.8f + 0.2f * MathF.Cos(a * 4)));
            // A soft sheen across the wedge and gold spokes along its edges.
            col = Mix(col, Vector3.One, 0.12f * (1 - Smooth(0f, 0.45f, MathF.Abs(a) / HalfSector)) * Smooth(0.3f, 0.7f, r));
            // Uses side, not d, so gold runs along the two straight edges and not along the arc.
            // Each sector paints its own half of the spoke it shares with its neighbour.
            col = Mix(col, Gold, 1 - Smooth(0.004f, 0.014f, -side));
            col *= 0.75f + 0.25f * Smooth(0.1f, 0.35f, r);
            return new Vector4(col, cover);
        };

    /// <summary>The winning sector lit up: a warm glow in the shape of the top sector, drawn additively.</summary>
    public static PaintedSprite Highlight()
    {
        var c = new Canvas(256, 256);
        c.Paint((p, aa) =>
        {
            // The same wedge distance as in SectorOnDisc, so the glow fits the painted sector. A
            // change to the formula there has to be made here too.
            var r = p.Length();
            var a = MathF.Atan2(p.X, p.Y);
            var side = r * MathF.Sin(MathF.Abs(a) - HalfSector);
            var d = MathF.Max(MathF.Abs(a) < MathF.PI / 2 ? side : r, r - SectorRadius);
            var inside = 1 - Smooth(-0.02f, 0.05f, d);
            // The bright outline is centred just inside the edge, at d = -0.01, and fades out 0.03
            // to either side.
            var edge = 1 - Smooth(0f, 0.03f, MathF.Abs(d + 0.01f));
            // Fill and outline overlap near the edge and can add up to about 1.25, hence the
            // clamp.
            var alpha = Math.Clamp(inside * 0.35f * Smooth(0.1f, 0.5f, r) + edge * 0.9f, 0, 1);
            return new Vector4(Hex(0xFFF0B0), alpha);
        });
        return new PaintedSprite { Main = c, Additive = true };
    }

    /// <summary>A round gold switch with a note (music) or a speaker (sound); off is dimmed and struck through.</summary>
    public static PaintedSprite Switch(bool music, bool on)
    {
        var c = new Canvas(128, 128);
        c.Paint((p, aa) =>
        {
            var r = p.Length();
            var cover = Cover(r - 0.92f, aa);
            var shadow = new Vector4(0, 0, 0, 0.45f * (1 - Smooth(0.85f, 1f, (p + new Vector2(0, 0.06f)).Length())));
            if (cover <= 0) return shadow;
            // The ring covers radii 0.76 to 0.92, ending exactly at the disc's edge.
            var ring = MathF.Abs(r - 0.84f) - 0.08f;
            // The 0.76 is the ring's inner edge. Outside it the normal leans strongly outwards, so
            // the ring catches the light; inside it the face is almost flat. Move both together.
            var n = Vector3.Normalize(new Vector3(p * (r > 0.76f ? 0.9f : 0.2f), 1));
            var face = Light.Relief(Mix(Hex(0xF0A845), Hex(0xB8621A), 0.5f - p.Y * 0.5f), n, 0.5f, 0.5f, 16);
            var col = Mix(face, Light.Relief(Gold, n, 0.5f, 0.9f, 20), Cover(ring, aa));
            float glyph;
            if (music)
            {
                // Taking the smallest distance joins shapes, so heads, stems and beam become one
                // outline and get a single smooth edge.
                var heads = MathF.Min(Sdf.Ellipse(p - new Vector2(-0.22f, -0.3f), new Vector2(0.17f, 0.13f)),
                    Sdf.Ellipse(p - new Vector2(0.26f, -0.2f), new Vector2(0.17f, 0.13f)));
                // Each stem starts at the height of its head's centre, near the head's right side:
                // the first runs from y = -0.3 to 0.4, the second from -0.2 to 0.5. The beam then
                // links them close to their tops.
                var stems = MathF.Min(Box(p - new Vector2(-0.07f, 0.05f), new Vector2(0.035f, 0.35f)),
                    Box(p - new Vector2(0.41f, 0.15f), new Vector2(0.035f, 0.35f)));
                var beam = Segment(p, new Vector2(-0.07f, 0.38f), new Vector2(0.41f, 0.48f), 0.06f);
                glyph = MathF.Min(heads, MathF.Min(stems, beam));
            }
            else
            {
                var box = Box(p - new Vector2(-0.34f, 0), new Vector2(0.1f, 0.13f));
                // A box from x = -0.28 to 0 whose height is cut by a sloping limit: half height
                // 0.12 at the left, about 0.34 at the right, which makes the horn.
                var cone = MathF.Max(Box(p - new Vector2(-0.14f, 0), new Vector2(0.14f, 0.34f)), MathF.Abs(p.Y) - (0.12f + (p.X + 0.28f) * 0.8f));
                var waves = MathF.Min(MathF.Abs(Circle(p - new Vector2(0.02f, 0), 0.3f)) - 0.035f, MathF.Abs(Circle(p - new Vector2(0.02f, 0), 0.48f)) - 0.035f);
                // These two cuts turn full rings into arcs: only x above 0.12 and |y| below 1.2x
                // survive. They must come before the join below, or they would remove the box and
                // horn, which lie left of 0.12.
                waves = MathF.Max(waves, 0.12f - p.X);
                waves = MathF.Max(waves, MathF.Abs(p.Y) - p.X * 1.2f);
                glyph = MathF.Min(MathF.Min(box, cone), waves);
            }
            col = Mix(col, Hex(0xFFF6E0), Cover(glyph, aa));
            if (!on)
            {
                // Moves the colour 60% of the way to its own grey, weighted by how bright each
                // channel looks, then darkens it. Done after the glyph so that it fades too, and
                // before the slash so that the red stays vivid.
                col = Mix(col, new Vector3(Vector3.Dot(col, new Vector3(0.3f, 0.59f, 0.11f))), 0.6f) * 0.75f;
                var slash = Segment(p, new Vector2(-0.5f, 0.5f), new Vector2(0.5f, -0.5f), 0.07f);
                col = Mix(col, Hex(0xD83020), Cover(slash, aa));
            }
            return Canvas.Over(shadow, new Vector4(col, cover));
        });
        return new PaintedSprite { Main = c };
    }

    /// <summary>A dark, soft-edged disc with a warm glow in its middle, for a prize to stand out on.</summary>
    public static PaintedSprite Backdrop()
    {
        var c = new Canvas(256, 256);
        c.Paint((p, aa) =>
        {
            var r = p.Length();
            // Opaque to 92% out to r = 0.78 and clear from r = 1, where the disc meets the
            // picture's sides, so no straight edge shows.
            var alpha = (1 - Smooth(0.78f, 1f, r)) * 0.92f;
            var col = Mix(Hex(0x5A2C0C), Hex(0x140A04), Smooth(0f, 0.8f, r));
            return new Vector4(col, alpha);
        });
        return new PaintedSprite { Main = c };
    }

    /// <summary>The wheel's stand: a stepped plinth of carved sandstone with a gold band.</summary>
    public static PaintedSprite Stand()
    {
        const int w = 256, h = 128;
        var c = new Canvas(w, h);
        c.PaintPixels((x, y) =>
        {
            // u runs from -1 to 1 across the picture and v from 0 at the top to 1 at the foot.
            var u = (x + 0.5f) / w * 2 - 1;
            var v = (y + 0.5f) / h;
            // Narrow at the top where the wheel meets it, wide at the foot.
            var half = 0.42f + 0.5f * Smooth(0.1f, 0.95f, v);
            // Sideways distance to the sloping edge, scaled to pixels so that the 1.5 and 6 used
            // below are pixel widths. The half width grows from about 54 pixels at the top to 118
            // at the foot.
            var d = (MathF.Abs(u) - half) * w / 2;
            // The foot is cut off hard at v = 0.97, which leaves the last four of the 128 rows
            // empty.
            var cover = Cover(d, 1.5f) * (v < 0.97f ? 1 : 0);
            if (cover <= 0) return default;
            var col = Mix(Hex(0xA27C52), Hex(0x5A4028), v);
            var step = MathF.Abs(v - 0.55f) < 0.04f || MathF.Abs(v - 0.8f) < 0.03f;
            if (step) col *= 0.7f;
            col = Mix(col, Gold, 1 - Smooth(0.015f, 0.04f, MathF.Abs(v - 0.3f)));
            col *= 1 - 0.35f * Smooth(-6, 0, d);
            col *= 0.92f + 0.08f * Noise.Value(x * 0.2f, y * 0.2f, 77);
            return new Vector4(col, cover);
        });
        return new PaintedSprite { Main = c };
    }

    /// <summary>The gold rim round the sectors, with sockets for the bulbs.</summary>
    public static PaintedSprite Rim()
    {
        var c = new Canvas(448, 448);
        const float inner = 0.84f, outer = 0.99f;
        c.Paint((p, aa) =>
        {
            var r = p.Length();
            // Negative only between the two radii, so the middle of the picture stays clear for
            // the sectors. The inner radius, 0.84, is a little less than SectorRadius, so at equal
            // scale the rim laps over the sectors' outer edge by 0.02.
            var d = MathF.Max(inner - r, r - outer);
            var cover = Cover(d, aa);
            if (cover <= 0) return default;
            var mid = (inner + outer) / 2;
            // -1 at the inner edge, 0 in the middle of the band and 1 at the outer edge.
            // Multiplied into the outward direction, it tips the normal inwards on one half and
            // outwards on the other, so the flat band looks like a rounded tube.
            var t = (r - mid) / ((outer - inner) / 2);
            var n = Vector3.Normalize(new Vector3(p / MathF.Max(r, 1e-4f) * t * 0.9f, 1));
            var col = Light.Relief(Mix(Hex(0xB07A20), Gold, 0.6f), n, 0.45f, 0.9f, 20);
            // Sixteen dark sockets where the bulbs sit.
            var step = MathF.PI / 8;
            var a = MathF.Atan2(p.X, p.Y);
            // Rounding the angle picks the nearest socket, so one distance test does for all
            // sixteen: 50° / 22.5° = 2.2 gives k = 2, the socket at 45°. At the bottom k may be 8
            // or -8, which are the same place.
            var k = MathF.Round(a / step);
            // Sine for x and cosine for y match the angle measured from the top. Sockets sit at
            // radius 0.915, and bulbs must be placed to the same rule to cover them.
            var socket = (p - new Vector2(MathF.Sin(k * step), MathF.Cos(k * step)) * mid).Length() - 0.045f;
            col = Mix(col, Hex(0x3A2410), Cover(socket, aa) * 0.9f);
            col *= 1 - 0.4f * Smooth(-0.012f, 0, d);
            return new Vector4(col, cover);
        });
        return new PaintedSprite { Main = c };
    }

    /// <summary>The hub: a domed gold boss with a ruby.</summary>
    public static PaintedSprite Hub()
    {
        var c = new Canvas(128, 128);
        c.Paint((p, aa) =>
        {
            var r = p.Length();
            var cover = Cover(r - 0.92f, aa);
            // Adding (-0.04, 0.06) to the point moves the shadow the opposite way, to the lower
            // right, away from the light.
            var shadow = new Vector4(0, 0, 0, 0.45f * (1 - Smooth(0.8f, 1f, (p + new Vector2(-0.04f, 0.06f)).Length())));
            if (cover <= 0) return shadow;
            var n = Vector3.Normalize(new Vector3(p * 0.75f, 1));
            var col = Light.Relief(Gold, n, 0.5f, 0.9f, 18);
            var gem = Sdf.Polygon(p, 8, 0.42f, MathF.PI / 8);
            // The gem's normal leans out faster than the boss's (1.4 against 0.75), so it looks
            // more sharply domed and has a smaller highlight.
            var gn = Vector3.Normalize(new Vector3(p * 1.4f, 1));
            col = Mix(col, Light.Relief(Ruby, gn, 0.45f, 1f, 30), Cover(gem, aa));
            col = Mix(col, Hex(0x6A4210), (1 - Smooth(0.005f, 0.03f, MathF.Abs(gem))) * 0.8f);
            return Canvas.Over(shadow, new Vector4(col, cover));
        });
        return new PaintedSprite { Main = c };
    }

    /// <summary>The pointer at the top of the wheel, its tip pointing down into the sectors.</summary>
    public static PaintedSprite Pointer()
    {
        var c = new Canvas(128, 160);
        c.Paint((p, aa) =>
        {
            // A teardrop: round head at the top, the point at the bottom.
            var head = Circle(p - new Vector2(0, 0.35f), 0.5f);
            // Negating y turns the triangle upside down about y = -0.35; scaling the point up by
            // 1.05 makes the shape itself slightly smaller. The smaller of the two distances then
            // joins it to the head.
            var tip = Triangle(new Vector2(p.X, -(p.Y + 0.35f)) * 1.05f, 0.62f);
            var d = MathF.Min(head, tip);
            // The same outline moved by (0.05, -0.06), so the offsets 0.35 above appear here as
            // 0.29 and 0.41. Any change to the head or tip has to be repeated here.
            var shadowD = MathF.Min(Circle(p - new Vector2(0.05f, 0.29f), 0.5f), Triangle(new Vector2(p.X - 0.05f, -(p.Y + 0.41f)) * 1.05f, 0.62f));
            var shadow = new Vector4(0, 0, 0, 0.5f * Cover(shadowD, aa * 6));
            var cover = Cover(d, aa);
            if (cover <= 0) return shadow;
            var n = Vector3.Normalize(new Vector3(-p.X * 0.9f, 0.3f, 1));
            var col = Light.Relief(Mix(Hex(0xE83A2C), Hex(0xA01810), Smooth(0.3f, -0.8f, p.Y)), n, 0.5f, 0.8f, 20);
            // The gold border follows the depth inside the joined outline: solid to 0.02 and gone
            // at 0.05.
            col = Mix(col, Gold, 1 - Smooth(0.02f, 0.05f, -d));
            var stud = Circle(p - new Vector2(0, 0.35f), 0.17f);
            col = Mix(col, Light.Relief(Gold, Vector3.Normalize(new Vector3((p - new Vector2(0, 0.35f)) * 3, 1)), 0.5f, 0.9f), Cover(stud, aa));
            return Canvas.Over(shadow, new Vector4(col, cover));
        });
        return new PaintedSprite { Main = c };
    }

    /// <summary>A bulb: lit warm with a halo, or dark glass.</summary>
    public static PaintedSprite Bulb(bool lit)
    {
        var c = new Canvas(64, 64);
        c.Paint((p, aa) =>
        {
            var r = p.Length();
            // The halo reaches zero at r = 1, the picture's edge. The glass has the same radius
            // lit or dark, so swapping the two pictures does not make the bulb jump.
            var halo = lit ? new Vector4(Hex(0xFFE6A0), 0.55f * MathF.Pow(1 - Smooth(0.3f, 1f, r), 2)) : default;
            var cover = Cover(r - 0.42f, aa);
            if (cover <= 0) return halo;
            var n = Vector3.Normalize(new Vector3(p * 1.6f, 1));
            var col = lit
                ? Mix(Hex(0xFFF8E0), Hex(0xFFC040), Smooth(0f, 0.42f, r))
                : Light.Relief(Hex(0x6A5030), n, 0.5f, 0.8f, 30);
            return Canvas.Over(halo, new Vector4(col, cover));
        });
        return new PaintedSprite { Main = c, Additive = false };
    }

    /// <summary>Rays of light behind a prize being shown; drawn additively and turned slowly.</summary>
    public static PaintedSprite Rays()
    {
        var c = new Canvas(256, 256);
        c.Paint((p, aa) =>
        {
            var r = p.Length();
            var a = MathF.Atan2(p.Y, p.X);
            // Eight rays, one every 45°. Negative cosines are cut to 0 to leave gaps between them,
            // and the cube narrows each ray: 5° off its middle the strength is already down to
            // about 0.45.
            var ray = MathF.Pow(MathF.Max(0, MathF.Cos(a * 8)), 3);
            // Reaching zero at r = 1 keeps the corners empty, so the square picture can turn
            // without its outline showing.
            var fall = 1 - Smooth(0.2f, 1f, r);
            var glow = (1 - Smooth(0f, 0.55f, r)) * 0.6f;
            // At the centre of a ray the sum would be 0.8 + 0.6 = 1.4, so it is capped.
            var alpha = MathF.Min(1, ray * fall * 0.8f + glow);
            return new Vector4(Hex(0xFFE08A), alpha);
        });
        return new PaintedSprite { Main = c, Additive = true };
    }

    /// <summary>The game's money: a gold coin set with a cut ruby.</summary>
    public static PaintedSprite RubyCoin()
    {
        var c = new Canvas(128, 128);
        // Height used only for the lighting: 0.22 on the raised rim, 0.17 on the face inside r =
        // 0.66, and falling to 0 between 0.82 and 0.9. Level parts give a normal straight out;
        // only the slopes catch light or fall dark.
        float Height(Vector2 p)
        {
            var r = p.Length();
            var h = (1 - Smooth(0.82f, 0.9f, r)) * 0.22f;
            h -= (1 - Smooth(0.66f, 0.71f, r)) * 0.05f;
            return h;
        }
        c.Paint((p, aa) =>
        {
            var r = p.Length();
            var cover = Cover(r - 0.9f, aa);
            if (cover <= 0) return default;
            var n = Light.Normal(Height, p, 0.02f);
            var col = Light.Relief(Mix(Hex(0xC8861C), Hex(0xFFD65A), 0.5f + p.Y * 0.4f), n, 0.45f, 0.9f, 18);
            // The ruby: an octagon cut into facets that catch the light differently.
            var gem = Sdf.Polygon(p, 6, 0.5f, MathF.PI / 6);
            // The dark outline below fades out at a distance of 0.02, so stopping there skips
            // needless work without leaving a visible step. Widen both together.
            if (gem < 0.02f)
            {
                // Numbers the six 60° facets from 0, starting at the left. An angle of exactly
                // 180° gives 6, whose middle direction is a full turn from facet 0's, so it is lit
                // the same.
                var facet = MathF.Floor((MathF.Atan2(p.Y, p.X) + MathF.PI) / (MathF.PI / 3));
                var fa = (facet + 0.5f) * MathF.PI / 3 - MathF.PI;
                // The smaller polygon is the gem's flat top: it faces straight out and is a little
                // lighter, while the facets round it each lean towards their own middle angle.
                var table = Sdf.Polygon(p, 6, 0.26f, MathF.PI / 6) < 0;
                var fn = table ? new Vector3(0, 0, 1) : Vector3.Normalize(new Vector3(MathF.Cos(fa) * 0.7f, MathF.Sin(fa) * 0.7f, 1));
                var gemCol = Light.Relief(Mix(Ruby, Hex(0xFF5068), table ? 0.3f : 0f), fn, 0.4f, 1f, 40);
                col = Mix(col, gemCol, Cover(gem, aa));
                col = Mix(col, Hex(0x5A1010), (1 - Smooth(0.004f, 0.02f, MathF.Abs(gem))) * 0.7f);
            }
            col *= 1 - 0.35f * Smooth(0.84f, 0.9f, r);
            return new Vector4(col, cover);
        });
        return new PaintedSprite { Main = c };
    }

    /// <summary>Three bombs falling on slanted streaks of fire.</summary>
    public static PaintedSprite BombRain()
    {
        var c = new Canvas(128, 128);
        // Centre and radius of each bomb. Later entries are painted over earlier ones.
        var bombs = new[] { (new Vector2(-0.42f, 0.12f), 0.3f), (new Vector2(0.5f, 0.3f), 0.27f), (new Vector2(0.08f, -0.5f), 0.38f) };
        var trailDir = Vector2.Normalize(new Vector2(-0.55f, 0.85f));
        c.Paint((p, aa) =>
        {
            var result = new Vector4(0, 0, 0, 0);
            foreach (var (at, radius) in bombs)
            {
                // A fiery streak trailing up and to the left of each bomb, widest at the bomb.
                var rel = p - at;
                // Splits the offset into a part along the trail and a part across it. Both are
                // true distances only because trailDir has length 1.
                var along = Vector2.Dot(rel, trailDir);
                var across = MathF.Abs(rel.X * trailDir.Y - rel.Y * trailDir.X);
                var length = radius * 3.2f;
                // Besides ending the streak, this keeps t between 0 and 1: beyond the end 1 - t
                // would be negative, and raising that to the power 0.7 gives NaN. The blunt start
                // lies at the bomb's centre, where the bomb is painted over it.
                if (along < 0 || along > length) continue;
                var t = along / length;
                // Narrows from 1.05 radii at the bomb to 0.21 at the far end.
                var width = radius * (1 - t * 0.8f) * 1.05f;
                var streak = (1 - Smooth(width * 0.35f, width, across)) * MathF.Pow(1 - t, 0.7f);
                var core = (1 - Smooth(0f, width * 0.4f, across)) * (1 - t);
                result = Canvas.Over(result, new Vector4(Mix(Mix(Hex(0xFFB030), Hex(0xD02808), t), Hex(0xFFF4C0), core), streak));
            }
            // A second loop, so that all the streaks are down before any bomb and none runs across
            // a neighbouring bomb.
            foreach (var (at, radius) in bombs)
            {
                var q = p - at;
                var d = Circle(q, radius);
                var cover = Cover(d, aa);
                if (cover <= 0) continue;
                var n = Vector3.Normalize(new Vector3(q / radius * 0.85f, 1));
                var col = Light.Relief(Hex(0x30303C), n, 0.35f, 1f, 30);
                // Offsets and sizes are multiples of the radius, so the details keep their
                // proportions on all three bombs.
                var cap = Circle(q - new Vector2(0.45f, 0.62f) * radius, radius * 0.22f);
                col = Mix(col, Light.Relief(Hex(0x8A8A90), n, 0.5f, 0.8f), Cover(cap, aa));
                var spark = Circle(q - new Vector2(0.62f, 0.9f) * radius, radius * 0.16f);
                col = Mix(col, Hex(0xFFE070), Cover(spark, aa));
                result = Canvas.Over(result, new Vector4(col, cover));
            }
            return result;
        });
        return new PaintedSprite { Main = c };
    }
}
