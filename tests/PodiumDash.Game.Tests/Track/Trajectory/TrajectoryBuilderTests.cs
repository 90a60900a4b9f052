/*
 * Tests the predicted flight path of a launched body, from single samples up to chains of bounces.
 * A path is sampled every 0.05 s and swept against a box world until something on the hit layers
 * is met or the samples run out. Worlds are either empty or one simple shape, so the results can
 * be compared with hand-worked numbers or with the closed-form flight from Ballistics. Launch
 * speed follows force / mass * 0.02 throughout, and a path's last point is the centre of the swept
 * sphere, not the contact on the surface.
 */
using System.Numerics;
using PodiumDash.Engine.Scenes;
using PodiumDash.Game.Track.Trajectories;
using Xunit;

namespace PodiumDash.Game.Tests.Track.Trajectory;

public sealed class TrajectoryBuilderTests
{
    private const int GroundLayer = 3;
    /// <summary>
    /// Holds the ground layer alone, so a shape on another layer, such as 5, is left out of the
    /// casts.
    /// </summary>
    private static readonly LayerMask _ground = LayerMask.FromLayer(GroundLayer);

    private static BoxTrajectoryWorld Empty() => new([]);

    /// <summary>A wide floor whose top face is at <paramref name="top"/>.</summary>
    private static BoxTrajectoryWorld Floor(float top, int layer = GroundLayer) =>
        new([TrackBox.FromMinMax(new Vector3(-500f, top - 2f, -500f), new Vector3(500f, top, 500f), layer, "floor")]);

    /// <summary>
    /// Gives a unit vector in the YZ plane, positive degrees pointing up. Unit length matters
    /// because the builder scales the launch by the direction's length.
    /// </summary>
    private static Vector3 Pitched(float degrees)
    {
        var (sin, cos) = MathF.SinCos(degrees * MathF.PI / 180f);
        return new Vector3(0f, sin, cos);
    }

    [Fact]
    public void With_nothing_in_the_way_the_path_has_101_points_ending_at_five_seconds()
    {
        var builder = new TrajectoryBuilder(Empty(), 70f, 1f, _ground);
        var start = new Vector3(1f, 2f, 3f);
        var direction = Pitched(30f);

        var trajectory = builder.CreateTrajectory(start, direction, 60000f);

        Assert.True(trajectory.IsValid);
        Assert.False(trajectory.Hit.isValid);
        // The start plus 100 samples; at 0.05 s apart the last one falls at 5 s, the time used for
        // the expected point below.
        Assert.Equal(101, trajectory.Path.Length);
        Assert.Equal(start, trajectory.Path[0]);
        var expectedLast = Ballistics.PositionAt(start, Ballistics.LaunchVelocity(direction, 60000f, 70f, 0.02f), -9.81f, 5f);
        Assert.True(Vector3.Distance(expectedLast, trajectory.LastPoint) < 1e-2f, $"{trajectory.LastPoint} vs {expectedLast}");
        var sum = 0f;
        for (var i = 1; i < trajectory.Path.Length; i++)
        {
            sum += Vector3.Distance(trajectory.Path[i - 1], trajectory.Path[i]);
        }

        // The length is the sum of the straight pieces between samples, not the arc length of the
        // curve.
        Assert.Equal(sum, trajectory.Lenght, 3);
    }

    [Fact]
    public void Mass_two_force_thousand_flies_ten_units_per_second_and_drops_4_905_in_the_first_second()
    {
        var builder = new TrajectoryBuilder(Empty(), 2f);

        var points = builder.CalculateTrajectoryPoints(Vector3.Zero, Vector3.UnitZ, 1000f, out _);

        // Sample 20 is at 20 * 0.05 = 1 s. The launch speed is 1000 / 2 * 0.02 = 10, and the drop
        // is 9.81 / 2 = 4.905.
        var atOneSecond = points[20];
        Assert.Equal(10f, atOneSecond.Z, 4);
        Assert.Equal(-4.905f, atOneSecond.Y, 4);
        Assert.Equal(0f, atOneSecond.X);
    }

