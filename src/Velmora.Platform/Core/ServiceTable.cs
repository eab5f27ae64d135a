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
    // Only the host's scope is shared by threads (every world looks out to it); a world's is its thread's.
    private readonly object? gate;

    public ServiceTable(ServiceTable? outer = null) => this.outer = outer;

    private ServiceTable(object gate) => this.gate = gate;

    /// <summary>The host's scope, outside every world: what the window sets up once for the process.</summary>
    [NotReset("the host's own scope; EngineStatics empties it")]
    public static readonly ServiceTable Host = new(new object());

    /// <summary>The current world's scene scope; the host's scope with no world.</summary>
    public static ServiceTable Scene => World.Current?.SceneServices ?? Host;

    /// <summary>The current world's own scope (outlives scenes); the host's scope with no world.</summary>
    public static ServiceTable Root => World.Current?.Services ?? Host;

    /// <summary>This scope's entry for <typeparamref name="T"/>, else the nearest outer scope's; null when none has one.</summary>
    public T? Get<T>() where T : class
    {
        for (var scope = this; scope is not null; scope = scope.outer)
            if (scope.TryGet(typeof(T), out var found)) return (T)found;
        return null;
    }

    private bool TryGet(Type type, out object found)
    {
        if (gate is null) return entries.TryGetValue(type, out found!);
        lock (gate) return entries.TryGetValue(type, out found!);
    }

    /// <summary>The entry for <typeparamref name="T"/> as <see cref="Get{T}"/> finds it; made with <paramref name="make"/> and registered here when none is found.</summary>
    public T GetOrAdd<T>(Func<T> make) where T : class
    {
        var found = Get<T>();
        if (found is null) Set(found = make());
        return found;
    }

    /// <summary>Registers <paramref name="value"/> in this scope; null takes this scope's entry away.</summary>
    public void Set<T>(T? value) where T : class
    {
        lock (gate ?? entries)
        {
            if (value is null) entries.Remove(typeof(T));
            else entries[typeof(T)] = value;
        }
    }

    /// <summary>Takes the entry away only while it is still <paramref name="value"/>: an old copy's end leaves a newer copy registered.</summary>
    public void Remove<T>(T value) where T : class
    {
        lock (gate ?? entries)
        {
            if (entries.TryGetValue(typeof(T), out var found) && ReferenceEquals(found, value)) entries.Remove(typeof(T));
        }
    }

    internal void Clear()
    {
        lock (gate ?? entries) entries.Clear();
    }
}
