namespace Velmora.Platform;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The engine log. Everything goes through one sink so the host can redirect it and the
/// start-up object can silence it.
/// </summary>
public static class Log
{
    // The host chooses where the log goes, once for its run; a test that swaps it puts it back.
    private sealed class Destination
    {
        public Action<LogLevel, string> Sink = WriteToConsole;
    }

    // Off when the game silences its log; a reset turns it on again.
    private sealed class Switch
    {
        public bool Enabled = true;
    }

    private static Destination Where => ServiceTable.Setup.GetOrAdd(static () => new Destination());

    private static Switch On => ServiceTable.Host.GetOrAdd(static () => new Switch());

    /// <summary>Off when the game silences its log; on at the start of a run.</summary>
    public static bool Enabled
    {
        get => On.Enabled;
        set => On.Enabled = value;
    }

    public static Action<LogLevel, string> Sink
    {
        get => Where.Sink;
        set => Where.Sink = value ?? WriteToConsole;
    }

    /// <summary>
    /// A writer bound to the log of the run that asks for it, for work on other threads: a worker
    /// thread may still name another run's world as current, and would write there.
    /// </summary>
    public static Action<LogLevel, string> Bound()
    {
        var where = Where;
        var on = On;
        return (level, message) =>
        {
            if (on.Enabled) where.Sink(level, message);
        };
    }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    private static void Write(LogLevel level, string message)
    {
        if (Enabled)
        {
            Sink(level, message);
        }
    }

    private static void WriteToConsole(LogLevel level, string message) =>
        Console.Error.WriteLine($"[{level}] {message}");
}
