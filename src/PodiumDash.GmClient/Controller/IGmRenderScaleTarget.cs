namespace TarvelGM;

/// <summary>
/// The 3D view's render scale, which live quality tuning changes instead of the display mode: the scene is drawn
/// at scale × the full size and scaled up on screen. The window never changes size or mode.
/// </summary>
public interface IGmRenderScaleTarget
{
    /// <summary>Width of the full-size view in pixels.</summary>
    int FullWidth { get; }

    /// <summary>Height of the full-size view in pixels.</summary>
    int FullHeight { get; }

    /// <summary>Draws the 3D view at <paramref name="scale"/> (0.5 to 1) of the full size.</summary>
    void SetRenderScale(float scale);
}
