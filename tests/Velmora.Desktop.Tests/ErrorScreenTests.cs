/*
 * Checks the text a player sees after a crash: Compose adds it to a draw list, which the test
 * reads back without a window, and Summary shortens the error's message.
 */
using System.Reflection;
using Velmora.Platform;

namespace Velmora.Desktop.Tests;

public class ErrorScreenTests
{
    [Theory]
    [InlineData(true, "Your progress is saved.")]
    [InlineData(false, "Your progress could not be saved.")]
    public void TheErrorScreenSaysWhatBrokeWhetherProgressIsSafeAndWhereTheLogIs(bool saved, string progress)
    {
        // What a scene builder's fault looks like by the time it reaches the host.
        var error = new TargetInvocationException(new InvalidOperationException("No template named 'Sphere1'."));
        var list = new DrawList();

        ErrorScreen.Compose(list, error, "/home/player/.local/share/Velmora/velmora.log", saved);

        var texts = list.ScreenCommands.Where(c => c.Kind == DrawKind.Text).Select(c => c.Text!).ToList();
        // The line carries the inner exception's message and type; the reflection wrapper around
        // it would tell the player nothing useful.
        Assert.Contains("No template named 'Sphere1'. (InvalidOperationException)", texts);
        Assert.Contains(texts, t => t.StartsWith(progress, StringComparison.Ordinal) && t.EndsWith("/home/player/.local/share/Velmora/velmora.log", StringComparison.Ordinal));
    }

    [Fact]
    public void AVeryLongMessageIsCutToFitTheScreen()
    {
        var summary = ErrorScreen.Summary(new IOException(new string('x', 5000)));
        // The range leaves the exact cut open but demands that a useful part of the 5000
        // characters remains.
        Assert.InRange(summary.Length, 100, 300);
        Assert.EndsWith("…", summary);
    }
}
