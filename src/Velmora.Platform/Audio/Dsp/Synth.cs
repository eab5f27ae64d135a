using System.Runtime.CompilerServices;

namespace Velmora.Platform.Dsp;

/// <summary>The building blocks every instrument is made of.</summary>
public static class Synth
{
    // A voice is cut once its envelope has fallen this far (-60 dB): below the mix's noise of echoes.
    private const double Silent = 1e-3;

    private static readonly double SilentTime = Math.Log(1 / Silent);

    /// <summary>
    /// A struck partial: a sine at <paramref name="freq"/> decaying exponentially with time
    /// constant <paramref name="decay"/> s, after a short linear attack. Optionally cut after
    /// <paramref name="maxLength"/> s with a linear release.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Ring(Mix m, int start, double freq, double amp, double decay,
        double attack = 0.002, double maxLength = double.MaxValue, double release = 0.03)
    {
        if (freq <= 0 || freq >= Mix.Rate * 0.48 || amp == 0) return;
        var data = m.Data;
        var loop = m.Loop;
        var len = data.Length;
        var length = (int)Math.Min(decay * SilentTime * Mix.Rate, Math.Min(maxLength * Mix.Rate, len));
        var att = Math.Max(1, (int)(attack * Mix.Rate));
        var rel = Math.Max(1, (int)(release * Mix.Rate));
        var cutFrom = maxLength < double.MaxValue ? length - rel : int.MaxValue;
        // Damped sine by recurrence: y[n] = 2 r cos(w) y[n-1] - r^2 y[n-2]; far cheaper than sin() per sample.
        var w = 2 * Math.PI * freq / Mix.Rate;
        var r = Math.Exp(-1.0 / (decay * Mix.Rate));
        var k1 = 2 * r * Math.Cos(w);
        var k2 = r * r;
        double y2 = 0, y1 = amp * r * Math.Sin(w);
        var i = m.Wrap(start + 1);
        for (var n = 1; n < length; n++)
        {
            var v = y1;
            if (n < att) v *= n / (double)att;
            if (n > cutFrom) v *= (length - n) / (double)rel;
            if (i >= 0) data[i] += (float)v;
            if (++i == len)
            {
                if (!loop) break;
                i = 0;
            }
            var y = k1 * y1 - k2 * y2;
            y2 = y1;
            y1 = y;
        }
    }

    /// <summary>A sine whose pitch glides exponentially from f0 to f1 over <paramref name="glide"/> s, decaying like <see cref="Ring"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Glide(Mix m, int start, double f0, double f1, double glide, double amp, double decay,
        double attack = 0.001)
    {
        var data = m.Data;
        var loop = m.Loop;
        var len = data.Length;
        var length = (int)Math.Min(decay * SilentTime * Mix.Rate, len);
        var att = Math.Max(1, (int)(attack * Mix.Rate));
        var glideSamples = Math.Min(length, Math.Max(1, (int)(glide * Mix.Rate)));
        var step = Math.Pow(f1 / f0, 1.0 / glideSamples);
        var fall = Math.Exp(-1.0 / (decay * Mix.Rate));
        double phase = 0, env = amp, dphase = 2 * Math.PI * f0 / Mix.Rate;
        var i = m.Wrap(start);
        var n = 0;
        for (; n < glideSamples; n++)
        {
            phase += dphase;
            dphase *= step;
            var v = Math.Sin(phase) * env;
            if (n < att) v *= n / (double)att;
            if (i >= 0) data[i] += (float)v;
            if (++i == len)
            {
                if (!loop) return;
                i = 0;
            }
            env *= fall;
        }
        // Past the glide the pitch holds: the rest is a plain damped sine, by rotation.
        var (c, s) = (Math.Cos(dphase) * fall, Math.Sin(dphase) * fall);
        double re = Math.Cos(phase) * env, im = Math.Sin(phase) * env;
        for (; n < length; n++)
        {
            (re, im) = (re * c - im * s, re * s + im * c);
            if (i >= 0) data[i] += (float)(n < att ? im * n / att : im);
            if (++i == len)
            {
                if (!loop) return;
                i = 0;
            }
        }
    }

    /// <summary>
    /// Filtered noise with an attack and an exponential decay. The filter's corner may sweep
    /// exponentially from <paramref name="f0"/> to <paramref name="f1"/> over the burst.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void NoiseBurst(Mix m, int start, double length, double amp, double attack, double decay,
        Filter kind, double f0, double f1, double q, ref Noise noise, int hold = 1)
    {
        var data = m.Data;
        var loop = m.Loop;
        var len = data.Length;
        var n = (int)Math.Min(length * Mix.Rate, (attack + decay * SilentTime) * Mix.Rate);
        var att = Math.Max(1, (int)(attack * Mix.Rate));
        var fall = Math.Exp(-1.0 / (decay * Mix.Rate));
        var filter = Biquad.Of(kind, f0, q);
        var sweep = f0 != f1;
        double env = amp, held = 0;
        var i = m.Wrap(start);
        for (var t = 0; t < n; t++)
        {
            if (sweep && (t & 31) == 0) filter.Tune(f0 * Math.Pow(f1 / f0, t / (double)n), q, kind);
            // Holding a noise value for a few samples makes it grainy, a cheap "crunch".
            if (t % hold == 0) held = noise.Next();
            var v = filter.Process(held) * env;
            if (t < att) v *= t / (double)att;
            if (t > n - 64) v *= (n - t) / 64.0;
            if (i >= 0) data[i] += (float)v;
            if (++i == len)
            {
                if (!loop) return;
                i = 0;
            }
            if (t >= att) env *= fall;
        }
    }

    /// <summary>
    /// A sustained tone filling a whole loop: the first harmonics of <paramref name="freq"/>,
    /// each tuned to a whole number of cycles per loop and breathing with a slow swell
    /// (<paramref name="swells"/> per loop), so it never clicks at the seam.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Drone(Mix m, double freq, double amp, int swells, double swellDepth = 0.3, double phaseOffset = 0)
    {
        var data = m.Data;
        var loop = data.Length;
        var cycles = Math.Max(1, Math.Round(freq * loop / Mix.Rate));
        var (c1, s1) = Rotation(cycles, loop);
        var (c2, s2) = Rotation(cycles * 2, loop);
        var (c3, s3) = Rotation(cycles * 3, loop);
        var (sc, ss) = Rotation(swells, loop);
        double r1 = 1, i1 = 0, r2 = 1, i2 = 0, r3 = 1, i3 = 0;
        double swRe = Math.Cos(phaseOffset), swIm = Math.Sin(phaseOffset);
        var a1 = amp;
        var a2 = amp * 0.45;
        var a3 = amp * 0.2;
        for (var n = 0; n < loop; n++)
        {
            // The upper harmonics swell a quarter turn after the fundamental, so the tone shifts colour as it breathes.
            data[n] += (float)(i1 * a1 * (1 + swellDepth * swIm) + (i2 * a2 + i3 * a3) * (1 + swellDepth * swRe));
            (r1, i1) = (r1 * c1 - i1 * s1, r1 * s1 + i1 * c1);
            (r2, i2) = (r2 * c2 - i2 * s2, r2 * s2 + i2 * c2);
            (r3, i3) = (r3 * c3 - i3 * s3, r3 * s3 + i3 * c3);
            (swRe, swIm) = (swRe * sc - swIm * ss, swRe * ss + swIm * sc);
        }
    }

    private static (double cos, double sin) Rotation(double cycles, int length)
    {
        var w = 2 * Math.PI * cycles / length;
        return (Math.Cos(w), Math.Sin(w));
    }

    /// <summary>
    /// A damped feedback delay, wet[n] = x[n - d] + feedback · lowpass(wet[n - d]), added into
    /// <paramref name="into"/> times <paramref name="gain"/>. A loop first runs over its own
    /// end, so the echoes of the end are already sounding at the start.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Comb(float[] x, bool loop, double delaySeconds, double feedback, double damping,
        float[] into, double gain)
    {
        var len = x.Length;
        var d = Math.Clamp((int)(delaySeconds * Mix.Rate), 1, len);
        var line = new double[d];
        var pos = 0;
        double lp = 0;
        // Echoes fall by the feedback per repeat; this far back, the end no longer counts.
        var repeats = Math.Log(Silent * 0.1) / Math.Log(Math.Clamp(feedback, 1e-6, 0.999));
        var warmUp = loop ? (int)Math.Min(len, d * (repeats + 2)) : 0;
        for (var n = -warmUp; n < len; n++)
        {
            var j = n - d;
            var input = j >= 0 ? x[j] : loop ? x[((j % len) + len) % len] : 0.0;
            lp += damping * (line[pos] - lp);
            var wet = input + feedback * lp;
            line[pos] = wet;
            if (++pos == d) pos = 0;
            if (n >= 0) into[n] += (float)(wet * gain);
        }
    }

    /// <summary>Echo: adds a damped feedback delay of the buffer to itself.</summary>
    public static void Echo(Mix m, double delaySeconds, double feedback, double mix, double damping = 0.5)
    {
        var dry = (float[])m.Data.Clone();
        Comb(dry, m.Loop, delaySeconds, feedback, damping, m.Data, mix);
    }

    /// <summary>A small room: four damped combs at spread delays, summed under the dry signal.</summary>
    public static void Room(Mix m, double mix, double size = 1.0)
    {
        var dry = (float[])m.Data.Clone();
        RoomInto(dry, m.Loop, m.Data, mix, size);
    }

    /// <summary>The room of <paramref name="x"/> alone, added into <paramref name="into"/>.</summary>
    public static void RoomInto(float[] x, bool loop, float[] into, double mix, double size = 1.0)
    {
        double[] delays = [0.0297, 0.0371, 0.0411, 0.0437];
        double[] feedbacks = [0.72, 0.70, 0.68, 0.66];
        for (var k = 0; k < delays.Length; k++)
            Comb(x, loop, delays[k] * size, feedbacks[k], 0.35, into, mix / delays.Length);
    }

    /// <summary>Gentle saturation, for grit without hard clipping.</summary>
    public static void Saturate(Mix m, double drive)
    {
        var norm = Math.Tanh(drive);
        var data = m.Data;
        for (var i = 0; i < data.Length; i++) data[i] = (float)(Math.Tanh(data[i] * drive) / norm);
    }

    /// <summary>
    /// Finishes a buffer, in place, as clip samples: DC removed (the mean of a loop, a high-pass for a
    /// one-off), a one-off's last milliseconds faded, and the peak scaled to <paramref name="peak"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Finish(Mix m, double peak)
    {
        var data = m.Data;
        var offset = 0.0;
        if (m.Loop)
        {
            offset = data.Average();
        }
        else
        {
            // One-pole DC blocker (about 10 Hz), then a short fade so the clip ends at rest.
            double px = 0, py = 0;
            for (var i = 0; i < data.Length; i++)
            {
                var y = data[i] - px + 0.9985 * py;
                px = data[i];
                py = y;
                data[i] = (float)y;
            }
            var fade = Math.Min(data.Length, Samples(0.01));
            for (var i = 0; i < fade; i++) data[data.Length - 1 - i] *= i / (float)fade;
        }
        var (min, max) = (data.Min(), data.Max());
        var top = Math.Max(max - offset, offset - min);
        var scale = top > 0 ? peak / top : 0;
        for (var i = 0; i < data.Length; i++) data[i] = (float)((data[i] - offset) * scale);
        return data;
    }

    public static int Samples(double seconds) => Mix.Samples(seconds);
}
