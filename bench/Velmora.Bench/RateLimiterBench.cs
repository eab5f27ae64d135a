using BenchmarkDotNet.Attributes;
using Velmora.Backend;

namespace Velmora.Bench;

/// <summary>
/// One operation = one call counted under a key of its own, with <see cref="KeysInWindow"/>
/// other callers already counted in the same window (55 000 is what one busy minute of
/// distinct addresses left behind). The cost must not grow with the callers around it.
/// </summary>
[MemoryDiagnoser]
public class RateLimiterBench
{
    private const long Now = 1_900_000_000_000;

    private RateLimiter _limiter = null!;
    private string[] _callers = [];
    private int _next;

    [Params(0, 55_000)]
    public int KeysInWindow { get; set; }

    [GlobalSetup]
    public void Fill()
    {
        _limiter = new RateLimiter();
        for (var i = 0; i < KeysInWindow; i++) _limiter.Allow("address:10." + i, 6000, Now);
        _callers = Enumerable.Range(0, 4096).Select(i => "address:192.168." + i).ToArray();
    }

    [Benchmark]
    public bool CountOneCall() => _limiter.Allow(_callers[_next++ & 4095], 6000, Now);
}
