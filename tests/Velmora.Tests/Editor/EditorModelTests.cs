/*
 * Exercises the level editor's model in five areas: sampling curves into path nodes, editing with
 * undo and redo, the settings and wave fields, the rules for the playing field, and saving. Edits
 * go through LevelEditor, which changes a LevelDraft; the draft yields the text of the level and
 * path files, and UserLevels writes them. Saved files are read back with LevelFiles, the game's
 * own loader, so editor and game are held to the same rules. Shipped levels come from the content
 * folder beside the test binaries, and saves go to temporary folders.
 */
using System.Numerics;
using System.Text.Json;
using Velmora.Chain;
using Velmora.Editor;
using Velmora.Play;
using Velmora.Tests.Stores;

namespace Velmora.Tests.Editor;

/// <summary>The level editor's model without a window: curves, edits, undo and redo, the field's rules.</summary>
public class EditorModelTests
{
    private static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    private static Vector3 V(float x, float y, float z = 0) => new(x, y, z);

    /// <summary>
    /// The flag marks a closed curve. The lap lists its four corners without repeating the first,
    /// so the sampler itself has to lead back to the start.
    /// </summary>
    public static TheoryData<string, Vector3[], bool> Curves => new()
    {
        { "a straight line", new[] { V(-8, 0), V(8, 0) }, false },
        { "an S bend", new[] { V(-8, 2), V(-3, 3), V(0, 0), V(3, -3), V(8, -2) }, false },
        { "two points nearly on top of each other", new[] { V(-6, 0), V(0, 2), V(0.05f, 2.02f), V(6, 0) }, false },
        { "a closed lap", new[] { V(-6, -2), V(6, -2), V(6, 2), V(-6, 2) }, true },
        { "a hairpin", new[] { V(-7, 1), V(6, 1), V(6.5f, 0), V(6, -1), V(-7, -1) }, false },
    };

    [Theory]
    [MemberData(nameof(Curves))]
    public void TheCurveIsCutIntoNodesTheFilesSpacingApartFromStartToHoleWithoutOvershoot(string _, Vector3[] points, bool closed)
    {
        var nodes = CurveSampler.Sample(points, closed, EditorPath.NODE_SPACING);
        Assert.Equal(points[0], nodes[0]);
        // A closed curve ends on its first point and an open one on its last, so the end is exact
        // even where the length is no multiple of the spacing.
        Assert.Equal(closed ? points[0] : points[^1], nodes[^1]);
        // Distances are taken in the plane; the height of a node does not count towards the
        // spacing.
        var gaps = nodes.Zip(nodes.Skip(1), (a, b) => Vector2.Distance(new(a.X, a.Y), new(b.X, b.Y))).ToList();
        // Chords of an evenly cut curve are a little shorter than the curve between them on a bend.
        Assert.All(gaps, g => Assert.InRange(g, 0.6f * EditorPath.NODE_SPACING, 1.2f * EditorPath.NODE_SPACING));
        Assert.InRange(gaps.Max() - gaps.Min(), 0, 0.45f * EditorPath.NODE_SPACING);
        // Centripetal: no loop or bulge far past the control points' box (a lap rounds its corners a little outwards).
        var min = new Vector2(points.Min(p => p.X), points.Min(p => p.Y));
        var max = new Vector2(points.Max(p => p.X), points.Max(p => p.Y));
        // A tenth of the longer side plus 0.3. The lap is 12 by 4, so the margin is 0.1 * 12 + 0.3
        // = 1.5 and its nodes may reach from -7.5 to 7.5 in x.
        var margin = new Vector2(0.1f * MathF.Max(max.X - min.X, max.Y - min.Y) + 0.3f);
        (min, max) = (min - margin, max + margin);
        Assert.All(nodes, n => Assert.True(n.X >= min.X && n.Y >= min.Y && n.X <= max.X && n.Y <= max.Y, $"{n} bulges out"));
    }

