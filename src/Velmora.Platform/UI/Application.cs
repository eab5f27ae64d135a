namespace Velmora.Platform;

/// <summary>The running program as the game sees it: a request to quit, which the host acts on.</summary>
public static class Application
{
    /// <summary>Set once the game asked to quit; the host saves and closes the window before the next frame.</summary>
    public static bool quitRequested { get; private set; }

    /// <summary>Raised when the game asks to quit.</summary>
    public static event Action? Quitting;

    public static void Quit()
    {
        quitRequested = true;
        Quitting?.Invoke();
    }

    /// <summary>Forgets an earlier request: the host starts every run with none.</summary>
    public static void ClearQuitRequest() => quitRequested = false;

    /// <summary>No request and no listeners. Only <see cref="EngineStatics"/> calls this.</summary>
    internal static void ResetStatics()
    {
        quitRequested = false;
        Quitting = null;
    }
}
