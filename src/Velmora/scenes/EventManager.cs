/*
 * Maps each event code to one combined delegate, so that triggering the code calls its listeners
 * in turn. The typed overloads exist only to fix the delegate type at compile time; adding and
 * removing then meet in two private methods that compare that type with the one already stored.
 * Triggering looks the delegate up, casts it to the callback type implied by the arguments and
 * invokes it, or throws EventSignatureException when the cast fails. An event without listeners is
 * skipped silently.
 */
namespace Velmora.Scenes;

public delegate void Callback();
public delegate void Callback<T>(T arg1);
public delegate void Callback<T, U>(T arg1, U arg2);
public delegate void Callback<T, U, V>(T arg1, U arg2, V arg3);
public delegate void Callback<T, U, V, X>(T arg1, U arg2, V arg3, X arg4);

/// <summary>A listener or trigger whose signature does not match the event's listeners.</summary>
public sealed class EventSignatureException(string message) : Exception(message);

/// <summary>
/// The string-keyed event bus. Every listener of an event has the same signature; listeners
/// run in the order added. One per world (see <see cref="EventDispatcher"/>); listeners still
/// remove themselves when they are disabled, since their objects can go before their world.
/// </summary>
public sealed class EventManager
{
    /// <summary>
    /// A null value marks an event whose last listener was removed; a missing key is one never
    /// added, or dropped by Clear.
    /// </summary>
    private readonly Dictionary<string, Delegate?> events = new();

    public void AddEventListener(string eventCode, Callback listener) => Add(eventCode, listener);
    public void AddEventListener<T>(string eventCode, Callback<T> listener) => Add(eventCode, listener);
    public void AddEventListener<T, U>(string eventCode, Callback<T, U> listener) => Add(eventCode, listener);
    public void AddEventListener<T, U, V>(string eventCode, Callback<T, U, V> listener) => Add(eventCode, listener);
    public void AddEventListener<T, U, V, X>(string eventCode, Callback<T, U, V, X> listener) => Add(eventCode, listener);

    public void RemoveEventListener(string eventCode, Callback listener) => Remove(eventCode, listener);
    public void RemoveEventListener<T>(string eventCode, Callback<T> listener) => Remove(eventCode, listener);
    public void RemoveEventListener<T, U>(string eventCode, Callback<T, U> listener) => Remove(eventCode, listener);
    public void RemoveEventListener<T, U, V>(string eventCode, Callback<T, U, V> listener) => Remove(eventCode, listener);
    public void RemoveEventListener<T, U, V, X>(string eventCode, Callback<T, U, V, X> listener) => Remove(eventCode, listener);

    public void TriggerEvent(string eventCode)
    {
        // Checked before the type, so triggering with any arguments is harmless while nobody
        // listens.
        if (!Listeners(eventCode, out var d)) return;
        if (d is not Callback cb)
            throw new EventSignatureException(string.Format("triggerEvnet {0} error : eventCode of parameters are not match.", eventCode));
        // Delegates are immutable, so a listener that adds or removes others changes the table but
        // not the run in progress. A listener that throws ends the run, and the later ones are not
        // called.
        cb();
    }

    public void TriggerEvent<T>(string eventCode, T arg1)
    {
        if (!Listeners(eventCode, out var d)) return;
        // T comes from the argument's compile-time type and must match exactly: with a
        // Callback<float> stored, TriggerEvent(code, 1) infers int and throws, while 1f works.
        if (d is not Callback<T> cb) throw Mismatch<T>(eventCode, d);
        cb(arg1);
    }

    public void TriggerEvent<T, U>(string eventCode, T arg1, U arg2)
    {
        if (!Listeners(eventCode, out var d)) return;
        if (d is not Callback<T, U> cb) throw Mismatch<T>(eventCode, d);
        cb(arg1, arg2);
    }

    public void TriggerEvent<T, U, V>(string eventCode, T arg1, U arg2, V arg3)
    {
        if (!Listeners(eventCode, out var d)) return;
        if (d is not Callback<T, U, V> cb) throw Mismatch<T>(eventCode, d);
        cb(arg1, arg2, arg3);
    }

