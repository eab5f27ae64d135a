using Velmora.Platform;

namespace Velmora.Tests.Stores;

/// <summary>A fresh folder per test, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
        : this(System.IO.Path.Combine(System.IO.Path.GetTempPath(), "velmora-tests", Guid.NewGuid().ToString("N")))
    {
    }

    public TempFolder(string path)
    {
        Path = path;
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>The statics test dirties every static of the process: it runs alone, after everything else.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessStaticsCollection
{
    public const string Name = "Every static";
}

/// <summary>Captures log lines for the lifetime of a test; restores the previous sink.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly Action<LogLevel, string> _previous;
    private readonly bool _wasEnabled;

    public LogCapture()
    {
        _previous = Log.Sink;
        _wasEnabled = Log.Enabled;
        Log.Enabled = true;
        Log.Sink = (level, text) =>
        {
            lock (Lines)
            {
                Lines.Add((level, text));
            }
        };
    }

    public List<(LogLevel Level, string Text)> Lines { get; } = [];

    public void Dispose()
    {
        Log.Sink = _previous;
        Log.Enabled = _wasEnabled;
    }
}
