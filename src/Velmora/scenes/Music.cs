using Velmora.Platform;

namespace Velmora.Scenes;

/// <summary>
/// The background music player as the game calls it. Nothing creates one yet, so every call
/// site's "when the player exists" test keeps the game silent until audio is built.
/// </summary>
public class Music : Component
{
    public enum Type
    {
        None = 0,
        Home = 1,
        Main1 = 2,
        Main2 = 3,
        Main3 = 4,
        HurryUp = 5,
    }

    public static Music? instance;

    public Type currentType;

    public void Play(Type type)
    {
    }
}