    public void TriggerEvent<T, U, V, X>(string eventCode, T arg1, U arg2, V arg3, X arg4)
    {
        if (!Listeners(eventCode, out var d)) return;
        if (d is not Callback<T, U, V, X> cb) throw Mismatch<T>(eventCode, d);
        cb(arg1, arg2, arg3, arg4);
    }

    /// <summary>True when the event has an entry (possibly with no listeners left).</summary>
    public bool IsContainsEvent(string eventCode) => events.ContainsKey(eventCode);

    /// <summary>
    /// Drops the keys too, so each event may afterwards take listeners of a different signature.
    /// </summary>
    public void Clear() => events.Clear();

    private void Add(string eventCode, Delegate listener)
    {
        ArgumentNullException.ThrowIfNull(eventCode);
        ArgumentNullException.ThrowIfNull(listener);
        events.TryGetValue(eventCode, out var existing);
        // Compared here because Delegate.Combine would itself throw a less telling exception on
        // unlike types. An emptied entry is null and sets no signature, so the next listener may
        // be of another type.
        if (existing is not null && existing.GetType() != listener.GetType())
            throw new EventSignatureException(string.Format(
                "trying to add incorrect eventCode Is {0}  need Listener eventCode Is {1} , given listener eventCode Is {2}.",
                eventCode, TypeName(existing.GetType()), TypeName(listener.GetType())));
        // Combining with null yields the listener alone. Adding the same listener twice stores it
        // twice, and it then runs twice per trigger.
        events[eventCode] = Delegate.Combine(existing, listener);
    }

    private void Remove(string eventCode, Delegate listener)
    {
        ArgumentNullException.ThrowIfNull(eventCode);
        ArgumentNullException.ThrowIfNull(listener);
        // Removing from an unknown event does nothing and creates no entry.
        if (!events.TryGetValue(eventCode, out var existing)) return;
        if (existing is not null && existing.GetType() != listener.GetType())
            throw new EventSignatureException(string.Format(
                "trying to remove incorrect eventCode Is {0}  need Listener eventCode Is {1} , given listener eventCode Is {2}.",
                eventCode, TypeName(existing.GetType()), TypeName(listener.GetType())));
        // The entry stays, possibly empty.
        events[eventCode] = Delegate.Remove(existing, listener);
    }

    /// <summary>
    /// Returns false for both a missing and an emptied event; d is then null despite its type, so
    /// callers use it only after true.
    /// </summary>
    private bool Listeners(string eventCode, out Delegate d)
    {
        ArgumentNullException.ThrowIfNull(eventCode);
        events.TryGetValue(eventCode, out var found);
        d = found!;
        return found is not null;
    }

    /// <summary>
    /// T is the first argument's type only. Triggering a Callback&lt;int, string&gt; event with two
    /// ints reports Callback&lt;Int32, String&gt; as needed and Int32 as given.
    /// </summary>
    private static EventSignatureException Mismatch<T>(string eventCode, Delegate d) =>
        new(string.Format("triggerEvnet {0} error : eventCode of parameters are not match. Needed type {1}, given p1 type {2}.",
            eventCode, TypeName(d.GetType()), TypeName(typeof(T))));

    /// <summary>"Callback&lt;Int32, String&gt;" rather than the runtime's "Callback`2".</summary>
    internal static string TypeName(Type t)
    {
        if (!t.IsGenericType) return t.Name;
        var name = t.Name;
        var tick = name.IndexOf('`');
        // For Callback`2 the tick is at index 8, leaving "Callback". A non-generic type nested in
        // a generic one counts as generic yet has no tick, hence the test.
        if (tick >= 0) name = name[..tick];
        // Recurses into the arguments, so a Callback<List<int>> reads "Callback<List<Int32>>".
        return name + "<" + string.Join(", ", t.GetGenericArguments().Select(TypeName)) + ">";
    }
}
