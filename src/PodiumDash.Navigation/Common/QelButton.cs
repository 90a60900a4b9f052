using System.Numerics;
using PodiumDash.Engine.Tweening;
using PodiumDash.Engine.UI;

namespace Game.TarvelTemplates.UI.Common;

/// <summary>
/// A button with press feedback: a press (while <see cref="Interactable"/>) shrinks it to 0.9 of its size over
/// 0.2 s; releasing over the button clicks it once, on release; dragging off the button or releasing elsewhere
/// cancels the click, and either way it grows back over 0.2 s. The scale runs on real time. Needs a raycast target
/// (an image) on its element or below it to be hit. Each click is reported to the host's UI
/// (<see cref="UiSystem.ButtonClicked"/>) before the listeners run, as every button's is.
/// </summary>
public sealed class QelButton : UiEventComponent, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>Scale while pressed.</summary>
    public const float PressedScale = 0.9f;

    /// <summary>Seconds of the shrink and of the return.</summary>
    public const float ScaleDuration = 0.2f;

    private bool _isTargeted;
    private bool _isPressed;

    /// <summary>Listeners called on every click.</summary>
    public UiEvent OnClick { get; } = new();

    /// <summary>False to ignore presses.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>True while the pointer is over the button.</summary>
    public bool IsTargeted => _isTargeted;

    /// <summary>True between an accepted press and the end of the interaction.</summary>
    public bool IsPressed => _isPressed;

    /// <summary>Clicks the button from code, as a release over it would (ignored when not interactable).</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled)
        {
            // Every button of the host sounds its click through the UI's report, whoever made the button.
            UiSystem.For(Host).RaiseButtonClicked(this);
            OnClick.Invoke();
        }
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData)
    {
        if (!Interactable)
        {
            return;
        }

        _isPressed = true;
        TweenScale(PressedScale);
    }

    void IPointerEnterHandler.OnPointerEnter(PointerEventData eventData) => _isTargeted = true;

    void IPointerExitHandler.OnPointerExit(PointerEventData eventData)
    {
        _isTargeted = false;
        EndInteraction();
    }

    void IPointerUpHandler.OnPointerUp(PointerEventData eventData)
    {
        // The pointer may have been over the button all along without an enter (pressed where it appeared).
        if (_isPressed && (_isTargeted || eventData.IsOver(SceneObject)))
        {
            Click();
        }

        EndInteraction();
    }

    // Clicks are fired on release above; the standard click does nothing.
    void IPointerClickHandler.OnPointerClick(PointerEventData eventData)
    {
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        _isPressed = false;
        _isTargeted = false;
        Tweens.Kill(Transform);
        Transform.LocalScale = Vector3.One;
    }

    private void EndInteraction()
    {
        if (!_isPressed)
        {
            return;
        }

        _isPressed = false;
        TweenScale(1f);
    }

    private void TweenScale(float scale)
    {
        Tweens.Kill(Transform);
        Transform.TweenLocalScale(new Vector3(scale), ScaleDuration).SetUpdate(TweenUpdate.Unscaled);
    }
}
