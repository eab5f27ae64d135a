using System.Numerics;
using Velmora.Common;
using Velmora.Platform;
using Velmora.Play;

namespace Velmora.Scenes;

/// <summary>A chain of marbles rolling without end along a groove: the home screen's moving decoration.</summary>
public class MarbleParade : Component
{

    public List<Vector3> path = new();
    public float speed = 0.7f;
    public List<Transform> marbles = new();
    /// <summary>Centre to centre; the marbles share the whole groove evenly so the chain has no seam.</summary>
    public float spacing = LevelTemplates.MARBLE_SIZE;

    private float travelled;
    private float length;

    protected override void Start()
    {
        length = 0;
        for (var i = 0; i + 1 < path.Count; i++) length += Vector3.Distance(path[i], path[i + 1]);
        Place();
    }

    protected override void Update()
    {
        travelled += speed * Time.deltaTime;
        Place();
    }

    private void Place()
    {
        if (length <= 0) return;
        var angle = speed * Time.deltaTime / (LevelTemplates.MARBLE_SIZE / 2);
        for (var i = 0; i < marbles.Count; i++)
        {
            var m = marbles[i];
            var d = ((travelled + i * spacing) % length + length) % length;
            var (pos, dir) = At(d);
            m.position = pos;
            // Rolling on the floor: about the axis across the direction of travel.
            var axis = Vector3.Cross(-Vector3.UnitZ, dir);
            if (axis.LengthSquared() > 1e-6f)
                m.rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle) * m.rotation);
        }
    }

    private (Vector3 pos, Vector3 dir) At(float d)
    {
        var total = 0f;
        for (var i = 0; i + 1 < path.Count; i++)
        {
            var seg = path[i + 1] - path[i];
            var len = seg.Length();
            if (len > 0 && total + len >= d) return (path[i] + seg * ((d - total) / len), seg / len);
            total += len;
        }
        return (path[^1], Vector3.UnitX);
    }

    /// <summary>A groove along the bottom of the screen with a marble chain on it.</summary>
    public static MarbleParade Build(float y)
    {
        var points = new List<Vector3>();
        for (var i = 0; i <= 80; i++)
        {
            var x = -10.5f + i * 21f / 80;
            points.Add(new Vector3(x, y + 0.32f * MathF.Sin(x * 0.62f + 0.4f), 5));
        }
        var groove = new GameObject("Groove").AddComponent<LineRenderer>();
        groove.points = points;
        groove.width = 0.7f;
        groove.style = SpriteNames.GrooveStyle;
        groove.z = 5;

        var go = new GameObject("MarbleParade");
        go.SetActive(false);
        var parade = go.AddComponent<MarbleParade>();
        parade.path = points.Select(p => p with { Z = 1 }).ToList();
        var length = 0f;
        for (var i = 0; i + 1 < points.Count; i++) length += Vector3.Distance(points[i], points[i + 1]);
        var count = (int)(length / LevelTemplates.MARBLE_SIZE);
        parade.spacing = length / count;
        // Runs of two and three of a colour, as a chain in play looks.
        int[] pattern = { 0, 0, 1, 1, 1, 2, 2, 3, 3, 3, 4, 4, 1, 1, 0, 0, 0, 2, 2, 4, 4, 4, 3, 3 };
        for (var i = 0; i < count; i++)
        {
            var m = GameObject.CreateChild(go, "Marble" + i);
            var sr = m.AddComponent<SpriteRenderer>();
            sr.sprite = SpriteNames.Marble(pattern[i % pattern.Length]);
            sr.size = new Vector2(LevelTemplates.MARBLE_SIZE, LevelTemplates.MARBLE_SIZE);
            sr.showsRoll = true;
            parade.marbles.Add(m.transform);
        }
        go.SetActive(true);
        return parade;
    }
}
