// The SDK stand-ins keep their state per host, but these tests still share the engine's process-wide state (input,
// stored settings, the platform services), so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
