/*
 * Draws the edited level as a tree of game objects under a single root, which each Rebuild throws
 * away and makes again from the draft. The nodes taken from the draft feed both the game's own
 * path object and the rule check, so what is drawn and what is judged agree. The faults found are
 * drawn in red and kept in Faults for the controller to report. The private helpers add their
 * objects to the current root, so they can run only within a Rebuild, after the root is made.
 */
using System.Numerics;
using Velmora.Chain;
using Velmora.Common;
using Velmora.Localization;
using Velmora.Platform;
using Velmora.Play;

namespace Velmora.Editor;

/// <summary>
/// The play field of the level being edited, drawn as play draws it (floor, carved grooves,
/// bridges, holes, cannon) with what the editor adds on top: the overlay's kept rectangles, the
/// cannon's clear circle, the control points, and in red every stretch that breaks a rule.
/// Rebuilt whenever the draft changes.
/// </summary>
public sealed class EditorFieldView
{
    public static readonly Color PathColour0 = new(1f, 0.84f, 0.42f);
    public static readonly Color PathColour1 = new(0.55f, 0.9f, 1f);
    public static readonly Color StartColour = new(0.45f, 1f, 0.5f);
    public static readonly Color BridgeColour = new(0.5f, 0.65f, 1f);
    public static readonly Color FaultColour = new(1f, 0.12f, 0.08f, 0.8f);
    /// <summary>
    /// The plain handle's size in world units. Ends of a path are drawn at 1.3 times this (0.39),
    /// the chosen point at 1.8 times (0.54).
    /// </summary>
    public const float HANDLE = 0.3f;

    /// <summary>
    /// Null until the first Rebuild. Whatever is drawn must hang below it, or it would outlive the
    /// next rebuild.
    /// </summary>
    private GameObject? root;

    /// <summary>The faults found at the last rebuild, for the status line.</summary>
    public List<FieldFault> Faults { get; private set; } = new();

    public void Rebuild(LevelEditor editor)
    {
        // Removed at once, so the old field and the new one do not stand in the scene together.
        if (root.Exists()) GameObject.DestroyImmediate(root);
        root = new GameObject("EditorField");
        var d = editor.Draft;
        var world = MapWorlds.OfBackdrop(d.level.quad) ?? MapWorlds.All[0];

        var floor = GameObject.CreateChild(root, "Floor");
        floor.transform.position = new Vector3(0, 0, LevelTemplates.BACKDROP_Z);
        var fr = floor.AddComponent<SpriteRenderer>();
        fr.sprite = world.backdropSprite;
        fr.size = LevelTemplates.BackdropSize;
        // Sorting orders used here run from the floor at -100 over the cannon at -2, its clearance
        // ring at 9, the overlay rectangles at 10 and their labels at 11 to the handles at 20 and
        // the chosen ring at 21.
        fr.sortingOrder = -100;

        // The game's own path object: it samples the nodes and carves grooves, bridges, mouths and holes.
        var nodes = d.Nodes();
        // CreatePaths gives a template, not the object to show: the copy is placed under the root
        // and switched on, and the template is destroyed so that it does not stay behind in the
        // scene.
        var template = LevelTemplates.CreatePaths("editing", nodes, world.grooveTint);
        var paths = GameObject.Instantiate(template, root.transform);
        paths.SetActive(true);
        GameObject.DestroyImmediate(template);

        HudRectangles();
        Cannon(d.level);

        // The rules are checked on the sampled curve, not on the control points, since the curve
        // can break a rule between two points that keep it. A fault's from and to are indices into
        // these lists.
        var waypoints = nodes.Select(n => Paths.Sample(n)).ToList();
        Faults = FieldChecks.Check(waypoints, d.level.cannonPosition ?? Vector3.Zero, d.level.shooterType);
        foreach (var f in Faults)
        {
            // Both ends count, hence the + 1: from 10 to 14 is five points. GetRange makes a new
            // list, so the point added below does not reach the waypoints.
            var stretch = waypoints[f.path].GetRange(f.from, f.to - f.from + 1);
            // A single point has no length to draw; a second one 0.05 to its right makes the fault
            // visible.
            if (stretch.Count == 1) stretch.Add(stretch[0] + new Vector3(0.05f, 0, 0));
            Line("Fault", stretch, Paths.GROOVE_WIDTH * 0.8f, FaultColour, 0.3f);
        }

        for (var p = 0; p < d.paths.Count; p++) Handles(editor, p);
    }

