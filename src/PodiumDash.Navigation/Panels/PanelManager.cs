using TarvelLog;

namespace TarvelNavigation;

/// <summary>
/// Shows one full-screen panel at a time. <see cref="Open(PanelParams)"/> refuses while a panel is shown;
/// <see cref="ChangePanel(PanelParams)"/> closes the shown one and opens the next one physics-step length after it
/// reported closed (at once when none is shown).
/// </summary>
public sealed class PanelManager : ContentManagerBase
{
    private static readonly QelLog _log = new("PanelManager", DebugLevels.Info);

    /// <summary>The active view as a panel, or null.</summary>
    public PanelView? ActivePanelView => ActiveView as PanelView;

    /// <summary>The last panel that finished closing.</summary>
    public PanelView? PreviousPanelView { get; private set; }

    /// <inheritdoc />
    protected override QelLog Log => _log;

    /// <summary>Opens the panel <paramref name="contentType"/> with plain parameters.</summary>
    public PanelView? Open(string contentType) => Open(new PanelParams(contentType));

    /// <summary>Opens a panel when none is shown.</summary>
    /// <returns>The view, or null when a panel is already shown or the content type is not defined.</returns>
    public PanelView? Open(PanelParams panelParams)
    {
        ArgumentNullException.ThrowIfNull(panelParams);
        if (ActiveView is { } active)
        {
            Log.Error(active.ContentType + " is ALREADY opened. Close it or use ChangePanel");
            return null;
        }

        Log.Debug("Opening Panel: " + panelParams.ContentType);
        if (Initialize(panelParams) is not PanelView view)
        {
            return null;
        }

        view.OpenPanel(panelParams);
        return view;
    }

    /// <summary>Replaces the shown panel by <paramref name="contentType"/>.</summary>
    public void ChangePanel(string contentType) => ChangePanel(new PanelParams(contentType));

    /// <summary>
    /// Replaces the shown panel. Asking for the panel already shown does nothing (its new parameters are dropped).
    /// Asking for a panel that is not defined is refused before anything closes, so the screen never goes empty.
    /// </summary>
    public void ChangePanel(PanelParams panelParams)
    {
        ArgumentNullException.ThrowIfNull(panelParams);
        if (CompareActiveContentType(panelParams.ContentType))
        {
            return;
        }

        if (!IsDefined(panelParams.ContentType))
        {
            Log.Error("Content Definition could NOT be found!");
            return;
        }

        Log.Debug("Changing Panel To: " + panelParams.ContentType);
        CloseAndDo(() => Open(panelParams));
    }

    /// <summary>Closes the shown panel (its close and closed notifications run within this call).</summary>
    public override void Close()
    {
        base.Close();
        if (ActiveView is { } view)
        {
            Log.Debug("Closing Panel: " + view.ContentType);
            view.Close();
            view.OnClosed();
        }
    }

    /// <summary>The view defined for <paramref name="contentType"/> as a panel; null when it is not a panel.</summary>
    /// <exception cref="ArgumentException">The content type is not defined.</exception>
    public PanelView? GetPanelView(string contentType)
    {
        if (!Definitions.TryGetValue(contentType, out var view))
        {
            throw new ArgumentException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Content type {0} is not defined as a panel!", contentType), nameof(contentType));
        }

        return view as PanelView;
    }

    /// <inheritdoc />
    protected override void ContentClosed(bool isSuccess)
    {
        if (ActivePanelView is { } view)
        {
            PreviousPanelView = view;
            Log.Debug("Panel Closed: " + view.ContentType);
        }

        base.ContentClosed(isSuccess);
    }
}
