using System.Numerics;
using static Velmora.Desktop.Art.Sdf;

namespace Velmora.Desktop.Art;

/// <summary>The floors of the three worlds after the jungle: a sunken water temple, desert ruins and a volcanic shrine.</summary>
public static class WorldArt
{
    private const int W = 1280, H = 720;

    /// <summary>Cells round jittered points: distance to the nearest and second-nearest, and the nearest cell's id.</summary>
    private static (float d1, float d2, int cx, int cy) Cells(float x, float y, float cell, int seed)
    {
        var q = new Vector2(x / cell, y / cell);
        var ix = (int)MathF.Floor(q.X);
        var iy = (int)MathF.Floor(q.Y);
        float d1 = 9, d2 = 9;
        int bx = 0, by = 0;
        for (var j = -1; j <= 1; j++)
        for (var i = -1; i <= 1; i++)
        {
            var gx = ix + i;
            var gy = iy + j;
            var at = new Vector2(gx + 0.15f + 0.7f * Noise.Hash(gx, gy, seed), gy + 0.15f + 0.7f * Noise.Hash(gx, gy, seed + 1));
            var d = (at - q).Length();
            if (d < d1)
            {
                d2 = d1;
                d1 = d;
                bx = gx;
                by = gy;
            }
            else if (d < d2) d2 = d;
        }
        return (d1 * cell, d2 * cell, bx, by);
    }

    /// <summary>Light in the middle of the field, dark towards the edges.</summary>
    private static float Vignette(int x, int y, float strength)
    {
        var u = (x - W * 0.5f) / (W * 0.5f);
        var v = (y - H * 0.45f) / (H * 0.55f);
        return Math.Clamp(1.1f - strength * (u * u * 0.8f + v * v), 0.25f, 1.1f);
    }

    /// <summary>Square flagstones: the distance inside the stone to its nearest edge, and the stone's id.</summary>
    private static (float edge, int col, int row, float lx, float ly) Flag(float x, float y, float tile, float rowShift)
    {
        var row = (int)MathF.Floor(y / tile);
        var shift = (row & 1) * tile * rowShift;
        var col = (int)MathF.Floor((x + shift) / tile);
        var lx = x + shift - col * tile;
        var ly = y - row * tile;
        return (MathF.Min(MathF.Min(lx, tile - lx), MathF.Min(ly, tile - ly)), col, row, lx, ly);
    }

    /// <summary>Blue-green temple tiles under water, with moving-light caustics, weed at the edges and bubbles.</summary>
    public static PaintedSprite Water()
    {
        var c = new Canvas(W, H);
        c.PaintPixels((x, y) =>
        {
            const float tile = 96f;
            var (edge, col, row, lx, ly) = Flag(x, y, tile, 0);
            edge += (Noise.Fbm(x * 0.03f, y * 0.03f, 3, 301) - 0.5f) * 3f;
            var stone = Mix(Hex(0x2E5E66), Hex(0x3F7A78), Noise.Hash(col, row, 303));
            var grain = Noise.Fbm(x * 0.05f, y * 0.05f, 4, 305);
            stone *= 0.8f + 0.35f * grain;
            // A carved ring on every other stone, like the old temple's tiles.
            if (((col + row) & 1) == 0)
            {
                var r = new Vector2(lx - tile / 2, ly - tile / 2).Length();
                var ring = MathF.Abs(r - tile * 0.3f);
                stone *= 1 - 0.25f * (1 - Smooth(1f, 3.5f, ring));
                stone *= 1 + 0.12f * (1 - Smooth(0.5f, 2.5f, MathF.Abs(r - tile * 0.3f - 3f)));
            }
            var bevel = Smooth(0f, 8f, edge);
            stone *= Mix(new Vector3(lx < ly ? 1.15f : 0.75f), Vector3.One, bevel);
            var colour = edge < 1.5f ? Hex(0x123236) : stone;

            // Caustics: the bright net of light that waves throw on a sea floor.
            var a = MathF.Sin(x * 0.021f + MathF.Sin(y * 0.017f) * 2.1f) + MathF.Sin(y * 0.026f + MathF.Sin(x * 0.013f) * 1.7f);
            var b = MathF.Sin((x + y) * 0.015f + MathF.Sin(x * 0.02f) * 1.3f);
            var caustic = MathF.Pow(Math.Clamp(1 - MathF.Abs(a + b) * 0.45f, 0, 1), 6);
            colour += new Vector3(0.35f, 0.55f, 0.55f) * caustic * 0.55f;

            // Depth: a blue haze, darker at the bottom and the edges.
            var depth = y / (float)H;
            colour = Mix(colour, Hex(0x0C2C40), 0.25f + 0.25f * depth);
            colour *= Vignette(x, y, 0.6f) * 0.95f;
            return new Vector4(colour, 1);
        });
        Weed(c);
        Bubbles(c);
        return new PaintedSprite { Main = c };
    }

