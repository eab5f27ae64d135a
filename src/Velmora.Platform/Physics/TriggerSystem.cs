using System.Runtime.InteropServices;

namespace Velmora.Platform;

/// <summary>
/// Finds overlapping trigger volumes each frame and raises enter/exit exactly once per pair.
/// Broad phase: a uniform grid hashed into buckets, so the cost grows with the number of volumes
/// whatever the shape of the chains (a sweep on one axis degrades to all pairs along the other).
/// Volumes much larger than a cell (the screen-sized catcher) are tested against everything
/// instead of filling hundreds of cells. Every buffer is reused, so a frame allocates nothing.
/// </summary>
public sealed class TriggerSystem
{
    /// <summary>A cell spans this many average volumes, so a typical volume touches one to four cells.</summary>
    private const float CellPerExtent = 2f;
    /// <summary>Volumes wider than this many cells go to the list tested against all.</summary>
    private const float LargeCells = 4f;

    private readonly World world;
    private readonly List<Collider> colliders = new(Pairs);
    private Entry[] entries = new Entry[64];
    private Item[] items = new Item[256];
    private Item[] sorted = new Item[256];
    // Room for the buckets of a busy level, so the grid seldom grows while one plays.
    private int[] bucketStart = new int[1025];
    private int[] large = new int[8];
    // Sized for a few long chains from the start, so a level rarely grows them while it plays.
    private const int Pairs = 512;
    private HashSet<PairKey> current = new(Pairs);
    private HashSet<PairKey> previous = new(Pairs);
    private List<Found> currentFound = new(Pairs);
    private List<Found> previousFound = new(Pairs);
    private readonly Dictionary<int, Collider> byId = new(Pairs);
    private readonly List<Found> scratch = new(Pairs);

    private struct Entry
    {
        public Collider C;
        public float MinX, MinY, MaxX, MaxY;
        /// <summary>Circles: centre and radius, computed once per frame.</summary>
        public float X, Y, R;
        public bool Circle;
        public int CellX0, CellY0;
    }

    /// <summary>One entry in one grid cell.</summary>
    private struct Item
    {
        public int Entry, CellX, CellY, Bucket;
    }

    /// <summary>A pair of instance ids, smaller first, with a hash that mixes both halves.</summary>
    private readonly struct PairKey(int a, int b) : IEquatable<PairKey>
    {
        public readonly int A = Math.Min(a, b), B = Math.Max(a, b);

        public bool Equals(PairKey o) => A == o.A && B == o.B;

        public override bool Equals(object? obj) => obj is PairKey o && Equals(o);

        public override int GetHashCode()
        {
            // A 64-bit finaliser: neighbouring marbles' ids differ by a constant, which a plain
            // xor of the halves folds onto a handful of values.
            unchecked
            {
                var h = ((ulong)(uint)A << 32) | (uint)B;
                h ^= h >> 33;
                h *= 0xff51afd7ed558ccdUL;
                h ^= h >> 33;
                h *= 0xc4ceb9fe1a85ec53UL;
                h ^= h >> 33;
                return (int)h;
            }
        }
    }

    /// <summary>A touching pair, with the left edges that order its delivery.</summary>
    private struct Found
    {
        public PairKey Key;
        public float First, Second;
    }

    /// <summary>Delivers in the order of the pairs' left edges, as a sweep along x would find them.</summary>
    private static readonly Comparison<Found> ByLeftEdge = (a, b) =>
    {
        var c = a.First.CompareTo(b.First);
        if (c != 0) return c;
        c = a.Second.CompareTo(b.Second);
        if (c != 0) return c;
        c = a.Key.A.CompareTo(b.Key.A);
        return c != 0 ? c : a.Key.B.CompareTo(b.Key.B);
    };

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

    internal void Step()
    {
        var m = Gather();
        (previous, current) = (current, previous);
        (previousFound, currentFound) = (currentFound, previousFound);
        current.Clear();
        currentFound.Clear();
        if (m > 1) BroadPhase(m);
        for (var i = 0; i < m; i++) entries[i].C = null!;

        // Exits first, then enters, each delivered to both objects.
        scratch.Clear();
        foreach (var f in previousFound)
            if (!current.Contains(f.Key)) scratch.Add(f);
        DeliverAll(enter: false);
        scratch.Clear();
        foreach (var f in currentFound)
            if (!previous.Contains(f.Key)) scratch.Add(f);
        DeliverAll(enter: true);
    }

