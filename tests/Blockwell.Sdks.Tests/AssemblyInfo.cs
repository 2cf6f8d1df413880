// Test classes run in parallel: each test builds its own host, and the SDK stand-ins, the platform services (the
// internet switch) and the rest of the engine's state are that host's own.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
