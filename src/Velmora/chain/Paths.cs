using System.Numerics;
using Velmora.Common;
using Velmora.Platform;

namespace Velmora.Chain;

/// <summary>The ordered node points of one path, as the level designer placed them.</summary>
public sealed class PathNodes : Component
{
    public List<Vector3> nodes = new();
}

/// <summary>
/// The level's path geometry: one densely sampled waypoint list per node list on this object,
/// built when the object comes to life, plus the carved groove and the hole that show it.
/// </summary>
public sealed class Paths : Component
{
    public const float GROOVE_WIDTH = 0.72f;
    public const float GROOVE_Z = 0.5f;
    public const float HOLE_Z = 0.45f;
    public const float HOLE_SIZE = 1.0f;
    /// <summary>Over the groove, under the marbles and the hole.</summary>
    public const float MOUTH_Z = 0.47f;
    public const float MOUTH_SIZE = GROOVE_WIDTH * 1.5f;

    /// <summary>
    /// Nodes nearer than this (smaller z) lift their stretch of path onto a bridge over whatever it
    /// crosses. A bridge node sits at about z −0.6: its marbles (and their shadows and covers) are
    /// drawn after the bridge's own stone, which is drawn after every marble on the ground.
    /// </summary>
    public const float BRIDGE_BELOW_Z = -0.3f;
    /// <summary>The bridge stone: in front of ground marbles and their covers, behind bridge marbles.</summary>
    public const float BRIDGE_GROOVE_Z = -0.28f;
    /// <summary>Path length cut from each end of a bridge's stone, so marbles still climbing the ramp are never under it.</summary>
    public const float BRIDGE_TRIM = 0.45f;

    public static Paths? instance
    {
        get => ServiceTable.Scene.Get<Paths>();
        set => ServiceTable.Scene.Set(value);
    }

    /// <summary>Tint of the grooves: each world carves them in its own stone.</summary>
    public Color grooveTint = Color.White;

    public List<Vector3>[] waypoints = { new(), new() };

    protected override void Awake()
    {
        instance = this;
        var lists = new List<PathNodes>();
        gameObject.GetComponents(lists);
        waypoints = new List<Vector3>[Math.Max(2, lists.Count)];
        for (var i = 0; i < waypoints.Length; i++)
            waypoints[i] = i < lists.Count ? Sample(lists[i].nodes) : new List<Vector3>();
        for (var i = 0; i < lists.Count; i++)
            BuildLook(i, waypoints[i], lists[i].nodes.Count > 2 && lists[i].nodes[0] == lists[i].nodes[^1]);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private void BuildLook(int i, List<Vector3> points, bool closed)
    {
        if (points.Count == 0) return;
        var groove = GameObject.CreateChild(gameObject, "Groove" + i);
        var line = groove.AddComponent<LineRenderer>();
        line.points = new List<Vector3>(points);
        line.width = GROOVE_WIDTH;
        line.style = SpriteNames.GrooveStyle;
        line.color = grooveTint;
        line.z = GROOVE_Z;
        // A lap that comes back to its start is one unbroken carving: no cut end beside its hole.
        line.loop = closed;
        groove.transform.position = new Vector3(0, 0, GROOVE_Z);

        foreach (var (from, to) in BridgeSpans(points))
        {
            var bridge = GameObject.CreateChild(gameObject, "Bridge" + i);
            var stone = bridge.AddComponent<LineRenderer>();
            stone.points = points.GetRange(from, to - from + 1);
            stone.width = GROOVE_WIDTH;
            stone.style = SpriteNames.GrooveStyle;
            stone.color = grooveTint;
            stone.z = BRIDGE_GROOVE_Z;
            bridge.transform.position = new Vector3(0, 0, BRIDGE_GROOVE_Z);
        }

        // Where an open path begins, the chain comes out of a carved mouth in the stone; a closed
        // lap begins at its own hole, and nothing is drawn over a hole.
        if (!closed && points.Count > 1)
        {
            var mouth = GameObject.CreateChild(gameObject, "Mouth" + i);
            var first = points[0];
            var ahead = points[Math.Min(points.Count - 1, 3)] - first;
            mouth.transform.position = new Vector3(first.X, first.Y, MOUTH_Z);
            mouth.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(ahead.Y, ahead.X));
            var mr = mouth.AddComponent<SpriteRenderer>();
            mr.sprite = SpriteNames.Mouth;
            mr.size = new Vector2(MOUTH_SIZE, MOUTH_SIZE);
        }

        var hole = GameObject.CreateChild(gameObject, "Hole" + i);
        var last = points[^1];
        hole.transform.position = new Vector3(last.X, last.Y, HOLE_Z);
        var sr = hole.AddComponent<SpriteRenderer>();
        sr.sprite = SpriteNames.Hole;
        sr.size = new Vector2(HOLE_SIZE, HOLE_SIZE);
    }

    /// <summary>The raised stretches of a path (first and last waypoint index), trimmed at both ends.</summary>
    public static List<(int from, int to)> BridgeSpans(IReadOnlyList<Vector3> points)
    {
        var spans = new List<(int, int)>();
        var i = 0;
        while (i < points.Count)
        {
            if (points[i].Z >= BRIDGE_BELOW_Z)
            {
                i++;
                continue;
            }
            var start = i;
            while (i + 1 < points.Count && points[i + 1].Z < BRIDGE_BELOW_Z) i++;
            var end = i;
            i++;
            // Walk in from both ends by the trim length.
            var a = start;
            for (var run = 0f; a < end && run < BRIDGE_TRIM; a++) run += Vector2.Distance(Flat(points[a]), Flat(points[a + 1]));
            var b = end;
            for (var run = 0f; b > a && run < BRIDGE_TRIM; b--) run += Vector2.Distance(Flat(points[b]), Flat(points[b - 1]));
            if (b - a >= 1) spans.Add((a, b));
        }
        return spans;
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Y);

    /// <summary>
    /// Uniform Catmull-Rom samples through the nodes, five per control point. The ends are
    /// mirrored outwards; a closed list (first node equal to the last) wraps round instead.
    /// </summary>
    public static List<Vector3> Sample(IReadOnlyList<Vector3> nodes)
    {
        var result = new List<Vector3>();
        if (nodes.Count == 0) return result;
        if (nodes.Count == 1)
        {
            result.Add(nodes[0]);
            return result;
        }
        var last = nodes.Count - 1;
        var ctrl = new Vector3[nodes.Count + 2];
        for (var i = 0; i < nodes.Count; i++) ctrl[i + 1] = nodes[i];
        if (nodes[0] == nodes[last])
        {
            ctrl[0] = nodes[last - 1];
            ctrl[^1] = nodes[1];
        }
        else
        {
            ctrl[0] = nodes[0] + (nodes[0] - nodes[1]);
            ctrl[^1] = nodes[last] + (nodes[last] - nodes[last - 1]);
        }
        var m = ctrl.Length;
        var n = m * 5;
        var sections = m - 3;
        for (var i = 1; i <= n; i++)
        {
            var t = (float)i / n;
            var k = Math.Min((int)MathF.Floor(t * sections), sections - 1);
            var u = t * sections - k;
            result.Add(CatmullRom(ctrl[k], ctrl[k + 1], ctrl[k + 2], ctrl[k + 3], u));
        }
        return result;
    }

    public static Vector3 CatmullRom(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float u)
    {
        var u2 = u * u;
        var u3 = u2 * u;
        return 0.5f * ((-a + 3 * b - 3 * c + d) * u3 + (2 * a - 5 * b + 4 * c - d) * u2 + (-a + c) * u + 2 * b);
    }
}
