using System.Runtime.InteropServices;

namespace Velmora.Platform;

/// <summary>
/// Finds overlapping trigger volumes each frame and raises enter/exit exactly once per pair.
/// Broad phase: a uniform grid hashed into buckets, so the cost grows with the number of volumes
/// whatever the shape of the chains (a sweep on one axis degrades to all pairs along the other).
/// Volumes much larger than a cell (the screen-sized catcher) are tested against everything
/// instead of filling hundreds of cells. Every buffer is reused, so a frame allocates nothing.
/// </summary>
/// <remarks>
/// The volumes are kept in the order of their instance ids and each one looks for partners among
/// the later ones only, so the touching pairs come out already sorted by their ids: this frame's
/// and last frame's lists are compared in one merge, and the volumes are read in the order they
/// were made, which for a chain is the order along it (neighbours sit close in memory too).
/// </remarks>
public sealed class TriggerSystem
{
    /// <summary>A cell spans this many average volumes, so a typical volume touches one to four cells.</summary>
    private const float CellPerExtent = 2f;
    /// <summary>Volumes wider than this many cells go to the list tested against all.</summary>
    private const float LargeCells = 4f;

    private readonly World world;
    // Registered volumes by instance id; a removed one leaves a hole until the next gather closes it,
    // so leaving costs no shift of the rest.
    private Collider?[] colliders = new Collider?[Pairs];
    private int[] colliderIds = new int[Pairs];
    private int colliderSlots, live;
    private Collider?[] returning = new Collider?[8];
    private Entry[] entries = new Entry[64];
    private int gathered;
    private Item[] items = new Item[256];
    private Item[] sorted = new Item[256];
    // Room for the buckets of a busy level, so the grid seldom grows while one plays.
    private int[] bucketStart = new int[1025];
    private int[] large = new int[8];
    private int[] partners = new int[16];
    // Sized for a few long chains from the start, so a level rarely grows them while it plays.
    private const int Pairs = 512;
    private Found[] current = new Found[Pairs], previous = new Found[Pairs];
    private int currentCount, previousCount;
    private readonly List<Found> exits = new(Pairs), enters = new(Pairs);

    private struct Entry
    {
        public Collider C;
        public GameObject Owner;
        public int Id;
        public float MinX, MinY, MaxX, MaxY;
        /// <summary>Circles: centre and radius, computed once per frame.</summary>
        public float X, Y, R;
        public bool Circle;
        /// <summary>Cells covered; <see cref="CellX0"/> is <see cref="int.MinValue"/> for a large volume.</summary>
        public int CellX0, CellY0, CellX1, CellY1;
    }

    /// <summary>One entry in one grid cell.</summary>
    private struct Item
    {
        public int Entry, CellX, CellY;
    }

    /// <summary>A touching pair, smaller id first, with the left edges that order its delivery.</summary>
    private struct Found
    {
        public Collider A, B;
        public int IdA, IdB;
        public float First, Second;
    }

    /// <summary>Delivers in the order of the pairs' left edges, as a sweep along x would find them.</summary>
    private static readonly Comparison<Found> ByLeftEdge = (a, b) =>
    {
        var c = a.First.CompareTo(b.First);
        if (c != 0) return c;
        c = a.Second.CompareTo(b.Second);
        if (c != 0) return c;
        c = a.IdA.CompareTo(b.IdA);
        return c != 0 ? c : a.IdB.CompareTo(b.IdB);
    };

    private static readonly Comparison<Collider?> ById = (a, b) => a!.InstanceId.CompareTo(b!.InstanceId);

    internal TriggerSystem(World world) => this.world = world;

    public int Count => live;

    internal void Add(Collider c)
    {
        if (c.slot >= 0) return;
        if (colliderSlots == colliders.Length)
        {
            Array.Resize(ref colliders, colliders.Length * 2);
            Array.Resize(ref colliderIds, colliders.Length);
        }
        c.slot = colliderSlots;
        colliderIds[colliderSlots] = c.InstanceId;
        colliders[colliderSlots++] = c;
        live++;
    }

    internal void Remove(Collider c)
    {
        if (c.slot < 0) return;
        colliders[c.slot] = null;
        c.slot = -1;
        live--;
        // Its pairs are forgotten without an exit: the object left the play.
    }

