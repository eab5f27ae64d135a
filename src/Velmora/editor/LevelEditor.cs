using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Velmora.Play;

namespace Velmora.Editor;

/// <summary>
/// Every edit the level editor makes, on a <see cref="LevelDraft"/> and without a window: control
/// points, paths, cannon, the level's fields and waves, with undo and redo. Each edit keeps a copy
/// of the draft from before it, so undo restores exactly what was there; a drag is one edit.
/// </summary>
public sealed class LevelEditor
{
    /// <summary>Most undo steps kept; the oldest go first.</summary>
    public const int MaxUndo = 200;

    /// <summary>The editor makes one or two paths, as the shipped levels have.</summary>
    public const int MaxPaths = 2;

    /// <summary>How near (world units) a press must be to a point to take it, and to a groove to insert a point into it.</summary>
    public const float PICK_RADIUS = 0.35f;
    public const float INSERT_RADIUS = 0.6f;

    private readonly List<(LevelDraft draft, string label)> undo = new();
    private readonly List<(LevelDraft draft, string label)> redo = new();
    private LevelDraft? dragStart;
    private bool cannonDrag;

    public LevelEditor(LevelDraft draft) => Draft = draft;

    public LevelDraft Draft { get; private set; }

    /// <summary>The path the point tools work on.</summary>
    public int PathIndex { get; private set; }

    /// <summary>The point chosen on that path; -1 for none.</summary>
    public int PointIndex { get; private set; } = -1;

    /// <summary>Counts every change, undo and redo included, so a view knows when to rebuild.</summary>
    public int Version { get; private set; }

    public bool CanUndo => undo.Count > 0;
    public int UndoCount => undo.Count;
    public int RedoCount => redo.Count;
    public bool CanRedo => redo.Count > 0;
    public string? UndoLabel => undo.Count > 0 ? undo[^1].label : null;
    public bool Dragging => dragStart is not null;

    /// <summary>Unsaved edits since the last <see cref="MarkSaved"/>.</summary>
    public bool Dirty { get; private set; }

    public EditorPath Path => Draft.paths[PathIndex];

    public void MarkSaved() => Dirty = false;

    // ---- selection ----

    public void SelectPath(int index)
    {
        if (index < 0 || index >= Draft.paths.Count) return;
        PathIndex = index;
        PointIndex = -1;
        Version++;
    }

    public void SelectPoint(int path, int point)
    {
        PathIndex = path;
        PointIndex = point;
        Version++;
    }

    /// <summary>The path and point within <see cref="PICK_RADIUS"/> of <paramref name="at"/>, the chosen path first; null for none.</summary>
    public (int path, int point)? PointAt(Vector2 at)
    {
        (int, int)? best = null;
        var bestD = PICK_RADIUS;
        foreach (var p in Order())
            for (var i = 0; i < Draft.paths[p].points.Count; i++)
            {
                var d = Vector2.Distance(FieldChecks.Shown(Draft.paths[p].points[i]), at);
                if (d < bestD)
                {
                    bestD = d;
                    best = (p, i);
                }
            }
        return best;
    }

    private IEnumerable<int> Order() => Enumerable.Range(0, Draft.paths.Count).OrderBy(p => p == PathIndex ? 0 : 1);

    // ---- point edits ----

    /// <summary>
    /// A press on the field where no point is: a point inserted into the chosen path's groove when
    /// the press is on it, else a new end (a new hole) for the path. Returns the new point's index.
    /// </summary>
    public int AddPoint(Vector2 at)
    {
        var path = Path;
        var index = path.points.Count;
        var span = NearestSpan(path, at);
        if (span is { } s) index = s + 1;
        Edit("add point", d =>
        {
            var p = d.paths[PathIndex];
            // A new point takes the depth of the point before it, so a bridge stays whole.
            var z = p.points.Count > 0 ? p.points[Math.Max(0, index - 1)].Z : 0;
            p.points.Insert(index, new Vector3(at, z));
        });
        PointIndex = index;
        return index;
    }

    /// <summary>The control-point span of <paramref name="path"/> whose groove passes within <see cref="INSERT_RADIUS"/>, or null.</summary>
    private static int? NearestSpan(EditorPath path, Vector2 at)
    {
        var n = path.points.Count;
        if (n < 2) return null;
        // A file's path is its nodes joined; a drawn one is the curve through its points.
        List<(Vector3 point, int span)> line = path.smooth ? CurveSampler.Dense(path.points, path.closed)
            : path.points.Select((p, i) => (p, i)).ToList();
        if (!path.smooth && path.closed) line.Add((path.points[0], n - 1));
        int? best = null;
        var bestD = INSERT_RADIUS;
        for (var k = 0; k + 1 < line.Count; k++)
        {
            var d = SegmentDistance(at, Flat(line[k].point), Flat(line[k + 1].point));
            if (d < bestD)
            {
                bestD = d;
                best = path.smooth ? line[k + 1].span : line[k].span;
            }
        }
        return best;
    }

