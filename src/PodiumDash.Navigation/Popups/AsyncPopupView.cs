using System.Collections;
using PodiumDash.Engine.Routines;
using PodiumDash.Engine.Timing;
using TarvelCoroutine;
using TarvelLog;

namespace TarvelNavigation;

/// <summary>
/// A popup that prepares its content before it is shown. On open it checks <see cref="CheckRequiredConditions"/>
/// (refusing closes it), shows its loading overlay, and runs <see cref="InitializeContent"/> against its time limit:
/// once the content is ready the loading overlay closes and the popup plays its entrance; past the limit the popup
/// and its loading overlay close and the content routine is stopped. A plain <see cref="PopupParams"/> request gets
/// the loading overlay and no limit. The limit is measured on the host's real-time clock, checked every 0.1 s.
/// </summary>
public abstract class AsyncPopupView : PopupView
{
    private static readonly QelLog _log = new("AsyncPopupView", DebugLevels.Info);

    private readonly Action<string> _onOverlayClosed;
    private bool _contentInitialized;
    private bool _popupOpened;
    private bool _waitingForOverlay;
    private double _toBeClosedAt = double.MaxValue;
    private string? _contentKey;
    private string? _timerKey;

    /// <summary>Creates the view.</summary>
    protected AsyncPopupView() => _onOverlayClosed = OnOverlayClosed;

    /// <summary>The parameters of the current open.</summary>
    protected AsyncPopupParams? PopupParams { get; private set; }

    /// <summary>Whether the content has been prepared in the current open.</summary>
    protected bool IsContentInitialized => _contentInitialized;

    /// <summary>Checks the content and starts preparing it behind the loading overlay.</summary>
    /// <returns>False when <see cref="CheckRequiredConditions"/> refused (the popup has then closed itself).</returns>
    public override bool OpenPopup(PopupParams popupParams)
    {
        ArgumentNullException.ThrowIfNull(popupParams);
        _contentInitialized = false;
        _popupOpened = false;
        var asyncParams = popupParams as AsyncPopupParams ?? new AsyncPopupParams(popupParams, -1);
        PopupParams = asyncParams;
        Initialize(asyncParams);

        if (!CheckRequiredConditions(popupParams as AsyncPopupParams))
        {
            Close();
            return false;
        }

        if (asyncParams.ShowLoadingOverlay)
        {
            Nav.Overlay?.Open(new OverlayParams(asyncParams.LoadingOverlayContentType, false, false, false));
        }

        _toBeClosedAt = asyncParams.WaitTimeInSeconds == -1
            ? double.MaxValue
            : GameTime.RealtimeSinceStartup + asyncParams.WaitTimeInSeconds;

        var timer = WaitTimer();
        _timerKey = CoroutineController.GenerateKey(timer);
        CoroutineController.StartCoroutine(timer);
        var content = InitializeContent();
        _contentKey = CoroutineController.GenerateKey(content);
        CoroutineController.StartCoroutine(content, false, OnContentInitialized);
        return true;
    }

    /// <summary>Closes the popup; while the content is still being prepared, that work and its loading overlay end too.</summary>
    public override void ClosePopup()
    {
        if (!_contentInitialized)
        {
            StopRoutine(_contentKey);
            StopRoutine(_timerKey);
            if (_waitingForOverlay)
            {
                _waitingForOverlay = false;
                Nav.Overlay?.Closed -= _onOverlayClosed;
            }

            // Only our own loading overlay: another overlay shown meanwhile is not ours to close.
            if (PopupParams is { ShowLoadingOverlay: true } p && Nav.Overlay is { } overlays && overlays.CompareActiveContentType(p.LoadingOverlayContentType))
            {
                overlays.Close();
            }
        }

        Close();
        _contentInitialized = false;
    }

    /// <inheritdoc />
    public override void OnOpened()
    {
        base.OnOpened();
        _popupOpened = true;
    }

    /// <summary>The close button works only once the popup is shown.</summary>
    public override void CloseButtonClicked()
    {
        if (_popupOpened)
        {
            base.CloseButtonClicked();
        }
    }

    /// <summary>Whether the popup can be shown at all (checked before anything is prepared); true by default.</summary>
    protected virtual bool CheckRequiredConditions(AsyncPopupParams? popupParams) => true;

    /// <summary>Prepares the content; by default it takes one frame.</summary>
    protected virtual IEnumerator InitializeContent()
    {
        yield return null;
    }

    private IEnumerator WaitTimer()
    {
        var wait = new WaitForSecondsRealtime(0.1f);
        while (true)
        {
            yield return wait;
            if (GameTime.RealtimeSinceStartup > _toBeClosedAt)
            {
                _log.Info("Waiting timer has finished. Closing popup!");
                ClosePopup();
                yield break;
            }
        }
    }

    private void OnContentInitialized(bool isStopped)
    {
        if (isStopped)
        {
            return;
        }

        StopRoutine(_timerKey);
        _contentInitialized = true;
        if (PopupParams is { ShowLoadingOverlay: true } p && Nav.Overlay is { ActiveView: not null } overlays && overlays.CompareActiveContentType(p.LoadingOverlayContentType))
        {
            _waitingForOverlay = true;
            overlays.Closed += _onOverlayClosed;
            overlays.Close();
            return;
        }

        ShowContent();
    }

    private void OnOverlayClosed(string contentType)
    {
        if (PopupParams is null || contentType != PopupParams.LoadingOverlayContentType)
        {
            return;
        }

        _waitingForOverlay = false;
        Nav.Overlay?.Closed -= _onOverlayClosed;
        ShowContent();
    }

    private void ShowContent()
    {
        if (!_contentInitialized || PopupParams is null)
        {
            return;
        }

        Open(PopupParams);
        PlayEntrance();
    }

    private static void StopRoutine(string? key)
    {
        if (key is not null && CoroutineController.IsCoroutineRunning(key))
        {
            CoroutineController.StopCoroutine(key);
        }
    }
}
