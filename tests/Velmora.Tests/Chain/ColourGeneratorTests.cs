using Velmora.Chain;
using Velmora.Common;
using Velmora.Platform;
using Velmora.Play;

namespace Velmora.Tests.Chain;

public class ColourGeneratorTests : IDisposable
{
    private readonly ChainFixture f = new(seed: 7);

    public ColourGeneratorTests() => LevelTemplates.BuildRegistry(new GameObject("registry"));

    public void Dispose() => f.Dispose();

    /// <summary>Run lengths of the colours drawn: from the generator on plain values, or through the level's statics.</summary>
    private static List<int> Runs(int draws, Func<int> next)
    {
        var runs = new List<int>();
        // No colour is -1, so the first draw opens a run and runs[^1] is never read from an empty
        // list. The draws 2, 2, 0 give the lengths 2 and 1.
        var last = -1;
        for (var i = 0; i < draws; i++)
        {
            var c = next();
            Assert.InRange(c, 0, 4);
            if (c == last) runs[^1]++;
            else runs.Add(1);
            last = c;
        }
        return runs;
    }

    private static Func<int> Generator(float sameBallCoef, int maxSameBalls)
    {
        // The lambda captures both locals, so each generator carries its own last colour and
        // repeat count from draw to draw.
        int last = 0, same = 0;
        return () => ColourGenerator.Next(ref last, ref same, 5, sameBallCoef, maxSameBalls);
    }

    [Fact]
    public void WithNoWeightOnRepeatsTheColourAlwaysChanges()
    {
        Assert.All(Runs(3000, Generator(0, 4)), r => Assert.Equal(1, r));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(6)]
    public void WithOverwhelmingWeightOnRepeatsEveryRunIsExactlyTheLimit(int maxSameBalls)
    {
        var runs = Runs(600, Generator(1_000_000_000, maxSameBalls));
        // The run in progress at the end may be cut short.
        Assert.All(runs.Take(runs.Count - 1), r => Assert.Equal(maxSameBalls, r));
    }

    [Fact]
    public void TheLevelsDefaultWeightsRepeatAboutAsOftenAsTheyShouldAndNeverPastTheLimit()
    {
        SphereController.attacks = new Attacks { sameBallCoef = 200, maxSameBalls = 4 };
        // With a repeat chance of 1/3 and a limit of 4, the mean run length should be 1 + 1/3 +
        // 1/9 + 1/27, about 1.48.
        var runs = Runs(6000, SphereController.GetNormalRandom);
        Assert.All(runs, r => Assert.InRange(r, 1, 4));
        // Repeat chance 200/600 = 1/3 (less the forced changes): mean run length between 1.3 and 1.6.
        Assert.InRange(6000.0 / runs.Count, 1.3, 1.6);
    }

    /// <summary>
    /// Levels in play on other threads (tests side by side, a replay checked beside the game) draw
    /// with their own weights at the same moment: each sequence is the one its seed gives alone.
    /// </summary>
    [Fact]
    public void DrawsOnSeveralThreadsAtOnceEachFollowTheirOwnWeights()
    {
        const int Draws = 100_000;
        float[] coefs = [0, 1_000_000_000, 200];
        List<int> Sequence(float coef)
        {
            Rng.Seed(11);
            var next = Generator(coef, 4);
            var drawn = new List<int>(Draws);
            for (var i = 0; i < Draws; i++) drawn.Add(next());
            return drawn;
        }
        var alone = coefs.Select(Sequence).ToArray();
        var together = new List<int>[coefs.Length];
        using var start = new Barrier(coefs.Length);
        var threads = coefs.Select((coef, i) => new Thread(() =>
        {
            start.SignalAndWait();
            together[i] = Sequence(coef);
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        for (var i = 0; i < coefs.Length; i++) Assert.Equal(alone[i], together[i]);
    }

    [Fact]
    public void WeightedChoiceSkipsZeroWeightsAndFallsBackToTheLastIndex()
    {
        for (var i = 0; i < 200; i++)
        {
            Assert.Equal(1, CUtils.ChooseRandomWithProbs(new[] { 0f, 5f, 0f }));
            Assert.Equal(0, CUtils.ChooseRandomWithProbs(new[] { 3f, 0f }));
        }
        // With no weight to hit, the choice falls through to the last index, here 2.
        Assert.Equal(2, CUtils.ChooseRandomWithProbs(new[] { 0f, 0f, 0f }));
    }
}
