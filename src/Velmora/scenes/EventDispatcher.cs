/*
 * Gives callers one shared way into the string-keyed event bus without holding the bus themselves.
 * GetInstance fetches the dispatcher from the root service table, and the calls on it to add,
 * remove or trigger pass straight to the EventManager it owns. The dispatcher checks nothing
 * itself, so null checks and signature errors come from the bus.
 */
using Velmora.Platform;

namespace Velmora.Scenes;

/// <summary>The holder of the event bus: one per world, a service of its own scope (its listeners are the world's objects).</summary>
public sealed class EventDispatcher
{
    private EventManager? manager;

    /// <summary>
    /// Private, so outside code has to go through GetInstance and ends up with the dispatcher held
    /// in the service table.
    /// </summary>
    private EventDispatcher()
    {
    }

    public static EventDispatcher GetInstance() => ServiceTable.Root.GetOrAdd(static () => new EventDispatcher());

    /// <summary>
    /// Built on first use and then kept, so listeners added through the dispatcher and those added
    /// on the returned bus share one table.
    /// </summary>
    public EventManager GetEventManagerInstance => manager ??= new EventManager();

    public void AddEventListener(string eventCode, Callback listener) => GetEventManagerInstance.AddEventListener(eventCode, listener);
    public void AddEventListener<T>(string eventCode, Callback<T> listener) => GetEventManagerInstance.AddEventListener(eventCode, listener);
    public void AddEventListener<T, U>(string eventCode, Callback<T, U> listener) => GetEventManagerInstance.AddEventListener(eventCode, listener);
    public void AddEventListener<T, U, V>(string eventCode, Callback<T, U, V> listener) => GetEventManagerInstance.AddEventListener(eventCode, listener);
    public void AddEventListener<T, U, V, X>(string eventCode, Callback<T, U, V, X> listener) => GetEventManagerInstance.AddEventListener(eventCode, listener);

    /// <summary>
    /// Needs the same method on the same object as was added; a freshly written lambda is a
    /// different delegate and removes nothing.
    /// </summary>
    public void RemoveEventListener(string eventCode, Callback listener) => GetEventManagerInstance.RemoveEventListener(eventCode, listener);
    public void RemoveEventListener<T>(string eventCode, Callback<T> listener) => GetEventManagerInstance.RemoveEventListener(eventCode, listener);
    public void RemoveEventListener<T, U>(string eventCode, Callback<T, U> listener) => GetEventManagerInstance.RemoveEventListener(eventCode, listener);
    public void RemoveEventListener<T, U, V>(string eventCode, Callback<T, U, V> listener) => GetEventManagerInstance.RemoveEventListener(eventCode, listener);
    public void RemoveEventListener<T, U, V, X>(string eventCode, Callback<T, U, V, X> listener) => GetEventManagerInstance.RemoveEventListener(eventCode, listener);

    /// <summary>
    /// Runs the listeners before returning, and an exception from one of them reaches the caller.
    /// </summary>
    public void TriggerEvent(string eventCode) => GetEventManagerInstance.TriggerEvent(eventCode);
    public void TriggerEvent<T>(string eventCode, T arg1) => GetEventManagerInstance.TriggerEvent(eventCode, arg1);
    public void TriggerEvent<T, U>(string eventCode, T arg1, U arg2) => GetEventManagerInstance.TriggerEvent(eventCode, arg1, arg2);
    public void TriggerEvent<T, U, V>(string eventCode, T arg1, U arg2, V arg3) => GetEventManagerInstance.TriggerEvent(eventCode, arg1, arg2, arg3);
    public void TriggerEvent<T, U, V, X>(string eventCode, T arg1, U arg2, V arg3, X arg4) =>
        GetEventManagerInstance.TriggerEvent(eventCode, arg1, arg2, arg3, arg4);
}
