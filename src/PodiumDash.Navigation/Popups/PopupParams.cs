using System.Globalization;

namespace TarvelNavigation;

/// <summary>
/// A request to show a popup. Two requests are equal when they are of the same class and ask for the same content
/// type, so the stack-queue can tell whether a popup already waits.
/// </summary>
public class PopupParams : ContentParams, IEquatable<PopupParams>
{
    /// <summary>Creates a request for the popup <paramref name="contentType"/>.</summary>
    public PopupParams(string contentType, NavigationType navigationType = NavigationType.Queue, bool forceShow = false)
        : base(contentType)
    {
        NavigationType = navigationType;
        ForceShow = forceShow;
    }

    /// <summary>Where the request waits; the manager turns it into <see cref="NavigationType.Stack"/> when it cannot open at once.</summary>
    public NavigationType NavigationType { get; set; }

    /// <summary>A request at the front with this flag skips the panel blacklists (the global switch still holds it).</summary>
    public bool ForceShow { get; set; }

    /// <summary>Stamped by the manager when the popup opens: the popup layer's sort order + 5.</summary>
    public int SortingOrder { get; set; }

    /// <inheritdoc />
    public bool Equals(PopupParams? other) =>
        other is not null && other.GetType() == GetType() && string.Equals(other.ContentType, ContentType, StringComparison.Ordinal);

    /// <inheritdoc />
    public override bool Equals(object? obj) => Equals(obj as PopupParams);

    /// <inheritdoc />
    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(ContentType);

    /// <inheritdoc />
    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0} (ContentType: {1}, NavigationType: {2}, ForceShow: {3})", GetType().Name, ContentType, NavigationType, ForceShow);
}
