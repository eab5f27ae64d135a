// Test classes run side by side. Each collection (a class unless it names one) runs in a host
// scope and data folder of its own (TestProfile.BeginOwnRun): its preference file, log sink,
// language and the rest of the run's state are its own, like its worlds' singletons, services,
// posted work and random source. The server tests share BackendCollection (one PostgreSQL
// cluster); the statics test runs alone at the end.
