/*
 * Checks that ArtCache gives back exactly what was stored and refuses entries from another version
 * or with damaged bytes. Ball supplies the sprite for the tests, and everything goes through real
 * files in a temporary folder. The folder is the only thing the cache instances share, so a second
 * instance can read what the first one wrote. xUnit builds the class anew for each test case, so
 * each case gets its own folder name and Dispose removes the folder afterwards.
 */
using System.Numerics;
using Velmora.Desktop.Art;

namespace Velmora.Desktop.Tests;

/// <summary>Painted sprites kept between runs: what comes back is what was stored, and nothing stale or broken is ever served.</summary>
public sealed class ArtCacheTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "velmora-art-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Directory.Delete throws on a path that is not there, so a case that fails before
        // anything creates the folder still cleans up quietly.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    private static PaintedSprite Ball()
    {
        // Width and height differ so that swapping them would show. The divisors bring each
        // channel up to 1 at the far corner: x = 4, y = 2 gives alpha 6 / 6.
        var body = new Canvas(5, 3);
        body.PaintPixels((x, y) => new Vector4(x / 4f, y / 2f, 0.5f, (x + y) / 6f));
        var shading = new Canvas(2, 2);
        shading.PaintPixels((x, y) => new Vector4(1, 1, 1, x * 0.5f));
        return new PaintedSprite
        {
            Main = body, Slice = 7, Additive = true,
            Sphere = new SphereLayers { Shading = shading, Band = new Vector4(0.1f, 0.2f, 0.3f, 0.4f), BandHalfAngle = 0.17f, Radius = 0.9f },
        };
    }

    [Fact]
    public void AStoredSpriteComesBackWithEveryLayerAndSetting()
    {
        var cache = new ArtCache(folder, "v1");
        var painted = Ball();
        cache.Store("marble_0", painted);
        // A new instance has nothing in memory from the store, so the sprite must come from disk.
        var back = new ArtCache(folder, "v1").TryLoad("marble_0");
        Assert.NotNull(back);
        Assert.Equal((5, 3), (back.Main.Width, back.Main.Height));
        Assert.Equal(painted.Main.Rgba, back.Main.Rgba);
        Assert.Equal((7, true), (back.Slice, back.Additive));
        Assert.NotNull(back.Sphere);
        Assert.Equal(painted.Sphere!.Shading.Rgba, back.Sphere.Shading.Rgba);
        Assert.Null(back.Sphere.Symbol);
        Assert.Equal((painted.Sphere.Band, 0.17f, 0.9f), (back.Sphere.Band, back.Sphere.BandHalfAngle, back.Sphere.Radius));
    }

    [Fact]
    public void AnotherBuildOfTheArtSeesNothingAndDropsWhatTheOldOneStored()
    {
        new ArtCache(folder, "old").Store("hole", Ball());
        var current = new ArtCache(folder, "new");
        Assert.Null(current.TryLoad("hole"));
        current.DropOtherVersions();
        Assert.Empty(Directory.GetFiles(folder));
    }

    public static TheoryData<string> Damage => new() { "cut short", "wrong magic", "absurd size" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedFileIsPaintedAgainAndThenReplaced(string damage)
    {
        var cache = new ArtCache(folder, "v1");
        cache.Store("cannon", Ball());
        var file = Directory.GetFiles(folder).Single();
        var bytes = File.ReadAllBytes(file);
        switch (damage)
        {
            case "cut short": bytes = bytes[..(bytes.Length / 2)]; break;
            // XOR with 0xFF flips every bit, so the first byte changes whatever it was.
            case "wrong magic": bytes[0] ^= 0xFF; break;
            default: BitConverter.GetBytes(int.MaxValue).CopyTo(bytes, 4); break;
        }
        File.WriteAllBytes(file, bytes);
        Assert.Null(cache.TryLoad("cannon"));
        cache.Store("cannon", Ball());
        Assert.NotNull(cache.TryLoad("cannon"));
    }
}
