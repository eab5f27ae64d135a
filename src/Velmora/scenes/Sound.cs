using Velmora.Platform;

namespace Velmora.Scenes;

/// <summary>
/// The effects player as the game calls it. Nothing creates one yet, so every call site's
/// "when the player exists" test keeps the game silent until audio is built.
/// </summary>
public class Sound : Component
{
    public enum Button
    {
        Default = 0,
    }

    public enum Others
    {
        Shoot = 0,
        Hit = 1,
        Explosion = 2,
        Match = 3,
        FireBall = 4,
        MoveBack = 5,
        Pause = 6,
        Win = 7,
        Fail = 8,
        ChangeColor = 9,
        Sound_LuckDrawResult = 10,
        Sound_LuckDraw = 11,
    }

    public static Sound? instance;

    public void Play(Others type, float volume)
    {
    }

    public void PlayButton(Button type = Button.Default)
    {
    }
}
