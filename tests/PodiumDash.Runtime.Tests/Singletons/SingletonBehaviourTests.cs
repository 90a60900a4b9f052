/*
 * Checks how SingletonBehaviour chooses, initialises and replaces its instance. Scene objects are
 * built on the fresh host that the base class makes for a test, and Host.Step advances it so that
 * pending destruction takes effect. Controller counts its OnAwake calls, which shows whether
 * initialisation ran exactly once whichever came first, the component's waking or a read of
 * Instance.
 */
using PodiumDash.Engine.Scenes;
using TarvelUtils;
using Xunit;

namespace PodiumDash.Runtime.Tests.Singletons;

public sealed class SingletonBehaviourTests : RuntimeTestHost
{
    /// <summary>
    /// Holds the full type name, with "+" before the nested class, so renaming the namespace or
    /// either class means changing this text.
    /// </summary>
    private const string MissingLine = "An instance of PodiumDash.Runtime.Tests.Singletons.SingletonBehaviourTests+Controller is needed in the scene, but there is none.";

    public sealed class Controller : SingletonBehaviour<Controller>
    {
        public int Initialisations { get; private set; }

        protected override void OnAwake() => Initialisations++;
    }

    /// <summary>Reads the singleton from its own Awake, before a later component on the object has woken.</summary>
    public sealed class EarlyReader : Component
    {
        public Controller? Seen { get; private set; }

        protected override void Awake() => Seen = Controller.Instance;
    }

    [Fact]
    public void A_component_that_wakes_first_becomes_the_instance_and_is_initialised_once()
    {
        var controller = new SceneObject("game").AddComponent<Controller>();
        Assert.Same(controller, Controller.Instance);
        Assert.Same(controller, Controller.Instance);
        Assert.Equal(1, controller.Initialisations);
    }

    [Fact]
    public void Reading_the_instance_before_the_component_wakes_initialises_it_once()
    {
        // Components on an inactive object do not wake when added. Activation then wakes the
        // reader first, so its read of Instance has to find and initialise a controller that is
        // still asleep.
        var obj = new SceneObject("game", active: false);
        var reader = obj.AddComponent<EarlyReader>();
        var controller = obj.AddComponent<Controller>();
        obj.SetActive(true);

        Assert.Same(controller, reader.Seen);
        // The controller's own Awake has followed by now and must not initialise it a second time;
        // the step below checks that a frame does not either.
        Assert.Equal(1, controller.Initialisations);
        Host.Step();
        Assert.Equal(1, controller.Initialisations);
    }

    [Fact]
    public void A_second_component_destroys_its_own_object_and_the_first_stays_the_instance()
    {
        var first = new SceneObject("first").AddComponent<Controller>();
        var duplicate = new SceneObject("second").AddComponent<Controller>();
        Host.Step();

        Assert.True(duplicate.SceneObject.IsDestroyed);
        Assert.False(first.SceneObject.IsDestroyed);
        Assert.Same(first, Controller.Instance);
        Assert.Equal(1, first.Initialisations);
        // The duplicate must be turned away before OnAwake, so that its setup never runs beside
        // the first one's.
        Assert.Equal(0, duplicate.Initialisations);
    }

    [Fact]
    public void With_none_in_the_scene_the_read_writes_the_error_and_gives_nothing()
    {
        Assert.Null(Controller.Instance);
        Assert.True(Log.Contains(MissingLine));
    }

    [Fact]
    public void After_the_instance_is_destroyed_the_next_read_finds_and_initialises_the_new_one()
    {
        var first = new SceneObject("first").AddComponent<Controller>();
        first.SceneObject.Destroy();
        Host.Step();

        var obj = new SceneObject("second", active: false);
        var second = obj.AddComponent<Controller>();
        // The new controller exists but its object is inactive, so the lookup must not return it.
        Assert.Null(Controller.Instance);
        obj.SetActive(true);
        Assert.Same(second, Controller.Instance);
        Assert.Equal(1, second.Initialisations);
        // A stale reference to the first controller would make the second look like a duplicate
        // and mark its object for destruction.
        Assert.False(obj.IsDestroyPending);
    }
}
