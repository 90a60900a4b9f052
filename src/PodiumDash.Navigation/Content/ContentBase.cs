using PodiumDash.Engine.Scenes;

namespace TarvelNavigation;

/// <summary>
/// Base of every screen (panel, overlay, popup). A view lives in the scene from the start, inactive, and is shown by
/// its manager: the manager makes it the active content, then asks it to open; the view activates its object
/// (<see cref="Opening"/>), plays its entrance and calls <see cref="OnOpened"/> when it is done. Asked to close, it
/// plays its exit, deactivates its object and calls <see cref="OnClosed"/>. The manager learns of both through
/// <see cref="Opened"/> and <see cref="Closed"/>, which it hears before the request's own callbacks run.
/// </summary>
public abstract class ContentBase : Component
{
    private ContentParams? _params;

    /// <summary>The content type this view was last opened as.</summary>
    public string ContentType { get; set; } = string.Empty;

    /// <summary>Called after the view has closed (copied from the parameters at each open).</summary>
    public Action<bool>? CloseCallback { get; set; }

    /// <summary>Called after the view has finished opening (copied from the parameters at each open).</summary>
    public Action? OpenCallback { get; set; }

    /// <summary>The parameters of the latest open; kept after the view closes.</summary>
    public ContentParams? Params => _params;

    /// <summary>The result handed to the close notifications; false unless the view sets it.</summary>
    protected bool IsSuccess { get; set; }

    /// <summary>Raised when the view's object has been activated.</summary>
    public event Action? Opening;

    /// <summary>Raised when the view has finished opening.</summary>
    public event Action? Opened;

    /// <summary>Raised when the view has finished closing, with its result.</summary>
    public event Action<bool>? Closed;

    /// <summary>Takes the parameters, then activates the view.</summary>
    public virtual void Open(ContentParams contentParams)
    {
        Initialize(contentParams);
        InternalActivateContent();
    }

    /// <summary>Deactivates the view's object; subclasses that animate their exit override it.</summary>
    public virtual void Close() => SceneObject.SetActive(false);

    /// <summary>Tells everyone the view has finished opening: <see cref="Opened"/>, then the open callback.</summary>
    public virtual void OnOpened()
    {
        Opened?.Invoke();
        OpenCallback?.Invoke();
    }

    /// <summary>Tells everyone the view has finished closing: <see cref="Closed"/>, then the close callback.</summary>
    public virtual void OnClosed()
    {
        Closed?.Invoke(IsSuccess);
        CloseCallback?.Invoke(IsSuccess);
    }

    /// <summary>Stores the parameters and copies the content type and the callbacks from them.</summary>
    protected void Initialize(ContentParams contentParams)
    {
        ArgumentNullException.ThrowIfNull(contentParams);
        _params = contentParams;
        OpenCallback = contentParams.OpenCallback;
        CloseCallback = contentParams.CloseCallback;
        ContentType = contentParams.ContentType;
    }

    /// <summary>Activates the view's object, then raises <see cref="Opening"/>.</summary>
    protected void InternalActivateContent()
    {
        SceneObject.SetActive(true);
        OnOpening();
    }

    /// <summary>Raises <see cref="Opening"/>.</summary>
    protected void OnOpening() => Opening?.Invoke();
}
