namespace PodiumDash.Analytics.Sdk;

/// <summary>The calls the game makes on the social SDK. Its callbacks arrive on the main thread.</summary>
public interface IFacebookSdk
{
    /// <summary>True once the SDK has finished a successful initialisation.</summary>
    bool IsInitialized { get; }

    /// <summary>Starts the SDK.</summary>
    /// <param name="onInitComplete">Called when the initialisation ends, successful or not (read <see cref="IsInitialized"/>).</param>
    /// <param name="onHideGame">Called with false when the SDK covers the game with its own interface, true when it uncovers it.</param>
    void Init(Action onInitComplete, Action<bool> onHideGame);

    /// <summary>Tells the SDK whether it may use the advertiser id for tracking.</summary>
    void SetAdvertiserTrackingEnabled(bool enabled);

    /// <summary>Reports that the app was activated (one app start).</summary>
    void ActivateApp();
}
