namespace PodiumDash.Game.Track;

/// <summary>The four side views of a near miss.</summary>
public enum NearMissView
{
    /// <summary>The left camera, farther out.</summary>
    Left = 0,

    /// <summary>The left camera, close in.</summary>
    LeftClose = 1,

    /// <summary>The right camera, farther out.</summary>
    Right = 2,

    /// <summary>The right camera, close in.</summary>
    RightClose = 3,
}

/// <summary>Which side view shows an obstacle found behind the car.</summary>
public static class NearMissViews
{
    /// <summary>
    /// The view for a hit at <paramref name="localHitX"/> (the hit point's x in the detector's own space) and
    /// <paramref name="hitDistance"/> along the search: the left pair for x &gt; 0, else the right pair; within the pair
    /// the close view when the distance is below <paramref name="closeDetectionDistance"/>.
    /// </summary>
    public static NearMissView Select(float localHitX, float hitDistance, float closeDetectionDistance)
    {
        var close = hitDistance < closeDetectionDistance;
        if (localHitX > 0f)
        {
            return close ? NearMissView.LeftClose : NearMissView.Left;
        }

        return close ? NearMissView.RightClose : NearMissView.Right;
    }
}
