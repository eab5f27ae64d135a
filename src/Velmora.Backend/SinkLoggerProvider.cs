/*
 * Turns log entries into single lines of text for one callback. Each logger the provider creates
 * shares the same sink and drops what is below Warning; the sink's flag is true from Error
 * upwards.
 */
namespace Velmora.Backend;

/// <summary>Hands the server's warnings and errors, one line each, to the program that embeds it.</summary>
internal sealed class SinkLoggerProvider(Action<bool, string> sink) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new SinkLogger(sink);

    public void Dispose()
    {
    }

    private sealed class SinkLogger(Action<bool, string> sink) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Checked here too, because a caller may log without asking IsEnabled first.
            if (!IsEnabled(logLevel)) return;
            var text = formatter(state, exception);
            if (exception is not null) text += ": " + exception.GetType().Name + ": " + exception.Message;
            // Line breaks, including those in an exception's message, become spaces, so one entry
            // stays one line.
            sink(logLevel >= LogLevel.Error, "Backend: " + text.ReplaceLineEndings(" "));
        }
    }
}
