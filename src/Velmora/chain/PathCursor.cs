using System.Numerics;
using Velmora.Platform;

namespace Velmora.Chain;

/// <summary>
/// A place on a path of waypoints, as plain values: the waypoint at or behind it, the direction
/// of travel and the point itself. Everything here is geometry and needs no world, so the chain's
/// walking rules can be read and tested on their own; <see cref="Sphere"/> and
/// <see cref="SphereController"/> keep their own methods and call these.
/// </summary>
public static class PathCursor
{
    /// <summary>The waypoint a marble at <paramref name="pathIndex"/> heads for (clamped to the path).</summary>
    public static Vector3 Destination(List<Vector3> wp, int pathIndex, int direction)
    {
        var i = direction == 1 ? pathIndex + 1 : pathIndex;
        // A one-waypoint path has nothing beyond its only point.
        if (i >= wp.Count) i = wp.Count - 1;
        if (i < 0) i = 0;
        return wp[i];
    }

    /// <summary>
    /// The point <paramref name="distance"/> along the path from <paramref name="marker"/>, which lies on
    /// the segment after waypoint <paramref name="pathMarker"/>: backwards for side −1, forwards otherwise.
    /// Empty when the walk runs off the path; <paramref name="pathIndex"/> is written only with a point.
    /// </summary>
    public static Vector3? Position(List<Vector3> wp, Vector3 marker, int pathMarker, int side, float distance, out int pathIndex)
    {
        pathIndex = 0;
        var count = wp.Count;
        if (pathMarker < 0 || pathMarker >= count) return null;
        var sum = 0f;
        if (side == -1)
        {
            for (var i = pathMarker; i >= 0; i--)
            {
                sum += i == pathMarker ? Vector3.Distance(wp[i], marker) : Vector3.Distance(wp[i], wp[i + 1]);
                if (sum >= distance)
                {
                    pathIndex = i;
                    var along = i + 1 < count ? Mathx.Normalized(wp[i + 1] - wp[i]) : Vector3.Zero;
                    return wp[i] + along * (sum - distance);
                }
            }
            return null;
        }
        for (var i = pathMarker; ; i++)
        {
            if (i + 1 >= count) return null;
            sum += i == pathMarker ? Vector3.Distance(wp[i + 1], marker) : Vector3.Distance(wp[i + 1], wp[i]);
            if (sum >= distance)
            {
                pathIndex = i;
                return wp[i + 1] + Mathx.Normalized(wp[i] - wp[i + 1]) * (sum - distance);
            }
        }
    }

    /// <summary>Path distance from a (behind) forward to b; when a's waypoint is past b's, minus a's way from its waypoint.</summary>
    public static float Distance(List<Vector3> wp, int aIndex, Vector3 a, int bIndex, Vector3 b)
    {
        var fromA = Vector3.Distance(a, wp[aIndex]);
        if (aIndex > bIndex) return -fromA;
        var sum = 0f;
        for (var i = aIndex; i < bIndex; i++) sum += Vector3.Distance(wp[i + 1], wp[i]);
        return sum + Vector3.Distance(b, wp[bIndex]) - fromA;
    }

    /// <summary>Length of the path from waypoint <paramref name="pathIndex"/> (at least the first) to the last.</summary>
    public static float DistanceToEnd(List<Vector3> wp, int pathIndex)
    {
        var sum = 0f;
        for (var i = Math.Max(pathIndex, 0); i + 1 < wp.Count; i++) sum += Vector3.Distance(wp[i + 1], wp[i]);
        return sum;
    }

    /// <summary>
    /// The head's step: moves <paramref name="position"/> <paramref name="frameStep"/> along the path in
    /// <paramref name="direction"/>, passing waypoints as it goes. False, with the position left where it
    /// was, when the step passes the last waypoint: the marble has reached the hole.
    /// </summary>
    public static bool Step(List<Vector3> wp, ref int pathIndex, int direction, ref Vector3 position, float frameStep)
    {
        var count = wp.Count;
        var step = frameStep - Vector3.Distance(Destination(wp, pathIndex, direction), position);
        if (step > 0)
        {
            var i = pathIndex + direction;
            pathIndex = i;
            while (i >= 1 && i < count - 1)
            {
                step -= Vector3.Distance(wp[i + direction], wp[i]);
                if (step <= 0 || i == count - 2)
                {
                    pathIndex = i;
                    break;
                }
                i += direction;
            }
            if (pathIndex >= count - 1) return false;
            if (pathIndex < 0) pathIndex = 0;
        }
        position += Mathx.Normalized(Destination(wp, pathIndex, direction) - position) * frameStep;
        return true;
    }
}
