using System.Numerics;
using PodiumDash.Game.Car;
using PodiumDash.Game.Data;
using PodiumDash.Game.Race;
using PodiumDash.Game.Track;
using Xunit;

namespace PodiumDash.Game.Tests.Track;

public sealed class JumpPredictionTests : IDisposable
{
    private readonly TrackRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData(17f, 0)]
    [InlineData(17f, 1)]
    [InlineData(13f, 0)]
    public void The_predicted_landing_point_is_within_half_a_unit_of_the_flown_one(float launchSpeed, int requiredTier)
    {
        // A player at tier 0 gets the full force where the platform asks for tier 0 and half of it where it asks for 1.
        var platform = _rig.Platform(Vector3.Zero, requiredTier, slots: 0);
        var ramp = LevelBuilder.BuildRamp(platform.SceneObject, 0, RampBehaviourTests.Definition(launchSpeed), visuals: false);
        platform.Initialize([]);
        _rig.Ground("Landing", new Vector3(0f, -1f, 40f), new Vector3(30f, 2f, 60f));
        var force = ramp.RequiredForce * (requiredTier == 0 ? 1f : 0.5f);
        var predicted = ramp.CreatePath(force);
        Assert.True(predicted.Hit.isValid, "the prediction never met the ground");

        var competitor = _rig.Competitor(CompetitorColorType.Blue, new Vector3(0f, 0f, 9.4f), 0f, isPlayer: true);
        var car = competitor.Car!;
        var launched = false;
        ramp.CarJumped += (_, _) => launched = true;
        Assert.True(_rig.RunUntil(() => launched, 60), "the ramp never launched the car");

        // The prediction ends where a sphere of the prediction radius round the car's root touches the ground, so
        // the flown landing point is where the root comes down through that height.
        var touchHeight = -1f + RampBehaviour.PredictionRadius;
        var previous = car.Transform.Position;
        Vector3? flown = null;
        for (var step = 0; step < 400 && flown is null; step++)
        {
            _rig.Steps(1);
            var now = car.Transform.Position;
            if (now.Y <= touchHeight && previous.Y > touchHeight)
            {
                var t = (previous.Y - touchHeight) / (previous.Y - now.Y);
                flown = Vector3.Lerp(previous, now, t);
            }

            previous = now;
        }

        Assert.NotNull(flown);
        var hit = predicted.Hit.point;
        var gap = Vector2.Distance(new Vector2(hit.X, hit.Z), new Vector2(flown!.Value.X, flown.Value.Z));
        Assert.True(gap <= 0.5f, $"predicted landing at {hit}, flown at {flown}, {gap:0.00} apart");
        Assert.True(flown.Value.Z > ramp.JumpStartPoint!.Position.Z + 5f, $"the car barely flew: {flown}");
    }
}
