namespace PodiumDash.Game.Cameras;

/// <summary>The three cameras of a level.</summary>
public enum CameraType
{
    /// <summary>Frames the player's car before the race.</summary>
    StartCamera = 0,

    /// <summary>Chases the player's car during the race.</summary>
    FollowCamera = 1,

    /// <summary>Looks at the podium.</summary>
    FinishCamera = 2,
}
