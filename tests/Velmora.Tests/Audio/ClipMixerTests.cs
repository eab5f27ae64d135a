/*
 * Mixes the same samples once from memory and once from a file and demands identical output
 * buffers. One helper builds the two clips, the other runs a fresh mixer over a clip and collects
 * every fill, so the only difference between the runs is where the samples come from.
 */
using Velmora.Platform;

namespace Velmora.Tests.Audio;

/// <summary>A clip played from its file mixes sample for sample as the same clip held in memory.</summary>
public sealed class ClipMixerTests : IDisposable
{
    private const int Fill = 256;
    private readonly string file = Path.Combine(Path.GetTempPath(), "velmora-mixer-" + Guid.NewGuid().ToString("N") + ".pcm");

    public void Dispose() => File.Delete(file);

    private AudioClip[] HeldAndStreamed(int count, int rate)
    {
        var samples = Enumerable.Range(0, count).Select(i => MathF.Sin(i * 0.37f) * 0.5f).ToArray();
        var header = new byte[8];
        // The samples follow eight header bytes, and that length is passed on as the offset. A
        // reader that ignored it would be two floats off, and the buffers would differ.
        File.WriteAllBytes(file, [.. header, .. System.Runtime.InteropServices.MemoryMarshal.AsBytes(samples.AsSpan()).ToArray()]);
        return [new AudioClip("held", samples, rate), new AudioClip("streamed", new SampleFile(file, header.Length, count), rate)];
    }

    private static List<float[]> Mix(AudioClip clip, bool loop, int fills, out bool playingAtEnd)
    {
        var mixer = new ClipMixer(Fill);
        var handle = mixer.Play(clip, 0.7f, loop);
        // A second voice on the same clip, stopped after the second fill, shows that two readers
        // of one file keep separate positions.
        var quiet = mixer.Play(clip, 0.2f, loop: false);
        var out_ = new List<float[]>();
        for (var i = 0; i < fills; i++)
        {
            var buffer = new float[Fill];
            mixer.Fill(buffer);
            out_.Add(buffer);
            if (i == 1) mixer.Stop(quiet);
        }
        playingAtEnd = mixer.IsPlaying(handle);
        return out_;
    }

    [Theory]
    // A loop that wraps inside a fill, one shorter than a fill, one that ends mid-way, another rate.
    [InlineData(1300, ClipMixer.Rate, true)]
    [InlineData(100, ClipMixer.Rate, true)]
    [InlineData(1300, ClipMixer.Rate, false)]
    [InlineData(1300, 22050, true)]
    public void StreamedClipsSoundAsHeldOnes(int count, int rate, bool loop)
    {
        var clips = HeldAndStreamed(count, rate);
        // Twelve fills make 3072 samples, so at the mixer's own rate 1300 samples run out during
        // the sixth fill: a loop wraps there, and a one-off clip ends.
        var held = Mix(clips[0], loop, fills: 12, out var heldPlaying);
        var streamed = Mix(clips[1], loop, fills: 12, out var streamedPlaying);
        Assert.Equal(held, streamed);
        Assert.Equal(loop, heldPlaying);
        Assert.Equal(heldPlaying, streamedPlaying);
        // Without this, two silent results would pass as equal.
        Assert.Contains(held.SelectMany(b => b), s => s != 0f);
    }
}
