namespace PodiumDash.Game.Content;

/// <summary>How serious a content problem is.</summary>
public enum ContentSeverity
{
    /// <summary>The content can be used, but probably not as meant (logged as a warning).</summary>
    Warning = 0,

    /// <summary>The content cannot be used.</summary>
    Error = 1,
}

/// <summary>
/// One problem found in a content file: which file, which field (a JSON path such as
/// <c>platforms[2].ramps[0].requiredForce</c>, empty for the whole file) and what is wrong with it.
/// </summary>
public sealed record ContentIssue(ContentSeverity Severity, string File, string Field, string Message)
{
    public static ContentIssue Error(string file, string field, string message) =>
        new(ContentSeverity.Error, file, field, message);

    public static ContentIssue Warning(string file, string field, string message) =>
        new(ContentSeverity.Warning, file, field, message);

    /// <summary>The log line: "file: field: message" (the field part left out when empty).</summary>
    public override string ToString() =>
        Field.Length == 0 ? $"{File}: {Message}" : $"{File}: {Field}: {Message}";
}
