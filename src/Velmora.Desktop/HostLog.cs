using Velmora.Platform;

namespace Velmora.Desktop;

/// <summary>
/// The engine log, written to <see cref="FileName"/> in the data folder, so a player who meets an
/// error can find out what happened and pass it on; the previous run's log is kept beside it. The
/// terminal gets one start line naming the file, then only warnings and errors (everything with
/// <c>--log-play</c>, which scripts read). The window and sound libraries' own messages go to the
/// file only, unless they report an error.
/// </summary>
public sealed class HostLog : IDisposable
{
    public const string FileName = "velmora.log";

    private static HostLog? current;

    private readonly StreamWriter? file;
    private readonly Action<LogLevel, string> previous;
    private readonly Action<LogLevel, string> console;

    private HostLog(string path, StreamWriter? file, bool verbose)
    {
        Path = path;
        this.file = file;
        previous = Log.Sink;
        console = Log.Sink;
        Log.Sink = (level, message) =>
        {
            if (verbose || level != LogLevel.Info) console(level, message);
            WriteFile(level, message);
        };
        current = this;
    }

    /// <summary>Where the log is written.</summary>
    public string Path { get; }

    /// <param name="verbose">Every line on the terminal too, not only warnings and errors.</param>
    public static HostLog Open(string dataFolder, bool verbose = false)
    {
        var path = System.IO.Path.Combine(dataFolder, FileName);
        StreamWriter? writer = null;
        try
        {
            Directory.CreateDirectory(dataFolder);
            if (File.Exists(path)) File.Move(path, path + ".previous", overwrite: true);
            writer = new StreamWriter(path, append: false) { AutoFlush = true };
            Console.Error.WriteLine($"velmora: the log is written to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"velmora: cannot write the log file {path}: {e.Message}");
        }
        return new HostLog(path, writer, verbose);
    }

    /// <summary>
    /// A message of a native library (<paramref name="source"/>): into the file at its level, and on
    /// the terminal only when it is an error. Any thread may call it.
    /// </summary>
    public static void Library(LogLevel level, string source, string message)
    {
        var line = source + ": " + message.TrimEnd();
        var log = current;
        if (log is null)
        {
            if (level == LogLevel.Error) Log.Error(line);
            return;
        }
        if (level == LogLevel.Error) log.console(level, line);
        log.WriteFile(level, line);
    }

    private void WriteFile(LogLevel level, string message)
    {
        if (file is null) return;
        lock (file)
        {
            file.WriteLine($"{DateTime.Now:HH:mm:ss.fff} [{level}] {message}");
        }
    }

    public void Dispose()
    {
        if (current == this) current = null;
        Log.Sink = previous;
        lock (file ?? new object()) file?.Dispose();
    }
}
