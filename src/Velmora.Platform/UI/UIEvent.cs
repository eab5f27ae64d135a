using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Velmora.Platform;

/// <summary>
/// What a copy carries of a field the cloner cannot copy as a plain reference: the copy is made
/// with the clone's map, so the links it holds point into the copied hierarchy.
/// </summary>
internal interface ICopiedWithClone
{
    object CopyFor(Cloner.CloneMap map);
}

/// <summary>
/// A listener that is scene data: a target component and a call that names nothing else, so a
/// copy of the template can run the same call on its own copy of the target. The call must not
/// capture anything (write it as a <c>static</c> lambda): a captured object would still be the
/// template's after copying.
/// </summary>
internal abstract class PersistentCall
{
    public abstract Component Target { get; }

    public abstract PersistentCall CopyFor(Cloner.CloneMap map);

    // A lambda over `this` is bound to its object; one over locals is bound to a closure with fields.
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Fields the trimmer removed hold nothing to remap; the check only gets weaker.")]
    public static void RequireNoCapture(Delegate call)
    {
        ArgumentNullException.ThrowIfNull(call);
        var bound = call.Target;
        if (bound is null) return;
        if (bound is EngineObject or Transform
            || bound.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Length > 0)
            throw new ArgumentException(
                $"A persistent listener's call may not capture anything ({call.Method.Name} is bound to a {bound.GetType().Name}); write it as a static lambda over the target.",
                nameof(call));
    }
}

internal abstract class PersistentAction : PersistentCall
{
    public abstract void Invoke();
}

internal abstract class PersistentAction<TValue> : PersistentCall
{
    public abstract void Invoke(TValue value);
}

internal sealed class PersistentCall<T>(T target, Action<T> call) : PersistentAction where T : Component
{
    public override Component Target => target;

    public override void Invoke()
    {
        if (target.Exists()) call(target);
    }

    public override PersistentCall CopyFor(Cloner.CloneMap map) => new PersistentCall<T>((T)map.Link(target)!, call);
}

// One argument saved with the call (a pack's index, say); a link as argument is re-pointed like the target.
internal sealed class PersistentCallWith<T, TArg>(T target, TArg argument, Action<T, TArg> call) : PersistentAction where T : Component
{
    public override Component Target => target;

    public override void Invoke()
    {
        if (target.Exists()) call(target, argument);
    }

    public override PersistentCall CopyFor(Cloner.CloneMap map) =>
        new PersistentCallWith<T, TArg>((T)map.Link(target)!, (TArg)map.Copy(argument)!, call);
}

internal sealed class PersistentCall<T, TValue>(T target, Action<T, TValue> call) : PersistentAction<TValue> where T : Component
{
    public override Component Target => target;

    public override void Invoke(TValue value)
    {
        if (target.Exists()) call(target, value);
    }

    public override PersistentCall CopyFor(Cloner.CloneMap map) => new PersistentCall<T, TValue>((T)map.Link(target)!, call);
}

/// <summary>
/// A list of parameterless listeners (a button's click handlers). Persistent listeners are the
/// template's wiring and run first, in the order added; a copy carries them re-pointed at its own
/// components. Listeners added at run time stay with the event they were added to.
/// </summary>
public sealed class UIEvent : ICopiedWithClone
{
    private readonly List<Action> listeners = new();
    private readonly List<PersistentAction> persistent = new();

    /// <summary>Listeners of both kinds.</summary>
    public int Count => listeners.Count + persistent.Count;

    public int PersistentCount => persistent.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    /// <summary>Wires <paramref name="call"/> on <paramref name="target"/> as scene data (see the class).</summary>
    public void AddPersistentListener<T>(T target, Action<T> call) where T : Component
    {
        ArgumentNullException.ThrowIfNull(target);
        PersistentCall.RequireNoCapture(call);
        persistent.Add(new PersistentCall<T>(target, call));
    }

    /// <summary>The same with one argument saved beside the call.</summary>
    public void AddPersistentListener<T, TArg>(T target, TArg argument, Action<T, TArg> call) where T : Component
    {
        ArgumentNullException.ThrowIfNull(target);
        PersistentCall.RequireNoCapture(call);
        persistent.Add(new PersistentCallWith<T, TArg>(target, argument, call));
    }

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    /// <summary>Removes the run-time listeners; the persistent ones are the scene's and stay.</summary>
    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        // A listener may add or remove listeners; this call sees the lists as they were.
        if (persistent.Count > 0)
            foreach (var p in persistent.ToArray()) p.Invoke();
        if (listeners.Count > 0)
            foreach (var l in listeners.ToArray()) l();
    }

    object ICopiedWithClone.CopyFor(Cloner.CloneMap map)
    {
        var copy = new UIEvent();
        foreach (var p in persistent) copy.persistent.Add((PersistentAction)p.CopyFor(map));
        return copy;
    }
}

/// <summary>A list of listeners taking one value (a toggle's new state, an input field's text); persistent ones as in <see cref="UIEvent"/>.</summary>
public sealed class UIEvent<T> : ICopiedWithClone
{
    private readonly List<Action<T>> listeners = new();
    private readonly List<PersistentAction<T>> persistent = new();

    public int Count => listeners.Count + persistent.Count;

    public int PersistentCount => persistent.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    public void AddPersistentListener<TTarget>(TTarget target, Action<TTarget, T> call) where TTarget : Component
    {
        ArgumentNullException.ThrowIfNull(target);
        PersistentCall.RequireNoCapture(call);
        persistent.Add(new PersistentCall<TTarget, T>(target, call));
    }

    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        if (persistent.Count > 0)
            foreach (var p in persistent.ToArray()) p.Invoke(value);
        if (listeners.Count > 0)
            foreach (var l in listeners.ToArray()) l(value);
    }

    object ICopiedWithClone.CopyFor(Cloner.CloneMap map)
    {
        var copy = new UIEvent<T>();
        foreach (var p in persistent) copy.persistent.Add((PersistentAction<T>)p.CopyFor(map));
        return copy;
    }
}
