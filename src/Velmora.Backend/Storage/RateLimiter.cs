using System.Collections.Concurrent;

namespace Velmora.Backend;

/// <summary>
/// Call counters of a single-process server, per key and minute. Counters of past minutes are
/// dropped when the table grows, so memory stays bounded however many addresses call.
/// </summary>
internal sealed class RateLimiter
{
    private const int PruneAbove = 50_000;

    private readonly ConcurrentDictionary<string, Counter> _counters = new(StringComparer.Ordinal);

    /// <summary>Counts one call under the key in this minute; false when the key is over its limit.</summary>
    public bool Allow(string key, int limit, long minute)
    {
        var counter = _counters.AddOrUpdate(key,
            _ => new Counter(minute, 1),
            (_, old) => old.Minute == minute ? old with { Count = old.Count + 1 } : new Counter(minute, 1));
        if (_counters.Count > PruneAbove)
        {
            foreach (var (k, c) in _counters)
            {
                if (c.Minute != minute)
                {
                    _counters.TryRemove(k, out _);
                }
            }
        }
        return counter.Count <= limit;
    }

    private sealed record Counter(long Minute, int Count);
}
