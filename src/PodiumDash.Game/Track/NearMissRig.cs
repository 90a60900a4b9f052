using System.Numerics;
using PodiumDash.Engine.Cameras;
using PodiumDash.Engine.Physics;
using PodiumDash.Engine.Scenes;
using PodiumDash.Game.Competitors;

namespace PodiumDash.Game.Track;

/// <summary>Builds the player's near-miss detector: the box, the four side cameras and the obstacle layers.</summary>
public static class NearMissRig
{
    /// <summary>The camera channel of the side views (the main brain shows channel 1 only).</summary>
    public const int SideCameraChannel = 2;

    /// <summary>Size of the detector box: a little wider and longer than a car.</summary>
    public static readonly Vector3 BoxSize = new(2.2f, 1.4f, 2.6f);

    /// <summary>Adds a detector under <paramref name="competitorRoot"/> and returns it (not yet initialised).</summary>
    public static INearMissDetector Add(SceneObject competitorRoot)
    {
        ArgumentNullException.ThrowIfNull(competitorRoot);
        var obj = competitorRoot.CreateChild("NearMissDetector");
        obj.Layer = TrackLayers.DetectorLayer;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = BoxSize;
        box.Center = new Vector3(0f, BoxSize.Y * 0.5f, 0f);
        box.IsTrigger = true;
        var detector = obj.AddComponent<NearMissBehaviour>();
        detector.NearMissObstacleLayer = TrackLayers.NearMissObstacles;
        detector.LeftCamera = SideCamera(obj, "LeftCamera", new Vector3(-5.5f, 2.2f, -1.5f));
        detector.LeftCloseCamera = SideCamera(obj, "LeftCloseCamera", new Vector3(-3f, 1.2f, -0.8f));
        detector.RightCamera = SideCamera(obj, "RightCamera", new Vector3(5.5f, 2.2f, -1.5f));
        detector.RightCloseCamera = SideCamera(obj, "RightCloseCamera", new Vector3(3f, 1.2f, -0.8f));
        return detector;
    }

    private static VirtualCamera SideCamera(SceneObject parent, string name, Vector3 offset)
    {
        var obj = parent.CreateChild(name);
        var camera = obj.AddComponent<VirtualCamera>();
        camera.Channel = SideCameraChannel;
        camera.FollowOffset = offset;
        camera.FollowSpace = FollowSpace.TargetYaw;
        camera.LookAtOffset = new Vector3(0f, 0.6f, -1.5f);
        camera.PositionDamping = Vector3.Zero;
        camera.AimDamping = 0f;
        camera.FieldOfView = 55f;
        obj.SetActive(false);
        return camera;
    }
}
