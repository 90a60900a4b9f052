using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Rendering;
using PodiumDash.Engine.Window;
using TarvelGM;

namespace PodiumDash.App;

/// <summary>
/// Where live quality tuning lands in the engine: the 3D view's render scale (the renderer draws the scene at that
/// fraction of the host's drawable size and scales it up; the UI stays sharp) and, in a window, the frame-rate cap.
/// Headless there is no frame rate to cap, and the scale only changes what a window would draw.
/// </summary>
internal sealed class HostRenderScale(EngineHost host) : IGmRenderScaleTarget
{
    public int FullWidth => host.Screen.Width;

    public int FullHeight => host.Screen.Height;

    public void SetRenderScale(float scale) => RenderSettings.RenderScale = scale;

    public void SetTargetFrameRate(int framesPerSecond) => (host as WindowHost)?.SetTargetFps(framesPerSecond);
}
