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
    public EditorSession session = null!;
    public EditorPanel panel = null!;
    public Camera cam = null!;

    private readonly EditorFieldView view = new();
    private int shownVersion = -1;
    private string? shownFaults;
    private bool leaveAsked;
    // A press that has not moved yet is a choice, not a drag: a point shown on the view's edge stays where it is.
    private Vector2 pressedAt;
    private bool dragMoved;

    private LevelEditor Editor => session.editor;

    protected override void Start()
    {
        On("EDITOR_UNDO", Undo);
        On("EDITOR_REDO", Redo);
        On("EDITOR_PATH_1", () => Editor.SelectPath(0));
        On("EDITOR_PATH_2", () =>
        {
            if (Editor.Draft.paths.Count < 2) Say(Texts.Get("EDITOR_ONE_PATH"));
            Editor.SelectPath(1);
        });
        On("EDITOR_ADD_PATH", () =>
        {
            if (Editor.Draft.paths.Count < LevelEditor.MaxPaths) Done(Editor.AddPath(), "added path 2");
            else Done(Editor.RemovePath(), "removed a path");
        });
        On("EDITOR_LAP", () =>
        {
            Editor.ToggleLap();
            Say(Editor.Path.closed ? "path closed into a lap" : "path opened");
        });
        On("EDITOR_REVERSE", () => Done(() => Editor.Reverse(), "start and hole swapped"));
        On("EDITOR_BRIDGE", () => Done(Editor.ToggleBridge(), "bridge toggled", "EDITOR_CHOOSE_POINT"));
        On("EDITOR_DELETE", Delete);
        On("EDITOR_SIMPLIFY", () => Done(Editor.Simplify(), "path simplified to control points", "EDITOR_ALREADY_SMOOTH"));
        On("EDITOR_CANNON", () =>
        {
            var next = (BallShooter.Type)(((int)Editor.Draft.level.shooterType + 1) % 3);
            Done(() => Editor.SetShooterType(next), "cannon kind " + next);
        });
        On("EDITOR_WORLD", () =>
        {
            Editor.NextWorld();
            Say("world " + Editor.Draft.level.quad);
        });
        On("EDITOR_TEST", TestPlay);
        On("EDITOR_SAVE", Save);
        On("EDITOR_AUTOPLAY", Autoplay);
        On("EDITOR_BACK", Leave);
        panel.name.onEndEdit.AddListener(text => session.saveName = text.Trim());
    }

    private void On(string key, Action action) => panel.buttons[key].onClick.AddListener(action);

    protected override void Update()
    {
        Pointer();
        Keys();
        if (shownVersion != Editor.Version)
        {
            shownVersion = Editor.Version;
            view.Rebuild(Editor);
            var faults = string.Join("; ", view.Faults.Select(f => f.reason).Distinct());
            if (faults != shownFaults && !Editor.Dragging) Log.Info("Editor: field check: " + (faults.Length == 0 ? "clear" : faults));
            if (!Editor.Dragging) shownFaults = faults;
            panel.Rows(Editor, SetField, SetWave, () => Done(() => Editor.AddWave(), "wave added"),
                () => Done(Editor.RemoveWave(Editor.Draft.level.attacks.Count - 1), "last wave removed"));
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
        var inField = at.X < EditorScene.FieldSize.X && at.Y < EditorScene.FieldSize.Y && !UIInput.IsPointerOverUI();
        if (Input.GetMouseButtonDown(0) && inField)
        {
            leaveAsked = false;
            pressedAt = at;
            dragMoved = false;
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
                Say($"point {i + 1} added to path {Editor.PathIndex + 1}");
            }
        }
        else if (Input.GetMouseButton(0) && Editor.Dragging && (dragMoved |= Vector2.Distance(at, pressedAt) > 3)) Editor.DragTo(Clamp(world));
        if (Input.GetMouseButtonUp(0) && Editor.Dragging)
        {
            var label = Editor.PointIndex >= 0 ? $"point {Editor.PointIndex + 1} of path {Editor.PathIndex + 1}" : "cannon";
            Editor.EndDrag();
            var p = Editor.PointIndex >= 0 ? Editor.Path.points[Editor.PointIndex] : Editor.Draft.level.cannonPosition ?? Vector3.Zero;
            Say(Editor.UndoLabel is "move point" or "move cannon" ? $"{label} moved to ({p.X:0.00}, {p.Y:0.00})" : $"{label} chosen");
        }
        if (Input.GetMouseButtonDown(1) && inField && Editor.PointAt(world) is var (hitPath, hitPoint))
        {
            Editor.SelectPoint(hitPath, hitPoint);
            Done(Editor.ToggleBridge(), "bridge toggled");
        }
    }

    /// <summary>Points stay where a file may put them.</summary>
    private static Vector2 Clamp(Vector2 p) => Vector2.Clamp(p, new Vector2(-LevelLimits.MaxCoordinate / 8), new Vector2(LevelLimits.MaxCoordinate / 8));

    private void Keys()
    {
        if (Input.GetControlKeyDown(Key.Z)) Undo();
        if (Input.GetControlKeyDown(Key.Y)) Redo();
        if (Input.GetControlKeyDown(Key.S)) Save();
        if (Input.GetKeyDown(Key.F5)) TestPlay();
        if (Input.GetKeyDown(Key.Delete) && !Typing()) Delete();
        if (Input.GetKeyDown(Key.Escape) && !Typing())
        {
            if (Editor.PointIndex >= 0) Editor.SelectPoint(Editor.PathIndex, -1);
            else Leave();
        }
    }

    private bool Typing() => panel.name.isFocused || panel.fields.Values.Any(f => f.isFocused) || panel.waves.Any(f => f.isFocused);

    // ---- edits ----

    private void Undo()
    {
        var label = Editor.UndoLabel;
        if (Editor.Undo()) Say("undo: " + label);
    }

    private void Redo()
    {
        if (Editor.Redo()) Say("redo: " + Editor.UndoLabel);
    }

    private void Delete()
    {
        var i = Editor.PointIndex;
        Done(Editor.DeletePoint(), $"point {i + 1} of path {Editor.PathIndex + 1} deleted", "EDITOR_CHOOSE_POINT");
    }

    private void SetField(string field, string text)
    {
        if (Editor.FieldText(field) == text.Trim()) return;
        var fault = Editor.SetField(field, text);
        Say(fault ?? $"{field} set to {Editor.FieldText(field)}");
        if (fault is not null) shownVersion = -1;
    }

    private void SetWave(int index, string text)
    {
        if (Editor.WaveText(index) == text.Trim()) return;
        var fault = Editor.SetWave(index, text);
        Say(fault ?? $"wave {index + 1} set");
        if (fault is not null) shownVersion = -1;
    }

    private void Done(bool ok, string what, string? refusedTerm = null)
    {
        if (ok) Say(what);
        else if (refusedTerm is not null) Say(Texts.Get(refusedTerm));
    }

    private void Done(Action edit, string what)
    {
        edit();
        Say(what);
    }

    private void TestPlay()
    {
        var check = Editor.Draft.ToDefinition();
        if (!check.Ok)
        {
            Say(check.Error!);
            return;
        }
        var draft = Editor.Draft;
        PlayedLevel.Play(draft.name, () => session.editor.Draft.ToDefinition(), backToEditor: true);
        Log.Info($"Editor: test-play of {draft.name} began.");
    }

    private void Save()
    {
        var name = panel.name.isFocused ? panel.name.text.Trim() : session.saveName;
        session.saveName = name;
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
        Editor.MarkSaved();
        Say(Texts.Get("EDITOR_SAVED", name));
        Log.Info($"Editor: saved {Path.Combine(UserLevels.Folder, "levels", name + ".json")} and its paths {Editor.Draft.pathsName}.");
    }

    private void Autoplay()
    {
        if (session.estimate is { Running: true })
        {
            Say(Texts.Get("EDITOR_AUTOPLAY_RUNNING"));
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
        if (Editor.Dirty && !leaveAsked)
        {
            leaveAsked = true;
            Say(Texts.Get("EDITOR_UNSAVED"));
            return;
        }
        Log.Info("Editor: left for the map.");
        EditorSession.Close();
        SceneLoader.Request(SceneLoader.MAP);
    }

    // ---- what the panel shows ----

    private void Say(string message)
    {
        session.status = message;
        Log.Info("Editor: " + message);
    }

    private void ShowStatus()
    {
        var faults = view.Faults;
        var field = faults.Count == 0 ? Texts.Get("EDITOR_FIELD_CLEAR")
            : string.Join("; ", faults.Select(f => f.reason).Distinct().Take(2)) + (faults.Count > 2 ? " …" : "");
        var text = (session.status.Length > 0 ? session.status + "\n" : "") + field;
        if (panel.status.text != text) panel.status.text = text;
        panel.status.color = faults.Count == 0 ? Common.Palette.Cream : new Color(1f, 0.45f, 0.35f);
    }

    private void ShowEstimate()
    {
        var e = session.estimate;
        panel.Progress(e is { Running: true } ? e.Share : null);
        var text = e is null ? Texts.Get("EDITOR_AUTOPLAY_HINT") : e.Describe();
        if (panel.estimate.text != text) panel.estimate.text = text;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);
}
