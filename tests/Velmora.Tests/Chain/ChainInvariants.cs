/*
 * Asserts that the sphere lists, the leader and follower links and the shared colour counts agree
 * across the controllers passed in. Each list is walked from the front, tallying pushers,
 * multi-coloured marbles and colours; the first two tallies are compared when that list ends, the
 * colours once the last list is done. The colour counts are static, so pass the controllers of all
 * paths in play, or marbles on an omitted path show up as surplus entries.
 */
using Velmora.Chain;
using Velmora.Platform;

namespace Velmora.Tests.Chain;

/// <summary>What must hold for the chains after every frame, whatever happened in it.</summary>
public static class ChainInvariants
{
    public static void Check(IReadOnlyList<SphereController> controllers)
    {
        // Indexed by the numeric value of a normal colour, 0 to 4, and summed over the paths
        // because the counts it is compared with are shared by them.
        var census = new int[5];
        var listed = new HashSet<Sphere>();
        foreach (var c in controllers)
        {
            var list = c.spheres;
            var pushers = 0;
            var multis = 0;
            for (var i = 0; i < list.Count; i++)
            {
                var s = list[i];
                Assert.True(s.Exists(), $"path {c.index}: destroyed marble {s} still listed at {i}");
                // A listed marble is in the chain or on its way in: nothing in flight, in the shooter or on its way out.
                Assert.True(s.status is Sphere.Status.Moving or Sphere.Status.Joining, $"path {c.index}: {s} at {i} is listed while {s.status}");
                Assert.Same(c, s.controller);
                Assert.True(listed.Add(s), $"{s} is listed twice");
                if (s.follower.Exists())
                {
                    Assert.Same(s, s.follower.leader);
                    Assert.True(i + 1 < list.Count && list[i + 1] == s.follower, $"path {c.index}: follower of {s} at {i} is not next in the list");
                }
                if (s.leader.Exists())
                {
                    Assert.Same(s, s.leader.follower);
                    Assert.True(i > 0 && list[i - 1] == s.leader, $"path {c.index}: leader of {s} at {i} is not before it in the list");
                }
                if (s.type == Sphere.Type.Pusher)
                {
                    pushers++;
                    Assert.Contains(s, c.listPushers);
                }
                if (s.type == Sphere.Type.MultiColor)
                {
                    multis++;
                    Assert.Contains(s, c.listMultiColors);
                }
                // A hidden marble counts under the colour it conceals, not under Hidden.
                if (Sphere.IsNormalBall(s.type)) census[(int)s.type]++;
                else if (s.type == Sphere.Type.Hidden) census[(int)s.hiddenType]++;
            }
            // Each listed pusher was found in listPushers and none was listed twice, so equal
            // counts leave no room for a stale extra entry.
            Assert.Equal(pushers, c.listPushers.Count);
            Assert.Equal(multis, c.listMultiColors.Count);
            Assert.All(c.listPushers, p => Assert.True(p.Exists()));
        }
        var types = SphereController.currentTypes;
        // The lookup below stops at the first match, so a second entry for a colour would go
        // unnoticed there.
        Assert.Equal(types.Count, types.Select(t => t.type).Distinct().Count());
        for (var colour = 0; colour < 5; colour++)
        {
            var entry = types.FirstOrDefault(t => (int)t.type == colour);
            // A colour that has run out must lose its entry: one kept with number 0 fails.
            if (census[colour] == 0) Assert.True(entry is null, $"census keeps colour {colour} with no marble of it");
            else Assert.True(entry is not null && entry.number == census[colour],
                $"census says {entry?.number ?? 0} of colour {colour}, the paths hold {census[colour]}");
        }
    }
}
