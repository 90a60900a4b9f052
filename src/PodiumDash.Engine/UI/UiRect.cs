using System.Numerics;
using PodiumDash.Engine.Mathematics;
using PodiumDash.Engine.Scenes;

namespace PodiumDash.Engine.UI;

/// <summary>
/// The layout of a UI element inside its parent's rectangle, in the canvas's reference units with y up.
/// <list type="bullet">
/// <item>The anchors (<see cref="AnchorMin"/>, <see cref="AnchorMax"/>) are fractions of the parent's rectangle
/// (0,0 its bottom-left, 1,1 its top-right). Equal anchors pin the element to a point; apart, they stretch it.</item>
/// <item>The element's size is the anchors' span plus <see cref="SizeDelta"/>.</item>
/// <item>Its <see cref="Pivot"/> (a fraction of its own rectangle) sits at the point between the anchors given by
/// the pivot, moved by <see cref="AnchoredPosition"/>; rotation and scale turn and grow it about the pivot.</item>
/// </list>
/// Rotation and scale are the object's transform (local z rotation, local x/y scale), so tweens on the transform
/// move UI too. Children with a <see cref="UiRect"/> lay out inside this one; later children draw over earlier ones.
/// </summary>
public sealed class UiRect : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Matrix3x2 _turn;
    private Vector4 _turnKey;
    private bool _hasTurn;

    /// <summary>Lower-left anchor, fractions of the parent's rectangle.</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => _anchorMin = value;
    }

    /// <summary>Upper-right anchor, fractions of the parent's rectangle.</summary>
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => _anchorMax = value;
    }

    /// <summary>The point the element is placed, turned and scaled by, as a fraction of its own rectangle.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from its anchor point, in reference units (y up).</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Size beyond the anchors' span, in reference units (the size itself when the anchors meet).</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Rotation about the pivot in degrees, counter-clockwise.</summary>
    public float Rotation
    {
        get
        {
            var q = Transform.LocalRotation;
            return 2f * MathF.Atan2(q.Z, q.W) * (180f / MathF.PI);
        }

        set => Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * (MathF.PI / 180f));
    }

    /// <summary>Scale about the pivot.</summary>
    public Vector2 Scale
    {
        get => new(Transform.LocalScale.X, Transform.LocalScale.Y);
        set => Transform.LocalScale = new Vector3(value.X, value.Y, Transform.LocalScale.Z);
    }

    /// <summary>The element's rectangle in its own units, the pivot at the origin.</summary>
    public RectF Rect
    {
        get
        {
            GetScreenTransform(out _, out var rect);
            return rect;
        }
    }

    /// <summary>The element's size in reference units.</summary>
    public Vector2 Size => Rect.Size;

    /// <summary>The bounding box of the element on the screen, in pixels (bottom-left origin).</summary>
    public RectF ScreenRect
    {
        get
        {
            GetScreenTransform(out var matrix, out var rect);
            return rect.Transformed(matrix);
        }
    }

    /// <summary>Screen position of the pivot, in pixels. Setting it moves <see cref="AnchoredPosition"/>.</summary>
    public Vector2 Position
    {
        get
        {
            GetScreenTransform(out var matrix, out _);
            return Vector2.Transform(Vector2.Zero, matrix);
        }

        set
        {
            if (ParentRect is not { } parent)
            {
                return;
            }

            parent.GetScreenTransform(out var parentMatrix, out var parentRect);
            if (!Matrix3x2.Invert(parentMatrix, out var inverse))
            {
                return;
            }

            var local = Vector2.Transform(value, inverse);
            var anchorPoint = AnchorPoint(parentRect);
            AnchoredPosition = local - anchorPoint;
        }
    }

    /// <summary>The canvas this element draws on, or null when it is not under one.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>(includeInactive: true);

    /// <summary>The parent element, or null at the top.</summary>
    public UiRect? ParentRect => Transform.Parent?.SceneObject.GetComponent<UiRect>();

    /// <summary>Stretches the element over its parent, inset by <paramref name="inset"/> reference units on every side.</summary>
    public UiRect Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2f * inset);
        return this;
    }

    /// <summary>Pins the element's pivot to one anchor point of the parent (both anchors and the pivot set to <paramref name="anchor"/>).</summary>
    public UiRect Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Screen point (pixels) to the element's own units (pivot at the origin).</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        GetScreenTransform(out var matrix, out _);
        return Matrix3x2.Invert(matrix, out var inverse) ? Vector2.Transform(screen, inverse) : Vector2.Zero;
    }

    /// <summary>True when the screen point lies on the element's (turned, scaled) rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        GetScreenTransform(out var matrix, out var rect);
        return Matrix3x2.Invert(matrix, out var inverse) && rect.Contains(Vector2.Transform(screen, inverse));
    }

    /// <summary>
    /// The element's own-units-to-screen-pixels matrix and its rectangle, from the canvas down. An element that is
    /// not under a canvas is laid out in a screen-sized parent.
    /// </summary>
    public void GetScreenTransform(out Matrix3x2 localToScreen, out RectF rect)
    {
        if (GetComponent<Canvas>() is { } canvas)
        {
            canvas.GetRootTransform(out localToScreen, out rect);
            return;
        }

        Matrix3x2 parentMatrix;
        RectF parentRect;
        if (ParentRect is { } parent)
        {
            parent.GetScreenTransform(out parentMatrix, out parentRect);
        }
        else
        {
            Canvas.GetScreenRoot(1f, out parentMatrix, out parentRect);
        }

        Layout(parentRect, out var toParent, out rect);
        localToScreen = toParent * parentMatrix;
    }

    /// <summary>Lays the element out in a parent rectangle: its own-to-parent matrix and its own rectangle.</summary>
    public void Layout(in RectF parentRect, out Matrix3x2 toParent, out RectF rect)
    {
        var min = parentRect.PointAt(_anchorMin);
        var max = parentRect.PointAt(_anchorMax);
        var size = (max - min) + SizeDelta;
        var pivot = Pivot;
        rect = new RectF(-pivot * size, size);
        var position = AnchorPoint(parentRect) + AnchoredPosition;
        toParent = Turn() * Matrix3x2.CreateTranslation(position);
    }

    /// <summary>
    /// The element's scale and turn about its pivot. UI is laid out every frame (pointer routing and drawing) while
    /// scale and rotation seldom change, so the matrix is kept for the exact values it was made from.
    /// </summary>
    private Matrix3x2 Turn()
    {
        var scale = Transform.LocalScale;
        var q = Transform.LocalRotation;
        var key = new Vector4(scale.X, scale.Y, q.Z, q.W);
        if (!_hasTurn || !GameMath.SameBits(key, _turnKey))
        {
            var angle = 2f * MathF.Atan2(q.Z, q.W);
            _turn = Matrix3x2.CreateScale(scale.X, scale.Y) * Matrix3x2.CreateRotation(angle);
            _turnKey = key;
            _hasTurn = true;
        }

        return _turn;
    }

    private Vector2 AnchorPoint(in RectF parentRect)
    {
        var min = parentRect.PointAt(_anchorMin);
        var max = parentRect.PointAt(_anchorMax);
        return Vector2.Lerp(min, max, Pivot);
    }
}
