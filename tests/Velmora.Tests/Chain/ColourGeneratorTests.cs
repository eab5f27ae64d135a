using Velmora.Chain;
using Velmora.Common;
using Velmora.Platform;
using Velmora.Play;

namespace Velmora.Tests.Chain;

[Collection(ChainCollection.Name)]
public class ColourGeneratorTests : IDisposable
{
    private readonly ChainFixture f = new(seed: 7);

    public ColourGeneratorTests() => LevelTemplates.BuildRegistry(new GameObject("registry"));

    public void Dispose() => f.Dispose();

    private static List<int> Runs(int draws)
    {
        var runs = new List<int>();
        var last = -1;
        for (var i = 0; i < draws; i++)
        {
            var c = SphereController.GetNormalRandom();
            Assert.InRange(c, 0, 4);
            if (c == last) runs[^1]++;
            else runs.Add(1);
            last = c;
        }
        return runs;
    }

    [Fact]
    public void WithNoWeightOnRepeatsTheColourAlwaysChanges()
    {
        SphereController.attacks = new Attacks { sameBallCoef = 0, maxSameBalls = 4 };
        Assert.All(Runs(3000), r => Assert.Equal(1, r));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(6)]
    public void WithOverwhelmingWeightOnRepeatsEveryRunIsExactlyTheLimit(int maxSameBalls)
    {
        SphereController.attacks = new Attacks { sameBallCoef = 1_000_000_000, maxSameBalls = maxSameBalls };
        var runs = Runs(600);
        // The run in progress at the end may be cut short.
        Assert.All(runs.Take(runs.Count - 1), r => Assert.Equal(maxSameBalls, r));
    }

    [Fact]
    public void DefaultWeightsRepeatAboutAsOftenAsTheyShouldAndNeverPastTheLimit()
    {
        SphereController.attacks = new Attacks { sameBallCoef = 200, maxSameBalls = 4 };
        var runs = Runs(6000);
        Assert.All(runs, r => Assert.InRange(r, 1, 4));
        // Repeat chance 200/600 = 1/3 (less the forced changes): mean run length between 1.3 and 1.6.
        Assert.InRange(6000.0 / runs.Count, 1.3, 1.6);
    }

    [Fact]
    public void WeightedChoiceSkipsZeroWeightsAndFallsBackToTheLastIndex()
    {
        for (var i = 0; i < 200; i++)
        {
            Assert.Equal(1, CUtils.ChooseRandomWithProbs(new[] { 0f, 5f, 0f }));
            Assert.Equal(0, CUtils.ChooseRandomWithProbs(new[] { 3f, 0f }));
        }
        Assert.Equal(2, CUtils.ChooseRandomWithProbs(new[] { 0f, 0f, 0f }));
    }
}
