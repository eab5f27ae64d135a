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
    // Filled on every draw; kept so drawing does not allocate.
    private static readonly float[] Weights = new float[LevelTemplates.NUM_COLOURS];

    /// <summary>The next colour index below <paramref name="colours"/>; updates the last colour and the run length.</summary>
    public static int Next(ref int last, ref int same, int colours, float sameBallCoef, int maxSameBalls)
    {
        Weights[0] = sameBallCoef;
        for (var i = 1; i < Weights.Length; i++) Weights[i] = 100;
        var k = CUtils.ChooseRandomWithProbs(Weights);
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
