using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Loop;
using PodiumDash.Engine.Rendering;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.Timing;

namespace PodiumDash.Engine.Cameras;

/// <summary>Shape of a blend between two cameras over its duration.</summary>
public enum CameraBlendCurve
{
    /// <summary>No blend: the new camera shows at once.</summary>
    Cut = 0,
    Linear = 1,
    EaseInOut = 2,
    EaseIn = 3,
    EaseOut = 4,
}

/// <summary>How a brain blends into a newly live camera: a curve and a duration in seconds.</summary>
public readonly record struct CameraBlend(CameraBlendCurve Curve, float Duration)
{
    /// <summary>A two-second ease-in-out.</summary>
    public static CameraBlend Default => new(CameraBlendCurve.EaseInOut, 2f);

    /// <summary>Eased progress for a linear fraction <paramref name="t"/> in 0..1.</summary>
    public float Evaluate(float t)
    {
        t = System.Math.Clamp(t, 0f, 1f);
        return Curve switch
        {
            CameraBlendCurve.Cut => 1f,
            CameraBlendCurve.Linear => t,
            CameraBlendCurve.EaseIn => t * t,
            CameraBlendCurve.EaseOut => 1f - ((1f - t) * (1f - t)),
            _ => t * t * (3f - (2f * t)),
        };
    }
}

/// <summary>
/// Drives a <see cref="Camera"/> on the same object from the live <see cref="VirtualCamera"/> of its channels:
/// the enabled camera with the highest priority, then the most recently activated. When the live camera changes the
/// brain blends from what it showed to the new one (<see cref="DefaultBlend"/> or the camera's own
/// <see cref="VirtualCamera.BlendIn"/>); <see cref="IsBlending"/> is true until the blend's duration has passed.
/// It runs at <see cref="LoopPhase.PostLateUpdate"/>, after everything has moved, on game time (a blend pauses with
/// the game unless <see cref="IgnoreTimeScale"/>). A second brain with another <see cref="ChannelMask"/> and a
/// camera rendering into a texture shows other virtual cameras without disturbing the main view.
/// </summary>
public sealed class CameraBrain : Component
{
    private Action? _tick;
    private EngineHost? _host;
    private Camera? _camera;
    private VirtualCamera? _live;
    private CameraPose _from;
    private CameraBlend _blend;
    private float _elapsed;
    private bool _blending;
    private bool _hasOutput;
    private CameraPose _output;

    /// <summary>Channels (bits) of the virtual cameras this brain shows; the main brain uses 1.</summary>
    public int ChannelMask { get; set; } = 1;

    /// <summary>Blend used when a camera has none of its own.</summary>
    public CameraBlend DefaultBlend { get; set; } = CameraBlend.Default;

    /// <summary>True to blend on real time.</summary>
    public bool IgnoreTimeScale { get; set; }

    /// <summary>True from a change of live camera until its blend has run its duration.</summary>
    public bool IsBlending => _blending;

    /// <summary>The camera shown (the blend's destination while blending), or null.</summary>
    public VirtualCamera? ActiveCamera => _live;

    /// <summary>Progress of the current blend, 0..1 (1 when not blending).</summary>
    public float BlendProgress => _blending ? System.Math.Clamp(_elapsed / MathF.Max(1e-6f, _blend.Duration), 0f, 1f) : 1f;

    /// <summary>The pose written to the camera at the last update.</summary>
    public CameraPose Output => _output;

    /// <summary>The camera this brain drives.</summary>
    public Camera? OutputCamera => _camera ??= GetComponent<Camera>();

    /// <summary>Runs the brain once; the loop calls it each frame at <see cref="LoopPhase.PostLateUpdate"/>.</summary>
    public void ManualUpdate(float deltaTime)
    {
        var candidate = Choose();
        UpdateCameras(deltaTime);
        if (candidate != _live)
        {
            if (candidate is not null && _hasOutput && _live is not null)
            {
                var blend = candidate.BlendIn ?? DefaultBlend;
                _from = _output;
                _blend = blend;
                _elapsed = 0f;
                _blending = blend.Curve != CameraBlendCurve.Cut && blend.Duration > 0f;
            }
            else
            {
                _blending = false;
            }

            _live = candidate;
        }
        else if (_blending)
        {
            _elapsed += deltaTime;

            // A small tolerance so a blend of whole frames does not last one frame longer to rounding.
            if (_elapsed >= _blend.Duration - 1e-4f)
            {
                _blending = false;
            }
        }

        if (OutputCamera is { } output)
        {
            output.IsIdle = _live is null;
        }

        if (_live is null)
        {
            // With no live camera the output holds its last pose.
            return;
        }

        var target = _live.State;
        _output = _blending ? CameraPose.Lerp(_from, target, _blend.Evaluate(_elapsed / _blend.Duration)) : target;
        _hasOutput = true;
        Transform.SetPositionAndRotation(_output.Position, _output.Rotation);
        if (OutputCamera is { } camera)
        {
            camera.FieldOfView = _output.FieldOfView;
        }
    }

    protected override void OnEnable()
    {
        _host = EngineHost.Current;
        _tick ??= Tick;
        _host?.Systems.Add(LoopPhase.PostLateUpdate, _tick);
    }

    protected override void OnDisable()
    {
        if (_tick is not null)
        {
            _host?.Systems.Remove(LoopPhase.PostLateUpdate, _tick);
        }

        _host = null;
    }

    private void Tick()
    {
        if (IsActiveAndEnabled)
        {
            ManualUpdate(IgnoreTimeScale ? GameTime.UnscaledDeltaTime : GameTime.DeltaTime);
        }
    }

    private VirtualCamera? Choose()
    {
        VirtualCamera? best = null;
        var cameras = CameraRegistry.Of(SceneObject.Scene).Cameras;
        for (var i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if ((c.Channel & ChannelMask) == 0 || !c.IsActiveAndEnabled)
            {
                continue;
            }

            if (best is null || c.Priority > best.Priority || (c.Priority == best.Priority && c.ActivationOrder > best.ActivationOrder))
            {
                best = c;
            }
        }

        return best;
    }

    private void UpdateCameras(float deltaTime)
    {
        var cameras = CameraRegistry.Of(SceneObject.Scene).Cameras;
        for (var i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if ((c.Channel & ChannelMask) != 0 && c.IsActiveAndEnabled)
            {
                c.UpdateState(deltaTime);
            }
        }
    }
}
