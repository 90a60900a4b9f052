/*
 * Creates child objects with a UiRect and puts images, texts and buttons on them. Element,
 * Centered and Stretched make the rect; Image and Text add a graphic to a rect that already exists
 * and return it, so callers can override the defaults; Picture and Button do both steps in one
 * call. No state is kept between calls.
 */
using System.Numerics;
using PodiumDash.Engine.Rendering;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.UI;
using PodiumDash.Game.Screens.Art;

namespace PodiumDash.Game.Screens.Hud;

/// <summary>Short hands for building the screens' elements.</summary>
internal static class UiBuild
{
    /// <summary>
    /// The anchor is a fraction of the parent, with (0, 0) at the bottom left and (1, 1) at the top
    /// right; the position is an offset from it. Callers wanting another pivot set it on the
    /// returned rect.
    /// </summary>
    public static UiRect Element(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size) =>
        parent.CreateChild(name).AddComponent<UiRect>().Place(anchor, position, size);

    public static UiRect Centered(SceneObject parent, string name, Vector2 position, Vector2 size) =>
        Element(parent, name, new Vector2(0.5f, 0.5f), position, size);

    public static UiRect Stretched(SceneObject parent, string name, float inset = 0f) =>
        parent.CreateChild(name).AddComponent<UiRect>().Stretch(inset);

    public static UiImage Image(UiRect rect, Vector4 color, float cornerRadius = 0f, Texture? texture = null)
    {
        var image = rect.SceneObject.AddComponent<UiImage>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        image.Texture = texture;
        // Decoration must not take the pointer from what lies under it; a caller that wants it to
        // can switch this on afterwards.
        image.RaycastTarget = false;
        return image;
    }

    public static UiImage Picture(SceneObject parent, string name, Vector2 position, float size, Texture texture)
    {
        var image = Image(Centered(parent, name, position, new Vector2(size)), Vector4.One, 0f, texture);
        // The box is square, so a texture of another shape would be distorted without this.
        image.PreserveAspect = true;
        return image;
    }

    public static UiText Text(UiRect rect, string text, float fontSize, Vector4 color, TextAlign align = TextAlign.MiddleCenter)
    {
        var label = rect.SceneObject.AddComponent<UiText>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Bold = true;
        label.Color = color;
        label.Alignment = align;
        label.WordWrap = false;
        label.OutlineColor = ScreenPalette.Ink;
        // The outline is 7% of the font size but at least 2: size 26 gives 1.82, raised to 2, and
        // size 96 gives 6.72. The shadow below drops by the same amount.
        label.OutlineWidth = Math.Max(2f, fontSize * 0.07f);
        label.ShadowColor = new Vector4(0f, 0f, 0.1f, 0.45f);
        label.ShadowOffset = new Vector2(0f, -Math.Max(2f, fontSize * 0.07f));
        return label;
    }

    /// <summary>A pill button: a rounded plate with a darker lip, a label, and the button itself on the plate.</summary>
    public static UiButton Button(SceneObject parent, string name, Vector2 position, Vector2 size, Vector4 color, string label, float fontSize, out UiText text) =>
        Button<UiButton>(parent, name, position, size, color, label, fontSize, out text);

    /// <summary>The same pill, pressed through a <typeparamref name="TButton"/> (the navigation's own button, say).</summary>
    public static TButton Button<TButton>(SceneObject parent, string name, Vector2 position, Vector2 size, Vector4 color, string label, float fontSize, out UiText text)
        where TButton : Component, new()
    {
        var rect = Centered(parent, name, position, size);
        // Added directly rather than through Image, which would turn the plate's raycast target
        // off.
        var plate = rect.SceneObject.AddComponent<UiImage>();
        plate.Color = color;
        // Half the height rounds the ends into full half-circles.
        plate.CornerRadius = size.Y * 0.5f;
        plate.OutlineColor = ScreenPalette.Ink;
        plate.OutlineWidth = 4f;
        plate.ShadowColor = Rgba.Scale(color, 0.55f);
        plate.ShadowOffset = new Vector2(0f, -7f);
        // The shine is inset 18 units at each side and has a radius of half its own height: a 200
        // by 80 button gets a 164 by 24 strip with radius 12. The width must exceed 36 for any
        // strip to remain.
        var shine = Image(Element(rect.SceneObject, "Shine", new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(size.X - 36f, size.Y * 0.3f)), new Vector4(1f, 1f, 1f, 0.28f), size.Y * 0.15f);
        shine.Rect.Pivot = new Vector2(0.5f, 1f);
        text = Text(Stretched(rect.SceneObject, "Label"), label, fontSize, Vector4.One);
        // Added last, so the plate and label already exist when the button component arrives.
        return rect.SceneObject.AddComponent<TButton>();
    }
}

/// <summary>Layout helpers on components.</summary>
internal static class ComponentRectExtensions
{
    /// <summary>The component's element (added when it has none).</summary>
    public static UiRect Rect(this PodiumDash.Engine.Scenes.Component component) =>
        component.GetComponent<UiRect>() ?? component.SceneObject.AddComponent<UiRect>();
}
