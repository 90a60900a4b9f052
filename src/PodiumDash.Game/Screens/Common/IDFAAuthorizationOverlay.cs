using System.Collections.Specialized;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using PodiumDash.Engine.Storage;
using PodiumDash.Engine.Tweening;
using PodiumDash.Engine.UI;
using TarvelAnalytics;
using TarvelGM;
using TarvelGM.Models;
using TarvelLog;
using TarvelNavigation;

namespace Game.TarvelTemplates.UI.Common;

/// <summary>A request for the tracking-authorisation screen: whether it came from the start-up check, and whether it is the install's first.</summary>
public sealed class IDFAAuthorizationOverlayParams : OverlayParams
{
    /// <summary>Creates a request (animated, with its background, by default).</summary>
    public IDFAAuthorizationOverlayParams(
        bool openedAtStart = false,
        bool isInitial = false,
        string contentType = CommonContentTypes.IDFAAuthorizationOverlay,
        bool ignoreCloseButton = false,
        bool showBackgroundImage = true,
        bool animationEnabled = true)
        : base(contentType, ignoreCloseButton, showBackgroundImage, animationEnabled)
    {
        OpenedAtStart = openedAtStart;
        IsInitial = isInitial;
    }

    /// <summary>The request came from the start-up check.</summary>
    public bool OpenedAtStart { get; }

    /// <summary>The request is the first one of the install.</summary>
    public bool IsInitial { get; }
}

/// <summary>What the tracking-authorisation screen talks to: the system prompt, the GM client and analytics.</summary>
public interface ITrackingScreenServices
{
    /// <summary>Raised when the system reports an authorisation status.</summary>
    event Action? AuthorizationStatusChanged;

    /// <summary>Asks for the system's tracking prompt.</summary>
    void RequestAuthorization(bool atStart, bool isInitial);

    /// <summary>Lets the caller waiting on the authorisation flow continue.</summary>
    void ExecuteCallback();

    /// <summary>Runs <paramref name="action"/> once the GM client knows the player's A/B test.</summary>
    void DoAfterInitialized(Action action);

    /// <summary>The A/B test id and group.</summary>
    (int Id, int Group) AbTest { get; }

    /// <summary>Sends an analytics event.</summary>
    void Report(string eventName, OrderedDictionary<string, object?> parameters);

    /// <summary>The preferences the show counter lives in.</summary>
    PreferencesStore Store { get; }
}

/// <summary>
/// The screen that explains the tracking prompt before the system shows it. Each opening counts itself (the count
/// survives restarts), fills its texts from two remote strings (their markup is shown as plain text) and pulses its
/// glow until the player decides. "Allow" disables both buttons and asks for the system prompt; the screen stays
/// until the system reports a status. "Later" closes it and lets the waiting caller go on. Each decision is reported
/// once, when the GM client knows the player's A/B test.
/// </summary>
public sealed partial class IDFAAuthorizationOverlay : OverlayView
{
    /// <summary>Preference key of the show counter.</summary>
    public const string TotalShowCountKey = "attOverlayTotalShowCountKey";

    /// <summary>The header until the remote settings give another ("idfaAuthorizationHeader").</summary>
    public const string DefaultHeader = "<b><color=#02CE55>Allow now</color></b>, so you will not be distracted by random ads later!";

    /// <summary>The description until the remote settings give another ("idfaAuthorizationDesc").</summary>
    public const string DefaultDescription = "97% of users want to see tailored ads.";

    private static readonly QelLog _log = new("IDFAAuthorizationOverlay", DebugLevels.Debug);

    private readonly Action _onAllow;
    private readonly Action _onLater;
    private readonly Action _onStatusChanged;
    private RemoteString? _headerString;
    private RemoteString? _descriptionString;
    private IDFAAuthorizationOverlayParams? _params;
    private Tweener<float>? _glowTween;
    private Vector4 _initialGlowColor;
    private bool _listening;

    /// <summary>Creates the screen; <see cref="Configure"/> gives it its parts.</summary>
    public IDFAAuthorizationOverlay()
    {
        _onAllow = AllowClicked;
        _onLater = LaterClicked;
        _onStatusChanged = OnStatusChanged;
    }

    /// <summary>The header text element.</summary>
    public UiText? HeaderText { get; private set; }

    /// <summary>The description text element.</summary>
    public UiText? DescriptionText { get; private set; }

    /// <summary>The button that asks for the system prompt.</summary>
    public UiButton? AllowButton { get; private set; }

    /// <summary>The button that puts the decision off.</summary>
    public UiButton? LaterButton { get; private set; }

    /// <summary>The image that pulses while the screen waits.</summary>
    public UiImage? GlowImage { get; private set; }

    /// <summary>Where the decisions go (the GM client and analytics by default).</summary>
    public ITrackingScreenServices Services { get; set; } = new GmTrackingScreenServices();

    private int TotalShowCount
    {
        get => Services.Store.GetInt(TotalShowCountKey, 0);
        set => Services.Store.SetInt(TotalShowCountKey, value);
    }

    /// <summary>Gives the screen its texts, buttons and glow.</summary>
    public void Configure(UiText header, UiText description, UiButton allow, UiButton later, UiImage glow)
    {
        HeaderText = header;
        DescriptionText = description;
        AllowButton = allow;
        LaterButton = later;
        GlowImage = glow;
        _initialGlowColor = glow.Color;
    }

