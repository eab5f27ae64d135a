using System.Numerics;
using Velmora.Chain;

namespace Velmora.Editor;

/// <summary>
/// One path as the editor holds it: the points a designer moves, and whether the path closes into
/// a lap. A path drawn in the editor is smooth: its points are control points and the file gets
/// nodes sampled along the curve through them. A path read from a file keeps its nodes as they
/// are (they already are the game's control points), so saving it unchanged writes them back
/// exactly.
/// </summary>
public sealed class EditorPath
{
    /// <summary>The distance between neighbouring nodes in the shipped path files (their median, about 0.9).</summary>
    public const float NODE_SPACING = 0.9f;

    /// <summary>Where a raised point sits: the depth the shipped crossings give their bridge nodes.</summary>
    public const float BRIDGE_Z = -0.6f;

    public List<Vector3> points = new();

    /// <summary>The path comes back to its start: its file's last node repeats the first.</summary>
    public bool closed;

    /// <summary>The points are control points with nodes sampled between them; false: the points are the nodes.</summary>
    public bool smooth = true;

    /// <summary>The first point: where the chain comes in.</summary>
    public Vector3 Start => points[0];

    /// <summary>The last node: the hole (on a lap, the start again).</summary>
    public Vector3 Hole => closed ? points[0] : points[^1];

    public static bool IsBridge(Vector3 p) => p.Z < Paths.BRIDGE_BELOW_Z;

    /// <summary>The node list the path file gets.</summary>
    public List<Vector3> Nodes()
    {
        if (smooth && points.Count > 1) return CurveSampler.Sample(points, closed, NODE_SPACING);
        var nodes = new List<Vector3>(points);
        if (closed && points.Count > 1) nodes.Add(points[0]);
        return nodes;
    }

    /// <summary>A path from a file's node list: a list whose last node repeats its first is a lap.</summary>
    public static EditorPath FromNodes(IReadOnlyList<Vector3> nodes)
    {
        // The same test the game makes before it carves a lap without an open end.
        var closed = nodes.Count > 2 && nodes[0] == nodes[^1];
        var path = new EditorPath { smooth = false, closed = closed };
        path.points.AddRange(closed ? nodes.Take(nodes.Count - 1) : nodes);
        return path;
    }

    public EditorPath Clone() => new() { points = new List<Vector3>(points), closed = closed, smooth = smooth };

    public bool SameAs(EditorPath other) => closed == other.closed && smooth == other.smooth && points.SequenceEqual(other.points);
}
