/*
 * Checks that the overload of FromUnixTimestamp decides the unit, and what both overloads do at
 * the edges of the range.
 */
using TarvelUtils;
using Xunit;

namespace PodiumDash.Runtime.Tests.Device;

public sealed class DateTimeExtensionsTests
{
    [Fact]
    public void The_64_bit_form_counts_milliseconds_and_the_32_bit_form_seconds()
    {
        // The suffix selects the overload: 1000L is one second after the epoch, while plain 1000
        // below is 1000 seconds, or 16 min 40 s.
        Assert.Equal(new DateTime(1970, 1, 1, 0, 0, 1, DateTimeKind.Utc), DateTimeExtensions.FromUnixTimestamp(1000L));
        Assert.Equal(new DateTime(1970, 1, 1, 0, 16, 40, DateTimeKind.Utc), DateTimeExtensions.FromUnixTimestamp(1000));
        // DateTime equality compares ticks and ignores Kind, so the UTC marking needs its own
        // assertion.
        Assert.Equal(DateTimeKind.Utc, DateTimeExtensions.FromUnixTimestamp(1_700_000_000_000L).Kind);
        Assert.Equal(new DateTime(2023, 11, 14, 22, 13, 20, DateTimeKind.Utc), DateTimeExtensions.FromUnixTimestamp(1_700_000_000_000L));
    }

    [Theory]
    [InlineData(0L)]
    [InlineData(-5L)]
    public void Zero_or_less_gives_the_smallest_date(long value)
    {
        Assert.Equal(DateTime.MinValue, DateTimeExtensions.FromUnixTimestamp(value));
        // The cast selects the seconds overload, which must share the rule.
        Assert.Equal(DateTime.MinValue, DateTimeExtensions.FromUnixTimestamp((int)value));
    }

    [Fact]
    public void A_millisecond_value_past_the_last_date_is_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => DateTimeExtensions.FromUnixTimestamp(long.MaxValue));
    }
}
