/*
 * Moves 120 volumes and one large catcher through six frames and compares the world's trigger
 * pairs with a brute-force check. Each frame sets the positions, steps the world, then tests each
 * pair with Overlap against AreTouching. Differences between successive sets of pairs give the
 * enters and exits that each Counter should have received, which are compared at the end.
 */
using System.Numerics;
using Velmora.Platform;

namespace Velmora.Tests.Engine;

/// <summary>
/// The trigger broad phase against plain geometry: whatever the layout (one tight chain along x,
/// along y, a crowd across cell borders, a screen-sized box among them), the touching pairs are
/// exactly the overlapping ones and each new overlap raises one enter on each side.
/// </summary>
public class TriggerGridTests
{
    private sealed class Counter : Component
    {
        public int enters, exits;
        protected internal override void OnTriggerEnter(Collider other) => enters++;
        protected internal override void OnTriggerExit(Collider other) => exits++;
    }

    private static bool Overlap(Collider a, Collider b)
    {
        if (a is CircleCollider ca && b is CircleCollider cb)
        {
            // Squared distances avoid a root. The comparison is strict, as in the other cases, so
            // volumes that only meet at an edge do not overlap.
            var r = ca.WorldRadius + cb.WorldRadius;
            return Vector2.DistanceSquared(ca.Center, cb.Center) < r * r;
        }
        // Puts a mixed pair into circle, box order so that one branch serves both.
        if (a is BoxCollider && b is CircleCollider) (a, b) = (b, a);
        if (a is CircleCollider c && b is BoxCollider box)
        {
            box.GetBounds(out var x0, out var y0, out var x1, out var y1);
            // Clamping the centre to the box gives the box's nearest point. For a box from 0 to 1
            // and a circle at (1.3, 0.5) with radius 0.4, that is (1, 0.5), and 0.09 < 0.16 means
            // overlap. A centre inside the box gives distance zero.
            var n = new Vector2(Math.Clamp(c.Center.X, x0, x1), Math.Clamp(c.Center.Y, y0, y1)) - c.Center;
            return n.LengthSquared() < c.WorldRadius * c.WorldRadius;
        }
        a.GetBounds(out var ax0, out var ay0, out var ax1, out var ay1);
        b.GetBounds(out var bx0, out var by0, out var bx1, out var by1);
        return ax0 < bx1 && bx0 < ax1 && ay0 < by1 && by0 < ay1;
    }

    public static TheoryData<string> Layouts => new() { "row", "column", "crowd", "crowd with boxes" };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void TouchingPairsAreExactlyTheOverlappingOnesAndEachEntersOnce(string layout)
    {
        var w = World.CreateCurrent();
        // A fixed seed makes sizes and positions the same on each run, as long as the order of the
        // draws is kept.
        var rng = new Random(3);
        var all = new List<(Collider c, Counter k)>();
        const int n = 120;
        for (var i = 0; i < n; i++)
        {
            var go = new GameObject("v" + i);
            var k = go.AddComponent<Counter>();
            if (layout == "crowd with boxes" && i % 10 == 0)
            {
                var box = go.AddComponent<BoxCollider>();
                box.size = new Vector2(0.3f + (float)rng.NextDouble(), 0.2f + (float)rng.NextDouble());
                all.Add((box, k));
            }
            else
            {
                var circle = go.AddComponent<CircleCollider>();
                circle.radius = 0.2f + 0.1f * (float)rng.NextDouble();
                all.Add((circle, k));
            }
        }
        // One volume far larger than the rest, as the screen-wide catcher is.
        var catcher = new GameObject("catcher");
        var catcherCount = catcher.AddComponent<Counter>();
        catcher.AddComponent<BoxCollider>().size = new Vector2(6, 4);
        // Takes index n, so the placing loop below, which stops before n, leaves it alone and it
        // is moved separately.
        all.Add((catcher.GetComponent<BoxCollider>()!, catcherCount));

        // The crowd layouts draw two random numbers per call, so it must be called just once per
        // volume and frame.
        Vector3 Place(int i, int frame) => layout switch
        {
            // Spaced a little under two radii apart, so neighbours touch and the chain slides.
            "row" => new Vector3(i * 0.45f + frame * 0.07f, 0, 0),
            "column" => new Vector3(0, i * 0.45f + frame * 0.07f, 0),
            _ => new Vector3((float)rng.NextDouble() * 8 - 4, (float)rng.NextDouble() * 8 - 4, 0),
        };

        // Pairs are stored as indices with i < j, so each has a single form and the sets can be
        // subtracted. The set starts empty, which makes each overlap of the first frame an enter.
        var touching = new HashSet<(int, int)>();
        var expectedEnters = new int[all.Count];
        var expectedExits = new int[all.Count];
        for (var frame = 0; frame < 6; frame++)
        {
            for (var i = 0; i < n; i++) all[i].c.transform.position = Place(i, frame);
            catcher.transform.position = new Vector3(frame - 3, 0, 0);
            // Positions must be set before this step, as it finds the pairs and raises the events
            // checked below.
            w.Step(1 / 60f);
            var now = new HashSet<(int, int)>();
            for (var i = 0; i < all.Count; i++)
            for (var j = i + 1; j < all.Count; j++)
            {
                var expected = Overlap(all[i].c, all[j].c);
                Assert.True(expected == w.Triggers.AreTouching(all[i].c, all[j].c), $"{layout}, frame {frame}: {all[i].c.name} and {all[j].c.name} overlap {expected}");
                if (expected) now.Add((i, j));
            }
            // A pair that stays in touch is in both sets and adds nothing, so a repeated enter
            // would break the final counts.
            foreach (var (i, j) in now.Except(touching))
            {
                expectedEnters[i]++;
                expectedEnters[j]++;
            }
            foreach (var (i, j) in touching.Except(now))
            {
                expectedExits[i]++;
                expectedExits[j]++;
            }
            touching = now;
        }
        // Guards against a layout so sparse that the comparison proves little: more than 30 pairs
        // must touch in the last frame.
        Assert.True(touching.Count > n / 4, "the layout should keep many volumes touching");
        Assert.Equal(expectedEnters, all.Select(a => a.k.enters).ToArray());
        Assert.Equal(expectedExits, all.Select(a => a.k.exits).ToArray());
    }
}
