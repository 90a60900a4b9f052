namespace TarvelNavigation;

/// <summary>
/// A request to show a content: which one, and who to tell when it has opened and closed. Each kind of content
/// (panel, overlay, popup) has its own subclass; screens that need data subclass those.
/// </summary>
public class ContentParams
{
    /// <summary>Creates an empty request (the content type set later).</summary>
    public ContentParams()
    {
    }

    /// <summary>Creates a request for <paramref name="contentType"/>.</summary>
    public ContentParams(string contentType) => ContentType = contentType;

    /// <summary>Which content to show (the view's class name).</summary>
    public string ContentType { get; set; } = string.Empty;

    /// <summary>Called after the content has closed, with its result; may be null.</summary>
    public Action<bool>? CloseCallback { get; set; }

    /// <summary>Called after the content has finished opening; may be null.</summary>
    public Action? OpenCallback { get; set; }
}