    public void BeginDrag(int path, int point)
    {
        SelectPoint(path, point);
        dragStart = Draft.Clone();
    }

    /// <summary>Starts a drag of the cannon instead of a point.</summary>
    public void BeginCannonDrag()
    {
        dragStart = Draft.Clone();
        cannonDrag = true;
    }

    /// <summary>Moves the dragged point (or cannon); the whole drag becomes one edit when it ends.</summary>
    public void DragTo(Vector2 at)
    {
        if (dragStart is not null && cannonDrag)
        {
            Draft.level.cannonPosition = new Vector3(at, 0);
            Version++;
            return;
        }
        if (dragStart is null || PointIndex < 0) return;
        var p = Path.points[PointIndex];
        Path.points[PointIndex] = new Vector3(at, p.Z);
        Version++;
    }

    public void EndDrag()
    {
        if (dragStart is null) return;
        var before = dragStart;
        dragStart = null;
        var label = cannonDrag ? "move cannon" : "move point";
        cannonDrag = false;
        if (before.level.cannonPosition == Draft.level.cannonPosition && before.paths.Zip(Draft.paths).All(z => z.First.SameAs(z.Second))) return;
        Push(before, label);
    }

    /// <summary>Moves point <paramref name="point"/> of path <paramref name="path"/> as one edit.</summary>
    public void MovePoint(int path, int point, Vector2 to)
    {
        BeginDrag(path, point);
        DragTo(to);
        EndDrag();
    }

    /// <summary>Deletes the chosen point; a path keeps at least two.</summary>
    public bool DeletePoint()
    {
        if (PointIndex < 0 || Path.points.Count <= 2) return false;
        var i = PointIndex;
        Edit("delete point", d => d.paths[PathIndex].points.RemoveAt(i));
        PointIndex = Math.Min(i, Path.points.Count - 1);
        return true;
    }

    /// <summary>Raises the chosen point onto a bridge, or lowers it back to the ground.</summary>
    public bool ToggleBridge()
    {
        if (PointIndex < 0) return false;
        var i = PointIndex;
        Edit("bridge", d =>
        {
            var p = d.paths[PathIndex].points[i];
            d.paths[PathIndex].points[i] = p with { Z = EditorPath.IsBridge(p) ? 0 : EditorPath.BRIDGE_Z };
        });
        return true;
    }

    /// <summary>Closes the chosen path into a lap (its hole back at its start), or opens it again.</summary>
    public void ToggleLap() => Edit("lap", d => d.paths[PathIndex].closed = !d.paths[PathIndex].closed);

    /// <summary>The start becomes the hole and the hole the start.</summary>
    public void Reverse()
    {
        Edit("reverse", d => d.paths[PathIndex].points.Reverse());
        if (PointIndex >= 0) PointIndex = Path.points.Count - 1 - PointIndex;
    }

    /// <summary>A second path, mirrored from the first so it has somewhere sensible to start.</summary>
    public bool AddPath()
    {
        if (Draft.paths.Count >= MaxPaths) return false;
        Edit("add path", d =>
        {
            var mirror = new EditorPath { closed = d.paths[0].closed };
            mirror.points.AddRange(SimpleOutline(d.paths[0]).Select(p => new Vector3(-p.X, -p.Y, p.Z)));
            d.paths.Add(mirror);
            d.level.numPaths = d.paths.Count;
        });
        SelectPath(Draft.paths.Count - 1);
        return true;
    }

    /// <summary>A few control points along a path (a file's path has dozens of nodes).</summary>
    private static List<Vector3> SimpleOutline(EditorPath p)
    {
        if (p.smooth) return p.points;
        var step = Math.Max(1, p.points.Count / 6);
        var pts = p.points.Where((_, i) => i % step == 0).ToList();
        if (pts[^1] != p.points[^1]) pts.Add(p.points[^1]);
        return pts;
    }

    public bool RemovePath()
    {
        if (Draft.paths.Count <= 1) return false;
        var i = PathIndex;
        Edit("remove path", d =>
        {
            d.paths.RemoveAt(i);
            d.level.numPaths = d.paths.Count;
        });
        SelectPath(0);
        return true;
    }

