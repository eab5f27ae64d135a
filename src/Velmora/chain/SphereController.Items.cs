using Velmora.Platform;
using Velmora.Play;
using Velmora.Scenes;
using Timer = Velmora.Common.Timer;

namespace Velmora.Chain;

/// <summary>The pause and backward effects of items and boosters, shared by every chain.</summary>
public partial class SphereController
{
    /// <summary>Heads at the level speed stand still for five seconds.</summary>
    public static void Pause()
    {
        isPausing = true;
        endPausedTime = Time.time + Const.PAUSE_TIME;
        // Each use clears the flag five seconds after itself, as a later use does not cancel an earlier timer.
        if (MainController.instance.Exists()) Timer.Schedule(MainController.instance, Const.PAUSE_TIME, () => isPausing = false);
        else isPausing = false;
        Sound.PlayEffect(Sound.Others.Pause, 0.8f);
    }

    /// <summary>Every chain rolls back for a moment; heads pick it up on their next update.</summary>
    public static void Backward()
    {
        GameState.BeginBackwarding();
        var main = MainController.instance;
        if (!main.Exists())
        {
            GameState.EndBackwarding();
            return;
        }
        Timer.Schedule(main, Const.BACKWARD_TIME, () =>
        {
            foreach (var c in main.sphereControllers)
                if (c.Exists()) c.EndBackwarding();
            GameState.EndBackwarding();
        });
        if (Sound.instance.Exists()) Sound.instance.Play(Sound.Others.MoveBack, 1f);
    }
}
