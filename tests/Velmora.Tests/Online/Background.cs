using Velmora.BackendClient;
using Velmora.Desktop.Online;
using Velmora.Platform;
using Velmora.Platform.Net;

namespace Velmora.Tests.Online;

/// <summary>
/// Steps a world while the game has work off the game thread (its own server starting, calls and
/// downloads on their way). Before each frame it waits for that work to be done or its answer to wait in the
/// world's queue: signals, not the clock, so the frames a start takes are the same on a quiet and
/// on a loaded machine, and the limit is in frames of game time.
/// </summary>
internal static class Background
{
    public const float Dt = 1 / 60f;

    public static void StepUntil(World world, Func<bool> done, string what, EmbeddedBackend? backend = null, float gameSeconds = 60)
    {
        var limit = (int)(gameSeconds / Dt);
        for (var frame = 0; !done(); frame++)
        {
            Assert.True(frame < limit, $"{what}: not within {gameSeconds} s of game time");
            WaitForWork(world, backend);
            world.Step(Dt);
        }
    }

    /// <summary>Until the server that was begun has started (or failed) and every call and download of the run has answered or its answer is queued.</summary>
    public static void WaitForWork(World world, EmbeddedBackend? backend = null)
    {
        if (backend is { Begun: true })
            ((IAsyncResult)backend.Address).AsyncWaitHandle.WaitOne();
        SpinWait.SpinUntil(() => world.Posted.PendingCount > 0 || (PlayFabClient.CallsInFlight == 0 && WebRequests.InFlight == 0));
    }
}
