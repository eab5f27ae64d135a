/*
 * Checks how a level opens for the player: level 1's guided first shot, the hints that follow it,
 * and the cannon's first aim. Progress is kept in stored preferences, so the constructor clears it
 * before each case. A test sets any flag it needs and places the pointer before the level starts,
 * because the opening aim is read straight after.
 */
using System.Numerics;
using Velmora.Platform;
using Velmora.Play;
using Velmora.Progress;

namespace Velmora.Tests.Play;

/// <summary>Level 1's guided first shot, and a cannon that faces the pointer from the first frame.</summary>
public class FirstShotTests : IDisposable
{
    /// <summary>
    /// Created inside each test and not here, since the seed differs and the stored flags have to
    /// be set first.
    /// </summary>
    private PlayFixture f = null!;

    // Where the mouse happens to rest when the level opens: in the field, off every HUD part.
    private static readonly Vector2 RestingPointer = InputState.OnGrid(new(HudLayout.Screen.X * 0.62f, HudLayout.Screen.Y * 0.58f));

    public FirstShotTests()
    {
        foreach (var type in Enum.GetValues<Guide.Type>()) Guide.SetDone(type, false);
        CPlayerPrefs.SetBool(FirstShotGuide.DONE_KEY, false);
    }

    /// <summary>
    /// The null check covers a test that fails before its fixture is made.
    /// </summary>
    public void Dispose() => f?.Dispose();

    private FirstShotGuide StartLevel1(int seed)
    {
        f = new PlayFixture(seed);
        f.World.Input.PointerRaw = RestingPointer;
        f.StartLevel(1);
        var guide = f.Main.GetComponent<FirstShotGuide>();
        Assert.True(guide.Exists(), "level 1 opened without its guided first shot");
        return guide!;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void WithTheCannonsFirstAimAndNoPointerMovementOneClickMakesAMatch(int seed)
    {
        var guide = StartLevel1(seed);
        Assert.True(f.RunUntil(() => guide.target.HasValue, 15), "no spot to aim at appeared");
        // Let the aim settle on the creeping chain for a moment, as a reader of the line would.
        f.Step(30);
        Assert.True(guide.target.HasValue);
        var aim = Vector3.Normalize(guide.target!.Value - f.Shooter.rig.position with { Z = 0 } );
        // A dot product above 0.999 between unit vectors means the two directions differ by less
        // than about 2.6 degrees.
        Assert.True(Vector3.Dot(aim, f.Shooter.currentDirection) > 0.999f, "the cannon does not point at the marked spot");
        Assert.True(guide.ring!.gameObject.activeSelf && guide.panel!.activeSelf, "the marker and the line are not up");
        Assert.All(f.Main.sphereControllers, c => Assert.True(c.slowFactor < 1));
        Assert.False(GuideController.instance.Exists() && GuideController.instance.IsShowing(), "a hint came before the first shot");

        // The pointer has not moved, so the coming match is owed to the guide's aim alone.
        Assert.Equal(RestingPointer, f.World.Input.Pointer);
        f.Click(0);
        Assert.Equal(1, f.Main.numShots);
        Assert.True(f.RunUntil(() => f.Main.numExplosions > 0, 4), "the guided shot made no match");
        // Still one shot, so the match came from the click above and not from a second ball.
        Assert.Equal(1, f.Main.numShots);

        f.Step(2);
        Assert.True(guide.finished);
        Assert.False(guide.ring.gameObject.activeSelf || guide.panel.activeSelf);
        // The chains were slowed while the guide was up and must return to a factor of exactly 1.
        Assert.All(f.Main.sphereControllers, c => Assert.Equal(1, c.slowFactor));
        Assert.True(FirstShotGuide.IsDone());
        // The hints begin now.
        Assert.True(f.RunUntil(() => GuideController.instance.Exists() && GuideController.instance.IsShowing(), 3));
    }

    [Fact]
    public void OnceMadeLevel1OpensAtFullPaceWithTheHints()
    {
        // The constructor cleared the flags of the hints as well, so with the first shot marked
        // done the SwitchBalls hint is still due.
        CPlayerPrefs.SetBool(FirstShotGuide.DONE_KEY, true);
        f = new PlayFixture(1);
        f.StartLevel(1);
        Assert.False(f.Main.GetComponent<FirstShotGuide>().Exists());
        Assert.True(f.RunUntil(() => GuideController.instance.Exists() && GuideController.instance.IsShowing(Guide.Type.SwitchBalls), 3));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(12)]
    public void TheCannonFacesTheRestingPointerFromTheFirstFrame(int level)
    {
        // Without this flag the guide on level 1 would aim the cannon at its own target and not at
        // the pointer.
        CPlayerPrefs.SetBool(FirstShotGuide.DONE_KEY, true);
        f = new PlayFixture(1);
        f.World.Input.PointerRaw = RestingPointer;
        f.StartLevel(level);
        var shooter = f.Shooter;
        // A cannon of another type does not turn towards the pointer, so there is no direction to
        // compare.
        if (shooter.type != BallShooter.Type.Rotate) return;
        var at = f.Camera.ScreenToWorldPoint(RestingPointer) with { Z = 0 };
        var want = Vector3.Normalize(at - shooter.rig.position with { Z = 0 });
        Assert.True(Vector3.Dot(want, shooter.currentDirection) > 0.999f, $"the cannon faces {shooter.currentDirection}, not the pointer");
    }
}