    /// <summary>Strands of weed swaying up from the bottom corners and the sides.</summary>
    private static void Weed(Canvas c)
    {
        var strands = new List<(float x, float len, float phase, float width)>();
        for (var i = 0; i < 22; i++)
        {
            var side = i % 2 == 0 ? Noise.Hash(i, 1, 311) * 230 : W - Noise.Hash(i, 1, 311) * 230;
            strands.Add((side, 120 + Noise.Hash(i, 2, 311) * 200, Noise.Hash(i, 3, 311) * 6, 7 + Noise.Hash(i, 4, 311) * 7));
        }
        c.PaintPixels((x, y) =>
        {
            var acc = default(Vector4);
            foreach (var (sx, len, phase, width) in strands)
            {
                var up = H - y;
                if (up < 0 || up > len) continue;
                var t = up / len;
                var centre = sx + MathF.Sin(t * 4.5f + phase) * 22 * t;
                var half = width * (1 - t * 0.8f);
                var d = MathF.Abs(x - centre) - half;
                var cover = Cover(d, 1.4f);
                if (cover <= 0) continue;
                var col = Mix(Hex(0x1C4A2C), Hex(0x4C8A44), t) * (0.8f + 0.3f * MathF.Sin(up * 0.2f + phase));
                acc = Canvas.Over(acc, new Vector4(col, cover * 0.9f));
            }
            return acc;
        });
    }

    private static void Bubbles(Canvas c)
    {
        var bubbles = new List<(Vector2 at, float r)>();
        for (var i = 0; i < 40; i++)
        {
            var x = Noise.Hash(i, 1, 321) < 0.5f ? Noise.Hash(i, 2, 321) * 260 : W - Noise.Hash(i, 2, 321) * 260;
            bubbles.Add((new Vector2(x, Noise.Hash(i, 3, 321) * H), 3 + Noise.Hash(i, 4, 321) * 7));
        }
        c.PaintPixels((x, y) =>
        {
            var acc = default(Vector4);
            var p = new Vector2(x, y);
            foreach (var (at, r) in bubbles)
            {
                var d = (p - at).Length();
                if (d > r + 2) continue;
                var rim = Cover(MathF.Abs(d - r) - 0.8f, 1.2f);
                var glint = Cover((p - at - new Vector2(-r * 0.35f, -r * 0.35f)).Length() - r * 0.25f, 1f);
                acc = Canvas.Over(acc, new Vector4(0.8f, 0.95f, 1f, Math.Max(rim * 0.55f, glint * 0.8f)));
            }
            return acc;
        });
    }

