/*
 * Checks how HostOptions.Parse reads a command line and where Renderer.Letterbox puts the picture
 * in a window. Split turns a test line into arguments, and Describe turns the parsed options back
 * into one line of text, so each accepted case is a pair of strings. A refused line must throw an
 * OptionException that carries the reason.
 */
using System.Text;
using Velmora.Desktop.Rendering;

namespace Velmora.Desktop.Tests;

public class HostOptionsTests
{
    /// <summary>Everything a command line set, in one line; file names are given relative to the working folder.</summary>
    private static string Describe(HostOptions o)
    {
        var a = o.App;
        var s = new StringBuilder();
        // Parts are joined by single spaces in the fixed order below, not in the order typed. That
        // is why "--dialog-demo pause --level 2" is expected as "level=2 dialogs=pause".
        void Add(string part) => s.Append(s.Length == 0 ? "" : " ").Append(part);
        // Asks whether a level was given, not what its value is, so a level nobody typed stays out
        // of the text.
        if (a.LevelGiven) Add($"level={a.Level}");
        if (a.StartScene is not null) Add($"scene={a.StartScene}");
        if (a.Seed is not null) Add($"seed={a.Seed}");
        // Made relative so that the expected text does not depend on where the tests run.
        if (a.DataDir is not null) Add($"data={Path.GetRelativePath(Environment.CurrentDirectory, a.DataDir)}");
        if (a.BackendUrl is not null) Add($"backend={a.BackendUrl}");
        if (a.Language is not null) Add($"language={a.Language}");
        if (a.Autoplay) Add("autoplay");
        // The demo without a named dialog leaves the variant null, which means all of them.
        if (a.DialogDemo) Add($"dialogs={a.DialogDemoVariant ?? "all"}");
        if (o.Frames is not null) Add($"frames={o.Frames}");
        if (o.Screenshot is not null) Add($"shot={Path.GetFileName(o.Screenshot)}");
        if (o.Fullscreen) Add("fullscreen");
        if (o.ArtPreview) Add("art");
        if (o.PerfReport) Add("perf");
        if (o.PerfFloor) Add("floor");
        if (o.CheckBake) Add("check-bake");
        if (o.Help) Add("help");
        if (o.Version) Add("version");
        if (o.WriteIcons is not null) Add($"icons={Path.GetRelativePath(Environment.CurrentDirectory, o.WriteIcons)}");
        // An option added to HostOptions but not listed above would go unseen here, and its line
        // would still read "defaults".
        return s.Length == 0 ? "defaults" : s.ToString();
    }

    /// <summary>
    /// Some values are normalised on the way: the scene name is lowered, the backend loses its
    /// trailing slash, "ja" becomes Japanese and a locale without a translation becomes English. Of
    /// --fullscreen and --windowed the last one wins.
    /// </summary>
    [Theory]
    [InlineData("", "defaults")]
    [InlineData("--level 3 --seed -5", "level=3 seed=-5")]
    [InlineData("--level=12 --seed=7 --autoplay", "level=12 seed=7 autoplay")]
    [InlineData("--scene MAP", "scene=map")]
    [InlineData("--data-dir profiles/second", "data=profiles/second")]
    [InlineData("--backend http://127.0.0.1:5080/", "backend=http://127.0.0.1:5080")]
    [InlineData("--frames 30 --screenshot out.png", "frames=30 shot=out.png")]
    [InlineData("--language ja", "language=Japanese")]
    [InlineData("--language=ChineseTraditional", "language=ChineseTraditional")]
    [InlineData("--language fr_FR.UTF-8", "language=English")]
    [InlineData("--fullscreen --windowed", "defaults")]
    [InlineData("--windowed --fullscreen", "fullscreen")]
    [InlineData("--dialog-demo", "dialogs=all")]
    [InlineData("--dialog-demo pause --level 2", "level=2 dialogs=pause")]
    [InlineData("--art-preview", "art")]
    [InlineData("--level 2 --autoplay --frames 3600 --perf-report --perf-floor", "level=2 autoplay frames=3600 perf floor")]
    [InlineData("--frames 300 --check-bake", "frames=300 check-bake")]
    [InlineData("-h", "help")]
    [InlineData("--version", "version")]
    [InlineData("--write-icons .", "icons=.")]
    public void ACommandLineSetsWhatItSays(string line, string expected) =>
        Assert.Equal(expected, Describe(HostOptions.Parse(Split(line))));