    internal void Step()
    {
        var m = Gather();
        // The list two frames old is written over; what this frame does not reach is cleared
        // after, so it holds nothing alive.
        var stale = previousCount;
        (previous, current) = (current, previous);
        previousCount = currentCount;
        currentCount = 0;
        if (m > 1) BroadPhase(m);
        if (currentCount < stale) Array.Clear(current, currentCount, stale - currentCount);
        // Entries are written over next frame; only those past this frame's count are let go now.
        if (m < gathered) Array.Clear(entries, m, gathered - m);
        gathered = m;

        // Exits first, then enters, each delivered to both objects.
        Compare();
        DeliverAll(exits, enter: false);
        DeliverAll(enters, enter: true);
    }

    /// <summary>
    /// Closes the holes left by removed volumes. New volumes come with higher ids than any before;
    /// one that comes back (switched on again) is set aside and merged into its place.
    /// </summary>
    private void Pack()
    {
        var w = 0;
        var back = 0;
        var lastId = int.MinValue;
        for (var r = 0; r < colliderSlots; r++)
        {
            var c = colliders[r];
            if (c is null) continue;
            var id = colliderIds[r];
            if (id < lastId)
            {
                if (back == returning.Length) Array.Resize(ref returning, back * 2);
                returning[back++] = c;
                continue;
            }
            lastId = id;
            if (w != r)
            {
                colliders[w] = c;
                colliderIds[w] = id;
                c.slot = w;
            }
            w++;
        }
        if (back > 0)
        {
            returning.AsSpan(0, back).Sort(ById);
            // From the back, so the list merges into itself.
            int i = w - 1, j = back - 1;
            for (var to = w + back - 1; j >= 0; to--)
            {
                Collider c;
                if (i >= 0 && colliderIds[i] > returning[j]!.InstanceId) c = colliders[i--]!;
                else c = returning[j--]!;
                colliders[to] = c;
                colliderIds[to] = c.InstanceId;
                c.slot = to;
            }
            Array.Clear(returning, 0, back);
            w += back;
        }
        Array.Clear(colliders, w, colliderSlots - w);
        colliderSlots = w;
    }

    /// <summary>Bounds, centres and radii of the active volumes in id order, once per frame; returns their count.</summary>
    private int Gather()
    {
        Pack();
        var n = colliderSlots;
        if (entries.Length < n) entries = new Entry[Math.Max(n, entries.Length * 2)];
        var m = 0;
        for (var i = 0; i < n; i++)
        {
            var c = colliders[i]!;
            if (!c.isActiveAndEnabled) continue;
            ref var e = ref entries[m++];
            e.C = c;
            e.Owner = c.gameObject;
            e.Id = c.InstanceId;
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
            e.CellX1 = x1;
            e.CellY1 = y1;
            var need = k + (x1 - x0 + 1) * (y1 - y0 + 1);
            if (items.Length < need) Array.Resize(ref items, Math.Max(need, items.Length * 2));
            for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
                items[k++] = new Item { Entry = i, CellX = x, CellY = y };
        }

        // Counting sort of the items into hashed buckets.
        var buckets = 128;
        while (buckets < k) buckets *= 2;
        if (bucketStart.Length < buckets + 1) bucketStart = new int[buckets + 1];
        if (sorted.Length < k) sorted = new Item[items.Length];
        Array.Clear(bucketStart, 0, buckets);
        var mask = buckets - 1;
        for (var i = 0; i < k; i++)
        {
            ref var it = ref items[i];
            bucketStart[Bucket(it.CellX, it.CellY, mask)]++;
        }
        for (var b = 1; b < buckets; b++) bucketStart[b] += bucketStart[b - 1];
        bucketStart[buckets] = k;
        // Filled from each bucket's end, which leaves every start where it belongs.
        for (var i = 0; i < k; i++)
        {
            ref var it = ref items[i];
            sorted[--bucketStart[Bucket(it.CellX, it.CellY, mask)]] = it;
        }

        // Each entry meets the later ones: those in its cells (in the first cell both cover) and
        // every later large one; a large one meets every later entry.
        for (var i = 0; i < m; i++)
        {
            ref var a = ref entries[i];
            var found = 0;
            if (a.CellX0 == int.MinValue)
            {
                for (var j = i + 1; j < m; j++)
                    if (Test(ref a, ref entries[j])) AddPartner(ref found, j);
            }
            else
            {
                for (var y = a.CellY0; y <= a.CellY1; y++)
                for (var x = a.CellX0; x <= a.CellX1; x++)
                {
                    int b = Bucket(x, y, mask), end = bucketStart[b + 1];
                    for (var q = bucketStart[b]; q < end; q++)
                    {
                        ref var it = ref sorted[q];
                        // An earlier entry, or another cell that hashed to the same bucket.
                        if (it.Entry <= i || it.CellX != x || it.CellY != y) continue;
                        ref var c = ref entries[it.Entry];
                        // A pair sharing several cells counts only in the first cell both cover.
                        if (x != Math.Max(a.CellX0, c.CellX0) || y != Math.Max(a.CellY0, c.CellY0)) continue;
                        if (Test(ref a, ref c)) AddPartner(ref found, it.Entry);
                    }
                }
                for (var l = 0; l < largeCount; l++)
                    if (large[l] > i && Test(ref a, ref entries[large[l]])) AddPartner(ref found, large[l]);
            }
            if (found == 0) continue;
            if (found > 1) SortPartners(found);
            if (current.Length < currentCount + found) Array.Resize(ref current, Math.Max(currentCount + found, current.Length * 2));
            for (var f = 0; f < found; f++)
            {
                ref var c = ref entries[partners[f]];
                current[currentCount++] = new Found
                {
                    A = a.C, B = c.C, IdA = a.Id, IdB = c.Id,
                    First = MathF.Min(a.MinX, c.MinX), Second = MathF.Max(a.MinX, c.MinX),
                };
            }
        }
    }

