using System.Numerics;
using Velmora.Platform;

namespace Velmora.Common;

/// <summary>Small helpers shared by the chain, the items and the reminders.</summary>
public static class CUtils
{
    /// <summary>
    /// Weighted index choice: r is uniform over [0, total] (both ends), and the first entry whose
    /// weight exceeds what is left of r wins; the last index when none does.
    /// </summary>
    public static int ChooseRandomWithProbs(IReadOnlyList<float> weights)
    {
        if (weights.Count == 0) return -1;
        var total = 0f;
        for (var i = 0; i < weights.Count; i++) total += weights[i];
        var r = Rng.Value * total;
        for (var i = 0; i < weights.Count; i++)
        {
            if (weights[i] > r) return i;
            r -= weights[i];
        }
        return weights.Count - 1;
    }

    /// <summary>The midpoint of begin and end, bent sideways by delta along (−d.y, d.x).</summary>
    public static Vector3 GetMiddlePoint(Vector3 begin, Vector3 end, float delta)
    {
        var d = end - begin;
        var side = Mathx.Normalized(new Vector3(-d.Y, d.X, 0));
        return (begin + end) / 2 + side * delta;
    }

    private static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>Local clock time as seconds since 1970-01-01 00:00.</summary>
    public static double GetCurrentTime() => (DateTime.Now - Epoch).TotalSeconds;
}
