namespace TarvelGM;

/// <summary>
/// Where live quality tuning lands: the 3D view's render scale, which it changes instead of the display mode (the
/// scene is drawn at scale × the full size and scaled up on screen; the window never changes size or mode), and the
/// frame-rate cap.
/// </summary>
public interface IGmRenderScaleTarget
{
    /// <summary>Width of the full-size view in pixels.</summary>
    int FullWidth { get; }

    /// <summary>Height of the full-size view in pixels.</summary>
    int FullHeight { get; }

    /// <summary>Draws the 3D view at <paramref name="scale"/> (0.5 to 1) of the full size.</summary>
    void SetRenderScale(float scale);

    /// <summary>Caps the frame rate at <paramref name="framesPerSecond"/> (the tuner's target, 60 or 30).</summary>
    void SetTargetFrameRate(int framesPerSecond);
}
