using Velmora.Platform;

namespace Velmora.Common;

/// <summary>
/// One log line per thing the player did (a shot, a swap, a dialog opened), for scripted runs that
/// drive a real window and check what reached the game. Off unless the command line asks for it.
/// </summary>
public static class PlayLog
{
    // The run's switch (the host's scope): off after a reset.
    private sealed class Switch
    {
        public bool Enabled;
    }

    /// <summary>Set once by the boot from the command line.</summary>
    public static bool Enabled
    {
        get => ServiceTable.Host.Get<Switch>()?.Enabled ?? false;
        set => ServiceTable.Host.GetOrAdd(static () => new Switch()).Enabled = value;
    }

    public static void Write(string line)
    {
        if (Enabled) Log.Info(line);
    }
}
