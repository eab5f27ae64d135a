using Velmora.Platform;
using Velmora.Platform.Stores;

namespace Velmora.Desktop;

/// <summary>What the window said this frame.</summary>
public readonly record struct WindowSignals(bool Focused, bool Minimised, bool CloseRequested);

/// <summary>
/// The application lifecycle on a desktop, apart from the window so a test can drive it: losing
/// focus, minimising and closing send the engine's application-pause event (the level opens its
/// pause dialog, scene controllers flush the store); closing, a termination signal or the game's
/// own <see cref="Application.Quit"/> save the preferences and end the run with exit code 0.
/// </summary>
public sealed class HostLifecycle
{
    private readonly World world;
    // Written by a signal handler on another thread, read by the frame loop.
    private volatile string? stopRequest;
    private bool paused;
    private bool everFocused;

    public HostLifecycle(World world)
    {
        this.world = world;
        Application.ClearQuitRequest();
    }

    /// <summary>The window is minimised: nobody sees the game, so the world is not stepped.</summary>
    public bool Idle { get; private set; }

    public bool ShouldExit { get; private set; }

    /// <summary>Why the run ended, for the log.</summary>
    public string? ExitReason { get; private set; }

    public bool Paused => paused;

    /// <summary>Asks the run to end at the next frame; safe from any thread (a signal handler).</summary>
    public void RequestStop(string reason) => stopRequest ??= reason;

    public bool StopRequested => stopRequest is not null;

    /// <summary>Called once per drawn frame, before the world steps.</summary>
    public void Observe(WindowSignals window)
    {
        if (ShouldExit) return;
        var reason = window.CloseRequested ? "the window was closed"
            : stopRequest ?? (Application.quitRequested ? "the game asked to quit" : null);
        if (reason is not null)
        {
            Exit(reason);
            return;
        }
        // A window is not focused until the desktop hands it focus; only a loss after that counts.
        everFocused |= window.Focused;
        var away = window.Minimised || (everFocused && !window.Focused);
        if (away != paused) Log.Info(away ? $"The game pauses: the window was {(window.Minimised ? "minimised" : "left")}." : "The game resumes.");
        SetPaused(away);
        Idle = window.Minimised;
    }

    private void Exit(string reason)
    {
        ExitReason = reason;
        ShouldExit = true;
        Idle = false;
        SetPaused(true);
        var saved = SavePreferences();
        Log.Info($"Closing: {reason}; {(saved ? "preferences saved" : "the preferences could not be saved")}.");
    }

    private void SetPaused(bool value)
    {
        if (value == paused) return;
        paused = value;
        // A watched replay pauses only where its player did (the pauses are in the recording).
        if (!Velmora.Replay.Replays.Watching) world.SendApplicationPause(value);
    }

    /// <summary>Writes the preference store; a failure is logged, never thrown (the run is ending anyway).</summary>
    public static bool SavePreferences()
    {
        try
        {
            return Prefs.Save();
        }
        catch (Exception e)
        {
            Log.Error($"Could not save the preferences: {e.Message}");
            return false;
        }
    }
}
