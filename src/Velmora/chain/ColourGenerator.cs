using Velmora.Common;
using Velmora.Platform;
using Velmora.Play;

namespace Velmora.Chain;

/// <summary>
/// The colour of each new random marble: a shift from the last colour, no shift with weight
/// sameBallCoef against 100 for each other shift, and never a run longer than maxSameBalls.
/// The state is two numbers the caller keeps (<see cref="SphereController.lastSphere"/> and
/// <see cref="SphereController.sameSpheres"/> for the level), so it can be run on plain values.
/// </summary>
public static class ColourGenerator
{
    /// <summary>The next colour index below <paramref name="colours"/>; updates the last colour and the run length.</summary>
    public static int Next(ref int last, ref int same, int colours, float sameBallCoef, int maxSameBalls)
    {
        // On the stack: worlds on other threads draw at the same time, and drawing allocates nothing.
        Span<float> weights = stackalloc float[LevelTemplates.NUM_COLOURS];
        weights.Fill(100);
        weights[0] = sameBallCoef;
        var k = CUtils.ChooseRandomWithProbs(weights);
        if (k == 0) same++;
        else same = 1;
        if (same > maxSameBalls)
        {
            same = 1;
            k = Rng.Range(1, colours);
        }
        last = (last + k) % colours;
        return last;
    }
}
