namespace Velmora.Platform;

/// <summary>
/// The one seedable random source behind every random call of the game, so tests and replays
/// are deterministic.
/// </summary>
public static class Rng
{
    [ThreadStatic]
    [NotReset("seeded by whoever starts a run (the host's --seed, each test fixture), before or after a reset")]
    private static Random? source;

    private static Random Source => source ??= new Random();

    public static void Seed(int seed) => source = new Random(seed);

    /// <summary>Uniform in [0, 1], both ends included.</summary>
    public static float Value => (float)(Source.Next(0, (1 << 24) + 1) / (double)(1 << 24));

    /// <summary>Uniform integer in [min, maxExclusive); min when the range is empty.</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : Source.Next(min, maxExclusive);

    /// <summary>Uniform float in [min, max] (both ends included).</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;
}
