using Velmora.Platform.Dsp;

namespace Velmora.Scenes.Audio;

/// <summary>The short sounds of play, the dialogs and the prize wheel.</summary>
internal static class Effects
{
    private static int At(double seconds) => Synth.Samples(seconds);

    private static Mix Buffer(double seconds) => new(Synth.Samples(seconds), loop: false);

    /// <summary>The cannon fires: a soft pop with a short falling whoosh of air.</summary>
    public static float[] Shoot()
    {
        var m = Buffer(0.24);
        var noise = new Noise(101);
        Synth.Glide(m, 0, 520, 170, 0.035, 0.8, 0.045);
        Synth.NoiseBurst(m, 0, 0.2, 0.7, 0.012, 0.05, Filter.BandPass, 2600, 700, 1.1, ref noise);
        Synth.Room(m, 0.12, size: 0.6);
        return Synth.Finish(m, 0.6);
    }

    /// <summary>A fired marble strikes the chain: a hard stone click.</summary>
    public static float[] Hit()
    {
        var m = Buffer(0.15);
        var noise = new Noise(202);
        Synth.Ring(m, 0, 2300, 0.6, 0.012, attack: 0.0003);
        Synth.Ring(m, 0, 3550, 0.4, 0.008, attack: 0.0003);
        Synth.Ring(m, 0, 1250, 0.35, 0.02, attack: 0.0004);
        Synth.NoiseBurst(m, 0, 0.02, 0.5, 0.0002, 0.004, Filter.HighPass, 3000, 3000, 0.7, ref noise);
        Synth.Glide(m, 0, 260, 180, 0.02, 0.4, 0.025);
        Synth.Room(m, 0.1, size: 0.5);
        return Synth.Finish(m, 0.7);
    }

    /// <summary>A run of marbles bursts: grainy noise closing down over a deep thump, with crackle.</summary>
    public static float[] Explosion()
    {
        var m = Buffer(0.9);
        var noise = new Noise(303);
        Synth.NoiseBurst(m, 0, 0.85, 0.9, 0.003, 0.2, Filter.LowPass, 7000, 300, 0.9, ref noise);
        Synth.NoiseBurst(m, At(0.01), 0.5, 0.4, 0.002, 0.09, Filter.BandPass, 1800, 500, 1.5, ref noise, hold: 6);
        Synth.Glide(m, 0, 110, 38, 0.12, 1.0, 0.22);
        for (var i = 0; i < 22; i++)
        {
            var t = noise.Range(0.0, 0.42);
            Synth.Ring(m, At(t), noise.Range(1500, 4500), 0.25 * (1 - t * 1.8), 0.004, attack: 0.0002);
        }
        Synth.Saturate(m, 1.6);
        Synth.Room(m, 0.25, size: 1.2);
        return Synth.Finish(m, 0.89);
    }

    /// <summary>Three or more matched: a bright rising chime.</summary>
    public static float[] Match()
    {
        var m = Buffer(0.8);
        Instruments.Bell(m, 0, Pitch.Of("C6"), 1.0, 0.35);
        Instruments.Bell(m, At(0.05), Pitch.Of("E6"), 0.8, 0.35);
        Instruments.Bell(m, At(0.1), Pitch.Of("G6"), 0.7, 0.4);
        Synth.Echo(m, 0.11, 0.25, 0.25);
        return Synth.Finish(m, 0.75);
    }

    /// <summary>The notes the combo chime starts on, one step up the scale per explosion in a row.</summary>
    public static readonly string[] ComboRoots = { "C5", "D5", "E5", "G5", "A5", "C6", "D6", "E6" };

    /// <summary>An explosion at combo step <paramref name="step"/> (0 first): the match chime, a scale step higher each time.</summary>
    public static float[] ComboStep(int step)
    {
        var root = Pitch.Of(ComboRoots[Math.Clamp(step, 0, ComboRoots.Length - 1)]);
        var m = Buffer(0.7);
        // A major triad rising from the root: root, major third, fifth.
        Instruments.Bell(m, 0, root, 1.0, 0.3);
        Instruments.Bell(m, At(0.045), root * 1.259921, 0.8, 0.3);
        Instruments.Bell(m, At(0.09), root * 1.498307, 0.7, 0.35);
        Synth.Echo(m, 0.1, 0.22, 0.25);
        return Synth.Finish(m, 0.7);
    }

    /// <summary>One end-of-path bonus token: a short sparkling rising ping, meant to repeat many times in a row.</summary>
    public static float[] FireBall()
    {
        var m = Buffer(0.3);
        var noise = new Noise(404);
        Synth.Glide(m, 0, 700, 1500, 0.12, 0.8, 0.09, attack: 0.003);
        Synth.Glide(m, 0, 1400, 3000, 0.12, 0.22, 0.06, attack: 0.003);
        for (var i = 0; i < 4; i++)
            Synth.Ring(m, At(noise.Range(0.03, 0.18)), noise.Range(3000, 6000), 0.15, 0.02, attack: 0.0005);
        Synth.Room(m, 0.15, size: 0.7);
        return Synth.Finish(m, 0.55);
    }

    /// <summary>The chain runs backwards: wooden taps sliding down in pitch and slowing, over a hollow falling tone.</summary>
    public static float[] MoveBack()
    {
        var m = Buffer(0.7);
        var t = 0.0;
        for (var i = 0; i < 9; i++)
        {
            Instruments.WoodBlock(m, At(t), 1400 * Math.Pow(500.0 / 1400, i / 8.0), 0.9 - i * 0.05);
            t += 0.04 + 0.004 * i;
        }
        Synth.Glide(m, 0, 420, 180, 0.5, 0.3, 0.3, attack: 0.01);
        Synth.Room(m, 0.15, size: 0.8);
        return Synth.Finish(m, 0.7);
    }

