using PodiumDash.Engine.Logging;

namespace PodiumDash.Game.Content;

/// <summary>
/// What a content load gave: the value when it is usable, and every problem found on the way. A result with any
/// error has no value; warnings alone leave the value usable.
/// </summary>
public sealed class ContentResult<T>
    where T : class
{
    private ContentResult(T? value, IReadOnlyList<ContentIssue> issues)
    {
        Value = value;
        Issues = issues;
    }

    /// <summary>The loaded value; null when <see cref="Succeeded"/> is false.</summary>
    public T? Value { get; }

    /// <summary>Every problem found, errors and warnings, in the order found.</summary>
    public IReadOnlyList<ContentIssue> Issues { get; }

    /// <summary>True when a value was loaded (with no error, or with the broken parts left out of it).</summary>
    public bool Succeeded => Value is not null;

    /// <summary>The errors among <see cref="Issues"/>.</summary>
    public IEnumerable<ContentIssue> Errors => Issues.Where(issue => issue.Severity == ContentSeverity.Error);

    /// <summary>A result from a value and the issues found; it fails (no value) when any issue is an error.</summary>
    public static ContentResult<T> From(T? value, IReadOnlyList<ContentIssue> issues)
    {
        ArgumentNullException.ThrowIfNull(issues);
        var failed = value is null || issues.Any(issue => issue.Severity == ContentSeverity.Error);
        if (failed && !issues.Any(issue => issue.Severity == ContentSeverity.Error))
        {
            issues = [.. issues, ContentIssue.Error(string.Empty, string.Empty, "Nothing was loaded.")];
        }

        return new ContentResult<T>(failed ? null : value, issues);
    }

    /// <summary>
    /// A usable value despite errors: the broken parts were left out of it (a level that failed to load is skipped,
    /// the others are played). The errors stay in <see cref="Issues"/> for the log.
    /// </summary>
    public static ContentResult<T> Salvaged(T value, IReadOnlyList<ContentIssue> issues)
    {
        ArgumentNullException.ThrowIfNull(value);
        ArgumentNullException.ThrowIfNull(issues);
        return new ContentResult<T>(value, issues);
    }

    /// <summary>A failed result with one error.</summary>
    public static ContentResult<T> Failure(ContentIssue error) => From(null, [error]);

    /// <summary>Writes every issue to the engine log: errors on the error channel, warnings on the warning channel.</summary>
    public void Log()
    {
        foreach (var issue in Issues)
        {
            if (issue.Severity == ContentSeverity.Error)
            {
                EngineLog.Error(issue.ToString());
            }
            else
            {
                EngineLog.Warning(issue.ToString());
            }
        }
    }
}
