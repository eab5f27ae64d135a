using Velmora.Platform;

namespace Velmora.Common;

/// <summary>
/// One log line per thing the player did (a shot, a swap, a dialog opened), for scripted runs that
/// drive a real window and check what reached the game. Off unless the command line asks for it.
/// </summary>
public static class PlayLog
{
    /// <summary>Set once by the boot from the command line.</summary>
    public static bool Enabled { get; set; }

    public static void Write(string line)
    {
        if (Enabled) Log.Info(line);
    }
}
