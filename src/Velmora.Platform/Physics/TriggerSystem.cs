namespace Velmora.Platform;

/// <summary>
/// Finds overlapping trigger volumes each frame and raises enter/exit exactly once per pair.
/// Broad phase: sort by left edge and sweep (the list stays nearly sorted between frames, so the
/// insertion sort is close to linear and allocates nothing).
/// </summary>
public sealed class TriggerSystem
{
    private readonly World world;
    private readonly List<Collider> colliders = new();
    private Entry[] entries = new Entry[64];
    private HashSet<long> current = new();
    private HashSet<long> previous = new();
    private readonly Dictionary<int, Collider> byId = new();
    private readonly List<long> scratch = new();

    private struct Entry
    {
        public Collider C;
        public float MinX, MinY, MaxX, MaxY;
    }

    internal TriggerSystem(World world) => this.world = world;

    public int Count => colliders.Count;

    internal void Add(Collider c)
    {
        if (c.slot >= 0) return;
        c.slot = colliders.Count;
        colliders.Add(c);
        byId[c.InstanceId] = c;
    }

    internal void Remove(Collider c)
    {
        if (c.slot < 0) return;
        var last = colliders.Count - 1;
        var moved = colliders[last];
        colliders[c.slot] = moved;
        moved.slot = c.slot;
        colliders.RemoveAt(last);
        c.slot = -1;
        // Its pairs are forgotten without an exit: the object left the play.
        byId.Remove(c.InstanceId);
    }

    private static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    internal void Step()
    {
        var n = colliders.Count;
        if (entries.Length < n) entries = new Entry[Math.Max(n, entries.Length * 2)];
        var m = 0;
        for (var i = 0; i < n; i++)
        {
            var c = colliders[i];
            if (!c.isActiveAndEnabled) continue;
            ref var e = ref entries[m++];
            e.C = c;
            c.GetBounds(out e.MinX, out e.MinY, out e.MaxX, out e.MaxY);
        }
        // Insertion sort by left edge.
        for (var i = 1; i < m; i++)
        {
            var e = entries[i];
            var j = i - 1;
            while (j >= 0 && entries[j].MinX > e.MinX)
            {
                entries[j + 1] = entries[j];
                j--;
            }
            entries[j + 1] = e;
        }
        // Keep the sorted order for the next frame, so the sort there is close to linear.
        if (m == n)
            for (var i = 0; i < m; i++)
            {
                colliders[i] = entries[i].C;
                entries[i].C.slot = i;
            }
        (previous, current) = (current, previous);
        current.Clear();
        for (var i = 0; i < m; i++)
        {
            ref var a = ref entries[i];
            for (var j = i + 1; j < m; j++)
            {
                ref var b = ref entries[j];
                if (b.MinX >= a.MaxX) break;
                if (b.MinY >= a.MaxY || a.MinY >= b.MaxY) continue;
                if (a.C.gameObject == b.C.gameObject) continue;
                if (!a.C.Overlaps(b.C)) continue;
                current.Add(Key(a.C.InstanceId, b.C.InstanceId));
            }
        }
        for (var i = 0; i < m; i++) entries[i].C = null!;

        // Exits first, then enters, each delivered to both objects.
        scratch.Clear();
        foreach (var k in previous)
            if (!current.Contains(k)) scratch.Add(k);
        foreach (var k in scratch) Deliver(k, enter: false);
        scratch.Clear();
        foreach (var k in current)
            if (!previous.Contains(k)) scratch.Add(k);
        foreach (var k in scratch) Deliver(k, enter: true);
    }

    private void Deliver(long key, bool enter)
    {
        if (!byId.TryGetValue((int)(key >> 32), out var a) || !byId.TryGetValue((int)(uint)key, out var b)) return;
        if (!a.Exists() || !b.Exists()) return;
        Send(a, b, enter);
        if (!a.Exists() || !b.Exists()) return;
        Send(b, a, enter);
    }

    private void Send(Collider self, Collider other, bool enter)
    {
        var comps = self.gameObject.components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.isActiveAndEnabled) continue;
            try
            {
                if (enter) c.OnTriggerEnter(other);
                else c.OnTriggerExit(other);
            }
            catch (Exception e) when (!world.Strict)
            {
                world.Contain(e, FramePhase.Trigger, c);
            }
            if (!self.Exists() || !other.Exists()) return;
        }
    }

    /// <summary>True when the two volumes are currently known to overlap.</summary>
    public bool AreTouching(Collider a, Collider b) => current.Contains(Key(a.InstanceId, b.InstanceId));
}
