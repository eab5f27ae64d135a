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
    private static Action<LogLevel, string> _sink = WriteToConsole;

    public static bool Enabled { get; set; } = true;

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
