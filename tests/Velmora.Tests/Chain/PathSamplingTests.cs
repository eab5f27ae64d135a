using System.Numerics;
using Velmora.Chain;
using Velmora.Platform;

namespace Velmora.Tests.Chain;

// One test builds a Paths object, which registers itself as the scene's paths: it runs with the chain tests, not beside them.
public class PathSamplingTests
{
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(7)]
    public void OpenPathIsSampledFivePerControlPointFromJustAfterTheFirstNodeToTheLast(int nodes)
    {
        var list = ChainFixture.Straight(-3, 3, nodes);
        var wp = Paths.Sample(list);

        Assert.Equal((nodes + 2) * 5, wp.Count);
        Assert.Equal(list[^1], wp[^1]);
        // t = 0 is not sampled: the entrance is a little way along.
        Assert.True(wp[0].X > -3 && wp[0].X < -2.5f);
        // Evenly spaced nodes on a line give evenly spaced samples on it.
        var step = wp[1].X - wp[0].X;
        for (var i = 1; i < wp.Count; i++)
        {
            Assert.Equal(0, wp[i].Y, 5);
            Assert.Equal(step, wp[i].X - wp[i - 1].X, 4);
        }
    }

    [Fact]
    public void ClosedPathWrapsRoundWithoutAKinkAtItsGate()
    {
        var nodes = new List<Vector3>();
        for (var k = 0; k <= 8; k++)
        {
            var a = k * MathF.PI * 2 / 8;
            nodes.Add(new Vector3(4 * MathF.Cos(a), 2 * MathF.Sin(a), 0));
        }
        nodes[^1] = nodes[0];
        var wp = Paths.Sample(nodes);

        Assert.True(Vector3.Distance(nodes[0], wp[^1]) < 1e-5f);
        // The turn across the seam (last sample, back to the first) is no sharper than anywhere else.
        var worst = 0f;
        for (var i = 1; i + 1 < wp.Count; i++) worst = MathF.Max(worst, Mathx.Angle(wp[i] - wp[i - 1], wp[i + 1] - wp[i]));
        var seam = Mathx.Angle(wp[^1] - wp[^2], wp[0] - wp[^1]);
        Assert.True(seam <= worst * 1.2f, $"seam turns {seam}°, the rest at most {worst}°");
        // With mirrored end points instead, the loop would leave its gate on a different heading.
        var open = new List<Vector3>(nodes);
        open[^1] += new Vector3(0, 0.001f, 0);
        var mirrored = Paths.Sample(open);
        Assert.True(Mathx.Angle(mirrored[^1] - mirrored[^2], mirrored[1] - mirrored[0]) > seam + 5);
    }

    [Fact]
    public void OneNodePathIsThatNodeAndNoNodesIsNothing()
    {
        var node = new Vector3(1, 2, 0);
        Assert.Equal(new[] { node }, Paths.Sample(new[] { node }));
        Assert.Empty(Paths.Sample(Array.Empty<Vector3>()));
    }

    [Fact]
    public void AnOpenPathStartsAtACarvedMouthAndAClosedLapIsOneUnbrokenGrooveWithNothingOverItsHole()
    {
        var world = World.CreateCurrent();
        try
        {
            var open = ChainFixture.Straight(-3, 3, 5);
            var lap = new List<Vector3> { new(-2, 0, 0), new(0, 2, 0), new(2, 0, 0), new(0, -2, 0), new(-2, 0, 0) };
            var go = GameObject.Instantiate(Velmora.Play.LevelTemplates.CreatePaths("look", new[] { open, lap }));
            world.Step(1 / 60f);
            var paths = go.GetComponent<Paths>()!;

            var mouth = go.transform.Find("Mouth0")!;
            Assert.Equal(paths.waypoints[0][0].X, mouth.position.X, 4);
            // It opens along the path (+x here).
            Assert.True(Vector3.Transform(Vector3.UnitX, mouth.rotation).X > 0.99f);
            Assert.False(go.transform.Find("Groove0")!.gameObject.GetComponent<LineRenderer>()!.loop);

            Assert.Null(go.transform.Find("Mouth1"));
            Assert.True(go.transform.Find("Groove1")!.gameObject.GetComponent<LineRenderer>()!.loop);
        }
        finally
        {
            world.Shutdown();
        }
    }
}

public class BridgeTests
{
    /// <summary>A line along y = 0 whose middle nodes are raised: x from −6 to 6, raised where |x| ≤ raised.</summary>
    private static List<Vector3> Raised(float raised) =>
        Enumerable.Range(0, 13).Select(i => new Vector3(i - 6, 0, MathF.Abs(i - 6) <= raised ? -0.6f : 0)).ToList();

    [Fact]
    public void ARaisedStretchIsOneBridgeTrimmedAtBothEndsSoRampMarblesAreNeverUnderIt()
    {
        var wp = Paths.Sample(Raised(2));
        var spans = Paths.BridgeSpans(wp);
        var (from, to) = Assert.Single(spans);
        // Every point of the bridge's stone is on the raised part, and the ramps are left out.
        for (var i = from; i <= to; i++) Assert.True(wp[i].Z < Paths.BRIDGE_BELOW_Z, $"point {i} at z {wp[i].Z}");
        Assert.True(wp[from - 1].Z < Paths.BRIDGE_BELOW_Z && wp[to + 1].Z < Paths.BRIDGE_BELOW_Z, "not trimmed");
        Assert.True(Vector2.Distance(new(wp[from].X, wp[from].Y), new(wp[to].X, wp[to].Y)) > 2, "too short to cover a crossing");
        Assert.Empty(Paths.BridgeSpans(Paths.Sample(Raised(-1))));
    }

    [Fact]
    public void TheBridgeStoneIsDrawnOverMarblesOnTheGroundAndUnderMarblesOnTheBridge()
    {
        var ground = 0f;
        var bridge = Paths.Sample(Raised(2)).Min(p => p.Z);
        // Larger z is farther and drawn first.
        Assert.InRange(Paths.BRIDGE_GROOVE_Z, bridge + 0.1f, ground - 0.27f);
        Assert.True(Paths.BRIDGE_GROOVE_Z > Paths.BRIDGE_BELOW_Z, "a marble just on the bridge would be drawn under its stone");
    }
}
