using System.Diagnostics.CodeAnalysis;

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

    public static List<State> states;

    /// <summary>Set while the pause or shop dialog is open: every chain head but the guide marble stands still.</summary>
    public static bool pauseGame;

    static GameState() => ResetStatics();

    /// <summary>A level starts with the stack holding only <see cref="State.Normal"/>.</summary>
    [MemberNotNull(nameof(states))]
    public static void Init() => states = new List<State> { State.Normal };

    /// <summary>Only <see cref="GameStatics"/> calls this.</summary>
    [MemberNotNull(nameof(states))]
    internal static void ResetStatics()
    {
        Init();
        pauseGame = false;
    }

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
