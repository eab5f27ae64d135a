/*
 * Boots whole scenes, feeds them pointer, button and key input, and steps the world after each
 * input before reading the result from the session's editor, the active scene index or the files
 * on disk. Each scene test works in its own temporary data folder, which the constructor puts into
 * the static AppPaths.PersistentDataPath and Dispose takes out again. The second class needs no
 * scene: it saves a level through UserLevels, lets LevelRun play it, and checks that a RunResult
 * survives the trip through RunLine as text.
 */
using System.Numerics;
using Velmora.Editor;
using Velmora.Platform;
using Velmora.Platform.Stores;
using Velmora.Play;
using Velmora.Play.Autoplay;
using Velmora.Scenes;
using Velmora.Tests.Progress;
using Velmora.Tests.Scenes;
using Velmora.Tests.Stores;

namespace Velmora.Tests.Editor;

/// <summary>The editor as the game builds it, driven through its own buttons, keys and pointer, into a test-play and to "My levels".</summary>
public class EditorSceneTests : SceneFixture
{
    private readonly TempFolder data = new();
    /// <summary>
    /// Field initializers run before the base constructor and this constructor's body, so this
    /// holds the path as it was before the redirect.
    /// </summary>
    private readonly string previousData = AppPaths.PersistentDataPath;

    public EditorSceneTests() => AppPaths.PersistentDataPath = data.Path;

    /// <summary>
    /// The static path goes back first and the folder is disposed last, so the base teardown still
    /// runs while the folder is there.
    /// </summary>
    public override void Dispose()
    {
        AppPaths.PersistentDataPath = previousData;
        base.Dispose();
        data.Dispose();
    }

    /// <summary>
    /// Looked up at each use rather than kept, because the first test leaves the editor scene and
    /// comes back to it; call it only while that scene is loaded.
    /// </summary>
    private EditorController Controller => World.FindObjectOfType<EditorController>()!;

    private Vector2 OnScreen(Vector3 world) => Controller.cam.WorldToScreenPoint(world);

    /// <summary>
    /// Press, movement and release each get steps of their own, so the press is seen at the start
    /// point and the release at the end. The eight moves cover an eighth of the way each: from x 0
    /// to 80 the pointer stands at 10, 20 and so on, and the last factor, 8 / 8, lands exactly on
    /// the target.
    /// </summary>
    private void Drag(Vector2 from, Vector2 to)
    {
        World.Input.PointerRaw = from;
        World.Input.SetButton(0, true);
        Step();
        for (var i = 1; i <= 8; i++)
        {
            World.Input.PointerRaw = Vector2.Lerp(from, to, i / 8f);
            Step();
        }
        World.Input.SetButton(0, false);
        Step();
    }

