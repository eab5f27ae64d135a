namespace Velmora.Platform;

/// <summary>
/// Turns the time between drawn frames into whole world steps of <see cref="Step"/> seconds, so
/// the world runs the same simulation at any display rate. What is left over waits for the next
/// frame; a stall runs at most <see cref="MaxSteps"/> steps and drops the rest, so the game slows
/// down instead of spiralling.
/// </summary>
public sealed class FrameClock
{
    /// <summary>The one step the world ever takes, in the window and in tests.</summary>
    public const float Step = 1f / 60f;

    /// <summary>Most steps one drawn frame may run.</summary>
    public const int MaxSteps = 5;

    // A display timed by its refresh reports frames a little either side of its period; within
    // this much of a whole number of steps the frame counts as exactly that, so a 60 Hz screen
    // steps once per frame instead of now and then none and then two.
    private const double Snap = 0.0002;

    private double carried;

    /// <summary>Time already elapsed towards the next step.</summary>
    public double Carried => carried;

    /// <summary>How many steps the elapsed time completes; the remainder is kept.</summary>
    public int Consume(double elapsedSeconds)
    {
        // A clock that went backwards or a broken reading adds nothing.
        if (!(elapsedSeconds > 0)) return 0;
        var t = carried + elapsedSeconds;
        var whole = Math.Round(t / Step);
        int steps;
        if (whole >= 1 && Math.Abs(t - whole * Step) < Snap)
        {
            steps = (int)Math.Min(whole, int.MaxValue);
            t = steps * (double)Step;
        }
        else
        {
            steps = (int)Math.Min(Math.Floor(t / Step), int.MaxValue);
        }
        if (steps > MaxSteps)
        {
            carried = 0;
            return MaxSteps;
        }
        carried = Math.Max(0, t - steps * (double)Step);
        return steps;
    }

    /// <summary>
    /// Steps the world as many whole steps as the elapsed time holds and returns how many ran.
    /// <paramref name="beforeEachStep"/> runs before every step: the host hands over the input
    /// gathered since the previous step there.
    /// </summary>
    public int Advance(World world, double elapsedSeconds, Action? beforeEachStep = null)
    {
        var steps = Consume(elapsedSeconds);
        for (var i = 0; i < steps; i++)
        {
            beforeEachStep?.Invoke();
            world.Step(Step);
        }
        return steps;
    }
}
