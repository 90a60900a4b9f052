/*
 * Pins down what ray and sphere casts against a set of boxes must report: distance, contact point,
 * face normal and which box was hit. The tests build a small world, cast into it once or a few
 * times and compare with distances worked out by hand. They also fix the cases that count as no
 * hit, which the trajectory code has to allow for when a sample lands inside a shape.
 */
using System.Numerics;
using PodiumDash.Engine.Mathematics;
using PodiumDash.Engine.Scenes;
using PodiumDash.Game.Track.Trajectories;
using Xunit;

namespace PodiumDash.Game.Tests.Track.Trajectory;

public sealed class BoxTrajectoryWorldTests
{
    /// <summary>
    /// A cube from -1 to 1 on layer 0, so a ray starting 5 out along an axis enters after 4 and the
    /// expected numbers stay easy to check.
    /// </summary>
    private static readonly TrackBox _unit = TrackBox.FromMinMax(new Vector3(-1f), new Vector3(1f), 0, "unit");

    [Theory]
    [InlineData(0f, 0f, -5f, 0f, 0f, 1f, 4f, 0f, 0f, -1f)]
    [InlineData(0f, 5f, 0f, 0f, -1f, 0f, 4f, 0f, 1f, 0f)]
    [InlineData(-3f, 0.5f, 0.5f, 1f, 0f, 0f, 2f, -1f, 0f, 0f)]
    public void A_ray_reports_the_entry_distance_and_the_face_it_enters_by(
        float ox, float oy, float oz, float dx, float dy, float dz, float distance, float nx, float ny, float nz)
    {
        var world = new BoxTrajectoryWorld([_unit]);

        Assert.True(world.Raycast(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz), 100f, LayerMask.All, out var hit));
        Assert.Equal(distance, hit.Distance, 4);
        Assert.Equal(new Vector3(nx, ny, nz), hit.Normal);
    }

    [Fact]
    public void A_sphere_touches_a_face_radius_early_and_the_contact_lies_on_the_face()
    {
        var world = new BoxTrajectoryWorld([_unit]);

        Assert.True(world.SphereCast(new Vector3(0f, 0f, -5f), 0.5f, Vector3.UnitZ, 10f, LayerMask.All, out var hit));
        // The distance is that of the sphere's centre: it stops at z -1.5, half a unit before the
        // face at -1, after travelling 3.5 from -5.
        Assert.Equal(3.5f, hit.Distance, 4);
        Assert.Equal(new Vector3(0f, 0f, -1f), hit.Point);
    }

    [Fact]
    public void Casts_that_start_inside_miss_beyond_reach_or_off_the_mask_report_nothing()
    {
        var world = new BoxTrajectoryWorld([_unit]);

        Assert.False(world.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, LayerMask.All, out _));
        // The centre is outside the box, but 0.2 from the face with a radius of 0.5, so the sphere
        // already overlaps it at the start.
        Assert.False(world.SphereCast(new Vector3(0f, 0f, -1.2f), 0.5f, Vector3.UnitZ, 10f, LayerMask.All, out _));
        // The face is 4 away, just beyond the reach of 3.9.
        Assert.False(world.Raycast(new Vector3(0f, 0f, -5f), Vector3.UnitZ, 3.9f, LayerMask.All, out _));
        Assert.False(world.Raycast(new Vector3(0f, 0f, -5f), Vector3.UnitZ, 10f, LayerMask.FromLayer(1), out _));
        Assert.False(world.Raycast(new Vector3(0f, 3f, -5f), Vector3.UnitZ, 10f, LayerMask.All, out _));
    }

    [Fact]
    public void The_nearest_of_several_boxes_is_reported()
    {
        var far = TrackBox.FromMinMax(new Vector3(-1f, -1f, 10f), new Vector3(1f, 1f, 12f), 0, "far");
        var near = TrackBox.FromMinMax(new Vector3(-1f, -1f, 4f), new Vector3(1f, 1f, 5f), 0, "near");
        // The far box comes first in the list, so returning the first box hit instead of the
        // closest would fail here.
        var world = new BoxTrajectoryWorld([far, near]);

        Assert.True(world.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, LayerMask.All, out var hit));
        Assert.Equal("near", ((TrackBox)hit.Collider!).Tag);
    }

    [Fact]
    public void A_tilted_box_is_hit_on_its_slope_with_the_slope_normal()
    {
        // A slab pitched 30 degrees nose-up, its top face through the origin.
        var rotation = GameMath.FromEuler(-30f, 0f, 0f);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        // Moving the centre down the slab's own up axis by its half-thickness of 0.25 puts the top
        // face through the origin, so the ray dropped from 5 travels exactly 5.
        var slab = new TrackBox(-up * 0.25f, new Vector3(2f, 0.25f, 4f), rotation, 0, "ramp");
        var world = new BoxTrajectoryWorld([slab]);

        Assert.True(world.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f, LayerMask.All, out var hit));
        Assert.Equal(5f, hit.Distance, 3);
        Assert.True(Vector3.Distance(up, hit.Normal) < 1e-5f);
        Assert.True(hit.Normal.Z < 0f, "a nose-up slope faces back towards the approach");
        // The pitch turns about X, so the bounds keep the half-width of 2 on that axis.
        Assert.Equal(new Vector3(-2f, -2.25f, -3.6f).X, slab.Min.X, 3);
    }
}
