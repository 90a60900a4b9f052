namespace TarvelNavigation;

/// <summary>Where a popup request waits in the popup manager's stack-queue.</summary>
public enum NavigationType : byte
{
    /// <summary>Behind everything already waiting.</summary>
    Queue = 0,

    /// <summary>In front of everything waiting.</summary>
    Stack = 1,
}
