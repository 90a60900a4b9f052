using System.Numerics;
using PodiumDash.Engine.Timing;

namespace PodiumDash.Engine.UI;

/// <summary>
/// A pressable element. A press (while <see cref="Interactable"/>) shrinks it to <see cref="PressedScale"/>; the
/// release clicks it only if it was pressed here and the pointer is still over it, then it grows back. The scale
/// eases over <see cref="ScaleDuration"/> seconds of real time, so it works while the game is paused. Needs a
/// raycast target on the element or below it (an image) to be hit.
/// </summary>
public sealed class UiButton : UiEventComponent, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    private Vector3 _restScale = Vector3.One;
    private float _scale = 1f;
    private float _target = 1f;
    private bool _interactable = true;

    /// <summary>Listeners called on every click.</summary>
    public UiEvent OnClick { get; } = new();

    /// <summary>False to ignore presses (a press in progress no longer clicks).</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            if (!value)
            {
                IsPressed = false;
                _target = 1f;
            }
        }
    }

    /// <summary>Scale while pressed.</summary>
    public float PressedScale { get; set; } = 0.9f;

    /// <summary>Seconds to reach the pressed or rest scale.</summary>
    public float ScaleDuration { get; set; } = 0.2f;

    /// <summary>True between an accepted press and its release.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>True while the pointer is over the button.</summary>
    public bool IsHovered { get; private set; }

    /// <summary>Clicks so far (diagnostics and tests).</summary>
    public int ClickCount { get; private set; }

    /// <summary>Clicks the button from code, as a release over it would (ignored when not interactable).</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled)
        {
            return;
        }

        ClickCount++;
        UiSystem.For(Host).RaiseButtonClicked(this);
        OnClick.Invoke();
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData)
    {
        if (!Interactable)
        {
            return;
        }

        IsPressed = true;
        _target = PressedScale;
    }

    void IPointerUpHandler.OnPointerUp(PointerEventData eventData)
    {
        var wasPressed = IsPressed;
        IsPressed = false;
        _target = 1f;
        if (wasPressed && Interactable && eventData.IsOver(SceneObject) && eventData.EligibleForClick)
        {
            Click();
        }
    }

    // The click is decided on release above; this only keeps the press routed here when no child handles it.
    void IPointerClickHandler.OnPointerClick(PointerEventData eventData)
    {
    }

    void IPointerEnterHandler.OnPointerEnter(PointerEventData eventData) => IsHovered = true;

    void IPointerExitHandler.OnPointerExit(PointerEventData eventData) => IsHovered = false;

    protected override void Awake()
    {
        base.Awake();
        _restScale = Transform.LocalScale;
    }

    protected override void OnDisable()
    {
        IsPressed = false;
        IsHovered = false;
        _target = 1f;
        _scale = 1f;
        Transform.LocalScale = _restScale;
    }

    protected override void Update()
    {
        if (_scale == _target)
        {
            return;
        }

        var speed = MathF.Abs(1f - PressedScale) / MathF.Max(0.0001f, ScaleDuration);
        var step = speed * GameTime.UnscaledDeltaTime;
        _scale = _scale < _target ? MathF.Min(_target, _scale + step) : MathF.Max(_target, _scale - step);
        Transform.LocalScale = _restScale * _scale;
    }
}

/// <summary>Base of UI components that need their element's layout.</summary>
public abstract class UiEventComponent : Scenes.Component
{
    private UiRect? _rect;

    /// <summary>The element's layout (added if the object has none).</summary>
    public UiRect Rect => _rect ??= GetComponent<UiRect>() ?? SceneObject.AddComponent<UiRect>();

    protected override void Awake() => _ = Rect;
}