    [Fact]
    public void ADragUndoRedoTestPlayAndSaveReachTheDraftAndTheSavedLevelStartsFromMyLevels()
    {
        Boot(SceneLoader.EDITOR);
        Step(2);
        var session = EditorSession.Current()!;
        var editor = session.editor;
        var start = editor.Draft.paths[0].points[1];

        // Dragged up under the star bar: the point follows and the field marks the stretch.
        Drag(OnScreen(start), OnScreen(new Vector3(-1.9f, 4.6f, 0)));
        var moved = editor.Draft.paths[0].points[1];
        Assert.InRange(Vector2.Distance(new(moved.X, moved.Y), new(-1.9f, 4.6f)), 0, 0.05f);
        // Eight pointer moves make one undo entry: the whole drag is a single edit.
        Assert.Equal(1, editor.UndoCount);
        Assert.Contains(FieldChecks.Check(editor.Draft), f => f.reason == "path 1 runs under the progress bar");

        World.Input.PressControlKey(Key.Z);
        Step();
        Assert.Equal(start, editor.Draft.paths[0].points[1]);
        Click(Controller.panel.buttons["EDITOR_REDO"]);
        Assert.Equal(moved, editor.Draft.paths[0].points[1]);
        Click(Controller.panel.buttons["EDITOR_UNDO"]);
        // With the point back in place the checks find nothing, so the warning above came from the
        // drag alone.
        Assert.Empty(FieldChecks.Check(editor.Draft));

        // A plain Z is typing, not undo.
        World.Input.PressKey(Key.Z);
        Step();
        // The redo count went to 1 with Ctrl+Z, to 0 with the redo button and back to 1 with the
        // undo button; the plain key must leave it there.
        Assert.Equal(1, editor.RedoCount);

        // A press on empty field adds a point; Delete takes it away again.
        var points = editor.Draft.paths[0].points.Count;
        World.Input.PointerRaw = OnScreen(new Vector3(-7.5f, -3.2f, 0));
        World.Input.SetButton(0, true);
        Step();
        World.Input.SetButton(0, false);
        Step();
        Assert.Equal(points + 1, editor.Draft.paths[0].points.Count);
        PressKey(Key.Delete);
        Assert.Equal(points, editor.Draft.paths[0].points.Count);

        // The test-play starts before anything is saved, so the level scene has to take the draft
        // from the session and not from a file.
        PressKey(Key.F5);
        Step(3);
        Assert.Equal(SceneLoader.LEVEL, SceneLoader.ActiveSceneIndex);
        var main = MainController.instance!;
        Assert.Null(main.loadError);
        Assert.True(main.ownLevel);
        Assert.Equal(LevelDraft.NewName, World.Find("LevelNumber")!.GetComponent<Text>()!.text);
        // The level plays the draft's own grooves.
        Assert.Equal(Velmora.Chain.Paths.Sample(editor.Draft.Nodes()[0]), Velmora.Chain.Paths.instance!.waypoints[0]);
        Run(2);
        PressKey(Key.Escape);
        Step(2);
        Assert.Equal(SceneLoader.EDITOR, SceneLoader.ActiveSceneIndex);
        // The same editor object, not an equal one: the session outlives the change to the level
        // scene and back, whereas leaving for the map below ends it.
        Assert.Same(editor, EditorSession.Current()!.editor);
        Assert.Equal(points, editor.Draft.paths[0].points.Count);

        World.Input.PressControlKey(Key.S);
        Step();
        var root = UserLevels.Root(data.Path);
        var saved = LevelFiles.Load(root, LevelDraft.NewName);
        Assert.True(saved.Ok, saved.Error);
        Assert.False(editor.Dirty);

        Click(Controller.panel.buttons["EDITOR_BACK"]);
        Step(2);
        Assert.Equal(SceneLoader.MAP, SceneLoader.ActiveSceneIndex);
        Assert.False(EditorSession.Current().Exists());
        Click(World.Find("MyLevelsButton")!.GetComponent<Button>()!);
        // Single throws unless the level's row has exactly one child named Play, so a missing or
        // doubled button fails here.
        var play = World.Find("Level " + LevelDraft.NewName)!.transform.Children.Select(c => c.gameObject).Single(g => g.name == "Play");
        Click(play.GetComponent<Button>()!);
        Step(3);
        Assert.Equal(SceneLoader.LEVEL, SceneLoader.ActiveSceneIndex);
        Assert.True(MainController.instance!.ownLevel);
        Assert.Null(MainController.instance.loadError);
        Assert.Equal(LevelDraft.NewName, PlayedLevel.Current()!.title);
    }

