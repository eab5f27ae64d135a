using Velmora.Platform;
using Velmora.Platform.Stores;
using Velmora.Scenes;
using Velmora.Localization;

namespace Velmora.Progress;

/// <summary>
/// Tells the player, once and in words, when their progress stops being saved (a read-only
/// data folder, a folder in the way of the file): a log line alone goes unseen.
/// </summary>
public static class SaveProblemNotice
{
    public const float ShowSeconds = 6f;

    // The run's: whether it listens and the message waiting for a toast strip; a reset forgets both.
    private sealed class Waiting
    {
        public bool Installed;
        public string? Message;
    }

    private static Waiting Run => ServiceTable.Host.GetOrAdd(static () => new Waiting());

    public static string MessageFor(string folder) =>
        Texts.Get("SAVE_PROBLEM", folder);

    /// <summary>Listens for failing saves; called by every scene controller, listens once.</summary>
    public static void Install()
    {
        var run = Run;
        if (run.Installed) return;
        run.Installed = true;
        PlayerPrefsStore.SaveFailing += OnSaveFailing;
    }

    private static void OnSaveFailing(string folder)
    {
        Run.Message = MessageFor(folder);
        ShowPending();
    }

    /// <summary>Shows a message that waited for a scene with a toast strip.</summary>
    public static void ShowPending()
    {
        var run = Run;
        if (run.Message is null || !Toast.instance.Exists()) return;
        Toast.ShowMessage(run.Message, ShowSeconds);
        run.Message = null;
    }
}
