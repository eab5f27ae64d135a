namespace Velmora.Platform;

/// <summary>
/// A sound the game synthesised: mono PCM samples in [-1, 1] at a sample rate. Short sounds are
/// held in memory; long ones (music) can be read from a file as they play, so only the few
/// thousand samples being mixed are in memory at a time.
/// </summary>
public sealed class AudioClip
{
    private readonly float[]? held;
    private readonly SampleFile? file;

    public AudioClip(string name, float[] samples, int sampleRate)
        : this(name, sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        held = samples;
        SampleCount = samples.Length;
    }

    /// <summary>A clip played straight from <paramref name="file"/>, which it keeps open for its lifetime.</summary>
    public AudioClip(string name, SampleFile file, int sampleRate)
        : this(name, sampleRate)
    {
        ArgumentNullException.ThrowIfNull(file);
        this.file = file;
        SampleCount = file.Count;
    }

    private AudioClip(string name, int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "Sample rate must be positive.");
        this.name = name ?? "";
        SampleRate = sampleRate;
    }

    public string name { get; }

    public int SampleCount { get; }

    public int SampleRate { get; }

    /// <summary>The samples when they are held in memory; null for a clip read from its file.</summary>
    public float[]? HeldSamples => held;

    /// <summary>Length in seconds.</summary>
    public float length => SampleCount / (float)SampleRate;

    /// <summary>
    /// Copies the samples from <paramref name="start"/> into <paramref name="into"/> and returns how
    /// many there were (fewer than asked at the clip's end).
    /// </summary>
    public int Read(int start, Span<float> into)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(start);
        var count = Math.Min(into.Length, Math.Max(0, SampleCount - start));
        if (held is not null) held.AsSpan(start, count).CopyTo(into);
        else file!.Read(start, into[..count]);
        return count;
    }

    /// <summary>Every sample in a new array (measuring and exporting; the players read as they go).</summary>
    public float[] ReadAll()
    {
        var all = new float[SampleCount];
        Read(0, all);
        return all;
    }

    public override string ToString() => $"{name} ({length:0.###} s)";
}
