using System.Numerics;
using System.Runtime.CompilerServices;
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Inputs;
using PodiumDash.Engine.Loop;
using PodiumDash.Engine.Scenes;

namespace PodiumDash.Engine.UI;

/// <summary>The drawing calls UI graphics use; the window host supplies the implementation.</summary>
internal interface IUiPainter
{
    void FillRect(in Matrix3x2 localToScreen, in RectF rect, Vector4 color, float cornerRadius);

    void DrawTexture(in Matrix3x2 localToScreen, in RectF rect, Rendering.Texture texture, RectF? uv, Vector4 color, Vector4 slice, float sliceScale, bool preserveAspect);

    void DrawText(in Matrix3x2 localToScreen, in RectF rect, UiText text, float alpha);

    void PushClip(in RectF screenRect);

    void PopClip();
}

/// <summary>
/// The UI of one host: its canvases, the pointer's event routing and the draw traversal. Each frame, right after
/// input is latched, the pointer is routed: a press goes to the topmost raycast target under it (searching up from
/// that element for a press handler), its release to the same handler, a click to the element under the release if
/// it is the one that took the press, and drags (after <see cref="DragThreshold"/> reference units of movement) to
/// the nearest drag handler above the pressed element. Enter and exit follow the topmost element under the pointer.
/// </summary>
public sealed class UiSystem
{
    /// <summary>Loop order of the pointer routing at <see cref="LoopPhase.FrameStart"/>.</summary>
    public const int RouteOrder = Input.LatchOrder + 100;

    private static readonly ConditionalWeakTable<EngineHost, UiSystem> _systems = new();
    private static long _sequence;

    private readonly EngineHost _host;
    private readonly List<Canvas> _canvases = [];
    private readonly List<Canvas> _sorted = [];
    private readonly PointerEventData _data = new();
    private readonly List<SceneObject> _hoverChain = [];
    private readonly List<SceneObject> _newChain = [];
    private InputState? _input;
    private bool _pressActive;
    private bool _sortDirty;
    private bool _membershipDirty;

    private UiSystem(EngineHost host)
    {
        _host = host;
        host.Systems.Add(LoopPhase.FrameStart, Route, RouteOrder);
    }

    /// <summary>The running host's UI system.</summary>
    public static UiSystem? Current => EngineHost.Current is { } host ? For(host) : null;

    /// <summary>
    /// Raised when any button of this host clicks (by the pointer or from code), just before the button's own
    /// listeners run, with the button; the game's sound hangs its click here, so every button sounds without each
    /// screen asking. <see cref="UiButton"/> reports its clicks itself; a button kind made above the engine reports
    /// its own through <see cref="RaiseButtonClicked"/>.
    /// </summary>
    public event Action<UiEventComponent>? ButtonClicked;

