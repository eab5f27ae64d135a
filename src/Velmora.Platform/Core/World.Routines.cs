using System.Collections;

namespace Velmora.Platform;
/// <summary>Routines that wait and resume, and delayed calls, each bound to its component.</summary>
public sealed partial class World
{
    // ---- routines and delayed calls -----------------------------------------------------

    internal Routine StartRoutine(Component owner, IEnumerator body) => Start(new Routine(owner, body));

    private Routine Start(Routine r)
    {
        routines.Add(r);
        // Runs at once up to its first wait.
        if (!r.Tick(this, endOfFrame: false))
        {
            routines.Remove(r);
            if (r.WorldOwned) freeRoutines.Push(r);
        }
        return r;
    }

    /// <summary>
    /// What the world's pools (effect shells, tweens, delayed calls) have made so far. They grow to
    /// a scene's busiest moment and then stop: a step in which this does not move makes nothing for them.
    /// </summary>
    public int PooledMade { get; private set; }

    internal void Grew() => PooledMade++;

    // Routines of delayed calls, done and waiting to be used again; nobody outside holds them.
    private readonly Stack<Routine> freeRoutines = new();

    /// <summary>
    /// Calls <paramref name="call"/> with <paramref name="state"/> after <paramref name="delay"/>
    /// seconds of game time, as a routine of <paramref name="owner"/> (stopped with it, run in the
    /// routines' order); nothing is made per call once the first calls are done.
    /// </summary>
    internal void After<TState>(Component owner, float delay, TState state, Action<TState> call)
    {
        var body = DelayedCall<TState>.Take(this, delay, state, call);
        if (freeRoutines.Count > 0)
        {
            var r = freeRoutines.Pop();
            r.Reuse(owner, body);
            Start(r);
        }
        else
        {
            Grew();
            Start(Routine.ForWorld(owner, body));
        }
    }

    // In place, order kept; the world's own routines go back to be used again.
    private void RemoveFinishedRoutines()
    {
        var kept = 0;
        for (var i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (!r.IsDone) routines[kept++] = r;
            else if (r.WorldOwned) freeRoutines.Push(r);
        }
        routines.RemoveRange(kept, routines.Count - kept);
    }

    private void TickRoutines(bool endOfFrame)
    {
        var n = routines.Count;
        var finished = false;
        for (var i = 0; i < n; i++)
        {
            var r = routines[i];
            if (r.IsDone) { finished = true; continue; }
            if (endOfFrame && !r.AtEndOfFrame) continue;
            try
            {
                if (!r.Tick(this, endOfFrame)) finished = true;
            }
            catch (Exception e) when (!Strict)
            {
                finished = true;
                Contain(e, FramePhase.Routine, r.Owner);
            }
        }
        if (finished) RemoveFinishedRoutines();
    }

    internal void StopRoutinesOf(Component c)
    {
        foreach (var r in routines)
            if (r.Owner == c) r.Stop();
    }

    public int RoutineCount => routines.Count(r => !r.IsDone);

    private sealed class DelayedCall
    {
        public required Component Owner;
        public required string Name;
        public required Action Call;
        public double At;
        public float Rate;
        public bool Cancelled;
    }

    internal void AddInvoke(Component owner, string name, Action call, float delay, float rate) =>
        invokes.Add(new DelayedCall { Owner = owner, Name = name, Call = call, At = TimeExact + delay, Rate = rate });

    private void TickInvokes()
    {
        if (invokes.Count == 0) return;
        var n = invokes.Count;
        for (var i = 0; i < n && i < invokes.Count; i++)
        {
            var d = invokes[i];
            if (d.Cancelled || !d.Owner.Exists()) { d.Cancelled = true; continue; }
            if (d.At > TimeExact + 1e-9) continue;
            if (d.Rate > 0) d.At += d.Rate;
            else d.Cancelled = true;
            try
            {
                d.Call();
            }
            catch (Exception e) when (!Strict)
            {
                Contain(e, FramePhase.DelayedCall, d.Owner);
            }
        }
        invokes.RemoveAll(d => d.Cancelled);
    }

    internal void CancelInvokesOf(Component owner, string? name = null)
    {
        foreach (var d in invokes)
            if (d.Owner == owner && (name is null || d.Name == name)) d.Cancelled = true;
    }

    internal bool IsInvoking(Component owner, string name)
    {
        foreach (var d in invokes)
            if (!d.Cancelled && d.Owner == owner && d.Name == name) return true;
        return false;
    }
}
