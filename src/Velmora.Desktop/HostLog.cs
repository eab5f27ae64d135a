using Velmora.Platform;

namespace Velmora.Desktop;

/// <summary>
/// The engine log, written to the terminal and to <see cref="FileName"/> in the data folder, so a
/// player who meets an error can find out what happened and pass it on. The previous run's log
/// is kept beside it. Writing a line never throws: a full disk (or a closed terminal) drops the
/// line and counts it, and the game goes on; the count is told when the log closes.
/// </summary>
public sealed class HostLog : IDisposable
{
    public const string FileName = "velmora.log";

    private readonly StreamWriter? file;
    private readonly Action<LogLevel, string> previous;
    private int dropped;

    private HostLog(string path, StreamWriter? file)
    {
        Path = path;
        this.file = file;
        previous = Log.Sink;
        var console = Log.Sink;
        Log.Sink = (level, message) =>
        {
            try
            {
                console(level, message);
            }
            catch (IOException)
            {
                // The terminal is gone or full; the file may still take it.
            }
            if (this.file is null) return;
            lock (this.file)
            {
                try
                {
                    this.file.WriteLine($"{DateTime.Now:HH:mm:ss.fff} [{level}] {message}");
                }
                catch (Exception e) when (e is IOException or ObjectDisposedException or NotSupportedException)
                {
                    dropped++;
                }
            }
        };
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

    public static HostLog Open(string dataFolder)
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
        return OpenFile(path);
    }

    /// <summary>The log written to <paramref name="path"/> itself.</summary>
    public static HostLog OpenFile(string path)
    {
        StreamWriter? writer = null;
        try
        {
            writer = new StreamWriter(path, append: false) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"velmora: cannot write the log file {path}: {e.Message}");
        }
        return new HostLog(path, writer);
    }

    public void Dispose()
    {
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
