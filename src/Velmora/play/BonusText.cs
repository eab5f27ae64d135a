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

    /// <summary>How far a pop-up rises over its life, and the room one takes (world units).</summary>
    public const float RISE = 0.6f;
    public const float LINE = 0.42f;
    public const float HALF_WIDTH = 0.8f;
    public const float LIFE = FADE_DELAY + FADE_TIME;

    /// <summary>
    /// Shows <paramref name="text"/> rising from near <paramref name="at"/>, when the level has the
    /// template: moved off the pop-ups still up and low enough that its rise ends under the HUD.
    /// </summary>
    public static void Show(Vector3 at, string text)
    {
        var registry = MonoUtils.instance;
        if (!registry.Exists() || !registry.bonusText.Exists()) return;
        var up = registry.bonusTextsUp;
        up.RemoveAll(static p => Time.time - p.shownAt >= LIFE);
        at = Place(at, up);
        up.Add((at, Time.time));
        Effects.Play(registry.bonusText, at, -1, text, static (go, text) =>
        {
            var bonus = go.GetComponent<BonusText>();
            if (bonus.Exists()) bonus.text = text;
        });
    }

    /// <summary>
    /// Where a pop-up meant for <paramref name="at"/> shows: under the ceiling the top HUD sets
    /// above it, and a line above (or, against the ceiling, below) any of <paramref name="up"/> it
    /// would cover.
    /// </summary>
    public static Vector3 Place(Vector3 at, IReadOnlyList<(Vector3 at, float shownAt)> up)
    {
        var ceiling = Ceiling(at.X) - RISE - LINE / 2;
        var start = MathF.Min(at.Y, ceiling);
        // Upwards line by line while under the ceiling, then downwards: the first free line wins.
        var above = (int)MathF.Floor((ceiling - start) / LINE + 1e-3f);
        for (var k = 0; k <= above + up.Count; k++)
        {
            var y = k <= above ? start + k * LINE : start - (k - above) * LINE;
            if (Free(at.X, y, up)) return at with { Y = y };
        }
        return at with { Y = start };
    }

    private static bool Free(float x, float y, IReadOnlyList<(Vector3 at, float shownAt)> up)
    {
        for (var i = 0; i < up.Count; i++)
            if (MathF.Abs(up[i].at.X - x) < 2 * HALF_WIDTH && MathF.Abs(up[i].at.Y - y) < LINE - 1e-3f) return false;
        return true;
    }

    /// <summary>The lowest edge of the top HUD's rectangles over a pop-up at <paramref name="x"/> (the screen's top where there is none).</summary>
    private static float Ceiling(float x)
    {
        var top = HudLayout.PLAY_HALF_HEIGHT;
        // By index: a foreach over the list's interface would make an enumerator on every pop-up.
        var kept = HudLayout.All;
        for (var i = 0; i < kept.Count; i++)
        {
            var (min, max) = HudLayout.ToWorld(kept[i].rect);
            if (min.Y <= 0 || x + HALF_WIDTH < min.X || x - HALF_WIDTH > max.X) continue;
            top = MathF.Min(top, min.Y);
        }
        return top;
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
