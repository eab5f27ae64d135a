using Velmora.Platform;
using Velmora.Platform.Stores;

namespace Velmora.Desktop.Tests;

public class WindowStateTests
{
    private static readonly Rect Main = new(0, 0, 1920, 1080);
    private static readonly Rect Right = new(1920, 0, 1280, 1024);

    [Fact]
    public void TheWindowsPlaceSizeAndFullScreenAreKeptInThePreferences()
    {
        Prefs.DeleteKey(WindowState.KEY_WIDTH);
        Assert.Null(WindowState.Read());
        var state = new WindowState(140, 90, 1440, 810, true);
        state.Write();
        Assert.Equal(state, WindowState.Read());
        // A kept size too small to use is no kept size.
        Prefs.SetInt(WindowState.KEY_WIDTH, 12);
        Assert.Null(WindowState.Read());
    }

    public static TheoryData<WindowState, WindowState> Fits => new()
    {
        // Fits as it is.
        { new(100, 80, 1280, 720, false), new(100, 80, 1280, 720, false) },
        // On the second screen, still there.
        { new(2000, 100, 1000, 600, false), new(2000, 100, 1000, 600, false) },
        // Larger than its screen: shrunk to it and pulled in.
        { new(1950, 10, 1600, 1200, false), new(1920, 0, 1280, 1024, false) },
        // Kept on a screen that is gone: back on the first one.
        { new(4000, 300, 1280, 720, true), new(640, 300, 1280, 720, true) },
        // Half off the top-left corner.
        { new(-400, -200, 1280, 720, false), new(0, 0, 1280, 720, false) },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void AKeptWindowIsFittedToTheScreensThereAreNow(WindowState kept, WindowState expected) =>
        Assert.Equal(expected, kept.FitTo(new[] { Main, Right }));
}
