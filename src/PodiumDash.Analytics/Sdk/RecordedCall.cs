namespace PodiumDash.Analytics.Sdk;

/// <summary>One call a desktop service stand-in received, as kept for inspection.</summary>
/// <param name="Call">The call's name ("SetCustomId", "NewDesignEvent", "ActivateApp", ...).</param>
/// <param name="Argument">Its argument in text form (an id, an event name, "True"/"False"), or null for none.</param>
public readonly record struct RecordedCall(string Call, string? Argument);
