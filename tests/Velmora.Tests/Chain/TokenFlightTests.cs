/*
 * Checks timed flights of cloned objects along a path of transforms, and two helpers for curve
 * points and the clock. The flight test starts the spawning coroutine, then steps the world and
 * counts living tokens by name, so departures and arrivals both show up as changes in one number.
 */
using System.Numerics;
using Velmora.Common;
using Velmora.Platform;

namespace Velmora.Tests.Chain;

public class TokenFlightTests : IDisposable
{
    private readonly ChainFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void TokensLeaveOneAfterAnotherFlyThePathOfTheSceneTransformsAndVanishOnArrival()
    {
        var token = GameObject.CreateTemplate("token");
        token.AddComponent<MoveToken>();
        var host = new GameObject("host");
        var flight = host.AddComponent<SpawnAndMoveObjects>();
        flight.prefab = token;
        flight.quality = 3;
        flight.gapTime = 0.25f;
        flight.tweenArgs.speed = 1;
        foreach (var p in new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0) })
        {
            var t = new GameObject("wp");
            t.transform.position = p;
            flight.path.Add(t.transform);
        }

        flight.StartCoroutine(flight.DoTask());
        int Tokens() => f.World.Objects.Count(o => !o.IsDestroyed && o.name == "token");
        Assert.Equal(1, Tokens());
        // A gap of 0.25 seconds is 15 frames; the 16th leaves room for rounding.
        f.Step(16);
        Assert.Equal(2, Tokens());
        f.Step(15);
        Assert.Equal(3, Tokens());
        // Two units of path at one unit a second: the first is gone after two seconds.
        f.Step(90);
        Assert.Equal(2, Tokens());
        // The third token left around frame 31 and needs 120 frames, so by frame 161 it has
        // arrived too.
        f.Step(40);
        Assert.Equal(0, Tokens());
    }

    [Fact]
    public void MiddlePointBendsToTheLeftOfTheFlight()
    {
        Assert.Equal(new Vector3(1, 1, 0), CUtils.GetMiddlePoint(Vector3.Zero, new Vector3(2, 0, 0), 1));
        // A negative offset bends to the right.
        Assert.Equal(new Vector3(1, -0.5f, 0), CUtils.GetMiddlePoint(Vector3.Zero, new Vector3(2, 0, 0), -0.5f));
        // Equal ends give no direction to bend from, so the point itself returns.
        Assert.Equal(new Vector3(1, 1, 0), CUtils.GetMiddlePoint(new Vector3(1, 1, 0), new Vector3(1, 1, 0), 3));
        var now = CUtils.GetCurrentTime();
        Assert.InRange(now, (DateTime.Now.AddMinutes(-1) - new DateTime(1970, 1, 1)).TotalSeconds, (DateTime.Now.AddMinutes(1) - new DateTime(1970, 1, 1)).TotalSeconds);
    }
}
