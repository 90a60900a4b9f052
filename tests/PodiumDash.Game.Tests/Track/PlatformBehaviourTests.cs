/*
 * Tests how a platform shares out its collectable slots, offers free ramps and works out the speed
 * it requires. The tests build a platform with the rig, add ramps where needed, and call
 * Initialize before using it. Landings are reported by calling OnCarLanded directly, so no physics
 * frames are run. Each colour's first landing deals it a share of slots, which the later queries
 * read.
 */
using System.Numerics;
using PodiumDash.Engine.Scenes;
using PodiumDash.Game.Competitors;
using PodiumDash.Game.Data;
using PodiumDash.Game.Race;
using PodiumDash.Game.Track;
using PodiumDash.Game.Track.Collectables;
using Xunit;

namespace PodiumDash.Game.Tests.Track;

public sealed class PlatformBehaviourTests : IDisposable
{
    private static readonly CompetitorColorType[] _four =
        [CompetitorColorType.Blue, CompetitorColorType.Red, CompetitorColorType.Orange, CompetitorColorType.Purple];

    private readonly TrackRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private static SceneTemplate<CollectableBehaviour> BoostTemplate(float amount = 5f) => LevelBuilder.SpeedBoostTemplate(amount, visuals: false);

    /// <summary>
    /// Each competitor stands 20 units to the side, beyond the platform's half width of 10, so the
    /// direct call is what reports the landing. Competitors are returned in the order of the
    /// colours given.
    /// </summary>
    private List<RecordingCompetitor> Land(PlatformBehaviour platform, params CompetitorColorType[] colors)
    {
        var competitors = new List<RecordingCompetitor>();
        foreach (var color in colors)
        {
            var competitor = _rig.Competitor(color, platform.Transform.Position + new Vector3(20f, 0f, 0f));
            platform.OnCarLanded(competitor);
            competitors.Add(competitor);
        }

        return competitors;
    }

    [Fact]
    public void Twelve_slots_and_four_spawn_points_give_each_lander_three_slots_of_its_own()
    {
        var platform = _rig.Platform(Vector3.Zero, spawnPoints: 4, slots: 12);
        platform.Initialize([BoostTemplate()]);

        Land(platform, _four);

        var shares = _four.Select(c => platform.CollectableSlotsOf(c)!).ToList();
        // Three distinct slots in each share and twelve distinct slots over all shares together
        // prove that no slot was dealt twice.
        Assert.All(shares, share => Assert.Equal(3, share.Distinct().Count()));
        Assert.Equal(12, shares.SelectMany(s => s).Distinct().Count());
        foreach (var color in _four)
        {
            var tint = TrackRig.Content.Colors.GetCompetitorColor(color).ToVector4();
            foreach (var slot in platform.CollectableSlotsOf(color)!)
            {
                var boost = Assert.IsType<SpeedBoostBehaviour>(slot.Collectable);
                Assert.Equal(color, boost.ColorType);
                // The collectable must carry the tint as well as the colour type, since players
                // tell their own boosts apart by what is drawn.
                Assert.Equal(tint, boost.Renderer!.Materials[0].Color);
                Assert.True(slot.IsActive);
            }
        }
    }

    [Fact]
    public void Ten_slots_and_four_spawn_points_deal_two_each_and_leave_two_empty()
    {
        var platform = _rig.Platform(Vector3.Zero, spawnPoints: 4, slots: 10);
        platform.Initialize([BoostTemplate()]);

        Land(platform, _four);

        // The share is the whole-number quotient: 10 / 4 = 2 slots each, 8 in all. The remaining 2
        // are never dealt, so they stay uninitialized and hold no collectable.
        Assert.All(_four, c => Assert.Equal(2, platform.CollectableSlotsOf(c)!.Count));
        Assert.Equal(2, platform.CollectableSpawnPoints.Count(s => !s.IsInitialized));
        Assert.All(platform.CollectableSpawnPoints.Where(s => !s.IsInitialized), s => Assert.Null(s.Collectable));
    }

