using System.Numerics;

namespace Velmora.Editor;

/// <summary>
/// A smooth curve through a designer's control points, cut into nodes an even distance apart.
/// The curve is centripetal Catmull-Rom: unlike the uniform kind it never loops or overshoots
/// where two control points sit close together, which a dragged point often does.
/// </summary>
public static class CurveSampler
{
    /// <summary>Points evaluated per control-point span before the curve is cut into even steps.</summary>
    private const int DENSE_PER_SPAN = 48;

    /// <summary>
    /// Nodes along the curve through <paramref name="points"/>, about <paramref name="spacing"/>
    /// apart along the curve, the first at the first point and the last at the last (on a closed
    /// curve, back at the first). Depth (z) is not curved: each node takes the depth of the nearer
    /// of its span's two points, so a raised point lifts the groove halfway to its neighbours.
    /// </summary>
    public static List<Vector3> Sample(IReadOnlyList<Vector3> points, bool closed, float spacing)
    {
        var result = new List<Vector3>();
        if (points.Count == 0) return result;
        if (points.Count == 1 || spacing <= 0)
        {
            result.AddRange(points);
            return result;
        }
        var dense = Dense(points, closed).ConvertAll(d => d.point);
        var lengths = new float[dense.Count];
        for (var i = 1; i < dense.Count; i++) lengths[i] = lengths[i - 1] + Flat(dense[i] - dense[i - 1]).Length();
        var total = lengths[^1];
        var steps = Math.Max(1, (int)MathF.Round(total / spacing));
        result.Add(dense[0]);
        var j = 1;
        for (var s = 1; s < steps; s++)
        {
            var at = total * s / steps;
            while (j < dense.Count - 1 && lengths[j] < at) j++;
            var span = lengths[j] - lengths[j - 1];
            var u = span > 0 ? (at - lengths[j - 1]) / span : 0;
            result.Add(Vector3.Lerp(dense[j - 1], dense[j], u));
        }
        // Exactly the end point: a lap is told by its last node equalling its first.
        result.Add(closed ? points[0] : points[^1]);
        return result;
    }

    /// <summary>The curve evaluated finely, each point with the control-point span it lies on (span s runs from point s to s + 1).</summary>
    public static List<(Vector3 point, int span)> Dense(IReadOnlyList<Vector3> p, bool closed)
    {
        var n = p.Count;
        var spans = closed ? n : n - 1;
        var dense = new List<(Vector3, int)>(spans * DENSE_PER_SPAN + 1) { (p[0], 0) };
        for (var s = 0; s < spans; s++)
        {
            var b = p[s];
            var c = p[(s + 1) % n];
            // The ends of an open curve are mirrored outwards, as the game's own sampler does.
            var a = s > 0 || closed ? p[(s - 1 + n) % n] : b + (b - c);
            var d = s + 2 < n || closed ? p[(s + 2) % n] : c + (c - b);
            for (var k = 1; k <= DENSE_PER_SPAN; k++)
            {
                var u = (float)k / DENSE_PER_SPAN;
                var q = Centripetal(Flat(a), Flat(b), Flat(c), Flat(d), u);
                dense.Add((new Vector3(q, u < 0.5f ? b.Z : c.Z), s));
            }
        }
        return dense;
    }

    /// <summary>The point at <paramref name="u"/> (0 at b, 1 at c) of the centripetal Catmull-Rom span b→c.</summary>
    public static Vector2 Centripetal(Vector2 a, Vector2 b, Vector2 c, Vector2 d, float u)
    {
        // Knot steps are the square roots of the chord lengths; a tiny floor keeps doubled points finite.
        const float Floor = 1e-4f;
        var t1 = MathF.Max(MathF.Sqrt((b - a).Length()), Floor);
        var t2 = t1 + MathF.Max(MathF.Sqrt((c - b).Length()), Floor);
        var t3 = t2 + MathF.Max(MathF.Sqrt((d - c).Length()), Floor);
        var t = t1 + (t2 - t1) * u;
        var a1 = Mix(a, b, 0, t1, t);
        var a2 = Mix(b, c, t1, t2, t);
        var a3 = Mix(c, d, t2, t3, t);
        var b1 = Mix(a1, a2, 0, t2, t);
        var b2 = Mix(a2, a3, t1, t3, t);
        return Mix(b1, b2, t1, t2, t);
    }

    private static Vector2 Mix(Vector2 p, Vector2 q, float tp, float tq, float t) =>
        ((tq - t) * p + (t - tp) * q) / (tq - tp);

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
