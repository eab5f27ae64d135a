/*
 * Samples the paths of the shipped level files and asks HudLayout.Covering whether a waypoint
 * falls in a rectangle kept for the overlay. The level names come from the content folder beside
 * the test assembly, so a new Level_ file becomes a test case by itself. The second theory pins
 * the rectangles with fixed points; without it, rectangles that cover nothing would let the first
 * one pass.
 */
using System.Numerics;
using Velmora.Chain;
using Velmora.Play;

namespace Velmora.Tests.Levels;

/// <summary>No shipped level rolls a marble under the overlay: score, star bar, level number, pause button, booster footer.</summary>
public class ClearFieldTests
{
    private static string ShippedContent => Path.Combine(AppContext.BaseDirectory, "content");

    public static TheoryData<string> ShippedLevels()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(ShippedContent, "levels"), "Level_*.json").Order())
            data.Add(Path.GetFileNameWithoutExtension(file));
        return data;
    }

    /// <summary>A shipped level and the waypoints of each of its paths, sampled as the game samples them.</summary>
    public static (Attacks level, List<List<Vector3>> paths) Load(string level)
    {
        var r = LevelFiles.Load(ShippedContent, level);
        Assert.True(r.Ok, r.Error);
        var lists = new List<PathNodes>();
        r.Level!.pathsTemplate!.GetComponents(lists);
        // A template may hold more paths than the level uses, so only the first numPaths are
        // sampled.
        return (r.Level, lists.Take(r.Level.numPaths).Select(l => Paths.Sample(l.nodes)).ToList());
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void NoWaypointOfAShippedLevelLiesUnderTheOverlay(string level)
    {
        var (_, paths) = Load(level);
        var faults = new List<string>();
        // Faults are collected instead of asserted one by one, so the message can give their
        // number along with the first; paths are counted from 1 in it.
        for (var path = 0; path < paths.Count; path++)
            foreach (var p in paths[path])
                if (HudLayout.Covering(p) is { } under)
                    faults.Add($"path {path + 1} at ({p.X:0.00}, {p.Y:0.00}) under the {under}");
        Assert.True(faults.Count == 0, $"{level}: {faults.Count} waypoints under the overlay, first: {faults.FirstOrDefault()}");
    }

    [Theory]
    [InlineData(0f, -4.6f, "booster footer")]
    [InlineData(2.6f, -3.7f, "booster footer")]
    [InlineData(0f, -3.3f, null)]
    [InlineData(3.5f, -4.6f, null)]
    [InlineData(-7f, 4.5f, "score")]
    [InlineData(8.2f, 4.2f, "pause button")]
    [InlineData(0f, 4.7f, "progress bar")]
    [InlineData(0f, 3.6f, null)]
    public void TheKeptRectanglesCoverWhatTheyShowAndNoMore(float x, float y, string? expected) =>
        Assert.Equal(expected, HudLayout.Covering(new Vector3(x, y, 0)));
}
