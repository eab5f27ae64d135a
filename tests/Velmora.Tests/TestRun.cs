using System.Reflection;
using Velmora.Fuzz;
using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: TestFramework("Velmora.Tests.TestRunFramework", "Velmora.Tests")]

namespace Velmora.Tests;

/// <summary>
/// The test process's own temporary folder. Every temporary path a test or a child process asks
/// for lands in it (the process's temporary folder points here), so removing it at the end of the
/// run removes all of them, the PostgreSQL cluster included. A lock file beside the folder is
/// held for the life of the process: the kernel lets go of it when the process dies however it
/// dies, so the next run can tell a dead run's folder from a live one and clear it.
/// </summary>
public static class TestRun
{
    private const string LockSuffix = ".lock";
    private static readonly object Gate = new();
    private static FileStream? _owner;

    /// <summary>Where the runs' folders live: the machine's temporary folder, before it is redirected.</summary>
    public static string Root { get; private set; } = "";

    /// <summary>This run's folder; empty until <see cref="Begin"/>.</summary>
    public static string Folder { get; private set; } = "";

    /// <summary>Clears dead runs' leftovers, then takes a folder of this run's own.</summary>
    public static void Begin()
    {
        lock (Gate)
        {
            if (_owner is not null) return;
            Root = Path.Combine(Path.GetTempPath(), "velmora-test-runs");
            Directory.CreateDirectory(Root);
            RemoveDead(Root);
            RemoveLegacy(Path.GetTempPath());
            while (_owner is null)
            {
                var name = Path.Combine(Root, $"{Environment.ProcessId}-{Guid.NewGuid().ToString("N")[..8]}");
                try
                {
                    // Made again each time: the last run to end removes it when it is empty.
                    Directory.CreateDirectory(Root);
                    _owner = new FileStream(name + LockSuffix, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None);
                }
                catch (IOException)
                {
                    // Another run's clean-up took the fresh lock before we did; take another name.
                    continue;
                }
                Folder = name;
            }
            Directory.CreateDirectory(Folder);
            Environment.SetEnvironmentVariable("TMPDIR", Folder);
        }
    }