    private void AddPartner(ref int found, int j)
    {
        if (found == partners.Length) Array.Resize(ref partners, partners.Length * 2);
        partners[found++] = j;
    }

    /// <summary>An entry's partners in entry order; there are seldom more than a few, nearly in order already.</summary>
    private void SortPartners(int found)
    {
        if (found > 16)
        {
            Array.Sort(partners, 0, found);
            return;
        }
        for (var i = 1; i < found; i++)
        {
            var v = partners[i];
            var j = i - 1;
            for (; j >= 0 && partners[j] > v; j--) partners[j + 1] = partners[j];
            partners[j + 1] = v;
        }
    }

    /// <summary>Both lists are in id order: one walk finds the pairs that ended and the ones that began.</summary>
    private void Compare()
    {
        exits.Clear();
        enters.Clear();
        int p = 0, c = 0;
        while (p < previousCount && c < currentCount)
        {
            ref var was = ref previous[p];
            ref var now = ref current[c];
            var order = was.IdA != now.IdA ? was.IdA.CompareTo(now.IdA) : was.IdB.CompareTo(now.IdB);
            if (order < 0)
            {
                exits.Add(was);
                p++;
            }
            else if (order > 0)
            {
                enters.Add(now);
                c++;
            }
            else
            {
                p++;
                c++;
            }
        }
        for (; p < previousCount; p++) exits.Add(previous[p]);
        for (; c < currentCount; c++) enters.Add(current[c]);
    }

    private static bool Test(ref Entry a, ref Entry b)
    {
        if (b.MinX >= a.MaxX || a.MinX >= b.MaxX || b.MinY >= a.MaxY || a.MinY >= b.MaxY) return false;
        return a.Owner != b.Owner && Overlap(ref a, ref b);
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

    /// <summary>
    /// Blocks of 4×4 cells are hashed and the cells of a block take neighbouring buckets, so the
    /// cells along a chain are looked up close together (a hash per cell scatters them all).
    /// </summary>
    private static int Bucket(int x, int y, int mask) =>
        unchecked(((((x >> 2) * 73856093) ^ ((y >> 2) * 19349663)) << 4) | ((y & 3) << 2) | (x & 3)) & mask;

    private void DeliverAll(List<Found> pairs, bool enter)
    {
        if (pairs.Count == 0) return;
        CollectionsMarshal.AsSpan(pairs).Sort(ByLeftEdge);
        foreach (var f in pairs) Deliver(f.A, f.B, enter);
        // The links are not kept to the next frame.
        pairs.Clear();
    }

    private void Deliver(Collider a, Collider b, bool enter)
    {
        // A volume that left the play since (removed, destroyed) hears of no more pairs.
        if (a.slot < 0 || b.slot < 0 || !a.Exists() || !b.Exists()) return;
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
    public bool AreTouching(Collider a, Collider b)
    {
        int idA = Math.Min(a.InstanceId, b.InstanceId), idB = Math.Max(a.InstanceId, b.InstanceId);
        int lo = 0, hi = currentCount - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >>> 1;
            ref var f = ref current[mid];
            var order = f.IdA != idA ? f.IdA.CompareTo(idA) : f.IdB.CompareTo(idB);
            if (order == 0) return true;
            if (order < 0) lo = mid + 1;
            else hi = mid - 1;
        }
        return false;
    }
}
