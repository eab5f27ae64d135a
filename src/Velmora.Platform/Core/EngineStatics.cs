namespace Velmora.Platform;

/// <summary>
/// The engine's statics that belong to one run of the game: the current world, a quit request,
/// the log switch the game flips and the listeners of engine events. The game's own reset
/// (GameStatics) calls this. What the host or a test sets up once for the whole process is
/// marked <see cref="NotResetAttribute"/> instead, with the reason; a static with neither fails
/// the statics test.
/// </summary>
public static class EngineStatics
{
    public static void Reset()
    {
        World.Current = null;
        // The quit request, the log switch, registered assets and pictures, the save listeners and
        // whatever else the run keeps in the host's scope.
        ServiceTable.Host.Clear();
        Net.MainThread.ResetStatics();
    }
}

/// <summary>A static that a reset leaves alone, because the host or the process owns it; says why.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotResetAttribute(string reason) : Attribute
{
    public string Reason { get; } = reason;
}
