using System.Numerics;
using Velmora.Chain;

namespace Velmora.Tests.Chain;

/// <summary>The chain's path walking on plain waypoints, with no world: an L of unit legs.</summary>
public class PathCursorTests
{
    // (0,0) → (1,0) → (2,0) → (2,1) → (2,2): four unit segments with a corner at waypoint 2.
    private static readonly List<Vector3> L = new() { new(0, 0, 0), new(1, 0, 0), new(2, 0, 0), new(2, 1, 0), new(2, 2, 0) };

    private static void Near(Vector3 expected, Vector3? actual)
    {
        Assert.NotNull(actual);
        Assert.True(Vector3.Distance(expected, actual.Value) < 1e-5f, $"expected {expected}, got {actual}");
    }

    [Theory]
    // From (1.5, 0) on segment 1: forwards round the corner, backwards past a waypoint, and off either end.
    [InlineData(1, 1f, 2f, 0.5f, 2)]
    [InlineData(1, 0.25f, 1.75f, 0f, 1)]
    [InlineData(-1, 0.52f, 0.98f, 0f, 0)]
    [InlineData(-1, 0.5f, 1f, 0f, 1)]
    public void PositionWalksAlongThePathEitherWay(int side, float distance, float x, float y, int index)
    {
        Near(new Vector3(x, y, 0), PathCursor.Position(L, new Vector3(1.5f, 0, 0), 1, side, distance, out var at));
        Assert.Equal(index, at);
    }

    [Theory]
    [InlineData(1, 3f)]
    [InlineData(-1, 1.6f)]
    public void PositionOffEitherEndIsEmpty(int side, float distance) =>
        Assert.Null(PathCursor.Position(L, new Vector3(1.5f, 0, 0), 1, side, distance, out _));

    [Fact]
    public void DistanceCountsWholeSegmentsBetweenAndIsNegativeWhenTheFirstIsAhead()
    {
        Assert.Equal(2f, PathCursor.Distance(L, 0, new Vector3(0.5f, 0, 0), 2, new Vector3(2, 0.5f, 0)), 5);
        Assert.Equal(-0.5f, PathCursor.Distance(L, 2, new Vector3(2, 0.5f, 0), 0, new Vector3(0.5f, 0, 0)), 5);
        Assert.Equal(3f, PathCursor.DistanceToEnd(L, 1), 5);
    }

    [Fact]
    public void AStepPassesWaypointsTurnsCornersAndBacksUpToTheStart()
    {
        int index = 1;
        var p = new Vector3(1.5f, 0, 0);
        Assert.True(PathCursor.Step(L, ref index, 1, ref p, 1f));
        Assert.Equal(2, index);
        // The step aims at the next waypoint from where the marble stands, so a corner is cut a little.
        Assert.True(p.Y > 0.3f && p.X > 1.6f && p.X <= 2f, $"{p}");

        index = 1;
        p = new Vector3(1.2f, 0, 0);
        Assert.True(PathCursor.Step(L, ref index, -1, ref p, 2f));
        Assert.Equal(0, index);
    }

    [Fact]
    public void AStepPastTheLastWaypointReachesTheHoleAndLeavesThePositionAlone()
    {
        int index = 3;
        var p = new Vector3(2, 1.8f, 0);
        Assert.False(PathCursor.Step(L, ref index, 1, ref p, 0.5f));
        Assert.Equal(new Vector3(2, 1.8f, 0), p);
        Assert.True(index >= L.Count - 1);
    }
}
