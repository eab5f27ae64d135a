/*
 * Tests the reading of level files and what the level scene makes of the result. LevelFileTests
 * writes small level and path files into a temporary folder, loads them with LevelFiles.Load and
 * checks either the values read or the text of the error. LevelSceneTests starts real levels
 * through ChainFixture and looks at the objects in the world: the error text when loading fails,
 * and the backdrop, grooves and holes when it succeeds. A level file names its path file, so a
 * test needs both on disk before it calls Load, unless the missing one is the fault under test.
 */
using System.Numerics;
using Velmora.Chain;
using Velmora.Play;
using Velmora.Tests.Chain;
using Velmora.Tests.Stores;

namespace Velmora.Tests.Levels;

public class LevelFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each has a folder of its own and no file
    /// left by one case can hide the fault of another.
    /// </summary>
    private readonly TempFolder dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// One valid path of three nodes, used wherever the path file is not what is being tested.
    /// </summary>
    private const string GoodPath = """{ "paths": [ [[-4, 0], [0, 1], [4, 0]] ] }""";

    /// <summary>
    /// Creates the "levels" or "paths" subfolder first, because File.WriteAllText fails when the
    /// folder does not exist.
    /// </summary>
    private void Write(string relative, string text)
    {
        var path = Path.Combine(dir.Path, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private static string ShippedContent => Path.Combine(AppContext.BaseDirectory, "content");

    [Fact]
    public void FieldsLeftOutKeepTheirDefaults()
    {
        Write("paths/p.json", GoodPath);
        // Names just the path file and one wave's ball counts; the values asserted below are not
        // in the file, so they can only be defaults.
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
        // A wave without listBalls gets an empty string, not null.
        Assert.Equal("", a.attacks[0].listBalls);
    }

    [Fact]
    public void BossCreatureAndDecorationFieldsAreRead()
    {
        Write("paths/p.json", GoodPath);
        // Points are written as two numbers and come back as a Vector3 with Z 0: [-6, 3] is read
        // as (-6, 3, 0). Enum values are written by name, such as "Black" or "Flying".
        Write("levels/Level_5.json", """
            {
              "paths": "p",
              "boss1": true, "boss1_Position": [-6, 3], "boss1_FireInterval": 6, "boss1_ballType": "Black",
              "boss2": true, "boss2_Positions": [[0, 2], [3, 2.5]], "boss2_HeartStrength": 2, "boss2_ballType": "Sphere3",
              "boss3": true, "boss3_Position": [6, 3], "boss3_Rotation": -30, "boss3_FireInterval": 5,
              "hoaBooters": [ { "position": [5, -2], "flower": "Flying", "target": [4, 0], "delayBeforeFiring": 9, "mirror": true } ],
              "movingPlatforms": [ { "look": "raft", "pos1": [-6, -3], "pos2": [-2, -3], "haidiem": true, "speed": 0.8 } ],
              "movingEmes": [ { "look": "parrot", "pos1": [-6, 1], "pos2": [6, 1], "pos3": [0, 2], "startPos": 2, "Flix_Pos2": true } ],
              "elephantMoves": [ { "speed": 0.02, "moveList1": [[9, 4], [-9, 4]], "moveList2": [[10, 4], [-9, 4]], "Elephant1": [9, 4], "Elephant2": [10, 4] } ]
            }
            """);
        var r = LevelFiles.Load(dir.Path, "Level_5");
        Assert.True(r.Ok, r.Error);
        var a = r.Level!;
        Assert.Equal((new Vector3(-6, 3, 0), 6f, Sphere.Type.Black), (a.boss1_Position, a.boss1_FireInterval, a.boss1_ballType));
        Assert.Equal(new[] { new Vector3(0, 2, 0), new Vector3(3, 2.5f, 0) }, a.boss2_Positions);
        Assert.Equal((2, Sphere.Type.Sphere3), (a.boss2_HeartStrength, a.boss2_ballType));
        Assert.Equal((-30f, 5f), (a.boss3_Rotation, a.boss3_FireInterval));
        var h = Assert.Single(a.hoaBooters);
        Assert.Equal((FlowerKind.Flying, new Vector3(4, 0, 0), 9f, true), (h.flower, h.target, h.delayBeforeFiring, h.mirror));
        var raft = Assert.Single(a.movingPlatforms);
        // The raft's entry gives neither startPos nor position: the first falls back to 2, while
        // the second stays null, so a position left out can be told from one at the origin.
        Assert.Equal((true, 0.8f, 2, (Vector3?)null), (raft.haidiem, raft.speed, raft.startPos, raft.position));
        Assert.True(Assert.Single(a.movingEmes).Flix_Pos2);
        Assert.Equal(0.02f, Assert.Single(a.elephantMoves).speed);
    }

    /// <summary>
    /// Each row breaks one thing and keeps the rest valid, so the message can only come from that
    /// fault. A null level file is not written at all, which is how "missing level" differs from
    /// "empty file". Messages count waves, paths and nodes from 1 but list fields from 0: "1i" in
    /// the second attack must be reported as wave 2, the first creature as hoaBooters[0]. The rows
    /// with too many nodes or path lists are built from LevelLimits plus one, so they follow a
    /// change of those limits.
    /// </summary>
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
        { "unknown backdrop", """{ "paths": "p", "quad": "marsh" }""", GoodPath, new[] { "levels/Level_7.json", "marsh" } },
        { "null file", "null", GoodPath, new[] { "levels/Level_7.json", "no level" } },
        { "misspelt field", """{ "paths": "p", "boss2": true, "boss2_Position": [[0, 2]] }""", GoodPath, new[] { "levels/Level_7.json", "boss2_Position" } },
        { "unknown marble kind", """{ "paths": "p", "boss1": true, "boss1_ballType": "Purple" }""", GoodPath, new[] { "levels/Level_7.json", "field boss1_ballType" } },
        { "thrower throws a pusher", """{ "paths": "p", "boss1": true, "boss1_ballType": "Pusher" }""", GoodPath, new[] { "levels/Level_7.json", "boss1_ballType is Pusher" } },
        { "heart boss without positions", """{ "paths": "p", "boss2": true }""", GoodPath, new[] { "levels/Level_7.json", "boss2_Positions" } },
        { "heart of no strength", """{ "paths": "p", "boss2": true, "boss2_Positions": [[0, 2]], "boss2_HeartStrength": 0 }""", GoodPath, new[] { "boss2_HeartStrength is 0" } },
        { "fireball boss that never fires", """{ "paths": "p", "boss3": true, "boss3_FireInterval": 0 }""", GoodPath, new[] { "boss3_FireInterval is 0" } },
        { "flower creature that never releases", """{ "paths": "p", "hoaBooters": [ { "position": [5, 2], "delayBeforeFiring": -1 } ] }""", GoodPath, new[] { "hoaBooters[0].delayBeforeFiring" } },
        { "flower creature field misspelt", """{ "paths": "p", "hoaBooters": [ { "positon": [5, 2] } ] }""", GoodPath, new[] { "field hoaBooters[0].positon" } },
        { "decoration of unknown look", """{ "paths": "p", "movingPlatforms": [ { "look": "boat", "pos1": [0, 0], "pos2": [1, 0] } ] }""", GoodPath, new[] { "movingPlatforms[0].look", "raft" } },
        { "two-point walk heading for point 3", """{ "paths": "p", "movingEmes": [ { "look": "parrot", "haidiem": true, "startPos": 3 } ] }""", GoodPath, new[] { "movingEmes[0].startPos is 3", "1 to 2" } },
        { "heart boss far away", """{ "paths": "p", "boss2": true, "boss2_Positions": [[0, 2], [1e9, 0]] }""", GoodPath, new[] { "boss2_Positions[1]" } },
        { "elephant striding past its turn", """{ "paths": "p", "elephantMoves": [ { "speed": 0.5, "moveList1": [[8, 4], [-8, 4]], "moveList2": [[8, 3], [-8, 3]], "Elephant1": [0, 4], "Elephant2": [0, 3] } ] }""", GoodPath, new[] { "elephantMoves[0].speed is 0.5" } },
        { "elephant turning on its right", """{ "paths": "p", "elephantMoves": [ { "moveList1": [[-8, 4], [8, 4]], "moveList2": [[8, 3], [-8, 3]], "Elephant1": [0, 4], "Elephant2": [0, 3] } ] }""", GoodPath, new[] { "elephantMoves[0].moveList1", "left" } },
        { "elephant with one point", """{ "paths": "p", "elephantMoves": [ { "moveList1": [[8, 4]], "moveList2": [[8, 4], [-8, 4]] } ] }""", GoodPath, new[] { "elephantMoves[0].moveList1" } },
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
        // The row's name is passed as the failure message, to tell which fault was let through.
        Assert.False(r.Ok, name);
        Assert.Null(r.Level);
        // The fragments use forward slashes; replacing backslashes lets the same rows match paths
        // reported on Windows.
        foreach (var m in mentions) Assert.Contains(m, r.Error!.Replace('\\', '/'));
    }
}

