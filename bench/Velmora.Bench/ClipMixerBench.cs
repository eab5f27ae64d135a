using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Velmora.Platform;

namespace Velmora.Bench;

/// <summary>
/// One fill of the sound card's buffer with a looping music track and two effects playing, the
/// track held in memory or read from its file as it plays: what streaming the music costs.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class ClipMixerBench
{
    private const int Frames = 2048;
    private readonly float[] buffer = new float[Frames];
    private string file = "";
    private SampleFile? samples;
    private ClipMixer mixer = null!;

    [Params(false, true)]
    public bool Streamed { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var track = Enumerable.Range(0, 30 * ClipMixer.Rate).Select(i => MathF.Sin(i * 0.01f) * 0.3f).ToArray();
        var effect = Enumerable.Range(0, ClipMixer.Rate / 5).Select(i => MathF.Sin(i * 0.2f) * 0.5f).ToArray();
        file = Path.Combine(Path.GetTempPath(), $"velmora-bench-{Guid.NewGuid():N}.pcm");
        File.WriteAllBytes(file, MemoryMarshal.AsBytes(track.AsSpan()).ToArray());
        samples = new SampleFile(file, 0, track.Length);
        var music = Streamed ? new AudioClip("music", samples, ClipMixer.Rate) : new AudioClip("music", track, ClipMixer.Rate);
        mixer = new ClipMixer(Frames);
        mixer.Play(music, 0.6f, loop: true);
        mixer.Play(new AudioClip("shot", effect, ClipMixer.Rate), 1f, loop: true);
        mixer.Play(new AudioClip("hit", effect, ClipMixer.Rate), 0.5f, loop: true);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        samples?.Dispose();
        File.Delete(file);
    }

    [Benchmark]
    public float Fill()
    {
        mixer.Fill(buffer);
        return buffer[0];
    }
}
