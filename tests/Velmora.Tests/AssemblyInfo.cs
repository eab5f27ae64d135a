// Test classes run side by side. A world's singletons, services, posted work and random source
// are its own (and its thread's), so tests that only build worlds need nothing; tests of the
// game's state that is still one per process (the preference store, the log sink, the chain's
// shared lists) share the collection GlobalPrefsCollection.Name and run one after another.
