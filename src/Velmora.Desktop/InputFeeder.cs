using System.Numerics;
using Raylib_cs;
using Velmora.Desktop.Rendering;
using Velmora.Platform;

namespace Velmora.Desktop;

/// <summary>
/// Hands the window's mouse and keyboard to the world's input queue, every press and release in
/// the order it happened. Mouse buttons come from the X server's own event stream where there is
/// one (see <see cref="X11Buttons"/>), else from the button states of each poll; keys come from the
/// window library's queue of presses, which keeps a short tap too.
/// </summary>
public sealed class InputFeeder : IDisposable
{
    private static readonly (KeyboardKey raylib, Key key)[] Keys =
    {
        (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Space, Key.Space),
        (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.Left, Key.Left),
        (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up),
        (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.F1, Key.F1),
        (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.F5, Key.F5),
        (KeyboardKey.F8, Key.F8),
        (KeyboardKey.Z, Key.Z),
        (KeyboardKey.Y, Key.Y),
        (KeyboardKey.S, Key.S),
    };

    /// <summary>Keys that repeat while held (text editing).</summary>
    private static readonly KeyboardKey[] Repeating =
        { KeyboardKey.Backspace, KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down };

    private static readonly MouseButton[] Buttons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };

    private readonly X11Buttons? events = X11Buttons.TryOpen();
    // A press made outside the window is not ours, and neither is its release.
    private readonly bool[] foreign = new bool[InputState.BUTTONS];
    private Action<int, bool>? onButton;
    private InputState? target;
    private Vector2 pointer;

    /// <summary>Keys the host keeps for itself, pressed since the last feed: F11 full screen, F12 a screenshot.</summary>
    public bool FullscreenPressed { get; private set; }

    public bool ScreenshotPressed { get; private set; }

    /// <summary>The replay controls pressed since the last feed, in order (they reach a watched replay, not the world).</summary>
    public List<Velmora.Replay.ReplayWatch.Control> ReplayControls { get; } = new();

    private static readonly (KeyboardKey raylib, Velmora.Replay.ReplayWatch.Control control)[] ReplayKeys =
    {
        (KeyboardKey.Space, Velmora.Replay.ReplayWatch.Control.PauseResume),
        (KeyboardKey.One, Velmora.Replay.ReplayWatch.Control.Speed1),
        (KeyboardKey.Kp1, Velmora.Replay.ReplayWatch.Control.Speed1),
        (KeyboardKey.Two, Velmora.Replay.ReplayWatch.Control.Speed2),
        (KeyboardKey.Kp2, Velmora.Replay.ReplayWatch.Control.Speed2),
        (KeyboardKey.Four, Velmora.Replay.ReplayWatch.Control.Speed4),
        (KeyboardKey.Kp4, Velmora.Replay.ReplayWatch.Control.Speed4),
        (KeyboardKey.Period, Velmora.Replay.ReplayWatch.Control.StepOne),
        (KeyboardKey.KpDecimal, Velmora.Replay.ReplayWatch.Control.StepOne),
        (KeyboardKey.Escape, Velmora.Replay.ReplayWatch.Control.Back),
    };

    /// <summary>Where the mouse buttons come from, for the log.</summary>
    public string Source => events is null ? "button states per frame" : "X input events";

    public void Feed(InputState input, bool mouse = true)
    {
        input.ScreenSize = new Vector2(Renderer.Width, Renderer.Height);
        if (mouse)
        {
            // The pointer in reference pixels, through the letterbox.
            var box = Renderer.Letterbox(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            var m = Raylib.GetMousePosition();
            if (box.Width > 0 && box.Height > 0)
                pointer = new Vector2((m.X - box.X) * Renderer.Width / box.Width, (m.Y - box.Y) * Renderer.Height / box.Height);
            input.MovePointer(pointer);
            if (events is not null)
            {
                target = input;
                events.Drain(onButton ??= OnButton);
                target = null;
            }
            else
            {
                for (var b = 0; b < Buttons.Length; b++) input.SetButton(b, Raylib.IsMouseButtonDown(Buttons[b]));
            }
            input.WheelRaw += Raylib.GetMouseWheelMove();
        }
        FullscreenPressed = ScreenshotPressed = false;
        // Ctrl counts when held now or let go since the last poll: a quick Ctrl+Z can let go of
        // Ctrl before the poll that sees the Z.
        var control = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)
            || Raylib.IsKeyReleased(KeyboardKey.LeftControl) || Raylib.IsKeyReleased(KeyboardKey.RightControl);
        ReplayControls.Clear();
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
        {
            foreach (var (raylib, replayControl) in ReplayKeys)
                if (raylib == k) ReplayControls.Add(replayControl);
            // Or pressed and let go within this poll: its press comes first in the queue.
            if (k is KeyboardKey.LeftControl or KeyboardKey.RightControl) control = true;
            if (k == KeyboardKey.F11) FullscreenPressed = true;
            if (k == KeyboardKey.F12) ScreenshotPressed = true;
            foreach (var (raylib, key) in Keys)
                if (raylib == k)
                {
                    if (control) input.PressControlKey(key);
                    else input.PressKey(key);
                }
        }
        foreach (var raylib in Repeating)
            if (Raylib.IsKeyPressedRepeat(raylib))
                foreach (var (r, key) in Keys)
                    if (r == raylib) input.PressKey(key);
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c <= 0xFFFF && c is < 0xD800 or > 0xDFFF && c != 127)
                input.TypeChar((char)c);
    }

    private void OnButton(int button, bool down)
    {
        if (down && !Raylib.IsCursorOnScreen())
        {
            foreign[button] = true;
            return;
        }
        if (!down && foreign[button])
        {
            foreign[button] = false;
            return;
        }
        target!.ButtonEvent(button, down, pointer);
    }

    public void Dispose() => events?.Dispose();
}
