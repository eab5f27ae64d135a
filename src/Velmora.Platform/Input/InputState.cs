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
    Delete,
    F5,
    F8,
    // Letters the editor takes with Ctrl held (undo, redo, save).
    Z,
    Y,
    S,
}

/// <summary>
/// What one step latched: the pointer, the buttons held now and in the step before, the keys
/// pressed (bit <c>1 &lt;&lt; (int)key</c>), the wheel and the characters typed. A replay is a list of these.
/// </summary>
public struct FrameInput
{
    public Vector2 Pointer;
    public byte Buttons;
    public byte ButtonsBefore;
    public int Keys;
    public float Wheel;
    public string? Typed;
}

/// <summary>Sees every step's input right after it is latched (a replay being recorded).</summary>
public interface IInputTap
{
    void Latched(InputState input);
}

/// <summary>Hands every step its input instead of the host's queue (a replay being watched).</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="frame"/> with the next step's input; false when it has none (then nothing is held).</summary>
    bool Next(ref FrameInput frame);
}

/// <summary>
/// The pointer and keys as the host reports them. The host (window or test) queues every press,
/// release, move, key and character in the order they happened. Each frame the world takes events
/// from the front of the queue: at most one button press or release (and no move after it), and
/// each key once; the rest waits for the next frame. So "down" and "up" edges last exactly one
/// frame, and a press and release that both fall between two frames still make one click, one
/// frame apart, at the place it happened. Pointer positions are in screen pixels, origin top-left.
/// </summary>
public sealed class InputState
{
    public const int BUTTONS = 3;

    /// <summary>Number of <see cref="Key"/> values.</summary>
    public const int KEYS = (int)Key.F1 + 1;

    /// <summary>
    /// Pointer positions are kept on a grid of this many steps per pixel: far finer than anyone
    /// can aim, and what makes a recorded pointer small whole numbers.
    /// </summary>
    public const float POINTER_GRID = 16f;

    /// <summary>When set, recorded input replaces the host's (whose events are dropped).</summary>
    public IInputSource? Source { get; set; }

    /// <summary>When set, told of each step's input once it is latched.</summary>
    public IInputTap? Tap { get; set; }

    private enum Kind : byte { Move, Button, Key, Char }

    private readonly record struct Event(Kind Kind, Vector2 At, int Code, bool Down);

    // Taken from the front by BeginFrame; emptied whenever it has all been taken.
    private readonly List<Event> queue = new();
    private int head;
    private readonly bool[] buttons = new bool[BUTTONS];
    private readonly bool[] buttonsPrev = new bool[BUTTONS];
    // What the queue leaves the buttons and the pointer at, so level-style writes queue only changes.
    private readonly bool[] buttonsQueued = new bool[BUTTONS];
    private Vector2 pointerQueued;
    private readonly HashSet<Key> keysDown = new();
    private readonly HashSet<Key> controlKeysDown = new();
    private readonly List<char> typed = new();

    /// <summary>The newest pointer position handed in; setting it queues a move.</summary>
    public Vector2 PointerRaw
    {
        get => pointerQueued;
        set => MovePointer(value);
    }

    /// <summary>Wheel movement since the last frame; not ordered against the other events.</summary>
    public float WheelRaw { get; set; }

    public Vector2 Pointer { get; private set; }
    public float Wheel { get; private set; }
    public string Typed { get; private set; } = "";

    /// <summary>Screen size in pixels, set by the host; UI scaling and the camera read it.</summary>
    public Vector2 ScreenSize { get; set; } = ReferenceScreen.Size;

    /// <summary>Events waiting for a later frame.</summary>
    public int Pending => queue.Count - head;

    /// <summary>A position on the pointer grid (see <see cref="POINTER_GRID"/>).</summary>
    public static Vector2 OnGrid(Vector2 at) =>
        new(MathF.Round(at.X * POINTER_GRID) / POINTER_GRID, MathF.Round(at.Y * POINTER_GRID) / POINTER_GRID);

    public void MovePointer(Vector2 at)
    {
        at = OnGrid(at);
        if (at == pointerQueued) return;
        pointerQueued = at;
        // Moves in a row collapse into the last, so a world that is not stepping holds a short queue.
        if (Pending > 0 && queue[^1].Kind == Kind.Move) queue[^1] = new Event(Kind.Move, at, 0, false);
        else queue.Add(new Event(Kind.Move, at, 0, false));
    }

    /// <summary>A press or release of <paramref name="button"/> at <paramref name="at"/> (0 left, 1 right, 2 middle).</summary>
    public void ButtonEvent(int button, bool down, Vector2 at)
    {
        at = OnGrid(at);
        pointerQueued = at;
        buttonsQueued[button] = down;
        queue.Add(new Event(Kind.Button, at, button, down));
    }

