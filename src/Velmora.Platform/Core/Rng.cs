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

    [ThreadStatic]
    [NotReset("seeded with the main source")]
    private static Random? side;

    private static Random Source => source ??= new Random();

    public static void Seed(int seed)
    {
        source = new Random(seed);
        side = new Random(unchecked(seed * 31 + 7));
    }

    /// <summary>
    /// Draws whose moment depends on the network (a new account's name and portrait), kept off the
    /// play's source so a replay of a level stays exact whenever the login answers.
    /// </summary>
    public static int SideRange(int min, int maxExclusive) =>
        maxExclusive <= min ? min : (side ??= new Random()).Next(min, maxExclusive);

    /// <summary>Uniform in [0, 1], both ends included.</summary>
    public static float Value => (float)(Source.Next(0, (1 << 24) + 1) / (double)(1 << 24));

    /// <summary>Uniform integer in [min, maxExclusive); min when the range is empty.</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : Source.Next(min, maxExclusive);

    /// <summary>Uniform float in [min, max] (both ends included).</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;
}
