using System.Numerics;
using PodiumDash.Engine.Inputs;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.Timing;
using PodiumDash.Engine.UI;
using PodiumDash.Game.Competitors.Autopilot;
using PodiumDash.Game.Competitors.Touch;
using PodiumDash.Game.Race;
using TarvelNavigation;

namespace PodiumDash.Game.Flow;

/// <summary>
/// Plays the whole cycle as a player would, through the same input: the autopilot takes the wheel of each level's
/// player (its first drag starts the race), lets go when the level ends, and on the game-over panel presses the
/// reward button with the pointer (down, then up on the button a moment later), after closing any popup or overlay
/// shown over it with that one's close button. Its hand is not on the screen, so
/// the joystick's ring and knob are not drawn.
/// </summary>
public sealed class AutoplayFlow : Component
{
    /// <summary>Seconds the hand waits once the reward button can be pressed, as a player reads the panel.</summary>
    public const float ReadDelay = 0.6f;

    private Action<LevelBehaviour>? _onLevelReady;
    private Action<bool>? _onCompleted;
    private InGameController? _inGame;
    private IGameScreens? _screens;
    private PlayerAutopilot? _pilot;
    private UiButton? _seen;
    private float _pressAt;
    private bool _holding;
    private Vector2 _pressPoint;

    /// <summary>How many times the hand has pressed a reward button.</summary>
    public int RewardPresses { get; private set; }

    /// <summary>How many times the hand has closed a popup or an overlay.</summary>
    public int DismissPresses { get; private set; }

    /// <summary>Follows the levels of <paramref name="inGame"/> and the panels of <paramref name="screens"/>.</summary>
    public void Initialize(InGameController inGame, IGameScreens screens)
    {
        ArgumentNullException.ThrowIfNull(inGame);
        ArgumentNullException.ThrowIfNull(screens);
        _inGame = inGame;
        _screens = screens;
        _onLevelReady ??= OnLevelReady;
        _onCompleted ??= OnCompleted;
        inGame.LevelReady += _onLevelReady;
        LevelBehaviour.Completed += _onCompleted;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        var input = Input.State;
        if (_holding)
        {
            _holding = false;
            input.ReleasePointer(_pressPoint);
            return;
        }

        // A popup or an overlay over the panel is dismissed first, with its close button, as a player would.
        var dismiss = DismissButton();
        var button = dismiss ?? _screens?.RewardButton;
        if (button is null || !button.IsActiveAndEnabled || !button.Interactable)
        {
            _seen = null;
            return;
        }

        var now = GameTime.UnscaledTime;
        if (!ReferenceEquals(button, _seen))
        {
            _seen = button;
            _pressAt = now + ReadDelay;
            return;
        }

        if (now < _pressAt || input.PointerDown)
        {
            return;
        }

        _pressPoint = button.Rect.ScreenRect.Center;
        input.PressPointer(_pressPoint);
        _holding = true;
        if (dismiss is null)
        {
            RewardPresses++;
        }
        else
        {
            DismissPresses++;
        }

        _pressAt = now + ReadDelay;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (_inGame is not null && _onLevelReady is not null)
        {
            _inGame.LevelReady -= _onLevelReady;
        }

        if (_onCompleted is not null)
        {
            LevelBehaviour.Completed -= _onCompleted;
        }
    }

    private void OnLevelReady(LevelBehaviour level)
    {
        if (level.Player is not { } player)
        {
            return;
        }

        _pilot = PlayerAutopilot.Attach(player);
        if (InputController.Instance?.Joystick is { } stick)
        {
            HideVisuals(stick);
        }
    }

    private void OnCompleted(bool success)
    {
        if (!this.IsInRunningHost())
        {
            LevelBehaviour.Completed -= _onCompleted;
            return;
        }

        _pilot?.Stop();
        _pilot = null;
    }

    private static UiButton? DismissButton()
    {
        if (Nav.Popup?.ActivePopupView?.CloseButton is { } popupClose && popupClose.SceneObject.ActiveInHierarchy)
        {
            return popupClose;
        }

        return Nav.Overlay?.ActiveOverlayView?.CloseButton is { } overlayClose && overlayClose.SceneObject.ActiveInHierarchy ? overlayClose : null;
    }

    private static void HideVisuals(FloatingJoystick stick)
    {
        if (stick.Background is null || stick.Handle is null)
        {
            // Give the stick rects of its own that draw nothing, so it never makes its visible ones.
            var holder = stick.SceneObject.CreateChild("HiddenStickVisuals");
            stick.Background ??= holder.AddComponent<UiRect>();
            stick.Handle ??= holder.CreateChild("Knob").AddComponent<UiRect>();
            return;
        }

        var images = new List<UiImage>();
        foreach (var rect in new[] { stick.Background, stick.Handle })
        {
            images.Clear();
            rect.SceneObject.GetComponentsInChildren(images, includeInactive: true);
            foreach (var image in images)
            {
                image.Color = Vector4.Zero;
            }
        }
    }
}
