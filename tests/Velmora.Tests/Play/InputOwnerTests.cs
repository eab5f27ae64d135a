/*
 * Clicks on hints and dialogs lying over the play field and checks that the cannon under them
 * stays quiet. Each test starts a level, opens something on top, finds a screen point from its
 * RectTransform and sends a press and release through ClickAt. A local Count then watches the
 * following frames for a marble in flight. Layout and opening need a frame, so each test steps
 * once between showing a thing and clicking it.
 */
using System.Numerics;
using Velmora.Platform;
using Velmora.Play;
using Velmora.Scenes;

namespace Velmora.Tests.Play;

/// <summary>One owner per click in a level: the top-most thing under the pointer, and nothing under it.</summary>
public class InputOwnerTests : IDisposable
{
    private readonly PlayFixture f = new();

    public InputOwnerTests()
    {
        foreach (var type in Enum.GetValues<Guide.Type>()) Guide.SetDone(type, false);
    }

    public void Dispose() => f.Dispose();

    private static Vector2 Centre(Component c) => c.GetComponent<RectTransform>()!.GetScreenRect().center;

    /// <summary>
    /// Takes screen coordinates, unlike PlayFixture.PointAt, which takes world ones. Press and
    /// release each get a frame of their own, so the input sees both changes.
    /// </summary>
    private void ClickAt(Vector2 p)
    {
        f.World.Input.PointerRaw = p;
        f.Hold();
        f.Step();
        f.Release();
        f.Step();
    }

    [Fact]
    public void TheGotItOfAHintClosesItAndFiresNothing()
    {
        f.Start(PlayFixture.Level());
        var guides = GuideController.instance!;
        guides.Show(Guide.Type.SwitchBalls);
        f.Step();
        var hint = guides.GetGuide(Guide.Type.SwitchBalls)!;
        Assert.True(hint.isShowing);
        var gotIt = hint.content!.transform.Find("GotItButton")!.gameObject.GetComponent<Button>()!;
        var fired = 0;
        // Adds 1 for each frame with a marble in flight, so one shot may count several times; only
        // a total of 0 has a meaning here.
        void Count() => fired += f.Shooter.flyingBall.Exists() ? 1 : 0;

        // A click that just misses the small button lands on the hint, not on the field below it.
        var panel = hint.content.GetComponent<RectTransform>()!.GetScreenRect();
        ClickAt(new Vector2(panel.x + 12, panel.center.Y));
        f.Step(10, Count);
        // The hint has to survive the near miss, or the click on the button below would prove
        // nothing.
        Assert.True(hint.isShowing);

        ClickAt(Centre(gotIt));
        f.Step(10, Count);

        Assert.False(hint.isShowing);
        Assert.Equal(0, fired);
    }

    [Fact]
    public void ADialogTakesNoClickInItsOpeningMoment()
    {
        f.Start(PlayFixture.Level());
        var pause = LevelDialogs.ShowPause()!;
        f.Step();
        var resume = pause.noButton!;

        // Only three frames after the dialog was asked for, 0.05 s, so the button must ignore this
        // click.
        ClickAt(Centre(resume));
        Assert.Same(pause, DialogController.instance!.current);

        // Waits the full opening moment on top of the frames already run, so the same click now
        // counts.
        f.World.Run(Dialog.OpeningMoment, PlayFixture.Dt);
        ClickAt(Centre(resume));
        f.World.Run(0.5f, PlayFixture.Dt);
        // Half a second is allowed for closing. A dialog destroyed by then and one merely hidden
        // both pass.
        Assert.False(pause.Exists() && pause.isShowing);
    }

    [Fact]
    public void AClickOnADialogOverTheFieldFiresNothingEvenWhileItsButtonsSleep()
    {
        f.Start(PlayFixture.Level());
        LevelDialogs.ShowPause();
        f.Step();
        var fired = 0;
        void Count() => fired += f.Shooter.flyingBall.Exists() ? 1 : 0;

        // Over the dim backdrop, far from the panel's buttons.
        ClickAt(new Vector2(40, 360));
        f.Step(10, Count);

        Assert.Equal(0, fired);
    }
}
