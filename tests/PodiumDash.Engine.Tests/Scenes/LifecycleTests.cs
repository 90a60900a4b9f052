/*
 * Checks which life cycle hooks a component gets, and in what order, as its object is created,
 * activated, disabled and destroyed and as the application is paused or quits. A Recorder
 * component writes each hook it receives into its own list, and the tests step a HeadlessHost and
 * compare that list. Awake and OnEnable come straight from the call that adds or activates the
 * component, while Start and the frame hooks need a step of the host. Many tests clear the list
 * between phases so that only the new calls are compared.
 */
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Scenes;
using Xunit;

namespace PodiumDash.Engine.Tests.Scenes;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Logs hook names with Tag in front. Tag and Enabled have to be set before the component is
    /// added, since Awake is logged during AddComponent.
    /// </summary>
    private sealed class Recorder : Component
    {
        public List<string> Log { get; } = [];

        public string Tag { get; set; } = string.Empty;

        protected override void Awake() => Log.Add(Tag + "Awake");

        protected override void OnEnable() => Log.Add(Tag + "OnEnable");

        protected override void Start() => Log.Add(Tag + "Start");

        protected override void FixedUpdate() => Log.Add(Tag + "FixedUpdate");

        protected override void Update() => Log.Add(Tag + "Update");

        protected override void LateUpdate() => Log.Add(Tag + "LateUpdate");

        protected override void OnDisable() => Log.Add(Tag + "OnDisable");

        protected override void OnDestroy() => Log.Add(Tag + "OnDestroy");

        protected override void OnApplicationPause(bool paused) => Log.Add(Tag + "Pause:" + paused);

        protected override void OnApplicationFocus(bool focused) => Log.Add(Tag + "Focus:" + focused);

        protected override void OnApplicationQuit() => Log.Add(Tag + "Quit");
    }

    [Fact]
    public void A_component_runs_its_hooks_in_life_cycle_order()
    {
        var obj = new SceneObject("car");
        var recorder = obj.AddComponent<Recorder>();
        Assert.Equal(["Awake", "OnEnable"], recorder.Log);

        // 0.02 s frames give exactly one physics step each.
        _host.FrameTime = 0.02;
        _host.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate"], recorder.Log);

        recorder.Log.Clear();
        obj.Destroy();
        // Destroy only marks the object: it still gets one whole frame of hooks, then OnDisable
        // and OnDestroy at the end of that step.
        Assert.False(obj.IsDestroyed);
        _host.Step();
        Assert.True(obj.IsDestroyed);
        Assert.Equal(["FixedUpdate", "Update", "LateUpdate", "OnDisable", "OnDestroy"], recorder.Log);

        recorder.Log.Clear();
        _host.Step();
        Assert.Empty(recorder.Log);
    }

    [Fact]
    public void Components_on_an_inactive_object_wake_on_first_activation_and_follow_their_parent()
    {
        var parent = new SceneObject("parent", active: false);
        var child = new SceneObject("child", parent.Transform);
        var recorder = child.AddComponent<Recorder>();
        // Adding to an object under an inactive parent runs nothing, not even Awake; the child's
        // own flag stays true and only the hierarchy flag is false.
        Assert.Empty(recorder.Log);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.Equal(["Awake", "OnEnable"], recorder.Log);
        _host.Step();
        parent.SetActive(false);
        // Only the last entry is checked, as the step before has added Start and frame hooks.
        Assert.Equal("OnDisable", recorder.Log[^1]);
        recorder.Log.Clear();
        _host.Step();
        Assert.Empty(recorder.Log);
        parent.SetActive(true);
        // Awake isn't repeated: it runs once in a component's life, OnEnable at each activation.
        Assert.Equal(["OnEnable"], recorder.Log);
    }

    [Fact]
    public void A_disabled_component_gets_no_frames_and_starts_only_once_enabled()
    {
        var obj = new SceneObject("o");
        // Disabled before it is added, so it gets Awake, which depends on the object being active,
        // but no OnEnable or Start.
        var recorder = new Recorder { Enabled = false };
        obj.AddComponent(recorder);
        _host.Run(3);
        Assert.Equal(["Awake"], recorder.Log);
        recorder.Enabled = true;
        // Makes a physics step fall due in the next frame, so that FixedUpdate shows up in the
        // list.
        _host.FrameTime = 0.02;
        _host.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate"], recorder.Log);
    }

    [Fact]
    public void A_component_added_during_update_starts_on_the_next_frame_before_its_first_update()
    {
        var obj = new SceneObject("o");
        Recorder? late = null;
        obj.AddComponent(new Spawner(() => late = obj.AddComponent(new Recorder { Tag = "late." })));
        _host.Step();
        Assert.NotNull(late);
        // Added in the middle of the update phase, the component still gets Start and LateUpdate
        // in this frame but no Update; its first FixedUpdate and Update come in the next one.
        Assert.Equal(["late.Awake", "late.OnEnable", "late.Start", "late.LateUpdate"], late!.Log);
        late.Log.Clear();
        _host.FrameTime = 0.02;
        _host.Step();
        Assert.Equal(["late.FixedUpdate", "late.Update", "late.LateUpdate"], late.Log);
    }

    /// <summary>
    /// Runs the given action on its first Update only. The flag is set before the call, so a spawn
    /// that throws isn't tried again.
    /// </summary>
    private sealed class Spawner(Action spawn) : Component
    {
        private bool _done;

        protected override void Update()
        {
            if (!_done)
            {
                _done = true;
                spawn();
            }
        }
    }

    [Fact]
    public void Application_events_reach_active_components_once_per_change()
    {
        var active = new SceneObject("a").AddComponent(new Recorder { Tag = "a." });
        var hidden = new SceneObject("h");
        var inactive = hidden.AddComponent(new Recorder { Tag = "h." });
        hidden.SetActive(false);
        // Drops the entries from adding and hiding the objects, leaving only application events.
        active.Log.Clear();
        inactive.Log.Clear();

        _host.SetPaused(true);
        // Repeating a state that is already set, or a quit already raised, must not reach the
        // components a second time.
        _host.SetPaused(true);
        _host.SetFocused(false);
        _host.RaiseQuit();
        _host.RaiseQuit();

        Assert.Equal(["a.Pause:True", "a.Focus:False", "a.Quit"], active.Log);
        Assert.DoesNotContain(inactive.Log, l => l.Contains("Pause", StringComparison.Ordinal));
    }

    [Fact]
    public void A_throwing_update_is_logged_and_the_next_component_still_runs()
    {
        var sink = new global::PodiumDash.Engine.Logging.MemoryLogSink();
        global::PodiumDash.Engine.Logging.EngineLog.AddThreadSink(sink);
        try
        {
            var obj = new SceneObject("o");
            // Added before the recorder, so that the exception is thrown ahead of the update that
            // must still run.
            obj.AddComponent(new Thrower());
            var after = obj.AddComponent<Recorder>();
            _host.Step();
            Assert.Contains("Update", after.Log);
            Assert.True(sink.Contains("boom"));
        }
        finally
        {
            global::PodiumDash.Engine.Logging.EngineLog.RemoveThreadSink(sink);
        }
    }

    /// <summary>
    /// Throws in every Update; the message is what the test looks for in the log.
    /// </summary>
    private sealed class Thrower : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }
}
