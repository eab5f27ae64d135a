/*
 * Checks the static bookkeeping of game states through its begin, end and query methods. Begun
 * states pile up, the same one more than once if begun twice, and the game counts as normal only
 * when each has been ended. The tests share that static store, so it is reset before each one.
 */
using static Velmora.Chain.GameState;

namespace Velmora.Tests.Chain;

public class GameStateTests
{
    /// <summary>
    /// Runs before each test case, theory rows included, because xUnit constructs the class anew
    /// for each.
    /// </summary>
    public GameStateTests() => Init();

    [Fact]
    public void StatesAreAMultisetAndNormalOnlyReturnsWhenEveryBegunStateHasEnded()
    {
        Assert.True(IsNormal());
        BeginJoining();
        BeginJoining();
        BeginReversing();
        EndJoining();
        // Two begins and one end leave one joining state open.
        Assert.True(IsJoining());
        Assert.False(IsNormal());
        EndJoining();
        Assert.False(IsJoining());
        Assert.True(IsReversing());
        Assert.Equal(State.Reversing, GetLastState());
        EndReversing();
        Assert.True(IsNormal());
        // Ending what is not there changes nothing.
        EndBackwarding();
        EndFlying();
        Assert.True(IsNormal());
        // At rest the collection is not empty: it holds one entry, and the unmatched ends above
        // must not remove it.
        Assert.Single(states);
    }

    [Theory]
    [InlineData(State.Flying)]
    [InlineData(State.Joining)]
    [InlineData(State.Reversing)]
    [InlineData(State.ReplacingPusher)]
    [InlineData(State.Backwarding)]
    public void AnyBegunStateBlocksNormalUntilItEnds(State state)
    {
        // The discard arm stands for Backwarding, the only row not named; a new row needs its own
        // arm in both switches.
        Action begin = state switch
        {
            State.Flying => BeginFlying,
            State.Joining => BeginJoining,
            State.Reversing => BeginReversing,
            State.ReplacingPusher => BeginReplacingPusher,
            _ => BeginBackwarding,
        };
        Action end = state switch
        {
            State.Flying => EndFlying,
            State.Joining => EndJoining,
            State.Reversing => EndReversing,
            State.ReplacingPusher => EndReplacingPusher,
            _ => EndBackwarding,
        };
        begin();
        Assert.False(IsNormal());
        Assert.Equal(state, GetLastState());
        end();
        Assert.True(IsNormal());
        // Begun and deliberately not ended, to show that Init alone clears an open state.
        begin();
        Init();
        Assert.True(IsNormal());
    }
}
