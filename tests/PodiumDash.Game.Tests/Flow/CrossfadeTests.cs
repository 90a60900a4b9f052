/*
 * Drives two timed pieces of the game flow on a headless host, advancing the clock by hand and
 * checking state on either side of each deadline. The crossfade tests pair BeginTransition, which
 * covers the screen and then calls back, with EndTransition, which clears it and calls back again.
 * The confetti tests launch batches of particle effects that start after their own delays. The
 * crossfade runs on real time and the confetti on game time. Both behaviours keep static state, so
 * leftovers from one test could reach the next.
 */
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Logging;
using PodiumDash.Engine.Scenes;
using PodiumDash.Game.Flow;
using Xunit;

namespace PodiumDash.Game.Tests.Flow;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which matters here because
/// CrossfadeBehaviour.Instance is static.
/// </summary>
[Collection("Engine")]
public sealed class CrossfadeTests : IDisposable
{
    private readonly HeadlessHost _host = new(0, 0.05);
    private readonly CrossfadeBehaviour _fade;
    private readonly List<string> _calls = [];

    public CrossfadeTests()
    {
        _fade = CrossfadeBehaviour.Build();
        // The two durations differ so that a fade using the wrong one misses the times checked
        // below.
        _fade.CrossfadeIn = 0.5f;
        _fade.CrossfadeOut = 1f;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Opacity of the cover: 1 hides the scene completely.
    /// </summary>
    private float Alpha => _fade.Image!.Color.W;

    [Fact]
    public void The_cover_stays_hidden_until_first_used_and_hides_again_after_fading_out()
    {
        Assert.False(_fade.IsShown);

        _fade.BeginTransition(() => _calls.Add("covered"));
        Assert.True(_fade.IsShown);
        _host.RunSeconds(0.25);
        // A quarter second into a half-second fade is about halfway; the wide range avoids
        // depending on the exact step.
        Assert.InRange(Alpha, 0.3f, 0.7f);
        Assert.Empty(_calls);
        _host.RunSeconds(0.3);
        Assert.Equal(["covered"], _calls);
        Assert.Equal(1f, Alpha, 3);

        _fade.EndTransition(() => _calls.Add("clear"));
        _host.RunSeconds(1.05);
        Assert.Equal(["covered", "clear"], _calls);
        Assert.False(_fade.IsShown);
    }

    [Fact]
    public void Ending_during_the_fade_in_completes_it_first_then_clears_for_the_full_time()
    {
        _fade.BeginTransition(() => _calls.Add("covered"));
        _host.RunSeconds(0.1);

        // Called 0.1 seconds into the fade in. The cover jumps to full and the first callback runs
        // inside this call, before any further step. The fade out then takes its whole second:
        // nothing at 0.9, done by 1.1.
        _fade.EndTransition(() => _calls.Add("clear"));

        Assert.Equal(["covered"], _calls);
        Assert.Equal(1f, Alpha, 3);
        _host.RunSeconds(0.9);
        Assert.Equal(["covered"], _calls);
        _host.RunSeconds(0.2);
        Assert.Equal(["covered", "clear"], _calls);
    }

    [Fact]
    public void Ending_on_a_clear_cover_finishes_at_once_and_still_calls_back()
    {
        _fade.EndTransition(() => _calls.Add("clear"));
        // With nothing to fade, one step is enough, although CrossfadeOut is a full second; a
        // caller waiting on the callback is never left hanging.
        _host.Step();

        Assert.Equal(["clear"], _calls);
        Assert.False(_fade.IsShown);
    }

    [Fact]
    public void The_fades_run_on_real_time_whatever_the_time_scale()
    {
        _host.Clock.TimeScale = 0f;
        _fade.BeginTransition(() => _calls.Add("covered"));
        _host.RunSeconds(0.6);

        Assert.Equal(["covered"], _calls);
    }

    [Fact]
    public void A_second_cover_destroys_itself_and_the_first_stays_the_instance()
    {
        var second = CrossfadeBehaviour.Build();
        // The step lets the duplicate remove itself before the checks.
        _host.Step();

        Assert.True(second.IsDestroyed);
        Assert.Same(_fade, CrossfadeBehaviour.Instance);
    }
}

[Collection("Engine")]
public sealed class ConfettiTests : IDisposable
{
    private readonly HeadlessHost _host = new(0, 0.05);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds an effect that is certain not to be playing, whatever adding the component did, so
    /// that IsPlaying can only turn true through a launch.
    /// </summary>
    private static Engine.Effects.ParticleEffect Effect(SceneObject parent)
    {
        var effect = parent.CreateChild("Effect").AddComponent<Engine.Effects.ParticleEffect>();
        effect.PlayOnEnable = false;
        effect.Looping = false;
        effect.Duration = 5f;
        effect.Stop();
        effect.Clear();
        return effect;
    }

    [Fact]
    public void Launch_plays_the_batches_in_order_after_their_delays_of_game_time()
    {
        var root = new SceneObject("Confetti");
        var confetti = root.AddComponent<ConfettiBehaviour>();
        var first = Effect(root);
        var late = Effect(root);
        // The 0.005 batch is expected to play within Launch itself, with no step in between. The
        // 0.5 batch is still idle at 0.45 and playing by 0.55, and the end is then raised once.
        confetti.Batches.Add(new ConfettiBatch([first], 0.005f));
        confetti.Batches.Add(new ConfettiBatch([late], 0.5f));
        var ends = 0;
        Action onEnd = () => ends++;
        ConfettiBehaviour.LaunchEnd += onEnd;
        try
        {
            _host.Step();
            Assert.True(ConfettiBehaviour.SceneHasConfetti);

            ConfettiBehaviour.Launch();
            Assert.True(first.IsPlaying);
            Assert.False(late.IsPlaying);
            _host.RunSeconds(0.45);
            Assert.False(late.IsPlaying);
            _host.RunSeconds(0.1);
            Assert.True(late.IsPlaying);
            Assert.Equal(1, ends);
        }
        finally
        {
            // LaunchEnd is static, so the handler would outlive this test if left attached.
            // Destroying the root and stepping takes the confetti out of the scene before the host
            // goes.
            ConfettiBehaviour.LaunchEnd -= onEnd;
            SceneObject.Destroy(root);
            _host.Step();
        }
    }

    [Fact]
    public void Launch_without_confetti_in_the_scene_does_nothing()
    {
        // Confetti left behind by hosts that went away takes itself off at the launch.
        ConfettiBehaviour.Launch();

        Assert.False(ConfettiBehaviour.SceneHasConfetti);
    }
}
