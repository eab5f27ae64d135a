using Velmora.Platform.Dsp;

namespace Velmora.Scenes.Audio;

/// <summary>
/// A tiny step sequencer over a looping buffer of whole bars.
/// Note patterns are space-separated tokens, one per step: a note ("D5", "F#3", "Bb4"),
/// "." for a rest, "-" to hold the previous note one step longer.
/// Beat patterns are one character per step: "X" a strong hit, "x" a soft one, "." nothing.
/// A pattern shorter than the song repeats; its length must divide the song's.
/// Each distinct note or hit is synthesised once and then stamped, scaled, wherever it plays.
/// </summary>
internal sealed class Song
{
    public const int BeatsPerBar = 4;

    // Long enough for the slowest decay of any voice.
    private const double LongestSound = 6.5;

    private readonly int beatSamples;
    private readonly Dictionary<(Delegate voice, double freq, int hold), float[]> sounds = new();
    private readonly Mix scratch = new(Mix.Samples(LongestSound), loop: false);
    private Noise feel;

    public Song(double bpm, int bars, uint seed = 1)
    {
        // A beat of a whole number of 16th-note samples keeps every step on the same grid.
        beatSamples = (int)Math.Round(60.0 / bpm * Mix.Rate / 4) * 4;
        Bars = bars;
        Length = bars * BeatsPerBar * beatSamples;
        feel = new Noise(seed);
    }

    public int Bars { get; }

    /// <summary>Loop length in samples.</summary>
    public int Length { get; }

    public double BeatSeconds => beatSamples / (double)Mix.Rate;

    public Mix NewBus() => new(Length, loop: true);

    /// <param name="stepsPerBeat">2 for eighths, 4 for sixteenths.</param>
    /// <param name="voice">Adds one note: bus, start sample, frequency, velocity, length in seconds.</param>
    public void Notes(Channel channel, string pattern, int stepsPerBeat, double velocity,
        Action<Mix, int, double, double, double> voice)
    {
        var tokens = pattern.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        var step = beatSamples / stepsPerBeat;
        var total = Length / step;
        Check(tokens.Length, total, pattern);
        for (var i = 0; i < total; i++)
        {
            var token = tokens[i % tokens.Length];
            if (token is "." or "-") continue;
            var hold = 1;
            while (hold < tokens.Length && tokens[(i + hold) % tokens.Length] == "-") hold++;
            var freq = Pitch.Of(token);
            var sound = Sound(voice, freq, hold, m => voice(m, 0, freq, 1.0, hold * step / (double)Mix.Rate));
            channel.Bus.Stamp(i * step + Jitter(), sound, channel.Gain * velocity * Humanise(i, stepsPerBeat));
        }
    }

    /// <param name="hit">Adds one hit: bus, start sample, velocity.</param>
    public void Beat(Channel channel, string pattern, int stepsPerBeat, double velocity, Action<Mix, int, double> hit)
    {
        var steps = pattern.Where(c => !char.IsWhiteSpace(c)).ToArray();
        var step = beatSamples / stepsPerBeat;
        var total = Length / step;
        Check(steps.Length, total, pattern);
        for (var i = 0; i < total; i++)
        {
            var c = steps[i % steps.Length];
            if (c == '.') continue;
            var strength = char.IsUpper(c) ? 1.0 : 0.55;
            var sound = Sound(hit, 0, 0, m => hit(m, 0, 1.0));
            channel.Bus.Stamp(i * step + Jitter(), sound, channel.Gain * velocity * strength * Humanise(i, stepsPerBeat));
        }
    }

    private float[] Sound(Delegate voice, double freq, int hold, Action<Mix> render)
    {
        if (sounds.TryGetValue((voice, freq, hold), out var sound)) return sound;
        render(scratch);
        var end = scratch.End;
        sound = scratch.Data[..end];
        Array.Clear(scratch.Data, 0, end);
        sounds[(voice, freq, hold)] = sound;
        return sound;
    }

    private static void Check(int patternSteps, int songSteps, string pattern)
    {
        if (patternSteps == 0 || songSteps % patternSteps != 0)
            throw new ArgumentException($"A pattern of {patternSteps} steps does not fit a song of {songSteps}: \"{pattern}\"");
    }

    // Played by hand: downbeats a little stronger, every hit a little different.
    private double Humanise(int step, int stepsPerBeat)
    {
        var accent = step % (stepsPerBeat * BeatsPerBar) == 0 ? 1.08 : step % stepsPerBeat == 0 ? 1.0 : 0.9;
        return accent * (1 + 0.07 * feel.Next());
    }

    private int Jitter() => (int)(feel.Next() * Mix.Rate * 0.002);
}

/// <summary>Where a part plays: a bus and the part's level on it.</summary>
internal readonly record struct Channel(Mix Bus, double Gain);

/// <summary>Note names to frequencies, equal temperament with A4 = 440 Hz.</summary>
internal static class Pitch
{
    public static double Of(string name)
    {
        if (name.Length < 2) throw new FormatException($"Not a note: \"{name}\"");
        int pc = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => throw new FormatException($"Not a note: \"{name}\""),
        };
        var i = 1;
        if (name[i] == '#') { pc++; i++; }
        else if (name[i] == 'b') { pc--; i++; }
        if (!int.TryParse(name.AsSpan(i), out var octave)) throw new FormatException($"Not a note: \"{name}\"");
        var midi = 12 * (octave + 1) + pc;
        return 440.0 * Math.Pow(2, (midi - 69) / 12.0);
    }
}
