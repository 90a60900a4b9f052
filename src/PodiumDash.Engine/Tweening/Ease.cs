namespace PodiumDash.Engine.Tweening;

/// <summary>
/// Shapes of a tween's progress over its duration. "In" starts slowly, "Out" ends slowly, "InOut" does both.
/// Back eases overshoot (by the tween's overshoot, 1.70158 unless set). Flash eases sweep between the start and the
/// end value a number of times (the overshoot, rounded, is the flash count) and always finish on the end value.
/// </summary>
public enum Ease
{
    Linear = 0,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InExpo,
    OutExpo,
    InOutExpo,
    InBack,
    OutBack,
    InOutBack,
    Flash,
    InFlash,
    OutFlash,
    InOutFlash,
}

/// <summary>How a looping tween starts its next round.</summary>
public enum LoopType
{
    /// <summary>Every round plays from the start value to the end value.</summary>
    Restart = 0,

    /// <summary>Rounds alternate direction: start to end, then end back to start.</summary>
    Yoyo = 1,
}

/// <summary>Which clock drives a tween, and in which part of the frame it advances.</summary>
public enum TweenUpdate
{
    /// <summary>Once per frame by the scaled frame delta (stops at time scale 0). The default.</summary>
    Frame = 0,

    /// <summary>Once per frame by the unscaled frame delta (runs on at time scale 0).</summary>
    Unscaled = 1,

    /// <summary>Inside every physics step by the step length, before the simulation runs.</summary>
    PhysicsStep = 2,
}

/// <summary>How a rotation tween travels from its start to its end orientation.</summary>
public enum RotateMode
{
    /// <summary>Along the shortest arc between the two orientations (a spherical interpolation).</summary>
    Shortest = 0,

    /// <summary>
    /// Euler angles are interpolated one by one, without wrapping, so an end 360 degrees away makes a full turn.
    /// </summary>
    Beyond360 = 1,
}
