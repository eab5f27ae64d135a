using System.Runtime.InteropServices;
using System.Numerics;

namespace Velmora.Platform;

/// <summary>
/// One state of an <see cref="Animator"/>: how the object looks over the state's time
/// (offset, scale and alpha eased from one value to another), and where it goes when done.
/// </summary>
public sealed class AnimatorState
{
    public required string name;
    public float length = 0.3f;
    public bool loop;
    /// <summary>State entered when this one ends (null: stay on the last frame).</summary>
    public string? next = Animator.IdleState;
    public Vector3 offsetFrom, offsetTo;
    public float scaleFrom = 1, scaleTo = 1;
    public float alphaFrom = 1, alphaTo = 1;
    public Ease ease = Ease.Linear;
    /// <summary>Shake amplitude in world units (random jitter while in the state).</summary>
    public float shake;
    /// <summary>For loops that should return to the start value, run forward then back.</summary>
    public bool pingPong;

    internal AnimatorState Copy() => (AnimatorState)MemberwiseClone();
}

/// <summary>
/// A small state machine: named states, triggers that move to a state, a default "Idle"
/// state, and a visual effect per state that it writes into the object's visual adjustments.
/// </summary>
public sealed class Animator : Component
{
    public const string IdleState = "Idle";

    public readonly Dictionary<string, AnimatorState> states = new();
    /// <summary>Trigger name to target state name.</summary>
    public readonly Dictionary<string, string> transitions = new();
    public float speed = 1f;
    public bool useRealTime;

    private string current = IdleState;
    private float stateTime;

    public string CurrentState => current;

    public float StateTime => stateTime;

    public bool IsIdle => current == IdleState;

    // Where it is in its states is plain values; the states themselves are this copy's own and not changed by playing.
    protected internal override bool Replayable => true;

    protected internal override void CopyPlainFields(Component template)
    {
        var t = (Animator)template;
        (speed, useRealTime, current, stateTime) = (t.speed, t.useRealTime, t.current, t.stateTime);
    }

    // The copied table still holds the template's states; a copy gets states of its own to tune.
    protected internal override void OnAfterClone()
    {
        // In place through a reference: writing a value through the indexer while walking the keys would need a copy of them.
        foreach (var name in states.Keys)
        {
            ref var state = ref CollectionsMarshal.GetValueRefOrNullRef(states, name);
            state = state.Copy();
        }
    }

    public Animator AddState(AnimatorState s)
    {
        states[s.name] = s;
        return this;
    }

    /// <summary>Registers a trigger that jumps to the state of the same name.</summary>
    public Animator AddTrigger(string trigger, string? state = null)
    {
        transitions[trigger] = state ?? trigger;
        return this;
    }

    public void SetTrigger(string trigger)
    {
        if (transitions.TryGetValue(trigger, out var target)) Play(target);
        else if (states.ContainsKey(trigger)) Play(trigger);
    }

    public void Play(string state)
    {
        current = state;
        stateTime = 0;
        Apply();
    }

    /// <summary>Length in seconds of the named state (0 when unknown).</summary>
    public float LengthOf(string state) => states.TryGetValue(state, out var s) ? s.length : 0;

    public bool IsInState(string state) => current == state;

    protected internal override void Awake()
    {
        if (!states.ContainsKey(IdleState)) states[IdleState] = new AnimatorState { name = IdleState, loop = true, next = null };
        Apply();
    }

    protected internal override void Update()
    {
        var dt = (useRealTime ? Time.unscaledDeltaTime : Time.deltaTime) * speed;
        stateTime += dt;
        if (states.TryGetValue(current, out var s) && !s.loop && stateTime >= s.length && s.next is not null && s.next != current)
        {
            current = s.next;
            stateTime = 0;
        }
        Apply();
    }

    private void Apply()
    {
        if (!states.TryGetValue(current, out var s))
        {
            gameObject.visual.offset = Vector3.Zero;
            gameObject.visual.scale = 1;
            gameObject.visual.alpha = 1;
            return;
        }
        float t;
        if (s.length <= 0) t = 1;
        else if (s.loop)
        {
            t = stateTime % s.length / s.length;
            if (s.pingPong) t = t < 0.5f ? t * 2 : 2 - t * 2;
        }
        else t = Mathx.Clamp01(stateTime / s.length);
        var e = Easing.Apply(s.ease, t);
        ref var v = ref gameObject.visual;
        v.offset = Vector3.Lerp(s.offsetFrom, s.offsetTo, e);
        if (s.shake > 0 && t < 1) v.offset += new Vector3((Rng.Value - 0.5f) * 2 * s.shake, (Rng.Value - 0.5f) * 2 * s.shake, 0);
        v.scale = Mathx.LerpUnclamped(s.scaleFrom, s.scaleTo, e);
        v.alpha = Mathx.LerpUnclamped(s.alphaFrom, s.alphaTo, e);
    }
}
