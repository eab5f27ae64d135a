/*
 * Tests the world's trigger handling against a check of all pairs with plain circle and box
 * arithmetic in Overlap. Each frame moves the volumes, steps the world once and compares. The
 * first test asks AreTouching about each pair and totals the callbacks per volume; the second
 * compares the whole log of callbacks, order included, while volumes come and go. Both derive
 * enters and exits from the difference between this frame's pairs and the last frame's, so the
 * kept set must be replaced at the end of each frame. The random seeds are fixed, so adding or
 * reordering a draw changes the layouts that follow.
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

    /// <summary>
    /// The comparisons are strict, so volumes that only meet at an edge do not overlap: two circles
    /// of radius 0.5 with centres 1 apart give 1 &lt; 1, which is false.
    /// </summary>
    private static bool Overlap(Collider a, Collider b)
    {
        if (a is CircleCollider ca && b is CircleCollider cb)
        {
            var r = ca.WorldRadius + cb.WorldRadius;
            return Vector2.DistanceSquared(ca.Center, cb.Center) < r * r;
        }
        // Puts the circle first, so one branch serves both orders of a mixed pair.
        if (a is BoxCollider && b is CircleCollider) (a, b) = (b, a);
        if (a is CircleCollider c && b is BoxCollider box)
        {
            box.GetBounds(out var x0, out var y0, out var x1, out var y1);
            // Clamping the centre to the box gives the box's nearest point. For a box from 0 to 1
            // on both axes and a centre at (2, 0.5) that is (1, 0.5), at distance 1, so a radius
            // of 1.1 overlaps and a radius of 1 does not. A centre inside the box gives distance
            // 0.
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
        // Stored at index n, behind the 120 others, so the placing loop below passes it by and it
        // gets its own position each frame.
        all.Add((catcher.GetComponent<BoxCollider>()!, catcherCount));

        // Radii lie between 0.2 and 0.3, so neighbours 0.45 apart overlap when their radii add up
        // to more than that, while volumes two places apart, at 0.9, cannot. The crowd layouts
        // draw new positions on each call, so call this once per volume and frame.
        Vector3 Place(int i, int frame) => layout switch
        {
            // Spaced a little under two radii apart, so neighbours touch and the chain slides.
            "row" => new Vector3(i * 0.45f + frame * 0.07f, 0, 0),
            "column" => new Vector3(0, i * 0.45f + frame * 0.07f, 0),
            _ => new Vector3((float)rng.NextDouble() * 8 - 4, (float)rng.NextDouble() * 8 - 4, 0),
        };

        var touching = new HashSet<(int, int)>();
        var expectedEnters = new int[all.Count];
        var expectedExits = new int[all.Count];
        for (var frame = 0; frame < 6; frame++)
        {
            for (var i = 0; i < n; i++) all[i].c.transform.position = Place(i, frame);
            // Runs from x = -3 to 2 over the six frames, so a box 6 wide covers -6 to 0 at first
            // and -1 to 5 at the end, gaining and losing volumes on the way.
            catcher.transform.position = new Vector3(frame - 3, 0, 0);
            w.Step(1 / 60f);
            var now = new HashSet<(int, int)>();
            for (var i = 0; i < all.Count; i++)
            for (var j = i + 1; j < all.Count; j++)
            {
                var expected = Overlap(all[i].c, all[j].c);
                Assert.True(expected == w.Triggers.AreTouching(all[i].c, all[j].c), $"{layout}, frame {frame}: {all[i].c.name} and {all[j].c.name} overlap {expected}");
                if (expected) now.Add((i, j));
            }
            // A pair new since the last frame owes one enter to each side, and a pair that stays
            // owes nothing. In the first frame the old set is empty, so each overlap counts as
            // new.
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
        // Guards against a layout with so few overlaps that the comparison would prove little;
        // more than 30 pairs must touch in the last frame.
        Assert.True(touching.Count > n / 4, "the layout should keep many volumes touching");
        Assert.Equal(expectedEnters, all.Select(a => a.k.enters).ToArray());
        Assert.Equal(expectedExits, all.Select(a => a.k.exits).ToArray());
    }

    private sealed class Recorder : Component
    {
        /// <summary>
        /// One list shared by all recorders, so it keeps the order of callbacks across volumes and
        /// not just within one.
        /// </summary>
        public List<string>? log;
        protected internal override void OnTriggerEnter(Collider other) => log!.Add($"enter {name} {other.name}");
        protected internal override void OnTriggerExit(Collider other) => log!.Add($"exit {name} {other.name}");
    }

    /// <summary>
    /// A has the smaller instance id. First and Second are the smaller and the larger of the two
    /// left edges, whichever volume they belong to.
    /// </summary>
    private readonly record struct Pair(Collider A, Collider B, float First, float Second);

    /// <summary>Every overlapping pair of the live volumes, each with the left edges that order its delivery.</summary>
    private static Dictionary<(int, int), Pair> Touching(List<Collider> live)
    {
        var pairs = new Dictionary<(int, int), Pair>();
        for (var i = 0; i < live.Count; i++)
        for (var j = i + 1; j < live.Count; j++)
        {
            // Ordering by id gives a pair the same key in each frame, wherever its volumes stand
            // in the list; the frame comparison relies on that.
            var (a, b) = live[i].InstanceId < live[j].InstanceId ? (live[i], live[j]) : (live[j], live[i]);
            if (!Overlap(a, b)) continue;
            a.GetBounds(out var ax, out _, out _, out _);
            b.GetBounds(out var bx, out _, out _, out _);
            // The edges are stored as numbers, so a pair kept for the next frame still has the old
            // ones, and its exit is ordered by where the volumes were before they moved.
            pairs[(a.InstanceId, b.InstanceId)] = new Pair(a, b, MathF.Min(ax, bx), MathF.Max(ax, bx));
        }
        return pairs;
    }

    /// <summary>
    /// The ids break ties between equal edges, so the order is fully determined. Each pair then
    /// gives two lines, for example "enter v3 v7" followed by "enter v7 v3" when v3 has the smaller
    /// id.
    /// </summary>
    private static IEnumerable<string> Expected(string what, IEnumerable<Pair> pairs) =>
        pairs.OrderBy(p => p.First).ThenBy(p => p.Second).ThenBy(p => p.A.InstanceId).ThenBy(p => p.B.InstanceId)
            .SelectMany(p => new[] { $"{what} {p.A.name} {p.B.name}", $"{what} {p.B.name} {p.A.name}" });

    public static TheoryData<string, int> Churn => new() { { "drift", 1 }, { "drift", 2 }, { "jumps", 3 }, { "jumps", 4 } };

    /// <summary>
    /// Random crowds that drift or jump while volumes are switched off, switched back on (an old
    /// id coming back), destroyed and made: each frame's exits, then enters, are exactly the pairs
    /// a test of all pairs finds ended and begun, in the order of their left edges, smaller id
    /// first; a volume gone since the last frame hears of none of its old pairs.
    /// </summary>
    [Theory]
    [MemberData(nameof(Churn))]
    public void EntersAndExitsMatchATestOfAllPairsInLeftEdgeOrder(string motion, int seed)
    {
        var w = World.CreateCurrent();
        var rng = new Random(seed);
        var log = new List<string>();
        var all = new List<Collider>();
        var made = 0;
        Collider Make()
        {
            var go = new GameObject("v" + made++);
            go.AddComponent<Recorder>().log = log;
            Collider c;
            if (rng.Next(8) == 0)
            {
                var box = go.AddComponent<BoxCollider>();
                // Now and then a box far larger than the rest, tested against everything.
                box.size = rng.Next(4) == 0 ? new Vector2(5, 3) : new Vector2(0.2f + (float)rng.NextDouble() * 0.6f, 0.2f + (float)rng.NextDouble() * 0.6f);
                c = box;
            }
            else
            {
                var circle = go.AddComponent<CircleCollider>();
                circle.radius = 0.15f + 0.15f * (float)rng.NextDouble();
                c = circle;
            }
            go.transform.position = new Vector3((float)rng.NextDouble() * 6 - 3, (float)rng.NextDouble() * 6 - 3, 0);
            all.Add(c);
            return c;
        }
        for (var i = 0; i < 90; i++) Make();

        var before = new Dictionary<(int, int), Pair>();
        var heard = 0;
        for (var frame = 0; frame < 40; frame++)
        {
            foreach (var c in all)
            {
                // Destroyed volumes stay in the list, so each use has to check for them first.
                if (!c.Exists()) continue;
                var p = c.transform.position;
                c.transform.position = motion == "drift"
                    ? p + new Vector3((float)rng.NextDouble() * 0.2f - 0.1f, (float)rng.NextDouble() * 0.2f - 0.1f, 0)
                    : rng.Next(5) == 0 ? new Vector3((float)rng.NextDouble() * 6 - 3, (float)rng.NextDouble() * 6 - 3, 0) : p;
            }
            // Makes up to three changes a frame; a pick that was already destroyed uses up its
            // turn.
            for (var n = rng.Next(4); n > 0; n--)
            {
                var c = all[rng.Next(all.Count)];
                if (!c.Exists()) continue;
                switch (rng.Next(4))
                {
                    case 0: c.enabled = !c.enabled; break;
                    case 1: c.gameObject.SetActive(!c.gameObject.activeSelf); break;
                    // Destroyed at once, so the volume is already missing from the live list taken
                    // below.
                    case 2: GameObject.DestroyImmediate(c.gameObject); break;
                    default: Make(); break;
                }
            }
            // Taken after the moves and changes and just before the step, so only the final state
            // counts: a volume switched off and on again within one frame is simply still live.
            var live = all.Where(c => c.Exists() && c.isActiveAndEnabled).ToList();
            var now = Touching(live);
            // An exit is expected only if both volumes are still live. Pairs of a volume that is
            // switched off drop out silently, and if it comes back overlapping they count as new
            // enters.
            var expected = Expected("exit", before.Where(p => !now.ContainsKey(p.Key) && live.Contains(p.Value.A) && live.Contains(p.Value.B)).Select(p => p.Value))
                .Concat(Expected("enter", now.Where(p => !before.ContainsKey(p.Key)).Select(p => p.Value))).ToList();
            // Cleared right before the step, so that only callbacks raised by the step itself are
            // compared.
            log.Clear();
            w.Step(1 / 60f);
            Assert.True(expected.SequenceEqual(log), $"{motion} {seed}, frame {frame}:\nexpected {string.Join(", ", expected)}\nheard    {string.Join(", ", log)}");
            heard += log.Count;
            before = now;
        }
        Assert.True(heard > 100, "the crowd should keep meeting and parting");
    }
}
