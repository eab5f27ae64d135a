using System.Numerics;
using Raylib_cs;
using Velmora.Desktop.Rendering;
using Velmora.Platform;

namespace Velmora.Desktop;

/// <summary>Copies the window's mouse and keyboard into the world's raw input.</summary>
public static class InputFeeder
{
    private static readonly (KeyboardKey raylib, Key key, bool repeats)[] Keys =
    {
        (KeyboardKey.Escape, Key.Escape, false),
        (KeyboardKey.Space, Key.Space, false),
        (KeyboardKey.Enter, Key.Enter, false),
        (KeyboardKey.KpEnter, Key.Enter, false),
        (KeyboardKey.Backspace, Key.Backspace, true),
        (KeyboardKey.Left, Key.Left, true),
        (KeyboardKey.Right, Key.Right, true),
        (KeyboardKey.Up, Key.Up, true),
        (KeyboardKey.Down, Key.Down, true),
        (KeyboardKey.Tab, Key.Tab, false),
        (KeyboardKey.F1, Key.F1, false),
    };

    public static void Feed(InputState input, bool mouse = true)
    {
        input.ScreenSize = new Vector2(Renderer.Width, Renderer.Height);
        // The pointer in reference pixels, through the letterbox.
        if (mouse)
        {
            var box = Renderer.Letterbox(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            var m = Raylib.GetMousePosition();
            if (box.Width > 0 && box.Height > 0)
                input.PointerRaw = new Vector2((m.X - box.X) * Renderer.Width / box.Width, (m.Y - box.Y) * Renderer.Height / box.Height);
            input.SetButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
            input.SetButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
            input.SetButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
            input.WheelRaw += Raylib.GetMouseWheelMove();
        }
        foreach (var (raylib, key, repeats) in Keys)
            if (Raylib.IsKeyPressed(raylib) || (repeats && Raylib.IsKeyPressedRepeat(raylib)))
                input.PressKey(key);
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c <= 0xFFFF && c is < 0xD800 or > 0xDFFF && c != 127)
                input.TypeChar((char)c);
    }
}
