/*
 * Draws three plots of the balance rows, one above the other, and writes them as a single PNG. All
 * three share the level number as x axis with the same limits, so a level lines up from plot to
 * plot. The world lines and labels are worked out from the highest level, not from the number of
 * rows.
 */
using ScottPlot;
using Velmora.Play.Autoplay;

namespace Velmora.Balance;

/// <summary>The ramp at a glance: win rate, median stars and median duration per level, worlds marked.</summary>
public static class BalanceChart
{
    public const int LEVELS_PER_WORLD = 10;

    public static void Save(string file, IReadOnlyList<BalanceRow> rows)
    {
        var xs = rows.Select(r => (double)r.level).ToArray();
        var win = rows.Select(r => 100 * r.winRate).ToArray();
        var multi = new Multiplot();
        multi.AddPlots(3);
        var (winPlot, starPlot, timePlot) = (multi.GetPlot(0), multi.GetPlot(1), multi.GetPlot(2));

        var rate = winPlot.Add.Scatter(xs, win);
        rate.LegendText = "win rate %";
        var trend = winPlot.Add.ScatterLine(xs, BalanceFigures.MovingAverage(win, 5));
        trend.LegendText = "5-level average";
        trend.LinePattern = LinePattern.Dashed;
        // The room above 100 holds the world labels, which are placed at 102.
        winPlot.Axes.SetLimitsY(0, 105);
        winPlot.Title("Autoplayer win rate");
        winPlot.ShowLegend(Alignment.LowerLeft);

        var stars = starPlot.Add.Bars(xs, rows.Select(r => r.medianStars).ToArray());
        stars.Color = Colors.Orange;
        foreach (var bar in stars.Bars) bar.Size = 0.7;
        starPlot.Axes.SetLimitsY(0, 3.2);
        starPlot.Title("Median stars of won runs");

        var median = timePlot.Add.Scatter(xs, rows.Select(r => r.medianSeconds).ToArray());
        median.LegendText = "median s";
        var worst = timePlot.Add.Scatter(xs, rows.Select(r => r.worstSeconds).ToArray());
        worst.LegendText = "worst s";
        worst.LinePattern = LinePattern.Dotted;
        // The top is a tenth above the longest run, but at least 66: a worst of 200 gives 220, a
        // worst of 40 gives 66.
        timePlot.Axes.SetLimitsY(0, 1.1 * Math.Max(60, rows.Count == 0 ? 0 : rows.Max(r => r.worstSeconds)));
        timePlot.Title("Duration (game seconds)");
        timePlot.ShowLegend(Alignment.UpperLeft);
        timePlot.XLabel("level");

        // Max throws on an empty sequence, hence the fallback to 1.
        var last = rows.Count == 0 ? 1 : rows.Max(r => r.level);
        // With last = 20 only 10.5 gets a line, since no world follows level 20.
        foreach (var plot in new[] { winPlot, starPlot, timePlot })
        {
            // World boundaries: between level 10 and 11, 20 and 21, ...
            for (var b = LEVELS_PER_WORLD; b < last; b += LEVELS_PER_WORLD)
                plot.Add.VerticalLine(b + 0.5, 2, Colors.Gray, LinePattern.Dashed);
            plot.Axes.SetLimitsX(0.3, last + 0.7);
        }
        // Labels sit at each world's first level: last = 25 gives 1, 11 and 21.
        for (var w = 0; w * LEVELS_PER_WORLD < last; w++)
        {
            var label = winPlot.Add.Text("world " + (w + 1), w * LEVELS_PER_WORLD + 1, 102);
            label.LabelFontSize = 13;
            label.LabelFontColor = Colors.DimGray;
        }
        multi.SavePng(file, 1400, 1000);
    }
}
