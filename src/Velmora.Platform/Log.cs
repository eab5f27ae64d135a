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
    [NotReset("the host chooses where the log goes; a test that swaps it puts it back")]
    private static Action<LogLevel, string> _sink = WriteToConsole;

    /// <summary>Off when the game silences its log; on at the start of a run.</summary>
    public static bool Enabled { get; set; }

    static Log() => ResetStatics();

    /// <summary>Only <see cref="EngineStatics"/> calls this.</summary>
    internal static void ResetStatics() => Enabled = true;

    public static Action<LogLevel, string> Sink
    {
        get => _sink;
        set => _sink = value ?? WriteToConsole;
    }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    private static void Write(LogLevel level, string message)
    {
        if (Enabled)
        {
            _sink(level, message);
        }
    }

    private static void WriteToConsole(LogLevel level, string message) =>
        Console.Error.WriteLine($"[{level}] {message}");
}
