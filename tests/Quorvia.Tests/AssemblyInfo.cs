// The engine and the services are process-wide (one running game), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
