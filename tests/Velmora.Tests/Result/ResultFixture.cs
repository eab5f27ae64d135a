using Velmora.Play;
using Velmora.Platform;
using Velmora.Tests.Scenes;

namespace Velmora.Tests.Result;

/// <summary>The scene fixture with a way to watch a level dialog frame by frame.</summary>
public abstract class ResultFixture : SceneFixture
{
    /// <summary>Steps frame by frame for <paramref name="seconds"/> of game time, calling <paramref name="each"/> after every frame.</summary>
    protected void Watch(float seconds, Action<float> each)
    {
        var frames = (int)MathF.Ceiling(seconds / Dt);
        for (var i = 0; i < frames; i++)
        {
            Step();
            each(World.Time);
        }
    }

    protected static void Press(Button button) => button.onClick.Invoke();
}
