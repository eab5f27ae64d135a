using Velmora.Platform;

namespace Velmora.Chain;

/// <summary>
/// The stack of transient chain states. It is a multiset: two marbles joining at once leave two
/// entries, and nothing new may be fired until only <see cref="State.Normal"/> is left.
/// </summary>
public static class GameState
{
    public enum State
    {
        Normal = 0,
        Flying = 1,
        Joining = 2,
        Reversing = 3,
        ReplacingPusher = 4,
        Backwarding = 5,
    }

    // The stack is the scene's: each world (each test) has its own.
    public static List<State> states { get => Current.states; set => Current.states = value; }

    /// <summary>Set while the pause or shop dialog is open: every chain head but the guide marble stands still.</summary>
    public static bool pauseGame { get => Current.pauseGame; set => Current.pauseGame = value; }

    private static Stack Current => ServiceTable.Scene.GetOrAdd(static () => new Stack());

    private sealed class Stack
    {
        public List<State> states = new() { State.Normal };
        public bool pauseGame;
    }

    /// <summary>A level starts with the stack holding only <see cref="State.Normal"/>.</summary>
    public static void Init() => states = new List<State> { State.Normal };

    /// <summary>Only <see cref="GameStatics"/> calls this.</summary>
    internal static void ResetStatics() => ServiceTable.Scene.Set(new Stack());

    public static void BeginFlying() => states.Add(State.Flying);
    public static void BeginJoining() => states.Add(State.Joining);
    public static void BeginReversing() => states.Add(State.Reversing);
    public static void BeginReplacingPusher() => states.Add(State.ReplacingPusher);
    public static void BeginBackwarding() => states.Add(State.Backwarding);

    public static void EndFlying() => states.Remove(State.Flying);
    public static void EndJoining() => states.Remove(State.Joining);
    public static void EndReversing() => states.Remove(State.Reversing);
    public static void EndReplacingPusher() => states.Remove(State.ReplacingPusher);
    public static void EndBackwarding() => states.Remove(State.Backwarding);

    public static bool IsNormal() => states.Count == 1 && states[0] == State.Normal;

    public static bool IsJoining() => Has(State.Joining);
    public static bool IsReversing() => Has(State.Reversing);
    public static bool IsReplacingPusher() => Has(State.ReplacingPusher);
    public static bool IsBackwarding() => Has(State.Backwarding);

    public static State GetLastState() => states[^1];

    // Asked by every chain head every frame: a plain loop, no allocation.
    private static bool Has(State s)
    {
        var list = states;
        for (var i = 0; i < list.Count; i++)
            if (list[i] == s) return true;
        return false;
    }
}
