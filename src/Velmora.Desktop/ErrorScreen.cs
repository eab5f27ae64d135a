/*
 * Lays out the fatal-error panel as draw commands and boils the exception down to a short text for
 * it. Compose only fills the list it is given; the caller draws and presents it, as
 * GameHost.Stopped does, reusing one list for repeated frames.
 */
using System.Numerics;
using Velmora.Common;
using Velmora.Platform;

namespace Velmora.Desktop;

/// <summary>What the player sees when the game itself cannot go on: what broke and where the log is.</summary>
public static class ErrorScreen
{
    private const int MAX_MESSAGE = 280;

    private static readonly Color Title = new(1f, 0.82f, 0.55f);
    private static readonly Color Body = new(0.95f, 0.9f, 0.82f);
    private static readonly Color Hint = new(0.75f, 0.7f, 0.62f);

    public static void Compose(DrawList list, Exception error, string logPath, bool saved)
    {
        list.Clear();
        list.Background = new Color(0.07f, 0.05f, 0.035f);
        var panel = new Vector2(1000, 520);
        var at = (ReferenceScreen.Size - panel) / 2;
        list.ScreenSprite(SpriteNames.Panel, at, panel, Color.White);
        var inner = at + new Vector2(60, 50);
        // Twice the 60 inset of inner, so the text keeps equal side margins: 1000 - 120 = 880.
        var width = panel.X - 120;
        list.ScreenText("Velmora has to stop", inner, new Vector2(width, 60), 44, Title);
        list.ScreenText(Summary(error), inner + new Vector2(0, 90), new Vector2(width, 130), 24, Body);
        var progress = saved ? "Your progress is saved." : "Your progress could not be saved.";
        list.ScreenText($"{progress} The details are in the log:\n{logPath}", inner + new Vector2(0, 240), new Vector2(width, 90), 22, Body);
        list.ScreenText("Close the window or press any key to quit.", inner + new Vector2(0, 360), new Vector2(width, 40), 20, Hint);
    }

    /// <summary>The exception in one readable line; the stack is for the log.</summary>
    public static string Summary(Exception error)
    {
        var inner = error;
        // Only these two wrapper types are peeled off; any other exception is reported itself,
        // even with an inner one. An AggregateException holding several yields its first.
        while (inner.InnerException is not null && (inner is System.Reflection.TargetInvocationException or AggregateException))
            inner = inner.InnerException;
        var text = $"{inner.Message} ({inner.GetType().Name})";
        // A 300-character text keeps 279 plus the ellipsis, exactly 280; the type name at the end
        // is lost.
        return text.Length <= MAX_MESSAGE ? text : text[..(MAX_MESSAGE - 1)] + "…";
    }
}
