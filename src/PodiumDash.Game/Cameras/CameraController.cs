using System.Collections;
using PodiumDash.Engine.Cameras;
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Rendering;
using PodiumDash.Engine.Routines;
using PodiumDash.Engine.Scenes;
using TarvelUtils;

namespace PodiumDash.Game.Cameras;

/// <summary>
/// Switches a level between its three virtual cameras (start, follow, finish): exactly one is active at a time and
/// the brain on the main camera blends from the last one to it. Lives on the level's root next to the level.
/// </summary>
public sealed class CameraController : Component
{
    private static Camera? _camera;
    private static CameraBrain? _rigBrain;
    private readonly SerializableDictionary<CameraType, VirtualCamera> _virtualCameras = new();
    private Routine? _cameraBlendRoutine;

    /// <summary>The level's cameras by type.</summary>
    public SerializableDictionary<CameraType, VirtualCamera> VirtualCameras => _virtualCameras;

    /// <summary>The main camera, looked up on first use and again once destroyed (or left in a finished host).</summary>
    public static Camera? MainCamera
    {
        get
        {
            if (!IsLive(_camera))
            {
                _camera = Camera.Main;
            }

            return _camera;
        }
    }

    /// <summary>The brain on the main camera, looked up on first use and again once destroyed.</summary>
    public static CameraBrain? MainCameraBrain
    {
        get
        {
            if (!IsLive(_rigBrain) || !ReferenceEquals(_rigBrain!.SceneObject, MainCamera?.SceneObject))
            {
                _rigBrain = MainCamera?.GetComponent<CameraBrain>();
            }

            return _rigBrain;
        }
    }

    // A reference kept from an earlier run counts as gone once destroyed or left in a host that no longer runs.
    private static bool IsLive(Component? component) =>
        component is not null && !component.IsDestroyed && EngineHost.Current is { } host && ReferenceEquals(component.SceneObject.Scene, host.Scene);

    /// <summary>The camera of <paramref name="type"/>, or null when the level has none.</summary>
    public VirtualCamera? Get(CameraType type) => _virtualCameras.TryGetValue(type, out var camera) ? camera : null;

    /// <summary>
    /// Activates the camera of <paramref name="cameraToEnable"/> and deactivates the others, in dictionary order;
    /// with a <paramref name="target"/> the activated camera follows and looks at it, without one it keeps its targets.
    /// </summary>
    public void ChangeCamera(CameraType cameraToEnable, Transform? target)
    {
        foreach (var entry in _virtualCameras)
        {
            var camera = entry.Value;
            if (camera is null || camera.IsDestroyed)
            {
                continue;
            }

            var selected = entry.Key == cameraToEnable;
            camera.SceneObject.SetActive(selected);
            if (selected && target is not null)
            {
                camera.Follow = target;
                camera.LookAt = target;
            }
        }
    }

    /// <summary>Points the camera of <paramref name="type"/> at <paramref name="target"/>; null clears its targets so it holds its pose.</summary>
    public void SetTarget(CameraType type, Transform? target)
    {
        var camera = Get(type);
        if (camera is null)
        {
            return;
        }

        camera.Follow = target;
        camera.LookAt = target;
    }

    /// <summary>
    /// Activates the camera of <paramref name="cameraToEnable"/> (keeping its targets) and calls
    /// <paramref name="onBlendComplete"/> once the brain has finished blending to it. A later call cancels a pending
    /// callback.
    /// </summary>
    public void ChangeCamera(CameraType cameraToEnable, Action? onBlendComplete)
    {
        ChangeCamera(cameraToEnable, target: null);
        if (_cameraBlendRoutine is not null)
        {
            StopRoutine(_cameraBlendRoutine);
        }

        _cameraBlendRoutine = StartRoutine(WaitForBlend(onBlendComplete));
    }

    private IEnumerator WaitForBlend(Action? onBlendComplete)
    {
        yield return WaitForFixedStep.Instance;

        // The brain notices a new live camera late in a frame; let it run once before asking whether it blends.
        yield return null;
        while (MainCameraBrain is { IsBlending: true })
        {
            yield return null;
        }

        _cameraBlendRoutine = null;
        onBlendComplete?.Invoke();
    }
}
