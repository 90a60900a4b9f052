using PodiumDash.Analytics.Sdk;
using PodiumDash.Engine.Logging;

namespace PodiumDash.Analytics.Tests.Facebook;

/// <summary>
/// A social SDK whose start-up the test scripts: already started, finishing later, or failing. Its calls and the
/// engine log go to one <see cref="Timeline"/>, so tests can check what happened in which order.
/// </summary>
public sealed class ScriptedFacebookSdk : IFacebookSdk, ILogSink
{
    private Action? _onInitComplete;

    public List<string> Timeline { get; } = [];

    public bool IsInitialized { get; set; }

    /// <summary>What <see cref="CompleteInit"/> reports; true by default.</summary>
    public bool InitSucceeds { get; set; } = true;

    public Action<bool>? HideHandler { get; private set; }

    public int Activations => Timeline.Count(e => e == "ActivateApp");

    public void Init(Action onInitComplete, Action<bool> onHideGame)
    {
        Timeline.Add("Init");
        _onInitComplete = onInitComplete;
        HideHandler = onHideGame;
    }

    /// <summary>Ends the start-up begun by <see cref="Init"/>, as the SDK would some frames later.</summary>
    public void CompleteInit()
    {
        IsInitialized = InitSucceeds;
        _onInitComplete?.Invoke();
    }

    public void SetAdvertiserTrackingEnabled(bool enabled) => Timeline.Add("Tracking:" + enabled);

    public void ActivateApp() => Timeline.Add("ActivateApp");

    public void Write(LogChannel channel, string message, Exception? exception) => Timeline.Add("log:" + message);
}
