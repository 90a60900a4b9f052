namespace TarvelAnalytics;

/// <summary>Receives one analytics event.</summary>
/// <param name="eventName">The event's name.</param>
/// <param name="valueToSum">A value for the service to add up; no event of the game carries one and the connectors ignore it.</param>
/// <param name="parameters">Integer or text values by key in insertion order, an empty table, or null for none.</param>
public delegate void AnalyticsReportHandler(string eventName, float? valueToSum, OrderedDictionary<string, object?>? parameters);
