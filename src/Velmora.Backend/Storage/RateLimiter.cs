using System.Collections.Concurrent;

namespace Velmora.Backend;

/// <summary>
/// The sliding window both engines count calls in: a minute is cut into slots, and a call is
/// let through when the calls of the slots that cover the last minute, itself included, stay
/// within the limit. The oldest slot reaches up to one slot past the minute, so a limit per
/// minute holds over any minute (a steady caller gets slightly less than the limit, never more).
/// Refused calls are not counted: a caller over the limit still gets the limit, no less.
/// </summary>
internal static class SlidingWindow
{
    public const long SlotMilliseconds = 5_000;

    /// <summary>Slots summed for one call: the current one and those that reach a minute back.</summary>
    public const int Slots = (int)(60_000 / SlotMilliseconds) + 1;

    public static long SlotOf(long unixMilliseconds) => unixMilliseconds / SlotMilliseconds;

    /// <summary>The oldest slot that still counts at <paramref name="slot"/>.</summary>
    public static long OldestCounted(long slot) => slot - (Slots - 1);
}

/// <summary>
/// Call counters of a single-process server, per key, in the sliding window. Keys whose
/// window has passed are dropped once a window, off the calling thread, so a call only ever
/// touches its own key and memory holds only the keys of the last minute or so.
/// </summary>
internal sealed class RateLimiter
{
    private readonly ConcurrentDictionary<string, Window> _windows = new(StringComparer.Ordinal);
    private long _prunedAt = long.MinValue;
    private int _pruning;

    /// <summary>Keys held now (for tests and measurements).</summary>
    public int Keys => _windows.Count;

    /// <summary>Counts one call under the key when the key is under its limit; false (and not counted) when it is not.</summary>
    public bool Allow(string key, int limit, long now)
    {
        var slot = SlidingWindow.SlotOf(now);
        int verdict;
        // A window being dropped by the prune counts nothing; the call takes a new one.
        while ((verdict = _windows.GetOrAdd(key, static _ => new Window()).TryCount(slot, limit)) < 0)
        {
        }
        var pruned = Volatile.Read(ref _prunedAt);
        if (slot - pruned >= SlidingWindow.Slots && Interlocked.CompareExchange(ref _prunedAt, slot, pruned) == pruned
            && Interlocked.Exchange(ref _pruning, 1) == 0)
        {
            ThreadPool.UnsafeQueueUserWorkItem(static state => state.Limiter.PruneThenRelease(state.Slot), (Limiter: this, Slot: slot), preferLocal: false);
        }
        return verdict == 1;
    }

    /// <summary>Drops every key with no call in the window that ends at <paramref name="slot"/>.</summary>
    public void Prune(long slot)
    {
        var oldest = SlidingWindow.OldestCounted(slot);
        foreach (var (key, window) in _windows)
        {
            if (window.Close(oldest))
            {
                _windows.TryRemove(new KeyValuePair<string, Window>(key, window));
            }
        }
    }

    private void PruneThenRelease(long slot)
    {
        try
        {
            Prune(slot);
        }
        finally
        {
            Volatile.Write(ref _pruning, 0);
        }
    }

    /// <summary>One key's counts, a ring of the slots of the window.</summary>
    private sealed class Window
    {
        private readonly int[] _counts = new int[SlidingWindow.Slots];
        private long _newest = long.MinValue;
        private bool _closed;

        /// <summary>Closes the window when its newest call is older than <paramref name="oldest"/>; a closed window counts nothing.</summary>
        public bool Close(long oldest)
        {
            lock (_counts)
            {
                _closed = _newest < oldest;
                return _closed;
            }
        }

        /// <summary>1: counted in the slot, the window was under the limit; 0: at the limit, not counted; -1: closed.</summary>
        public int TryCount(long slot, int limit)
        {
            lock (_counts)
            {
                if (_closed) return -1;
                if (slot > _newest)
                {
                    // Slots skipped since the last call held nothing; slots that fell out of the window are cleared.
                    var stale = _newest == long.MinValue ? SlidingWindow.Slots : (int)Math.Min(slot - _newest, SlidingWindow.Slots);
                    for (var i = 0; i < stale; i++)
                    {
                        _counts[(int)((slot - i) % SlidingWindow.Slots)] = 0;
                    }
                    _newest = slot;
                }
                var total = 0;
                foreach (var c in _counts)
                {
                    total += c;
                }
                if (total >= limit) return 0;
                // A clock that stepped back counts in the newest slot.
                _counts[(int)(_newest % SlidingWindow.Slots)]++;
                return 1;
            }
        }
    }
}
