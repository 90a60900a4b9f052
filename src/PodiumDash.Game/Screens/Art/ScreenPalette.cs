using System.Numerics;
using PodiumDash.Engine.Rendering;

namespace PodiumDash.Game.Screens.Art;

/// <summary>The screens' colours, in the race's bright arcade palette.</summary>
public static class ScreenPalette
{
    /// <summary>Outlines and dark text.</summary>
    public static readonly Vector4 Ink = Rgba.FromHex("#1D2440");

    /// <summary>The deep blue of panels and the loading cover.</summary>
    public static readonly Vector4 DeepBlue = Rgba.FromHex("#2B3FA8");

    /// <summary>The platform blue.</summary>
    public static readonly Vector4 Blue = Rgba.FromHex("#4263EB");

    /// <summary>The sky blue of bars and highlights.</summary>
    public static readonly Vector4 Sky = Rgba.FromHex("#4DABF7");

    /// <summary>Coins and rewards.</summary>
    public static readonly Vector4 Gold = Rgba.FromHex("#FFC83D");

    /// <summary>The darker gold of coin rims.</summary>
    public static readonly Vector4 DarkGold = Rgba.FromHex("#D08A00");

    /// <summary>Go and claim.</summary>
    public static readonly Vector4 Green = Rgba.FromHex("#37C757");

    /// <summary>Danger and the lost result.</summary>
    public static readonly Vector4 Red = Rgba.FromHex("#FF3B3B");

    /// <summary>The ramp orange.</summary>
    public static readonly Vector4 Orange = Rgba.FromHex("#FF7A00");

    /// <summary>The finish pink.</summary>
    public static readonly Vector4 Pink = Rgba.FromHex("#D6336C");

    /// <summary>The purple of the lost result and the cover's lower sky.</summary>
    public static readonly Vector4 Purple = Rgba.FromHex("#7048E8");

    /// <summary>Plain white.</summary>
    public static readonly Vector4 White = Vector4.One;
}
