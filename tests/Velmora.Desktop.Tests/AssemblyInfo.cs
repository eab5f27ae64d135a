// The host and the game keep process-wide state (the log sink, the quit request, scene managers).
[assembly: CollectionBehavior(DisableTestParallelization = true)]
