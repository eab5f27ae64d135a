/*
 * Runs the level editor's interaction loop on top of a session, a panel and a camera that are
 * handed in before Start. Start ties the panel's buttons to edits; after that Update reads the
 * pointer, then the keys, and only then compares the editor's version with the one last shown, so
 * an edit made in a frame is drawn in that same frame. Edits go through the session's LevelEditor,
 * and their outcome comes back through Done, Tell and Say into the session's status and the log.
 * ShowStatus and ShowEstimate then copy the session's state to the panel.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Localization;
using Velmora.Platform;
using Velmora.Platform.Stores;
using Velmora.Play;
using Velmora.Scenes;

namespace Velmora.Editor;

/// <summary>
/// Turns presses, drags and keys into the editor's edits and keeps the field and the panel in
/// step with the draft. Keys: Delete removes the chosen point, Ctrl+Z / Ctrl+Y undo and redo,
/// Ctrl+S saves, F5 test-plays, Escape lets go of the chosen point or leaves the editor.
/// </summary>
public sealed class EditorController : Component
{
    /// <summary>
    /// These three must be set before Start runs: Start looks up the panel's buttons, and Update
    /// uses the session and the camera from its first frame.
    /// </summary>
    public EditorSession session = null!;
    public EditorPanel panel = null!;
    public Camera cam = null!;

    /// <summary>
    /// Holds the faults of its last rebuild, which both the log line in Update and ShowStatus read.
    /// </summary>
    private readonly EditorFieldView view = new();
    /// <summary>
    /// The editor version the field and the rows were last drawn for. It is put back to -1 to force
    /// a redraw when the draft itself has not changed, as after a refused value.
    /// </summary>
    private int shownVersion = -1;
    /// <summary>
    /// The fault text last compared outside a drag. It starts as null, not "", so the first check
    /// is logged even when the field is clear.
    /// </summary>
    private string? shownFaults;
    /// <summary>
    /// Set by a first try to leave with unsaved changes, so that the second goes through; a press
    /// in the field takes it back.
    /// </summary>
    private bool leaveAsked;
    // A press that has not moved yet is a choice, not a drag: a point shown on the view's edge stays where it is.
    private Vector2 pressedAt;
    /// <summary>
    /// Latches once the pointer is more than 3 from pressedAt, so a drag that comes back to its
    /// start still moves the point. From (100, 100), a move to (102, 102) is 2.8 away and does
    /// nothing; (103, 102) is 3.6 away and starts the drag.
    /// </summary>
    private bool dragMoved;

    /// <summary>
    /// Looked up on each use, not cached, so the controller follows whichever editor the session
    /// holds.
    /// </summary>
    private LevelEditor Editor => session.editor;

    protected override void Start()
    {
        On("EDITOR_UNDO", Undo);
        On("EDITOR_REDO", Redo);
        On("EDITOR_PATH_1", () => Editor.SelectPath(0));
        On("EDITOR_PATH_2", () =>
        {
            if (Editor.Draft.paths.Count < 2) Tell("there is one path", "EDITOR_ONE_PATH");
            Editor.SelectPath(1);
        });
        // One button for both directions: below MaxPaths it adds a path, at the limit it removes
        // one. Neither call gives Done a refusal term, so a refused edit here passes without a
        // message.
        On("EDITOR_ADD_PATH", () =>
        {
            if (Editor.Draft.paths.Count < LevelEditor.MaxPaths) Done(Editor.AddPath(), "added path 2", "EDITOR_MSG_PATH_ADDED");
            else Done(Editor.RemovePath(), "removed a path", "EDITOR_MSG_PATH_REMOVED");
        });
        On("EDITOR_LAP", () =>
        {
            // Toggled first, so that the test below reads the new state and the message names what
            // the path has become.
            Editor.ToggleLap();
            var n = Editor.PathIndex + 1;
            if (Editor.Path.closed) Tell("path closed into a lap", "EDITOR_MSG_LAP_CLOSED", n);
            else Tell("path opened", "EDITOR_MSG_LAP_OPENED", n);
        });
        On("EDITOR_REVERSE", () =>
        {
            Editor.Reverse();
            Tell("start and hole swapped", "EDITOR_MSG_REVERSED", Editor.PathIndex + 1);
        });
        On("EDITOR_BRIDGE", Bridge);
        On("EDITOR_DELETE", Delete);
        On("EDITOR_SIMPLIFY", () => Done(Editor.Simplify(), "path simplified to control points", "EDITOR_MSG_SIMPLIFIED", "EDITOR_ALREADY_SMOOTH"));
        On("EDITOR_CANNON", () =>
        {
            // Steps through the three kinds and wraps round: value 2 gives 3 % 3 = 0. The log
            // takes the enum's own name, the status line a translated one.
            var next = (BallShooter.Type)(((int)Editor.Draft.level.shooterType + 1) % 3);
            Editor.SetShooterType(next);
            Tell("cannon kind " + next, "EDITOR_MSG_CANNON", Texts.Get(next switch
            {
                BallShooter.Type.Up => "EDITOR_CANNON_UP",
                BallShooter.Type.Down => "EDITOR_CANNON_DOWN",
                _ => "EDITOR_CANNON_ROTATE",
            }));
        });
        On("EDITOR_WORLD", () =>
        {
            Editor.NextWorld();
            // A backdrop that belongs to no known world is named as the first world, the same
            // fallback the field view draws with.
            Tell("world " + Editor.Draft.level.quad, "EDITOR_MSG_WORLD", Texts.Get((MapWorlds.OfBackdrop(Editor.Draft.level.quad) ?? MapWorlds.All[0]).name));
        });
        On("EDITOR_TEST", TestPlay);
        On("EDITOR_SAVE", Save);
        On("EDITOR_AUTOPLAY", Autoplay);
        On("EDITOR_BACK", Leave);
        // The session's copy changes only when editing of the box ends, which is why Save looks at
        // the box itself while it has focus.
        panel.name.onEndEdit.AddListener(text => session.saveName = text.Trim());
    }

    /// <summary>
    /// The indexer throws on an unknown key, so each key used in Start must also stand in
    /// EditorPanel.Tools, from which the buttons are built.
    /// </summary>
    private void On(string key, Action action) => panel.buttons[key].onClick.AddListener(action);

    protected override void Update()
    {
        Pointer();
        Keys();
        // Rebuilding destroys and recreates the whole field, so it is done only when the version
        // differs, not on each frame.
        if (shownVersion != Editor.Version)
        {
            shownVersion = Editor.Version;
            view.Rebuild(Editor);
            // Several stretches can break the same rule; Distinct leaves each reason in the log
            // line once.
            var faults = string.Join("; ", view.Faults.Select(f => f.reason).Distinct());
            // During a drag the faults may change with each step, so they are neither logged nor
            // remembered; the next rebuild outside a drag compares with the text from before it.
            if (faults != shownFaults && !Editor.Dragging) Log.Info("Editor: field check: " + (faults.Length == 0 ? "clear" : faults));
            if (!Editor.Dragging) shownFaults = faults;
            // The panel attaches these callbacks only when it builds its rows anew. They stay
            // valid in between because they read the editor at the time of the call.
            panel.Rows(Editor, SetField, SetWave, () =>
                {
                    Editor.AddWave();
                    Tell("wave added", "EDITOR_MSG_WAVE_ADDED");
                },
                () => Done(Editor.RemoveWave(Editor.Draft.level.attacks.Count - 1), "last wave removed", "EDITOR_MSG_WAVE_REMOVED"));
        }
        ShowStatus();
        ShowEstimate();
    }

    // ---- the field ----

    private void Pointer()
    {
        var at = Input.mousePosition;
        var w = cam.ScreenToWorldPoint(at);
        var world = new Vector2(w.X, w.Y);
        // Presses on the tool bar, the side panel or a control lying over the field must not add
        // or move points.
        var inField = at.X < EditorScene.FieldSize.X && at.Y < EditorScene.FieldSize.Y && !UIInput.IsPointerOverUI();
        if (Input.GetMouseButtonDown(0) && inField)
        {
            leaveAsked = false;
            pressedAt = at;
            dragMoved = false;
            // The order decides what a press takes when things overlap: a control point first,
            // then the cannon, and only on empty field is a new point added.
            if (Editor.PointAt(world) is { } hit)
            {
                Editor.BeginDrag(hit.path, hit.point);
                Log.Info($"Editor: drag of point {hit.point + 1} of path {hit.path + 1} began.");
            }
            else if (Vector2.Distance(world, Flat(Editor.Draft.level.cannonPosition ?? Vector3.Zero)) < CannonRig.RADIUS)
            {
                Editor.BeginCannonDrag();
                Log.Info("Editor: drag of the cannon began.");
            }
            else
            {
                var i = Editor.AddPoint(world);
                Tell($"point {i + 1} added to path {Editor.PathIndex + 1}", "EDITOR_MSG_POINT_ADDED", i + 1, Editor.PathIndex + 1);
            }
        }
        else if (Input.GetMouseButton(0) && Editor.Dragging && (dragMoved |= Vector2.Distance(at, pressedAt) > 3)) Editor.DragTo(Clamp(world));
        // There is no test for the field here, so a drag let go over the panel still ends.
        if (Input.GetMouseButtonUp(0) && Editor.Dragging)
        {
            // With no point chosen, PointIndex is negative and the thing being dragged is the
            // cannon. The label is made before EndDrag, the position read after it, so the message
            // gives the final place.
            var point = Editor.PointIndex >= 0;
            var label = point ? $"point {Editor.PointIndex + 1} of path {Editor.PathIndex + 1}" : "cannon";
            // Tells a drag from a mere choice: if EndDrag leaves the undo count as it was, nothing
            // moved and the message says "chosen".
            var undoBefore = Editor.UndoCount;
            Editor.EndDrag();
            var p = point ? Editor.Path.points[Editor.PointIndex] : Editor.Draft.level.cannonPosition ?? Vector3.Zero;
            // Invariant culture keeps the decimal point in the log whatever the player's language:
            // 1.5 is written 1.50, never 1,50.
            var (x, y) = (p.X.ToString("0.00", CultureInfo.InvariantCulture), p.Y.ToString("0.00", CultureInfo.InvariantCulture));
            if (Editor.UndoCount == undoBefore) Tell($"{label} chosen", point ? "EDITOR_MSG_POINT_CHOSEN" : "EDITOR_MSG_CANNON_CHOSEN", Editor.PointIndex + 1, Editor.PathIndex + 1);
            else if (point) Tell($"{label} moved to ({x}, {y})", "EDITOR_MSG_POINT_MOVED", Editor.PointIndex + 1, Editor.PathIndex + 1, x, y);
            else Tell($"{label} moved to ({x}, {y})", "EDITOR_MSG_CANNON_MOVED", x, y);
        }
        // The pattern with parentheses also tests for null, so a right press with no point under
        // it does nothing.
        if (Input.GetMouseButtonDown(1) && inField && Editor.PointAt(world) is var (hitPath, hitPoint))
        {
            // Bridge works on the chosen point, so the point under the pointer has to be chosen
            // first.
            Editor.SelectPoint(hitPath, hitPoint);
            Bridge();
        }
    }

    /// <summary>Points stay where a file may put them.</summary>
    private static Vector2 Clamp(Vector2 p) => Vector2.Clamp(p, new Vector2(-LevelLimits.MaxCoordinate / 8), new Vector2(LevelLimits.MaxCoordinate / 8));

    private void Keys()
    {
        // The Ctrl keys and F5 work even while a text box has focus. Delete and Escape do not,
        // since there they belong to the text being typed.
        if (Input.GetControlKeyDown(Key.Z)) Undo();
        if (Input.GetControlKeyDown(Key.Y)) Redo();
        if (Input.GetControlKeyDown(Key.S)) Save();
        if (Input.GetKeyDown(Key.F5)) TestPlay();
        if (Input.GetKeyDown(Key.Delete) && !Typing()) Delete();
        if (Input.GetKeyDown(Key.Escape) && !Typing())
        {
            // Escape works in two steps: with a point chosen it only drops the choice (-1 means
            // none), and the next press leaves.
            if (Editor.PointIndex >= 0) Editor.SelectPoint(Editor.PathIndex, -1);
            else Leave();
        }
    }

    private bool Typing() => panel.name.isFocused || panel.fields.Values.Any(f => f.isFocused) || panel.waves.Any(f => f.isFocused);

    // ---- edits ----

    private void Undo()
    {
        // Read before the undo, while it still names the edit about to be taken back. Redo reads
        // it afterwards, when the edit just redone is the next one to undo.
        var label = Editor.UndoLabel;
        if (Editor.Undo()) Tell("undo: " + label, "EDITOR_MSG_UNDONE");
    }

    private void Redo()
    {
        if (Editor.Redo()) Tell("redo: " + Editor.UndoLabel, "EDITOR_MSG_REDONE");
    }

    private void Delete()
    {
        // Kept before the call, because Done's arguments are evaluated in order and the point is
        // already gone when the message is built. With no point chosen the index is -1, so a
        // refusal is logged as point 0.
        var i = Editor.PointIndex;
        var path = Editor.PathIndex + 1;
        Done(Editor.DeletePoint(), $"point {i + 1} of path {path} deleted", "EDITOR_MSG_POINT_DELETED", "EDITOR_CHOOSE_POINT", i + 1, path);
    }

    private void SetField(string field, string text)
    {
        // Leaving a box without changing its text ends an edit too; returning here keeps that from
        // making an edit or a message.
        if (Editor.FieldText(field) == text.Trim()) return;
        var fault = Editor.SetField(field, text);
        if (fault is not null) Say(fault);
        else Tell($"{field} set to {Editor.FieldText(field)}", "EDITOR_MSG_FIELD_SET", field, Editor.FieldText(field));
        // A refused value leaves the draft as it was, so the version would not call for a redraw.
        // Forcing one lets Rows put the draft's value back over the refused text.
        if (fault is not null) shownVersion = -1;
    }

    private void SetWave(int index, string text)
    {
        // Works as SetField does, with the wave's zero-based index in place of a field name;
        // messages count from 1.
        if (Editor.WaveText(index) == text.Trim()) return;
        var fault = Editor.SetWave(index, text);
        if (fault is not null) Say(fault);
        else Tell($"wave {index + 1} set", "EDITOR_MSG_WAVE_SET", index + 1);
        if (fault is not null) shownVersion = -1;
    }

    /// <summary>An edit's outcome: its message when it was made, else why not (when a reason is given).</summary>
    private void Done(bool ok, string what, string term, string? refusedTerm = null, params object?[] args)
    {
        // The arguments fill only the success term; a refusal term is shown without any.
        if (ok) Tell(what, term, args);
        else if (refusedTerm is not null) Tell("refused: " + what, refusedTerm);
    }

    private void Bridge()
    {
        // Taken before ToggleBridge runs, and counted from 1 for the message.
        var (point, path) = (Editor.PointIndex + 1, Editor.PathIndex + 1);
        Done(Editor.ToggleBridge(), $"bridge toggled at point {point} of path {path}", "EDITOR_MSG_BRIDGE", "EDITOR_CHOOSE_POINT", point, path);
    }

    private void TestPlay()
    {
        // Converted once up front only to catch a draft that cannot be played and show its error
        // here in the editor.
        var check = Editor.Draft.ToDefinition();
        if (!check.Ok)
        {
            Say(check.Error!);
            return;
        }
        var draft = Editor.Draft;
        // Play gets a function, not a finished level, so each call converts the draft as it stands
        // at that moment.
        PlayedLevel.Play(draft.name, () => session.editor.Draft.ToDefinition(), backToEditor: true);
        Log.Info($"Editor: test-play of {draft.name} began.");
    }

    private void Save()
    {
        // Ctrl+S can come while the name is still being typed, before onEndEdit has passed it to
        // the session; the box's own text is then the newer one.
        var name = panel.name.isFocused ? panel.name.text.Trim() : session.saveName;
        session.saveName = name;
        // Checked before anything is written, so a draft with a loader fault does not reach the
        // disk.
        if (Editor.LoaderFault() is { } fault)
        {
            Say(fault);
            return;
        }
        var error = UserLevels.Save(AppPaths.PersistentDataPath, Editor.Draft, name);
        if (error is not null)
        {
            Say(error);
            Log.Warning("Editor: not saved: " + error);
            return;
        }
        // Reached only when the save returned no error; after a failed one the draft is not marked
        // saved, and Leave goes on asking while it is dirty.
        Editor.MarkSaved();
        Tell("saved as " + name, "EDITOR_SAVED", name);
        Log.Info($"Editor: saved {Path.Combine(UserLevels.Folder, "levels", name + ".json")} and its paths {Editor.Draft.pathsName}.");
    }

    private void Autoplay()
    {
        // One estimate at a time: starting another would replace the running one in the session. A
        // finished estimate does not block a new run.
        if (session.estimate is { Running: true })
        {
            Tell("autoplay already running", "EDITOR_AUTOPLAY_RUNNING");
            return;
        }
        var check = Editor.Draft.ToDefinition();
        if (!check.Ok)
        {
            Say(check.Error!);
            return;
        }
        session.estimate = AutoplayEstimate.Start(Editor.Draft, AutoplayEstimate.Seeds);
        Log.Info($"Editor: autoplay of {Editor.Draft.name} on {AutoplayEstimate.Seeds} seeds began.");
    }

    private void Leave()
    {
        // With unsaved changes the first call only warns and the second leaves; a saved draft
        // leaves at once.
        if (Editor.Dirty && !leaveAsked)
        {
            leaveAsked = true;
            Tell("unsaved changes; leave again to drop them", "EDITOR_UNSAVED");
            return;
        }
        Log.Info("Editor: left for the map.");
        EditorSession.Close();
        SceneLoader.Request(SceneLoader.MAP);
    }

    // ---- what the panel shows ----

    /// <summary>A message in the status line and the log (a loader's message, which is English in both).</summary>
    private void Say(string message) => Say(message, message);

    /// <summary>The log says it in English, as scripts read it; the status line in the player's language.</summary>
    private void Tell(string logged, string term, params object?[] args) => Say(logged, Texts.Get(term, args));

    private void Say(string logged, string shown)
    {
        // The message stays until another replaces it, because ShowStatus reads it again on each
        // frame.
        session.status = shown;
        Log.Info("Editor: " + logged);
    }

    private void ShowStatus()
    {
        var faults = view.Faults;
        // A fault with a name in "under" lies beneath one of the overlay's rectangles; the others
        // concern the cannon. Distinct works on the finished texts, so two stretches of path 1
        // under the same rectangle show once.
        var shown = faults.Select(f => f.under is { } under
                ? Texts.Get("EDITOR_FAULT_UNDER", f.path + 1, Texts.Get(FieldFault.Term(under)))
                : Texts.Get("EDITOR_FAULT_CANNON", f.path + 1)).Distinct().ToList();
        // At most two faults are spelled out: three distinct ones give the first two and " ...".
        var field = shown.Count == 0 ? Texts.Get("EDITOR_FIELD_CLEAR") : string.Join(" ", shown.Take(2)) + (shown.Count > 2 ? " ..." : "");
        var text = (session.status.Length > 0 ? session.status + "\n" : "") + field;
        if (panel.status.text != text) panel.status.text = text;
        // The colour follows the faults alone, so even a message of success is red while the field
        // breaks a rule.
        panel.status.color = faults.Count == 0 ? Common.Palette.Cream : new Color(1f, 0.45f, 0.35f);
    }

    private void ShowEstimate()
    {
        var e = session.estimate;
        // Null hides the bar, both before the first run and after the end of one; the text below
        // stays and describes the finished estimate.
        panel.Progress(e is { Running: true } ? e.Share : null);
        var text = e is null ? Texts.Get("EDITOR_AUTOPLAY_HINT") : e.Describe();
        if (panel.estimate.text != text) panel.estimate.text = text;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
