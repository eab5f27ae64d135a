using System.Collections;
using Velmora.Platform;

namespace Velmora.Common;

/// <summary>
/// A one-shot delayed call bound to a behaviour: it runs after a delay of game time, and
/// never if the behaviour is destroyed (or its object deactivated) first.
/// </summary>
public sealed class Timer
{
    public delegate void Task();

    private Routine? routine;

    private Timer(Component behaviour) => this.behaviour = behaviour;

    /// <summary>The behaviour the call lives and dies with.</summary>
    public Component behaviour { get; }

    /// <summary>True until the task has run or was cancelled.</summary>
    public bool isPending => routine is { IsDone: false };

    /// <summary>Runs <paramref name="task"/> once, <paramref name="delay"/> seconds of game time from now.</summary>
    public static Timer Schedule(Component _behaviour, float delay, Task task)
    {
        ArgumentNullException.ThrowIfNull(_behaviour);
        ArgumentNullException.ThrowIfNull(task);
        var timer = new Timer(_behaviour);
        timer.routine = _behaviour.StartCoroutine(Run(delay, task));
        return timer;
    }

    public void Cancel() => routine?.Stop();

    private static IEnumerator Run(float delay, Task task)
    {
        yield return new WaitForSeconds(delay);
        task();
    }
}