    [Fact]
    public void TheSpacingIsTheOneTheShippedPathFilesUseAndRaisedPointsRaiseTheirStretchOnly()
    {
        var gaps = new List<float>();
        foreach (var file in Directory.GetFiles(Path.Combine(Content, "paths"), "*.json"))
            foreach (var nodes in LevelFiles.LoadPaths(Content, Path.GetFileNameWithoutExtension(file)).nodes!)
                gaps.AddRange(nodes.Zip(nodes.Skip(1), (a, b) => Vector2.Distance(new(a.X, a.Y), new(b.X, b.Y))));
        gaps.Sort();
        // The middle value of the sorted gaps is compared, so a few odd gaps, such as a short one
        // at a path's end, do not decide the result.
        Assert.InRange(gaps[gaps.Count / 2], 0.9f * EditorPath.NODE_SPACING, 1.1f * EditorPath.NODE_SPACING);

        // The points at x = -2 and 2 are raised and the ends lie on the ground. Halfway up each
        // slope is x = -5 or 5, so the checks below leave 4.5 to 5.5 open, where a node may fall
        // on either side of the bridge limit.
        var nodesWithBridge = CurveSampler.Sample(new[] { V(-8, 0), V(-2, 0, EditorPath.BRIDGE_Z), V(2, 0, EditorPath.BRIDGE_Z), V(8, 0) }, false, EditorPath.NODE_SPACING);
        var spans = Paths.BridgeSpans(Paths.Sample(nodesWithBridge));
        Assert.Single(spans);
        Assert.All(nodesWithBridge.Where(n => MathF.Abs(n.X) > 5.5f), n => Assert.False(EditorPath.IsBridge(n)));
        Assert.All(nodesWithBridge.Where(n => MathF.Abs(n.X) < 4.5f), n => Assert.True(EditorPath.IsBridge(n)));
    }

    private static LevelEditor NewEditor() => new(LevelDraft.New());

    /// <summary>What the draft holds, as the files would get it.</summary>
    private static string State(LevelEditor e) => e.Draft.LevelText(e.Draft.pathsName) + e.Draft.PathsText();

    /// <summary>Edits by name, each one undo step (or none when it is refused).</summary>
    private static readonly Dictionary<string, Action<LevelEditor>> Ops = new()
    {
        ["add"] = e => e.AddPoint(new Vector2(-7, -3)),
        ["insert"] = e => e.AddPoint(new Vector2(0, 3 - 0.2f)),
        ["move"] = e => e.MovePoint(0, 1, new Vector2(-4.5f, 2.5f)),
        ["drag"] = e => { e.BeginDrag(0, 2); for (var i = 1; i <= 10; i++) e.DragTo(new Vector2(4 - i * 0.1f, 2.4f - i * 0.1f)); e.EndDrag(); },
        ["delete"] = e => { e.SelectPoint(0, 3); e.DeletePoint(); },
        ["bridge"] = e => { e.SelectPoint(0, 2); e.ToggleBridge(); },
        ["lap"] = e => e.ToggleLap(),
        ["reverse"] = e => e.Reverse(),
        ["path"] = e => e.AddPath(),
        ["cannon"] = e => e.MoveCannon(new Vector2(0.5f, -0.5f)),
        ["slide"] = e => e.SetShooterType(BallShooter.Type.Up),
        ["world"] = e => e.NextWorld(),
        ["speed"] = e => Assert.Null(e.SetField("speed", "0.6")),
        ["wave"] = e => Assert.Null(e.SetWave(0, "listBalls: 1 1 2 2 h b; delay: 2")),
        ["addwave"] = e => e.AddWave(),
    };