    [Fact]
    public void ABrokenLevelInMyLevelsIsReportedAndNothingIsLost()
    {
        // The file has to be in place before the map scene boots and the list is opened. Its JSON
        // breaks off in the middle and gives text for the paths, yet the level must still get a
        // row.
        var folder = Path.Combine(UserLevels.Root(data.Path), "levels");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "broken.json"), "{ \"speed\": 0.5, \"paths\": \"nowhere\", ");
        Boot(SceneLoader.MAP);
        Step(2);
        var my = World.FindObjectOfType<MyLevels>()!;
        my.Open();
        Assert.NotNull(World.Find("Level broken"));

        // Edit: the loader's message, and the map stays.
        MyLevels.OpenEditor("broken");
        Step(2);
        Assert.Equal(SceneLoader.MAP, SceneLoader.ActiveSceneIndex);
        Assert.False(EditorSession.Current().Exists());

        // Play: the level scene says what is wrong instead of starting, as for any broken level file.
        MyLevels.PlayOwn("broken");
        Step(3);
        Assert.Equal(SceneLoader.LEVEL, SceneLoader.ActiveSceneIndex);
        // Only the start of the message is compared, so any detail after it may vary.
        Assert.StartsWith("levels/broken.json: not a valid level definition", MainController.instance!.loadError);
        Assert.True(File.Exists(Path.Combine(folder, "broken.json")));
    }

    [Fact]
    public void EscapeWithUnsavedEditsAsksOnceThenLeavesAndF8OnTheMapOpensANewLevel()
    {
        Boot(SceneLoader.EDITOR);
        Step(2);
        var editor = EditorSession.Current()!.editor;
        // The edit is made on the editor directly; it is there to make the draft unsaved, so that
        // the first Escape stays in the scene and the second leaves.
        editor.AddPoint(new Vector2(-7.5f, -3.2f));
        editor.SelectPoint(0, -1);
        PressKey(Key.Escape);
        Step();
        Assert.Equal(SceneLoader.EDITOR, SceneLoader.ActiveSceneIndex);
        PressKey(Key.Escape);
        Step(2);
        Assert.Equal(SceneLoader.MAP, SceneLoader.ActiveSceneIndex);
        PressKey(Key.F8);
        Step(2);
        Assert.Equal(SceneLoader.EDITOR, SceneLoader.ActiveSceneIndex);
        // Equal nodes to a fresh draft show that the point added before leaving was not carried
        // into the new level.
        Assert.Equal(LevelDraft.New().Nodes()[0], EditorSession.Current()!.editor.Draft.Nodes()[0]);
    }
}

/// <summary>A level made in the editor, played by the built-in player the way the balance report and Autoplay ×20 play it.</summary>
public class EditorAutoplayTests : PrefsFixture
{
    [Fact]
    public void ASavedEditorLevelIsPlayedToAnEndByTheBalanceEngineAndRecordsNoProgress()
    {
        using var data = new TempFolder();
        var e = new LevelEditor(LevelDraft.New());
        e.MovePoint(0, 2, new Vector2(4.5f, 2.2f));
        // SetWave and Save answer with null when they succeed, so a refused wave text or a failed
        // save stops the test before the run.
        Assert.Null(e.SetWave(1, "ballFrom: 6; ballTo: 8; numHidden: 1; delay: 4"));
        Assert.Null(UserLevels.Save(data.Path, e.Draft, "made_here"));
        var run = LevelRun.Play(UserLevels.Root(data.Path), "made_here", 3, AutoplayEstimate.MaxSeconds);
        Assert.Null(run.error);
        Assert.True(run.Finished, $"neither won nor lost in {run.seconds} s");
        Assert.True(run.shots > 0);
        Assert.Equal(0, Velmora.Progress.LevelController.GetNumStar(1, 0));
        Assert.Equal(1, Velmora.Progress.LevelController.GetUnlockLevel());
    }

    public static TheoryData<RunResult> Lines => new()
    {
        new RunResult(0, 7, true, false, 12345, 3, 61.25f, 40, 12, -1, null),
        new RunResult(31, 20, false, true, 0, 0, 12.5f, 3, 0, 11.75f, null),
        // The star bar's figures of a win with an end-of-path sweep.
        new RunResult(4, 3, true, false, 89610, 2, 36f, 44, 23, -1, null, scoreAtSweep: 16558, sweepScore: 63000, barMax: 114500),
        new RunResult(0, 1, false, false, 0, 0, 0, 0, 0, -1, "levels/x.json: wave 2: a bad token ! with a mark\nand a second line"),
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void ARunCrossesTheWorkerPipeAsOneLineAndComesBackTheSame(RunResult r)
    {
        var line = RunLine.Write(r);
        Assert.DoesNotContain('\n', line);
        var back = RunLine.Read(line);
        // Records compare by value, so each field must come back equal. Only line breaks in the
        // error may change: "a mark\nand a second" returns as "a mark and a second", and a null
        // error stays null.
        Assert.Equal(r with { error = r.error?.ReplaceLineEndings(" ") }, back);
    }

    /// <summary>
    /// Read answers null instead of throwing, for an empty line, a short one, and two of ten
    /// tokens: one with 2 in third place, one with a letter in fifth.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("1 2 3")]
    [InlineData("0 1 2 0 0 0 0 0 0 -1")]
    [InlineData("0 1 1 0 x 0 0 0 0 -1")]
    public void AnAnswerThatIsNotARunLineIsRefused(string line) => Assert.Null(RunLine.Read(line));
}