    /// <summary>The file's nodes become control points: fewer points to drag, the groove sampled smooth between them.</summary>
    public bool Simplify()
    {
        if (Path.smooth) return false;
        Edit("simplify", d =>
        {
            var p = d.paths[PathIndex];
            p.points = SimpleOutline(p);
            p.smooth = true;
        });
        PointIndex = -1;
        return true;
    }

    // ---- cannon and world ----

    public void MoveCannon(Vector2 to) => Edit("move cannon", d => d.level.cannonPosition = new Vector3(to, 0));

    public void SetShooterType(BallShooter.Type type) => Edit("cannon kind", d => d.level.shooterType = type);

    /// <summary>The next world's floor, groove stone and music (they all follow the level's quad).</summary>
    public void NextWorld()
    {
        var i = Array.FindIndex(MapWorlds.All, w => w.backdrop == Draft.level.quad);
        var next = MapWorlds.All[(i + 1) % MapWorlds.All.Length].backdrop;
        Edit("world", d => d.level.quad = next);
    }

    // ---- fields and waves ----

    /// <summary>The level's fields the settings panel shows, in the file's own names.</summary>
    public IEnumerable<string> Fields()
    {
        yield return "speed";
        yield return "maxSameBalls";
        yield return "sameBallCoef";
        yield return "score";
        yield return "itemConfig.maxItems";
        yield return "itemConfig.randomCoef";
        yield return "itemConfig.minExplodeBalls";
        yield return "itemConfig.gapTime";
        var a = Draft.level;
        // Each boss is switched on by its own field; its other fields show once it is on.
        yield return "boss1";
        yield return "boss2";
        yield return "boss3";
        if (a.boss1) foreach (var f in new[] { "boss1_Position", "boss1_FireInterval", "boss1_ballType" }) yield return f;
        if (a.boss2) foreach (var f in new[] { "boss2_Positions", "boss2_FireSpeed", "boss2_FireInterval", "boss2_EffectTime", "boss2_HeartStrength", "boss2_ballType" }) yield return f;
        if (a.boss3) foreach (var f in new[] { "boss3_Position", "boss3_Rotation", "boss3_FireSpeed", "boss3_FireInterval" }) yield return f;
        for (var i = 0; i < a.hoaBooters.Count; i++) yield return $"hoaBooters[{i}].position";
        for (var i = 0; i < a.movingPlatforms.Count; i++) yield return $"movingPlatforms[{i}].speed";
        for (var i = 0; i < a.movingEmes.Count; i++) yield return $"movingEmes[{i}].speed";
        for (var i = 0; i < a.elephantMoves.Count; i++) yield return $"elephantMoves[{i}].speed";
    }

    /// <summary>A field's value as the file writes it.</summary>
    public string FieldText(string field)
    {
        var node = Locate(LevelWriter.Tree(Draft.level), field, out var key);
        return node?[key] switch
        {
            null => "",
            JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
            var n => n.ToJsonString(),
        };
    }

    /// <summary>
    /// Sets a field from what the designer typed, through the level file's own reader and the
    /// loader's checks; on a fault nothing changes and the loader's message comes back.
    /// </summary>
    public string? SetField(string field, string text)
    {
        var tree = LevelWriter.Tree(Draft.level);
        var holder = Locate(tree, field, out var key);
        if (holder is null) return $"there is no field {field}.";
        holder[key] = ParseValue(text.Trim(), holder[key]);
        // A heart boss switched on needs somewhere to stand: above the cannon, clear of the overlay.
        if (field == "boss2" && holder[key] is JsonValue on && on.GetValueKind() == JsonValueKind.True && tree["boss2_Positions"] is not JsonArray { Count: > 0 })
            tree["boss2_Positions"] = new JsonArray(new JsonArray(0, 2.6f));
        var (level, error) = Read(tree);
        if (level is null) return error;
        Edit("set " + field, d => d.level = level);
        return null;
    }

    /// <summary>Wave <paramref name="index"/> as a line of the file's own fields: "listBalls: 1 1 2; delay: 6".</summary>
    public string WaveText(int index) => WaveLine(Draft.level.attacks[index]);

    public static string WaveLine(Attack w)
    {
        var parts = new List<string>();
        if (!string.IsNullOrEmpty(w.listBalls)) parts.Add("listBalls: " + w.listBalls);
        if (w.ballFrom != 0) parts.Add("ballFrom: " + w.ballFrom);
        if (w.ballTo != 0) parts.Add("ballTo: " + w.ballTo);
        if (w.numHidden != 0) parts.Add("numHidden: " + w.numHidden);
        if (w.numBlack != 0) parts.Add("numBlack: " + w.numBlack);
        if (w.delay != 0) parts.Add("delay: " + LevelWriter.Number(w.delay));
        return string.Join("; ", parts);
    }

