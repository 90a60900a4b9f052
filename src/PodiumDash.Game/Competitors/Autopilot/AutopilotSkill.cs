namespace PodiumDash.Game.Competitors.Autopilot;

/// <summary>How well the autopilot plays: its reaction, its aim and how far ahead it looks. Times in seconds.</summary>
public sealed record AutopilotSkill
{
    /// <summary>A decent player: quick but not instant, a few degrees off, careful near edges.</summary>
    public static AutopilotSkill Decent { get; } = new();

    /// <summary>How fast the thumb slides round the stick's ring towards the wanted direction, degrees per second.</summary>
    public float HandSpeed { get; init; } = 1000f;

    /// <summary>Largest aim error, degrees; the error wanders to a new value every <see cref="AimErrorPeriod"/>.</summary>
    public float AimError { get; init; } = 7f;

    /// <summary>How often the aim error changes.</summary>
    public float AimErrorPeriod { get; init; } = 0.6f;

    /// <summary>Seconds before the autopilot gives up on a boost it has not reached and picks another.</summary>
    public float BoostPatience { get; init; } = 4f;

    /// <summary>Seconds between the level's appearance and the first drag.</summary>
    public float StartDelay { get; init; } = 0.8f;

    /// <summary>Seconds after the start that the thumb stays off, letting the other cars set off first.</summary>
    public float StartHold { get; init; } = 1.2f;

    /// <summary>Share of the joystick's range the thumb moves.</summary>
    public float StickReach { get; init; } = 0.85f;
}