/// <summary>
/// Plays levels from the shipped content instead of the temporary folder, with a new fixture and
/// world for each test.
/// </summary>
public class LevelSceneTests : IDisposable
{
    private readonly ChainFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void LevelThatCannotBeLoadedShowsWhyInsteadOfStarting()
    {
        var main = f.StartLevel(999);
        // Steps on after the failed load, so that a level which started late would show up as a
        // sphere controller below.
        f.Step(120);
        Assert.Contains("Level_999.json", main.loadError);
        Assert.Empty(main.sphereControllers);
        // loadError alone would not reach the player; the same file name must also stand in a text
        // object in the world.
        var text = f.World.FindObjectOfType<Velmora.Platform.TextRenderer>();
        Assert.NotNull(text);
        Assert.Contains("Level_999.json", text.text);
    }

    [Fact]
    public void LevelSceneShowsBackdropGroovesAndHoles()
    {
        // The first shipped level with two paths and no bridge: one groove and one hole per path.
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        // True when no path of the level has a bridge span. A bridge would upset the counts of
        // exactly two grooves and two holes asserted below.
        static bool Plain(Attacks l)
        {
            var nodes = new List<PathNodes>();
            l.pathsTemplate!.GetComponents(nodes);
            return nodes.All(p => Paths.BridgeSpans(Paths.Sample(p.nodes)).Count == 0);
        }
        // Loading makes templates: look in a world of its own, so this scene's tags stay its own.
        var scene = Velmora.Platform.World.Current;
        Velmora.Platform.World.CreateCurrent();
        // A failed load has a null Level, which does not match the pattern, so Plain is called
        // only with a loaded two-path level. First throws if none of levels 1 to 40 fits, and the
        // test then fails here.
        var twoPaths = Enumerable.Range(1, 40).First(n => LevelFiles.Load(content, "Level_" + n).Level is { numPaths: 2 } l && Plain(l));
        // The fixture's world must be current again before StartLevel, or the level would be built
        // in the world used for the search and the lookups in f.World would miss it.
        Velmora.Platform.World.Current = scene;
        var main = f.StartLevel(twoPaths);
        Assert.Null(main.loadError);
        f.Step(1);
        var quad = Velmora.Platform.GameObject.FindWithTag("Quad");
        Assert.NotNull(quad);
        Assert.Equal(5f, quad.transform.position.Z);
        var grooves = new List<Velmora.Platform.LineRenderer>();
        var holes = 0;
        foreach (var go in f.World.Objects)
        {
            // World.Objects can still list destroyed objects; counting them could give too many
            // grooves or holes.
            if (go.IsDestroyed) continue;
            if (go.GetComponent<Velmora.Platform.LineRenderer>() is { } line) grooves.Add(line);
            if (go.GetComponent<Velmora.Platform.SpriteRenderer>() is { sprite: Velmora.Common.SpriteNames.Hole }) holes++;
        }
        // One of each per path: the level was picked for having numPaths 2 and no bridge.
        Assert.Equal(2, grooves.Count);
        Assert.Equal(2, holes);
        Assert.All(grooves, g => Assert.Equal(Velmora.Common.SpriteNames.GrooveStyle, g.style));
        // The grooves were gathered in the order of World.Objects, and groove i must carry the
        // waypoints of path i. The scene therefore has to create them in path order, or this fails
        // even when each groove is right in itself.
        Assert.All(grooves, g => Assert.Equal(Velmora.Chain.Paths.instance!.waypoints[grooves.IndexOf(g)], g.points));
        // Marbles enter where the groove starts.
        f.Step(60 * 6);
        // After these 360 steps the marble at index 0 of the first path must be more than 0.1 from
        // that path's first groove point, so it has to have moved on from the start.
        var first = f.Main.sphereControllers[0].spheres[0];
        Assert.True(Vector3.Distance(first.transform.position, grooves[0].points[0]) > 0.1f);
    }
}
