using Velmora.Chain;

namespace Velmora.Tests.Chain;

/// <summary>A marble's life goes shooter → flight → insertion → chain → out; a step from the wrong place is refused and changes nothing.</summary>
public class LifeStateTests() : ChainTestBase(seed: 5)
{
    // Each marble reached the way the game reaches it.
    private Sphere Make(string where)
    {
        switch (where)
        {
            case "new": return SphereController.Spawn(S1);
            case "shooter":
                var s = SphereController.Spawn(S1);
                s.Prepare();
                return s;
            case "flying":
                var shot = Make("shooter");
                shot.Fly();
                return shot;
            case "chain": return c.Spawn(true, S1);
            case "gone":
                var m = c.Spawn(true, S1);
                m.MyDestroy();
                return m;
            default: throw new ArgumentException(where);
        }
    }

    public static TheoryData<string, string> RefusedSteps => new()
    {
        // A chain marble sent to the shooter or fired would leave its links and lists behind.
        { "chain", "prepare" },
        { "chain", "fly" },
        { "chain", "join" },
        // Fired without a slot, twice, or joined without a flight.
        { "new", "fly" },
        { "flying", "fly" },
        { "shooter", "join" },
        { "flying", "prepare" },
        // Out of play is final until a marble is made afresh.
        { "gone", "prepare" },
        { "gone", "fly" },
        { "gone", "explode mark" },
    };

    [Theory]
    [MemberData(nameof(RefusedSteps))]
    public void AStepFromTheWrongPlaceInAMarblesLifeIsRefusedAndChangesNothing(string where, string step)
    {
        Level();
        var s = Make(where);
        var before = s.status;
        var states = GameState.states.Count;

        Action act = step switch
        {
            "prepare" => s.Prepare,
            "fly" => s.Fly,
            "join" => s.BeginJoining,
            "explode mark" => s.MarkExploding,
            _ => throw new ArgumentException(step),
        };
        Assert.Throws<InvalidOperationException>(act);

        Assert.Equal(before, s.status);
        // A refused flight or insertion must not leave the shooter blocked by a state nobody ends.
        Assert.Equal(states, GameState.states.Count);
    }
}
