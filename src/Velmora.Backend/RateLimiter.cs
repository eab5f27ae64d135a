using System.Collections.Concurrent;

namespace Velmora.Backend;

/// <summary>
/// Calls counted per key (a ticket, an address) in fixed one-minute windows. A limit of 0
/// counts nothing. Counters of past windows are dropped when the table grows, so memory stays
/// bounded however many addresses call.
/// </summary>
internal sealed class RateLimiter
{
    private const long WindowMs = 60_000;
    private const int PruneAbove = 50_000;

    private readonly ConcurrentDictionary<string, Counter> _counters = new(StringComparer.Ordinal);
    private readonly TimeProvider _clock;

    public RateLimiter(TimeProvider clock)
    {
        _clock = clock;
    }

    /// <summary>Counts one call under the key; false when the key is over its limit this minute.</summary>
    public bool Allow(string key, int limit)
    {
        if (limit <= 0)
        {
            return true;
        }
        var window = _clock.GetUtcNow().ToUnixTimeMilliseconds() / WindowMs;
        var counter = _counters.AddOrUpdate(key,
            _ => new Counter(window, 1),
            (_, old) => old.Window == window ? old with { Count = old.Count + 1 } : new Counter(window, 1));
        if (_counters.Count > PruneAbove)
        {
            foreach (var (k, c) in _counters)
            {
                if (c.Window != window)
                {
                    _counters.TryRemove(k, out _);
                }
            }
        }
        return counter.Count <= limit;
    }

    private sealed record Counter(long Window, int Count);
}
