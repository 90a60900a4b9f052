using System.Numerics;

namespace PodiumDash.Game.Track.Trajectories;

/// <summary>One predicted path: its points (the first is the start point) and what ended it.</summary>
public readonly struct Trajectory
{
    /// <summary>A path from its points and its hit.</summary>
    public Trajectory(Vector3[] path, TrajectoryHit hit, bool isValid)
    {
        Path = path ?? [];
        Hit = hit;
        IsValid = isValid;
    }

    /// <summary>The points in flight order, the start point first.</summary>
    public Vector3[] Path { get; }

    /// <summary>What the path hit; not valid when it flew its whole time without a hit.</summary>
    public TrajectoryHit Hit { get; }

    /// <summary>True for every path the builder returns; false for the default value.</summary>
    public bool IsValid { get; }

    /// <summary>Length of the path: the sum of the distances between consecutive points; 0 for fewer than two points.</summary>
    public float Lenght
    {
        get
        {
            var path = Path ?? [];
            var length = 0f;
            for (var i = 1; i < path.Length; i++)
            {
                length += Vector3.Distance(path[i - 1], path[i]);
            }

            return length;
        }
    }

    /// <summary>The last point of the path; the zero vector for an empty path.</summary>
    public Vector3 LastPoint
    {
        get
        {
            var path = Path ?? [];
            return path.Length == 0 ? Vector3.Zero : path[^1];
        }
    }
}