    /// <summary>Stops the run's PostgreSQL cluster and removes the run's folder.</summary>
    public static void End()
    {
        lock (Gate)
        {
            if (_owner is null) return;
            PostgresCluster.StopShared();
            Environment.SetEnvironmentVariable("TMPDIR", Path.GetDirectoryName(Root));
            Remove(Folder, _owner);
            _owner = null;
            try
            {
                // Only when no other run has a folder or lock in it.
                Directory.Delete(Root);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Removes the folder of every run under <paramref name="root"/> whose process is gone.</summary>
    public static void RemoveDead(string root)
    {
        string[] locks;
        try
        {
            locks = Directory.GetFiles(root, "*" + LockSuffix);
        }
        catch (DirectoryNotFoundException)
        {
            // The last run that ended has just removed the empty root.
            return;
        }
        foreach (var lockFile in locks)
        {
            FileStream held;
            try
            {
                held = new FileStream(lockFile, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                continue; // its run is alive (or it is just being removed by another run)
            }
            Remove(lockFile[..^LockSuffix.Length], held);
        }
    }

    // Removed while the lock is held, so no other run starts clearing the same folder.
    private static void Remove(string folder, FileStream held)
    {
        using (held)
        {
            if (Directory.Exists(folder))
            {
                PostgresCluster.StopLeftovers(folder);
                TryDelete(folder);
            }
            File.Delete(held.Name);
        }
    }

    // Folders of runs from before the runs had a folder each: a profile folder per process id and
    // a cluster folder per server. Only those whose process is gone go.
    private static void RemoveLegacy(string temp)
    {
        foreach (var profile in Directory.GetDirectories(temp, "velmora-tests-*"))
        {
            if (int.TryParse(Path.GetFileName(profile)["velmora-tests-".Length..], out var pid) && !Alive(pid)) TryDelete(profile);
        }
        var clusters = Path.Combine(temp, PostgresCluster.FolderName);
        if (!Directory.Exists(clusters)) return;
        foreach (var cluster in Directory.GetDirectories(clusters))
        {
            var pidFile = Path.Combine(cluster, "data", "postmaster.pid");
            if (!File.Exists(pidFile) || PostmasterOrphaned(pidFile))
            {
                // Stopped first: a folder removed under a running server leaves the server running.
                PostgresCluster.StopLeftover(cluster);
                TryDelete(cluster);
            }
        }
    }

    // A server whose starter (runuser, then the test host) is gone has been handed to process 1.
    private static bool PostmasterOrphaned(string pidFile)
    {
        if (!int.TryParse(File.ReadLines(pidFile).FirstOrDefault(), out var pid) || !Alive(pid)) return true;
        for (var step = 0; step < 2 && pid > 1; step++) pid = ParentOf(pid);
        return pid <= 1;
    }

    private static bool Alive(int pid) => Directory.Exists($"/proc/{pid}");

    private static int ParentOf(int pid)
    {
        try
        {
            // /proc/PID/stat: "pid (name) state ppid …"; the name may hold spaces, so read after its ')'.
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return int.Parse(fields[1], System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    /// <summary>Removes a folder inside the run's own; what cannot go now goes with the run's folder at the end.</summary>
    public static void RemoveFolder(string folder) => TryDelete(folder);

    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}

/// <summary>xunit's own framework, with the run's folder set up before the first test and removed after the last.</summary>
public sealed class TestRunFramework(IMessageSink sink) : XunitTestFramework(sink)
{
    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    private sealed class Executor(AssemblyName name, ISourceInformationProvider source, IMessageSink sink)
        : XunitTestFrameworkExecutor(name, source, sink)
    {
        protected override async void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        {
            using var runner = new Runner(TestAssembly, testCases, DiagnosticMessageSink, executionMessageSink, executionOptions);
            await runner.RunAsync();
        }
    }

    private sealed class Runner(ITestAssembly assembly, IEnumerable<IXunitTestCase> cases, IMessageSink diagnostics, IMessageSink execution, ITestFrameworkExecutionOptions options)
        : XunitTestAssemblyRunner(assembly, cases, diagnostics, execution, options)
    {
        protected override async Task AfterTestAssemblyStartingAsync()
        {
            TestRun.Begin();
            await base.AfterTestAssemblyStartingAsync();
        }

        // Each test (a theory with all its rows) runs as if in a process of its own: its own host
        // scope, set-up and data folder; a collection's fixtures have one for the collection.
        // Classes of the game's run state thus run side by side, and no test sees what an earlier
        // one stored; the tests inside one collection run one after another, as always.
        protected override async Task<RunSummary> RunTestCollectionAsync(IMessageBus messageBus, ITestCollection testCollection,
            IEnumerable<IXunitTestCase> testCases, CancellationTokenSource cancellationTokenSource)
        {
            using var own = TestProfile.BeginOwnRun();
            return await new CollectionRunner(testCollection, testCases, DiagnosticMessageSink, messageBus, TestCaseOrderer,
                new ExceptionAggregator(Aggregator), cancellationTokenSource).RunAsync();
        }

        // Before the runner hears the run finished: the test host may be killed right after.
        protected override async Task BeforeTestAssemblyFinishedAsync()
        {
            await base.BeforeTestAssemblyFinishedAsync();
            TestRun.End();
        }
    }

    private sealed class CollectionRunner(ITestCollection collection, IEnumerable<IXunitTestCase> cases, IMessageSink diagnostics,
        IMessageBus bus, ITestCaseOrderer orderer, ExceptionAggregator aggregator, CancellationTokenSource cancel)
        : XunitTestCollectionRunner(collection, cases, diagnostics, bus, orderer, aggregator, cancel)
    {
        protected override Task<RunSummary> RunTestClassAsync(ITestClass testClass, IReflectionTypeInfo @class, IEnumerable<IXunitTestCase> testCases) =>
            new ClassRunner(testClass, @class, testCases, DiagnosticMessageSink, MessageBus, TestCaseOrderer,
                new ExceptionAggregator(Aggregator), CancellationTokenSource, CollectionFixtureMappings).RunAsync();
    }

    private sealed class ClassRunner(ITestClass testClass, IReflectionTypeInfo @class, IEnumerable<IXunitTestCase> cases, IMessageSink diagnostics,
        IMessageBus bus, ITestCaseOrderer orderer, ExceptionAggregator aggregator, CancellationTokenSource cancel, IDictionary<Type, object> fixtures)
        : XunitTestClassRunner(testClass, @class, cases, diagnostics, bus, orderer, aggregator, cancel, fixtures)
    {
        protected override Task<RunSummary> RunTestMethodAsync(ITestMethod testMethod, IReflectionMethodInfo method, IEnumerable<IXunitTestCase> testCases, object[] constructorArguments) =>
            new MethodRunner(testMethod, Class, method, testCases, DiagnosticMessageSink, MessageBus,
                new ExceptionAggregator(Aggregator), CancellationTokenSource, constructorArguments).RunAsync();
    }

    private sealed class MethodRunner(ITestMethod testMethod, IReflectionTypeInfo @class, IReflectionMethodInfo method, IEnumerable<IXunitTestCase> cases,
        IMessageSink diagnostics, IMessageBus bus, ExceptionAggregator aggregator, CancellationTokenSource cancel, object[] constructorArguments)
        : XunitTestMethodRunner(testMethod, @class, method, cases, diagnostics, bus, aggregator, cancel, constructorArguments)
    {
        protected override async Task<RunSummary> RunTestCaseAsync(IXunitTestCase testCase)
        {
            using var own = TestProfile.BeginOwnRun();
            return await base.RunTestCaseAsync(testCase);
        }
    }
}