    /// <inheritdoc />
    public override void Open(OverlayParams overlayParams)
    {
        _params = overlayParams as IDFAAuthorizationOverlayParams;
        TotalShowCount++;
        if (!_listening)
        {
            Services.AuthorizationStatusChanged += _onStatusChanged;
            _listening = true;
        }

        base.Open(overlayParams);
        AllowButton?.OnClick.AddListener(_onAllow);
        LaterButton?.OnClick.AddListener(_onLater);
        SetButtons(true);
        // Without a GM client (tests, a build without one) the texts are the defaults.
        if (GmService.Current is { } gm)
        {
            _headerString ??= new RemoteString("idfaAuthorizationHeader", DefaultHeader, gm.RemoteSettings);
            _descriptionString ??= new RemoteString("idfaAuthorizationDesc", DefaultDescription, gm.RemoteSettings);
        }

        HeaderText?.Text = PlainText(_headerString?.Value ?? DefaultHeader);
        DescriptionText?.Text = PlainText(_descriptionString?.Value ?? DefaultDescription);
        StartPulse();
    }

    /// <summary>Asks for the system prompt; the screen waits for the system's answer.</summary>
    public void AllowClicked()
    {
        StopPulse();
        SetButtons(false);
        Report("Allow");
        Services.RequestAuthorization(_params?.OpenedAtStart ?? false, _params?.IsInitial ?? false);
    }

    /// <summary>Puts the decision off: closes the screen and lets the waiting caller go on.</summary>
    public void LaterClicked()
    {
        SetButtons(false);
        Report("Later");
        Nav.Overlay?.Close();
        Services.ExecuteCallback();
    }

    /// <inheritdoc />
    public override void Close()
    {
        if (_listening)
        {
            Services.AuthorizationStatusChanged -= _onStatusChanged;
            _listening = false;
        }

        AllowButton?.OnClick.RemoveListener(_onAllow);
        LaterButton?.OnClick.RemoveListener(_onLater);
        base.Close();
        StopPulse();
    }

    private void OnStatusChanged()
    {
        if (Nav.Overlay is { } overlays && ReferenceEquals(overlays.ActiveView, this))
        {
            overlays.Close();
        }
    }

    private void Report(string result)
    {
        var atStart = _params?.OpenedAtStart ?? false;
        var isInitial = _params?.IsInitial ?? false;
        var count = TotalShowCount;
        var services = Services;
        services.DoAfterInitialized(() =>
        {
            var (id, group) = services.AbTest;
            _log.Debug(string.Format(CultureInfo.InvariantCulture, "ATTCustomOverlay event Reported!\nAbTestId: {0}\nAbTestGroup: {1}\nResult: {2}\nAtStart: {3}\nIsInitial: {4}\nShowCount: {5}", id, group, result, atStart, isInitial, count));
            services.Report("ATTCustomOverlay", new OrderedDictionary<string, object?>
            {
                ["AbTestId"] = id,
                ["AbTestGroup"] = group,
                ["Result"] = result,
                ["AtStart"] = atStart ? "True" : "False",
                ["IsInitial"] = isInitial ? "True" : "False",
                ["Count"] = count,
            });
        });
    }

    private void SetButtons(bool enabled)
    {
        AllowButton?.Interactable = enabled;
        LaterButton?.Interactable = enabled;
    }

    private void StartPulse()
    {
        if (GlowImage is not { } glow)
        {
            return;
        }

        StopPulse();
        glow.Color = _initialGlowColor;
        _glowTween = Tweens.To(() => glow.Color.W, a => glow.Color = glow.Color with { W = a }, 0f, 0.6f, glow)
            .SetLoops(-1, LoopType.Yoyo)
            .SetUpdate(TweenUpdate.Unscaled);
    }

    private void StopPulse()
    {
        if (GlowImage is not { } glow)
        {
            return;
        }

        Tweens.Kill(glow);
        _glowTween = null;
        glow.Color = _initialGlowColor with { W = 1f };
    }

    // The remote texts may carry markup for a richer text renderer; ours shows the words only.
    private static string PlainText(string text) => MarkupTag().Replace(text, string.Empty);

    [GeneratedRegex("<[^<>]{1,64}>")]
    private static partial Regex MarkupTag();

    /// <summary>The GM client's tracking controller, its A/B test, analytics and the bound preferences.</summary>
    private sealed class GmTrackingScreenServices : ITrackingScreenServices
    {
        private readonly Dictionary<Action, Action<IDFAAuthorizationStatus>> _handlers = [];

        public event Action? AuthorizationStatusChanged
        {
            add
            {
                if (value is not null && GmService.Current is not null)
                {
                    Action<IDFAAuthorizationStatus> handler = _ => value();
                    _handlers[value] = handler;
                    QelGmIDFAController.AuthorizationStatusChanged += handler;
                }
            }

            remove
            {
                if (value is not null && _handlers.Remove(value, out var handler))
                {
                    QelGmIDFAController.AuthorizationStatusChanged -= handler;
                }
            }
        }

        public (int Id, int Group) AbTest => (QelGm.Config?.AbTestId ?? 0, QelGm.Config?.AbTestGroup ?? 0);

        public PreferencesStore Store => Preferences.Store;

        public void RequestAuthorization(bool atStart, bool isInitial) => QelGmIDFAController.RequestAuthorization(atStart, isInitial);

        public void ExecuteCallback() => QelGmIDFAController.ExecuteCallback();

        public void DoAfterInitialized(Action action) => QelGm.DoAfterInitialized(action);

        public void Report(string eventName, OrderedDictionary<string, object?> parameters) => QelAnalyticsController.Report(eventName, null, parameters);
    }
}
