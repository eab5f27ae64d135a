using System.Numerics;
using Velmora.Platform;

namespace Velmora.Play;

/// <summary>
/// A decoration gliding round its points: pos1 → pos2 → pos3 → pos1, or between pos1 and pos2 in
/// two-point mode. A point counts as reached only when the object stands exactly on it.
/// </summary>
public class MovingPlatform : Component
{
    public Transform? pos1, pos2, pos3;
    public float speed = 1;
    public Transform? startPos;
    /// <summary>Two-point mode.</summary>
    public bool haidiem;
    public Vector3 nextPos;

    protected override void Start()
    {
        if (startPos is null) return;
        nextPos = startPos.position;
        Heading(startPos);
    }

    protected override void Update()
    {
        var p = transform.position;
        if (haidiem)
        {
            if (At(p, pos1)) Turn(pos2);
            else if (At(p, pos2)) Turn(pos1);
        }
        else if (At(p, pos1)) Turn(pos2);
        else if (At(p, pos2)) Turn(pos3);
        else if (At(p, pos3)) Turn(pos1);
        transform.position = Mathx.MoveTowards(transform.position, nextPos, speed * Time.deltaTime);
    }

    private static bool At(Vector3 p, Transform? point) => point is not null && p == point.position;

    private void Turn(Transform? to)
    {
        if (to is null) return;
        nextPos = to.position;
        Heading(to);
    }

    /// <summary>The object now heads for <paramref name="to"/>.</summary>
    protected virtual void Heading(Transform to)
    {
    }
}

/// <summary>A walking creature: it moves like <see cref="MovingPlatform"/> and turns its figure to face the way it goes.</summary>
public sealed class MovingEme : MovingPlatform
{
    public bool Flix_Pos2;
    public Figure? figure;

    protected override void Heading(Transform to)
    {
        if (!figure.Exists()) return;
        bool mirror;
        if (to == pos2) mirror = false;
        else if (to == pos3 && !haidiem) mirror = Flix_Pos2;
        else mirror = true;
        if (figure.mirror == mirror) return;
        figure.mirror = mirror;
        figure.Pose();
    }
}

/// <summary>
/// Two elephants walking left, <see cref="speed"/> units per frame in their own axes; each jumps
/// back to entry 0 of its list when it comes within 0.1 units of entry 1.
/// </summary>
public sealed class ElephantMove : Component
{
    public const float TURN_DISTANCE = 0.1f;

    public float speed = 0.1f;
    public Transform[] moveList1 = Array.Empty<Transform>();
    public Transform[] moveList2 = Array.Empty<Transform>();
    public Transform? Elephant1, Elephant2;

    protected override void Update()
    {
        Walk(Elephant1, moveList1);
        Walk(Elephant2, moveList2);
    }

    private void Walk(Transform? elephant, Transform[] list)
    {
        if (elephant is null || elephant.gameObject.IsDestroyed) return;
        elephant.position += Vector3.Transform(new Vector3(-speed, 0, 0), elephant.rotation);
        if (list.Length > 1 && Vector3.Distance(elephant.position, list[1].position) < TURN_DISTANCE)
            elephant.position = list[0].position;
    }
}
