// The engine keeps one running host and static time, random and catalogue state (the SDK stand-ins too), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
