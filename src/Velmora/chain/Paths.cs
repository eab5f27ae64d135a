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

    public static Paths? instance;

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
        line.z = GROOVE_Z;
        // A lap that comes back to its start is one unbroken carving: no cut end beside its hole.
        line.loop = closed;
        groove.transform.position = new Vector3(0, 0, GROOVE_Z);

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
