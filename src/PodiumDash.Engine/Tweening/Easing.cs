namespace PodiumDash.Engine.Tweening;

/// <summary>
/// The ease curves. Every curve maps 0 to 0 and 1 to 1; back curves leave [0, 1] in between. "Out" curves are the
/// "In" curve mirrored (1 - in(1 - t)) and "InOut" curves run the "In" curve over the first half and its mirror over
/// the second, so the families stay consistent with one another.
/// </summary>
public static class Easing
{
    /// <summary>The ease a tween gets when none is set.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    /// <summary>The overshoot of back eases when none is set; rounded, it also gives two flashes to flash eases.</summary>
    public const float DefaultOvershoot = 1.70158f;

    private const float HalfPi = MathF.PI / 2f;

    /// <summary>
    /// The eased progress at <paramref name="t"/> (clamped to [0, 1]). <paramref name="overshoot"/> is the back
    /// overshoot or, for flash eases, the number of flashes (rounded, at least 1).
    /// </summary>
    public static float Evaluate(Ease ease, float t, float overshoot = DefaultOvershoot)
    {
        if (!(t > 0f))
        {
            return 0f;
        }

        if (t >= 1f)
        {
            return 1f;
        }

        return ease switch
        {
            Ease.Linear => t,
            Ease.InSine => InSine(t),
            Ease.OutSine => 1f - InSine(1f - t),
            Ease.InOutSine => t < 0.5f ? InSine(2f * t) * 0.5f : 1f - (InSine(2f - (2f * t)) * 0.5f),
            Ease.InQuad => t * t,
            Ease.OutQuad => 1f - ((1f - t) * (1f - t)),
            Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - (2f * (1f - t) * (1f - t)),
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1f - Cube(1f - t),
            Ease.InOutCubic => t < 0.5f ? 4f * t * t * t : 1f - (4f * Cube(1f - t)),
            Ease.InExpo => InExpo(t),
            Ease.OutExpo => 1f - InExpo(1f - t),
            Ease.InOutExpo => t < 0.5f ? InExpo(2f * t) * 0.5f : 1f - (InExpo(2f - (2f * t)) * 0.5f),
            Ease.InBack => InBack(t, overshoot),
            Ease.OutBack => 1f - InBack(1f - t, overshoot),
            Ease.InOutBack => t < 0.5f ? InBack(2f * t, overshoot) * 0.5f : 1f - (InBack(2f - (2f * t), overshoot) * 0.5f),
            Ease.Flash or Ease.InFlash or Ease.OutFlash or Ease.InOutFlash => Flash(ease, t, overshoot),
            _ => t,
        };
    }

    private static float Cube(float x) => x * x * x;

    private static float InSine(float t) => 1f - MathF.Cos(t * HalfPi);

    // 2^(10t) rescaled so the curve starts exactly at 0 instead of jumping from 0 to 2^-10.
    private static float InExpo(float t) => (MathF.Pow(2f, 10f * t) - 1f) / 1023f;

    private static float InBack(float t, float overshoot) => t * t * (((overshoot + 1f) * t) - overshoot);

    /// <summary>
    /// n flashes reach the end value n times and fall back to the start in between: 2n - 1 sweeps of equal length,
    /// alternating direction, the last one ending on the end value. The family member shapes each sweep.
    /// </summary>
    private static float Flash(Ease ease, float t, float flashes)
    {
        var count = float.IsFinite(flashes) ? (int)MathF.Max(1f, MathF.Round(flashes)) : 1;
        var sweeps = (2 * count) - 1;
        var s = t * sweeps;
        var index = (int)MathF.Floor(s);
        if (index >= sweeps)
        {
            index = sweeps - 1;
        }

        var u = s - index;
        var shaped = ease switch
        {
            Ease.InFlash => InSine(u),
            Ease.OutFlash => 1f - InSine(1f - u),
            Ease.InOutFlash => 0.5f - (0.5f * MathF.Cos(u * MathF.PI)),
            _ => u,
        };

        return (index & 1) == 0 ? shaped : 1f - shaped;
    }
}
