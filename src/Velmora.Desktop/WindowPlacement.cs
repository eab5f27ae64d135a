using System.Numerics;
using Raylib_cs;
using Velmora.Platform;
using Velmora.Platform.Stores;

namespace Velmora.Desktop;

/// <summary>A window's place and size in screen pixels, and whether it fills its screen.</summary>
public readonly record struct WindowState(int X, int Y, int Width, int Height, bool Fullscreen)
{
    public const string KEY_X = "window_x";
    public const string KEY_Y = "window_y";
    public const string KEY_WIDTH = "window_width";
    public const string KEY_HEIGHT = "window_height";
    public const string KEY_FULLSCREEN = "window_fullscreen";

    /// <summary>Smallest window the game keeps (and the window library allows).</summary>
    public const int MIN_WIDTH = 320, MIN_HEIGHT = 180;

    /// <summary>The state kept in the preference store, or null when none (or nothing usable) was kept.</summary>
    public static WindowState? Read()
    {
        if (!Prefs.HasKey(KEY_WIDTH) || !Prefs.HasKey(KEY_HEIGHT)) return null;
        var w = Prefs.GetInt(KEY_WIDTH);
        var h = Prefs.GetInt(KEY_HEIGHT);
        if (w < MIN_WIDTH || h < MIN_HEIGHT) return null;
        return new WindowState(Prefs.GetInt(KEY_X), Prefs.GetInt(KEY_Y), w, h, Prefs.GetInt(KEY_FULLSCREEN) != 0);
    }

    /// <summary>Keeps the state in the preference store (written with the store's next save).</summary>
    public void Write()
    {
        Prefs.SetInt(KEY_X, X);
        Prefs.SetInt(KEY_Y, Y);
        Prefs.SetInt(KEY_WIDTH, Width);
        Prefs.SetInt(KEY_HEIGHT, Height);
        Prefs.SetInt(KEY_FULLSCREEN, Fullscreen ? 1 : 0);
    }

    /// <summary>
    /// The state made to fit the screens there are now: no larger than the screen it lands on, and
    /// moved back onto a screen when it was kept on one that is gone (a second monitor unplugged).
    /// </summary>
    public WindowState FitTo(IReadOnlyList<Rect> screens)
    {
        if (screens.Count == 0) return this;
        var centre = new Vector2(X + Width / 2f, Y + Height / 2f);
        var screen = screens[0];
        foreach (var s in screens)
            if (s.Contains(centre))
            {
                screen = s;
                break;
            }
        var w = Math.Clamp(Width, MIN_WIDTH, Math.Max(MIN_WIDTH, (int)screen.width));
        var h = Math.Clamp(Height, MIN_HEIGHT, Math.Max(MIN_HEIGHT, (int)screen.height));
        var x = Math.Clamp(X, (int)screen.x, (int)(screen.xMax - w));
        var y = Math.Clamp(Y, (int)screen.y, (int)(screen.yMax - h));
        return this with { X = x, Y = y, Width = w, Height = h };
    }
}

/// <summary>
/// The window's size, place and full-screen state: restored from the preference store at start,
/// kept there as the player changes them, and F11's switch between window and full screen.
/// </summary>
internal sealed class WindowPlacement
{
    private WindowState windowed;
    private bool fullscreen;

    public WindowPlacement()
    {
        var p = Raylib.GetWindowPosition();
        windowed = new WindowState((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), false);
    }

    /// <summary>Puts the window where it was last time; <paramref name="fullscreen"/> from the command line wins over the kept state.</summary>
    public void Restore(bool? fullscreenAsked)
    {
        if (WindowState.Read() is { } kept)
        {
            var fit = kept.FitTo(Screens());
            Raylib.SetWindowSize(fit.Width, fit.Height);
            Raylib.SetWindowPosition(fit.X, fit.Y);
            windowed = fit with { Fullscreen = false };
            if (fullscreenAsked ?? kept.Fullscreen) SetFullscreen(true);
        }
        else if (fullscreenAsked == true) SetFullscreen(true);
    }

    public void Toggle() => SetFullscreen(!fullscreen);

    private void SetFullscreen(bool on)
    {
        if (on == fullscreen) return;
        // A borderless window the size of the screen: no change of video mode, quick to leave.
        Raylib.ToggleBorderlessWindowed();
        fullscreen = on;
        if (!on)
        {
            Raylib.SetWindowSize(windowed.Width, windowed.Height);
            Raylib.SetWindowPosition(windowed.X, windowed.Y);
        }
        (windowed with { Fullscreen = fullscreen }).Write();
        Log.Info(on ? "Full screen." : "Windowed.");
    }

    /// <summary>Once per frame: a window moved or resized by the player is kept.</summary>
    public void Track()
    {
        if (fullscreen || Raylib.IsWindowMinimized()) return;
        var p = Raylib.GetWindowPosition();
        var now = new WindowState((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), false);
        if (now == windowed) return;
        windowed = now;
        now.Write();
    }

    private static List<Rect> Screens()
    {
        var list = new List<Rect>();
        for (var m = 0; m < Raylib.GetMonitorCount(); m++)
        {
            var at = Raylib.GetMonitorPosition(m);
            list.Add(new Rect(at.X, at.Y, Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m)));
        }
        return list;
    }
}
