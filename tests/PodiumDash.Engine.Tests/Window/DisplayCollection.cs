using Xunit;

namespace PodiumDash.Engine.Tests.Window;

/// <summary>Window tests share the one display and the one open window the window library allows, so they run one at a time.</summary>
[CollectionDefinition("Display")]
public sealed class DisplayCollection
{
}
