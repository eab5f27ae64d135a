using Velmora.Platform;

namespace Velmora.Desktop;

/// <summary>
/// The engine log, written to <see cref="FileName"/> in the data folder, so a player who meets an
/// error can find out what happened and pass it on; the previous run's log is kept beside it. The
/// terminal gets one start line naming the file, then only warnings and errors (everything with
/// <c>--log-play</c>, which scripts read). The window and sound libraries' own messages go to the
/// file only, unless they report an error. Writing a line never throws: a full disk (or a closed
/// terminal) drops the line and counts it, and the game goes on; the count is told when the log closes.
/// </summary>
public sealed class HostLog : IDisposable
{
    public const string FileName = "velmora.log";

    private readonly StreamWriter? file;
    private readonly Action<LogLevel, string> previous;
    private readonly Action<LogLevel, string> console;
    private int dropped;

    private HostLog(string path, StreamWriter? file, bool verbose)
    {
        Path = path;
        this.file = file;
        previous = Log.Sink;
        console = Log.Sink;
        Log.Sink = (level, message) =>
        {
            if (verbose || level != LogLevel.Info) ToConsole(level, message);
            WriteFile(level, message);
        };
        // The run's log, as its sink is: part of the run's set-up.
        ServiceTable.Setup.Set(this);
    }

    /// <summary>Where the log is written.</summary>
    public string Path { get; }

    /// <summary>Lines the file could not take (a full disk), since the log opened.</summary>
    public int DroppedLines
    {
        get
        {
            if (file is null) return 0;
            lock (file) return dropped;
        }
    }

    /// <param name="verbose">Every line on the terminal too, not only warnings and errors.</param>
    public static HostLog Open(string dataFolder, bool verbose = false)
    {
        var path = System.IO.Path.Combine(dataFolder, FileName);
        try
        {
            Directory.CreateDirectory(dataFolder);
            if (File.Exists(path)) File.Move(path, path + ".previous", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"velmora: cannot keep the previous log {path}: {e.Message}");
        }
        return OpenFile(path, verbose);
    }

    /// <summary>The log written to <paramref name="path"/> itself.</summary>
    public static HostLog OpenFile(string path, bool verbose = false)
    {
        StreamWriter? writer = null;
        try
        {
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
        var log = ServiceTable.Setup.Get<HostLog>();
        if (log is null)
        {
            if (level == LogLevel.Error) Log.Error(line);
            return;
        }
        if (level == LogLevel.Error) log.ToConsole(level, line);
        log.WriteFile(level, line);
    }

    private void ToConsole(LogLevel level, string message)
    {
        try
        {
            console(level, message);
        }
        catch (IOException)
        {
            // The terminal is gone or full; the file may still take it.
        }
    }

    private void WriteFile(LogLevel level, string message)
    {
        if (file is null) return;
        lock (file)
        {
            try
            {
                file.WriteLine($"{DateTime.Now:HH:mm:ss.fff} [{level}] {message}");
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
            {
                dropped++;
            }
        }
    }

    public void Dispose()
    {
        ServiceTable.Setup.Remove(this);
        Log.Sink = previous;
        if (file is null) return;
        lock (file)
        {
            try
            {
                file.Dispose();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                dropped++;
            }
            if (dropped > 0) Console.Error.WriteLine($"velmora: {dropped} log lines could not be written to {Path} (a full disk?).");
        }
    }
}
