using Velmora.Platform;

namespace Velmora.Scenes;

/// <summary>Opening dialogs whose templates other work adds later.</summary>
public static class DialogShortcuts
{
    /// <summary>True when the scene's dialog controller holds a template for the type.</summary>
    public static bool IsBuilt(DialogType type)
    {
        var controller = DialogController.instance;
        if (!controller.Exists()) return false;
        var index = (int)type;
        return index >= 0 && index < controller.baseDialogs.Length && controller.baseDialogs[index].Exists();
    }

    /// <summary>
    /// Shows the dialog replacing the current one, after <paramref name="prepare"/>; a dialog
    /// without a template yet is skipped with a log line rather than an error.
    /// </summary>
    public static Dialog? ShowReplacing(DialogType type, Action<Dialog>? prepare = null)
    {
        if (!IsBuilt(type))
        {
            Log.Info($"The {type} dialog is not part of the game yet.");
            return null;
        }
        var controller = DialogController.instance!;
        var dialog = controller.GetDialog(type);
        prepare?.Invoke(dialog);
        controller.ShowDialog(dialog, DialogShow.REPLACE_CURRENT, true);
        return dialog;
    }

    public static bool IsDialogShowing() => DialogController.instance.Exists() && DialogController.instance.IsDialogShowing();

    /// <summary>A dialog, the leaderboard or a promotion panel is open: it owns the back key and the clicks.</summary>
    public static bool IsAnythingOpen() => DialogController.instance.Exists() && DialogController.instance.IsAnythingOpen();
}
