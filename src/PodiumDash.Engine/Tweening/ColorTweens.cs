using PodiumDash.Engine.Mathematics;

namespace PodiumDash.Engine.Tweening;

/// <summary>Anything with a colour a tween can animate (an image, a text, a material tint).</summary>
public interface IColorTarget
{
    /// <summary>The current colour.</summary>
    ColorF Color { get; set; }
}

/// <summary>
/// Colour tweens on the running host's runner. The colour target is the tween's target; when it is a component or
/// a scene object, its destruction stops the tween silently.
/// </summary>
public static class ColorTweens
{
    /// <summary>Tweens every channel of the colour, alpha included.</summary>
    public static Tweener<ColorF> TweenColor(this IColorTarget target, ColorF to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Tweens.Runner.To(() => target.Color, c => target.Color = c, to, duration, target);
    }

    /// <summary>Tweens the alpha channel only; the other channels keep whatever they are set to meanwhile.</summary>
    public static Tweener<float> TweenAlpha(this IColorTarget target, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Tweens.Runner.To(() => target.Color.A, a => target.Color = target.Color with { A = a }, to, duration, target);
    }
}
