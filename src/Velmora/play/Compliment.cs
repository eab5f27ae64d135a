using Velmora.Platform;
using Velmora.Localization;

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
    /// <summary>The picture of each <see cref="Type"/>: the term of its words.</summary>
    public string[] sprites =
    {
        "COMPLIMENT_THREE_HITS", "COMPLIMENT_FOUR_HITS", "COMPLIMENT_GOOD_JOB", "COMPLIMENT_GREAT", "COMPLIMENT_WELL_DONE",
        "COMPLIMENT_EXCELLENT", "COMPLIMENT_AWESOME",
    };

    /// <summary>The type on the banner now, or last.</summary>
    public Type? shown;

    public void DoTask(Type type)
    {
        if (!anim.Exists() || !anim.IsInState(Animator.IdleState)) return;
        if (sRenderer.Exists() && (int)type < sprites.Length) sRenderer.text = Texts.Get(sprites[(int)type]);
        shown = type;
        anim.SetTrigger(SHOW_TRIGGER);
    }
}
