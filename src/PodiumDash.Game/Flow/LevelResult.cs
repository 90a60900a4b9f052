using System.Globalization;
using System.Text;
using PodiumDash.Game.Data;

namespace PodiumDash.Game.Flow;

/// <summary>How one played level ended.</summary>
public sealed record LevelResult
{
    /// <summary>The player level it was played as (1 is the catalogue's first entry).</summary>
    public required int Number { get; init; }

    /// <summary>The level's catalogue name.</summary>
    public required string Name { get; init; }

    /// <summary>True when the player made the podium.</summary>
    public required bool Won { get; init; }

    /// <summary>Seconds of game time from the race start to the end of the level.</summary>
    public required double GameSeconds { get; init; }

    /// <summary>The podium in rank order.</summary>
    public required IReadOnlyList<CompetitorColorType> Podium { get; init; }

    /// <summary>Competitors that touched down on the finish, in landing order (podium or not).</summary>
    public IReadOnlyList<CompetitorColorType> LandedOnFinish { get; init; } = [];

    /// <summary>The longest time any racing car stayed within a unit of one spot, seconds.</summary>
    public double LongestStuckSeconds { get; init; }

    /// <summary>The colour of the car that was stuck longest.</summary>
    public CompetitorColorType? LongestStuckColor { get; init; }

    /// <summary>
    /// True when a headless run's watchdog stopped the level before it ended by a fall or the finish: neither won nor
    /// lost, and the run stops there.
    /// </summary>
    public bool TimedOut { get; init; }

    /// <summary>
    /// The run's line for the level: "level &lt;n&gt; &lt;name&gt; won|lost|timeout &lt;seconds, one decimal&gt;
    /// podium=&lt;colours in rank order, comma-separated&gt;".
    /// </summary>
    public string ToLine()
    {
        var builder = new StringBuilder();
        builder.Append(CultureInfo.InvariantCulture, $"level {Number} {Name} {(TimedOut ? "timeout" : Won ? "won" : "lost")} {GameSeconds.ToString("0.0", CultureInfo.InvariantCulture)} podium=");
        for (var i = 0; i < Podium.Count; i++)
        {
            if (i > 0)
            {
                builder.Append(',');
            }

            builder.Append(Podium[i].ToString());
        }

        return builder.ToString();
    }

    /// <summary>A developer's line with what else happened in the level.</summary>
    public string ToDetailLine()
    {
        var landed = string.Join(',', LandedOnFinish);
        var stuck = LongestStuckSeconds.ToString("0.0", CultureInfo.InvariantCulture);
        return $"level {Number.ToString(CultureInfo.InvariantCulture)} detail landed={landed} stuck_max={stuck}s{(LongestStuckColor is { } c ? "(" + c + ")" : string.Empty)}{(TimedOut ? " timed_out" : string.Empty)}";
    }
}
