// The SDK stand-ins keep their state per host, but these tests switch the process-wide platform services (the
// internet), so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
