using System.Numerics;
using Velmora.Platform;

namespace Velmora.Tests.Engine;

/// <summary>A frame in which nothing new happens allocates nothing, whatever waits or toggles in the world.</summary>
public class SteadyFrameTests
{
    private sealed class Blinker : Component
    {
        public GameObject? target;
        protected internal override void Update() => target?.SetActive(!target.activeSelf);
    }

    private sealed class Idle : Component
    {
        protected internal override void Start() { }
    }

    [Fact]
    public void SteadyFramesAllocateNothing()
    {
        var w = World.CreateCurrent();
        // A component waiting to start under an inactive parent stays queued frame after frame.
        var hidden = new GameObject("hidden");
        new GameObject("waiting").AddComponent<Idle>().transform.SetParent(hidden.transform);
        hidden.SetActive(false);
        // An object switched on and off every frame, with a child.
        var blinking = new GameObject("blinking");
        new GameObject("child").AddComponent<Idle>().transform.SetParent(blinking.transform);
        new GameObject("blinker").AddComponent<Blinker>().target = blinking;
        // Two touching trigger volumes and one passing through them.
        for (var i = 0; i < 2; i++)
        {
            var v = new GameObject("v" + i);
            v.AddComponent<CircleCollider>().radius = 0.3f;
            v.transform.position = new Vector3(i * 0.4f, 0, 0);
        }
        var list = new DrawList();
        for (var i = 0; i < 120; i++)
        {
            w.Step(1 / 60f);
            Visuals.Collect(w, list);
        }
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 120; i++)
        {
            w.Step(1 / 60f);
            Visuals.Collect(w, list);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
