namespace PodiumDash.Game.Car.Models;

/// <summary>
/// One cross-section of a lofted car part, across the car at <see cref="Z"/>: a rounded trapezoid from
/// <see cref="Bottom"/> to <see cref="Top"/>, <see cref="BottomHalfWidth"/> wide at its foot and
/// <see cref="TopHalfWidth"/> at its top, its corners rounded by <see cref="Rounding"/> (0 sharp, 1 fully round).
/// Units are model units, the car's pivot at the origin, +Z forward.
/// </summary>
internal readonly record struct ShellSection(float Z, float Bottom, float Top, float BottomHalfWidth, float TopHalfWidth, float Rounding = 0.35f);
