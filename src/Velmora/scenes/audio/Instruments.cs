using Velmora.Platform.Dsp;

namespace Velmora.Scenes.Audio;

/// <summary>
/// The ensemble: wooden and metal struck sounds, hand drums and a shaker. Each adds one hit
/// into a buffer at a sample position; <c>vel</c> is the strength, about 0 to 1.
/// </summary>
internal static class Instruments
{
    /// <summary>A marimba bar: fundamental plus the bar's tuned overtones, which die much faster; low bars ring longer.</summary>
    public static void Marimba(Mix m, int at, double freq, double vel)
    {
        var decay = 0.18 + 40 / freq;
        Synth.Ring(m, at, freq, vel, decay, attack: 0.0015);
        Synth.Ring(m, at, freq * 3.99, vel * 0.18, decay / 5, attack: 0.0008);
        Synth.Ring(m, at, freq * 9.2, vel * 0.05, decay / 12, attack: 0.0005);
        // The mallet's felt: a tiny low-passed knock.
        var noise = new Noise((uint)(at * 31 + freq));
        Synth.NoiseBurst(m, at, 0.012, vel * 0.06, 0.0005, 0.003, Filter.BandPass, freq * 2, freq * 2, 0.8, ref noise);
    }

    /// <summary>A kalimba tine: a long round fundamental with a short bright inharmonic ping on top.</summary>
    public static void Kalimba(Mix m, int at, double freq, double vel)
    {
        Synth.Ring(m, at, freq, vel, 0.45, attack: 0.002);
        Synth.Ring(m, at, freq * 2.0, vel * 0.08, 0.25, attack: 0.002);
        Synth.Ring(m, at, freq * 5.95, vel * 0.12, 0.05, attack: 0.0008);
        var noise = new Noise((uint)(at * 17 + freq));
        Synth.NoiseBurst(m, at, 0.006, vel * 0.05, 0.0003, 0.0015, Filter.HighPass, 3000, 3000, 0.7, ref noise);
    }

    /// <summary>A bell or chime: additive partials in the classic bell ratios, the higher ones shorter.</summary>
    public static void Bell(Mix m, int at, double freq, double vel, double decay)
    {
        Synth.Ring(m, at, freq, vel, decay, attack: 0.001);
        Synth.Ring(m, at, freq * 2.0, vel * 0.35, decay / 1.6, attack: 0.001);
        Synth.Ring(m, at, freq * 2.76, vel * 0.3, decay / 2.4, attack: 0.0008);
        Synth.Ring(m, at, freq * 5.40, vel * 0.14, decay / 4, attack: 0.0006);
        Synth.Ring(m, at, freq * 8.93, vel * 0.06, decay / 6, attack: 0.0005);
    }

    /// <summary>A wood block: two hollow resonances and a click, all gone within a few hundredths of a second.</summary>
    public static void WoodBlock(Mix m, int at, double freq, double vel)
    {
        Synth.Ring(m, at, freq, vel, 0.03, attack: 0.0005);
        Synth.Ring(m, at, freq * 2.63, vel * 0.35, 0.012, attack: 0.0004);
        var noise = new Noise((uint)(at * 13 + freq));
        Synth.NoiseBurst(m, at, 0.004, vel * 0.25, 0.0002, 0.001, Filter.BandPass, 3500, 3500, 1.2, ref noise);
    }

    /// <summary>A soft plucked bass note, cut after <paramref name="length"/> s.</summary>
    public static void Bass(Mix m, int at, double freq, double vel, double length)
    {
        Synth.Ring(m, at, freq, vel, 0.9, attack: 0.008, maxLength: length, release: 0.06);
        Synth.Ring(m, at, freq * 2, vel * 0.3, 0.35, attack: 0.006, maxLength: length, release: 0.06);
        Synth.Ring(m, at, freq * 3, vel * 0.08, 0.15, attack: 0.004, maxLength: length, release: 0.06);
    }

    /// <summary>The deep open tone of a goblet drum: pitch falls as the skin settles.</summary>
    public static void DrumLow(Mix m, int at, double vel)
    {
        Synth.Glide(m, at, 135, 68, 0.04, vel, 0.2);
        var noise = new Noise((uint)at * 7 + 1);
        Synth.NoiseBurst(m, at, 0.02, vel * 0.18, 0.0005, 0.006, Filter.LowPass, 1200, 1200, 0.7, ref noise);
    }

    /// <summary>The higher open tone of the same drum.</summary>
    public static void DrumTone(Mix m, int at, double vel)
    {
        Synth.Glide(m, at, 310, 235, 0.02, vel * 0.7, 0.1);
        Synth.Ring(m, at, 235 * 1.58, vel * 0.2, 0.05, attack: 0.0005);
        var noise = new Noise((uint)at * 11 + 3);
        Synth.NoiseBurst(m, at, 0.02, vel * 0.2, 0.0005, 0.005, Filter.BandPass, 1600, 1600, 1.0, ref noise);
    }

    /// <summary>A slap on the drum's rim: mostly noise, with a short ring.</summary>
    public static void DrumSlap(Mix m, int at, double vel)
    {
        var noise = new Noise((uint)at * 5 + 7);
        Synth.NoiseBurst(m, at, 0.09, vel * 0.9, 0.0005, 0.03, Filter.BandPass, 2400, 2000, 1.2, ref noise);
        Synth.Ring(m, at, 520, vel * 0.3, 0.04, attack: 0.0005);
    }

    /// <summary>A seed shaker: high noise with a soft front.</summary>
    public static void Shaker(Mix m, int at, double vel)
    {
        var noise = new Noise((uint)at * 3 + 11);
        Synth.NoiseBurst(m, at, 0.09, vel * 0.3, 0.008, 0.035, Filter.HighPass, 6000, 6000, 0.8, ref noise);
    }
}
