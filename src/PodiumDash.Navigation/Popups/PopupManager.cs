using System.Collections;
using PodiumDash.Engine.Routines;
using PodiumDash.Engine.UI;
using TarvelCoroutine;
using TarvelLog;

namespace TarvelNavigation;

/// <summary>
/// Shows popups one at a time above the active panel. Callers register requests; the manager keeps them in one
/// stack-queue (<see cref="NavigationType.Stack"/> requests, and requests that cannot open now, wait at the front,
/// the latest first; <see cref="NavigationType.Queue"/> requests wait at the back in arrival order) and opens the
/// front one when the screen allows it: no popup shown, <see cref="ShouldOpenPopup"/> on, the request not
/// blacklisted on the active panel (unless forced), and the panel's entrance animations finished.
/// <para>
/// Timing: the queue routine runs through the keyed routines (so it first runs on the frame after a request), tests
/// once per frame and opens at the end of the frame on which the test passes. After a popup closes the next one is
/// looked for one physics-step length later (real time), so it opens no sooner than a physics step and a frame after
/// the close; when nothing is left <see cref="AllPopupsClosed"/> is raised instead, at that same moment.
/// </para>
/// Main thread only.
/// </summary>
public sealed class PopupManager : ContentManagerBase
{
    private static readonly QelLog _log = new("PopupManager", DebugLevels.Info);

    private readonly StackQueue<ViewInfo> _waitStackQueue = new();
    private readonly Action<string> _onPanelOpening;
    private readonly Action<bool> _onPanelAnimationsFinished;
    private readonly Action _restartAfterClose;
    private IPanelAnimationsHandler? _animatedPanel;
    private bool _listeningForPanelOpen;
    private int _parentOrder;
    private string? _queueKey;

    /// <summary>Creates the manager with an empty stack-queue.</summary>
    public PopupManager()
    {
        _onPanelOpening = OnPanelOpening;
        _onPanelAnimationsFinished = OnPanelAnimationsFinished;
        _restartAfterClose = () => StartQueue(false);
    }

    /// <summary>Global switch: while false every popup is held back, forced ones included.</summary>
    public bool ShouldOpenPopup { get; set; } = true;

    /// <summary>Panel content type → the popups that must not open while that panel is shown.</summary>
    public PanelBlackListDictionary PanelBlackList { get; } = new();

    /// <summary>Popups that may neither wait twice nor wait while shown.</summary>
    public ListContainer NoDuplicateList { get; } = new();

    /// <summary>Popups the dimmer leaves undarkened behind (it makes its layer fully transparent for them).</summary>
    public IList<string> PopupsWithTransparentBackground { get; } = new List<string>();

    /// <summary>The active view as a popup, or null.</summary>
    public PopupView? ActivePopupView => ActiveView as PopupView;

    /// <summary>The sort order stamped on opened popups: the popup layer's + 5.</summary>
    public int CurrentOrder => _parentOrder + 5;

    /// <summary>True when no request waits.</summary>
    public bool IsQueueStackEmpty => _waitStackQueue.Count == 0;

    /// <summary>The waiting requests, front (next to open) first.</summary>
    public IEnumerable<ViewInfo> Waiting => _waitStackQueue;

    /// <inheritdoc />
    protected override QelLog Log => _log;

    /// <summary>Raised when a request is accepted for waiting.</summary>
    public event Action? IncomingPopupScreen;

    /// <summary>Raised when the queue routine finds nothing left to open (one physics step and a frame after the last close).</summary>
    public event Action? AllPopupsClosed;

    /// <summary>Registers a request for <paramref name="contentType"/>; by default it goes in front of everything waiting.</summary>
    public void Register(string contentType, NavigationType navigationType = NavigationType.Stack) =>
        Register(new PopupParams(contentType, navigationType, false));

    /// <summary>Accepts a request for waiting and starts the queue routine.</summary>
    public void Register(PopupParams popupParams)
    {
        ArgumentNullException.ThrowIfNull(popupParams);
        Log.Debug("REGISTER POPUP: " + popupParams);
        var info = ViewInfo.CreateOpenInfo(popupParams);
        if (NoDuplicateList.List.Contains(popupParams.ContentType)
            && (CompareActiveContentType(popupParams.ContentType) || ExistsInQueue(popupParams.ContentType)))
        {
            Log.Error("Same content with type " + popupParams.ContentType + " exists in queue. Discarding...");
            return;
        }

        IncomingPopupScreen?.Invoke();
        if (IsBlacklisted(popupParams) || !ShouldOpen(false))
        {
            popupParams.NavigationType = NavigationType.Stack;
        }

        if (popupParams.NavigationType == NavigationType.Stack)
        {
            _waitStackQueue.Push(info);
        }
        else
        {
            _waitStackQueue.Enqueue(info);
        }

        StartQueue(false);
    }

