using Velmora.Platform;
using Timer = Velmora.Common.Timer;

namespace Velmora.Scenes;

/// <summary>
/// The passing message strip of a scene. Messages queue up and show one at a time, each for its
/// own time, then the strip fades out and the next one follows a second later.
/// </summary>
public sealed class Toast : Component
{
    public static Toast? instance
    {
        get => ServiceTable.Scene.Get<Toast>();
        set => ServiceTable.Scene.Set(value);
    }

    /// <summary>A queued message and how long it stays.</summary>
    public sealed class AToast
    {
        public string msg = "";
        public float time;
    }

    public Text? text;
    /// <summary>The strip behind the text; it is widened to fit each message.</summary>
    public RectTransform? background;
    public Animator? anim;
    /// <summary>Room around the text inside the strip, both sides together.</summary>
    public float widthPadding = 30;

    private Queue<AToast> queue = new();
    private bool isShowing;

    public bool IsShowing => isShowing;

    public int QueuedCount => queue.Count;

    protected override void Awake()
    {
        instance = this;
        if (!anim.Exists()) anim = GetComponent<Animator>();
        queue = new Queue<AToast>();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Queues a message for <paramref name="time"/> seconds and shows it when the strip is free.</summary>
    public static void ShowMessage(string msg, float time)
    {
        ArgumentNullException.ThrowIfNull(msg);
        var toast = instance.Exists() ? instance : throw new InvalidOperationException("There is no toast in this scene.");
        toast.queue.Enqueue(new AToast { msg = msg, time = time });
        if (!toast.isShowing) toast.ShowNext();
    }

    private void ShowNext()
    {
        if (queue.Count == 0) return;
        var next = queue.Dequeue();
        if (text.Exists())
        {
            text.text = next.msg;
            if (background.Exists())
                background.sizeDelta = background.sizeDelta with { X = text.preferredWidth + widthPadding };
        }
        SetChildrenActive(true);
        if (anim.Exists()) anim.SetTrigger("show");
        Timer.Schedule(this, next.time, Hiding);
        isShowing = true;
    }

    private void Hiding()
    {
        if (anim.Exists()) anim.SetTrigger("hide");
        Timer.Schedule(this, 1f, () =>
        {
            SetChildrenActive(false);
            isShowing = false;
            ShowNext();
        });
    }

    private void SetChildrenActive(bool value)
    {
        foreach (var child in transform.Children) child.gameObject.SetActive(value);
    }
}
