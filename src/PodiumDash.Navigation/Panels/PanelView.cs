using TarvelLog;

namespace TarvelNavigation;

/// <summary>
/// Base of a full-screen panel. Panels open at once: the base activates the view and never reports it opened (a
/// panel that wants its open callback called calls <see cref="ContentBase.OnOpened"/> itself). The manager closes a
/// panel by calling <see cref="ContentBase.Close"/> and then <see cref="ContentBase.OnClosed"/>, so a panel's own
/// <c>Close</c> override only hides or resets itself.
/// <para>
/// A subclass that needs to prepare itself or read its parameters overrides <see cref="Open(PanelParams)"/>, checks
/// the parameter type itself and ends with the base call.
/// </para>
/// </summary>
public abstract class PanelView : ContentBase
{
    private PanelParams? _panelParams;

    /// <summary>Parameters of the latest open.</summary>
    protected PanelParams? Parameters => _panelParams;

    /// <summary>This panel's logger.</summary>
    protected QelLog Log { get; } = new("PanelView", DebugLevels.Info);

    /// <summary>Stores the parameters, then opens the panel.</summary>
    public void OpenPanel(PanelParams panelParams)
    {
        _panelParams = panelParams;
        Open(panelParams);
    }

    /// <summary>Initialises and activates the panel.</summary>
    public virtual void Open(PanelParams panelParams) => base.Open(panelParams);

    /// <summary>Closes the panel and reports it closed.</summary>
    public void ClosePanel()
    {
        Close();
        OnClosed();
    }

    /// <summary>A shallow copy of the stored parameters, or null before the first open.</summary>
    public PanelParams? GetParameters() => _panelParams?.CreateShallowCopy();
}