    /// <summary>
    /// Asks to show a popup that was shown before again, ahead of every waiting request, with the parameters and
    /// callbacks of its last open.
    /// </summary>
    /// <returns>False when that popup was never opened.</returns>
    public bool Restore(string contentType, object? restoreArgs = null)
    {
        var info = CreateRestoreInfo(contentType, restoreArgs);
        if (info.Params is null)
        {
            Log.Error("ATTEMPTED TO RESTORE A POPUP NEVER OPENED BEFORE! THIS IS NOT ALLOWED!");
            return false;
        }

        Log.Debug("REGISTER POPUP FOR RESTORE: " + info.Params);
        IncomingPopupScreen?.Invoke();
        _waitStackQueue.Push(info);
        StartQueue(false);
        return true;
    }

    /// <summary>
    /// Whether the front request may open now. With <paramref name="shouldRegisterForPanelOpen"/>, a request held by
    /// a blacklist makes the manager wait for the next panel to start opening (the queue routine then ends).
    /// </summary>
    public bool ShouldOpen(bool shouldRegisterForPanelOpen = false)
    {
        var top = _waitStackQueue.PeekStack();
        if (ShouldOpenPopup && top?.Params is { ForceShow: true })
        {
            return true;
        }

        if (ActiveView is not null && IsBlacklisted((ActiveParams as PopupParams)?.ContentType ?? ActiveView.ContentType))
        {
            return shouldRegisterForPanelOpen && WaitForPanelOpening();
        }

        if (top is null)
        {
            return ShouldOpenPopup;
        }

        if (!IsBlacklisted(top.Params))
        {
            return ShouldOpenPopup;
        }

        return shouldRegisterForPanelOpen && WaitForPanelOpening();
    }

    /// <summary>Opens a popup at once, bypassing the stack-queue; the caller makes sure no popup is shown.</summary>
    public PopupView? Open(string contentType, NavigationType navigationType = NavigationType.Stack) =>
        Open(new PopupParams(contentType, navigationType));

    /// <summary>Opens a popup at once, bypassing the stack-queue; the caller makes sure no popup is shown.</summary>
    /// <returns>The view, or null when the type is not defined or the popup refused to open.</returns>
    public PopupView? Open(PopupParams popupParams)
    {
        if (Initialize(popupParams) is not PopupView view)
        {
            return null;
        }

        popupParams.SortingOrder = CurrentOrder;
        return view.OpenPopup(popupParams) ? view : null;
    }

    /// <summary>Closes the active popup with its animation, when it is <paramref name="contentType"/> (or none is shown).</summary>
    public void Close(string contentType)
    {
        if (ActiveView is not null && !CompareActiveContentType(contentType))
        {
            Log.Warning("Popup is NOT active: " + contentType);
            return;
        }

        Close();
    }

    /// <summary>Closes the active popup with its animation.</summary>
    public override void Close()
    {
        Log.Debug("Closing...");
        base.Close();
        if (ActivePopupView is { } view)
        {
            Log.Warning("Closing active view...", "Close");
            view.ClosePopup();
        }
    }

    /// <summary>Closes the active popup without animation, when it is <paramref name="contentType"/> (or none is shown).</summary>
    public void CloseNow(string contentType)
    {
        if (ActiveView is not null && !CompareActiveContentType(contentType))
        {
            Log.Warning("Popup is NOT active: " + contentType);
            return;
        }

        CloseNow();
    }

    /// <summary>Closes the active popup without animation (it reports closed within the call).</summary>
    public void CloseNow()
    {
        Log.Debug("Closing Now!");
        base.Close();
        if (ActivePopupView is { } view)
        {
            Log.Warning("Closing active view Now!", "Close");
            view.ClosePopupNow();
        }
    }

    /// <summary>Passes a close-button click to the active popup.</summary>
    public void CloseButtonClicked()
    {
        if (ActivePopupView is not { } view)
        {
            Log.Error("ActivePopupView is NULL!");
            return;
        }

        view.CloseButtonClicked();
    }

    /// <summary>The view defined for <paramref name="contentType"/> as a popup.</summary>
    /// <exception cref="KeyNotFoundException">The content type is not defined.</exception>
    public PopupView? GetPopupView(string contentType) => Definitions[contentType] as PopupView;

    /// <summary>Drops every waiting request.</summary>
    public void EmptyQueue() => _waitStackQueue.Clear();

