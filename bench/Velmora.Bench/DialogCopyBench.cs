using BenchmarkDotNet.Attributes;
using Velmora.Platform;
using Velmora.Platform.Stores;
using Velmora.Scenes;

namespace Velmora.Bench;

/// <summary>
/// What showing a dialog costs in copying: the shop's and the profile's templates instantiated as
/// the dialog controller does (links re-pointed, collections copied, the persistent click wiring
/// of every button carried over to the copy), then destroyed.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class DialogCopyBench
{
    private World world = null!;
    private Dialog shop = null!;
    private Dialog profile = null!;

    [GlobalSetup]
    public void Setup()
    {
        GameStatics.Reset();
        AppPaths.PackagedDataPath = Path.Combine(AppContext.BaseDirectory, "content");
        world = World.CreateCurrent();
        var templates = DialogTemplates.Build();
        shop = templates[(int)DialogType.Shop]!;
        profile = templates[(int)DialogType.SelfInfo]!;
    }

    [Benchmark]
    public int CopyShop() => CopyOf(shop);

    [Benchmark]
    public int CopyProfile() => CopyOf(profile);

    private int CopyOf(Dialog template)
    {
        var copy = GameObject.Instantiate(template.gameObject);
        var n = copy.transform.childCount;
        GameObject.DestroyImmediate(copy);
        world.Step(1 / 60f);
        return n;
    }
}