    /// <summary>
    /// An argument that starts with two dashes is not taken as a value, so "--level --autoplay"
    /// lacks one, while the -5 in "--seed -5" above is accepted. A switch without a value refuses
    /// "=yes", and options that contradict each other are refused together.
    /// </summary>
    [Theory]
    [InlineData("--level 0", "--level must be at least 1, not 0")]
    [InlineData("--level three", "--level expects a whole number, not 'three'")]
    [InlineData("--level", "--level needs a value")]
    [InlineData("--level --autoplay", "--level needs a value")]
    [InlineData("--autoplay=yes", "--autoplay takes no value")]
    [InlineData("--perf-report=1", "--perf-report takes no value")]
    [InlineData("--scene level", "--scene must be loading, home or map")]
    [InlineData("--backend ftp://host", "expects an http or https address")]
    [InlineData("--screenshot out.png", "--screenshot needs --frames N")]
    [InlineData("--frames 5 --screenshot out.jpg", "must end in .png")]
    [InlineData("--frames 5 --screenshot no-such-folder/out.png", "does not exist")]
    [InlineData("--content-dir no-such-folder", "does not exist")]
    [InlineData("--dialog-demo bazaar", "--dialog-demo shows result, failed, pause, hints, ads-banner, ads-interstitial, ads-rewarded, ads-featured, ads-rating, ads-stars, ads-share, promote-quit, shop, shop-coins, store, wheel, wheel-little, not 'bazaar'")]
    [InlineData("--language Klingon", "--language must be one of English, ChineseSimplified, ChineseTraditional, Japanese, Portuguese")]
    [InlineData("--levle 2", "Unknown option '--levle'")]
    [InlineData("--replay", "--replay needs a value")]
    [InlineData("--replay best.vmreplay --level 2", "--replay plays the level it recorded")]
    [InlineData("--replay best.vmreplay --autoplay", "--replay plays the level it recorded")]
    [InlineData("--version=2", "--version takes no value")]
    [InlineData("--write-icons no-such-folder", "does not exist")]
    public void ACommandLineItCannotUseIsRefusedWithTheReason(string line, string reason)
    {
        var e = Assert.Throws<OptionException>(() => HostOptions.Parse(Split(line)));
        // Only part of the message is compared, so cases may leave out wording such as the full
        // path of a missing folder.
        Assert.Contains(reason, e.Message);
    }

    /// <summary>
    /// An empty line gives no arguments instead of one empty one. Quotes are not understood, so a
    /// test value cannot contain a space.
    /// </summary>
    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}

/// <summary>
/// The picture takes the largest 16:9 size that fits the window, and the space left over is split
/// evenly between two opposite sides.
/// </summary>
public class LetterboxTests
{
    /// <summary>
    /// For 1920x1200 the full width allows a height of 1920 * 9 / 16 = 1080, and the spare 120
    /// pixels give 60 above and below. The place is not rounded to whole pixels: 720x1280 leaves
    /// 875 spare, so y is 437.5.
    /// </summary>
    [Theory]
    // window, then the picture's place in it: x, y, width, height
    [InlineData(1280, 720, 0, 0, 1280, 720)]
    [InlineData(1920, 1080, 0, 0, 1920, 1080)]
    [InlineData(640, 360, 0, 0, 640, 360)]
    [InlineData(1920, 1200, 0, 60, 1920, 1080)] // 16:10: bars above and below
    [InlineData(2560, 1080, 320, 0, 1920, 1080)] // ultra-wide: bars left and right
    [InlineData(1024, 768, 0, 96, 1024, 576)] // 4:3
    [InlineData(720, 1280, 0, 437.5f, 720, 405)] // turned on its side
    public void ThePictureKeepsSixteenByNineCentredWithBars(int w, int h, float x, float y, float width, float height)
    {
        var box = Renderer.Letterbox(w, h);
        Assert.Equal((x, y, width, height), (box.X, box.Y, box.Width, box.Height));
    }
}
