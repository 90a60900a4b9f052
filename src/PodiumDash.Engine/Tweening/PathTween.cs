using System.Numerics;

namespace PodiumDash.Engine.Tweening;

/// <summary>
/// Moves a position along straight segments: from where the target is when the delay runs out, through each
/// waypoint in turn. Progress is measured along the path's length, so the speed is the same on every segment (before
/// easing). Relative waypoints are offsets from that start position. With snapping, positions are rounded to whole
/// units. Eases that overshoot stop at the path's ends.
/// </summary>
public sealed class PathTween : Tween
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3[] _waypoints;
    private readonly Vector3[] _nodes;
    private readonly float[] _distances;

    internal PathTween(Func<Vector3> getter, Action<Vector3> setter, IReadOnlyList<Vector3> waypoints, double duration)
        : base(duration)
    {
        ArgumentNullException.ThrowIfNull(waypoints);
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _waypoints = new Vector3[waypoints.Count];
        for (var i = 0; i < _waypoints.Length; i++)
        {
            _waypoints[i] = waypoints[i];
        }

        _nodes = new Vector3[_waypoints.Length + 1];
        _distances = new float[_waypoints.Length + 1];
    }

    /// <summary>Total length of the path in world units (known once the tween has started).</summary>
    public float PathLength => _distances[^1];

    /// <summary>The path's corners: the start position, then the waypoints (known once the tween has started).</summary>
    public ReadOnlySpan<Vector3> Nodes => _nodes;

    private protected override void Begin()
    {
        var start = _getter();
        _nodes[0] = start;
        _distances[0] = 0f;
        for (var i = 0; i < _waypoints.Length; i++)
        {
            _nodes[i + 1] = IsRelative ? start + _waypoints[i] : _waypoints[i];
            _distances[i + 1] = _distances[i] + Vector3.Distance(_nodes[i], _nodes[i + 1]);
        }
    }

    private protected override void Apply(double eased, long round)
    {
        var value = PointAt((float)eased);
        if (IsSnapping)
        {
            value = new Vector3(MathF.Round(value.X), MathF.Round(value.Y), MathF.Round(value.Z));
        }

        _setter(value);
    }

    private Vector3 PointAt(float progress)
    {
        var segments = _waypoints.Length;
        var length = _distances[segments];
        if (segments == 0 || length <= 0f)
        {
            return _nodes[segments];
        }

        var distance = System.Math.Clamp(progress, 0f, 1f) * length;

        // First segment whose far end reaches the distance.
        var low = 0;
        var high = segments - 1;
        while (low < high)
        {
            var mid = (low + high) >> 1;
            if (_distances[mid + 1] < distance)
            {
                low = mid + 1;
            }
            else
            {
                high = mid;
            }
        }

        var segmentLength = _distances[low + 1] - _distances[low];
        var u = segmentLength > 0f ? (distance - _distances[low]) / segmentLength : 1f;
        return Vector3.Lerp(_nodes[low], _nodes[low + 1], u);
    }
}
