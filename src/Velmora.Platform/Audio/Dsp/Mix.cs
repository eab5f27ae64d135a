using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Velmora.Platform.Dsp;

/// <summary>
/// A mono buffer that voices add into. A looping buffer wraps writes past its end back to the
/// start, so decays and echoes that cross the seam come round again and the loop joins cleanly.
/// </summary>
/// <remarks>
/// The clips are made at start-up, so the sample loops are compiled fully optimised at once
/// (no warm-up tier), and they keep arrays in locals and avoid calls per sample, which also
/// keeps unoptimised builds tolerable.
/// </remarks>
public sealed class Mix
{
    public const int Rate = 44100;

    public readonly float[] Data;
    public readonly bool Loop;

    public Mix(int length, bool loop)
    {
        Data = new float[length];
        Loop = loop;
    }

    public int Length => Data.Length;

    public static int Samples(double seconds) => (int)Math.Round(seconds * Rate);

    /// <summary>Where a sound starting at <paramref name="start"/> begins writing: wrapped in a loop, as is otherwise.</summary>
    public int Wrap(int start) => Loop ? ((start % Data.Length) + Data.Length) % Data.Length : start;

    /// <summary>Adds <paramref name="sound"/> times <paramref name="gain"/> from <paramref name="start"/> on.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Stamp(int start, float[] sound, double gain)
    {
        var data = Data;
        var len = data.Length;
        var k = 0;
        var i = Wrap(start);
        if (i < 0)
        {
            k = -i;
            i = 0;
        }
        while (k < sound.Length && i < len)
        {
            var run = Math.Min(sound.Length - k, len - i);
            AddScaled(data.AsSpan(i, run), sound.AsSpan(k, run), gain);
            k += run;
            i += run;
            if (Loop && i == len) i = 0;
        }
    }

    /// <summary>to[i] += from[i] · gain, a vector at a time.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void AddScaled(Span<float> to, ReadOnlySpan<float> from, double gain)
    {
        var n = Math.Min(to.Length, from.Length);
        var i = 0;
        var g = (float)gain;
        if (Vector.IsHardwareAccelerated && n >= Vector<float>.Count)
        {
            var vg = new Vector<float>(g);
            var vt = MemoryMarshal.Cast<float, Vector<float>>(to[..n]);
            var vf = MemoryMarshal.Cast<float, Vector<float>>(from[..n]);
            for (var v = 0; v < vt.Length; v++) vt[v] += vf[v] * vg;
            i = vt.Length * Vector<float>.Count;
        }
        for (; i < n; i++) to[i] += from[i] * g;
    }

    /// <summary>Index just past the last sample a voice wrote (everything after it is still zero).</summary>
    public int End => Data.AsSpan().LastIndexOfAnyExcept(0f) + 1;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void MixInto(Mix target, double gain)
    {
        AddScaled(target.Data, Data, gain);
    }
}
