namespace Velmora.Scenes;

/// <summary>Sound effects the scenes ask for. Silent until the audio players are wired in.</summary>
public static class Sound
{
    /// <summary>The default button click.</summary>
    public static void PlayButton()
    {
    }
}
