// Sessions share the engine's one running host and static state, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
