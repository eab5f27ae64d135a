using Velmora.Scenes.Audio;

namespace Velmora.Tests.Audio;

/// <summary>Clips kept between runs come back sample for sample, read whole or played from the file; another build or a damaged file gets nothing.</summary>
public sealed class ClipCacheTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "velmora-clips-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void ClipsComeBackExactlyForTheirOwnBuildOnly()
    {
        var samples = Enumerable.Range(0, 1000).Select(i => MathF.Sin(i * 0.01f)).ToArray();
        Assert.True(new ClipCache(folder, "a").Store("music_Home", samples));
        Assert.Equal(samples, new ClipCache(folder, "a").TryLoad("music_Home"));
        Assert.Null(new ClipCache(folder, "b").TryLoad("music_Home"));

        // Played from the file: any stretch reads as stored, and the end gives what is left.
        Assert.Equal(samples, new ClipCache(folder, "a").TryGet("music_Home", heldUpTo: samples.Length)!.HeldSamples);
        var streamed = new ClipCache(folder, "a").TryGet("music_Home", heldUpTo: samples.Length - 1)!;
        Assert.Null(streamed.HeldSamples);
        Assert.Equal(samples.Length, streamed.SampleCount);
        var part = new float[300];
        foreach (var start in new[] { 0, 517, 700, 999, 1000 })
        {
            var n = streamed.Read(start, part);
            Assert.Equal(Math.Min(part.Length, samples.Length - start), n);
            Assert.Equal(samples.AsSpan(start, n).ToArray(), part[..n]);
        }
        Assert.Null(new ClipCache(folder, "b").TryGet("music_Home", heldUpTo: 0));

        var file = Directory.GetFiles(folder).Single();
        File.WriteAllBytes(file, File.ReadAllBytes(file)[..100]);
        Assert.Null(new ClipCache(folder, "a").TryLoad("music_Home"));
        Assert.Null(new ClipCache(folder, "a").TryGet("music_Home", heldUpTo: 0));
    }

    [Fact]
    [Trait("Category", "Slow")]
    public void TheSharedSetReadsBackWhatItSynthesisedBefore()
    {
        var first = AudioLibrary.Build(cacheFolder: folder);
        Assert.NotEmpty(Directory.GetFiles(folder, "*.pcm"));
        var again = AudioLibrary.Build(cacheFolder: folder);
        // Long clips play from their files from the first start on; short ones stay in memory.
        foreach (var set in new[] { first, again })
        {
            Assert.All(set.MusicClips.OfType<Velmora.Platform.AudioClip>(), c => Assert.Null(c.HeldSamples));
            Assert.All(set.All, c => Assert.Equal(c.SampleCount <= AudioLibrary.HeldUpTo, c.HeldSamples is not null));
            Assert.Contains(set.EffectClips, c => c.HeldSamples is not null);
        }
        var synthesised = AudioLibrary.Shared.All.Select(c => c.ReadAll()).ToList();
        Assert.Equal(synthesised, first.All.Select(c => c.ReadAll()));
        Assert.Equal(synthesised, again.All.Select(c => c.ReadAll()));
    }
}
