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

/// <summary>
/// Finds the scene's hints by type and shows or dismisses them, one at a time: a hint asked for
/// while another is up waits its turn, and one that only makes sense later waits until then.
/// </summary>
public class GuideController : Component
{
    public static GuideController? instance
    {
        get => ServiceTable.Scene.Get<GuideController>();
        set => ServiceTable.Scene.Set(value);
    }

    public Guide[] guides = Array.Empty<Guide>();

    /// <summary>Called with a hint just before it shows, to put it in its place (the level puts it beside the cannon).</summary>
    public Action<Guide>? place;

    private readonly List<(Guide.Type type, Func<bool>? ready)> waiting = new();

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private readonly List<Guide> found = new();

    // Asked every time a swap or a shot checks the hints: the array is made again only when the hints changed.
    public void UpdateList()
    {
        found.Clear();
        world.GetComponents(found);
        if (found.Count == guides.Length)
        {
            var same = true;
            for (var i = 0; i < guides.Length && same; i++) same = guides[i] == found[i];
            if (same) return;
        }
        guides = found.ToArray();
    }

    public Guide? GetGuide(Guide.Type type)
    {
        UpdateList();
        foreach (var g in guides)
            if (g.type == type) return g;
        return null;
    }

    public void Show(Guide.Type type) => ShowWhen(type, null);

    /// <summary>Shows the hint once no other is showing and <paramref name="ready"/> (if given) holds.</summary>
    public void ShowWhen(Guide.Type type, Func<bool>? ready)
    {
        var g = GetGuide(type);
        if (!g.Exists() || g.isShowing) return;
        waiting.RemoveAll(w => w.type == type);
        waiting.Add((type, ready));
        ShowNext();
    }

    /// <summary>True while a hint of this type waits for its turn.</summary>
    public bool IsWaiting(Guide.Type type) => waiting.Exists(w => w.type == type);

    protected override void Update() => ShowNext();

    // Runs every frame while a hint waits: it looks through the list found when the hint was
    // asked for rather than searching the scene again.
    private void ShowNext()
    {
        if (waiting.Count == 0) return;
        foreach (var g in guides)
            if (g.Exists() && g.isShowing) return;
        for (var i = 0; i < waiting.Count; i++)
        {
            var (type, ready) = waiting[i];
            if (ready is not null && !ready()) continue;
            waiting.RemoveAt(i);
            var g = GetGuide(type);
            if (!g.Exists()) return;
            place?.Invoke(g);
            g.Show();
            return;
        }
    }

    public bool IsShowing()
    {
        UpdateList();
        return guides.Any(g => g.isShowing);
    }

    public bool IsShowing(Guide.Type type) => GetGuide(type) is { isShowing: true };

    /// <summary>Hides and marks done every hint of the type; one still waiting will not show.</summary>
    public void Done(Guide.Type type)
    {
        waiting.RemoveAll(w => w.type == type);
        UpdateList();
        foreach (var g in guides.Where(g => g.type == type)) g.Done();
    }
}
