/*
 * Checks that a race depends on its seed alone: not on another race running beside it, on the
 * autopilot's random draws, or on draws made for effects. Each test plays the same seed under two
 * conditions and compares result lines or draw counts. The host keeps separate random streams for
 * the race, the autopilot and effects, and the last two tests hold only while those streams stay
 * independent.
 */
using PodiumDash.Engine.Mathematics;
using PodiumDash.Game.Flow;
using PodiumDash.Game.Tests.Track;
using Xunit;

namespace PodiumDash.Game.Tests.Race;

public sealed class SideBySideRaceTests
{
    private static HeadlessRace Race(int seed, int levels, bool autopilot = true) => new(new HeadlessRaceOptions
    {
        Content = TrackRig.Content,
        Seed = seed,
        FirstLevel = 1,
        Levels = levels,
        Autoplay = autopilot,
    });

    private static string[] Play(int seed)
    {
        using var race = Race(seed, levels: 2);
        Assert.True(race.RunToEnd());
        // The lines are copied into an array before the race is disposed on leaving the method.
        return [.. race.Results.Select(r => r.ToLine() + " " + r.ToDetailLine())];
    }

    [Fact]
    public void Two_headless_races_on_two_threads_play_exactly_as_one_alone()
    {
        // The reference results are played one after the other first. The seeds differ, so state
        // leaking between the threads has a chance to show as a changed line.
        var alone = Play(seed: 4);
        var other = Play(seed: 9);

        // Both threads build, run and tear down their hosts at the same time.
        using var start = new Barrier(2);
        string[]? first = null;
        string[]? second = null;
        Exception? failure = null;
        // An exception escaping a thread would end the whole test process, so it is stored and
        // checked after the joins. The barrier holds each thread until both have arrived, so that
        // the races overlap.
        Thread Run(int seed, Action<string[]> keep) => new(() =>
        {
            try
            {
                start.SignalAndWait();
                keep(Play(seed));
            }
#pragma warning disable CA1031 // reported on the test's thread below
            catch (Exception ex)
            {
                failure = ex;
            }
#pragma warning restore CA1031
        });

        var threads = new[] { Run(4, r => first = r), Run(9, r => second = r) };
        foreach (var thread in threads)
        {
            thread.Start();
        }

        foreach (var thread in threads)
        {
            thread.Join();
        }

        // Checked first, so that a crash is reported as its own exception and not as a missing
        // result.
        Assert.Null(failure);
        Assert.Equal(alone, first);
        Assert.Equal(other, second);
    }

    [Fact]
    public void Switching_the_autopilot_on_takes_nothing_from_the_race_stream()
    {
        (long RaceDraws, long AutopilotDraws, int[] Goals) RunUntilShortlyAfterTheStart(bool autopilot)
        {
            using var race = Race(seed: 6, levels: 1, autopilot);
            Assert.True(race.Host.RunUntil(() => race.Scene.InGame.CurrentLevel is not null, 200));
            var level = race.Scene.InGame.CurrentLevel!;
            if (!autopilot)
            {
                // With the autopilot off nobody drags, so the race has to be started by hand.
                level.StartRace();
            }

            // The ten frames are counted from the start of the race, because the two runs may
            // reach it on different frames.
            Assert.True(race.Host.RunUntil(() => level.IsStarted, 600));
            race.Host.Run(10);
            var streams = race.Host.Random;
            return (streams.Race.Draws, streams.Autopilot.Draws, [.. level.OpponentControllers.Select(o => o.RequiredCollectableCount)]);
        }

        var without = RunUntilShortlyAfterTheStart(autopilot: false);
        var with = RunUntilShortlyAfterTheStart(autopilot: true);

        Assert.Equal(0, without.AutopilotDraws);
        // Equal race draws would mean nothing if the autopilot had never used its own stream.
        Assert.True(with.AutopilotDraws > 0, "the autopilot drew nothing, so the test shows nothing");
        Assert.Equal(without.RaceDraws, with.RaceDraws);
        Assert.Equal(without.Goals, with.Goals);
    }

    [Fact]
    public void Drawing_more_effects_leaves_the_race_as_it_was()
    {
        string[] PlayOneLevel(bool extraEffects)
        {
            using var race = Race(seed: 2, levels: 1);
            var effects = race.Host.Random.Effects;
            // The frame cap ends the loop if the level never completes.
            while (race.Scene.Game.LevelsCompleted < 1 && race.Host.Clock.FrameCount < 20_000)
            {
                if (extraEffects)
                {
                    for (var i = 0; i < 7; i++)
                    {
                        // Seven extra values per frame shift the effects stream far from its
                        // normal position; a race that read from it would play differently.
                        effects.NextUInt();
                    }
                }

                race.Host.Step();
            }

            return [.. race.Results.Select(r => r.ToLine() + " " + r.ToDetailLine())];
        }

        Assert.Equal(PlayOneLevel(extraEffects: false), PlayOneLevel(extraEffects: true));
    }
}
