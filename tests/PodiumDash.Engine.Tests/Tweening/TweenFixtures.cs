using PodiumDash.Engine.Mathematics;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.Tweening;

namespace PodiumDash.Engine.Tests.Tweening;

/// <summary>A plain value holder to tween through delegates.</summary>
internal sealed class Box
{
    public float Value { get; set; }

    public int Count { get; set; }
}

/// <summary>A component with a colour, like an image of the UI.</summary>
internal sealed class Tint : Component, IColorTarget
{
    public ColorF Color { get; set; } = ColorF.White;
}
