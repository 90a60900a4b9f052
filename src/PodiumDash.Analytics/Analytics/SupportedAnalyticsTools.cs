namespace TarvelAnalytics;

/// <summary>The outside analytics services the controller feeds, one connector each.</summary>
public enum SupportedAnalyticsTools
{
    /// <summary>The GameAnalytics service (design events).</summary>
    GameAnalytics = 0,

    /// <summary>The engine's own analytics service (custom events).</summary>
    EngineAnalytics = 1,
}
