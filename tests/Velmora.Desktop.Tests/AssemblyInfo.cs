// The host and the game keep process-wide state (the log sink, the quit request, scene managers).
[assembly: CollectionBehavior(DisableTestParallelization = true)]
// The game suite's run fixture: the run's temporary folder and PostgreSQL go when the run ends.
[assembly: TestFramework("Velmora.Tests.TestRunFramework", "Velmora.Tests")]
