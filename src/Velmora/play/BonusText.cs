using System.Globalization;
using System.Numerics;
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
    private float age;

    // Its looks are all it has: played from the level's pool of effects.
    protected override bool Replayable => true;

    protected override void CopyPlainFields(Component template)
    {
        var t = (BonusText)template;
        (text, age) = (t.text, t.age);
    }

    // Room for its two lines while the copy is made, not when it first shows them.
    protected override void Awake() => textMeshs.Capacity = Math.Max(textMeshs.Capacity, 2);

    /// <summary>Shows <paramref name="text"/> rising from <paramref name="at"/>, when the level has the template.</summary>
    public static void Show(Vector3 at, string text)
    {
        var registry = MonoUtils.instance;
        if (!registry.Exists() || !registry.bonusText.Exists()) return;
        Effects.Play(registry.bonusText, at, -1, text, static (go, text) =>
        {
            var bonus = go.GetComponent<BonusText>();
            if (bonus.Exists()) bonus.text = text;
        });
    }

    [NotReset("a cache of texts that never change")]
    private static readonly Dictionary<int, string> Texts = Amounts();

    // What a level pays: runs of up to forty, every combo and long-run bonus, the path's end.
    // Made before play, so showing one costs nothing.
    private static Dictionary<int, string> Amounts()
    {
        var texts = new Dictionary<int, string>(128);
        void Add(int points) => texts.TryAdd(points, "+" + points.ToString(CultureInfo.InvariantCulture));
        for (var n = 1; n <= 40; n++)
        {
            Add(Velmora.Chain.SphereController.RunPoints(n));
            for (var c = 1; c <= 10; c++)
                if (MainController.Reward(n, c).bonus is > 0 and var bonus) Add(bonus);
        }
        Add(Velmora.Chain.SphereController.COMPLETE_BONUS);
        return texts;
    }

    /// <summary>"+N" for a number of points; the few amounts a level gives are made once.</summary>
    public static string PointsText(int points)
    {
        lock (Texts)
        {
            if (Texts.TryGetValue(points, out var s)) return s;
            s = "+" + points.ToString(CultureInfo.InvariantCulture);
            if (Texts.Count < 512) Texts[points] = s;
            return s;
        }
    }

    protected override void Start()
    {
        textMeshs.Clear();
        gameObject.GetComponentsInChildren(textMeshs);
        var n = Math.Min(2, textMeshs.Count);
        for (var i = 0; i < n; i++)
        {
            textMeshs[i].text = text;
            baseColours[i] = textMeshs[i].color;
        }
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
        age += Time.deltaTime;
        if (age > FADE_DELAY) SetAlpha(1 - Mathx.Clamp01((age - FADE_DELAY) / FADE_TIME));
        if (anim.Exists() && anim.StateTime >= anim.LengthOf(anim.CurrentState)) OnAnimationComplete();
    }

    public void OnAnimationComplete() => GameObject.Destroy(gameObject);
}
