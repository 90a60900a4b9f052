namespace TarvelUtils;

/// <summary>Dates from the GM server's Unix timestamps.</summary>
public static class DateTimeExtensions
{
    /// <summary>
    /// A UTC date <paramref name="seconds"/> after 1970-01-01 00:00:00 UTC; 0 or less gives <see cref="DateTime.MinValue"/>.
    /// Note: the 32-bit form counts seconds, the 64-bit form milliseconds.
    /// </summary>
    public static DateTime FromUnixTimestamp(int seconds) =>
        seconds <= 0 ? DateTime.MinValue : DateTime.UnixEpoch.AddSeconds(seconds);

    /// <summary>
    /// A UTC date <paramref name="milliseconds"/> after 1970-01-01 00:00:00 UTC; 0 or less gives <see cref="DateTime.MinValue"/>.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The date would lie after <see cref="DateTime.MaxValue"/>.</exception>
    public static DateTime FromUnixTimestamp(long milliseconds) =>
        milliseconds <= 0 ? DateTime.MinValue : DateTimeOffset.FromUnixTimeMilliseconds(milliseconds).UtcDateTime;
}