    [Fact]
    public void The_direction_is_not_normalised_so_its_length_scales_the_launch()
    {
        var builder = new TrajectoryBuilder(Empty(), 2f);

        var points = builder.CalculateTrajectoryPoints(Vector3.Zero, new Vector3(0f, 0f, 2f), 1000f, out _);

        // A direction of length 2 doubles the launch speed from 10 to 20, so callers must pass a
        // unit vector if force alone is to set the speed.
        Assert.Equal(20f, points[20].Z, 4);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    [InlineData(0.005f)]
    [InlineData(float.NaN)]
    public void A_radius_offset_below_the_minimum_becomes_the_minimum(float radius)
    {
        // NaN is among the cases because it compares false with every number, so a plain "less
        // than the minimum" check would let it through.
        Assert.Equal(TrajectoryBuilder.DefaultOffset, new TrajectoryBuilder(Empty(), 70f, radius).OffsetRadius);
    }

    [Fact]
    public void Defaults_are_mass_one_smallest_radius_first_layer_and_a_hundred_samples()
    {
        var builder = new TrajectoryBuilder(Empty());

        Assert.Equal(1f, builder.Mass);
        Assert.Equal(0.01f, builder.OffsetRadius);
        // The value is a bit mask: 1 has only bit 0 set, which is layer 0.
        Assert.Equal(1, builder.HitLayerMask.Value);
        Assert.Equal(100f, builder.MaxIterations);
        Assert.Equal(-9.81f, builder.Gravity.Y);
    }

    [Fact]
    public void A_path_that_hits_at_the_first_sample_has_three_points()
    {
        // A wall just past where the first sample lands.
        var wall = TrackBox.FromMinMax(new Vector3(-10f, -10f, 0.6f), new Vector3(10f, 10f, 2f), GroundLayer, "wall");
        var builder = new TrajectoryBuilder(new BoxTrajectoryWorld([wall]), 1f, 0.1f, _ground);

        var trajectory = builder.CreateTrajectory(Vector3.Zero, Vector3.UnitZ, 500f); // 10 units/s: sample 1 at z 0.5

        // The points are the start, sample 1 and the end. The end is added even though the sphere
        // of radius 0.1 at z 0.5 already touches the wall at 0.6 and so travels no further.
        Assert.Equal(3, trajectory.Path.Length);
        Assert.True(trajectory.Hit.isValid);
        Assert.Equal(0.5f, trajectory.LastPoint.Z, 4); // the sphere touches the wall at once
        Assert.Equal(new Vector3(0f, 0f, -1f), trajectory.Hit.rayHit.Normal);
        Assert.Equal("wall", ((TrackBox)trajectory.Hit.collider!).Tag);
        Assert.Equal(GroundLayer, trajectory.Hit.layer);
        Assert.Equal(0.6f, trajectory.Hit.point.Z, 4);
    }

    [Fact]
    public void A_sample_that_comes_down_inside_the_deck_does_not_let_the_path_fall_through_it()
    {
        // Dropped from 1.475: the look-ahead from the sample at 0.5 s stops just short of the deck, and the next
        // sample is already inside it, where casts see nothing. The path must still end on the deck.
        var builder = new TrajectoryBuilder(Floor(0f), 1f, TrajectoryBuilder.DefaultOffset, _ground);

        // With no force the body falls straight down: 1.475 - 4.905 * 0.25 leaves it at about
        // 0.249 at 0.5 s, and 0.05 s later it would be at about -0.009, under the top face.
        var trajectory = builder.CreateTrajectory(new Vector3(0f, 1.475f, 0f), Vector3.UnitZ, 0f);

        Assert.True(trajectory.Hit.isValid);
        // The start, samples 1 to 10 and the end on the deck; the sample inside the deck is not
        // kept.
        Assert.Equal(12, trajectory.Path.Length);
        Assert.Equal(TrajectoryBuilder.DefaultOffset, trajectory.LastPoint.Y, 4);
        Assert.Equal(0f, trajectory.Hit.point.Y, 4);
    }

    [Fact]
    public void Shapes_off_the_hit_layers_are_flown_through()
    {
        var builder = new TrajectoryBuilder(Floor(0f, layer: 5), 70f, 1f, _ground);

        var trajectory = builder.CreateTrajectory(new Vector3(0f, 2f, 0f), Pitched(25f), 63000f);

        Assert.False(trajectory.Hit.isValid);
        Assert.Equal(101, trajectory.Path.Length);
    }

    /// <summary>
    /// Covers slow and fast, steep, level and downward launches. Each height is above both radii
    /// used by the tests, so the centre has a downward crossing to compare with.
    /// </summary>
    public static TheoryData<float, float, float, float> Launches => new()
    {
        // launch height, pitch (degrees, nose up), force, mass
        { 2.8f, 25f, 63000f, 70f },
        { 2.8f, 25f, 31500f, 70f },
        { 3.5f, 30f, 70000f, 70f },
        { 2.0f, 20f, 80000f, 70f },
        { 6.0f, 35f, 40000f, 70f },
        { 4.0f, 45f, 1000f, 2f },
        { 10.0f, 0f, 1000f, 2f },
        { 2.5f, -10f, 20000f, 70f },
    };

    [Theory]
    [MemberData(nameof(Launches))]
    public void Predicted_landing_matches_the_closed_form_flight(float height, float pitch, float force, float mass)
    {
        var builder = new TrajectoryBuilder(Floor(0f), mass, TrajectoryBuilder.DefaultOffset, _ground);
        var (start, velocity) = Launch(height, pitch, force, mass);

        var trajectory = builder.CreateTrajectory(start, Pitched(pitch), force);

        // The path ends where the sphere's centre stops, so the closed form is solved for the
        // height of the radius, not for 0.
        var expected = ClosedFormArrival(start, velocity, TrajectoryBuilder.DefaultOffset);
        Assert.True(trajectory.Hit.isValid);
        // The allowance leaves room for the path being made of straight pieces where the real
        // flight is a curve.
        Assert.True(Vector3.Distance(expected, trajectory.LastPoint) < 0.05f,
            $"predicted {trajectory.LastPoint}, closed form {expected}, off by {Vector3.Distance(expected, trajectory.LastPoint):0.000}");
        Assert.Equal(new Vector3(0f, 1f, 0f), trajectory.Hit.rayHit.Normal);
        Assert.True(trajectory.Hit.reflectionDirection.Y > 0f);
    }

    [Theory]
    [MemberData(nameof(Launches))]
    public void With_a_wide_sphere_the_path_ends_a_radius_above_the_floor_slightly_past_the_closed_form_point(
        float height, float pitch, float force, float mass)
    {
        // The ramp's setting. A sample that already dips within the radius of the floor falls back to a plain ray,
        // which carries the end on along the last chord: the end can run up to radius / tan(descent) past the point
        // where the centre comes down to the radius, plus one sample of travel.
        const float radius = 1f;
        var builder = new TrajectoryBuilder(Floor(0f), mass, radius, _ground);
        var (start, velocity) = Launch(height, pitch, force, mass);

        var end = builder.CreateTrajectory(start, Pitched(pitch), force).LastPoint;

        var expected = ClosedFormArrival(start, velocity, radius);
        var time = Ballistics.TimeToHeight(start.Y, velocity.Y, -9.81f, radius);
        // Angle below the horizontal at which the centre comes down; the vertical speed is
        // negative by then, so it is negated first.
        var descent = MathF.Atan2(-(velocity.Y - (9.81f * time)), velocity.Z);
        // For the level launch from 10 at speed 10, the centre falls 9 in about 1.35 s and comes
        // down at about 53 degrees, so the slack is 0.75 + 10 * 0.05 = 1.25.
        var slack = (radius / MathF.Tan(descent)) + (velocity.Z * TrajectoryBuilder.IterationInterval);
        Assert.Equal(radius, end.Y, 3);
        Assert.InRange(end.Z - expected.Z, -0.05f, slack);
    }

    /// <summary>
    /// Works out the same velocity the builder should use, so a test can compare the two. A force
    /// of 63000 on a mass of 70 gives 63000 / 70 * 0.02 = 18 units per second.
    /// </summary>
    private static (Vector3 Start, Vector3 Velocity) Launch(float height, float pitch, float force, float mass) =>
        (new Vector3(1.5f, height, 10f), Ballistics.LaunchVelocity(Pitched(pitch), force, mass, 0.02f));

    /// <summary>
    /// Finds the time of the downward crossing of the given height and evaluates the flight there.
    /// The start has to be above that height, or the way up must reach it, because otherwise the
    /// time is NaN.
    /// </summary>
    private static Vector3 ClosedFormArrival(Vector3 start, Vector3 velocity, float height) =>
        Ballistics.PositionAt(start, velocity, -9.81f, Ballistics.TimeToHeight(start.Y, velocity.Y, -9.81f, height));

    [Fact]
    public void A_chain_whose_first_path_hits_nothing_has_one_path()
    {
        var builder = new TrajectoryBuilder(Empty(), 70f, 1f, _ground);

        var chain = builder.CreateContinuousStaticTrajectory(Vector3.Zero, Pitched(25f), 60000f, null);

        // The path that missed is still returned; with no hit there is no surface to bounce from,
        // so nothing follows it.
        Assert.Single(chain);
    }

    [Fact]
    public void A_bouncing_chain_stops_at_ten_paths_each_starting_where_the_last_ended()
    {
        var builder = new TrajectoryBuilder(Floor(0f), 70f, 0.5f, _ground);

        var chain = builder.CreateContinuousStaticTrajectory(new Vector3(0f, 3f, 0f), Pitched(30f), 50000f, null);

        // The floor reaches 500 units each way, so every bounce lands on it again and the cap is
        // what ends the chain.
        Assert.Equal(TrajectoryBuilder.MaxContinuousTrajectories, chain.Count);
        for (var i = 1; i < chain.Count; i++)
        {
            // Exact equality is intended: a later path takes over the previous end point without
            // any offset.
            Assert.Equal(chain[i - 1].LastPoint, chain[i].Path[0]);
            Assert.True(chain[i].Path[1].Y > chain[i].Path[0].Y, "each bounce leaves upwards along the reflection");
        }
    }

    [Fact]
    public void The_chain_asks_the_next_force_per_hit_and_stops_when_the_predicate_says_so()
    {
        var builder = new TrajectoryBuilder(Floor(0f), 70f, 0.5f, _ground);
        var forces = new List<float>();
        var checkedPaths = 0;

        var chain = builder.CreateContinuousDynamicTrajectory(
            new Vector3(0f, 3f, 0f),
            Pitched(30f),
            50000f,
            hit =>
            {
                Assert.True(hit.isValid);
                // The count is read before the add, so the hits get 40000, 30000 and 20000 in
                // turn.
                forces.Add(40000f - (forces.Count * 10000f));
                return forces[^1];
            },
            _ => ++checkedPaths == 3);

        Assert.Equal(3, chain.Count);
        // The third hit is also asked for a force, although the predicate ends the chain there and
        // no path is launched with it.
        Assert.Equal(3, forces.Count);

        // Each later path is launched with the force handed back for the hit before it.
        var firstHop = chain[1].Path[1] - chain[1].Path[0];
        // The first piece of a path covers about speed * 0.05, so its length shows the force: path
        // 1 flies with 40000 and path 2 with 30000.
        var secondHop = chain[2].Path[1] - chain[2].Path[0];
        Assert.True(secondHop.Length() < firstHop.Length());
    }

    [Fact]
    public void Debug_lines_trace_each_segment_and_the_final_hit()
    {
        var lines = new LineRecorder();
        var builder = new TrajectoryBuilder(Floor(0f), 70f, 1f, _ground) { DebugDraw = lines };

        var trajectory = builder.CreateTrajectory(new Vector3(0f, 3f, 0f), Pitched(25f), 60000f);

        // A path of n points has n - 1 pieces, and the last one, leading to the hit, is reported
        // as the hit line instead.
        Assert.Equal(trajectory.Path.Length - 2, lines.Path);
        Assert.Equal(1, lines.Hits);
    }

    [Fact]
    public void The_default_trajectory_is_empty_and_invalid()
    {
        // The full name is needed because a bare Trajectory would mean this test's own namespace.
        // A default value skips any constructor, so its members must cope with a path that was
        // never set.
        var trajectory = default(PodiumDash.Game.Track.Trajectories.Trajectory);

        Assert.False(trajectory.IsValid);
        Assert.Equal(0f, trajectory.Lenght);
        Assert.Equal(Vector3.Zero, trajectory.LastPoint);
    }

    /// <summary>
    /// Counts lines by the hit flag alone; the positions are ignored.
    /// </summary>
    private sealed class LineRecorder : ITrajectoryDebugDraw
    {
        public int Path { get; private set; }

        public int Hits { get; private set; }

        public void DrawLine(Vector3 from, Vector3 to, bool isHit)
        {
            if (isHit)
            {
                Hits++;
            }
            else
            {
                Path++;
            }
        }
    }
}
