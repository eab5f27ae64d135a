using Velmora.Platform;

namespace Velmora.Play;

/// <summary>
/// The praise banner in the middle of the screen. It shows one picture at a time: a compliment
/// that comes while another is still up is dropped.
/// </summary>
public class Compliment : Component
{
    public enum Type
    {
        Threehit = 0,
        Fourhit = 1,
        GoodJob = 2,
        Great = 3,
        Welldone = 4,
        Excellent = 5,
        Awesome = 6,
    }

    public const string SHOW_TRIGGER = "show";

    public Animator? anim;
    /// <summary>Where the picture is shown: a big golden banner text.</summary>
    public Text? sRenderer;
    /// <summary>The picture of each <see cref="Type"/>.</summary>
    public string[] sprites =
    {
        "Three Hits!", "Four Hits!", "Good Job!", "Great!", "Well Done!", "Excellent!", "Awesome!",
    };

    /// <summary>The type on the banner now, or last.</summary>
    public Type? shown;

    public void DoTask(Type type)
    {
        if (!anim.Exists() || !anim.IsInState(Animator.IdleState)) return;
        if (sRenderer.Exists() && (int)type < sprites.Length) sRenderer.text = sprites[(int)type];
        shown = type;
        anim.SetTrigger(SHOW_TRIGGER);
    }
}