    /// <summary>Wind-rippled sand over broken sandstone paving, with fallen column drums at the edges.</summary>
    public static PaintedSprite Desert()
    {
        var c = new Canvas(W, H);
        c.PaintPixels((x, y) =>
        {
            var warp = Noise.Fbm(x * 0.004f, y * 0.004f, 3, 401) * 40;
            var ripple = 0.5f + 0.5f * MathF.Sin((y + warp + MathF.Sin(x * 0.01f) * 10) * 0.16f);
            var sand = Mix(Hex(0xC8A066), Hex(0xE2BE82), Noise.Fbm(x * 0.01f, y * 0.01f, 4, 403));
            sand *= 0.9f + 0.12f * ripple;
            sand *= 0.94f + 0.1f * Noise.Value(x * 0.6f, y * 0.6f, 405);

            // Paving shows through where the sand is thin.
            var (edge, col, row, lx, ly) = Flag(x, y, 128f, 0.5f);
            var thin = Smooth(0.5f, 0.62f, Noise.Fbm(x * 0.005f + 3, y * 0.005f, 4, 407));
            var paved = Mix(Hex(0xA07A4E), Hex(0xBE9462), Noise.Hash(col, row, 409)) * (0.82f + 0.3f * Noise.Fbm(x * 0.04f, y * 0.04f, 4, 411));
            var bevel = Smooth(0f, 7f, edge);
            paved *= Mix(new Vector3(lx < ly ? 1.12f : 0.78f), Vector3.One, bevel);
            if (edge < 2f) paved = Hex(0x6E5232);
            // Cracked and missing stones let the sand through.
            if (Noise.Hash(col, row, 413) < 0.25f) thin = 0;
            var colour = Mix(sand, paved, thin);

            // Low sun from the upper left: the whole floor warms that way.
            var sun = 1.05f - 0.25f * (x / (float)W) * (y / (float)H);
            colour *= sun * Vignette(x, y, 0.5f) * new Vector3(1.02f, 0.97f, 0.9f) * 0.88f;
            return new Vector4(colour, 1);
        });
        Columns(c);
        return new PaintedSprite { Main = c };
    }

    /// <summary>Column drums lying in the sand near the edges, each with its shadow.</summary>
    private static void Columns(Canvas c)
    {
        var drums = new List<(Vector2 at, float r)>
        {
            (new(70, 90), 52), (new(150, 40), 34), (new(1210, 110), 48), (new(1150, 50), 28),
            (new(60, 640), 46), (new(1220, 650), 54), (new(1140, 690), 30), (new(640, 700), 30),
        };
        c.PaintPixels((x, y) =>
        {
            var acc = default(Vector4);
            var p = new Vector2(x, y);
            foreach (var (at, r) in drums)
            {
                var shadow = Cover((p - at - new Vector2(14, 18)).Length() - r, 10f);
                if (shadow > 0) acc = Canvas.Over(acc, new Vector4(0.2f, 0.12f, 0.05f, shadow * 0.35f));
                var d = (p - at).Length();
                var cover = Cover(d - r, 1.5f);
                if (cover <= 0) continue;
                // Fluting: rings of the column's cut face.
                var rel = (p - at) / r;
                var angle = MathF.Atan2(rel.Y, rel.X);
                var flute = 0.92f + 0.08f * MathF.Cos(angle * 16) * Smooth(0.85f, 0.97f, d / r);
                var lit = 0.75f + 0.35f * Math.Clamp(-(rel.X + rel.Y) * 0.7f, -1, 1);
                var stone = Mix(Hex(0xB08A5C), Hex(0xD8B482), Noise.Fbm(x * 0.05f, y * 0.05f, 3, 421)) * lit * flute;
                stone *= 1 - 0.3f * (1 - Smooth(0.0f, 0.03f, MathF.Abs(d / r - 0.55f)));
                acc = Canvas.Over(acc, new Vector4(stone, cover));
            }
            return acc;
        });
    }

