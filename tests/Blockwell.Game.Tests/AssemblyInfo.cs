// The engine keeps one running host and static time, random and catalogue state, and the SDK stand-ins
// keep static state, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
