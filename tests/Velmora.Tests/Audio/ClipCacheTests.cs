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
        var streamed = new ClipCache(folder, "a").TryOpen("music_Home")!;
        Assert.Null(streamed.HeldSamples);
        Assert.Equal(samples.Length, streamed.SampleCount);
        var part = new float[300];
        foreach (var start in new[] { 0, 517, 700, 999, 1000 })
        {
            var n = streamed.Read(start, part);
            Assert.Equal(Math.Min(part.Length, samples.Length - start), n);
            Assert.Equal(samples.AsSpan(start, n).ToArray(), part[..n]);
        }
        Assert.Null(new ClipCache(folder, "b").TryOpen("music_Home"));

        var file = Directory.GetFiles(folder).Single();
        File.WriteAllBytes(file, File.ReadAllBytes(file)[..100]);
        Assert.Null(new ClipCache(folder, "a").TryLoad("music_Home"));
        Assert.Null(new ClipCache(folder, "a").TryOpen("music_Home"));
    }

    [Fact]
    public void TheSharedSetReadsBackWhatItSynthesisedBefore()
    {
        var first = AudioLibrary.Build(cacheFolder: folder);
        Assert.NotEmpty(Directory.GetFiles(folder, "*.pcm"));
        var again = AudioLibrary.Build(cacheFolder: folder);
        // Music plays from its file from the first start on; effects stay in memory.
        foreach (var set in new[] { first, again })
        {
            Assert.All(set.MusicClips.OfType<Velmora.Platform.AudioClip>(), c => Assert.Null(c.HeldSamples));
            Assert.All(set.EffectClips, c => Assert.NotNull(c.HeldSamples));
        }
        var synthesised = AudioLibrary.Shared.All.Select(c => c.ReadAll()).ToList();
        Assert.Equal(synthesised, first.All.Select(c => c.ReadAll()));
        Assert.Equal(synthesised, again.All.Select(c => c.ReadAll()));
    }
}
