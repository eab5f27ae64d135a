using Velmora.Platform;

namespace Velmora.Play;

/// <summary>
/// The floating "+N" where bonus points come from: its text meshes rise with its animation,
/// fade after 0.7 s over 0.3 s, and the object goes when the animation ends.
/// </summary>
public class BonusText : Component
{
    public const float FADE_DELAY = 0.7f;
    public const float FADE_TIME = 0.3f;

    public List<TextRenderer> textMeshs = new();
    public string text = "";

    private Animator? anim;
    private readonly Color[] baseColours = new Color[2];

    protected override void Start()
    {
        textMeshs = gameObject.GetComponentsInChildren<TextRenderer>();
        var n = Math.Min(2, textMeshs.Count);
        for (var i = 0; i < n; i++)
        {
            textMeshs[i].text = text;
            baseColours[i] = textMeshs[i].color;
        }
        Tweens.Value(gameObject, 1, 0, FADE_TIME, SetAlpha).SetDelay(FADE_DELAY);
        anim = GetComponent<Animator>();
        // Without an animation of its own the text lasts as long as its fade.
        if (!anim.Exists()) Invoke(nameof(OnAnimationComplete), FADE_DELAY + FADE_TIME);
    }

    private void SetAlpha(float a)
    {
        var n = Math.Min(2, textMeshs.Count);
        for (var i = 0; i < n; i++)
            if (textMeshs[i].Exists()) textMeshs[i].color = baseColours[i].WithAlpha(baseColours[i].A * a);
    }

    protected override void Update()
    {
        if (anim.Exists() && anim.StateTime >= anim.LengthOf(anim.CurrentState)) OnAnimationComplete();
    }

    public void OnAnimationComplete() => GameObject.Destroy(gameObject);
}