    /// <summary>Whether a request for <paramref name="contentType"/> waits, wherever it is in the stack-queue.</summary>
    public bool ExistsInQueue(string contentType)
    {
        foreach (var info in _waitStackQueue)
        {
            if (info.Params is { } p && p.ContentType == contentType)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether <paramref name="popupParams"/> must not open while the active panel is shown.</summary>
    public bool IsBlacklisted(PopupParams? popupParams) => popupParams is not null && IsBlacklisted(popupParams.ContentType);

    // Tested every frame while a popup is shown: by type, so no request is made up to ask.
    private bool IsBlacklisted(string contentType) =>
        Nav.Panel is { ActiveView: { } panel }
        && PanelBlackList.TryGetValue(panel.ContentType, out var list)
        && list.List.Contains(contentType);

    /// <summary>Reads the popup layer's sort order and builds the type index.</summary>
    protected override void Start()
    {
        base.Start();
        _parentOrder = GetComponent<Canvas>()?.SortOrder ?? 0;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        StopListeningForPanelOpen();
        if (_animatedPanel is not null)
        {
            _animatedPanel.AllAnimationsFinished -= _onPanelAnimationsFinished;
            _animatedPanel = null;
        }

        base.OnDestroy();
    }

    /// <summary>The popup went idle: look for the next one a physics-step length later.</summary>
    protected override void ContentClosed(bool isSuccess)
    {
        base.ContentClosed(isSuccess);
        CoroutineController.DoAfterFixedUpdate(_restartAfterClose);
    }

    private ViewInfo CreateRestoreInfo(string contentType, object? restoreArgs)
    {
        var stored = Definitions.TryGetValue(contentType, out var view) ? view?.Params as PopupParams : null;
        return new ViewInfo(stored, true, restoreArgs);
    }

    private void StartQueue(bool skipAnimations)
    {
        var routine = OpenFromQueue(skipAnimations);
        _queueKey ??= CoroutineController.GenerateKey(routine);
        CoroutineController.StartCoroutine(routine, _queueKey, true);
    }

    private IEnumerator OpenFromQueue(bool skipAnimations)
    {
        // Tested at the end of each frame and acted on at once, so the answer is never a frame old: a request
        // released by the switch opens at the end of the first frame after it was turned on.
        while (true)
        {
            yield return WaitForEndOfFrame.Instance;
            if (ShouldOpen(true))
            {
                break;
            }
        }

        if (ActiveView is not null)
        {
            yield break;
        }

        if (!skipAnimations && Nav.Panel?.ActiveView is IPanelAnimationsHandler panel && !panel.IsAnimationsFinished())
        {
            _animatedPanel?.AllAnimationsFinished -= _onPanelAnimationsFinished;
            _animatedPanel = panel;
            panel.AllAnimationsFinished += _onPanelAnimationsFinished;
            yield break;
        }

        if (_waitStackQueue.Pop() is not { } info)
        {
            AllPopupsClosed?.Invoke();
            yield break;
        }

        var shown = info.Restore ? RestoreFromInfo(info) : Open(info.Params!) is not null;

        // A request that could not be shown (its type not defined, or the popup refused) must not hold up the ones
        // behind it: look again on the next frame.
        if (!shown && ActiveView is null)
        {
            StartQueue(false);
        }
    }

    private bool RestoreFromInfo(ViewInfo info)
    {
        if (Initialize(info.Params) is not PopupView view)
        {
            return false;
        }

        info.Params!.SortingOrder = CurrentOrder;
        return view.RestorePopup(info.RestoreArgs);
    }

    private bool WaitForPanelOpening()
    {
        if (Nav.Panel is { } panels && !_listeningForPanelOpen)
        {
            panels.Opening += _onPanelOpening;
            _listeningForPanelOpen = true;
        }

        if (_queueKey is not null && CoroutineController.IsCoroutineRunning(_queueKey))
        {
            CoroutineController.StopCoroutine(_queueKey);
        }

        return false;
    }

    private void StopListeningForPanelOpen()
    {
        if (_listeningForPanelOpen)
        {
            Nav.Panel?.Opening -= _onPanelOpening;
            _listeningForPanelOpen = false;
        }
    }

    private void OnPanelOpening(string contentType)
    {
        StopListeningForPanelOpen();
        StartQueue(false);
    }

    private void OnPanelAnimationsFinished(bool isSkipped)
    {
        _animatedPanel?.AllAnimationsFinished -= _onPanelAnimationsFinished;
        _animatedPanel = null;
        StartQueue(true);
    }

    /// <summary>A waiting request: a popup to open, or one to show again.</summary>
    public sealed class ViewInfo
    {
        internal ViewInfo(PopupParams? popupParams, bool restore, object? restoreArgs)
        {
            Params = popupParams;
            Restore = restore;
            RestoreArgs = restoreArgs;
        }

        /// <summary>The request's parameters (for a restore, those of the popup's last open).</summary>
        public PopupParams? Params { get; }

        /// <summary>True for a restore.</summary>
        public bool Restore { get; }

        /// <summary>What the restored popup is handed; may be null.</summary>
        public object? RestoreArgs { get; }

        /// <summary>A request to open <paramref name="popupParams"/>.</summary>
        public static ViewInfo CreateOpenInfo(PopupParams popupParams) => new(popupParams, false, null);
    }
}
