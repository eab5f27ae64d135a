using System.Runtime.InteropServices;

namespace Velmora.Desktop;

/// <summary>
/// Mouse presses and releases as separate events, in order, from the X server. The window
/// library only keeps each button's state between two polls, so a click whose press and release
/// fall between two frames (a quick click, a touchpad tap) would leave no trace there; the X
/// input extension's raw button events, read on a connection of our own, keep every one.
/// Raw events come from anywhere on the screen and carry no position: the feeder decides whether
/// a press was meant for the window.
/// </summary>
internal sealed unsafe class X11Buttons : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XI_RawButtonPress = 15;
    private const int XI_RawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public int extension;
        public int evtype;
        public uint cookie;
        public void* data;
    }

    // The head of XIRawEvent up to the button number.
    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEventHead
    {
        public int type;
        public nuint serial;
        public int send_event;
        public IntPtr display;
        public int extension;
        public int evtype;
        public nuint time;
        public int deviceid;
        public int sourceid;
        public int detail;
    }

    // XEvent is a union of 24 longs.
    [StructLayout(LayoutKind.Sequential, Size = 24 * 8)]
    private struct XEvent
    {
        public int type;
    }

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern nuint XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XQueryExtension(IntPtr display, byte* name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] private static extern int XPending(IntPtr display);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr display, XEvent* e);
    [DllImport(X11)] private static extern int XGetEventData(IntPtr display, XGenericEventCookie* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr display, XGenericEventCookie* cookie);
    [DllImport(X11)] private static extern int XGetPointerMapping(IntPtr display, byte* map, int count);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(Xi)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(IntPtr display, nuint window, XIEventMask* masks, int count);

    private IntPtr display;
    private readonly int opcode;
    // Physical button → logical button (a left-handed mapping swaps 1 and 3); raw events are physical.
    private readonly byte[] mapping = new byte[32];
    private readonly int mapped;

    private X11Buttons(IntPtr display, int opcode)
    {
        this.display = display;
        this.opcode = opcode;
        fixed (byte* map = mapping) mapped = XGetPointerMapping(display, map, mapping.Length);
    }

    /// <summary>A reader on the current X display, or null when there is none (another platform, no X input extension).</summary>
    public static X11Buttons? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            int opcode;
            fixed (byte* name = "XInputExtension\0"u8)
                if (XQueryExtension(display, name, out opcode, out _, out _) == 0)
                {
                    XCloseDisplay(display);
                    return null;
                }
            // Master devices send raw events from version 2.1 on; one event per button whatever the device.
            int major = 2, minor = 2;
            if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                XCloseDisplay(display);
                return null;
            }
            var bits = stackalloc byte[4];
            bits[XI_RawButtonPress >> 3] |= 1 << (XI_RawButtonPress & 7);
            bits[XI_RawButtonRelease >> 3] |= 1 << (XI_RawButtonRelease & 7);
            var mask = new XIEventMask { deviceid = XIAllMasterDevices, mask_len = 4, mask = bits };
            XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            XFlush(display);
            return new X11Buttons(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Hands every press and release since the last call to <paramref name="onButton"/>: button 0 left, 1 right, 2 middle.</summary>
    public void Drain(Action<int, bool> onButton)
    {
        if (display == IntPtr.Zero) return;
        XEvent e;
        while (XPending(display) > 0)
        {
            XNextEvent(display, &e);
            var cookie = (XGenericEventCookie*)&e;
            if (cookie->type != GenericEvent || cookie->extension != opcode || XGetEventData(display, cookie) == 0) continue;
            try
            {
                if (cookie->evtype is not (XI_RawButtonPress or XI_RawButtonRelease)) continue;
                var physical = ((XIRawEventHead*)cookie->data)->detail;
                var logical = physical >= 1 && physical <= mapped ? mapping[physical - 1] : physical;
                // X numbers left, middle, right as 1, 2, 3; the wheel's clicks come as 4 and up.
                int? button = logical switch { 1 => 0, 2 => 2, 3 => 1, _ => null };
                if (button is { } b) onButton(b, cookie->evtype == XI_RawButtonPress);
            }
            finally
            {
                XFreeEventData(display, cookie);
            }
        }
    }

    public void Dispose()
    {
        if (display == IntPtr.Zero) return;
        XCloseDisplay(display);
        display = IntPtr.Zero;
    }
}
