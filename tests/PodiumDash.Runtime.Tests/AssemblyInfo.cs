using Xunit;

// The run-time services are static and share the one current engine host, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
