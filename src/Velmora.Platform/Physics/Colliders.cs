/*
 * Places circles and boxes in world space and ties them to the world's trigger system, joining it
 * on enable and leaving it on disable. TriggerSystem reads the centre, radius and bounds while
 * gathering each frame and then runs its own overlap tests, so a change to the rules in Overlaps
 * must be matched there. Boxes stay axis-aligned, since only position and scale are read, not
 * rotation.
 */
using System.Numerics;

namespace Velmora.Platform;

/// <summary>A trigger volume on the x-y plane. Overlaps raise enter and exit on both objects.</summary>
public abstract class Collider : Component
{
    public Vector2 offset;

    /// <summary>
    /// Index in TriggerSystem's array, or -1 while unregistered; Add ignores a collider whose slot
    /// is already set, and packing may renumber it.
    /// </summary>
    internal int slot = -1;

    // A pooled marble carries one: its size is all it changes, and it joins the triggers again as a new object.
    protected internal override bool Replayable => true;

    protected internal override void CopyPlainFields(Component template)
    {
        var t = (Collider)template;
        (offset, slot) = (t.offset, t.slot);
        CopyShape(t);
    }

    private protected abstract void CopyShape(Collider template);

    protected internal override void OnEnable() => gameObject.world?.Triggers.Add(this);

    protected internal override void OnDisable() => gameObject.world?.Triggers.Remove(this);

    /// <summary>World-space axis-aligned bounds.</summary>
    public abstract void GetBounds(out float minX, out float minY, out float maxX, out float maxY);

    internal Vector2 Center
    {
        get
        {
            var s = transform.lossyScale;
            var p = transform.position;
            return new Vector2(p.X + offset.X * s.X, p.Y + offset.Y * s.Y);
        }
    }

    internal abstract bool Overlaps(Collider other);
}

public sealed class CircleCollider : Collider
{
    public float radius = 0.5f;

    private protected override void CopyShape(Collider template) => radius = ((CircleCollider)template).radius;

    public float WorldRadius
    {
        get
        {
            var s = transform.lossyScale;
            // The larger axis wins, so the shape stays a circle: radius 0.5 at scale (2, -3) gives
            // 1.5.
            return radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    public override void GetBounds(out float minX, out float minY, out float maxX, out float maxY)
    {
        var c = Center;
        var r = WorldRadius;
        minX = c.X - r; maxX = c.X + r; minY = c.Y - r; maxY = c.Y + r;
    }

    internal override bool Overlaps(Collider other)
    {
        if (other is CircleCollider oc)
        {
            var r = WorldRadius + oc.WorldRadius;
            // Strict, so circles that only touch do not overlap.
            return Vector2.DistanceSquared(Center, oc.Center) < r * r;
        }
        // The box handles circles itself, so this does not bounce back.
        return other.Overlaps(this);
    }
}

public sealed class BoxCollider : Collider
{
    public Vector2 size = Vector2.One;

    private protected override void CopyShape(Collider template) => size = ((BoxCollider)template).size;

    public override void GetBounds(out float minX, out float minY, out float maxX, out float maxY)
    {
        var c = Center;
        var s = transform.lossyScale;
        // Abs keeps min at or below max under a mirrored scale; Math.Clamp throws otherwise.
        var hx = MathF.Abs(size.X * s.X) / 2;
        var hy = MathF.Abs(size.Y * s.Y) / 2;
        minX = c.X - hx; maxX = c.X + hx; minY = c.Y - hy; maxY = c.Y + hy;
    }

    internal override bool Overlaps(Collider other)
    {
        GetBounds(out var ax0, out var ay0, out var ax1, out var ay1);
        if (other is CircleCollider cc)
        {
            var c = cc.Center;
            var r = cc.WorldRadius;
            // Offset from the centre to the box's nearest point, zero when inside: x 3 against
            // 0..1 gives -2.
            var nx = Math.Clamp(c.X, ax0, ax1) - c.X;
            var ny = Math.Clamp(c.Y, ay0, ay1) - c.Y;
            return nx * nx + ny * ny < r * r;
        }
        other.GetBounds(out var bx0, out var by0, out var bx1, out var by1);
        return ax0 < bx1 && bx0 < ax1 && ay0 < by1 && by0 < ay1;
    }
}
