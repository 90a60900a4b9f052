/*
 * Checks which EngineHost counts as current, per thread and through nested scopes. Constructing a
 * host makes it current on the calling thread, Enter does so for a scope, and stepping does so for
 * the length of a frame. A small probe component records what static lookups give during its
 * Update. Scene objects and components stay tied to the host whose scene they were created in.
 */
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.Timing;
using Xunit;

namespace PodiumDash.Engine.Tests.Hosting;

public sealed class CurrentHostTests
{
    [Fact]
    public void A_host_is_current_on_its_own_thread_only()
    {
        using var host = new HeadlessHost();
        // Starts as the host rather than null, so the final null proves that the other thread ran
        // and saw none. Join guarantees that its write is visible here.
        EngineHost? seenElsewhere = host;
        var thread = new Thread(() => seenElsewhere = EngineHost.Current);
        thread.Start();
        thread.Join();

        Assert.Same(host, EngineHost.Current);
        Assert.Null(seenElsewhere);
    }

    [Fact]
    public void A_frame_run_on_another_thread_sees_its_host_and_leaves_that_thread_as_it_found_it()
    {
        // The unusual frame time lets the probe show that GameTime read this host's clock during
        // the step.
        using var host = new HeadlessHost(frameTime: 0.02);
        var obj = new SceneObject("probe");
        var probe = obj.AddComponent<CurrentProbe>();
        EngineHost? after = host;
        var thread = new Thread(() =>
        {
            host.Step();
            // Read straight after the step on the same thread, to show that the frame put back the
            // earlier state of having no host.
            after = EngineHost.Current;
        });
        thread.Start();
        thread.Join();

        Assert.Same(host, probe.SeenInUpdate);
        Assert.Equal(0.02f, probe.DeltaInUpdate);
        Assert.Null(after);
    }

    [Fact]
    public void Entering_a_host_makes_it_current_until_the_scope_ends_and_a_disposed_host_hands_back_the_previous_one()
    {
        using var outer = new HeadlessHost();
        var inner = new HeadlessHost();
        Assert.Same(inner, EngineHost.Current);

        using (outer.Enter())
        {
            Assert.Same(outer, EngineHost.Current);
            Assert.Same(outer.Scene, new SceneObject("made in outer").Scene);
        }

        Assert.Same(inner, EngineHost.Current);
        // The inner host was created while the outer one was current, so disposing it makes the
        // outer one current again.
        inner.Dispose();
        Assert.Same(outer, EngineHost.Current);
    }

    [Fact]
    public void A_component_reaches_the_host_of_its_scene_whichever_host_is_current()
    {
        using var first = new HeadlessHost(seed: 1);
        var obj = new SceneObject("in first");
        // Becomes current before the component is added, so the probe would get this host if it
        // were looked up through the current one. The differing seeds confirm which was used.
        using var second = new HeadlessHost(seed: 2);

        var probe = obj.AddComponent<CurrentProbe>();

        Assert.Same(first, probe.Host);
        Assert.Same(first, obj.Scene.Host);
        Assert.Equal(1, probe.Host.Random.Seed);
    }

    private sealed class CurrentProbe : Component
    {
        public EngineHost? SeenInUpdate { get; private set; }

        public float DeltaInUpdate { get; private set; }

        /// <summary>
        /// Both values come from static access on the thread that runs the frame. If Update never
        /// ran, SeenInUpdate would stay null and the test would fail.
        /// </summary>
        protected override void Update()
        {
            SeenInUpdate = EngineHost.Current;
            DeltaInUpdate = GameTime.DeltaTime;
        }
    }
}