    /// <summary>Drag threshold in reference units (scaled by the pressed element's canvas).</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The enabled canvases in draw order.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            Sort();
            return _sorted;
        }
    }

    /// <summary>True while a press taken by the UI is held.</summary>
    public bool IsPressActive => _pressActive;

    /// <summary>The event data of the current (or last) press.</summary>
    public PointerEventData PointerData => _data;

    /// <summary>The UI system of <paramref name="host"/>, created and hooked into its loop on first use.</summary>
    public static UiSystem For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return _systems.GetValue(host, static h => new UiSystem(h));
    }

    /// <summary>
    /// Tells <see cref="ButtonClicked"/>'s listeners that <paramref name="button"/> clicked; a button calls it once per
    /// click, before its own listeners run.
    /// </summary>
    public void RaiseButtonClicked(UiEventComponent button) => ButtonClicked?.Invoke(button);

    /// <summary>The topmost raycast target under the screen point (pixels), or null.</summary>
    public SceneObject? Raycast(Vector2 screen)
    {
        Sort();
        for (var i = _sorted.Count - 1; i >= 0; i--)
        {
            var canvas = _sorted[i];
            if (!canvas.IsActiveAndEnabled)
            {
                continue;
            }

            canvas.GetRootTransform(out var matrix, out var rect);
            var hit = RaycastElement(canvas.SceneObject, matrix, rect, screen, clipped: false, default);
            if (hit is not null)
            {
                return hit;
            }
        }

        return null;
    }

    /// <summary>True when the screen point is over a raycast target.</summary>
    public bool IsPointerOverUi(Vector2 screen) => Raycast(screen) is not null;

    internal static long NextSequence() => Interlocked.Increment(ref _sequence);

    internal void AddCanvas(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            _canvases.Add(canvas);
            _sortDirty = true;
            _membershipDirty = true;
        }
    }

    internal void RemoveCanvas(Canvas canvas)
    {
        if (_canvases.Remove(canvas))
        {
            _sortDirty = true;
            _membershipDirty = true;
        }
    }

    /// <summary>Draws every canvas in order.</summary>
    internal void Draw(IUiPainter painter)
    {
        Sort();
        for (var i = 0; i < _sorted.Count; i++)
        {
            var canvas = _sorted[i];
            if (!canvas.IsActiveAndEnabled)
            {
                continue;
            }

            canvas.GetRootTransform(out var matrix, out var rect);
            DrawElement(painter, canvas.SceneObject, matrix, rect, 1f);
        }
    }

    private static void DrawElement(IUiPainter painter, SceneObject obj, in Matrix3x2 matrix, in RectF rect, float alpha)
    {
        var components = obj.Components;
        UiMask? mask = null;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case UiGroup { IsActiveAndEnabled: true } group:
                    alpha *= System.Math.Clamp(group.Alpha, 0f, 1f);
                    break;
                case UiMask { IsActiveAndEnabled: true } m:
                    mask = m;
                    break;
            }
        }

        if (alpha <= 0.001f)
        {
            return;
        }

        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UiGraphic { IsActiveAndEnabled: true } graphic && (mask is null || mask.ShowGraphic))
            {
                graphic.Paint(painter, matrix, rect, alpha);
            }
        }

        if (mask is not null)
        {
            painter.PushClip(rect.Transformed(matrix));
        }

        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (!child.ActiveInHierarchy || ElementRect(child) is not { } childRect)
            {
                continue;
            }

            childRect.Layout(rect, out var toParent, out var childBox);
            DrawElement(painter, child, toParent * matrix, childBox, alpha);
        }

        if (mask is not null)
        {
            painter.PopClip();
        }
    }

    private static SceneObject? RaycastElement(SceneObject obj, in Matrix3x2 matrix, in RectF rect, Vector2 screen, bool clipped, RectF clip)
    {
        var components = obj.Components;
        var hasMask = false;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case UiGroup { IsActiveAndEnabled: true, BlocksRaycasts: false }:
                    return null;
                case UiMask { IsActiveAndEnabled: true }:
                    hasMask = true;
                    break;
            }
        }

        var childClipped = clipped;
        var childClip = clip;
        if (hasMask)
        {
            var box = rect.Transformed(matrix);
            childClip = clipped ? clip.Intersect(box) : box;
            childClipped = true;
        }

        var t = obj.Transform;
        if (!childClipped || childClip.Contains(screen))
        {
            for (var i = t.ChildCount - 1; i >= 0; i--)
            {
                var child = t.GetChild(i).SceneObject;
                if (!child.ActiveInHierarchy || ElementRect(child) is not { } childRect)
                {
                    continue;
                }

                childRect.Layout(rect, out var toParent, out var childBox);
                var hit = RaycastElement(child, toParent * matrix, childBox, screen, childClipped, childClip);
                if (hit is not null)
                {
                    return hit;
                }
            }
        }

        if (clipped && !clip.Contains(screen))
        {
            return null;
        }

        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is UiGraphic { IsActiveAndEnabled: true, RaycastTarget: true })
            {
                // Only a target needs the point in its own rectangle; most elements are not one.
                return Matrix3x2.Invert(matrix, out var inverse) && rect.Contains(Vector2.Transform(screen, inverse)) ? obj : null;
            }
        }

        return null;
    }

    /// <summary>The layout of a child drawn and hit inside its parent: its <see cref="UiRect"/>, or null when it has none or is a canvas of its own.</summary>
    private static UiRect? ElementRect(SceneObject child)
    {
        UiRect? found = null;
        var components = child.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.IsDestroyed)
            {
                continue;
            }

            if (component is Canvas)
            {
                return null;
            }

            if (found is null && component is UiRect uiRect)
            {
                found = uiRect;
            }
        }

        return found;
    }

    private static T? FindHandler<T>(SceneObject? start)
        where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            var components = t.SceneObject.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is T handler && components[i].IsActiveAndEnabled)
                {
                    return handler;
                }
            }
        }

        return null;
    }

    private static SceneObject? OwnerOf(object? handler) => (handler as Component)?.SceneObject;

    private void Sort()
    {
        if (!_sortDirty)
        {
            return;
        }

        if (_membershipDirty)
        {
            _sorted.Clear();
            _sorted.AddRange(_canvases);
            _membershipDirty = false;
        }

        // Insertion sort: the list is in order from the frame before unless a sort order changed, so this is one
        // pass that moves nothing. Keys are unique (the enable order breaks ties), so the order is the same as any sort's.
        for (var i = 1; i < _sorted.Count; i++)
        {
            var item = _sorted[i];
            var j = i - 1;
            while (j >= 0 && DrawsAfter(_sorted[j], item))
            {
                _sorted[j + 1] = _sorted[j];
                j--;
            }

            _sorted[j + 1] = item;
        }

        _sortDirty = false;
    }

    private static bool DrawsAfter(Canvas a, Canvas b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder > b.SortOrder : a.EnableSequence > b.EnableSequence;

    private void Route()
    {
        // Sort orders can change at any time; re-sort once per frame.
        _sortDirty = true;
        var input = _input ??= Input.For(_host);
        var position = input.PointerPosition;
        var data = _data;
        var current = Raycast(position);
        data.CurrentObject = current;
        data.Position = position;
        UpdateHover(current);

        if (input.PointerPressed)
        {
            BeginPress(input.PressPosition, position);
        }

        if (_pressActive && (input.PointerDown || input.PointerReleased))
        {
            Move(position);
        }

        if (input.PointerReleased && _pressActive)
        {
            EndPress(position);
        }
    }

    private void BeginPress(Vector2 pressPosition, Vector2 position)
    {
        var data = _data;
        var hit = Raycast(pressPosition);
        data.PressPosition = pressPosition;
        data.Position = position;
        data.Delta = Vector2.Zero;
        data.IsDragging = false;
        data.EligibleForClick = true;
        data.CurrentObject = hit;
        _lastPosition = pressPosition;
        _pressActive = true;

        var down = FindHandler<IPointerDownHandler>(hit);
        data.PressObject = down is not null ? OwnerOf(down) : OwnerOf(FindHandler<IPointerClickHandler>(hit));
        data.DragObject = OwnerOf(FindHandler<IDragHandler>(hit));
        _dragScale = FindScale(hit);
        down?.OnPointerDown(data);
    }

    private Vector2 _lastPosition;
    private float _dragScale = 1f;

    private static float FindScale(SceneObject? obj)
    {
        for (var t = obj?.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is { } canvas)
            {
                return canvas.ScaleFactor;
            }
        }

        return 1f;
    }

    private void Move(Vector2 position)
    {
        var data = _data;
        data.Position = position;
        data.Delta = position - _lastPosition;
        if (data.DragObject is { } dragObject && !data.IsDragging && Vector2.Distance(position, data.PressPosition) > DragThreshold * _dragScale)
        {
            data.IsDragging = true;
            FindOn<IBeginDragHandler>(dragObject)?.OnBeginDrag(data);
            if (data.PressObject is { } pressObject && pressObject != dragObject)
            {
                // The drag takes the press away from a press handler that is not the one dragging (a button in a list).
                FindOn<IPointerUpHandler>(pressObject)?.OnPointerUp(data);
                data.EligibleForClick = false;
                data.PressObject = null;
            }
        }

        if (data.IsDragging && data.DragObject is { } drag && data.Delta != Vector2.Zero)
        {
            FindOn<IDragHandler>(drag)?.OnDrag(data);
        }

        _lastPosition = position;
    }

    private void EndPress(Vector2 position)
    {
        var data = _data;
        data.Position = position;
        var hit = Raycast(position);
        data.CurrentObject = hit;
        if (data.PressObject is { } press)
        {
            FindOn<IPointerUpHandler>(press)?.OnPointerUp(data);
            var click = FindHandler<IPointerClickHandler>(hit);
            if (data.EligibleForClick && click is not null && OwnerOf(click) == press)
            {
                click.OnPointerClick(data);
            }
        }

        if (data.IsDragging && data.DragObject is { } drag)
        {
            FindOn<IEndDragHandler>(drag)?.OnEndDrag(data);
        }

        data.IsDragging = false;
        data.PressObject = null;
        data.DragObject = null;
        _pressActive = false;
    }

    private static T? FindOn<T>(SceneObject obj)
        where T : class
    {
        if (!obj.ActiveInHierarchy)
        {
            return null;
        }

        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T handler && components[i].IsActiveAndEnabled)
            {
                return handler;
            }
        }

        return null;
    }

    private void UpdateHover(SceneObject? current)
    {
        _newChain.Clear();
        for (var t = current?.Transform; t is not null; t = t.Parent)
        {
            _newChain.Add(t.SceneObject);
        }

        // Over the same objects as last frame (most frames): nothing is left and nothing entered.
        if (SameChain(_newChain, _hoverChain))
        {
            return;
        }

        for (var i = 0; i < _hoverChain.Count; i++)
        {
            var old = _hoverChain[i];
            if (!_newChain.Contains(old) && !old.IsDestroyed)
            {
                FindOn<IPointerExitHandler>(old)?.OnPointerExit(_data);
            }
        }

        for (var i = _newChain.Count - 1; i >= 0; i--)
        {
            var added = _newChain[i];
            if (!_hoverChain.Contains(added))
            {
                FindOn<IPointerEnterHandler>(added)?.OnPointerEnter(_data);
            }
        }

        _hoverChain.Clear();
        _hoverChain.AddRange(_newChain);
    }

    private static bool SameChain(List<SceneObject> a, List<SceneObject> b)
    {
        if (a.Count != b.Count)
        {
            return false;
        }

        for (var i = 0; i < a.Count; i++)
        {
            if (a[i] != b[i])
            {
                return false;
            }
        }

        return true;
    }
}
