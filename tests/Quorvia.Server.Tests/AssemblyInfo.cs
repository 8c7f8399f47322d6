// Each test starts its own server on its own port and database, so tests run in parallel.
[assembly: CollectionBehavior(DisableTestParallelization = false, MaxParallelThreads = 4)]
