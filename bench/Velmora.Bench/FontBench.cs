using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmora.Desktop.Rendering;
using Velmora.Localization;
using Velmora.Platform;
using Velmora.Platform.Stores;

namespace Velmora.Bench;

/// <summary>
/// What a language costs at start-up and per frame: choosing its font as the game does (the shipped
/// subsets first, then the system's collections) and checking it
/// has every character of the table, and fitting every text of the table into a button.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8)]
public class FontBench
{
    private TrueTypeFace? _face;
    private string[] _texts = [];
    private readonly List<(int, int)> _lines = new();

    [Params("English", "Japanese", "ChineseTraditional")]
    public string Language { get; set; } = "English";

    [GlobalSetup]
    public void Setup()
    {
        AppPaths.PackagedDataPath = Path.Combine(AppContext.BaseDirectory, "content");
        _face = new TrueTypeFace(new FontChoice(FontChoice.Candidates()).For(Language)!);
        _texts = Texts.Table(Language).Values.ToArray();
    }

    [Benchmark]
    public string? ChooseFont()
    {
        // Disposed, so the mapped font files are let go as the game's one choice lets go of them at exit.
        using var choice = new FontChoice(FontChoice.Candidates());
        return choice.For(Language)?.FamilyName;
    }

    [Benchmark]
    public float FitEveryTextInAButton()
    {
        var sum = 0f;
        foreach (var t in _texts) sum += TextLayout.Fit(t, new Vector2(180, 72), 30, _face!, _lines);
        return sum;
    }
}
