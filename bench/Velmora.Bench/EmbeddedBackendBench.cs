using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Velmora.BackendClient;
using Velmora.Desktop.Online;
using Velmora.Platform.Net;
using Velmora.Platform.Stores;
using Velmora.Protocol;

namespace Velmora.Bench;

/// <summary>
/// The game's own server as the game runs it, in this process, with the game's client on
/// loopback. RoundTrip = one title-data call, sent and answered on the game thread.
/// IdleSecond = a second in which nobody calls: the server's and the client's housekeeping.
/// The cold start (server start to logged in), the bytes allocated on every thread while idle
/// and the threads the server adds are printed at the end of the run.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 10, invocationCount: 1)]
public class EmbeddedBackendBench
{
    private static readonly TimeSpan HangGuard = TimeSpan.FromSeconds(30);

    private string _folder = "";
    private EmbeddedBackend? _backend;
    private PlayFabClient _client = null!;
    private TimeSpan _listening;
    private TimeSpan _loggedIn;
    private int _threadsBefore;
    private int _threadsAfter;
    private long _idleBytes;
    private TimeSpan _idleTime;

    [GlobalSetup]
    public void Start()
    {
        _folder = Path.Combine(Path.GetTempPath(), "velmora-embedded-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        _threadsBefore = Process.GetCurrentProcess().Threads.Count;
        var clock = Stopwatch.StartNew();
        _backend = EmbeddedBackend.Prepare(_folder, AppPaths.PackagedDataPath);
        _backend.Begin();
        var address = _backend.Address.Wait(HangGuard) ? _backend.Address.Result : throw new TimeoutException("the server did not listen");
        _listening = clock.Elapsed;
        _client = new PlayFabClient(new PlayFabClientSettings { BaseAddress = address });
        var done = false;
        _client.LoginWithCustomID(new LoginWithCustomIDRequest { CustomId = "bench-" + Guid.NewGuid().ToString("N"), CreateAccount = true },
            _ => done = true, error => throw new InvalidOperationException(error.ToString()));
        Pump(() => done);
        _loggedIn = clock.Elapsed;
        _threadsAfter = Process.GetCurrentProcess().Threads.Count;
    }

    [GlobalCleanup]
    public void Stop()
    {
        Console.WriteLine($"// Embedded server: listening {_listening.TotalMilliseconds:0} ms after the start, logged in after {_loggedIn.TotalMilliseconds:0} ms; " +
                          $"threads {_threadsBefore} -> {_threadsAfter}");
        if (_idleTime > TimeSpan.Zero)
        {
            Console.WriteLine($"// Embedded server idle: {_idleBytes} bytes allocated on all threads in {_idleTime.TotalSeconds:0} s");
        }
        _backend?.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Benchmark]
    public void RoundTrip()
    {
        var done = false;
        _client.GetTitleData(new GetTitleDataRequest(), _ => done = true, error => throw new InvalidOperationException(error.ToString()));
        Pump(() => done);
    }

    [Benchmark]
    public void IdleSecond()
    {
        var before = GC.GetTotalAllocatedBytes(precise: true);
        var clock = Stopwatch.StartNew();
        Thread.Sleep(1000);
        _idleTime += clock.Elapsed;
        _idleBytes += GC.GetTotalAllocatedBytes(precise: true) - before;
    }

    // The frame loop's part: answers are handed over on the game thread.
    private static void Pump(Func<bool> done)
    {
        var deadline = Stopwatch.StartNew();
        while (!done())
        {
            if (deadline.Elapsed > HangGuard) throw new TimeoutException("no answer");
            if (MainThread.RunPending() == 0) Thread.Sleep(0);
        }
    }
}
