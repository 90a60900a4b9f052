using System.Numerics;
using Game.TarvelTemplates.UI.Common;
using PodiumDash.Engine.Audio;
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Inputs;
using PodiumDash.Engine.Loop;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.Storage;
using PodiumDash.Engine.UI;
using PodiumDash.Game.Audio;
using PodiumDash.Game.Flow;
using PodiumDash.Game.Tests.Track;
using Xunit;

namespace PodiumDash.Game.Tests.Audio;

public sealed class SoundDirectorTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "podiumdash-tests", Guid.NewGuid().ToString("N"));

    public SoundDirectorTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static (SoundDirector Director, RecordingAudioBackend Backend) Attach(EngineHost host, PreferencesStore? store = null)
    {
        var backend = new RecordingAudioBackend();
        AudioSystem.For(host).UseBackend(backend);
        return (SoundDirector.Attach(host, store), backend);
    }

    [Fact]
    public void A_played_level_sounds_its_moments_and_the_engine_follows_the_car()
    {
        using var race = new HeadlessRace(new HeadlessRaceOptions
        {
            Content = TrackRig.Content,
            Seed = 16,

            // A level whose ramps ask for a higher tier, so the car upgrades on the way.
            FirstLevel = 3,
            Levels = 1,
        });
        var (director, backend) = Attach(race.Host);
        using var _ = director;
        float pitchAtRest = float.NaN, pitchFast = 0f;
        race.Host.Systems.Add(LoopPhase.PostLateUpdate, () =>
        {
            if (director.FollowedCar is not { Body.Data: { } data } car || !car.IsGrounded)
            {
                return;
            }

            var pitch = backend.LoopOf("engine")!.Pitch;
            if (!car.IsMoving)
            {
                pitchAtRest = float.IsNaN(pitchAtRest) ? pitch : Math.Min(pitchAtRest, pitch);
            }
            else if (car.Speed > 0.6f * data.MaxSpeed)
            {
                pitchFast = Math.Max(pitchFast, pitch);
            }
        }, SoundDirector.UpdateOrder + 1);

        Assert.True(race.RunToEnd());

        var played = backend.PlayedNames.ToList();
        Assert.Contains("jump", played);
        Assert.Contains("landing", played);
        Assert.Contains("pickup", played);
        Assert.Contains("boost", played);
        Assert.Contains(race.Results[0].Won ? "win" : "lose", played);
        Assert.True(backend.LoopOf("engine")!.PeakVolume > 0.2f);
        Assert.InRange(pitchAtRest, 0.75f, 0.9f);
        Assert.True(pitchFast > pitchAtRest + 0.5f, $"engine pitch {pitchAtRest} at rest, {pitchFast} fast");
        Assert.Equal(played.Count(n => n == "jump"), played.Count(n => n == "landing"));
        Assert.Contains("upgrade", played);

        // A near miss is heard from one side, never from the middle.
        Assert.All(backend.Played.Where(p => p.Name == "near_miss"), p => Assert.Equal(0.5f, MathF.Abs(p.Pan)));
        Assert.Contains("near_miss", played);
        Assert.True(backend.LoopOf("turbo")!.PeakVolume > 0.02f);
        Assert.True(backend.LoopOf("drift")!.PeakVolume > 0.1f);
    }

    [Fact]
    public void The_director_allocates_nothing_per_frame_while_racing()
    {
        using var race = new HeadlessRace(new HeadlessRaceOptions
        {
            Content = TrackRig.Content,
            Seed = 2,
            Levels = 1,
        });
        // The silent backend the headless host runs on (a recording one would allocate its records).
        using var director = SoundDirector.Attach(race.Host);
        long allocated = 0, mark = 0;
        race.Host.Systems.Add(LoopPhase.PostLateUpdate, () => mark = GC.GetAllocatedBytesForCurrentThread(), SoundDirector.UpdateOrder - 1);
        race.Host.Systems.Add(LoopPhase.PostLateUpdate, () => allocated += GC.GetAllocatedBytesForCurrentThread() - mark, SoundDirector.UpdateOrder + 1);
        race.Host.RunUntil(() => director.FollowedCar is { IsMoving: true }, 3000);
        race.Host.Run(60);

        // A steady allocation shows in every window; a one-off of the runtime's own on this thread (a method swapped for
        // its optimised code late, on a machine busy with parallel tests) in one at most: the fewest bytes of a few
        // windows must be none.
        var fewest = long.MaxValue;
        for (var window = 0; window < 4 && fewest != 0; window++)
        {
            allocated = 0;
            race.Host.Run(600);
            fewest = Math.Min(fewest, allocated);
        }

        Assert.NotNull(director.FollowedCar);
        Assert.Equal(0, fewest);
    }

    [Fact]
    public void Any_button_click_sounds_and_screens_reach_the_director_through_game_sounds()
    {
        using var host = new HeadlessHost();
        var (director, backend) = Attach(host);
        using var _ = director;
        var button = new SceneObject("Claim").AddComponent<UiButton>();

        button.Click();
        host.RunSeconds(0.2);
        GameSounds.Play(SoundId.Coin, 0.5f, 1.2f);

        Assert.Equal(["click", "coin"], backend.PlayedNames);
        Assert.Equal(1.2f, backend.Played[1].Pitch);
        Assert.True(backend.Played[1].Volume is > 0f and < 0.5f);
    }

    [Fact]
    public void A_navigation_button_click_sounds_once()
    {
        using var host = new HeadlessHost();
        var (director, backend) = Attach(host);
        using var _ = director;
        var button = new SceneObject("Update").AddComponent<QelButton>();

        button.Click();
        host.RunSeconds(0.2);
        button.Click();

        Assert.Equal(["click", "click"], backend.PlayedNames);
    }

    [Fact]
    public void A_burst_of_the_same_sound_within_its_gap_plays_once()
    {
        using var host = new HeadlessHost();
        var (director, backend) = Attach(host);
        using var _ = director;

        director.Play(SoundId.Coin);
        director.Play(SoundId.Coin);
        host.RunSeconds(0.1);
        director.Play(SoundId.Coin);

        Assert.Equal(2, backend.PlayedNames.Count(n => n == "coin"));
    }

    [Fact]
    public void M_mutes_and_the_mute_is_back_at_the_next_start()
    {
        var path = Path.Combine(_folder, "prefs.db");
        using (var store = PreferencesStore.Open(path))
        using (var host = new HeadlessHost())
        {
            var (director, backend) = Attach(host, store);
            using var _ = director;
            var announced = new List<bool>();
            director.MutedChanged += announced.Add;
            Input.For(host).TapKey(Key.M);
            host.Run(1 + AudioSystem.RampFrames);

            Assert.True(director.Muted);
            Assert.Equal([true], announced);
            Assert.Equal(0f, backend.MasterVolume);
        }

        using (var store = PreferencesStore.Open(path))
        using (var host = new HeadlessHost())
        {
            var (director, backend) = Attach(host, store);
            using var _ = director;

            Assert.True(director.Muted);
            Assert.Equal(0f, backend.MasterVolume);
            Input.For(host).TapKey(Key.M);
            host.Run(1 + AudioSystem.RampFrames);
            Assert.False(director.Muted);
            Assert.Equal(1f, backend.MasterVolume);
            Assert.False(store.GetBool(SoundDirector.MutedKey, defaultValue: true));
        }
    }

    [Fact]
    public void Without_a_car_the_loops_fade_to_silence()
    {
        using var host = new HeadlessHost();
        var (director, backend) = Attach(host);
        using var _ = director;

        host.RunSeconds(1);

        Assert.Equal(0f, backend.LoopOf("engine")!.Volume, 3);
        Assert.Equal(0f, backend.LoopOf("drift")!.Volume, 3);
        Assert.Null(director.FollowedCar);
    }

    [Fact]
    public void A_director_left_stops_its_loops_and_another_host_keeps_its_own()
    {
        using var host = new HeadlessHost();
        var (director, backend) = Attach(host);
        director.Dispose();
        using var other = new HeadlessHost();
        var (otherDirector, otherBackend) = Attach(other);
        using var _ = otherDirector;

        Assert.All(backend.Loops, l => Assert.True(l.Stopped));
        Assert.Null(SoundDirector.For(host));
        Assert.Same(otherDirector, SoundDirector.For(other));
        Assert.All(otherBackend.Loops, l => Assert.False(l.Stopped));
    }
}
