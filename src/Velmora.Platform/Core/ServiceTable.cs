namespace Velmora.Platform;

/// <summary>
/// Services by type, in scopes that look outwards: a scene's (its controllers, emptied when the
/// scene unloads), its world's (the persistent holder's managers, which outlive scenes), the
/// host's (the window's clipboard and capture, the sound device, the font, the run's switches:
/// emptied by a reset) and the run's set-up (the data folder, the open preference file, the log's
/// sink: chosen once, kept through resets). A lookup asks its own scope first, then the outer ones.
/// Static names such as <c>MainController.instance</c> or <c>Audio.Device</c> read and write the
/// current world's tables, so two worlds on two threads (two tests) never see each other's.
/// </summary>
public sealed class ServiceTable
{
    // Each service type gets a slot number once per process; a table is an array by slot, so a
    // lookup is an index and never locks, and a registration in the middle of play allocates
    // nothing once the array has grown to the slots in use.
    [NotReset("slot numbers stay the same for the whole process")]
    private static int slotsTaken;

    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref slotsTaken) - 1;
    }

    private object?[] entries;
    private readonly ServiceTable? outer;
    private readonly object gate = new();

    public ServiceTable(ServiceTable? outer = null)
    {
        this.outer = outer;
        entries = new object?[Math.Max(32, Volatile.Read(ref slotsTaken))];
    }

    [NotReset("the run's set-up when no test has given its flow a host of its own")]
    private static readonly ServiceTable ProcessSetup = new();

    [NotReset("the host's scope when no test has given its flow a host of its own; EngineStatics empties it")]
    private static readonly ServiceTable ProcessHost = new(ProcessSetup);

    [NotReset("a test's own host, carried by its flow; the test takes it away when it ends")]
    private static readonly AsyncLocal<ServiceTable?> OwnHost = new();

    /// <summary>
    /// The host's scope, outside every world: what the window installs and the run's switches. The
    /// current world's host; with no world, the flow's own (<see cref="BeginOwnHost"/>), else the process's.
    /// </summary>
    public static ServiceTable Host => World.Current?.Services.outer ?? OwnHost.Value ?? ProcessHost;

    /// <summary>What the run was set up with (data folder, preference file, log sink): outside the host's scope, and no reset empties it.</summary>
    public static ServiceTable Setup => Host.outer!;

    /// <summary>The current world's scene scope; the host's scope with no world.</summary>
    public static ServiceTable Scene => World.Current?.SceneServices ?? Host;

    /// <summary>The current world's own scope (outlives scenes); the host's scope with no world.</summary>
    public static ServiceTable Root => World.Current?.Services ?? Host;

    /// <summary>
    /// Gives the calling flow (this thread, and the tasks and threads it starts) a host and set-up
    /// of its own until the result is disposed: a stand-in for a process of its own, so tests of
    /// the run's state can run side by side. Worlds made meanwhile look out to it wherever they run.
    /// </summary>
    public static OwnHostScope BeginOwnHost()
    {
        var previous = OwnHost.Value;
        OwnHost.Value = new ServiceTable(new ServiceTable());
        return new OwnHostScope(previous);
    }

    /// <summary>Ends a flow's own host: the flow goes back to the host it had before.</summary>
    public sealed class OwnHostScope : IDisposable
    {
        private readonly ServiceTable? previous;

        internal OwnHostScope(ServiceTable? previous) => this.previous = previous;

        public void Dispose() => OwnHost.Value = previous;
    }

    /// <summary>This scope's entry for <typeparamref name="T"/>, else the nearest outer scope's; null when none has one.</summary>
    public T? Get<T>() where T : class
    {
        var slot = Slot<T>.Index;
        for (var scope = this; scope is not null; scope = scope.outer)
        {
            var held = Volatile.Read(ref scope.entries);
            if (slot < held.Length && held[slot] is { } found) return (T)found;
        }
        return null;
    }

    /// <summary>The entry for <typeparamref name="T"/> as <see cref="Get{T}"/> finds it; made with <paramref name="make"/> and registered here when none is found.</summary>
    public T GetOrAdd<T>(Func<T> make) where T : class
    {
        var found = Get<T>();
        if (found is not null) return found;
        lock (gate)
        {
            // Another thread of a shared scope may have made it meanwhile: one entry wins.
            found = Get<T>();
            if (found is null) Put(Slot<T>.Index, found = make());
            return found;
        }
    }

    /// <summary>Registers <paramref name="value"/> in this scope; null takes this scope's entry away.</summary>
    public void Set<T>(T? value) where T : class
    {
        lock (gate) Put(Slot<T>.Index, value);
    }

    /// <summary>Takes the entry away only while it is still <paramref name="value"/>: an old copy's end leaves a newer copy registered.</summary>
    public void Remove<T>(T value) where T : class
    {
        var slot = Slot<T>.Index;
        lock (gate)
        {
            if (slot < entries.Length && ReferenceEquals(entries[slot], value)) entries[slot] = null;
        }
    }

    internal void Clear()
    {
        lock (gate) Array.Clear(entries);
    }

    // Under the lock. A reader sees the old array or the new one, each whole.
    private void Put(int slot, object? value)
    {
        if (slot >= entries.Length)
        {
            if (value is null) return;
            var grown = new object?[Math.Max(slot + 1, entries.Length * 2)];
            Array.Copy(entries, grown, entries.Length);
            grown[slot] = value;
            Volatile.Write(ref entries, grown);
            return;
        }
        entries[slot] = value;
    }
}
