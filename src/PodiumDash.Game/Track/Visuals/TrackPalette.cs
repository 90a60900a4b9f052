using System.Numerics;
using PodiumDash.Engine.Rendering;

namespace PodiumDash.Game.Track.Visuals;

/// <summary>The colours of the track pieces: bright, saturated arcade colours that read well from the chase camera.</summary>
public static class TrackPalette
{
    /// <summary>Sides of a landing platform.</summary>
    public static readonly Vector4 PlatformSide = Rgba.FromHex("#4263EB");

    /// <summary>Underside trim of a landing platform.</summary>
    public static readonly Vector4 PlatformTrim = Rgba.FromHex("#2B3FA8");

    /// <summary>Deck of a landing platform.</summary>
    public static readonly Vector4 PlatformDeck = Rgba.FromHex("#E4E9F1");

    /// <summary>Face of the speed signs.</summary>
    public static readonly Vector4 SignFace = Rgba.FromHex("#2B2D42");

    /// <summary>Lane marks on the deck.</summary>
    public static readonly Vector4 LaneMark = Rgba.FromHex("#C5CEDB");

    /// <summary>Kerb stripes, first colour.</summary>
    public static readonly Vector4 KerbRed = Rgba.FromHex("#FF3B3B");

    /// <summary>Kerb stripes, second colour.</summary>
    public static readonly Vector4 KerbWhite = Rgba.FromHex("#FFFFFF");

    /// <summary>Hazard band before the ramps, first colour.</summary>
    public static readonly Vector4 HazardYellow = Rgba.FromHex("#FFD43B");

    /// <summary>Hazard band before the ramps, second colour.</summary>
    public static readonly Vector4 HazardDark = Rgba.FromHex("#212529");

    /// <summary>Running surface of a ramp.</summary>
    public static readonly Vector4 RampSurface = Rgba.FromHex("#FFB000");

    /// <summary>Sides of a ramp.</summary>
    public static readonly Vector4 RampSide = Rgba.FromHex("#FF7A00");

    /// <summary>Chevrons on a ramp.</summary>
    public static readonly Vector4 RampChevron = Rgba.FromHex("#1F1F2E");

    /// <summary>Rails along a ramp's edges.</summary>
    public static readonly Vector4 RampRail = Rgba.FromHex("#FFFFFF");

    /// <summary>Sides of the finish platform.</summary>
    public static readonly Vector4 FinishSide = Rgba.FromHex("#D6336C");

    /// <summary>Gold pillar.</summary>
    public static readonly Vector4 Gold = Rgba.FromHex("#FFC83D");

    /// <summary>Silver pillar.</summary>
    public static readonly Vector4 Silver = Rgba.FromHex("#CED4DA");

    /// <summary>Bronze pillar.</summary>
    public static readonly Vector4 Bronze = Rgba.FromHex("#D9822B");

    /// <summary>Wrecking-ball frames.</summary>
    public static readonly Vector4 Gantry = Rgba.FromHex("#495057");

    /// <summary>Wrecking-ball chains.</summary>
    public static readonly Vector4 Chain = Rgba.FromHex("#ADB5BD");

    /// <summary>The pillar colour of rank <paramref name="index"/> (0 = first place); later ranks share bronze.</summary>
    public static Vector4 PillarColor(int index) => index switch
    {
        0 => Gold,
        1 => Silver,
        _ => Bronze,
    };
}
