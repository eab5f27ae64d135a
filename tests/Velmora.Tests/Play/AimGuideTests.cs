/*
 * Checks the aiming line at two levels: the contact distance as plain geometry, and the guide in a
 * running level under a row of marbles. The level tests move the pointer, step one frame and then
 * read the guide's target, end point and tint, because the guide follows the pointer during a
 * step.
 */
using System.Numerics;
using Velmora.Chain;
using Velmora.Common;
using Velmora.Platform;
using Velmora.Play;

namespace Velmora.Tests.Play;

public class AimGuideTests : IDisposable
{
    private readonly PlayFixture f = new();

    public void Dispose() => f.Dispose();

    // A shot from the origin straight up; where does it first touch a marble at (x, y)?
    [Theory]
    [InlineData(0f, 3f, 3f - LineOfFire.CONTACT)]
    [InlineData(0.5f, 3f, 2.8572f)]
    [InlineData(-0.5f, 3f, 2.8572f)]
    [InlineData(0.53f, 3f, -1f)]
    [InlineData(0f, -3f, -1f)]
    [InlineData(0.1f, 0.2f, 0f)]
    public void AShotTouchesAMarbleWhenTheirCentresComeTwoRadiiApart(float x, float y, float expected)
    {
        // For x = 0.5 the ball stops √(CONTACT² − 0.5²) below y = 3; the expected 2.8572 leaves
        // 0.1428, which fits a CONTACT of 0.52. So 0.53 to the side misses and gives −1, as does a
        // marble behind the shot, while one already overlapping gives 0.
        var t = LineOfFire.ContactDistance(Vector3.Zero, Vector3.UnitY, new Vector3(x, y, 0), -LineOfFire.CONTACT);
        Assert.Equal(expected, t, 3);
    }

    private static Attacks RowAbove() =>
        PlayFixture.Level(new[] { PlayFixture.Straight(-9, 9, 12, 3f) }, new Attack { listBalls = "1 2 3 4 5 1 2 3 4 5 1 2 3 4 5 1 2 3 4 5" });

    private Sphere OnScreenMarble()
    {
        // Waits until more than three ordinary marbles have passed x = −6, then takes the one
        // nearest x = −2. Pushers are left out because they have no colour to aim for.
        Assert.True(f.RunUntil(() => f.Chain().spheres.Count(s => s.Exists() && s.transform.position.X > -6 && s.type != Sphere.Type.Pusher) > 3, 20));
        return f.Chain().spheres.Where(s => s.Exists() && s.type != Sphere.Type.Pusher).OrderBy(s => MathF.Abs(s.transform.position.X + 2)).First();
    }

    [Fact]
    public void TheCannonFollowsThePointerAndTheGuideEndsOnTheFirstMarbleInTheBallsColour()
    {
        f.Start(RowAbove());
        var guide = f.World.FindObjectOfType<AimGuide>()!;
        var target = OnScreenMarble();
        f.PointAt(target.transform.position);
        f.Step(1);

        // No button pressed: the cannon turned anyway, and nothing was fired.
        Assert.Empty(f.Flying());
        var aim = Vector3.Normalize(target.transform.position - f.Shooter.rig.position with { Z = 0 });
        Assert.True(Vector3.Distance(aim, f.Shooter.currentDirection) < 0.02f);
        Assert.True(guide.visible);
        Assert.Same(target, guide.target);
        // The line ends where the ball's centre would be at the touch, one contact distance from
        // the marble's centre, not on the marble itself.
        Assert.Equal(LineOfFire.CONTACT, Vector3.Distance(guide.to, target.transform.position with { Z = 0 }), 2);
        Assert.Equal(AimGuide.TintOf(f.Shooter.slots[0].sphere!), guide.tint);

        // Pointing where no marble is: the line runs to the edge of the view.
        f.PointAt(new Vector3(-3, -6, 0));
        f.Step(1);
        Assert.Null(guide.target);
        // The pointer is below the cannon, so the line leaves through the bottom of the view, at
        // minus the camera's half height.
        Assert.Equal(-f.Camera.orthographicSize, guide.to.Y, 2);
    }

    [Fact]
    public void TheGuideIsTintedWithTheCurrentBallAndTheSettingHidesIt()
    {
        f.Start(RowAbove());
        var guide = f.World.FindObjectOfType<AimGuide>()!;
        f.PointAt(new Vector3(0, 4, 0));
        f.Step(1);
        // Read before the right click, because the click swaps the slots and makes this the
        // current ball.
        var next = f.Shooter.slots[1].sphere!;
        f.Click(1);
        Assert.Equal(AimGuide.TintOf(next), guide.tint);
        Assert.Equal(MarblePalette.Of((int)next.type), guide.tint);

        AimGuide.SetEnabled(false);
        f.Step(1);
        Assert.False(guide.visible);
        AimGuide.SetEnabled(true);
        f.Step(1);
        Assert.True(guide.visible);
    }
}
