using System.Numerics;
using Velmora.Chain;
using Velmora.Play;
using Velmora.Tests.Chain;
using Velmora.Tests.Stores;

namespace Velmora.Tests.Levels;

public class LevelFileTests : IDisposable
{
    private readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    private const string GoodPath = """{ "paths": [ [[-4, 0], [0, 1], [4, 0]] ] }""";

    private void Write(string relative, string text)
    {
        var path = Path.Combine(dir.Path, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private static string ShippedContent => Path.Combine(AppContext.BaseDirectory, "content");

    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(2, 2, false)]
    [InlineData(3, 1, true)]
    public void ShippedLevelsLoadWithTheirPaths(int level, int paths, bool closed)
    {
        var r = LevelFiles.Load(ShippedContent, "Level_" + level);
        Assert.True(r.Ok, r.Error);
        var a = r.Level!;
        Assert.Equal(paths, a.numPaths);
        Assert.InRange(a.speed, 0.5f, 0.8f);
        Assert.Contains(a.attacks, w => string.IsNullOrEmpty(w.listBalls));
        Assert.Contains(a.attacks, w => !string.IsNullOrEmpty(w.listBalls));
        Assert.NotNull(a.quadTemplate);
        var nodes = new List<PathNodes>();
        a.pathsTemplate!.GetComponents(nodes);
        Assert.Equal(paths, nodes.Count);
        Assert.Equal(closed, nodes[0].nodes[0] == nodes[0].nodes[^1]);
    }

    [Fact]
    public void FieldsLeftOutKeepTheirDefaults()
    {
        Write("paths/p.json", GoodPath);
        Write("levels/Level_5.json", """{ "paths": "p", "attacks": [ { "ballFrom": 3, "ballTo": 4 } ] }""");
        var r = LevelFiles.Load(dir.Path, "Level_5");
        Assert.True(r.Ok, r.Error);
        var a = r.Level!;
        Assert.Equal((0.5f, 1, 4, 200, 2000), (a.speed, a.numPaths, a.maxSameBalls, a.sameBallCoef, a.score));
        Assert.Equal((5, 30f, 4, 11f), (a.itemConfig.maxItems, a.itemConfig.randomCoef, a.itemConfig.minExplodeBalls, a.itemConfig.gapTime));
        Assert.Equal(BallShooter.Type.Rotate, a.shooterType);
        Assert.Equal((Sphere.Type.Hidden, Sphere.Type.Sphere1), (a.boss1_ballType, a.boss2_ballType));
        Assert.Equal((8f, 4f, 8f, 5f, 4), (a.boss1_FireInterval, a.boss2_FireSpeed, a.boss2_FireInterval, a.boss2_EffectTime, a.boss2_HeartStrength));
        Assert.Null(a.quadTemplate);
        Assert.Equal("", a.attacks[0].listBalls);
    }

    public static TheoryData<string, string?, string?, string[]> Faults => new()
    {
        // name, level file, path file, what the message must mention
        { "missing level", null, GoodPath, new[] { "levels/Level_7.json", "not found" } },
        { "bad JSON", """{ "speed": 0.5, "paths": "p", """, GoodPath, new[] { "levels/Level_7.json", "line" } },
        { "wrong type", """{ "speed": "fast", "paths": "p" }""", GoodPath, new[] { "levels/Level_7.json", "valid" } },
        { "ice without digit", """{ "paths": "p", "attacks": [ { "listBalls": "1 2" }, { "listBalls": "1i" } ] }""", GoodPath, new[] { "levels/Level_7.json", "wave 2", "\"1i\"" } },
        { "protect without digit", """{ "paths": "p", "attacks": [ { "listBalls": "3 p" } ] }""", GoodPath, new[] { "wave 1", "\"p\"", "'p'" } },
        { "path with no nodes", """{ "paths": "p" }""", """{ "paths": [ [] ] }""", new[] { "paths/p.json", "no nodes" } },
        { "missing path file", """{ "paths": "q" }""", GoodPath, new[] { "paths/q.json", "not found" } },
        { "no paths named", """{ "speed": 0.6 }""", GoodPath, new[] { "levels/Level_7.json", "paths" } },
        { "too few paths", """{ "paths": "p", "numPaths": 2 }""", GoodPath, new[] { "numPaths is 2", "paths/p.json" } },
        { "bad point", """{ "paths": "p" }""", """{ "paths": [ [[1, 2], [3]] ] }""", new[] { "paths/p.json", "x and y" } },
        { "unknown backdrop", """{ "paths": "p", "quad": "desert" }""", GoodPath, new[] { "levels/Level_7.json", "desert" } },
        { "null file", "null", GoodPath, new[] { "levels/Level_7.json", "no level" } },
        // Names that would reach outside the content folder, or that the file system refuses.
        { "NUL in the path name", "{ \"paths\": \"p\\u0000x\" }", GoodPath, new[] { "levels/Level_7.json", "paths", "u0000" } },
        { "path name climbs out", """{ "paths": "../levels/Level_7" }""", GoodPath, new[] { "levels/Level_7.json", "paths", "plain name" } },
        { "absolute path name", """{ "paths": "/etc/passwd" }""", GoodPath, new[] { "levels/Level_7.json", "paths" } },
        // Counts and coordinates the game could not survive.
        { "huge wave", """{ "paths": "p", "attacks": [ { "ballFrom": 2147483647, "ballTo": 2147483647 } ] }""", GoodPath, new[] { "wave 1", "ballFrom", "2147483647" } },
        { "negative wave", """{ "paths": "p", "attacks": [ { "ballFrom": 3, "ballTo": -1 } ] }""", GoodPath, new[] { "wave 1", "ballTo" } },
        { "too many paths", """{ "paths": "p", "numPaths": 50 }""", GoodPath, new[] { "numPaths is 50" } },
        { "point far away", """{ "paths": "p" }""", """{ "paths": [ [[0, 0], [1e30, 0]] ] }""", new[] { "paths/p.json", "path 1, node 2" } },
        { "too many nodes", """{ "paths": "p" }""", "{ \"paths\": [ [" + string.Join(",", Enumerable.Repeat("[0,0]", LevelLimits.MaxNodesPerPath + 1)) + "] ] }", new[] { "paths/p.json", "nodes" } },
        { "too many path lists", """{ "paths": "p" }""", "{ \"paths\": [" + string.Join(",", Enumerable.Repeat("[[0,0],[1,1]]", LevelLimits.MaxPaths + 1)) + "] }", new[] { "paths/p.json", "paths" } },
        { "endless delay", """{ "paths": "p", "attacks": [ { "ballFrom": 3, "ballTo": 4, "delay": 1e9 } ] }""", GoodPath, new[] { "wave 1", "delay" } },
        { "empty file", "", GoodPath, new[] { "levels/Level_7.json", "empty" } },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void BrokenLevelFilesAreReportedNamingTheFileAndTheFault(string name, string? level, string? path, string[] mentions)
    {
        if (level is not null) Write("levels/Level_7.json", level);
        if (path is not null) Write("paths/p.json", path);
        var r = LevelFiles.Load(dir.Path, "Level_7");
        Assert.False(r.Ok, name);
        Assert.Null(r.Level);
        foreach (var m in mentions) Assert.Contains(m, r.Error!.Replace('\\', '/'));
    }
}

[Collection(ChainCollection.Name)]
public class LevelSceneTests : IDisposable
{
    private readonly ChainFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void LevelThatCannotBeLoadedShowsWhyInsteadOfStarting()
    {
        var main = f.StartLevel(999);
        f.Step(120);
        Assert.Contains("Level_999.json", main.loadError);
        Assert.Empty(main.sphereControllers);
        var text = f.World.FindObjectOfType<Velmora.Platform.TextRenderer>();
        Assert.NotNull(text);
        Assert.Contains("Level_999.json", text.text);
    }

    [Fact]
    public void LevelSceneShowsBackdropGroovesAndHoles()
    {
        f.StartLevel(2);
        f.Step(1);
        var quad = Velmora.Platform.GameObject.FindWithTag("Quad");
        Assert.NotNull(quad);
        Assert.Equal(5f, quad.transform.position.Z);
        var grooves = new List<Velmora.Platform.LineRenderer>();
        var holes = 0;
        foreach (var go in f.World.Objects)
        {
            if (go.IsDestroyed) continue;
            if (go.GetComponent<Velmora.Platform.LineRenderer>() is { } line) grooves.Add(line);
            if (go.GetComponent<Velmora.Platform.SpriteRenderer>() is { sprite: Velmora.Common.SpriteNames.Hole }) holes++;
        }
        Assert.Equal(2, grooves.Count);
        Assert.Equal(2, holes);
        Assert.All(grooves, g => Assert.Equal(Velmora.Common.SpriteNames.GrooveStyle, g.style));
        Assert.All(grooves, g => Assert.Equal(Velmora.Chain.Paths.instance!.waypoints[grooves.IndexOf(g)], g.points));
        // Marbles enter where the groove starts.
        f.Step(60 * 6);
        var first = f.Main.sphereControllers[0].spheres[0];
        Assert.True(Vector3.Distance(first.transform.position, grooves[0].points[0]) > 0.1f);
    }
}
