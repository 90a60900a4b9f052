using PodiumDash.Engine.Window;
using PodiumDash.Engine.Window.Demo;

namespace PodiumDash.Bench;

/// <summary>The window suite: the demo scene under a real window.</summary>
public static class WindowBench
{
    public static int Run(string[] args)
    {
        var options = WindowOptions.FromArgs(args);
        if (Array.IndexOf(args, "--demo") >= 0)
        {
            return WindowHost.Run(options, host => DemoScene.Build(host));
        }

        return WindowHost.Run(options, host => DemoScene.Build(host));
    }
}
