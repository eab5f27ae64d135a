/*
 * Holds the whole set of shipped levels to common rules, reading each file through
 * LevelFiles.Load. One theory checks each level by itself: its backdrop, its waves, and where its
 * paths run. The two facts look across all of them: the numbering and the use of path templates,
 * and the pace at which new features turn up. Files is read from disk once and feeds all three, so
 * adding or removing a level file changes what they check.
 */
using System.Numerics;
using Velmora.Chain;
using Velmora.Play;

namespace Velmora.Tests.Levels;

/// <summary>Every level file the game ships, found on disk (not a hand-kept list), against the rules the map and the field rely on.</summary>
public class ShippedLevelTests
{
    private static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Sorted by character code, so Level_10 comes before Level_2. The numbering test sorts its
    /// expected names the same way; code that needs playing order must count numbers instead.
    /// </summary>
    private static readonly string[] Files = Directory.GetFiles(Path.Combine(Content, "levels"), "*.json")
        .Select(Path.GetFileNameWithoutExtension).OrderBy(n => n, StringComparer.Ordinal).ToArray()!;

    public static TheoryData<string> LevelNames => new(Files);

    /// <summary>The view is 17.8 × 10 units; the HUD strip sits above this and the booster footer below the other.</summary>
    private const float HalfWidth = 8.89f, HalfHeight = 5f, TopOfField = 3.95f, BottomOfField = -3.3f;

    /// <summary>
    /// Samples every path in the template, also any beyond the level's numPaths.
    /// </summary>
    private static List<List<Vector3>> Waypoints(Attacks level)
    {
        var nodes = new List<PathNodes>();
        level.pathsTemplate!.GetComponents(nodes);
        return nodes.Select(n => Paths.Sample(n.nodes)).ToList();
    }

    /// <summary>
    /// Both bounds are strict, so a point exactly on the edge counts as off the screen.
    /// </summary>
    private static bool OnScreen(Vector3 p) => MathF.Abs(p.X) < HalfWidth && MathF.Abs(p.Y) < HalfHeight;

    [Theory]
    [MemberData(nameof(LevelNames))]
    public void AShippedLevelLoadsInItsWorldsLookWithItsPathsInTheFieldAndClearOfTheCannon(string name)
    {
        var r = LevelFiles.Load(Content, name);
        Assert.True(r.Ok, r.Error);
        var level = r.Level!;
        // The number is what follows "Level_", so any other name in the folder makes its case fail
        // here. It also decides the world whose backdrop the level must carry.
        var number = int.Parse(name["Level_".Length..]);
        Assert.Equal(MapWorlds.OfLevel(number).backdrop, level.quad);
        Assert.NotEmpty(level.attacks);

        // A level without a cannon position is measured from the origin.
        var cannon = level.cannonPosition ?? Vector3.Zero;
        foreach (var path in Waypoints(level))
        {
            Assert.True(OnScreen(path[^1]), $"{name}: the hole at {path[^1]} is off the screen");
            Assert.False(OnScreen(path[0]) && path[0] == path[^1], $"{name}: a path whose gate is its hole");
            // Only points on the screen are held to the field and the cannon's distance, since a
            // path may start outside the view; its last point, the hole, may not lie there.
            foreach (var p in path.Where(OnScreen))
            {
                Assert.InRange(p.Y, BottomOfField, TopOfField);
                // Null means far enough away; otherwise the value is the distance shown in the
                // message.
                var near = HudLayout.TooNearCannon(p, cannon, level.shooterType);
                Assert.True(near is null, $"{name}: the path passes {near:0.00} from the cannon at {p}");
            }
        }
    }

    [Fact]
    public void TheLevelsAreNumberedFromOneWithoutAGapAndFillTheWorlds()
    {
        Assert.Equal(Enumerable.Range(1, Files.Length).Select(n => "Level_" + n).OrderBy(n => n, StringComparer.Ordinal), Files);
        Assert.Equal(MapWorlds.All.Length * MapWorlds.LEVELS_PER_WORLD, Files.Length);
        // Every path template is used by some level.
        var used = Files.Select(f => LevelFiles.Load(Content, f).Level!.paths).ToHashSet();
        var templates = Directory.GetFiles(Path.Combine(Content, "paths"), "*.json").Select(f => Path.GetFileNameWithoutExtension(f)!);
        Assert.All(templates, t => Assert.Contains(t, used));
    }

    /// <summary>What a level asks of the player beyond plain random waves.</summary>
    private static HashSet<string> Features(Attacks a)
    {
        var f = new HashSet<string>();
        // Split at single spaces. "h", "b" and "n" count only as whole tokens, while layers are
        // looked for inside them: "2p1i1" gives both "protect" and "ice 1".
        var tokens = a.attacks.Where(w => !string.IsNullOrEmpty(w.listBalls)).SelectMany(w => w.listBalls!.Split(' ')).ToList();
        if (tokens.Contains("h") || a.attacks.Any(w => w.numHidden > 0)) f.Add("hidden");
        if (tokens.Contains("b") || a.attacks.Any(w => w.numBlack > 0)) f.Add("black");
        if (tokens.Any(t => t.Contains("i1"))) f.Add("ice 1");
        if (tokens.Any(t => t.Contains("i2"))) f.Add("ice 2");
        if (tokens.Any(t => t.Contains('p'))) f.Add("protect");
        if (tokens.Contains("n")) f.Add("random colour");
        if (a.itemConfig.maxItems > 0) f.Add("items");
        if (a.numPaths > 1) f.Add("two paths");
        if (a.shooterType != BallShooter.Type.Rotate) f.Add("sliding cannon");
        if (a.shooterType == BallShooter.Type.Rotate && a.cannonPosition is { } c && MathF.Abs(c.X) > 2) f.Add("cannon off centre");
        if (Waypoints(a).Any(p => Paths.BridgeSpans(p).Count > 0)) f.Add("crossing");
        return f;
    }

    [Fact]
    public void EveryFeatureAppearsAndEachLevelBringsAtMostTwoNewOnes()
    {
        var seen = new HashSet<string>();
        var firstSeen = new List<string>();
        // Goes by number, not through Files, because "new" depends on the order of play.
        for (var n = 1; n <= Files.Length; n++)
        {
            var level = LevelFiles.Load(Content, "Level_" + n).Level!;
            Assert.Contains(level.attacks, w => !string.IsNullOrEmpty(w.listBalls));
            var fresh = Features(level).Except(seen).ToList();
            Assert.True(fresh.Count <= 2, $"level {n} brings {string.Join(", ", fresh)} at once");
            if (n <= 2) Assert.Empty(fresh);
            firstSeen.AddRange(fresh.Select(x => $"{x} at {n}"));
            seen.UnionWith(fresh);
        }
        // An exact match: a feature that no level uses fails it, and so does one added to Features
        // but not listed here.
        Assert.Equal(new[] { "black", "cannon off centre", "crossing", "hidden", "ice 1", "ice 2", "items", "protect", "random colour", "sliding cannon", "two paths" },
            seen.OrderBy(x => x, StringComparer.Ordinal));
    }
}
