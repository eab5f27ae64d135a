using Velmora.Chain;
using static Velmora.Chain.WaveScheduler;

namespace Velmora.Tests.Chain;

/// <summary>The spawner's decisions on plain values: free path behind the last marble, marbles left.</summary>
public class WaveSchedulerTests
{
    private const float Empty = float.PositiveInfinity;

    [Theory]
    [InlineData(Empty, 5, Slot.Head)]
    [InlineData(Empty, 1, Slot.Skip)] // the closing pusher of a wave that is already gone
    [InlineData(1.04f, 5, Slot.Head)]
    [InlineData(1.04f, 1, Slot.Follower)] // the pusher always joins the last segment
    [InlineData(0.52f, 5, Slot.Follower)]
    [InlineData(0.51f, 5, Slot.Wait)]
    [InlineData(0.51f, 1, Slot.Wait)]
    public void ARandomWavesNextMarble(float gap, int remaining, Slot expected) => Assert.Equal(expected, RandomSlot(gap, remaining));

    [Theory]
    [InlineData(Empty, Slot.Head)]
    [InlineData(1.04f, Slot.Head)]
    [InlineData(1.03f, Slot.Follower)]
    [InlineData(0.52f, Slot.Follower)]
    [InlineData(0.5f, Slot.Wait)]
    public void AListedWavesNextMarble(float gap, Slot expected) => Assert.Equal(expected, ListedSlot(gap));

    [Fact]
    public void ANewWaveNeedsFourRadiiOfFreePath()
    {
        Assert.True(RoomForWave(Empty));
        Assert.True(RoomForWave(SphereController.FOUR_RADII));
        Assert.False(RoomForWave(SphereController.FOUR_RADII - 0.01f));
    }

    [Fact]
    public void RandomKindsAndSpecialCounts()
    {
        var hidden = new List<int> { 4 };
        var black = new List<int> { 4, 3 };
        Assert.Equal(Sphere.Type.Pusher, RandomKind(1, hidden, black));
        Assert.Equal(Sphere.Type.Hidden, RandomKind(4, hidden, black)); // hidden wins a place picked for both
        Assert.Equal(Sphere.Type.Black, RandomKind(3, hidden, black));
        Assert.Null(RandomKind(2, hidden, black));
        Assert.Equal(new[] { 0, 3, 5, 1 }, new[] { 0, 3, 5, 6 }.Select(SpecialCount));
    }
}
