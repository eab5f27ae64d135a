using System.Numerics;
using Velmora.Platform;
using Velmora.Play;
using Velmora.Scenes;

namespace Velmora.Editor;

/// <summary>
/// The level editor's scene: the play field shrunk into the top-left three quarters of the
/// screen (the same camera view, so the field is drawn exactly as in play), the settings and
/// waves panel down the right, the tools and the status line below the field.
/// </summary>
public static class EditorScene
{
    /// <summary>The field's share of the screen's width and height.</summary>
    public const float FIELD_SCALE = 0.75f;

    public static readonly Vector2 FieldSize = Camera.ReferenceSize * FIELD_SCALE;

    public static void Build(World world, AppOptions options)
    {
        World.Current = world;
        var session = EditorSession.Ensure(options.Editor ? options.EditorLevel : 0);
        // A later entry (from the map, back from a test-play) is not the command line's.
        options.Editor = false;

        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.orthographicSize = HudLayout.PLAY_HALF_HEIGHT / FIELD_SCALE;
        // The view's top-left corner on the screen's top-left corner.
        var halfView = FieldChecks.HalfView;
        cam.transform.position = new Vector3(-halfView.X + cam.HalfWidth, halfView.Y - cam.orthographicSize, -10);
        cam.backgroundColor = new Color(0.08f, 0.05f, 0.03f);

        var canvas = SceneBuild.Canvas("EditorCanvas");
        var ui = EditorPanel.Build(canvas.gameObject, session);
        var controller = new GameObject("EditorController").AddComponent<EditorController>();
        controller.session = session;
        controller.panel = ui;
        controller.cam = cam;
        if (Music.instance.Exists()) Music.instance.Play(Music.Type.Home);
        var e = session.editor;
        Log.Info($"Editor: open on {e.Draft.name} ({e.Draft.paths.Count} path(s), {e.Draft.paths.Sum(p => p.points.Count)} points, {e.UndoCount} undo step(s), {e.RedoCount} redo step(s)).");
    }
}
