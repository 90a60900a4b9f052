using System.Numerics;
using PodiumDash.Engine.Mathematics;

namespace PodiumDash.Engine.Tweening;

/// <summary>Arithmetic a value tween needs from its value type.</summary>
internal interface ITweenValueOps<T>
    where T : struct
{
    /// <summary>Interpolation; <paramref name="t"/> may leave [0, 1] (overshooting eases).</summary>
    T Lerp(T from, T to, double t);

    /// <summary>The end of a relative tween: start plus the offset.</summary>
    T Add(T a, T b);

    /// <summary>Rounds to whole units, component by component.</summary>
    T Snap(T value);
}

/// <summary>The value types value tweens support: float, int, Vector2, Vector3 and ColorF.</summary>
internal static class TweenValueOps<T>
    where T : struct
{
    /// <summary>The operations for <typeparamref name="T"/>, or null when the type is not supported.</summary>
    public static readonly ITweenValueOps<T>? Instance = Create();

    private static ITweenValueOps<T>? Create()
    {
        object? ops = typeof(T) == typeof(float) ? new FloatOps()
            : typeof(T) == typeof(int) ? new IntOps()
            : typeof(T) == typeof(Vector2) ? new Vector2Ops()
            : typeof(T) == typeof(Vector3) ? new Vector3Ops()
            : typeof(T) == typeof(ColorF) ? new ColorOps()
            : null;
        return ops as ITweenValueOps<T>;
    }

    private sealed class FloatOps : ITweenValueOps<float>
    {
        public float Lerp(float from, float to, double t) => from + ((to - from) * (float)t);

        public float Add(float a, float b) => a + b;

        public float Snap(float value) => MathF.Round(value);
    }


    private sealed class IntOps : ITweenValueOps<int>
    {
        // Counters interpolate in double precision and round to the nearest whole value (halves to even).
        public int Lerp(int from, int to, double t) => (int)System.Math.Round(from + (((double)to - from) * t));

        public int Add(int a, int b) => a + b;

        public int Snap(int value) => value;
    }

    private sealed class Vector2Ops : ITweenValueOps<Vector2>
    {
        public Vector2 Lerp(Vector2 from, Vector2 to, double t) => from + ((to - from) * (float)t);

        public Vector2 Add(Vector2 a, Vector2 b) => a + b;

        public Vector2 Snap(Vector2 value) => new(MathF.Round(value.X), MathF.Round(value.Y));
    }

    private sealed class Vector3Ops : ITweenValueOps<Vector3>
    {
        public Vector3 Lerp(Vector3 from, Vector3 to, double t) => from + ((to - from) * (float)t);

        public Vector3 Add(Vector3 a, Vector3 b) => a + b;

        public Vector3 Snap(Vector3 value) => new(MathF.Round(value.X), MathF.Round(value.Y), MathF.Round(value.Z));
    }


    private sealed class ColorOps : ITweenValueOps<ColorF>
    {
        public ColorF Lerp(ColorF from, ColorF to, double t) => ColorF.LerpUnclamped(from, to, (float)t);

        public ColorF Add(ColorF a, ColorF b) => a + b;

        public ColorF Snap(ColorF value) =>
            new(MathF.Round(value.R), MathF.Round(value.G), MathF.Round(value.B), MathF.Round(value.A));
    }
}
