namespace Velmora.Platform.Dsp;

/// <summary>A small seeded noise source (the engine's random source stays untouched, so game replays do not shift).</summary>
public struct Noise(uint seed)
{
    private uint state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>Uniform in [-1, 1).</summary>
    public double Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state / 2147483648.0 - 1.0;
    }

    /// <summary>Uniform in [lo, hi).</summary>
    public double Range(double lo, double hi) => lo + (Next() + 1.0) * 0.5 * (hi - lo);
}
