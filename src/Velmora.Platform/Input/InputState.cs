using System.Numerics;

namespace Velmora.Platform;

public enum Key
{
    Escape,
    Space,
    Enter,
    Backspace,
    Left,
    Right,
    Up,
    Down,
    Tab,
    F1,
}

/// <summary>
/// The pointer and keys as the host reports them. The host (window or test) writes the raw
/// state; the world latches it once per frame so "down" and "up" edges last exactly one frame.
/// Pointer positions are in screen pixels, origin top-left.
/// </summary>
public sealed class InputState
{
    private readonly bool[] buttonsRaw = new bool[3];
    private readonly bool[] buttons = new bool[3];
    private readonly bool[] buttonsPrev = new bool[3];
    private readonly HashSet<Key> keysPressedRaw = new();
    private readonly HashSet<Key> keysDown = new();
    private readonly List<char> typedRaw = new();

    public Vector2 PointerRaw { get; set; }
    public float WheelRaw { get; set; }

    public Vector2 Pointer { get; private set; }
    public float Wheel { get; private set; }
    public string Typed { get; private set; } = "";

    /// <summary>Screen size in pixels, set by the host; UI scaling and the camera read it.</summary>
    public Vector2 ScreenSize { get; set; } = ReferenceScreen.Size;

    public void SetButton(int button, bool down) => buttonsRaw[button] = down;

    /// <summary>A key pressed since the last frame (edges are kept even if released again).</summary>
    public void PressKey(Key key) => keysPressedRaw.Add(key);

    public void TypeChar(char c) => typedRaw.Add(c);

    internal void BeginFrame()
    {
        for (var i = 0; i < buttons.Length; i++)
        {
            buttonsPrev[i] = buttons[i];
            buttons[i] = buttonsRaw[i];
        }
        Pointer = PointerRaw;
        Wheel = WheelRaw;
        WheelRaw = 0;
        keysDown.Clear();
        foreach (var k in keysPressedRaw) keysDown.Add(k);
        keysPressedRaw.Clear();
        Typed = typedRaw.Count == 0 ? "" : new string(typedRaw.ToArray());
        typedRaw.Clear();
    }

    public bool GetButton(int b) => buttons[b];
    public bool GetButtonDown(int b) => buttons[b] && !buttonsPrev[b];
    public bool GetButtonUp(int b) => !buttons[b] && buttonsPrev[b];
    public bool GetKeyDown(Key k) => keysDown.Contains(k);

    /// <summary>Consumes a key press so a second listener this frame does not see it.</summary>
    public bool ConsumeKeyDown(Key k) => keysDown.Remove(k);
}

/// <summary>Static access to the current world's input.</summary>
public static class Input
{
    private static InputState S => World.Current?.Input ?? throw new InvalidOperationException("No running world.");

    public static Vector2 mousePosition => S.Pointer;
    public static bool GetMouseButton(int b) => S.GetButton(b);
    public static bool GetMouseButtonDown(int b) => S.GetButtonDown(b);
    public static bool GetMouseButtonUp(int b) => S.GetButtonUp(b);
    public static bool GetKeyDown(Key k) => S.GetKeyDown(k);
    public static float mouseWheel => S.Wheel;
}
