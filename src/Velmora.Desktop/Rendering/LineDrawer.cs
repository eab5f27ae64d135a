using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using VColor = Velmora.Platform.Color;

namespace Velmora.Desktop.Rendering;

/// <summary>
/// Thick polylines as triangle strips with mitred joins: plain lines, and the carved stone
/// groove of a path (shadow, lip, lit and shaded walls, dark floor, a highlight edge).
/// </summary>
public sealed class LineDrawer
{
    private Vector2[] pts = new Vector2[512];
    private Vector2[] miter = new Vector2[512];
    private Vector2[] normal = new Vector2[512];
    private int count;
    private bool loop;

    /// <summary>Towards the light, in screen space (y down): the upper left.</summary>
    private static readonly Vector2 LightDir = Vector2.Normalize(new Vector2(-0.6f, -0.8f));

    /// <summary>Loads world points, converting them to screen pixels (the camera's point lands at <paramref name="origin"/>); returns the usable count.</summary>
    public int Load(List<Vector2> points, int start, int n, bool closed, Vector2 camera, float ppu, Vector2 origin)
    {
        if (pts.Length < n + 1)
        {
            var size = Math.Max(n + 1, pts.Length * 2);
            pts = new Vector2[size];
            miter = new Vector2[size];
            normal = new Vector2[size];
        }
        count = 0;
        for (var i = 0; i < n; i++)
        {
            var w = points[start + i];
            var p = new Vector2(origin.X + (w.X - camera.X) * ppu, origin.Y - (w.Y - camera.Y) * ppu);
            // Points closer than a tenth of a pixel add nothing but degenerate joins.
            if (count > 0 && Vector2.DistanceSquared(p, pts[count - 1]) < 0.01f) continue;
            pts[count++] = p;
        }
        loop = closed && count > 2;
        if (loop && Vector2.DistanceSquared(pts[0], pts[count - 1]) < 0.01f) count--;
        if (count < 2) return count;
        for (var i = 0; i < count; i++)
        {
            Vector2 prev, next;
            var hasPrev = i > 0 || loop;
            var hasNext = i < count - 1 || loop;
            var p = pts[i];
            prev = hasPrev ? SegmentNormal(pts[(i - 1 + count) % count], p) : default;
            next = hasNext ? SegmentNormal(p, pts[(i + 1) % count]) : default;
            if (!hasPrev) prev = next;
            if (!hasNext) next = prev;
            var m = prev + next;
            var len = m.Length();
            m = len < 1e-4f ? next : m / len;
            // Mitre length 1/cos(half angle), limited so hairpins do not spike.
            var dot = MathF.Max(Vector2.Dot(m, next), 0.5f);
            miter[i] = m / dot;
            normal[i] = m;
        }
        return count;
    }

    private static Vector2 SegmentNormal(Vector2 a, Vector2 b)
    {
        var d = b - a;
        var len = d.Length();
        if (len < 1e-5f) return new Vector2(0, 1);
        d /= len;
        return new Vector2(-d.Y, d.X);
    }

    public void Plain(float width, RColor colour)
    {
        if (colour.A == 0 || width <= 0) return;
        var h = MathF.Max(0.5f, width / 2);
        Band(-h, h, colour, colour, 0, 0);
        // One-pixel feathers keep the long edges from stair-stepping.
        var clear = colour with { A = 0 };
        Band(-h - 1.2f, -h, clear, colour, 0, 0);
        Band(h, h + 1.2f, colour, clear, 0, 0);
        if (!loop)
        {
            DrawCircle(pts[0], h, colour);
            DrawCircle(pts[count - 1], h, colour);
        }
        if (colour.A < 255) return;
        // Round joins where the line turns sharply (opaque lines only: overlaps would show).
        for (var i = 1; i < count - 1; i++)
            if (Vector2.Dot(normal[i], SegmentNormal(pts[i], pts[i + 1])) < 0.9f)
                DrawCircle(pts[i], h, colour);
    }

