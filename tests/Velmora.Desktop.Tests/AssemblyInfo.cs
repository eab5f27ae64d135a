// The game suite's run fixture: the run's temporary folder and PostgreSQL go when the run ends,
// and each test runs with a host scope and data folder of its own, so the classes run side by side.
[assembly: TestFramework("Velmora.Tests.TestRunFramework", "Velmora.Tests")]
