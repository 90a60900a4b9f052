namespace PodiumDash.GmClient.Tests.Support;

/// <summary>A UTC clock a test sets by hand (dates of the install, server clock offsets).</summary>
public sealed class ManualTimeProvider(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = start;

    public override DateTimeOffset GetUtcNow() => Now;
}
