// The engine keeps one running host and static time, random and catalogue state, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
