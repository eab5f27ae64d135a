namespace Velmora.Platform;

/// <summary>A sound the game synthesised: mono PCM samples in [-1, 1] at a sample rate.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "Sample rate must be positive.");
        this.name = name ?? "";
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string name { get; }

    public float[] Samples { get; }

    public int SampleRate { get; }

    /// <summary>Length in seconds.</summary>
    public float length => Samples.Length / (float)SampleRate;

    public override string ToString() => $"{name} ({length:0.###} s)";
}