    /// <summary>
    /// Each script is run against a plain list of recorded states. Together they cover every named
    /// edit, several undos in a row, and an edit made after an undo.
    /// </summary>
    [Theory]
    [InlineData("add move undo undo redo redo")]
    [InlineData("insert drag delete undo undo undo redo")]
    [InlineData("bridge lap reverse undo redo undo undo undo")]
    [InlineData("path cannon slide world undo undo undo undo redo redo redo redo")]
    [InlineData("speed wave addwave undo undo redo undo undo")]
    [InlineData("move undo add redo")]
    public void UndoAndRedoWalkBackAndForthThroughExactlyTheStatesTheEditsMade(string script)
    {
        var e = NewEditor();
        // The expected history: entry 0 is the untouched draft, and "at" is the index of the state
        // the editor should be in now.
        var states = new List<string> { State(e) };
        var at = 0;
        foreach (var step in script.Split(' '))
        {
            if (step == "undo")
            {
                Assert.True(e.Undo());
                at--;
            }
            else if (step == "redo")
            {
                // An edit after an undo dropped what could be redone.
                var could = at < states.Count - 1;
                // With nothing left to redo, Redo must return false and leave the state alone,
                // which the comparison after each step confirms.
                Assert.Equal(could, e.Redo());
                if (could) at++;
            }
            else
            {
                Ops[step](e);
                // Drops the states after the current one. In "move undo add redo" the add finds at
                // = 0 with two states, removes the moved one and appends its own, so the final
                // redo has nothing to reach.
                states.RemoveRange(at + 1, states.Count - at - 1);
                states.Add(State(e));
                at++;
                // An edit that changed nothing would make the undo and redo comparisons pass
                // without proving anything.
                Assert.NotEqual(states[at - 1], states[at]);
            }
            Assert.Equal(states[at], State(e));
        }
        while (e.Undo()) at--;
        // The undo steps left must be exactly the edits still standing; a hidden extra step would
        // take the index below 0.
        Assert.Equal(0, at);
        Assert.Equal(states[0], State(e));
    }

    [Fact]
    public void ADragIsOneStepAndRefusedEditsLeaveNoStep()
    {
        var e = NewEditor();
        var before = State(e);
        // Ten DragTo calls between BeginDrag and EndDrag, yet a single undo has to bring back the
        // draft from before the press.
        Ops["drag"](e);
        Assert.True(e.Undo());
        Assert.Equal(before, State(e));
        Assert.False(e.CanUndo);

        // A press that does not move the point is no edit.
        e.BeginDrag(0, 1);
        e.EndDrag();
        Assert.False(e.CanUndo);

        Assert.NotNull(e.SetField("speed", "60"));
        Assert.NotNull(e.SetWave(0, "listBalls: 1 2 i"));
        // Deletes until two points remain: with five points, i runs 5, 4, 3, which is three
        // deletions. The next one is refused, as a path needs a start and a hole.
        for (var i = e.Draft.paths[0].points.Count; i > 2; i--)
        {
            e.SelectPoint(0, 0);
            Assert.True(e.DeletePoint());
        }
        e.SelectPoint(0, 0);
        Assert.False(e.DeletePoint());
        Assert.Equal(2, e.Draft.paths[0].points.Count);
        // A new draft has one path. The second is accepted and the third refused, so numPaths
        // stays at 2.
        Assert.True(e.AddPath());
        Assert.False(e.AddPath());
        Assert.Equal(2, e.Draft.level.numPaths);
    }

    [Fact]
    public void APressOnTheGrooveInsertsBetweenItsPointsAndAPressElsewhereMakesANewHole()
    {
        var e = NewEditor();
        var count = e.Draft.paths[0].points.Count;
        // On the top stretch, between points 1 and 2.
        Assert.Equal(2, e.AddPoint(new Vector2(0, 2.75f)));
        Assert.Equal(count + 1, e.Draft.paths[0].points.Count);
        // The path already has count + 1 points here, so the index count + 1 means the new point
        // went to the end, where it becomes the hole.
        Assert.Equal(count + 1, e.AddPoint(new Vector2(-7.5f, -3f)));
        Assert.Equal(new Vector3(-7.5f, -3f, 0), e.Draft.paths[0].Hole);
        // The start lies beyond the view's left edge; it is taken where it is shown, on the edge.
        Assert.Equal((0, 0), e.PointAt(new Vector2(-8.7f, 2.6f)));
    }

