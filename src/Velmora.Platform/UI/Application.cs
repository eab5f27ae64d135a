namespace Velmora.Platform;

/// <summary>The running program as the game sees it: a request to quit, which the host acts on.</summary>
public static class Application
{
    // The run's request and its listeners, in the host's scope: a reset forgets both.
    private sealed class Request
    {
        public bool Made;
        public Action? Quitting;
    }

    private static Request Current => ServiceTable.Host.GetOrAdd(static () => new Request());

    /// <summary>Set once the game asked to quit; the host saves and closes the window before the next frame.</summary>
    public static bool quitRequested => Current.Made;

    /// <summary>Raised when the game asks to quit.</summary>
    public static event Action? Quitting
    {
        add => Current.Quitting += value;
        remove => Current.Quitting -= value;
    }

    public static void Quit()
    {
        var request = Current;
        request.Made = true;
        request.Quitting?.Invoke();
    }

    /// <summary>Forgets an earlier request: the host starts every run with none.</summary>
    public static void ClearQuitRequest() => Current.Made = false;
}