    /// <summary>Bounds, centres and radii of the active volumes, once per frame; returns their count.</summary>
    private int Gather()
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
            if (c is CircleCollider circle)
            {
                var centre = circle.Center;
                e.X = centre.X;
                e.Y = centre.Y;
                e.R = circle.WorldRadius;
                e.Circle = true;
                e.MinX = e.X - e.R;
                e.MaxX = e.X + e.R;
                e.MinY = e.Y - e.R;
                e.MaxY = e.Y + e.R;
            }
            else
            {
                e.Circle = false;
                c.GetBounds(out e.MinX, out e.MinY, out e.MaxX, out e.MaxY);
            }
        }
        return m;
    }

    private void BroadPhase(int m)
    {
        var extent = 0.0;
        for (var i = 0; i < m; i++) extent += Math.Max(entries[i].MaxX - entries[i].MinX, entries[i].MaxY - entries[i].MinY);
        var cell = (float)Math.Max(1e-3, CellPerExtent * extent / m);
        var inv = 1f / cell;

        // Cells of each entry; the large ones aside.
        var k = 0;
        var largeCount = 0;
        for (var i = 0; i < m; i++)
        {
            ref var e = ref entries[i];
            if (Math.Max(e.MaxX - e.MinX, e.MaxY - e.MinY) > LargeCells * cell)
            {
                if (largeCount == large.Length) Array.Resize(ref large, large.Length * 2);
                large[largeCount++] = i;
                e.CellX0 = int.MinValue;
                continue;
            }
            int x0 = Cell(e.MinX, inv), x1 = Cell(e.MaxX, inv), y0 = Cell(e.MinY, inv), y1 = Cell(e.MaxY, inv);
            e.CellX0 = x0;
            e.CellY0 = y0;
            var need = k + (x1 - x0 + 1) * (y1 - y0 + 1);
            if (items.Length < need) Array.Resize(ref items, Math.Max(need, items.Length * 2));
            for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
                items[k++] = new Item { Entry = i, CellX = x, CellY = y };
        }

        // Counting sort of the items into hashed buckets.
        var buckets = 128;
        while (buckets < 2 * k) buckets *= 2;
        if (bucketStart.Length < buckets + 1) bucketStart = new int[buckets + 1];
        if (sorted.Length < k) sorted = new Item[items.Length];
        Array.Clear(bucketStart, 0, buckets + 1);
        var mask = buckets - 1;
        for (var i = 0; i < k; i++)
        {
            ref var it = ref items[i];
            it.Bucket = Hash(it.CellX, it.CellY) & mask;
            bucketStart[it.Bucket + 1]++;
        }
        for (var b = 0; b < buckets; b++) bucketStart[b + 1] += bucketStart[b];
        for (var i = 0; i < k; i++)
        {
            ref var it = ref items[i];
            sorted[bucketStart[it.Bucket]++] = it;
        }
        // The fill pass moved every start to the next bucket's start; shift them back.
        for (var b = buckets; b > 0; b--) bucketStart[b] = bucketStart[b - 1];
        bucketStart[0] = 0;

        for (var b = 0; b < buckets; b++)
        {
            int s = bucketStart[b], end = bucketStart[b + 1];
            for (var i = s; i < end; i++)
            {
                ref var p = ref sorted[i];
                ref var a = ref entries[p.Entry];
                for (var j = i + 1; j < end; j++)
                {
                    ref var q = ref sorted[j];
                    // Another cell that hashed to the same bucket.
                    if (q.CellX != p.CellX || q.CellY != p.CellY) continue;
                    ref var c = ref entries[q.Entry];
                    // A pair sharing several cells counts only in the first cell both cover.
                    if (p.CellX != Math.Max(a.CellX0, c.CellX0) || p.CellY != Math.Max(a.CellY0, c.CellY0)) continue;
                    Test(ref a, ref c);
                }
            }
        }

        for (var l = 0; l < largeCount; l++)
        {
            ref var a = ref entries[large[l]];
            for (var i = 0; i < m; i++)
            {
                // Two large ones meet once, from the one listed first.
                if (i == large[l] || entries[i].CellX0 == int.MinValue && i < large[l]) continue;
                Test(ref a, ref entries[i]);
            }
        }
    }

    private void Test(ref Entry a, ref Entry b)
    {
        if (b.MinX >= a.MaxX || a.MinX >= b.MaxX || b.MinY >= a.MaxY || a.MinY >= b.MaxY) return;
        if (a.C.gameObject == b.C.gameObject) return;
        if (!Overlap(ref a, ref b)) return;
        var key = new PairKey(a.C.InstanceId, b.C.InstanceId);
        if (!current.Add(key)) return;
        currentFound.Add(new Found { Key = key, First = MathF.Min(a.MinX, b.MinX), Second = MathF.Max(a.MinX, b.MinX) });
    }

    private static bool Overlap(ref Entry a, ref Entry b)
    {
        if (a.Circle && b.Circle)
        {
            float dx = a.X - b.X, dy = a.Y - b.Y, r = a.R + b.R;
            return dx * dx + dy * dy < r * r;
        }
        if (a.Circle) return CircleBox(ref a, ref b);
        if (b.Circle) return CircleBox(ref b, ref a);
        // Two boxes: their bounds already overlap.
        return true;
    }

    private static bool CircleBox(ref Entry circle, ref Entry box)
    {
        var nx = Math.Clamp(circle.X, box.MinX, box.MaxX) - circle.X;
        var ny = Math.Clamp(circle.Y, box.MinY, box.MaxY) - circle.Y;
        return nx * nx + ny * ny < circle.R * circle.R;
    }

    private static int Cell(float v, float inv) => (int)MathF.Floor(v * inv);

    private static int Hash(int x, int y) => unchecked(x * 73856093 ^ y * 19349663);

    private void DeliverAll(bool enter)
    {
        if (scratch.Count == 0) return;
        CollectionsMarshal.AsSpan(scratch).Sort(ByLeftEdge);
        foreach (var f in scratch) Deliver(f.Key, enter);
    }

    private void Deliver(PairKey key, bool enter)
    {
        if (!byId.TryGetValue(key.A, out var a) || !byId.TryGetValue(key.B, out var b)) return;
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
    public bool AreTouching(Collider a, Collider b) => current.Contains(new PairKey(a.InstanceId, b.InstanceId));
}