    /// <summary>The button's state now; queues a press or release when it changed (tests and the built-in player).</summary>
    public void SetButton(int button, bool down)
    {
        if (buttonsQueued[button] != down) ButtonEvent(button, down, pointerQueued);
    }

    public void PressKey(Key key) => queue.Add(new Event(Kind.Key, default, (int)key, false));

    /// <summary>A key pressed with Ctrl held: a shortcut, not typing.</summary>
    public void PressControlKey(Key key) => queue.Add(new Event(Kind.Key, default, (int)key, true));

    public void TypeChar(char c) => queue.Add(new Event(Kind.Char, default, c, false));

    internal void BeginFrame()
    {
        if (Source is { } source) Replay(source);
        else TakeQueued();
        Tap?.Latched(this);
    }

    private void Replay(IInputSource source)
    {
        // The host's events are not this step's: drop them.
        queue.Clear();
        head = 0;
        WheelRaw = 0;
        var f = new FrameInput { Pointer = Pointer, ButtonsBefore = ButtonMask };
        if (!source.Next(ref f)) f = new FrameInput { Pointer = Pointer, ButtonsBefore = ButtonMask };
        Apply(f);
    }

    /// <summary>Makes <paramref name="f"/> this step's input, as if it had been latched from the queue.</summary>
    public void Apply(in FrameInput f)
    {
        for (var i = 0; i < BUTTONS; i++)
        {
            buttonsPrev[i] = (f.ButtonsBefore & (1 << i)) != 0;
            buttons[i] = buttonsQueued[i] = (f.Buttons & (1 << i)) != 0;
        }
        keysDown.Clear();
        // A replay keeps the plain keys a level reads; the editor's shortcuts are not in it.
        controlKeysDown.Clear();
        for (var k = 0; k < KEYS; k++)
            if ((f.Keys & (1 << k)) != 0) keysDown.Add((Key)k);
        Pointer = pointerQueued = f.Pointer;
        Wheel = f.Wheel;
        Typed = f.Typed ?? "";
    }

    /// <summary>This step's input as latched (keys as pressed, before anyone consumed them only if read first).</summary>
    public FrameInput Latched
    {
        get
        {
            var keys = 0;
            for (var k = 0; k < KEYS; k++)
                if (keysDown.Contains((Key)k)) keys |= 1 << k;
            return new FrameInput
            {
                Pointer = Pointer, Buttons = ButtonMask, ButtonsBefore = PreviousButtonMask, Keys = keys, Wheel = Wheel,
                Typed = Typed.Length == 0 ? null : Typed,
            };
        }
    }

    private byte ButtonMask
    {
        get
        {
            var m = 0;
            for (var i = 0; i < BUTTONS; i++)
                if (buttons[i]) m |= 1 << i;
            return (byte)m;
        }
    }

    private byte PreviousButtonMask
    {
        get
        {
            var m = 0;
            for (var i = 0; i < BUTTONS; i++)
                if (buttonsPrev[i]) m |= 1 << i;
            return (byte)m;
        }
    }

    private void TakeQueued()
    {
        for (var i = 0; i < BUTTONS; i++) buttonsPrev[i] = buttons[i];
        keysDown.Clear();
        controlKeysDown.Clear();
        typed.Clear();
        var edged = false;
        for (; head < queue.Count; head++)
        {
            var e = queue[head];
            // After a button edge the pointer stays where it happened, so the frame hit-tests that spot.
            if (edged && e.Kind is Kind.Move or Kind.Button) break;
            if (e.Kind == Kind.Button)
            {
                if (buttons[e.Code] != e.Down)
                {
                    buttons[e.Code] = e.Down;
                    edged = true;
                }
                Pointer = e.At;
            }
            else if (e.Kind == Kind.Key)
            {
                if (!(e.Down ? controlKeysDown : keysDown).Add((Key)e.Code)) break;
            }
            else if (e.Kind == Kind.Char) typed.Add((char)e.Code);
            else Pointer = e.At;
        }
        if (head == queue.Count)
        {
            queue.Clear();
            head = 0;
        }
        Wheel = WheelRaw;
        WheelRaw = 0;
        Typed = typed.Count == 0 ? "" : new string(typed.ToArray());
    }

    public bool GetButton(int b) => buttons[b];
    public bool GetButtonDown(int b) => buttons[b] && !buttonsPrev[b];
    public bool GetButtonUp(int b) => !buttons[b] && buttonsPrev[b];
    public bool GetKeyDown(Key k) => keysDown.Contains(k);

    /// <summary>The key was pressed this frame with Ctrl held.</summary>
    public bool GetControlKeyDown(Key k) => controlKeysDown.Contains(k);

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
    public static bool GetControlKeyDown(Key k) => S.GetControlKeyDown(k);

    /// <summary>Takes a key press for its one owner: nothing after it this frame sees the key.</summary>
    public static bool ConsumeKeyDown(Key k) => S.ConsumeKeyDown(k);
    public static float mouseWheel => S.Wheel;
}
