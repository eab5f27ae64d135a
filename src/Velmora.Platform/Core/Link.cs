namespace Velmora.Platform;

/// <summary>
/// A link to an engine object that remembers which life of it it was taken in. A pooled shell
/// woken again is a new object with a new id, so a link kept from its last life answers
/// <c>Exists()</c> false and gives no target, as a link to any destroyed object would. Hold
/// marbles and other pooled objects through this wherever a link outlives a frame.
/// </summary>
public readonly struct Link<T> : IEquatable<Link<T>> where T : EngineObject
{
    private readonly T? target;
    private readonly int id;

    public Link(T? target)
    {
        this.target = target;
        id = target is null ? 0 : target.InstanceId;
    }

    /// <summary>The object while it is still the one linked (destroyed or not); null once its shell lives again as another.</summary>
    public T? Target => target is not null && target.InstanceId == id ? target : null;

    public static implicit operator Link<T>(T? target) => new(target);

    /// <summary>Two links are equal when they name the same life of the same object.</summary>
    public bool Equals(Link<T> other) => ReferenceEquals(target, other.target) && id == other.id;

    public override bool Equals(object? obj) => obj is Link<T> other && Equals(other);

    public override int GetHashCode() => id;

    public override string ToString() => Target?.ToString() ?? "(none)";
}

public static class LinkExtensions
{
    /// <summary>True while the linked object is the one linked and not destroyed.</summary>
    public static bool Exists<T>(this Link<T> link) where T : EngineObject => link.Target.Exists();
}
