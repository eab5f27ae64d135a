/*
 * Checks the replay format by round trip and by damage, then the display-time controls of a watch.
 * The file tests start from the bytes of one sample, pass them to ReplayFile.Read and look at two
 * results: the replay, null when refused, and an error text, null when accepted. The last test
 * needs a live world, which it begins, steps once and ends itself.
 */
using System.Buffers.Binary;
using Velmora.Fuzz;
using Velmora.Platform;
using Velmora.Replay;

namespace Velmora.Tests.Replay;

/// <summary>The replay file: what it writes reads back whole, and every kind of broken file is refused, saying what is wrong.</summary>
public class ReplayFileTests
{
    /// <summary>
    /// Written once and shared by the tests, so a test that damages it must take a clone first:
    /// Flip and Version write into the array they are given.
    /// </summary>
    private static readonly byte[] Good = ReplayFile.Write(ReplayFileTarget.Sample());

    [Fact]
    public void AReplayReadsBackAsItWasWrittenAndItsFramesAsTheyWereRecorded()
    {
        var sample = ReplayFileTarget.Sample();
        var copy = ReplayFile.Read(Good, out var error);
        Assert.Null(error);
        Assert.Equal((sample.buildId, sample.level, sample.seed, sample.builtInFrame, sample.startTime, sample.startFrame, sample.playerName, sample.stepCount),
            (copy!.buildId, copy.level, copy.seed, copy.builtInFrame, copy.startTime, copy.startFrame, copy.playerName, copy.stepCount));
        Assert.Equal(sample.profile, copy.profile);
        Assert.True(sample.outcome.SameAs(copy.outcome));
        // The sample presses, moves, types and pauses; the frames give every step back.
        var cursor = new ReplayFrames.Cursor(copy.frames, copy.stepCount);
        // Next reports a pause as a number that may be 0, as the second one here is, so a negative
        // value has to mean "no pause" and the check below is >= 0.
        var pauses = new List<int>();
        FrameInput last = default;
        var presses = 0;
        while (cursor.Next(out var f, out var pause))
        {
            if (pause >= 0) pauses.Add(pause);
            // Counts the change from up to down, so a button held over several steps is one press.
            if (f.Buttons == 1 && f.ButtonsBefore == 0) presses++;
            last = f;
        }
        Assert.Equal(new[] { 1, 0 }, pauses);
        Assert.Equal(12, presses);
        // Putting the pointer on the grid again must not move it: the frames give back positions
        // already rounded.
        Assert.Equal(InputState.OnGrid(last.Pointer), last.Pointer);
    }

    public static TheoryData<string, string> Broken() => new()
    {
        { "truncated", "truncated" },
        { "a flipped bit", "damaged" },
        { "another version", "version 9 is unknown" },
        { "not a replay", "not a replay file" },
        { "too big", "at most" },
        { "bytes after the end", "after its end" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void ABrokenFileIsRefusedNamingWhatIsWrong(string damage, string said)
    {
        var file = (byte[])Good.Clone();
        // The default arm serves "bytes after the end". The oversized array holds no replay
        // either, yet the size message is expected, so Read must check the length before the
        // content.
        file = damage switch
        {
            "truncated" => file[..^7],
            "a flipped bit" => Flip(file, file.Length - 3),
            "another version" => Version(file, 9),
            "not a replay" => "{\"level\": 1}"u8.ToArray(),
            "too big" => new byte[ReplayFile.MAX_FILE_BYTES + 1],
            _ => [.. file, 0, 0],
        };
        Assert.Null(ReplayFile.Read(file, out var error));
        Assert.Contains(said, error);
    }

    [Fact]
    public void ABodyThatUnpacksHugeIsRefusedAsTooBigWithoutBeingHeldWhole()
    {
        // Zeros pack very small: the body is 1024 bytes over its limit while the file stays under
        // its own, so the refusal can come only from the unpacked size.
        var zeros = new byte[ReplayFile.MAX_BODY_BYTES + 1024];
        var file = ReplayFile.Pack(zeros);
        Assert.True(file.Length < ReplayFile.MAX_FILE_BYTES);
        Assert.Null(ReplayFile.Read(file, out var error));
        Assert.Contains("too big", error);
    }

    [Fact]
    public void AFileOnDiskIsReadOnlyWhenItIsARegularFileOfSaneSize()
    {
        using var folder = new Stores.TempFolder();
        Assert.Null(ReplayFile.Read(folder.Path, out var error));
        Assert.Contains("not a regular file", error);
        Assert.Null(ReplayFile.Read(Path.Combine(folder.Path, "none.vmreplay"), out error));
        Assert.Contains("no such replay file", error);
    }

    /// <summary>
    /// Speed multiplies the elapsed time, 4 × 0.02 = 0.08, and a pause gives 0 even after Speed2
    /// was pressed.
    /// </summary>
    [Theory]
    [InlineData(false, 1, 0.02, 0.02)]
    [InlineData(false, 4, 0.02, 0.08)]
    [InlineData(true, 2, 0.5, 0.0)]
    public void TheControlsScaleTheDisplayTime(bool paused, int speed, double elapsed, double expected)
    {
        var world = Play.LevelStatics.Begin(seed: 1);
        var watch = ReplayWatch.Start(world, ReplayFileTarget.Sample(), "sample");
        try
        {
            // Before its first step a watch has not begun: the display time passes as it is.
            Assert.Equal(elapsed, watch.Scale(elapsed));
            world.Step(FrameClock.Step);
            Assert.Equal(ReplayWatch.Phase.Playing, watch.State);
            if (speed == 2) watch.Press(ReplayWatch.Control.Speed2);
            if (speed == 4) watch.Press(ReplayWatch.Control.Speed4);
            if (paused) watch.Press(ReplayWatch.Control.PauseResume);
            Assert.Equal(expected, watch.Scale(elapsed), 9);
            if (!paused) return;
            // A single step lends exactly one FrameClock.Step, whatever time elapsed (0.5 here);
            // the next call gives 0 again because the watch is still paused.
            watch.Press(ReplayWatch.Control.StepOne);
            Assert.Equal(FrameClock.Step, watch.Scale(elapsed), 9);
            Assert.Equal(0, watch.Scale(elapsed));
        }
        finally
        {
            watch.Leave(goBack: false);
            Play.LevelStatics.End(world);
        }
    }

    private static byte[] Flip(byte[] f, int at)
    {
        f[at] ^= 0x10;
        return f;
    }

    private static byte[] Version(byte[] f, ushort v)
    {
        // The version is a little-endian 16-bit number at byte 4.
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(4), v);
        return f;
    }
}
