using Xunit;

namespace PodiumDash.GmClient.Tests.Support;

/// <summary>Tests that drive an engine host and the GM client's static state run one at a time.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection
{
}
