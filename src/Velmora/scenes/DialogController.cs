using Velmora.Platform;

namespace Velmora.Scenes;

/// <summary>
/// Shows every pop-up of a scene: makes a fresh copy of a dialog's template, places it under
/// <see cref="root"/>, keeps the stack of open dialogs and re-shows the one below when the top
/// one closes.
/// </summary>
public class DialogController : Component
{
    public static DialogController? instance
    {
        get => ServiceTable.Scene.Get<DialogController>();
        set => ServiceTable.Scene.Set(value);
    }

    /// <summary>Parent of every shown dialog.</summary>
    public Transform? root;
    /// <summary>The dialog on top, or none.</summary>
    public Dialog? current;
    /// <summary>Templates, indexed by <see cref="DialogType"/>.</summary>
    public Dialog?[] baseDialogs = new Dialog?[Enum.GetValues<DialogType>().Length];
    /// <summary>Raised after a dialog is shown with the overlay flag.</summary>
    public Action? onDialogsOpened;
    /// <summary>Raised when the last stacked dialog closes.</summary>
    public Action? onDialogsClosed;
    /// <summary>Open dialogs, most recent on top.</summary>
    public Stack<Dialog> dialogs = new();
    /// <summary>The leaderboard panel, shown by activation rather than as a dialog.</summary>
    public GameObject? leaderBoard;
    /// <summary>The map's high-recommendation promotion panel.</summary>
    public GameObject? highAdPlane;

    private bool replacing;

    protected override void Awake()
    {
        instance = this;
        root ??= transform;
        dialogs = new Stack<Dialog>();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>A new copy of the template for <paramref name="type"/>, marked with its type.</summary>
    public Dialog GetDialog(DialogType type)
    {
        var index = (int)type;
        if (index < 0 || index >= baseDialogs.Length || !(baseDialogs[index] is var template && template.Exists()))
            throw new ArgumentException($"There is no dialog template for {type}.", nameof(type));
        template.dialogType = type;
        return GameObject.Instantiate(template, template.transform.position, transform.rotation);
    }

    public void ShowDialog(DialogType type, DialogShow option) => ShowDialog(GetDialog(type), option, true);

    public void ShowDialog(int type) => ShowDialog(GetDialog((DialogType)type), DialogShow.DONT_SHOW_IF_OTHERS_SHOWING, true);

    public void ShowDialog(Dialog dialog, DialogShow option, bool showBlack)
    {
        ArgumentNullException.ThrowIfNull(dialog);
        if (current.Exists())
        {
            switch (option)
            {
                case DialogShow.STACK:
                    current.Hide();
                    break;
                case DialogShow.REPLACE_CURRENT:
                    // Its close reports back at once when it has no hiding animation; the
                    // dialog below must not come back while this one takes the top.
                    replacing = true;
                    try
                    {
                        current.Close();
                    }
                    finally
                    {
                        replacing = false;
                    }
                    break;
                case DialogShow.DONT_SHOW_IF_OTHERS_SHOWING:
                    GameObject.Destroy(dialog.gameObject);
                    return;
            }
        }
        current = dialog;
        if (option != DialogShow.SHOW_PREVIOUS)
        {
            dialog.onDialogClosed += OnDialogClosed;
            dialogs.Push(dialog);
        }
        dialog.transform.SetParent(root, false);
        dialog.transform.localPosition = System.Numerics.Vector3.Zero;
        dialog.transform.localScale = System.Numerics.Vector3.One;
        dialog.Show();
        Common.PlayLog.Write($"Dialog {dialog.name} shown.");
        if (showBlack) onDialogsOpened?.Invoke();
    }

    private void OnDialogClosed(Dialog dialog)
    {
        Common.PlayLog.Write($"Dialog {dialog.name} closed.");
        if (dialog != current)
        {
            // A replaced dialog whose hiding finished after its successor was shown.
            Remove(dialog);
            return;
        }
        current = null;
        Remove(dialog);
        if (replacing) return;
        while (dialogs.Count > 0 && !dialogs.Peek().Exists()) dialogs.Pop();
        if (dialogs.Count == 0) onDialogsClosed?.Invoke();
        else ShowDialog(dialogs.Peek(), DialogShow.SHOW_PREVIOUS, true);
    }

    private void Remove(Dialog dialog)
    {
        if (dialogs.Count > 0 && dialogs.Peek() == dialog)
        {
            dialogs.Pop();
            return;
        }
        if (!dialogs.Contains(dialog)) return;
        var kept = dialogs.Where(d => d != dialog).Reverse().ToArray();
        dialogs = new Stack<Dialog>(kept);
    }

    public OkDialog ShowOkDialog(string title, string content, Action? onOkListener, DialogShow option)
    {
        if (GetDialog(DialogType.Ok) is not OkDialog dialog) throw new InvalidOperationException("The Ok template is not an OkDialog.");
        if (dialog.title.Exists()) dialog.title.text = title;
        if (dialog.message.Exists()) dialog.message.text = content;
        dialog.onOkClick = onOkListener;
        ShowDialog(dialog, option, true);
        return dialog;
    }

    public YesNoDialog ShowYesNoDialog(string title, string content, Action? onYesListener, Action? onNoListenter, DialogShow option)
    {
        if (GetDialog(DialogType.YesNo) is not YesNoDialog dialog) throw new InvalidOperationException("The YesNo template is not a YesNoDialog.");
        if (dialog.title.Exists()) dialog.title.text = title;
        if (dialog.message.Exists()) dialog.message.text = content;
        dialog.onYesClick = onYesListener;
        dialog.onNoClick = onNoListenter;
        ShowDialog(dialog, option, true);
        return dialog;
    }

    public void CloseCurrentDialog()
    {
        if (current.Exists()) current.Close();
    }

    public void CloseDialog(DialogType type)
    {
        if (current.Exists() && current.dialogType == type) current.Close();
    }

    public bool IsDialogShowing() => current.Exists();

    public bool IsDialogShowing(DialogType type) => current.Exists() && current.dialogType == type;

    /// <summary>A dialog, the leaderboard or the featured-game panel is on screen.</summary>
    public bool IsAnythingOpen() =>
        current.Exists() || (leaderBoard.Exists() && leaderBoard.activeInHierarchy)
        || (highAdPlane.Exists() && highAdPlane.GetComponent<Ads.AdHighlyRecommented>() is var ad && ad.Exists() && ad.IsShowing);

    public void ShowLeaderBoard()
    {
        if (leaderBoard.Exists()) leaderBoard.SetActive(true);
    }
}
