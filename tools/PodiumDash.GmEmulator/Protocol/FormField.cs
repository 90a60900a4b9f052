namespace PodiumDash.GmEmulator.Protocol;

/// <summary>One decoded field of a URL-encoded form, in the position the client sent it.</summary>
/// <param name="Name">Decoded field name.</param>
/// <param name="Value">Decoded value ("[redacted]" for the secret key once recorded).</param>
public sealed record FormField(string Name, string Value);
