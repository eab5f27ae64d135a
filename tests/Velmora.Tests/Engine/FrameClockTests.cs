/*
 * Feeds lists of frame times to a FrameClock and checks how many fixed steps each frame yields.
 * Consume keeps the unused remainder in Carried for the next call, so frames must go in order into
 * one clock.
 */
using Velmora.Platform;

namespace Velmora.Tests.Engine;

public class FrameClockTests
{
    private static double[] Frames(int count, double seconds) => Enumerable.Repeat(seconds, count).ToArray();

    // A 60 Hz screen whose frames come a little early and a little late in turn.
    private static double[] Jittered(int count) =>
        Enumerable.Range(0, count).Select(i => 1 / 60.0 + (i % 2 == 0 ? 0.00015 : -0.00012)).ToArray();

    /// <summary>
    /// With jitter, the first frame leaves 0.00015 s over, which covers the 0.00012 s the second
    /// one lacks, so each still gives one step. At 144 Hz, 288 frames last 2 s and make 120 steps.
    /// </summary>
    public static TheoryData<string, double[], int, int, int> Rates => new()
    {
        // name, frame times, steps in all, fewest and most steps in one frame
        { "60 Hz", Frames(120, 1 / 60.0), 120, 1, 1 },
        { "60 Hz with jitter", Jittered(120), 120, 1, 1 },
        { "144 Hz", Frames(288, 1 / 144.0), 120, 0, 1 },
        { "30 Hz", Frames(60, 1 / 30.0), 120, 2, 2 },
        { "a 2 s stall", new[] { 2.0 }, FrameClock.MaxSteps, FrameClock.MaxSteps, FrameClock.MaxSteps },
        { "a clock that went backwards, then nothing", new[] { -0.5, double.NaN, 0.0 }, 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Rates))]
    public void TheClockRunsWholeStepsAndCarriesTheRest(string rate, double[] frames, int total, int fewest, int most)
    {
        var clock = new FrameClock();
        // ToArray matters: enumerating again would feed the frames to the clock a second time.
        var perFrame = frames.Select(clock.Consume).ToArray();
        Assert.True(total == perFrame.Sum(), $"{rate}: {perFrame.Sum()} steps, not {total}");
        Assert.Equal((fewest, most), (perFrame.Min(), perFrame.Max()));
        Assert.InRange(clock.Carried, 0, FrameClock.Step);
    }

    [Fact]
    public void AfterAStallTheGameResumesAtItsOwnPaceWithNothingOwed()
    {
        var clock = new FrameClock();
        // Leaves half a step carried, so the zero below shows that the stall clears earlier
        // remainders too.
        clock.Consume(1 / 120.0);
        Assert.Equal(FrameClock.MaxSteps, clock.Consume(2.0));
        Assert.Equal(0, clock.Carried);
        Assert.Equal(1, clock.Consume(1 / 60.0));
    }
}