    public void Groove(float width, VColor tint)
    {
        if (width <= 0 || tint.A <= 0) return;
        var w = width;
        RColor C(float r, float g, float b, float a = 1) => Renderer.ToRaylib(new VColor(r * tint.R, g * tint.G, b * tint.B, a * tint.A));

        // Soft shadow round the carving.
        Band(-0.62f * w, -0.5f * w, C(0, 0, 0, 0), C(0, 0, 0, 0.4f), 0, 0);
        Band(0.5f * w, 0.64f * w, C(0, 0, 0, 0.45f), C(0, 0, 0, 0), 0, 0);
        // Feathered outer edges of the lip, so its silhouette is smooth.
        Band(-0.5f * w - 1.2f, -0.5f * w, C(0.5f, 0.4f, 0.28f, 0), C(0.5f, 0.4f, 0.28f), 0.3f, -1);
        Band(0.5f * w, 0.5f * w + 1.2f, C(0.5f, 0.4f, 0.28f), C(0.5f, 0.4f, 0.28f, 0), 0.3f, 1);
        // Worn stone lip: lighter outside, lit on the side facing the light.
        Band(-0.5f * w, -0.35f * w, C(0.5f, 0.4f, 0.28f), C(0.7f, 0.58f, 0.42f), 0.3f, -1);
        Band(0.35f * w, 0.5f * w, C(0.7f, 0.58f, 0.42f), C(0.5f, 0.4f, 0.28f), 0.3f, 1);
        // Inner walls face the middle: one catches the light, the other is in shade.
        Band(-0.35f * w, -0.25f * w, C(0.42f, 0.32f, 0.22f), C(0.3f, 0.22f, 0.15f), 0.55f, 1);
        Band(0.25f * w, 0.35f * w, C(0.3f, 0.22f, 0.15f), C(0.42f, 0.32f, 0.22f), 0.55f, -1);
        // The floor the marbles roll on.
        Band(-0.25f * w, 0, C(0.24f, 0.18f, 0.12f), C(0.19f, 0.14f, 0.09f), 0, 0);
        Band(0, 0.25f * w, C(0.19f, 0.14f, 0.09f), C(0.24f, 0.18f, 0.12f), 0, 0);
        // Feather the steps between lip, walls and floor.
        Band(-0.35f * w, -0.35f * w + 1.2f, C(0.7f, 0.58f, 0.42f), C(0.7f, 0.58f, 0.42f, 0), 0.3f, -1);
        Band(0.35f * w - 1.2f, 0.35f * w, C(0.7f, 0.58f, 0.42f, 0), C(0.7f, 0.58f, 0.42f), 0.3f, 1);
        Band(-0.25f * w, -0.25f * w + 1.2f, C(0.3f, 0.22f, 0.15f), C(0.3f, 0.22f, 0.15f, 0), 0.55f, 1);
        Band(0.25f * w - 1.2f, 0.25f * w, C(0.3f, 0.22f, 0.15f, 0), C(0.3f, 0.22f, 0.15f), 0.55f, -1);
        // Inner shadow: the lip on the light's side shades the wall and floor below it.
        FacingBand(-0.35f * w, -0.02f * w, C(0.04f, 0.02f, 0.01f, 0.62f), C(0.04f, 0.02f, 0.01f, 0), 1);
        FacingBand(0.02f * w, 0.35f * w, C(0.04f, 0.02f, 0.01f, 0), C(0.04f, 0.02f, 0.01f, 0.62f), -1);
        // A bright edge along the lip where the wall starts.
        var e = MathF.Max(1f, 0.025f * w);
        HighlightEdge(-0.35f * w - e, -0.35f * w + e, C(1f, 0.92f, 0.75f, 0.55f), -1);
        HighlightEdge(0.35f * w - e, 0.35f * w + e, C(1f, 0.92f, 0.75f, 0.55f), 1);
        // The lit lip: its outer rim catches the light on the side that faces it.
        var rim = MathF.Max(1.2f, 0.035f * w);
        HighlightEdge(-0.47f * w - rim, -0.47f * w + rim, C(1f, 0.95f, 0.8f, 0.8f), 1);
        HighlightEdge(0.47f * w - rim, 0.47f * w + rim, C(1f, 0.95f, 0.8f, 0.8f), -1);
    }

    /// <summary>A strip whose alpha follows how much the wall on <paramref name="side"/> faces the light: a cast shadow.</summary>
    private void FacingBand(float a, float b, RColor ca, RColor cb, float side)
    {
        var segments = loop ? count : count - 1;
        const int chunk = 256;
        for (var s0 = 0; s0 < segments; s0 += chunk)
        {
            var s1 = Math.Min(segments, s0 + chunk);
            Rlgl.CheckRenderBatchLimit((s1 - s0) * 6);
            Rlgl.Begin((int)DrawMode.Triangles);
            for (var s = s0; s < s1; s++)
            {
                var i = s;
                var j = (s + 1) % count;
                Quad(pts[i] + miter[i] * a, pts[i] + miter[i] * b, pts[j] + miter[j] * a, pts[j] + miter[j] * b,
                    Facing(ca, i, side), Facing(cb, i, side), Facing(ca, j, side), Facing(cb, j, side));
            }
            Rlgl.End();
        }
    }