    /// <summary>The pause dialog opens: one soft bell.</summary>
    public static float[] Pause()
    {
        var m = Buffer(1.4);
        Instruments.Bell(m, 0, Pitch.Of("G5"), 0.9, 0.7);
        Synth.Ring(m, 0, Pitch.Of("G4"), 0.25, 0.5, attack: 0.004);
        Synth.Room(m, 0.25);
        return Synth.Finish(m, 0.6);
    }

    /// <summary>A level is won: a quick marimba arpeggio up to a rolled major chord, with a drum.</summary>
    public static float[] Win()
    {
        var m = Buffer(2.0);
        string[] run = ["C5", "E5", "G5", "C6"];
        for (var i = 0; i < run.Length; i++) Instruments.Marimba(m, At(i * 0.11), Pitch.Of(run[i]), 0.75 + i * 0.05);
        // A roll: the chord struck again and again, fading.
        string[] chord = ["G5", "C6", "E6"];
        for (var k = 0; k < 10; k++)
        {
            var t = 0.48 + k * 0.06;
            var v = 0.9 * Math.Pow(0.85, k);
            for (var j = 0; j < chord.Length; j++)
                Instruments.Marimba(m, At(t + j * 0.008), Pitch.Of(chord[j]), v * (j == 1 ? 1.0 : 0.7));
        }
        Instruments.Marimba(m, At(0.48), Pitch.Of("C3"), 0.9);
        Instruments.DrumLow(m, At(0.48), 0.9);
        Instruments.DrumTone(m, At(0.33), 0.5);
        Synth.Echo(m, 0.18, 0.25, 0.2);
        Synth.Room(m, 0.3);
        return Synth.Finish(m, 0.85);
    }

    /// <summary>A level is lost: a slow falling minor phrase that sinks into a low roll.</summary>
    public static float[] Fail()
    {
        var m = Buffer(1.9);
        (string note, double t)[] phrase = [("A4", 0), ("G4", 0.18), ("F4", 0.36), ("D4", 0.6)];
        foreach (var (note, t) in phrase) Instruments.Marimba(m, At(t), Pitch.Of(note), 0.8);
        for (var k = 0; k < 8; k++)
        {
            var v = 0.7 * Math.Pow(0.8, k);
            Instruments.Marimba(m, At(0.9 + k * 0.07), Pitch.Of("D3"), v);
            Instruments.Marimba(m, At(0.9 + k * 0.07 + 0.01), Pitch.Of("A2"), v * 0.8);
        }
        Instruments.DrumLow(m, At(0.9), 1.0);
        Synth.Room(m, 0.3);
        return Synth.Finish(m, 0.8);
    }

    /// <summary>The cannon's marbles change colour: tick, tock.</summary>
    public static float[] ChangeColor()
    {
        var m = Buffer(0.28);
        Instruments.WoodBlock(m, 0, 1700, 0.9);
        Instruments.WoodBlock(m, At(0.11), 1150, 0.9);
        Synth.Room(m, 0.12, size: 0.6);
        return Synth.Finish(m, 0.6);
    }

    /// <summary>
    /// The prize wheel spins: a ratchet of even clicks. A whole number of click periods long,
    /// so it also loops cleanly; about as long as a spin.
    /// </summary>
    public static float[] LuckDraw()
    {
        const int clicks = 72;
        const int period = 2756; // 16 clicks a second
        var m = new Mix(clicks * period, loop: true);
        var noise = new Noise(505);
        for (var i = 0; i < clicks; i++)
        {
            var at = i * period;
            var v = i % 4 == 0 ? 1.0 : 0.7;
            Synth.Ring(m, at, 2600 * (1 + 0.04 * noise.Next()), v * 0.7, 0.006, attack: 0.0002);
            Synth.Ring(m, at, 1200, v * 0.35, 0.01, attack: 0.0003);
            Synth.NoiseBurst(m, at, 0.006, v * 0.3, 0.0002, 0.0015, Filter.HighPass, 4000, 4000, 0.7, ref noise);
        }
        return Synth.Finish(m, 0.5);
    }

    /// <summary>The prize is shown: a shower of high chimes over a faint shimmer.</summary>
    public static float[] LuckDrawResult()
    {
        var m = Buffer(1.2);
        var noise = new Noise(606);
        string[] notes = ["C6", "D6", "E6", "G6", "A6", "C7", "D7", "E7"];
        for (var i = 0; i < 14; i++)
        {
            var t = i * 0.035 + noise.Range(0, 0.012);
            var note = notes[(int)((noise.Next() + 1) * 0.5 * notes.Length) % notes.Length];
            Instruments.Bell(m, At(t), Pitch.Of(note), 0.8 - i * 0.035, 0.25);
        }
        Synth.NoiseBurst(m, 0, 0.9, 0.05, 0.05, 0.3, Filter.HighPass, 8000, 8000, 0.7, ref noise);
        Synth.Echo(m, 0.09, 0.3, 0.3);
        return Synth.Finish(m, 0.7);
    }

    /// <summary>The default button click: a soft wooden tock.</summary>
    public static float[] ButtonClick()
    {
        var m = Buffer(0.09);
        var noise = new Noise(707);
        Synth.Ring(m, 0, 950, 0.8, 0.012, attack: 0.0004);
        Synth.Ring(m, 0, 1900, 0.3, 0.006, attack: 0.0003);
        Synth.NoiseBurst(m, 0, 0.004, 0.2, 0.0002, 0.001, Filter.BandPass, 2500, 2500, 1.0, ref noise);
        Synth.Glide(m, 0, 300, 220, 0.01, 0.3, 0.015);
        return Synth.Finish(m, 0.6);
    }
}
