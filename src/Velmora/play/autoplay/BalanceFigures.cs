using System.Globalization;
using System.Text;

namespace Velmora.Play.Autoplay;

/// <summary>One level's figures over all its autoplayed runs.</summary>
public sealed record BalanceRow(
    int level,
    int runs,
    /// <summary>Runs that could not be played (the first reason is kept).</summary>
    int failures,
    string? failure,
    double winRate,
    /// <summary>Runs that were neither won nor lost within the time cap.</summary>
    int unfinished,
    double medianScore,
    double medianWinScore,
    double medianSeconds,
    double worstSeconds,
    double medianStars,
    double shotsPerExplosion,
    /// <summary>Share of runs in which a marble fell into a hole within the first <see cref="BalanceFigures.EARLY_FALL"/> seconds.</summary>
    double earlyFallRate,
    /// <summary>Share of won runs with three stars.</summary>
    double threeStarRate,
    /// <summary>Median over won runs of the share of the final score that matches earned.</summary>
    double medianMatchShare = 0,
    /// <summary>Median over won runs of the star bar's fill when the end-of-path sweep began (at the end of a win without one).</summary>
    double medianFillAtSweep = 0)
{
    /// <summary>The median win has its first star from matches, before the sweep begins.</summary>
    public bool FirstStarBeforeSweep(float firstTarget) => medianFillAtSweep >= firstTarget;
}

/// <summary>Turns autoplayed runs into the balance report's rows, summary and table.</summary>
public static class BalanceFigures
{
    public const float EARLY_FALL = 30f;

    public static List<BalanceRow> Rows(IEnumerable<RunResult> results) =>
        results.GroupBy(r => r.level).OrderBy(g => g.Key).Select(g => Row(g.Key, g.ToList())).ToList();

    public static BalanceRow Row(int level, IReadOnlyList<RunResult> runs)
    {
        var played = runs.Where(r => r.error is null).ToList();
        var wins = played.Where(r => r.won).ToList();
        var shots = played.Sum(r => r.shots);
        var explosions = played.Sum(r => r.explosions);
        return new BalanceRow(
            level,
            runs.Count,
            runs.Count - played.Count,
            runs.FirstOrDefault(r => r.error is not null).error,
            Share(played, r => r.won),
            played.Count(r => !r.Finished),
            Median(played.Select(r => (double)r.score)),
            Median(wins.Select(r => (double)r.score)),
            Median(played.Select(r => (double)r.seconds)),
            played.Count == 0 ? 0 : played.Max(r => r.seconds),
            Median(wins.Select(r => (double)r.stars)),
            explosions == 0 ? double.PositiveInfinity : shots / (double)explosions,
            Share(played, r => r.firstFall >= 0 && r.firstFall <= EARLY_FALL),
            Share(wins, r => r.stars >= 3),
            Median(wins.Select(r => r.MatchShare)),
            Median(wins.Select(r => r.FillAtSweep)));
    }

    private static double Share(IReadOnlyCollection<RunResult> runs, Func<RunResult, bool> which) =>
        runs.Count == 0 ? 0 : runs.Count(which) / (double)runs.Count;

    /// <summary>The middle value (the mean of the two middle ones for an even count); 0 for none.</summary>
    public static double Median(IEnumerable<double> values)
    {
        var v = values.OrderBy(x => x).ToArray();
        if (v.Length == 0) return 0;
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    /// <summary>Mean win rate of each level with its neighbours, <paramref name="window"/> levels wide (narrower at the ends).</summary>
    public static double[] MovingAverage(IReadOnlyList<double> values, int window)
    {
        var half = window / 2;
        var result = new double[values.Count];
        for (var i = 0; i < values.Count; i++)
        {
            var from = Math.Max(0, i - half);
            var to = Math.Min(values.Count - 1, i + half);
            var sum = 0.0;
            for (var j = from; j <= to; j++) sum += values[j];
            result[i] = sum / (to - from + 1);
        }
        return result;
    }

    public static string Table(IReadOnlyList<BalanceRow> rows)
    {
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        sb.AppendLine("level  win%  med score  med win score  med s  worst s  med stars  3-star%  shots/expl  hole<30s  capped  match%  fill@sweep  1st star");
        foreach (var r in rows)
        {
            if (r.failures > 0)
            {
                sb.AppendLine(string.Format(inv, "{0,5}  cannot be played ({1} of {2} runs): {3}", r.level, r.failures, r.runs, r.failure));
                continue;
            }
            var perExplosion = double.IsInfinity(r.shotsPerExplosion) ? "-" : r.shotsPerExplosion.ToString("0.00", inv);
            var firstStar = r.winRate == 0 ? "-" : r.FirstStarBeforeSweep(StarTargets.Fractions[0]) ? "matches" : "sweep";
            sb.AppendLine(string.Format(inv, "{0,5}  {1,4:0}  {2,9:0}  {3,13:0}  {4,5:0}  {5,7:0}  {6,9:0.#}  {7,7:0}  {8,10}  {9,7:0}%  {10,6}  {11,5:0}%  {12,9:0}%  {13,8}",
                r.level, 100 * r.winRate, r.medianScore, r.medianWinScore, r.medianSeconds, r.worstSeconds, r.medianStars,
                100 * r.threeStarRate, perExplosion, 100 * r.earlyFallRate, r.unfinished,
                100 * r.medianMatchShare, 100 * r.medianFillAtSweep, firstStar));
        }
        return sb.ToString();
    }

    public static string Summary(IReadOnlyList<BalanceRow> rows, int seeds, TimeSpan wall)
    {
        var inv = CultureInfo.InvariantCulture;
        var played = rows.Where(r => r.failures == 0).ToList();
        var broken = rows.Count - played.Count;
        var mean = played.Count == 0 ? 0 : played.Average(r => r.winRate);
        var lowest = played.OrderBy(r => r.winRate).FirstOrDefault();
        var low = lowest is null ? "" : string.Format(inv, ", lowest level {0} at {1:0}%", lowest.level, 100 * lowest.winRate);
        var broke = broken == 0 ? "" : string.Format(inv, ", {0} level(s) could not be played", broken);
        return string.Format(inv, "{0} levels x {1} seeds: mean win rate {2:0}%{3}{4}; {5:0.0} s wall time",
            rows.Count, seeds, 100 * mean, low, broke, wall.TotalSeconds);
    }
}
