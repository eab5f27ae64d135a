/*
 * Posts two actions and drains the static queue, which may hold other work too, hence at least
 * two.
 */
using Velmora.Platform.Net;

namespace Velmora.Tests;

public class MainThreadTests
{
    [Fact]
    public void PostedWorkRunsOnDrainInOrder()
    {
        var seen = new List<int>();
        MainThread.Post(() => seen.Add(1));
        MainThread.Post(() => seen.Add(2));
        Assert.True(MainThread.RunPending() >= 2);
        Assert.Equal(new[] { 1, 2 }, seen);
    }
}