    /// <summary>
    /// A strip between offsets a and b. With shading, each vertex's colour is brightened or
    /// darkened by how much the surface (facing side·normal) looks at the light.
    /// </summary>
    private void Band(float a, float b, RColor ca, RColor cb, float shading, float side)
    {
        var segments = loop ? count : count - 1;
        const int chunk = 256;
        for (var s0 = 0; s0 < segments; s0 += chunk)
        {
            var s1 = Math.Min(segments, s0 + chunk);
            DrawStats.Use(DrawStats.Untextured);
            Rlgl.CheckRenderBatchLimit((s1 - s0) * 6);
            Rlgl.Begin((int)DrawMode.Triangles);
            for (var s = s0; s < s1; s++)
            {
                var i = s;
                var j = (s + 1) % count;
                var ai = pts[i] + miter[i] * a;
                var bi = pts[i] + miter[i] * b;
                var aj = pts[j] + miter[j] * a;
                var bj = pts[j] + miter[j] * b;
                var cai = Shade(ca, i, shading, side);
                var cbi = Shade(cb, i, shading, side);
                var caj = Shade(ca, j, shading, side);
                var cbj = Shade(cb, j, shading, side);
                Vertex(ai, cai);
                Vertex(bi, cbi);
                Vertex(aj, caj);
                Vertex(bi, cbi);
                Vertex(bj, cbj);
                Vertex(aj, caj);
            }
            Rlgl.End();
        }
    }

    /// <summary>A thin bright strip whose strength follows how much it faces the light.</summary>
    private void HighlightEdge(float a, float b, RColor c, float side)
    {
        var segments = loop ? count : count - 1;
        const int chunk = 256;
        for (var s0 = 0; s0 < segments; s0 += chunk)
        {
            var s1 = Math.Min(segments, s0 + chunk);
            DrawStats.Use(DrawStats.Untextured);
            Rlgl.CheckRenderBatchLimit((s1 - s0) * 12);
            Rlgl.Begin((int)DrawMode.Triangles);
            for (var s = s0; s < s1; s++)
            {
                var i = s;
                var j = (s + 1) % count;
                var mid = (a + b) / 2;
                var ci = Facing(c, i, side);
                var cj = Facing(c, j, side);
                var ti = ci with { A = 0 };
                var tj = cj with { A = 0 };
                // Fades out to both sides for a soft line.
                Quad(pts[i] + miter[i] * a, pts[i] + miter[i] * mid, pts[j] + miter[j] * a, pts[j] + miter[j] * mid, ti, ci, tj, cj);
                Quad(pts[i] + miter[i] * mid, pts[i] + miter[i] * b, pts[j] + miter[j] * mid, pts[j] + miter[j] * b, ci, ti, cj, tj);
            }
            Rlgl.End();
        }
    }

    private static void Quad(Vector2 ai, Vector2 bi, Vector2 aj, Vector2 bj, RColor cai, RColor cbi, RColor caj, RColor cbj)
    {
        Vertex(ai, cai);
        Vertex(bi, cbi);
        Vertex(aj, caj);
        Vertex(bi, cbi);
        Vertex(bj, cbj);
        Vertex(aj, caj);
    }

    private RColor Facing(RColor c, int i, float side)
    {
        // The lip edge on the side turned away from the light catches it (the wall below faces it).
        var f = Vector2.Dot(-side * normal[i], LightDir);
        var k = Math.Clamp(f, 0f, 1f);
        return c with { A = (byte)(c.A * (0.15f + 0.85f * k)) };
    }

    private RColor Shade(RColor c, int i, float shading, float side)
    {
        if (shading == 0) return c;
        var f = Vector2.Dot(side * normal[i], LightDir);
        var k = 1 + shading * f;
        return new RColor(Clamp(c.R * k), Clamp(c.G * k), Clamp(c.B * k), c.A);
    }

    private static void DrawCircle(Vector2 at, float r, RColor c)
    {
        DrawStats.Use(DrawStats.Untextured);
        Raylib.DrawCircleV(at, r, c);
    }

    private static byte Clamp(float v) => (byte)Math.Clamp(v + 0.5f, 0f, 255f);

    private static void Vertex(Vector2 p, RColor c)
    {
        RlglVertex.Color4ub(c.R, c.G, c.B, c.A);
        RlglVertex.Vertex2f(p.X, p.Y);
    }
}
