using System.Collections;
using System.Numerics;
using PodiumDash.Engine.Inputs;
using PodiumDash.Engine.Mathematics;
using PodiumDash.Engine.Rendering;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.UI;
using PodiumDash.Engine.Window;
using TarvelCoroutine;
using TarvelUtils;
using PodiumDash.Game.Race;

namespace PodiumDash.Game.Competitors.Touch;

/// <summary>
/// The game's touch-input hub, above a full-screen invisible touch catcher. It publishes presses and drags as static
/// events, decides when a touch has become a real drag (a movement threshold scaled by screen density) and switches
/// the on-screen joystick on and off. The joystick has its own touch handling; switched on while a finger is down it
/// adopts that press, so the car steers within the drag that started the race. While the hub is inactive
/// (<see cref="Toggle"/> false) most events are held back, and a drag start that arrives meanwhile is replayed as
/// <see cref="DragBegin"/> on the first drag step after it is active again.
/// </summary>
public sealed class InputController : SingletonBehaviour<InputController>, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Key of the keyed routine that waits for the drag threshold.</summary>
    public const string WaitJoystickCoroutineKey = "WaitForJoystick";

    private readonly Action<bool> _onWaitFinished;
    private RaceEventSource? _events;
    private FloatingJoystick? _joystick;
    private JoystickAxes? _axes;
    private UiImage? _raycastCatcher;
    private Camera? _mainCamera;
    private bool _active = true;
    private Vector2 _dragStart;
    private Vector2 _halfScreen;
    private bool _joystickEnabled;
    private bool _idle;
    private bool _hasCachedEvent;
    private PointerEventData? _lastBeginEvent;
    private PointerEventData? _waitingEvent;

    /// <summary>Creates the hub; <see cref="Build"/> makes one with its catcher and joystick.</summary>
    public InputController()
    {
        _onWaitFinished = OnWaitForJoystickFinished;
    }

    /// <summary>A press began (true) or ended (false); also false on <see cref="Reset"/>.</summary>
    public static event Action<bool>? Pressed
    {
        add => RaceEventSource.Current.Pressed.Add(value);
        remove => RaceEventSource.CurrentOrNull?.Pressed.Remove(value);
    }

    /// <summary>A press began, with its screen position in pixels; while active.</summary>
    public static event Action<Vector2>? PointerDown
    {
        add => RaceEventSource.Current.PointerDown.Add(value);
        remove => RaceEventSource.CurrentOrNull?.PointerDown.Remove(value);
    }

    /// <summary>A press ended; while active.</summary>
    public static event Action? PointerUp
    {
        add => RaceEventSource.Current.PointerUp.Add(value);
        remove => RaceEventSource.CurrentOrNull?.PointerUp.Remove(value);
    }

    /// <summary>A touch became a real drag; carries the press position (x, y, 0). While active.</summary>
    public static event Action<Vector3>? DragBegin
    {
        add => RaceEventSource.Current.DragBegin.Add(value);
        remove => RaceEventSource.CurrentOrNull?.DragBegin.Remove(value);
    }

    /// <summary>Each drag step: current position and movement since the last step, pixels. While active, not in scaled mode.</summary>
    public static event Action<Vector2, Vector2>? Dragging
    {
        add => RaceEventSource.Current.Dragging.Add(value);
        remove => RaceEventSource.CurrentOrNull?.Dragging.Remove(value);
    }

    /// <summary>Each drag step: the drag turned into a camera-relative ground direction, and the screen direction (x, y, 0).</summary>
    public static event Action<Vector3, Vector3>? DragInProgress
    {
        add => RaceEventSource.Current.DragInProgress.Add(value);
        remove => RaceEventSource.CurrentOrNull?.DragInProgress.Remove(value);
    }

    /// <summary>Each drag step in <see cref="InputType.ScaledScreenSpace"/>: the scaled position (x, y, 0).</summary>
    public static event Action<Vector3>? ScaledDragging
    {
        add => RaceEventSource.Current.ScaledDragging.Add(value);
        remove => RaceEventSource.CurrentOrNull?.ScaledDragging.Remove(value);
    }

    /// <summary>A drag ended; while active.</summary>
    public static event Action<PointerEventData>? DragEnd
    {
        add => RaceEventSource.Current.DragEnd.Add(value);
        remove => RaceEventSource.CurrentOrNull?.DragEnd.Remove(value);
    }

    /// <summary>True between a press and its release (in the host running on this thread).</summary>
    public static bool IsPressed => RaceEventSource.CurrentOrNull?.IsPressed ?? false;

    private RaceEventSource Events => _events ??= RaceEventSource.Of(Host);

    /// <summary>Threshold factor: a drag must move more than screen dpi × this many pixels.</summary>
    public static float InitialInputTreshold => 0.005f;

    /// <summary>The on-screen joystick the hub switches.</summary>
    public FloatingJoystick? Joystick
    {
        get => _joystick;
        set
        {
            _joystick = value;
            _axes = value is null ? null : new JoystickAxes(value);
        }
    }

    /// <summary>The joystick's axes as the player reads them (null without a joystick).</summary>
    public IJoystickAxes? JoystickAxes => _axes;

    /// <summary>How drags become directions.</summary>
    public InputType InputType { get; set; } = InputType.LocalJoystick;

    /// <summary>The full-screen touch catcher.</summary>
    public UiImage? RaycastCatcher
    {
        get => _raycastCatcher;
        set => _raycastCatcher = value;
    }

    /// <summary>The main camera, looked up on first use; its yaw turns drags into ground directions.</summary>
    public Camera? MainCamera => _mainCamera is { IsDestroyed: false } ? _mainCamera : _mainCamera = Camera.Main;

    /// <summary>True after a drag ended, false once a drag has begun.</summary>
    public bool Idle => _idle;

    /// <summary>True while the hub publishes its events.</summary>
    public bool IsActive => _active;

    /// <summary>True once the current drag has passed the movement threshold.</summary>
    public bool JoystickEnabled => _joystickEnabled;

    /// <summary>
    /// Builds the hub as a canvas of its own under <paramref name="parent"/>: the hub on the canvas object, a
    /// full-screen transparent touch catcher and, above it, a full-screen floating joystick, switched off.
    /// </summary>
    public static InputController Build(Transform? parent = null, int sortOrder = 0)
    {
        var root = new SceneObject("InputHub", parent, active: false);
        root.AddComponent<Canvas>().SortOrder = sortOrder;
        var hub = root.AddComponent<InputController>();
        var catcherObject = root.CreateChild("TouchCatcher");
        catcherObject.AddComponent<UiRect>().Stretch();
        var catcher = catcherObject.AddComponent<UiImage>();
        catcher.Color = Vector4.Zero;
        hub.RaycastCatcher = catcher;

        var stickObject = root.CreateChild("Joystick");
        stickObject.AddComponent<UiRect>().Stretch();
        hub.Joystick = stickObject.AddComponent<FloatingJoystick>();
        stickObject.SetActive(false);
        root.SetActive(true);
        return hub;
    }

    /// <summary>Shows (true) or hides (false) the joystick; hidden, it reads zero and steering stops.</summary>
    public void ToggleJoyStick(bool toggle)
    {
        if (_joystick is null)
        {
            return;
        }

        if (!toggle)
        {
            _joystick.Reset();
        }

        _joystick.SceneObject.SetActive(toggle);
    }

    /// <summary>
    /// Switches the hub's events on or off (and the touch catcher with them). Switching on while a finger is down
    /// replays the last drag start through the drag step and arranges for the next drag step to raise
    /// <see cref="DragBegin"/>.
    /// </summary>
    public void Toggle(bool on)
    {
        _active = on;
        _joystickEnabled = false;
        _raycastCatcher?.SceneObject.SetActive(on);
        if (on && IsPressed)
        {
            if (_lastBeginEvent is not null)
            {
                OnDrag(_lastBeginEvent);
            }

            _hasCachedEvent = true;
        }

        if (CoroutineController.IsCoroutineRunning(WaitJoystickCoroutineKey))
        {
            CoroutineController.StopCoroutine(WaitJoystickCoroutineKey);
        }
    }

    /// <summary>Forgets the press: <see cref="IsPressed"/> false, <see cref="Pressed"/>(false), then <see cref="Toggle"/>(false).</summary>
    public void Reset()
    {
        Events.IsPressed = false;
        Events.Pressed.Raise(false);
        Toggle(false);
    }

    /// <summary>
    /// The drag as a 2D direction: the position over the screen size in scaled mode, from the screen centre in
    /// screen mode, from the press point otherwise (pixels).
    /// </summary>
    public Vector2 CalculateInputDirection(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        return InputType switch
        {
            InputType.ScaledScreenSpace => new Vector2(eventData.Position.X / System.Math.Max(1, Screen.Width), eventData.Position.Y / System.Math.Max(1, Screen.Height)),
            InputType.ScreenSpace => eventData.Position - _halfScreen,
            _ => eventData.Position - eventData.PressPosition,
        };
    }

    /// <inheritdoc />
    public void OnPointerDown(PointerEventData eventData)
    {
        if (_active)
        {
            Events.PointerDown.Raise(eventData.PressPosition);
        }

        Events.IsPressed = true;
        Events.Pressed.Raise(true);
    }

    /// <inheritdoc />
    public void OnPointerUp(PointerEventData eventData)
    {
        if (_active)
        {
            Events.PointerUp.Raise();
        }

        if (CoroutineController.IsCoroutineRunning(WaitJoystickCoroutineKey))
        {
            CoroutineController.StopCoroutine(WaitJoystickCoroutineKey);
        }

        Events.IsPressed = false;
        Events.Pressed.Raise(false);
        _hasCachedEvent = false;
    }

    /// <inheritdoc />
    public void OnBeginDrag(PointerEventData eventData)
    {
        // The window may have been resized or gone full screen since the last drag: measure from today's centre.
        var screen = Host.Screen;
        _halfScreen = new Vector2(screen.Width, screen.Height) * 0.5f;
        _dragStart = eventData.Position;
        _waitingEvent = eventData;
        CoroutineController.StartCoroutine(WaitForJoystick(), WaitJoystickCoroutineKey, overrideIfExists: true, _onWaitFinished);
    }

    /// <inheritdoc />
    public void OnDrag(PointerEventData eventData)
    {
        if (!_joystickEnabled && Vector2.Distance(eventData.Position, eventData.PressPosition) > Screen.Dpi * InitialInputTreshold)
        {
            _joystickEnabled = true;
        }

        if (InputType == InputType.LocalJoystick && !_joystickEnabled)
        {
            return;
        }

        var d = CalculateInputDirection(eventData);
        if (InputType == InputType.ScaledScreenSpace)
        {
            Events.ScaledDragging.Raise(new Vector3(d.X, d.Y, 0f));
            return;
        }

        var yaw = MainCamera?.Transform.EulerAngles.Y ?? 0f;
        var world = Vector3.Transform(new Vector3(d.X, 0f, d.Y), GameMath.AngleAxis(yaw, Vector3.UnitY));
        if (!_active)
        {
            return;
        }

        if (_hasCachedEvent)
        {
            _hasCachedEvent = false;
            RaiseDragBegin(eventData);
        }

        Events.Dragging.Raise(eventData.Position, eventData.Delta);
        Events.DragInProgress.Raise(world, new Vector3(d.X, d.Y, 0f));
    }

    /// <inheritdoc />
    public void OnEndDrag(PointerEventData eventData)
    {
        _joystickEnabled = false;
        _idle = true;
        if (_active)
        {
            Events.DragEnd.Raise(eventData);
        }
        else
        {
            _hasCachedEvent = false;
        }
    }

    /// <inheritdoc />
    protected override void OnAwake()
    {
    }

    /// <inheritdoc />
    protected override void Start()
    {
        _halfScreen = new Vector2(Host.Screen.Width, Host.Screen.Height) * 0.5f;
        _joystickEnabled = false;
        _idle = false;
    }

    private IEnumerator WaitForJoystick()
    {
        while (!_joystickEnabled)
        {
            yield return null;
        }
    }

    private void OnWaitForJoystickFinished(bool stopped)
    {
        if (stopped)
        {
            return;
        }

        _idle = false;
        if (_active)
        {
            if (_waitingEvent is not null)
            {
                RaiseDragBegin(_waitingEvent);
                _lastBeginEvent = _waitingEvent;
            }
        }
        else
        {
            _hasCachedEvent = true;
        }
    }

    private void RaiseDragBegin(PointerEventData eventData) =>
        Events.DragBegin.Raise(new Vector3(eventData.PressPosition.X, eventData.PressPosition.Y, 0f));
}
