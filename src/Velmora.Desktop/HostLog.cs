using Velmora.Platform;

namespace Velmora.Desktop;

/// <summary>
/// The engine log, written to the terminal and to <see cref="FileName"/> in the data folder, so a
/// player who meets an error can find out what happened and pass it on. The previous run's log
/// is kept beside it.
/// </summary>
public sealed class HostLog : IDisposable
{
    public const string FileName = "velmora.log";

    private readonly StreamWriter? file;
    private readonly Action<LogLevel, string> previous;

    private HostLog(string path, StreamWriter? file)
    {
        Path = path;
        this.file = file;
        previous = Log.Sink;
        var console = Log.Sink;
        Log.Sink = (level, message) =>
        {
            console(level, message);
            if (this.file is null) return;
            lock (this.file)
            {
                this.file.WriteLine($"{DateTime.Now:HH:mm:ss.fff} [{level}] {message}");
            }
        };
    }

    /// <summary>Where the log is written.</summary>
    public string Path { get; }

    public static HostLog Open(string dataFolder)
    {
        var path = System.IO.Path.Combine(dataFolder, FileName);
        StreamWriter? writer = null;
        try
        {
            Directory.CreateDirectory(dataFolder);
            if (File.Exists(path)) File.Move(path, path + ".previous", overwrite: true);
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
        file?.Dispose();
    }
}