    private void Handles(LevelEditor editor, int p)
    {
        var path = editor.Draft.paths[p];
        var colour = p == 0 ? PathColour0 : PathColour1;
        var chosen = p == editor.PathIndex;
        // The control polygon of a drawn path, faint, so the designer sees what pulls the curve.
        if (path.smooth && chosen) Line("Control", path.points.ToList(), 0.04f, colour.WithAlpha(0.45f), 0.2f, path.closed);
        for (var i = 0; i < path.points.Count; i++)
        {
            var at = path.points[i];
            // The place shown can differ from the stored point, for one at the view's edge; that
            // is why the controller does not move a point on a press alone.
            var shown = FieldChecks.Shown(at);
            // PointIndex counts within the chosen path, so the same index on the other path must
            // not light up.
            var selected = chosen && i == editor.PointIndex;
            // The start colour wins over the bridge colour, so a first point that is also a bridge
            // still shows where the path begins.
            var c = i == 0 ? StartColour : EditorPath.IsBridge(at) ? BridgeColour : colour;
            if (!chosen) c = c.WithAlpha(0.55f);
            // Being chosen wins over being an end: a chosen first point is 0.54 wide, not 0.39.
            var size = selected ? HANDLE * 1.8f : i == 0 || i == path.points.Count - 1 ? HANDLE * 1.3f : HANDLE;
            Sprite("Point", SpriteNames.AimDot, new Vector3(shown, -0.9f), size, c, 20);
            if (selected) Sprite("Chosen", SpriteNames.Ring, new Vector3(shown, -0.95f), size * 1.6f, Color.White, 21);
        }
    }

    private void HudRectangles()
    {
        foreach (var (name, rect) in HudLayout.All)
        {
            var (min, max) = HudLayout.ToWorld(rect);
            var centre = (min + max) / 2;
            // The size of 1 has no effect here, as the box given last takes its place.
            Sprite("Hud " + name, SpriteNames.White, new Vector3(centre, -0.5f), 1, new Color(0.1f, 0.06f, 0.03f, 0.62f), 10, max - min);
            Line("HudEdge", new List<Vector3> { new(min.X, min.Y, 0), new(max.X, min.Y, 0), new(max.X, max.Y, 0), new(min.X, max.Y, 0) },
                0.04f, Palette.Cream.WithAlpha(0.7f), -0.55f, loop: true);
            var label = GameObject.CreateChild(root!, "HudLabel");
            label.transform.position = new Vector3(centre, -0.6f);
            var t = label.AddComponent<TextRenderer>();
            // The same term the status line uses for a fault under this rectangle, so the message
            // can be matched to the label on the field.
            t.text = Texts.Get(FieldFault.Term(name));
            t.fontSize = 0.26f;
            t.color = Palette.Cream.WithAlpha(0.85f);
            t.sortingOrder = 11;
        }
    }

    private void Cannon(Attacks a)
    {
        // A level without a cannon position is drawn with the cannon at the origin, where the rule
        // check and the controller's press test also take it to be.
        var at = a.cannonPosition ?? Vector3.Zero;
        // Only a sliding cannon has a rail; it reaches HALF_LENGTH to either side of the cannon's
        // position.
        if (a.shooterType != BallShooter.Type.Rotate)
            Line("Rail", new List<Vector3> { new(at.X - SliderRail.HALF_LENGTH, at.Y, 0), new(at.X + SliderRail.HALF_LENGTH, at.Y, 0) },
                0.5f, Color.White, 0.4f, style: SpriteNames.GrooveStyle);
        Sprite("Cannon", SpriteNames.Cannon, new Vector3(at.X, at.Y, -0.02f), CannonRig.SIZE, Color.White, -2,
            rotation: a.shooterType == BallShooter.Type.Down ? 180 : 0);
        // What no groove may enter: a circle round a turning cannon, a band along a sliding one.
        if (a.shooterType == BallShooter.Type.Rotate)
            Sprite("Clearance", SpriteNames.Ring, new Vector3(at.X, at.Y, -0.4f), 2 * HudLayout.CANNON_CLEARANCE, Palette.Cream.WithAlpha(0.35f), 9);
        else
            foreach (var dy in new[] { -HudLayout.CANNON_CLEARANCE, HudLayout.CANNON_CLEARANCE })
                Line("Clearance", new List<Vector3> { new(-9, at.Y + dy, 0), new(9, at.Y + dy, 0) }, 0.03f, Palette.Cream.WithAlpha(0.35f), -0.4f);
    }

    private void Sprite(string name, string sprite, Vector3 at, float size, Color colour, int order, Vector2? box = null, float rotation = 0)
    {
        var go = GameObject.CreateChild(root!, name);
        go.transform.position = at;
        // The rotation comes in degrees and is turned into radians here: 180 for a cannon that
        // shoots down gives pi.
        if (rotation != 0) go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rotation * MathF.PI / 180);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = sprite;
        sr.size = box ?? new Vector2(size, size);
        sr.color = colour;
        sr.sortingOrder = order;
    }

    /// <summary>
    /// Callers pass a list made for this line (Handles copies the draft's points), so the renderer
    /// does not share a list with the draft.
    /// </summary>
    private void Line(string name, List<Vector3> points, float width, Color colour, float z, bool loop = false, string style = "")
    {
        var go = GameObject.CreateChild(root!, name);
        go.transform.position = new Vector3(0, 0, z);
        var line = go.AddComponent<LineRenderer>();
        line.points = points;
        line.width = width;
        line.color = colour;
        line.z = z;
        line.loop = loop;
        line.style = style;
    }
}
