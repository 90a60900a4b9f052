namespace PodiumDash.Analytics.Sdk;

/// <summary>The calls the game makes on the GameAnalytics service's SDK. Main thread only.</summary>
public interface IGameAnalyticsSdk
{
    /// <summary>Names the user for the service; meant to be called before <see cref="Initialize"/>.</summary>
    void SetCustomId(string customId);

    /// <summary>Starts the SDK. Design events are sent only once it has started.</summary>
    void Initialize();

    /// <summary>Sends a design event: a hierarchy of up to five parts joined by ':'.</summary>
    void NewDesignEvent(string eventId);
}
