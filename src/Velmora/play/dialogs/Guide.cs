using Velmora.Common;
using Velmora.Platform;
using Velmora.Progress;
using Timer = Velmora.Common.Timer;

namespace Velmora.Play;

/// <summary>A tutorial hint of the level scene. It is always there; only <see cref="content"/> comes and goes.</summary>
public class Guide : Component
{
    public enum Type
    {
        SwitchBalls = 0,
        TipSkipBall = 1,
        TipSwitchBalls = 2,
        BeatBoss2 = 3,
    }

    public Type type;
    public GameObject? content;
    public Text? messageText;
    /// <summary>Seconds until the hint hides itself; −1: it stays until dismissed.</summary>
    public float autoHideAfterTime = -1;

    public bool isShowing => content.Exists() && content.activeSelf;

    public void Show()
    {
        if (content.Exists()) content.SetActive(true);
        if (autoHideAfterTime != -1) Timer.Schedule(this, autoHideAfterTime, Done);
    }

    public void SetMessage(string message)
    {
        if (messageText.Exists()) messageText.text = message;
    }

    public void Done()
    {
        if (content.Exists()) content.SetActive(false);
        SetDone(type, true);
    }

    public static string KeyOf(Type type) => "is_guide_" + type + "_done";

    public static void SetDone(Type type, bool isDone)
    {
        CPlayerPrefs.SetBool(KeyOf(type), isDone);
        CPlayerPrefs.Save();
    }

    public static bool IsDone(Type type) => CPlayerPrefs.GetBool(KeyOf(type), false);
}

/// <summary>Finds the scene's hints by type and shows or dismisses them.</summary>
public class GuideController : Component
{
    public static GuideController? instance;

    public Guide[] guides = Array.Empty<Guide>();

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void UpdateList()
    {
        var found = new List<Guide>();
        world.ForEachComponent<Guide>(found.Add);
        guides = found.ToArray();
    }

    public Guide? GetGuide(Guide.Type type)
    {
        UpdateList();
        return guides.FirstOrDefault(g => g.type == type);
    }

    public void Show(Guide.Type type)
    {
        var guide = GetGuide(type);
        if (guide.Exists()) guide.Show();
    }

    public bool IsShowing()
    {
        UpdateList();
        return guides.Any(g => g.isShowing);
    }

    public bool IsShowing(Guide.Type type) => GetGuide(type) is { isShowing: true };

    public void Done(Guide.Type type)
    {
        UpdateList();
        foreach (var g in guides.Where(g => g.type == type)) g.Done();
    }
}
