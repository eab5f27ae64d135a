using System.Collections;

namespace Velmora.Platform;

/// <summary>Yield one of these from a routine to wait for scaled game time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    // Read once, when the routine yields it: a wait the engine owns can be set again for its next use.
    public float Seconds { get; internal set; } = seconds;
}

/// <summary>Waits for real (unscaled) time.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes after this frame's late handlers, before drawing.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>
/// A routine: an iterator that waits and resumes, bound to the component that started it and
/// stopped with it. Yield null for the next frame, a wait object, another iterator (run to its
/// end first) or another <see cref="Routine"/> (wait for it).
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> stack = new();
    private object? waitingOn;
    private double resumeAt;
    private bool realTime;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Component Owner { get; private set; }

    /// <summary>Made by the world for a delayed call and never handed out, so it can be used again.</summary>
    internal bool WorldOwned { get; private set; }

    internal static Routine ForWorld(Component owner, IEnumerator body) => new(owner, body) { WorldOwned = true };

    /// <summary>A finished routine of the world's own, made ready for another body.</summary>
    internal void Reuse(Component owner, IEnumerator body)
    {
        Owner = owner;
        IsDone = false;
        waitingOn = null;
        resumeAt = 0;
        realTime = false;
        stack.Clear();
        stack.Push(body);
    }

    public bool IsDone { get; private set; }

    internal bool AtEndOfFrame => waitingOn is WaitForEndOfFrame;

    public void Stop()
    {
        IsDone = true;
        foreach (var body in stack)
            if (body is IReusableBody reusable) reusable.Release();
        stack.Clear();
    }

    /// <summary>Advances the routine if its wait is over. Returns false once it is finished.</summary>
    internal bool Tick(World world, bool endOfFrame)
    {
        if (IsDone) return false;
        if (!Owner.Exists()) { Stop(); return false; }
        if (!Ready(world, endOfFrame)) return true;
        waitingOn = null;
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch
            {
                Stop();
                throw;
            }
            if (IsDone) return false;
            if (!moved)
            {
                if (stack.Pop() is IReusableBody reusable) reusable.Release();
                continue;
            }
            var y = top.Current;
            switch (y)
            {
                case null:
                    waitingOn = NextFrame;
                    resumeAt = world.FrameCount;
                    return true;
                case IEnumerator nested:
                    stack.Push(nested);
                    continue;
                case WaitForSeconds w:
                    waitingOn = w;
                    realTime = false;
                    resumeAt = world.TimeExact + w.Seconds;
                    if (w.Seconds <= 0) { waitingOn = NextFrame; resumeAt = world.FrameCount; }
                    return true;
                case WaitForSecondsRealtime r:
                    waitingOn = r;
                    realTime = true;
                    resumeAt = world.RealTimeExact + r.Seconds;
                    return true;
                default:
                    waitingOn = y;
                    resumeAt = world.FrameCount;
                    return true;
            }
        }
        IsDone = true;
        return false;
    }

    private static readonly object NextFrame = new();

    private bool Ready(World world, bool endOfFrame)
    {
        switch (waitingOn)
        {
            case null:
                return true;
            case WaitForEndOfFrame:
                return endOfFrame;
            case var o when ReferenceEquals(o, NextFrame):
                return !endOfFrame && world.FrameCount > (long)resumeAt;
            case WaitForSeconds:
                return !endOfFrame && world.TimeExact >= resumeAt - 1e-9;
            case WaitForSecondsRealtime:
                return !endOfFrame && world.RealTimeExact >= resumeAt - 1e-9;
            case WaitUntil u:
                return !endOfFrame && world.FrameCount > (long)resumeAt && u.Condition();
            case WaitWhile ww:
                return !endOfFrame && world.FrameCount > (long)resumeAt && !ww.Condition();
            case Routine other:
                return !endOfFrame && other.IsDone;
            default:
                return !endOfFrame && world.FrameCount > (long)resumeAt;
        }
    }

    internal bool UsesRealTime => realTime;
}

/// <summary>A routine body the engine keeps for reuse: told when its routine is done with it, stopped or not.</summary>
internal interface IReusableBody
{
    void Release();
}

/// <summary>
/// A call after a delay, with the state it needs passed in rather than captured: the body of a
/// routine the world owns, so neither the routine, the body nor its wait is made per call.
/// </summary>
internal sealed class DelayedCall<TState> : IEnumerator, IReusableBody
{
    // The world's own emptied calls: a pool per thread was handed from one test's world to the
    // next on that thread, so what a step allocated hung on which tests ran there before.
    private sealed class Pool
    {
        public readonly Stack<DelayedCall<TState>> Free = new();
        public int Made;
    }

    private Pool pool = null!;

    private readonly WaitForSeconds wait = new(0);
    private TState state = default!;
    private Action<TState>? call;
    private int step;

    public static DelayedCall<TState> Take(World world, float delay, TState state, Action<TState> call)
    {
        var pool = world.Services.Get<Pool>();
        DelayedCall<TState> d;
        if (pool is { Free.Count: > 0 }) d = pool.Free.Pop();
        else
        {
            world.Grew();
            if (pool is null) world.Services.Set(pool = new Pool());
            d = new DelayedCall<TState> { pool = pool };
            // Room for every call made, so handing one back never grows the pool mid-frame.
            pool.Free.EnsureCapacity(++pool.Made);
        }
        d.wait.Seconds = delay;
        (d.state, d.call, d.step) = (state, call, 0);
        return d;
    }

    public object? Current => step == 1 ? wait : null;

    public bool MoveNext()
    {
        switch (step)
        {
            case 0:
                step = 1;
                return true;
            case 1:
                step = 2;
                call!(state);
                return false;
            default:
                return false;
        }
    }

    public void Reset() => throw new NotSupportedException();

    public void Release()
    {
        (state, call, step) = (default!, null, 2);
        pool.Free.Push(this);
    }
}
