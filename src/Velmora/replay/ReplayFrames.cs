using System.Numerics;
using Velmora.Platform;

namespace Velmora.Replay;

/// <summary>
/// The input of every step, delta-coded. Steps that change nothing (the pointer where it was, the
/// same buttons held, no key, no wheel, no typing, no pause) cost nothing but a count: a record
/// is the number of unchanged steps before it (a varint), a flags byte, and only what changed —
/// the pointer as zigzag differences on the input grid, the buttons held, the keys pressed, the
/// wheel, the typed characters, an application pause or resume.
/// </summary>
public static class ReplayFrames
{
    public const byte POINTER_X = 1;
    public const byte POINTER_Y = 2;
    public const byte BUTTONS = 4;
    public const byte KEYS = 8;
    public const byte WHEEL = 16;
    public const byte TYPED = 32;
    /// <summary>The buttons held in the step before differ from the last recorded step's (the first step only).</summary>
    public const byte BEFORE = 64;
    public const byte PAUSE = 128;

    /// <summary>Most characters one step may type.</summary>
    private const int MAX_TYPED = 64;

    // The grid keeps positions whole numbers well within this, however large a screen.
    private const int MAX_GRID = 1 << 24;

    public static int Grid(float v) => (int)MathF.Round(v * InputState.POINTER_GRID);

    private static float FromGrid(long g) => g / InputState.POINTER_GRID;

    /// <summary>Appends one step; <paramref name="skipped"/> counts the unchanged steps not yet written.</summary>
    public static void Append(ReplayWriter w, ref int skipped, in FrameInput before, in FrameInput now, int pause)
    {
        var dx = Grid(now.Pointer.X) - Grid(before.Pointer.X);
        var dy = Grid(now.Pointer.Y) - Grid(before.Pointer.Y);
        byte flags = 0;
        if (dx != 0) flags |= POINTER_X;
        if (dy != 0) flags |= POINTER_Y;
        if (now.Buttons != before.Buttons) flags |= BUTTONS;
        if (now.ButtonsBefore != before.Buttons) flags |= BEFORE;
        if (now.Keys != 0) flags |= KEYS;
        if (now.Wheel != 0) flags |= WHEEL;
        if (!string.IsNullOrEmpty(now.Typed)) flags |= TYPED;
        if (pause >= 0) flags |= PAUSE;
        if (flags == 0)
        {
            skipped++;
            return;
        }
        w.VarInt(skipped);
        skipped = 0;
        w.Byte(flags);
        if ((flags & POINTER_X) != 0) w.ZigZag(dx);
        if ((flags & POINTER_Y) != 0) w.ZigZag(dy);
        if ((flags & BUTTONS) != 0) w.Byte(now.Buttons);
        if ((flags & BEFORE) != 0) w.Byte(now.ButtonsBefore);
        if ((flags & KEYS) != 0) w.VarInt(now.Keys);
        if ((flags & WHEEL) != 0) w.UInt32(BitConverter.SingleToUInt32Bits(now.Wheel));
        if ((flags & TYPED) != 0)
        {
            var t = now.Typed!;
            var n = Math.Min(t.Length, MAX_TYPED);
            w.VarInt(n);
            for (var i = 0; i < n; i++) w.VarInt(t[i]);
        }
        if ((flags & PAUSE) != 0) w.Byte((byte)pause);
    }

    /// <summary>Null when <paramref name="frames"/> decodes into exactly <paramref name="steps"/> steps, else what is wrong.</summary>
    public static string? Check(byte[] frames, int steps)
    {
        var cursor = new Cursor(frames, steps);
        try
        {
            for (var i = 0; i < steps; i++) cursor.Next(out _, out _);
            if (!cursor.AtEnd) return $"the frames hold more than the {steps} steps they claim.";
            return null;
        }
        catch (ReplayFormatException e)
        {
            return e.Message;
        }
    }

    /// <summary>Walks the frames one step at a time.</summary>
    public sealed class Cursor
    {
        private readonly byte[] data;
        private readonly int steps;
        private int at;
        private int taken;
        private int unchangedLeft = -1;
        private long gx, gy;
        private FrameInput last;

        public Cursor(byte[] data, int steps)
        {
            this.data = data;
            this.steps = steps;
        }

        public int Taken => taken;

        public int Steps => steps;

        public bool Finished => taken >= steps;

        public bool AtEnd => at == data.Length;

        /// <summary>The next step's input and its pause event (−1 none, 0 resumed, 1 paused); false past the last step.</summary>
        public bool Next(out FrameInput frame, out int pause)
        {
            pause = -1;
            if (taken >= steps)
            {
                frame = default;
                return false;
            }
            taken++;
            var r = new ReplayReader(data.AsSpan(at));
            if (unchangedLeft < 0)
            {
                unchangedLeft = r.AtEnd ? int.MaxValue : r.VarInt("a step count", 0, ReplayFile.MAX_STEPS);
            }
            if (unchangedLeft > 0)
            {
                unchangedLeft--;
                at += r.Position;
                frame = last;
                frame.ButtonsBefore = last.Buttons;
                frame.Keys = 0;
                frame.Wheel = 0;
                frame.Typed = null;
                last = frame;
                return true;
            }
            unchangedLeft = -1;
            var flags = r.Byte("a step");
            var now = last;
            now.ButtonsBefore = last.Buttons;
            now.Keys = 0;
            now.Wheel = 0;
            now.Typed = null;
            if ((flags & POINTER_X) != 0) gx = Clamp(gx + r.ZigZag("the pointer"));
            if ((flags & POINTER_Y) != 0) gy = Clamp(gy + r.ZigZag("the pointer"));
            now.Pointer = new Vector2(FromGrid(gx), FromGrid(gy));
            if ((flags & BUTTONS) != 0) now.Buttons = Mask(r.Byte("the buttons"));
            if ((flags & BEFORE) != 0) now.ButtonsBefore = Mask(r.Byte("the buttons"));
            if ((flags & KEYS) != 0) now.Keys = r.VarInt("the keys", 0, (1 << InputState.KEYS) - 1);
            if ((flags & WHEEL) != 0)
            {
                var wheel = BitConverter.Int32BitsToSingle(r.Int32());
                if (!float.IsFinite(wheel)) throw new ReplayFormatException("a wheel movement is not a number.");
                now.Wheel = wheel;
            }
            if ((flags & TYPED) != 0)
            {
                var n = r.VarInt("the typed characters", 1, MAX_TYPED);
                var chars = new char[n];
                for (var i = 0; i < n; i++) chars[i] = (char)r.VarInt("a typed character", 32, 0xFFFF);
                now.Typed = new string(chars);
            }
            if ((flags & PAUSE) != 0) pause = r.Byte("a pause") switch
            {
                0 => 0,
                1 => 1,
                var p => throw new ReplayFormatException($"a pause event says {p}."),
            };
            at += r.Position;
            last = now;
            frame = now;
            return true;
        }

        private static byte Mask(byte b) =>
            b < 1 << InputState.BUTTONS ? b : throw new ReplayFormatException($"the buttons are {b}.");

        private static long Clamp(long g) =>
            g is >= -MAX_GRID and <= MAX_GRID ? g : throw new ReplayFormatException("the pointer runs off any screen.");
    }
}