    /// <summary>The same fault gets the same words from the panel as from the loader reading a file.</summary>
    [Theory]
    [InlineData("speed", "60", "\"speed\": 60")]
    [InlineData("score", "-5", "\"score\": -5")]
    [InlineData("itemConfig.maxItems", "500", "\"itemConfig\": { \"maxItems\": 500 }")]
    [InlineData("maxSameBalls", "2000", "\"maxSameBalls\": 2000")]
    public void TheSettingsPanelRefusesWhatTheLoaderRefusesWithTheLoadersMessage(string field, string typed, string inFile)
    {
        var e = NewEditor();
        // The message comes without a file name, so the panel can show it as it is.
        var message = e.SetField(field, typed);
        Assert.NotNull(message);
        using var dir = new TempFolder();
        Directory.CreateDirectory(dir.File("levels"));
        Directory.CreateDirectory(dir.File("paths"));
        // A valid path file, so the field under test is the one fault the loader can find.
        File.WriteAllText(dir.File("paths/p.json"), """{ "paths": [ [[-4, 0], [0, 1], [4, 0]] ] }""");
        File.WriteAllText(dir.File("levels/L.json"), "{ \"paths\": \"p\", " + inFile + " }");
        var loaded = LevelFiles.Load(dir.Path, "L");
        // The loader puts the file's name in front; the rest must match word for word, which
        // catches a rule or text changed on one side alone.
        Assert.Equal("levels/L.json: " + message, loaded.Error);
        Assert.False(e.CanUndo);
    }

    [Fact]
    public void ABossIsSwitchedOnByItsFieldAndItsOwnFieldsThenShow()
    {
        var e = NewEditor();
        // The fields offered depend on the draft: the boss's own ones are missing until its switch
        // is set to true.
        Assert.DoesNotContain("boss2_HeartStrength", e.Fields());
        Assert.Null(e.SetField("boss2", "true"));
        Assert.True(e.Draft.level.boss2);
        Assert.Contains("boss2_HeartStrength", e.Fields());
        Assert.Equal("[[0,2.6]]", e.FieldText("boss2_Positions"));
        Assert.Null(e.SetField("boss2_HeartStrength", "2"));
        // Zero is refused, so the 2 set just before is still there when the level is saved and
        // loaded below.
        Assert.StartsWith("boss2_HeartStrength is 0", e.SetField("boss2_HeartStrength", "0"));
        Assert.Null(e.SetField("boss1", "true"));
        Assert.Null(e.SetField("boss1_Position", "[-5, 2.5]"));
        // Asks for the loader's verdict on the draft while it is still in memory, before anything
        // is written.
        Assert.Null(e.LoaderFault());
        using var data = new TempFolder();
        Assert.Null(UserLevels.Save(data.Path, e.Draft, "with_bosses"));
        var loaded = LevelFiles.Load(UserLevels.Root(data.Path), "with_bosses").Level!;
        // Both switches, the strength and the position typed as text have to survive the trip
        // through the file.
        Assert.Equal((true, true, 2, new Vector3(-5, 2.5f, 0)), (loaded.boss1, loaded.boss2, loaded.boss2_HeartStrength, loaded.boss1_Position));
    }

    [Fact]
    public void WaveLinesUseTheFilesFieldsAndTheLoadersWaveMessages()
    {
        var e = NewEditor();
        Assert.Null(e.SetWave(1, "ballFrom: 5; ballTo: 9; numHidden: 1; delay: 6.5"));
        // The text given back equals the text typed, so a line can be shown, edited and set again
        // without drifting.
        Assert.Equal("ballFrom: 5; ballTo: 9; numHidden: 1; delay: 6.5", e.WaveText(1));
        Assert.Equal((5, 9, 1, 6.5f), (e.Draft.level.attacks[1].ballFrom, e.Draft.level.attacks[1].ballTo, e.Draft.level.attacks[1].numHidden, e.Draft.level.attacks[1].delay));
        // SetWave counts from 0 and the messages from 1, so a fault in wave 0 is reported as "wave
        // 1".
        Assert.StartsWith("wave 1: ", e.SetWave(0, "listBalls: 1 1 p"));
        Assert.StartsWith("wave 2: delay is -1", e.SetWave(1, "delay: -1"));
        Assert.Contains("must be written field: value", e.SetWave(0, "1 1 2"));
        // A misspelt field name is refused and not skipped; otherwise the wave would quietly lose
        // its balls.
        Assert.NotNull(e.SetWave(0, "listBall: 1 1"));
    }