    /// <summary>Dark basalt slabs split by glowing lava seams, ash drifting over them and embers at the edges.</summary>
    public static PaintedSprite Volcano()
    {
        var c = new Canvas(W, H);
        c.PaintPixels((x, y) =>
        {
            var jx = x + (Noise.Fbm(x * 0.01f, y * 0.01f, 3, 501) - 0.5f) * 30;
            var jy = y + (Noise.Fbm(x * 0.01f, y * 0.01f, 3, 503) - 0.5f) * 30;
            var (d1, d2, cx, cy) = Cells(jx, jy, 110f, 505);
            var seam = (d2 - d1) * 0.5f;
            var rock = Mix(Hex(0x221C1C), Hex(0x3A302C), Noise.Hash(cx, cy, 507));
            var grain = Noise.Fbm(x * 0.06f, y * 0.06f, 4, 509);
            rock *= 0.75f + 0.5f * grain;
            // Raised slabs: lit towards the upper left of each cell's edge.
            rock *= 1 + 0.25f * (1 - Smooth(2f, 10f, seam)) * (Noise.Hash(cx, cy, 511) - 0.3f);

            // Lava in the seams: white-yellow in the middle, red at the rim, its glow on the rock beside it.
            // Only some seams run hot; the rest are dark cracks, so the marbles stay the brightest thing.
            var hot = Smooth(0.45f, 0.7f, Noise.Fbm(x * 0.003f, y * 0.003f, 3, 513));
            var width = 1.2f + 2.6f * hot;
            var lava = (1 - Smooth(width * 0.4f, width, seam)) * (0.25f + 0.75f * hot);
            var glow = MathF.Exp(-seam / (6f + 8f * hot)) * hot;
            var colour = rock * 0.85f + new Vector3(0.8f, 0.2f, 0.04f) * glow * 0.4f;
            if (seam < 1.2f) colour *= 0.5f;
            var molten = Mix(Hex(0xA8200A), Hex(0xFF9A30), lava * hot);
            colour = Mix(colour, molten, lava);

            // Ash haze drifting across.
            var ash = Noise.Fbm(x * 0.006f + 7, y * 0.01f, 4, 515);
            colour = Mix(colour, Hex(0x4A403C), Smooth(0.55f, 0.8f, ash) * 0.3f);
            colour *= Vignette(x, y, 0.7f);
            // The heat is below: the bottom edge glows.
            colour += new Vector3(0.35f, 0.08f, 0.02f) * Smooth(0.75f, 1f, y / (float)H) * 0.6f;
            return new Vector4(colour, 1);
        });
        Embers(c);
        return new PaintedSprite { Main = c };
    }

    /// <summary>How far an ember's glow reaches, in radii.</summary>
    public const float EMBER_REACH = 5;

    /// <summary>
    /// The embers along the backdrop's edges (in its pixels, which are the screen's reference
    /// pixels), leaving out those whose glow would lie under a part of the level's HUD: a bright
    /// dot beside the score or inside a counter reads as drawn on the HUD.
    /// </summary>
    public static List<(Vector2 at, float r)> EmberPlaces()
    {
        var embers = new List<(Vector2 at, float r)>();
        for (var i = 0; i < 60; i++)
        {
            var edgeBand = Noise.Hash(i, 1, 521) < 0.5f;
            var x = edgeBand ? Noise.Hash(i, 2, 521) * W : (Noise.Hash(i, 3, 521) < 0.5f ? 1 : W - 1) * 1f - (Noise.Hash(i, 3, 521) < 0.5f ? -1 : 1) * Noise.Hash(i, 2, 521) * 200;
            var y = edgeBand ? (Noise.Hash(i, 4, 521) < 0.5f ? Noise.Hash(i, 5, 521) * 90 : H - Noise.Hash(i, 5, 521) * 90) : Noise.Hash(i, 4, 521) * H;
            var r = 1.5f + Noise.Hash(i, 6, 521) * 2.5f;
            if (!UnderHud(new Vector2(x, y), r * EMBER_REACH)) embers.Add((new Vector2(x, y), r));
        }
        return embers;
    }

    private static bool UnderHud(Vector2 at, float reach)
    {
        var hud = Velmora.Play.HudLayout.All;
        // The ruby counter sits between the star bar and the level number.
        var counter = new Velmora.Platform.Rect(hud[1].rect.xMax, 0, hud[2].rect.xMin - hud[1].rect.xMax, hud[2].rect.yMax + 10);
        if (Within(counter, at, reach)) return true;
        foreach (var (_, rect) in hud)
            if (Within(rect, at, reach)) return true;
        return false;
    }

    private static bool Within(Velmora.Platform.Rect rect, Vector2 at, float reach) =>
        at.X > rect.xMin - reach && at.X < rect.xMax + reach && at.Y > rect.yMin - reach && at.Y < rect.yMax + reach;

    private static void Embers(Canvas c)
    {
        var embers = EmberPlaces();
        c.PaintPixels((x, y) =>
        {
            var acc = default(Vector4);
            var p = new Vector2(x, y);
            foreach (var (at, r) in embers)
            {
                var d = (p - at).Length();
                if (d > r * EMBER_REACH) continue;
                var core = Cover(d - r, 1.2f);
                var halo = MathF.Exp(-d / (r * 1.5f)) * 0.5f;
                acc = Canvas.Over(acc, new Vector4(1f, 0.55f + 0.4f * core, 0.15f + 0.5f * core, Math.Max(core, halo)));
            }
            return acc;
        });
    }
}
