namespace TarvelNavigation;

/// <summary>A request to show a panel. Panels that need data subclass it.</summary>
public class PanelParams : ContentParams
{
    /// <summary>Creates a request for the panel <paramref name="contentType"/>.</summary>
    public PanelParams(string contentType)
        : base(contentType)
    {
    }

    /// <summary>A member-wise copy: the same content type, callbacks and subclass fields.</summary>
    public PanelParams CreateShallowCopy() => (PanelParams)MemberwiseClone();
}