    [Fact]
    public void StretchesUnderTheOverlayOrTooNearTheCannonAreMarkedWithTheirReason()
    {
        var draft = LevelDraft.New();
        // A new draft must start without faults, so that those found later come from the edits
        // made here.
        Assert.Empty(FieldChecks.Check(draft));
        var e = new LevelEditor(draft);
        // Up into the score's corner and back down.
        e.MovePoint(0, 1, new Vector2(-6.5f, 4.6f));
        var faults = FieldChecks.Check(e.Draft);
        Assert.Contains(faults, f => f.reason == "path 1 runs under the score");
        // Every kept rectangle has its name in the term tables, for the field's labels and the status line.
        Assert.All(HudLayout.All, r => Assert.True(Velmora.Localization.Texts.Has(FieldFault.Term(r.name)), r.name));
        // Two rectangles sharing a term could not be told apart in the status line, so the count
        // of distinct terms must equal the count of rectangles.
        Assert.Equal(HudLayout.All.Count, HudLayout.All.Select(r => FieldFault.Term(r.name)).Distinct().Count());
        var waypoints = FieldChecks.Waypoints(e.Draft)[0];
        // Compares the marks with the layout waypoint by waypoint, both ends of a fault's range
        // included. SingleOrDefault throws if two faults cover the same waypoint, so overlapping
        // ranges fail as well.
        for (var i = 0; i < waypoints.Count; i++)
        {
            var marked = faults.Where(f => i >= f.from && i <= f.to).Select(f => f.reason).SingleOrDefault();
            var under = HudLayout.Covering(waypoints[i]);
            Assert.Equal(under is null ? null : "path 1 runs under the " + under, marked);
        }

        // Takes the path back out of the score's corner, so the cannon is the one thing out of
        // place in the next check.
        e.Undo();
        e.MoveCannon(new Vector2(3.5f, -1.8f));
        Assert.Contains(FieldChecks.Check(e.Draft), f => f.reason.StartsWith("path 1 passes too near the cannon"));
        // A sliding cannon keeps its whole row clear instead of a circle.
        e.Undo();
        e.SetShooterType(BallShooter.Type.Up);
        e.MoveCannon(new Vector2(0, -2.2f));
        Assert.Contains(FieldChecks.Check(e.Draft), f => f.reason.StartsWith("path 1 passes too near the cannon"));
    }

