using Xunit;

// The logger switch and the routine registry are process-wide, so these tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
