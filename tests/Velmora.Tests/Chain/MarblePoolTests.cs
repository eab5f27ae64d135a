using System.Reflection;
using Velmora.Chain;
using Velmora.Platform;
using Velmora.Play;

namespace Velmora.Tests.Chain;

/// <summary>
/// A marble that left play comes back from the pool as a new marble: every link kept from its last
/// life finds it gone, and it brings nothing of that life into the chain it joins.
/// </summary>
public class MarblePoolTests : IDisposable
{
    private readonly ChainFixture f = new();

    public void Dispose() => f.Dispose();

    [Theory]
    [InlineData(Sphere.Type.MultiColor, false)]
    [InlineData(Sphere.Type.Pusher, false)]
    [InlineData(Sphere.Type.Sphere2, true)]
    public void AMarbleBackFromThePoolIsGoneToOldLinksAndSharesNothingWithItsLastLife(Sphere.Type kind, bool explodes)
    {
        f.Start(ChainFixture.Level(new[] { ChainFixture.Straight(-8, 8, 20) }));
        var c = f.Chain();
        var seg = ChainFixture.Segment(c, 2f, Sphere.Type.Sphere1, kind, Sphere.Type.Sphere3, Sphere.Type.Sphere1);
        f.Go(0, seg);
        var gone = seg[1];
        Link<Sphere> kept = gone;
        // Links a marble holds while it joins or flies past a pusher, left pointing at the marble that goes.
        foreach (var held in new[] { nameof(Sphere.jointLeader), nameof(Sphere.touchedPusher) })
            typeof(Sphere).GetProperty(held)!.SetValue(seg[3], gone);
        Assert.Same(gone, seg[3].jointLeader);
        Link<GameObject> shadow = gone.shadow;

        if (explodes) gone.Explode();
        else gone.MyDestroy();
        f.Step((int)(Sphere.EXPLODE_TIME / ChainFixture.Dt) + 2);
        Assert.False(kept.Exists());

        var fresh = c.Spawn(false, kind);
        f.Step(1);

        // The same shell, woken as another marble.
        Assert.Same(gone, fresh);
        Assert.False(kept.Exists());
        Assert.Null(kept.Target);
        Assert.False(seg[3].jointLeader.Exists());
        Assert.False(seg[3].touchedPusher.Exists());
        Assert.NotEqual(kept, new Link<Sphere>(fresh));
        Assert.False(shadow.Exists());
        Assert.Equal(kind != Sphere.Type.Pusher, fresh.shadow.Exists());
        // Links: behind the chain's last marble, and nobody else's neighbour.
        Assert.Same(seg[3], fresh.leader);
        Assert.Same(fresh, seg[3].follower);
        Assert.NotSame(fresh, seg[0].follower);
        Assert.NotSame(fresh, seg[2].leader);
        Assert.False(fresh.follower.Exists());
        Assert.Equal(Sphere.Status.Moving, fresh.status);
        Assert.False(fresh.willExplode);
        // The census and the pusher and multi-colour lists hold it once, as the marble it is now.
        Assert.Single(c.spheres, s => s == fresh);
        Assert.Equal(kind == Sphere.Type.Pusher ? 1 : 0, c.listPushers.Count(s => s == fresh));
        Assert.Equal(kind == Sphere.Type.MultiColor ? 1 : 0, c.listMultiColors.Count(s => s == fresh));
        ChainInvariants.Check(f.Main.sphereControllers);
    }

    [Theory]
    [InlineData(Sphere.Type.Sphere4)]
    [InlineData(Sphere.Type.MultiColor)]
    [InlineData(Sphere.Type.Pusher)]
    public void AMarbleFromThePoolHoldsWhatAFreshCopyOfItsTemplateHolds(Sphere.Type kind)
    {
        f.Start(ChainFixture.Level(new[] { ChainFixture.Straight(-8, 8, 20) }));
        var c = f.Chain();
        // A full life: in a chain, linked, easing its speed, marked, shadowed, then destroyed.
        var seg = ChainFixture.Segment(c, 2f, Sphere.Type.Sphere1, kind, Sphere.Type.Sphere3);
        f.Go(1, seg);
        var used = seg[1];
        used.willExplode = true;
        used.iceLayer = 2;
        used.ChangeSpeedValue(1, 3, 5);
        f.Step(3);
        used.MyDestroy();
        f.Step(1);

        var pooled = SphereController.Spawn(kind);
        Assert.Same(used, pooled);
        var registry = MonoUtils.instance!;
        var template = kind switch
        {
            Sphere.Type.Pusher => registry.pusher!,
            Sphere.Type.MultiColor => registry.multiColor!,
            _ => registry.spheres[(int)kind],
        };
        var copy = GameObject.Instantiate(template).GetComponent<Sphere>()!;

        for (var t = pooled.GetType(); t != typeof(Component); t = t.BaseType!)
            foreach (var fi in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var (a, b) = (fi.GetValue(pooled), fi.GetValue(copy));
                if (fi.FieldType.IsValueType || fi.FieldType == typeof(string)) Assert.True(Equals(a, b), $"{t.Name}.{fi.Name}: {a} from the pool, {b} in a fresh copy");
                else if (a is EngineObject own && InHierarchy(own, pooled.gameObject))
                    Assert.True(b is EngineObject o && InHierarchy(o, copy.gameObject), $"{t.Name}.{fi.Name} points into the marble in one and not the other");
                else Assert.True((a is null) == (b is null), $"{t.Name}.{fi.Name}: {a} from the pool, {b} in a fresh copy");
            }
        Assert.Equal(copy.transform.localScale, pooled.transform.localScale);
        Assert.NotEqual(copy.InstanceId, pooled.InstanceId);
    }

    private static bool InHierarchy(EngineObject o, GameObject root)
    {
        var go = o switch { GameObject g => g, Component k => k.gameObject, _ => null };
        for (var t = go?.transform; t is not null; t = t.parent)
            if (t.gameObject == root) return true;
        return false;
    }
}
