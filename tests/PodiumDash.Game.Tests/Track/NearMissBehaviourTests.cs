/*
 * Tests the detector that picks a camera when an obstacle passes close behind the player's car.
 * The constructor builds a floor, a player and a detector in a headless rig, and counts the
 * detector's static start and end events. Each test then places or removes obstacles, or changes
 * the car's layers, runs some frames, and reads the active view, the shown camera and the two
 * counters. Dispose must detach the handlers, because static events outlive a single test.
 */
using System.Numerics;
using PodiumDash.Engine.Physics;
using PodiumDash.Engine.Scenes;
using PodiumDash.Game.Car;
using PodiumDash.Game.Data;
using PodiumDash.Game.Track;
using Xunit;

namespace PodiumDash.Game.Tests.Track;

public sealed class NearMissBehaviourTests : IDisposable
{
    private readonly TrackRig _rig = new();
    private readonly RecordingCompetitor _player;
    private readonly NearMissBehaviour _detector;
    /// <summary>
    /// The delegates are kept in fields so that Dispose removes the very instances that were added;
    /// a fresh lambda there would match nothing and leave this test subscribed.
    /// </summary>
    private readonly Action _onEnabled;
    private readonly Action _onDisabled;
    private int _enabled;
    private int _disabled;

    public NearMissBehaviourTests()
    {
        _rig.Ground("Floor", Vector3.Zero, new Vector3(60f, 1f, 60f));
        _player = _rig.Competitor(CompetitorColorType.Blue, Vector3.Zero, isPlayer: true);
        _detector = (NearMissBehaviour)NearMissRig.Add(_player.SceneObject);
        _onEnabled = () => _enabled++;
        _onDisabled = () => _disabled++;
        NearMissBehaviour.NearMissCameraEnabled += _onEnabled;
        NearMissBehaviour.NearMissCameraDisabled += _onDisabled;
        _detector.Initialize(_player.Car!.Transform);
    }

    public void Dispose()
    {
        // Detaching comes before the rig is torn down, so events raised during teardown no longer
        // reach these counters.
        NearMissBehaviour.NearMissCameraEnabled -= _onEnabled;
        NearMissBehaviour.NearMissCameraDisabled -= _onDisabled;
        _rig.Dispose();
    }

    /// <summary>A static obstacle on the near-miss layer, <paramref name="behind"/> units behind the car at sideways <paramref name="x"/>.</summary>
    private SceneObject Obstacle(float x, float behind, float radius = 0.3f)
    {
        var obj = new SceneObject("Obstacle") { Layer = RaceLayers.NearMissObstacleLayer };
        var half = NearMissRig.BoxSize.Z * 0.5f;
        // Places the sphere so that its front surface, not its centre, lies the given distance
        // behind the detection box's half length. With radius 0.3 and a distance of 0.4, the
        // centre is 0.7 beyond that half length.
        obj.Transform.Position = new Vector3(x, 0.5f, -(half + behind + radius));
        obj.AddComponent<SphereCollider>().Radius = radius;
        return obj;
    }

    /// <summary>
    /// Positive x expects a left view and negative x a right one. A gap of 0.4 expects the close
    /// camera and 1.5 the ordinary one, so the switching distance lies between them.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 0.4f, NearMissView.LeftClose)]
    [InlineData(1.0f, 1.5f, NearMissView.Left)]
    [InlineData(-1.0f, 0.4f, NearMissView.RightClose)]
    [InlineData(-1.0f, 1.5f, NearMissView.Right)]
    public void An_obstacle_just_behind_shows_the_side_and_distance_camera(float x, float behind, NearMissView expected)
    {
        Obstacle(x, behind);

        _rig.Steps(2);

        Assert.True(_detector.IsActive);
        Assert.Equal(expected, _detector.ActiveView);
        Assert.True(_detector.ActiveCamera!.SceneObject.ActiveSelf);
        // Counting all four cameras proves the other three are hidden, which checking the active
        // one alone would not show.
        var shown = new[] { _detector.LeftCamera, _detector.LeftCloseCamera, _detector.RightCamera, _detector.RightCloseCamera }
            .Count(c => c!.SceneObject.ActiveSelf);
        Assert.Equal(1, shown);
        Assert.Equal(1, _enabled);
    }

    [Fact]
    public void A_single_frame_sighting_keeps_the_view_for_a_second_then_ends_it()
    {
        var obstacle = Obstacle(1f, 0.5f);
        _rig.Steps(1);
        Assert.Equal(1, _enabled);
        obstacle.Destroy();

        // At 0.02 seconds a frame, 46 frames have now run, or 0.92 seconds. IsActive is already
        // false because nothing is sighted, yet the end event has not been raised.
        _rig.Steps(45);
        Assert.Equal(0, _disabled);
        Assert.False(_detector.IsActive);
        // Ten more frames bring the total to 1.12 seconds, past the one second hold, so the end
        // event must have come exactly once.
        _rig.Steps(10);

        Assert.Equal(1, _disabled);
        Assert.True(_detector.ActiveCamera!.SceneObject.ActiveSelf, "the chosen camera stays shown after the view ends");
    }

    [Fact]
    public void Switching_sides_during_one_near_miss_swaps_the_camera_without_a_second_start()
    {
        var left = Obstacle(1f, 1.5f);
        _rig.Steps(2);
        var first = _detector.ActiveCamera;
        left.Destroy();
        // The new obstacle appears within the hold time of the first sighting, so this counts as
        // the same near miss and the start counter must stay at one.
        Obstacle(-1f, 1.5f);

        _rig.Steps(2);

        Assert.Equal(1, _enabled);
        Assert.Equal(NearMissView.Right, _detector.ActiveView);
        Assert.NotSame(first, _detector.ActiveCamera);
        Assert.False(first!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_players_own_car_never_counts_as_an_obstacle()
    {
        // Moving the car's own colliders onto the obstacle layer means the layer can no longer
        // rule them out; the detector has to recognise them as belonging to the player.
        foreach (var collider in _player.Car!.SceneObject.GetComponentsInChildrenList())
        {
            collider.SceneObject.Layer = RaceLayers.NearMissObstacleLayer;
        }

        _rig.Steps(30);

        Assert.False(_detector.IsActive);
        Assert.Equal(0, _enabled);
    }

    /// <summary>
    /// No obstacle was ever sighted here, so the end event comes from disposal itself and does not
    /// depend on a view being open.
    /// </summary>
    [Fact]
    public void Disposing_always_ends_the_view_once()
    {
        _detector.Dispose();

        Assert.Equal(1, _disabled);
        Assert.False(_detector.IsInitialized);
    }
}

internal static class ColliderListing
{
    /// <summary>
    /// Wraps the list-filling search so that it can be used directly in a foreach. Inactive objects
    /// are left out, so their layers stay as they were.
    /// </summary>
    public static List<Collider> GetComponentsInChildrenList(this SceneObject obj)
    {
        var list = new List<Collider>();
        obj.GetComponentsInChildren(list, includeInactive: false);
        return list;
    }
}
