/*
 * Drives HeadlessHost frame by frame and checks how frame time becomes fixed physics steps, how
 * the step cap and time scale act, and when posted work runs. A StepCounter component on a scene
 * object counts the steps. The host's FrameTime is the length of one frame, while the clock's
 * FrameTime is the game time added up so far.
 */
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.Timing;
using Xunit;

namespace PodiumDash.Engine.Tests.Timing;

public sealed class FrameLoopTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class StepCounter : Component
    {
        public int Steps { get; private set; }

        public float SeenDelta { get; private set; }

        protected override void FixedUpdate()
        {
            // Runs once per physics step and records the delta that game code sees during it.
            Steps++;
            SeenDelta = GameTime.DeltaTime;
        }
    }

    /// <summary>
    /// Steps are total time over 0.02: 600 frames of 1/60 s make 10 s and 500 steps, and 10 frames
    /// of 0.05 s make 25.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60.0, 600, 500)]
    [InlineData(0.02, 100, 100)]
    [InlineData(0.05, 10, 25)]
    public void Physics_runs_fixed_steps_of_0_02_seconds(double frame, int frames, int expectedSteps)
    {
        var counter = new SceneObject("c").AddComponent<StepCounter>();
        _host.FrameTime = frame;
        _host.Run(frames);
        Assert.Equal(expectedSteps, counter.Steps);
        Assert.Equal(0.02f, counter.SeenDelta);
        Assert.Equal(frames * frame, _host.Clock.FrameTime, 6);
    }

    /// <summary>
    /// 0.1 s needs 5 steps and stays under the cap; 0.3 s would need 15 and 5 s would need 250, so
    /// both stop at 8.
    /// </summary>
    [Theory]
    [InlineData(0.1, 5)]
    [InlineData(0.3, 8)]
    [InlineData(5.0, 8)]
    public void A_long_frame_never_runs_more_than_the_cap_of_steps(double frame, int expectedSteps)
    {
        var counter = new SceneObject("c").AddComponent<StepCounter>();
        _host.FrameTime = frame;
        _host.Step();
        Assert.Equal(expectedSteps, counter.Steps);
        Assert.Equal(expectedSteps, _host.Clock.StepsThisFrame);
        Assert.True(_host.Clock.StepsThisFrame <= _host.Clock.MaxStepsPerFrame);

        // The dropped backlog does not come back on the next frame.
        _host.FrameTime = 0.02;
        _host.Step();
        Assert.Equal(expectedSteps + 1, counter.Steps);
    }

    [Fact]
    public void Time_scale_zero_stops_game_time_and_physics_but_not_real_time()
    {
        var counter = new SceneObject("c").AddComponent<StepCounter>();
        _host.Clock.TimeScale = 0f;
        _host.Run(60);
        Assert.Equal(0, counter.Steps);
        Assert.Equal(0, _host.Clock.FrameTime);
        Assert.Equal(1.0, _host.Clock.UnscaledTime, 6);
        _host.Clock.TimeScale = 2f;
        _host.Run(30);
        // 30 frames of 1/60 s at double speed make 1 s of game time, hence 50 steps; the paused
        // second adds none.
        Assert.Equal(50, counter.Steps);
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_frame_loop()
    {
        var ranOn = -1;
        var mainThread = Environment.CurrentManagedThreadId;
        var poster = new Thread(() => _host.Dispatcher.Post(_ => ranOn = Environment.CurrentManagedThreadId, null));
        poster.Start();
        // Join guarantees that the post has happened, so the -1 below shows that it was queued and
        // not run at once.
        poster.Join();
        Assert.Equal(-1, ranOn);
        _host.Step();
        Assert.Equal(mainThread, ranOn);
    }
}
