using Xunit;

// The analytics and social controllers are static and share the one current engine host, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
