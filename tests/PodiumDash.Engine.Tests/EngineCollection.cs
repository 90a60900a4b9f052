using Xunit;

// Every engine test drives the one current host, so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace PodiumDash.Engine.Tests;

[CollectionDefinition("Engine")]
public sealed class EngineCollection
{
}
