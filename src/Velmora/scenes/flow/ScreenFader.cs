using Velmora.Common;
using Velmora.Platform;
using Timer = Velmora.Common.Timer;

namespace Velmora.Scenes;

/// <summary>
/// Fades the screen to black before a scene change and back after it. Lives on the persistent
/// holder, so the fade-out that started in one scene finishes as a fade-in in the next.
/// </summary>
public class ScreenFader : Component
{
    public const float DURATION = 0.37f;
    public const string OUT_STATE = "ScreenFader_Out";
    public const string IN_STATE = "ScreenFader_In";

    public static ScreenFader? instance
    {
        get => ServiceTable.Root.Get<ScreenFader>();
        set => ServiceTable.Root.Set(value);
    }

    public Animator? animator;
    /// <summary>The black picture over everything; shown only while a fade runs.</summary>
    public Image? cover;

    // Made when enabled, not in a constructor: a copy from a template must not call back into the template.
    private Action<int>? onSceneLoaded;
    private World? listeningTo;

    protected override void Awake()
    {
        instance = this;
        if (!animator.Exists()) animator = GetComponent<Animator>();
    }

    protected override void OnEnable()
    {
        listeningTo = world;
        onSceneLoaded = OnSceneLoaded;
        SceneLoader.AddLoadedListener(listeningTo, onSceneLoaded);
    }

    protected override void OnDisable()
    {
        if (listeningTo is not null && onSceneLoaded is not null) SceneLoader.RemoveLoadedListener(listeningTo, onSceneLoaded);
        listeningTo = null;
        onSceneLoaded = null;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public bool IsFadedOut => animator.Exists() && animator.IsInState(OUT_STATE);

    public void FadeOut(Action? onComplete)
    {
        if (cover.Exists()) cover.enabled = true;
        if (animator.Exists())
        {
            animator.SetTrigger("fade_out");
            animator.enabled = true;
        }
        Timer.Schedule(this, DURATION, () => onComplete?.Invoke());
    }

    public void FadeIn(Action? onComplete)
    {
        if (animator.Exists()) animator.SetTrigger("fade_in");
        Timer.Schedule(this, DURATION, () =>
        {
            if (animator.Exists())
            {
                // Settle on the clear look whatever frame the timer landed on, then stop.
                animator.Play(Animator.IdleState);
                animator.enabled = false;
            }
            if (cover.Exists()) cover.enabled = false;
            onComplete?.Invoke();
        });
    }

    /// <summary>The cover up at once, as a fade-out leaves it: the scene built next fades in (a replay that began so).</summary>
    public void CoverNow()
    {
        if (cover.Exists()) cover.enabled = true;
        if (!animator.Exists()) return;
        animator.enabled = true;
        animator.Play(OUT_STATE);
    }

    /// <summary>Fades out, then loads the scene; the new scene fades in.</summary>
    public void GotoScene(int sceneIndex) => FadeOut(() => CUtils.DoLoadScene(sceneIndex));

    private void OnSceneLoaded(int sceneIndex)
    {
        if (IsFadedOut) FadeIn(null);
    }
}
