using System.Collections.Concurrent;

namespace Velmora.Platform.Net;

/// <summary>
/// Work handed back to the game thread. Background I/O (web answers, file loads) posts here;
/// the frame loop drains the queue once per frame before input, so game code never sees
/// another thread. Each world has a queue of its own (two worlds on two threads, as in tests,
/// never run each other's answers); a thread with no world has its own. Work that leaves the
/// game thread takes <see cref="Here"/> along and posts to it when done, so the answer comes back
/// to the thread that asked.
/// </summary>
public static class MainThread
{
    [ThreadStatic]
    [NotReset("the queue of a thread with no world: that thread's own; EngineStatics empties it")]
    private static PostQueue? worldless;

    /// <summary>The queue of the game thread we are on: its world's, or this thread's own with no world current.</summary>
    public static PostQueue Here => World.Current?.Posted ?? (worldless ??= new PostQueue());

    /// <summary>Drops work nobody drained. Only <see cref="EngineStatics"/> calls this.</summary>
    internal static void ResetStatics() => worldless?.Clear();

    public static void Post(Action action) => Here.Post(action);

    /// <summary>
    /// Runs everything posted so far to <see cref="Here"/>; returns how many ran. With
    /// <paramref name="onFault"/>, an action that throws is handed to it and the rest still run.
    /// </summary>
    public static int RunPending(Action<Exception>? onFault = null) => Here.RunPending(onFault);

    public static int PendingCount => Here.PendingCount;
}

/// <summary>One game thread's queue of work handed back to it.</summary>
public sealed class PostQueue
{
    private readonly ConcurrentQueue<Action> pending = new();

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        pending.Enqueue(action);
    }

    /// <summary>Runs everything posted so far; returns how many ran.</summary>
    public int RunPending(Action<Exception>? onFault = null)
    {
        var ran = 0;
        while (pending.TryDequeue(out var action))
        {
            ran++;
            if (onFault is null)
            {
                action();
                continue;
            }
            try
            {
                action();
            }
            catch (Exception e)
            {
                onFault(e);
            }
        }
        return ran;
    }

    public int PendingCount => pending.Count;

    internal void Clear() => pending.Clear();
}
