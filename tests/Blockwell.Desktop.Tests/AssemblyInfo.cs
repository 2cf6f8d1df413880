// The engine keeps one running host and static input, time and random state, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
