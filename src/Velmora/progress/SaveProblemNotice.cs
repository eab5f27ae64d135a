using Velmora.Platform;
using Velmora.Platform.Stores;
using Velmora.Scenes;

namespace Velmora.Progress;

/// <summary>
/// Tells the player, once and in words, when their progress stops being saved (a read-only
/// data folder, a folder in the way of the file): a log line alone goes unseen.
/// </summary>
public static class SaveProblemNotice
{
    public const float ShowSeconds = 6f;

    private static bool installed;
    private static string? pending;

    public static string MessageFor(string folder) =>
        $"Progress cannot be saved: the folder {folder} cannot be written.";

    /// <summary>Listens for failing saves; called by every scene controller, listens once.</summary>
    public static void Install()
    {
        if (installed) return;
        installed = true;
        PlayerPrefsStore.SaveFailing += OnSaveFailing;
    }

    /// <summary>Stops listening and forgets a waiting message. Only <see cref="GameStatics"/> calls this.</summary>
    internal static void ResetStatics()
    {
        PlayerPrefsStore.SaveFailing -= OnSaveFailing;
        installed = false;
        pending = null;
    }

    private static void OnSaveFailing(string folder)
    {
        pending = MessageFor(folder);
        ShowPending();
    }

    /// <summary>Shows a message that waited for a scene with a toast strip.</summary>
    public static void ShowPending()
    {
        if (pending is null || !Toast.instance.Exists()) return;
        Toast.ShowMessage(pending, ShowSeconds);
        pending = null;
    }
}
