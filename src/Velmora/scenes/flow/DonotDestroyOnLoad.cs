using System.Numerics;
using Velmora.Common;
using Velmora.Platform;

namespace Velmora.Scenes;

/// <summary>
/// The holder of the managers that outlive scenes (the screen fader, the frame-rate overlay;
/// the music and sound players, the backend client and the ad manager belong here too). One per
/// world, registered in the world's own scope so it outlives scenes: a second copy removes itself.
/// </summary>
public class DonotDestroyOnLoad : Component
{
    public static DonotDestroyOnLoad? instance
    {
        get => ServiceTable.Root.Get<DonotDestroyOnLoad>();
        set => ServiceTable.Root.Set(value);
    }

    protected override void Awake()
    {
        if (instance.Exists() && instance != this)
        {
            GameObject.Destroy(gameObject);
            return;
        }
        instance = this;
        gameObject.DontDestroyOnLoad();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Makes the holder from <paramref name="template"/> unless one exists already.</summary>
    public static void Ensure(GameObject? template)
    {
        if (instance.Exists() || !template.Exists()) return;
        GameObject.Instantiate(template);
    }
}

/// <summary>The scene data of the persistent holder.</summary>
public static class PersistentHolder
{
    /// <summary>The fader covers everything, the frame counter sits on top of it.</summary>
    public const int FaderSortingOrder = 1000;
    public const int FpsSortingOrder = 1001;

    public static GameObject BuildTemplate()
    {
        var root = GameObject.CreateTemplate("DonotDestroyOnLoad");
        root.AddComponent<DonotDestroyOnLoad>();
        BuildFader(root);
        BuildFps(root);
        var purchaser = GameObject.CreateChild(root, "Purchaser").AddComponent<Purchaser>();
        purchaser.iapItems = PurchaseCatalogue.Items();
        Ads.AdsSetup.AddToHolder(root);
        return root;
    }

    private static void BuildFader(GameObject root)
    {
        var go = GameObject.CreateChild(root, "ScreenFader");
        go.AddComponent<Canvas>().sortingOrder = FaderSortingOrder;
        go.AddComponent<UIAdaptation>();
        var cover = UIFactory.CreateImage(go, "Cover", SpriteNames.White, Color.Black);
        // Off between fades: while on it also keeps clicks off the scene being left.
        cover.enabled = false;

        var anim = go.AddComponent<Animator>();
        anim.AddState(new AnimatorState { name = Animator.IdleState, loop = true, next = null, alphaFrom = 0, alphaTo = 0 });
        anim.AddState(new AnimatorState
        {
            name = ScreenFader.OUT_STATE, length = ScreenFader.DURATION, alphaFrom = 0, alphaTo = 1, ease = Ease.InOutQuad, next = null,
        });
        anim.AddState(new AnimatorState
        {
            name = ScreenFader.IN_STATE, length = ScreenFader.DURATION, alphaFrom = 1, alphaTo = 0, ease = Ease.InOutQuad,
            next = Animator.IdleState,
        });
        anim.AddTrigger("fade_out", ScreenFader.OUT_STATE).AddTrigger("fade_in", ScreenFader.IN_STATE);
        anim.enabled = false;

        var fader = go.AddComponent<ScreenFader>();
        fader.animator = anim;
        fader.cover = cover;
    }

    private static void BuildFps(GameObject root)
    {
        var go = GameObject.CreateChild(root, "ShowFps");
        go.AddComponent<Canvas>().sortingOrder = FpsSortingOrder;
        var text = UIFactory.CreateText(go, "Text", "", 20, Color.White, TextAlign.Left);
        // One line at the top-left corner (text is centred in its box, so the box is a line high).
        text.rectTransform.Place(Vector2.Zero, new Vector2(200, 28), new Vector2(6, 4));
        text.shadowColor = new Color(0, 0, 0, 0.6f);
        var fps = go.AddComponent<ShowFps>();
        fps.text = text;
    }
}
