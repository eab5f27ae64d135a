using Velmora.Platform;
using Timer = Velmora.Common.Timer;

namespace Velmora.Scenes;

/// <summary>
/// Base of every pop-up window. A copy is made from a template by the controller, shown with
/// the animator's "show" trigger and closed with "hide", then destroyed.
/// </summary>
public class Dialog : Component
{
    /// <summary>Seconds (real time) after it appears during which a dialog takes no click.</summary>
    public const float OpeningMoment = 0.3f;

    /// <summary>Drives the show and hide animations; the dialog's own animator when not set.</summary>
    public Animator? anim;
    /// <summary>A second animator on the carved panel, sent the same triggers (it scales while the whole dialog fades).</summary>
    public Animator? panelAnim;
    /// <summary>The hide state; its length is the delay before a closed dialog is destroyed.</summary>
    public AnimatorState? hidingAnimation;
    public Text? title;
    public Text? message;
    public Action<Dialog>? onDialogOpened;
    public Action<Dialog>? onDialogClosed;
    public Action? onDialogCompleteClosed;
    public Action<Dialog>? onButtonCloseClicked;
    public DialogType dialogType;
    /// <summary>The animator state last sampled by <see cref="IsIdle"/>.</summary>
    public string info = "";
    public bool isShowing;

    private bool destroyed;

    protected override void Awake()
    {
        if (!anim.Exists()) anim = GetComponent<Animator>();
    }

    protected override void Start()
    {
        onDialogCompleteClosed += OnDialogCompleteClosed;
    }

    /// <summary>The back key closes every dialog but the level result.</summary>
    protected virtual bool closesOnBack => dialogType != DialogType.Complete;

    protected override void Update()
    {
        if (closesOnBack && isShowing && OwnsBackKey() && Input.ConsumeKeyDown(Key.Escape)) Close();
    }

    // One press closes one dialog: the top one of the controller's, or one it does not show.
    private bool OwnsBackKey()
    {
        var controller = DialogController.instance;
        return !controller.Exists() || !controller.current.Exists() || controller.current == this || !controller.dialogs.Contains(this);
    }

    /// <summary>Starts the show animation; a dialog without an animator, or not idle, stays unshown.</summary>
    public virtual void Show()
    {
        // A dialog hidden under another (stacked) comes back on screen here.
        gameObject.SetActive(true);
        if (!anim.Exists() || !IsIdle()) return;
        isShowing = true;
        SetInteractable(true);
        // A click meant for what was under the dialog a moment ago must not land on it.
        if (GetComponent<CanvasGroup>() is var group && group.Exists()) group.ignoreClicksUntil = world.RealTime + OpeningMoment;
        SetTrigger("show");
        onDialogOpened?.Invoke(this);
    }

    /// <summary>Plays the hide animation and destroys the dialog after it; only a showing dialog closes.</summary>
    public virtual void Close()
    {
        if (!isShowing) return;
        isShowing = false;
        // Buttons of a dialog on its way out must not run their listeners a second time.
        SetInteractable(false);
        if (anim.Exists() && IsIdle() && hidingAnimation is not null)
        {
            SetTrigger("hide");
            Timer.Schedule(this, hidingAnimation.length, DoClose);
        }
        else DoClose();
    }

    /// <summary>Destroys at once, without the showing test and without animation (the lucky draw's quit button).</summary>
    public void CloseLuckPlane() => DoClose();

    /// <summary>Takes the dialog off screen without closing it (another is stacked over it).</summary>
    public void Hide()
    {
        // The animators start again from "Idle" when the dialog comes back, as a re-enabled one would.
        if (anim.Exists()) anim.Play(Animator.IdleState);
        if (panelAnim.Exists()) panelAnim.Play(Animator.IdleState);
        gameObject.SetActive(false);
        isShowing = false;
    }

    public bool IsIdle()
    {
        info = anim.Exists() ? anim.CurrentState : "";
        return info == Animator.IdleState;
    }

    public virtual void OnDialogCompleteClosed()
    {
    }

    protected void DoClose()
    {
        // Once only: a scheduled close and a direct one must not report twice.
        if (destroyed) return;
        destroyed = true;
        onDialogClosed?.Invoke(this);
        GameObject.Destroy(gameObject);
        onDialogCompleteClosed?.Invoke();
    }

    private void SetTrigger(string trigger)
    {
        if (anim.Exists()) anim.SetTrigger(trigger);
        if (panelAnim.Exists()) panelAnim.SetTrigger(trigger);
    }

    private void SetInteractable(bool value)
    {
        if (GetComponent<CanvasGroup>() is var group && group.Exists()) group.interactable = value;
    }
}

/// <summary>A message with one button.</summary>
public class OkDialog : Dialog
{
    public Button? okButton;
    public Action? onOkClick;

    protected override void Awake()
    {
        base.Awake();
        if (okButton.Exists()) okButton.onClick.AddListener(OnOkClick);
    }

    public virtual void OnOkClick()
    {
        Sound.PlayButtonClick();
        onOkClick?.Invoke();
        Sound.PlayButtonClick();
        Close();
    }
}

/// <summary>A question with a yes and a no button.</summary>
public class YesNoDialog : Dialog
{
    public Button? yesButton;
    public Button? noButton;
    public Action? onYesClick;
    public Action? onNoClick;

    protected override void Awake()
    {
        base.Awake();
        if (yesButton.Exists()) yesButton.onClick.AddListener(OnYesClick);
        if (noButton.Exists()) noButton.onClick.AddListener(OnNoClick);
    }

    public virtual void OnYesClick()
    {
        onYesClick?.Invoke();
        Sound.PlayButtonClick();
        Close();
    }

    public virtual void OnNoClick()
    {
        onNoClick?.Invoke();
        Sound.PlayButtonClick();
        Close();
    }
}

/// <summary>Asks before leaving the game; yes quits.</summary>
public class QuitGameDialog : YesNoDialog
{
    protected override void Start()
    {
        base.Start();
        onYesClick = Application.Quit;
    }
}
