namespace Velmora.Platform;

/// <summary>
/// Services by type, in three scopes that look outwards: a scene's (its controllers, emptied when
/// the scene unloads), its world's (the persistent holder's managers, which outlive scenes) and
/// the host's (the window's clipboard and capture, the sound device, the font: one per process,
/// installed before any world exists). A lookup asks its own scope first, then the outer ones.
/// Static names such as <c>MainController.instance</c> or <c>Audio.Device</c> read and write the
/// current world's tables, so two worlds on two threads (two tests) never see each other's.
/// </summary>
public sealed class ServiceTable
{
    // Room for every singleton a scene has, so a registration in the middle of play allocates nothing.
    private readonly Dictionary<Type, object> entries = new(32);
    private readonly ServiceTable? outer;

    public ServiceTable(ServiceTable? outer = null) => this.outer = outer;

    /// <summary>The host's scope, outside every world: what the window sets up once for the process.</summary>
    [NotReset("the host's own scope; EngineStatics empties it")]
    public static readonly ServiceTable Host = new();

    /// <summary>The current world's scene scope; the host's scope with no world.</summary>
    public static ServiceTable Scene => World.Current?.SceneServices ?? Host;

    /// <summary>The current world's own scope (outlives scenes); the host's scope with no world.</summary>
    public static ServiceTable Root => World.Current?.Services ?? Host;

    /// <summary>This scope's entry for <typeparamref name="T"/>, else the nearest outer scope's; null when none has one.</summary>
    public T? Get<T>() where T : class
    {
        for (var scope = this; scope is not null; scope = scope.outer)
            if (scope.entries.TryGetValue(typeof(T), out var found)) return (T)found;
        return null;
    }

    /// <summary>Registers <paramref name="value"/> in this scope; null takes this scope's entry away.</summary>
    public void Set<T>(T? value) where T : class
    {
        if (value is null) entries.Remove(typeof(T));
        else entries[typeof(T)] = value;
    }

    /// <summary>Takes the entry away only while it is still <paramref name="value"/>: an old copy's end leaves a newer copy registered.</summary>
    public void Remove<T>(T value) where T : class
    {
        if (entries.TryGetValue(typeof(T), out var found) && ReferenceEquals(found, value)) entries.Remove(typeof(T));
    }

    public int Count => entries.Count;

    internal void Clear() => entries.Clear();
}
