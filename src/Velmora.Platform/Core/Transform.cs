/*
 * Stores only local position, rotation and scale, and derives world values on each read by walking
 * up the parent chain, so moving a parent moves its descendants at once. World positions convert
 * through the parent's TransformPoint and InverseTransformPoint, which read the parent's own world
 * values. SetParent keeps the parent link and both children lists in step and rejects cycles,
 * which would make those walks endless.
 */
using System.Numerics;

namespace Velmora.Platform;

public enum Space
{
    Self,
    World,
}

/// <summary>Position, rotation and scale of an object relative to its parent.</summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform(GameObject owner)
    {
        gameObject = owner;
    }

    public GameObject gameObject { get; }

    public Transform? parent { get; private set; }

    public IReadOnlyList<Transform> Children => children;

    public int childCount => children.Count;

    public Transform GetChild(int i) => children[i];


    public Vector3 localPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set => _localRotation = value;
    }

    public Vector3 localScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    public Vector3 position
    {
        get => parent is null ? _localPosition : parent.TransformPoint(_localPosition);
        set => _localPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get => parent is null ? _localRotation : parent.rotation * _localRotation;
        set => _localRotation = parent is null ? value : Quaternion.Inverse(parent.rotation) * value;
    }

    /// <summary>
    /// Multiplied axis by axis, ignoring rotation: a child turned 90 degrees under a parent scaled
    /// (2, 1, 1) still reports the 2 on X.
    /// </summary>
    public Vector3 lossyScale => parent is null ? _localScale : parent.lossyScale * _localScale;

    /// <summary>Rotation about z in degrees (the only axis most of the 2-D game cares about).</summary>
    public float ZAngle
    {
        get => Mathx.ZAngle(rotation);
        set => rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * Mathx.Deg2Rad);
    }

    public Vector3 TransformPoint(Vector3 local) =>
        position + Vector3.Transform(local * lossyScale, rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var s = lossyScale;
        var p = Vector3.Transform(world - position, Quaternion.Inverse(rotation));
        // Undoes TransformPoint backwards: with position 10 and scale 2 on X, unrotated, world 14
        // gives (14 - 10) / 2 = 2. An axis of zero scale yields 0 rather than infinity or NaN.
        return new Vector3(s.X == 0 ? 0 : p.X / s.X, s.Y == 0 ? 0 : p.Y / s.Y, s.Z == 0 ? 0 : p.Z / s.Z);
    }

    /// <summary>Rotates by Euler angles (degrees), in the object's own frame by default.</summary>
    public void Rotate(Vector3 eulerAngles, Space space = Space.Self)
    {
        var q = Mathx.Euler(eulerAngles);
        // The new turn on the right acts about the object's own axes, on the left about the
        // world's; normalizing stops rounding drift over many calls.
        if (space == Space.Self) _localRotation = Quaternion.Normalize(_localRotation * q);
        else rotation = Quaternion.Normalize(q * rotation);
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        // Starts at newParent itself, so self-parenting is caught too, and runs before any change,
        // so a throw leaves the hierarchy intact.
        for (var p = newParent; p is not null; p = p.parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become its own ancestor.");
        // Read before the link changes, because these values are derived through the old parent.
        var wp = position;
        var wr = rotation;
        var ws = lossyScale;
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        if (worldPositionStays)
        {
            position = wp;
            rotation = wr;
            var ps = newParent?.lossyScale ?? Vector3.One;
            // World scale 3 under a parent of scale 2 becomes local 1.5.
            _localScale = new Vector3(ps.X == 0 ? 0 : ws.X / ps.X, ps.Y == 0 ? 0 : ws.Y / ps.Y, ps.Z == 0 ? 0 : ws.Z / ps.Z);
        }
    }

    public Transform? Find(string name)
    {
        // Searches direct children only; the first match in list order wins.
        foreach (var c in children)
            if (c.gameObject.name == name) return c;
        return null;
    }

    internal void DetachChild(Transform child) => children.Remove(child);

    internal void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
    }
}
