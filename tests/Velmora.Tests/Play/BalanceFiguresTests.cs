/*
 * Checks the figures that BalanceFigures draws from finished runs. The tests build RunResult
 * records by hand through Run and pass them to Row for one level or to Rows for several. The rows
 * that come back are read directly or rendered through Table and Summary. MovingAverage and Median
 * are tested on plain arrays. No level is played, so the expected numbers follow from the literals
 * in each test.
 */
using Velmora.Play.Autoplay;

namespace Velmora.Tests.Play;

public class BalanceFiguresTests
{
    /// <summary>
    /// The level is fixed at 7, so a test that needs another level or the sweep values changes the
    /// record using "with". The default firstFall of -1 does not count as an early fall.
    /// </summary>
    private static RunResult Run(int seed, bool won, int score, int stars, float seconds, int shots = 10, int explosions = 4,
        float firstFall = -1, string? error = null, bool lost = false) =>
        new(7, seed, won, lost, score, stars, seconds, shots, explosions, firstFall, error);

    [Fact]
    public void ARowCountsWinsLossesUnfinishedRunsAndEarlyFallsOverThePlayedRuns()
    {
        var row = BalanceFigures.Row(7, new[]
        {
            Run(1, won: true, score: 9000, stars: 3, seconds: 100),
            Run(2, won: true, score: 5000, stars: 1, seconds: 140, shots: 20, explosions: 6),
            Run(3, won: false, score: 1000, stars: 0, seconds: 25, firstFall: 25, lost: true),
            // Neither won nor lost before the cap: counted as played and not won.
            Run(4, won: false, score: 3000, stars: 1, seconds: 360),
        });
        Assert.Equal((4, 0, 0.5, 1), (row.runs, row.failures, row.winRate, row.unfinished));
        // An even count averages the two middle values: 1000, 3000, 5000 and 9000 give 4000. The
        // win score looks at 5000 and 9000 alone and gives 7000.
        Assert.Equal((4000.0, 7000.0), (row.medianScore, row.medianWinScore));
        Assert.Equal((120.0, 360.0), (row.medianSeconds, row.worstSeconds));
        // Stars are taken over the two wins, 3 and 1. Over all four runs the median would be 1 and
        // the three star rate 0.25.
        Assert.Equal((2.0, 0.5), (row.medianStars, row.threeStarRate));
        Assert.Equal(0.25, row.earlyFallRate);
        // Totals are divided, 50 shots by 18 explosions, about 2.78. Averaging the four runs' own
        // ratios would give about 2.71.
        Assert.Equal(50 / 18.0, row.shotsPerExplosion, 6);
    }

    [Fact]
    public void ALevelThatCannotBePlayedIsReportedAsSuchAndLeftOutOfTheSummaryMean()
    {
        var rows = BalanceFigures.Rows(new[]
        {
            Run(1, won: true, score: 100, stars: 1, seconds: 50),
            Run(1, won: false, score: 0, stars: 0, seconds: 0, error: "levels/Level_7.json: file not found") with { level = 8 },
        });
        Assert.Equal(new[] { 7, 8 }, rows.Select(r => r.level));
        Assert.Equal((1, "levels/Level_7.json: file not found"), (rows[1].failures, rows[1].failure));
        Assert.Contains("cannot be played", BalanceFigures.Table(rows));
        var summary = BalanceFigures.Summary(rows, 1, TimeSpan.FromSeconds(2));
        // Counting the unplayable level 8 as zero wins would pull this mean down to 50%.
        Assert.Contains("mean win rate 100%", summary);
        Assert.Contains("1 level(s) could not be played", summary);
    }

    [Fact]
    public void TheMatchShareAndTheBarAtTheSweepAreMediansOverWinsAndAWinWithoutASweepCountsItsEnd()
    {
        var runs = new[]
        {
            // Matches 30 000 of 90 000; the sweep began at 25 000 of a bar of 100 000.
            Run(1, won: true, score: 90000, stars: 2, seconds: 60) with { scoreAtSweep = 25000, sweepScore = 60000, barMax = 100000 },
            Run(2, won: true, score: 80000, stars: 2, seconds: 60) with { scoreAtSweep = 35000, sweepScore = 40000, barMax = 100000 },
            // A boss won it: every point came from play, and the bar's end is what matches filled.
            Run(3, won: true, score: 40000, stars: 1, seconds: 60) with { scoreAtSweep = -1, sweepScore = 0, barMax = 100000 },
            // A loss leaves both medians alone.
            Run(4, won: false, score: 5000, stars: 0, seconds: 20, lost: true) with { barMax = 100000 },
        };
        Assert.Equal((1 / 3.0, 0.25), (runs[0].MatchShare, runs[0].FillAtSweep));
        Assert.Equal((1.0, 0.4), (runs[2].MatchShare, runs[2].FillAtSweep));
        var row = BalanceFigures.Row(7, runs);
        // The wins' shares are 1/3, 1/2 and 1, and their fills 0.25, 0.35 and 0.4, so the second
        // run is the middle of both.
        Assert.Equal(0.5, row.medianMatchShare, 6);
        Assert.Equal(0.35, row.medianFillAtSweep, 6);
        Assert.True(row.FirstStarBeforeSweep(0.3f));
        Assert.False(row.FirstStarBeforeSweep(0.4f));
        Assert.Contains("35%", BalanceFigures.Table(new[] { row }));
    }

    /// <summary>
    /// At the ends the window holds just the neighbours that exist: (1 + 2) / 2 = 1.5 and (4 + 5) /
    /// 2 = 4.5.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 1, 2, 3, 4, 5 }, 3, new double[] { 1.5, 2, 3, 4, 4.5 })]
    [InlineData(new double[] { 9 }, 5, new double[] { 9 })]
    public void TheMovingAverageNarrowsAtTheEnds(double[] values, int window, double[] expected) =>
        Assert.Equal(expected, BalanceFigures.MovingAverage(values, window));

    /// <summary>
    /// Inputs are unsorted on purpose of the check: 5, 1, 3 must give 3, not the 1 in the middle
    /// place. An empty array gives 0.
    /// </summary>
    [Theory]
    [InlineData(new double[] { }, 0)]
    [InlineData(new double[] { 5, 1, 3 }, 3)]
    [InlineData(new double[] { 4, 1, 3, 2 }, 2.5)]
    public void TheMedianIsTheMiddleValue(double[] values, double expected) => Assert.Equal(expected, BalanceFigures.Median(values));
}
