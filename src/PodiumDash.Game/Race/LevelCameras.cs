using System.Numerics;
using PodiumDash.Engine.Cameras;
using PodiumDash.Engine.Mathematics;
using PodiumDash.Engine.Scenes;
using PodiumDash.Game.Cameras;
using PodiumDash.Game.Content;

namespace PodiumDash.Game.Race;

/// <summary>The three virtual cameras of a level, placed from its layout.</summary>
public static class LevelCameras
{
    /// <summary>Offset of the chase camera from the player's car (world axes: it keeps looking along the track).</summary>
    public static readonly Vector3 FollowOffset = new(0f, 5.8f, -9.5f);

    /// <summary>
    /// Adds the start, follow and finish cameras under <paramref name="level"/>'s root and registers them with its
    /// camera controller, all inactive (the level activates one at a time).
    /// </summary>
    public static void Build(LevelBehaviour level, LevelDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(definition);
        var controller = level.GetComponent<CameraController>() ?? level.SceneObject.AddComponent<CameraController>();
        var root = level.Transform;

        // Start: low behind the grid, looking over the player's car down the first platform.
        var start = Add(root, "StartCamera", CameraType.StartCamera, controller);
        start.FollowOffset = new Vector3(-3.5f, 3.2f, -7.5f);
        start.LookAtOffset = new Vector3(0f, 1.2f, 4f);
        start.FieldOfView = 55f;
        start.PositionDamping = new Vector3(0.3f);
        // A new level opens on its start view at once: blending from the last level's finish view would sweep the
        // camera through the new track.
        start.BlendIn = new CameraBlend(CameraBlendCurve.Cut, 0f);

        // Follow: high behind, along +Z, with a little lag.
        var follow = Add(root, "FollowCamera", CameraType.FollowCamera, controller);
        follow.FollowOffset = FollowOffset;
        follow.LookAtOffset = new Vector3(0f, 0.5f, 9f);
        follow.FieldOfView = 60f;
        follow.PositionDamping = new Vector3(0.12f, 0.25f, 0.15f);
        follow.AimDamping = 0.12f;
        follow.BlendIn = new CameraBlend(CameraBlendCurve.EaseInOut, 1.2f);

        // Finish: in front of the podium, looking back at the cars on it.
        var finish = Add(root, "FinishCamera", CameraType.FinishCamera, controller);
        var podium = PodiumCentre(definition.Finish);
        var finishTarget = root.SceneObject.CreateChild("FinishCameraTarget", podium + new Vector3(0f, 1.6f, 0f), Quaternion.Identity).Transform;
        // Far enough back for the three pillars to fit across a portrait screen.
        finish.Transform.Position = podium + new Vector3(0f, 6.5f, -19f);
        finish.Transform.Rotation = GameMath.LookRotation(finishTarget.Position - finish.Transform.Position);
        finish.Follow = null;
        finish.LookAt = finishTarget;
        finish.LookAtOffset = Vector3.Zero;
        finish.FieldOfView = 58f;
        finish.BlendIn = new CameraBlend(CameraBlendCurve.EaseInOut, 1.5f);
    }

    /// <summary>World centre of the podium's pillar tops (the finish platform's centre when it has no pillars).</summary>
    public static Vector3 PodiumCentre(FinishPlatformDefinition finish)
    {
        ArgumentNullException.ThrowIfNull(finish);
        if (finish.RankingPillars.Count == 0)
        {
            return finish.Position;
        }

        var sum = Vector3.Zero;
        foreach (var pillar in finish.RankingPillars)
        {
            sum += pillar.LocalPosition with { Y = pillar.RaisedLocalY };
        }

        return finish.Position + (sum / finish.RankingPillars.Count);
    }

    private static VirtualCamera Add(Transform root, string name, CameraType type, CameraController controller)
    {
        var obj = root.SceneObject.CreateChild(name, Vector3.Zero, Quaternion.Identity);
        var camera = obj.AddComponent<VirtualCamera>();
        controller.VirtualCameras[type] = camera;
        obj.SetActive(false);
        return camera;
    }
}
