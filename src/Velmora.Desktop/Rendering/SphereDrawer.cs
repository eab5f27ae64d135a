using System.Numerics;
using Raylib_cs;
using Velmora.Desktop.Art;
using RColor = Raylib_cs.Color;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// Draws a ball so it rolls while its light stays put: body, a band around a great circle
/// placed by the full 3-D rotation, the symbol, and the shading with its highlight on top.
/// Every piece is a textured quad from the same atlas (the band samples its white block), so a
/// whole chain is one batch: no texture switch and no change of primitive between balls.
/// </summary>
public static class SphereDrawer
{
    /// <summary>Pieces round the band for the largest balls; smaller ones take fewer (see <see cref="SegmentsFor"/>).</summary>
    private const int MaxSegments = 40;
    private const int MinSegments = 16;
    /// <summary>Most a piece's straight edge may stray from the true circle, in pixels: far below what shows.</summary>
    private const float MaxChordError = 0.2f;

    /// <summary>The band's axis in the ball's own frame: tilted, so a ball at rest still shows a stripe.</summary>
    private static readonly Vector3 BandAxis = Vector3.Normalize(new Vector3(0.42f, 0.78f, -0.46f));

    /// <summary>Cosine and sine round the band for each piece count, once for all balls.</summary>
    private static readonly Vector2[][] Around = BuildAround();

    private static Vector2[][] BuildAround()
    {
        var all = new Vector2[MaxSegments + 1][];
        for (var n = MinSegments; n <= MaxSegments; n++)
        {
            var a = all[n] = new Vector2[n + 1];
            for (var s = 0; s <= n; s++)
            {
                var t = s * (2 * MathF.PI / n);
                a[s] = new Vector2(MathF.Cos(t), MathF.Sin(t));
            }
        }
        return all;
    }

    /// <summary>
    /// Pieces round a band of radius <paramref name="r"/> pixels so no straight edge strays more
    /// than <see cref="MaxChordError"/> from the circle: a long chain's balls need about half the
    /// pieces of a big one, and every piece costs the software rasteriser its set-up.
    /// </summary>
    public static int SegmentsFor(float r)
    {
        // Chord error r(1 - cos(π/n)) ≈ r π² / (2 n²).
        var n = (int)MathF.Ceiling(MathF.PI * MathF.Sqrt(r / (2 * MaxChordError)));
        return Math.Clamp(n, MinSegments, MaxSegments);
    }

    public static void Draw(SpriteArt art, Vector2 center, Vector2 size, Quaternion rotation, float angle, RColor tint)
    {
        if (tint.A == 0 || size.X == 0) return;
        var w = MathF.Abs(size.X);
        var h = MathF.Abs(size.Y);
        var dest = new Rectangle(center.X, center.Y, w, h);
        var origin = new Vector2(w / 2, h / 2);
        DrawStats.Use(art.Texture.Id, art.Source, dest);
        Raylib.DrawTexturePro(art.Texture, art.Source, dest, origin, 0, tint);

        // Without a full rotation the ball still turns with its 2-D angle.
        var q = rotation == Quaternion.Identity && angle != 0
            ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f)
            : rotation;
        var radius = art.Radius * w / 2;
        if (art.Band.A > 0 && radius >= 3) Band(art, center, radius, q, Multiply(art.Band, tint));

        if (art.Symbol is { } symbol)
        {
            DrawStats.Use(symbol.Id, art.SymbolSource, dest);
            Raylib.DrawTexturePro(symbol, art.SymbolSource, dest, origin, 0, tint);
        }
        if (art.Shading is { } shading)
        {
            DrawStats.Use(shading.Id, art.ShadingSource, dest);
            Raylib.DrawTexturePro(shading, art.ShadingSource, dest, origin, 0, new RColor((byte)255, (byte)255, (byte)255, tint.A));
        }
    }

    private static void Band(SpriteArt art, Vector2 c, float r, Quaternion q, RColor colour)
    {
        var n = Vector3.Transform(BandAxis, q);
        var helper = MathF.Abs(n.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
        var u = Vector3.Normalize(Vector3.Cross(n, helper));
        var v = Vector3.Cross(n, u);
        // Four rings: soft outer edges one pixel wide around a solid core.
        var halfAngle = art.BandHalfAngle;
        var fringe = MathF.Min(1.2f / r, halfAngle * 0.8f);
        Span<float> lat = stackalloc float[] { -halfAngle - fringe, -halfAngle + fringe * 0.5f, halfAngle - fringe * 0.5f, halfAngle + fringe };
        Span<float> edgeAlpha = stackalloc float[] { 0, 1, 1, 0 };
        Span<Vector2> ring = stackalloc Vector2[4];
        for (var k = 0; k < 4; k++) ring[k] = new Vector2(MathF.Cos(lat[k]), MathF.Sin(lat[k]));

        if (art.WhiteTexel is { } white)
        {
            DrawStats.Use(art.Texture.Id);
            Rlgl.SetTexture(art.Texture.Id);
        }
        else DrawStats.Use(DrawStats.Untextured);
        var segments = SegmentsFor(r);
        var around = Around[segments];
        Rlgl.CheckRenderBatchLimit(segments * 12);
        Rlgl.Begin((int)DrawMode.Quads);
        var texel = art.WhiteTexel ?? Vector2.Zero;
        RlglVertex.TexCoord2f(texel.X, texel.Y);
        for (var k = 0; k < 3; k++)
        {
            for (var s = 0; s < segments; s++)
            {
                var p00 = Point(u, v, n, around[s], ring[k]);
                var p01 = Point(u, v, n, around[s], ring[k + 1]);
                var p10 = Point(u, v, n, around[s + 1], ring[k]);
                var p11 = Point(u, v, n, around[s + 1], ring[k + 1]);
                // Skip pieces wholly on the far side.
                if (p00.Z > 0 && p01.Z > 0 && p10.Z > 0 && p11.Z > 0) continue;
                // Corner order keeps the split along p01–p10, as two triangles drew it.
                Vertex(c, r, p01, colour, edgeAlpha[k + 1]);
                Vertex(c, r, p11, colour, edgeAlpha[k + 1]);
                Vertex(c, r, p10, colour, edgeAlpha[k]);
                Vertex(c, r, p00, colour, edgeAlpha[k]);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static Vector3 Point(Vector3 u, Vector3 v, Vector3 n, Vector2 around, Vector2 latitude) =>
        (u * around.X + v * around.Y) * latitude.X + n * latitude.Y;

    private static void Vertex(Vector2 c, float r, Vector3 p, RColor colour, float edge)
    {
        // The viewer looks along +z: negative z faces us. Fade towards the rim; points behind
        // are pinned to the rim so pieces never fold back across the face.
        var facing = -p.Z;
        var fade = facing <= 0 ? 0 : MathF.Min(1, facing / 0.3f);
        fade = fade * fade * (3 - 2 * fade);
        var xy = new Vector2(p.X, p.Y);
        if (facing < 0)
        {
            var len = xy.Length();
            if (len > 1e-5f) xy /= len;
        }
        RlglVertex.Color4ub(colour.R, colour.G, colour.B, (byte)(colour.A * fade * edge));
        RlglVertex.Vertex2f(c.X + xy.X * r, c.Y - xy.Y * r);
    }

    private static RColor Multiply(RColor a, RColor b) => new(
        (byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));
}