    /// <summary>Replaces wave <paramref name="index"/> with the wave a line describes; the loader's message on a fault.</summary>
    public string? SetWave(int index, string line)
    {
        var wave = new JsonObject();
        foreach (var part in line.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var colon = part.IndexOf(':');
            if (colon <= 0) return $"wave {index + 1}: \"{part}\" must be written field: value.";
            var key = part[..colon].Trim();
            var value = part[(colon + 1)..].Trim();
            wave[key] = key == "listBalls" ? JsonValue.Create(value) : ParseValue(value, null);
        }
        var tree = LevelWriter.Tree(Draft.level);
        tree["attacks"]!.AsArray()[index] = wave;
        var (level, error) = Read(tree);
        if (level is null) return error;
        Edit($"wave {index + 1}", d => d.level = level);
        return null;
    }

    public void AddWave()
    {
        var last = Draft.level.attacks.Count > 0 ? Draft.level.attacks[^1] : null;
        Edit("add wave", d => d.level.attacks.Add(new Attack { ballFrom = last?.ballFrom ?? 10, ballTo = last?.ballTo ?? 14, delay = 6 }));
    }

    public bool RemoveWave(int index)
    {
        if (index < 0 || index >= Draft.level.attacks.Count || Draft.level.attacks.Count <= 1) return false;
        Edit($"remove wave {index + 1}", d => d.level.attacks.RemoveAt(index));
        return true;
    }

    /// <summary>The first fault the level loader would report for the definition as it stands, or null.</summary>
    public string? LoaderFault() => Read(LevelWriter.Tree(Draft.level)).error;

    /// <summary>The definition a tree holds, read and checked as the loader does.</summary>
    private static (Attacks? level, string? error) Read(JsonObject tree)
    {
        Attacks? level;
        try
        {
            level = tree.Deserialize(LevelJson.Default.Attacks);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            var at = e is JsonException { Path: { Length: > 1 } p } ? $"field {p.TrimStart('$', '.')}: " : "";
            return (null, $"{at}{e.Message}");
        }
        if (level is null) return (null, "no level definition.");
        return LevelFiles.CheckDefinition(level) is { } fault ? (null, fault) : (level, null);
    }

    /// <summary>The object holding <paramref name="field"/> ("a", "a.b" or "list[i].b") and its last key.</summary>
    private static JsonObject? Locate(JsonObject tree, string field, out string key)
    {
        JsonNode? node = tree;
        var parts = field.Split('.');
        for (var i = 0; i < parts.Length - 1; i++) node = Step(node, parts[i]);
        key = parts[^1];
        return node as JsonObject;
    }

    private static JsonNode? Step(JsonNode? node, string part)
    {
        var b = part.IndexOf('[');
        if (b < 0) return node?[part];
        var list = node?[part[..b]] as JsonArray;
        return int.TryParse(part[(b + 1)..^1], NumberStyles.None, CultureInfo.InvariantCulture, out var i) && list is not null && i < list.Count ? list[i] : null;
    }

    /// <summary>What was typed, as JSON when it reads as JSON (a number, true, a point [x, y]), else as a string.</summary>
    private static JsonNode? ParseValue(string text, JsonNode? old)
    {
        if (old is JsonValue v && v.GetValueKind() == JsonValueKind.String) return JsonValue.Create(text);
        try
        {
            return JsonNode.Parse(text);
        }
        catch (JsonException)
        {
            return JsonValue.Create(text);
        }
    }

    // ---- undo and redo ----

    public bool Undo() => Swap(undo, redo);

    public bool Redo() => Swap(redo, undo);

    private bool Swap(List<(LevelDraft draft, string label)> from, List<(LevelDraft draft, string label)> to)
    {
        EndDrag();
        if (from.Count == 0) return false;
        var (draft, label) = from[^1];
        from.RemoveAt(from.Count - 1);
        to.Add((Draft, label));
        Draft = draft;
        PathIndex = Math.Min(PathIndex, Draft.paths.Count - 1);
        if (PointIndex >= Path.points.Count) PointIndex = -1;
        Dirty = true;
        Version++;
        return true;
    }

    /// <summary>One edit: the draft as it was goes on the undo list, the redo list empties.</summary>
    private void Edit(string label, Action<LevelDraft> change)
    {
        EndDrag();
        var before = Draft.Clone();
        change(Draft);
        Push(before, label);
    }

    private void Push(LevelDraft before, string label)
    {
        undo.Add((before, label));
        if (undo.Count > MaxUndo) undo.RemoveAt(0);
        redo.Clear();
        Dirty = true;
        Version++;
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-9f), 0, 1);
        return Vector2.Distance(p, a + t * ab);
    }
}
