using System.Collections.Concurrent;

namespace Velmora.Platform.Net;

/// <summary>
/// Work handed back to the game thread. Background I/O (web answers, file loads) posts here;
/// the frame loop drains the queue once per frame before input, so game code never sees
/// another thread.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> Pending = new();

    /// <summary>Drops work nobody drained. Only <see cref="EngineStatics"/> calls this.</summary>
    internal static void ResetStatics() => Pending.Clear();

    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Pending.Enqueue(action);
    }

    /// <summary>
    /// Runs everything posted so far; returns how many ran. With <paramref name="onFault"/>, an
    /// action that throws is handed to it and the rest still run.
    /// </summary>
    public static int RunPending(Action<Exception>? onFault = null)
    {
        var ran = 0;
        while (Pending.TryDequeue(out var action))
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

    public static int PendingCount => Pending.Count;
}
