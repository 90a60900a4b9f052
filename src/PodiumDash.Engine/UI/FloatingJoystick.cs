using System.Numerics;
using PodiumDash.Engine.Inputs;
using PodiumDash.Engine.Rendering;
using PodiumDash.Engine.Scenes;

namespace PodiumDash.Engine.UI;

/// <summary>Which axes a joystick reports.</summary>
public enum JoystickAxes
{
    Both = 0,
    Horizontal = 1,
    Vertical = 2,
}

/// <summary>
/// An on-screen stick that appears where a press on its area starts. Its axes run from −1 to 1: the pointer's
/// offset from the press point divided by <see cref="HandleRange"/> (reference units), clamped to the unit circle,
/// zero inside <see cref="DeadZone"/>, optionally snapped per axis to −1, 0 or 1. Releasing zeroes it.
/// Switched on while the pointer is already held (a drag that began on something else), it adopts that press at
/// once: its centre is the original press point and it follows the pointer until the release.
/// </summary>
public sealed class FloatingJoystick : UiEventComponent, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    private Vector2 _center;
    private Vector2 _input;
    private bool _held;
    private bool _adopted;

    /// <summary>Distance in reference units at which an axis reaches 1.</summary>
    public float HandleRange { get; set; } = 140f;

    /// <summary>Fraction of the range that reads as zero (0 none).</summary>
    public float DeadZone { get; set; }

    /// <summary>Axes reported; the other reads 0.</summary>
    public JoystickAxes Axes { get; set; } = JoystickAxes.Both;

    /// <summary>Snaps the horizontal axis to −1, 0 or 1.</summary>
    public bool SnapX { get; set; }

    /// <summary>Snaps the vertical axis to −1, 0 or 1.</summary>
    public bool SnapY { get; set; }

    /// <summary>True to hide the visuals while the stick is not held.</summary>
    public bool HideWhenIdle { get; set; } = true;

    /// <summary>True to take over a press that is already held when the stick is switched on.</summary>
    public bool AdoptHeldPress { get; set; } = true;

    /// <summary>The ring drawn at the press point (made on first use when not set).</summary>
    public UiRect? Background { get; set; }

    /// <summary>The knob that follows the pointer inside the ring (made on first use when not set).</summary>
    public UiRect? Handle { get; set; }

    /// <summary>Horizontal axis, −1 (left) to 1 (right).</summary>
    public float Horizontal => SnapX ? Snap(_input.X, _input) : _input.X;

    /// <summary>Vertical axis, −1 (down) to 1 (up).</summary>
    public float Vertical => SnapY ? Snap(_input.Y, _input) : _input.Y;

    /// <summary>Both axes.</summary>
    public Vector2 Direction => new(Horizontal, Vertical);

    /// <summary>True while a press drives the stick.</summary>
    public bool IsHeld => _held;

    /// <summary>Screen position of the stick's centre while held.</summary>
    public Vector2 Center => _center;

    /// <summary>Zeroes the axes and lets go of the current press.</summary>
    public void Reset()
    {
        _input = Vector2.Zero;
        _held = false;
        _adopted = false;
        UpdateVisuals();
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData)
    {
        _adopted = false;
        Begin(eventData.PressPosition);
        Follow(eventData.Position);
    }

    void IDragHandler.OnDrag(PointerEventData eventData)
    {
        if (_held && !_adopted)
        {
            Follow(eventData.Position);
        }
    }

    void IPointerUpHandler.OnPointerUp(PointerEventData eventData)
    {
        if (!_adopted)
        {
            Reset();
        }
    }

    protected override void Awake()
    {
        base.Awake();
        if (GetComponent<UiGraphic>() is null)
        {
            // The stick's area catches presses without drawing anything.
            SceneObject.AddComponent<UiImage>().Color = Vector4.Zero;
        }

        EnsureVisuals();
    }

    protected override void OnEnable()
    {
        var input = Input.State;
        if (AdoptHeldPress && input.PointerDown)
        {
            _adopted = true;
            Begin(input.PressPosition);
            Follow(input.PointerPosition);
        }
        else
        {
            Reset();
        }
    }

    protected override void OnDisable()
    {
        _input = Vector2.Zero;
        _held = false;
        _adopted = false;
    }

    protected override void Update()
    {
        if (!_adopted)
        {
            return;
        }

        var input = Input.State;
        if (input.PointerDown)
        {
            Follow(input.PointerPosition);
        }
        else
        {
            Reset();
        }
    }

    private static float Snap(float value, Vector2 input)
    {
        if (value == 0f)
        {
            return 0f;
        }

        // Within 22.5 degrees of the other axis this one reads 0; otherwise a full step.
        var length = input.Length();
        return MathF.Abs(value) < length * 0.38268343f ? 0f : MathF.Sign(value);
    }

    private void Begin(Vector2 center)
    {
        _center = center;
        _held = true;
        _input = Vector2.Zero;
        UpdateVisuals();
    }

    private void Follow(Vector2 position)
    {
        if (!_held)
        {
            return;
        }

        var scale = Rect.Canvas?.ScaleFactor ?? 1f;
        var range = MathF.Max(1f, HandleRange) * scale;
        var offset = (position - _center) / range;
        var length = offset.Length();
        if (length > 1f)
        {
            offset /= length;
            length = 1f;
        }

        if (length <= DeadZone)
        {
            offset = Vector2.Zero;
        }

        switch (Axes)
        {
            case JoystickAxes.Horizontal:
                offset.Y = 0f;
                break;
            case JoystickAxes.Vertical:
                offset.X = 0f;
                break;
        }

        _input = offset;
        UpdateVisuals();
    }

    private void EnsureVisuals()
    {
        if (Background is null)
        {
            var ring = SceneObject.CreateChild("JoystickBackground");
            var rect = ring.AddComponent<UiRect>();
            rect.SizeDelta = new Vector2(HandleRange * 2.3f);
            var image = ring.AddComponent<UiImage>();
            image.Color = new Vector4(1f, 1f, 1f, 0.22f);
            image.CornerRadius = HandleRange * 1.15f;
            image.OutlineColor = new Vector4(1f, 1f, 1f, 0.55f);
            image.OutlineWidth = 6f;
            image.RaycastTarget = false;
            Background = rect;
        }

        if (Handle is null)
        {
            var knob = Background.SceneObject.CreateChild("JoystickHandle");
            var rect = knob.AddComponent<UiRect>();
            rect.SizeDelta = new Vector2(HandleRange * 0.9f);
            var image = knob.AddComponent<UiImage>();
            image.Color = Rgba.FromHex("#FFFFFF");
            image.CornerRadius = HandleRange * 0.45f;
            image.ShadowColor = new Vector4(0f, 0f, 0f, 0.25f);
            image.ShadowOffset = new Vector2(0f, -8f);
            image.RaycastTarget = false;
            Handle = rect;
        }
    }

    private void UpdateVisuals()
    {
        if (Background is null || Handle is null || !SceneObject.ActiveInHierarchy)
        {
            return;
        }

        var visible = _held || !HideWhenIdle;
        Background.SceneObject.SetActive(visible);
        if (!visible)
        {
            return;
        }

        if (_held)
        {
            Background.Position = _center;
        }

        Handle.AnchoredPosition = _input * HandleRange;
    }
}