    [Fact]
    public void Landing_again_deals_no_new_slots_but_tells_the_competitor_again()
    {
        var platform = _rig.Platform(Vector3.Zero, spawnPoints: 5, slots: 15);
        platform.Initialize([BoostTemplate()]);
        var competitor = Land(platform, CompetitorColorType.Green)[0];
        // Copied into a new list so that the later comparison is against the share as it was, even
        // if the platform were to change its own list.
        var first = platform.CollectableSlotsOf(CompetitorColorType.Green)!.ToList();
        // A non-zero count is set by hand so that the reset to zero on the second landing can be
        // seen.
        competitor.CollectedCollectablesCount = 4;

        platform.OnCarLanded(competitor);

        Assert.Equal(first, platform.CollectableSlotsOf(CompetitorColorType.Green));
        Assert.Equal(2, competitor.Landings.Count);
        Assert.Same(platform, competitor.CurrentPlatform);
        Assert.Equal(0, competitor.CollectedCollectablesCount);
        // The dealer logs this error when asked twice for one colour, so a count of zero shows
        // that the platform did not ask it again.
        Assert.Equal(0, _rig.CountLines(SlotDealer<CollectableSlotBehaviour>.DuplicateKeyMessage));
    }

    [Fact]
    public void Only_slots_whose_collectable_is_there_are_offered_to_their_colour()
    {
        var platform = _rig.Platform(Vector3.Zero, spawnPoints: 5, slots: 15, respawn: false);
        platform.Initialize([BoostTemplate()]);
        Land(platform, CompetitorColorType.Red, CompetitorColorType.Orange);
        var red = platform.CollectableSlotsOf(CompetitorColorType.Red)!;
        // Takes the middle one of the three slots (15 / 5 = 3). With respawning off, its
        // collectable does not come back.
        red[1].Collectable!.GetCollected();

        var offered = new List<Transform>();
        platform.GetActiveCollectableSlots(CompetitorColorType.Red, offered);

        Assert.Equal([red[0].Transform, red[2].Transform], offered);
        // Green never landed and so has no share. The list still holds red's two slots at this
        // point, so an empty result also proves that the method clears the list it is given.
        platform.GetActiveCollectableSlots(CompetitorColorType.Green, offered);
        Assert.Empty(offered);
    }

    [Fact]
    public void Reserved_or_launching_ramps_are_not_offered()
    {
        var platform = _rig.Platform(Vector3.Zero, slots: 0);
        // The ramps are 4.5 wide and centred at x -5 and 5, so they stand apart. They have to be
        // built before Initialize for the platform to list them.
        var left = LevelBuilder.BuildRamp(platform.SceneObject, 0, RampBehaviourTests.Definition() with { LocalPosition = new Vector3(-5f, 0f, 8.5f) }, false);
        var right = LevelBuilder.BuildRamp(platform.SceneObject, 1, RampBehaviourTests.Definition() with { LocalPosition = new Vector3(5f, 0f, 8.5f) }, false);
        platform.Initialize([]);

        var free = new List<IRamp>();
        platform.GetAvailableRamps(free);
        Assert.Equal([left, right], free.Cast<RampBehaviour>());

        // A reservation alone takes the ramp out of the offer; no car has to be on it. The full
        // ramp list keeps both.
        left.RequestRampUsage();
        platform.GetAvailableRamps(free);

        Assert.Equal([right], free.Cast<RampBehaviour>());
        Assert.Equal([left, right], platform.Ramps);
    }

    [Fact]
    public void The_required_speed_is_the_top_speed_of_the_required_tier()
    {
        var platform = _rig.Platform(Vector3.Zero, requiredTier: 2, slots: 0);

        platform.Initialize([]);

        // The speed comes from the tier table, not from a figure on the platform, so a change to
        // the tier's top speed changes the requirement too.
        Assert.Equal(_rig.Tiers.GetCarDataByTier(2)!.MaxSpeed, platform.RequiredSpeedToJump);
    }
}