    /// <summary>
    /// Makes one test case per level file, sorted by path, so a newly shipped level is covered
    /// without touching this class.
    /// </summary>
    public static TheoryData<string> ShippedLevels()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(Content, "levels"), "*.json").Order()) data.Add(Path.GetFileNameWithoutExtension(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void AShippedLevelSavedUnchangedIsTheSameFileFieldForFieldAndPassesTheFieldRules(string name)
    {
        var (draft, error) = LevelDraft.Load(Content, name);
        Assert.True(draft is not null, error);
        // The field rules must accept the shipped levels; a rule made stricter than they are fails
        // here.
        Assert.Empty(FieldChecks.Check(draft!));
        using var data = new TempFolder();
        Assert.Null(UserLevels.Save(data.Path, draft!, name));
        var root = UserLevels.Root(data.Path);
        // The path file is named by the level and may differ from the level's own name, so it is
        // looked up before the second comparison.
        var pathsName = draft!.level.paths;
        AssertSameFields(File.ReadAllText(Path.Combine(Content, "levels", name + ".json")), File.ReadAllText(Path.Combine(root, "levels", name + ".json")));
        AssertSameFields(File.ReadAllText(Path.Combine(Content, "paths", pathsName + ".json")), File.ReadAllText(Path.Combine(root, "paths", pathsName + ".json")));
        Assert.True(LevelFiles.Load(root, name).Ok);
    }

    /// <summary>
    /// Compares two JSON texts by content: both are flattened to sorted lines, so layout, key order
    /// and the spelling of a number such as 1.0 or 1 make no difference.
    /// </summary>
    private static void AssertSameFields(string expected, string actual)
    {
        // Comments and trailing commas are accepted, which the parser's default options would
        // reject.
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        using var a = JsonDocument.Parse(expected, options);
        using var b = JsonDocument.Parse(actual, options);
        Assert.Equal(Fields(a.RootElement), Fields(b.RootElement));
    }

    /// <summary>Every leaf as "path = value", numbers by value, objects by key (their order is not a field).</summary>
    private static List<string> Fields(JsonElement e, string at = "")
    {
        // Walks down the tree and extends the path at each level. { "b": 1.0, "a": [2, 3] }
        // becomes ".a[0] = 2", ".a[1] = 3" and ".b = 1".
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                return e.EnumerateObject().OrderBy(p => p.Name, StringComparer.Ordinal).SelectMany(p => Fields(p.Value, at + "." + p.Name)).ToList();
            case JsonValueKind.Array:
                var list = e.EnumerateArray().SelectMany((x, i) => Fields(x, $"{at}[{i}]")).ToList();
                // An empty array has no leaves, so it gets a line of its own; without it, an empty
                // list and a missing field would look the same.
                return list.Count == 0 ? new List<string> { at + " = []" } : list;
            case JsonValueKind.Number:
                return new List<string> { $"{at} = {e.GetDouble().ToString(System.Globalization.CultureInfo.InvariantCulture)}" };
            default:
                // The raw text keeps the quotes of a string, so the string "1" is not taken for
                // the number 1.
                return new List<string> { $"{at} = {e.GetRawText()}" };
        }
    }

    [Fact]
    public void AnEditedCopyGetsAPathFileOfItsOwnAndLoadsWithTheGamesLoader()
    {
        using var data = new TempFolder();
        var (draft, _) = LevelDraft.Load(Content, "Level_3");
        var e = new LevelEditor(draft!);
        // Simplifying and then moving a point makes the path differ from the one Level_3 came
        // with. It therefore needs a file of its own, named after the copy.
        Assert.True(e.Simplify());
        e.MovePoint(0, 2, new Vector2(1, 1.5f));
        Assert.Null(UserLevels.Save(data.Path, e.Draft, "copy_of_3"));
        var root = UserLevels.Root(data.Path);
        Assert.True(File.Exists(Path.Combine(root, "paths", "copy_of_3.json")));
        var loaded = LevelFiles.Load(root, "copy_of_3");
        Assert.True(loaded.Ok, loaded.Error);
        Assert.Equal("copy_of_3", loaded.Level!.paths);
        var lists = new List<PathNodes>();
        loaded.Level.pathsTemplate!.GetComponents(lists);
        // The nodes the game loads must equal those the draft samples, so the path played is the
        // one that was drawn.
        Assert.Equal(e.Draft.Nodes()[0], lists[0].nodes);
        Assert.Equal(new[] { "copy_of_3" }, UserLevels.List(data.Path));

        // Saved unchanged again under another name, it keeps the path file that fits it.
        Assert.Null(UserLevels.Save(data.Path, e.Draft, "again"));
        // The path has not changed since the last save, so the second level refers to the existing
        // file instead of writing a duplicate.
        Assert.Equal("copy_of_3", LevelFiles.Load(root, "again").Level!.paths);
    }

    [Fact]
    public void ANewLevelIsWrittenInTheShippedFilesShape()
    {
        var text = LevelDraft.New().LevelText("p");
        using var doc = JsonDocument.Parse(text);
        // The sequences are compared in order, so a field written in another place fails as much
        // as a missing one.
        Assert.Equal(new[] { "speed", "numPaths", "maxSameBalls", "sameBallCoef", "itemConfig", "quad", "paths", "score", "attacks" },
            doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(4, doc.RootElement.GetProperty("itemConfig").EnumerateObject().Count());
        // One wave a line, as the shipped files have them.
        Assert.Contains("\n    { \"listBalls\": \"1 1 2 2 3 3 1 1 2 2 3 3\" },\n", text);
    }

    /// <summary>
    /// The names cover climbing out of the folder, separators of either platform, an absolute path,
    /// a drive prefix, empty and blank names, a leading space, a control character, and excessive
    /// length.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("/tmp/x")]
    [InlineData("c:x")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(" padded")]
    [InlineData("bell\u0007")]
    [InlineData("a_name_that_is_far_too_long_to_be_a_level_name_anyone_would_type_in")]
    public void ANameThatCouldLeaveTheLevelsFolderIsRefusedAndNothingIsWritten(string name)
    {
        using var data = new TempFolder();
        Assert.NotNull(UserLevels.Save(data.Path, LevelDraft.New(), name));
        // The search is recursive and includes folders, so the name must be refused before even an
        // empty levels folder is created.
        Assert.Empty(Directory.EnumerateFileSystemEntries(data.Path, "*", SearchOption.AllDirectories));
    }
}
