using Velmora.Scenes.Audio;

namespace Velmora.Tests.Audio;

/// <summary>Clips kept between runs come back sample for sample; another build or a damaged file gets nothing.</summary>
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
        new ClipCache(folder, "a").Store("music_Home", samples);
        Assert.Equal(samples, new ClipCache(folder, "a").TryLoad("music_Home"));
        Assert.Null(new ClipCache(folder, "b").TryLoad("music_Home"));

        var file = Directory.GetFiles(folder).Single();
        File.WriteAllBytes(file, File.ReadAllBytes(file)[..100]);
        Assert.Null(new ClipCache(folder, "a").TryLoad("music_Home"));
    }

    [Fact]
    public void TheSharedSetReadsBackWhatItSynthesisedBefore()
    {
        var first = AudioLibrary.Build(cacheFolder: folder);
        Assert.NotEmpty(Directory.GetFiles(folder, "*.pcm"));
        var again = AudioLibrary.Build(cacheFolder: folder);
        Assert.Equal(first.All.Select(c => c.Samples), again.All.Select(c => c.Samples));
    }
}
