/*
 * Checks how a navigation mesh links polygons, finds paths across them and answers point and
 * height queries. Tests build small meshes from rectangles and ramps, whose links come from edges
 * that touch, wholly or in part. CalculatePath then fills a list owned by the caller with corners,
 * the start first and the goal last, bending only where a straight line would leave the mesh or
 * come too near a corner. Rejected polygons and failed searches are checked for what they leave
 * behind as well.
 */
using System.Numerics;
using PodiumDash.Engine.Pathfinding;
using Xunit;

namespace PodiumDash.Engine.Tests.Pathfinding;

public sealed class NavigationMeshTests
{
    /// <summary>An L: a 10 × 4 strip along +x, then a 4 × 10 strip up along +z at its far end.</summary>
    private static NavigationMesh LShape()
    {
        var mesh = new NavigationMesh();
        // The pieces cover x 0 to 10, then x 10 to 14, both at z 0 to 4, and then z 4 to 14 above
        // the second. They touch along x = 10 and z = 4, which gives two links and an inner corner
        // at (10, 4).
        mesh.AddRectangle(new Vector3(5, 0, 2), new Vector2(10, 4));
        mesh.AddRectangle(new Vector3(12, 0, 2), new Vector2(4, 4));
        mesh.AddRectangle(new Vector3(12, 0, 9), new Vector2(4, 10));
        return mesh;
    }

    [Fact]
    public void Polygons_sharing_edges_are_connected_and_a_path_bends_round_the_inner_corner()
    {
        var mesh = LShape();
        Assert.Equal(2, mesh.LinkCount);
        var corners = new List<Vector3>();
        Assert.Equal(PathStatus.Complete, mesh.CalculatePath(new Vector3(1, 0, 2), new Vector3(12, 0, 13), corners, clearance: 0.5f));
        Assert.Equal(new Vector3(1, 0, 2), corners[0]);
        Assert.Equal(new Vector3(12, 0, 13), corners[^1]);

        // The bends hug the inner corner (10, 4) at the clearance, never cutting it.
        Assert.InRange(corners.Count, 3, 4);
        var inner = new Vector3(10, 0, 4);
        for (var i = 1; i < corners.Count - 1; i++)
        {
            Assert.InRange(Vector3.Distance(corners[i], inner), 0.49f, 0.51f);
            // Both conditions hold only in the square where the arms of the L meet, on the
            // walkable side of the corner.
            Assert.True(corners[i].X >= 10f && corners[i].Z <= 4f, $"bend {corners[i]} cuts the corner");
        }
    }

    [Fact]
    public void A_path_longer_than_any_before_allocates_nothing()
    {
        // A zigzag of thirty strips: a short path first (warming the code), then one through all of them.
        var mesh = new NavigationMesh();
        for (var i = 0; i < 30; i++)
        {
            // Strips lie side by side in x, with z running from -2 to 2 and from 1 to 5 in turn,
            // so neighbours share only the stretch from 1 to 2. Strip 29 covers x 116 to 120 and
            // holds the goal.
            mesh.AddRectangle(new Vector3(2 + (i * 4), 0, (i % 2) * 3), new Vector2(4, 4));
        }

        // Room for 64 corners is reserved up front, so growth of the list cannot show up as an
        // allocation by the search.
        var corners = new List<Vector3>(64);
        Assert.Equal(PathStatus.Complete, mesh.CalculatePath(new Vector3(1, 0, 0), new Vector3(9, 0, 0), corners));

        // The counter covers this thread only, so tests running in parallel do not disturb it. It
        // is read again before the assertions, which may allocate themselves.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var status = mesh.CalculatePath(new Vector3(1, 0, 0), new Vector3(117, 0, 3), corners);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(PathStatus.Complete, status);
        Assert.Equal(new Vector3(117, 0, 3), corners[^1]);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_straight_line_through_open_polygons_has_no_bends()
    {
        var mesh = LShape();
        var corners = new List<Vector3>();
        Assert.Equal(PathStatus.Complete, mesh.CalculatePath(new Vector3(1, 0, 1), new Vector3(13, 0, 1), corners));
        // The line z = 1 passes through the shared edge at x = 10, so crossing from one polygon
        // into the next adds no corner.
        Assert.Equal(2, corners.Count);
    }

    [Fact]
    public void Partly_shared_edges_connect_through_their_overlap()
    {
        var mesh = new NavigationMesh();
        mesh.AddRectangle(new Vector3(0, 0, 0), new Vector2(10, 10));

        // A ramp strip 2 wide leaving the far side, sloping up.
        mesh.AddPolygon([new(-1, 0, 5), new(1, 0, 5), new(1, 1, 9), new(-1, 1, 9)]);
        // The ramp's edge spans x from -1 to 1 of a side that runs from -5 to 5; that overlap
        // alone makes the link.
        Assert.Equal(1, mesh.LinkCount);
        var corners = new List<Vector3>();
        Assert.Equal(PathStatus.Complete, mesh.CalculatePath(new Vector3(4, 0, 0), new Vector3(0, 1, 8.9f), corners, clearance: 0.4f));
        Assert.Equal(3, corners.Count);
        // A straight line from (4, 0) to (0, 8.9) would cross z = 5 at x ≈ 1.75, outside the ramp,
        // so the path bends at the ramp's corner, x = 1 less the clearance of 0.4. The ramp climbs
        // 1 over 4 units, so at z = 8.9 it is 3.9 / 4 = 0.975 high.
        Assert.Equal(0.6f, corners[1].X, 3);
        Assert.Equal(0.975f, mesh.HeightAt(new Vector3(0, 1, 8.9f))!.Value, 3);
    }

    [Fact]
    public void Separate_platforms_are_unreachable_from_each_other()
    {
        var mesh = new NavigationMesh();
        mesh.AddRectangle(new Vector3(0, 0, 0), new Vector2(10, 10));
        mesh.AddRectangle(new Vector3(0, 0, 20), new Vector2(10, 10));
        var corners = new List<Vector3>();
        Assert.Equal(PathStatus.Invalid, mesh.CalculatePath(Vector3.Zero, new Vector3(0, 0, 20), corners));
        Assert.Empty(corners);
    }

    [Fact]
    public void Points_off_the_mesh_project_to_the_nearest_surface_point()
    {
        var mesh = LShape();
        // The nearest point is (0, 0, 2), √(3² + 2²) ≈ 3.6 away and so within the reach of 5. The
        // second query starts 30 units away and finds nothing.
        Assert.True(mesh.SamplePosition(new Vector3(-3, 2, 2), 5f, out var onMesh));
        Assert.Equal(new Vector3(0, 0, 2), onMesh);
        Assert.False(mesh.SamplePosition(new Vector3(-30, 0, 2), 5f, out _));
        Assert.True(mesh.Contains(new Vector3(12, 0.5f, 12)));
        Assert.False(mesh.Contains(new Vector3(5, 0, 10)));
    }

    [Fact]
    public void Every_change_bumps_the_version()
    {
        var mesh = new NavigationMesh();
        // Only a difference is checked, so callers may rely on the version changing but not on the
        // size of the step.
        var before = mesh.Version;
        mesh.AddRectangle(Vector3.Zero, Vector2.One);
        Assert.NotEqual(before, mesh.Version);
        before = mesh.Version;
        mesh.Clear();
        Assert.NotEqual(before, mesh.Version);
        Assert.Equal(0, mesh.PolygonCount);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(33)]
    public void Bad_polygons_are_rejected(int vertexCount)
    {
        var mesh = new NavigationMesh();
        var points = Enumerable.Range(0, vertexCount).Select(i => new Vector3(MathF.Cos(i), 0, MathF.Sin(i))).ToArray();
        Assert.Throws<ArgumentException>(() => mesh.AddPolygon(points));
    }

    [Fact]
    public void Concave_and_vertical_polygons_are_rejected()
    {
        var mesh = new NavigationMesh();
        // The third point (1, 1) lies inside the line from (4, 0) to (0, 4), which dents the
        // outline. The triangle below stands upright in the plane z = 0 and covers no ground.
        Assert.Throws<ArgumentException>(() => mesh.AddPolygon([new(0, 0, 0), new(4, 0, 0), new(1, 0, 1), new(0, 0, 4)]));
        Assert.Throws<ArgumentException>(() => mesh.AddPolygon([new(0, 0, 0), new(1, 0, 0), new(1, 1, 0)]));
        // A rejected polygon leaves the mesh as it was.
        Assert.Equal(0, mesh.PolygonCount);
    }

    [Fact]
    public void Height_queries_pick_the_nearest_surface_above_or_below_whichever_polygon_was_asked_about_before()
    {
        var mesh = new NavigationMesh();
        mesh.AddRectangle(new Vector3(0, 0, 0), new Vector2(10, 10));   // floor
        mesh.AddRectangle(new Vector3(0, 3, 0), new Vector2(2, 20));    // a bridge over it, running past its edge
        mesh.AddRectangle(new Vector3(30, 0, 0), new Vector2(4, 4));    // an island far off
        mesh.AddRectangle(new Vector3(0, 0, 8), new Vector2(10, 6));    // ground beyond the floor's far edge

        // Asked in this order, so each answer follows a different last one.
        (Vector3 Point, float? Height)[] queries =
        [
            (new(30, 0.2f, 0), 0f),
            (new(0, 0.5f, 0), 0f),
            (new(0, 2.9f, 0), 3f),
            (new(0, 2.9f, 8), 3f),
            (new(3, 2.9f, 8), 0f),
            (new(0, 1.5f, 0), 0f),  // as far from both: the floor, added first
            (new(3, 0, 5), 0f),     // on the edge the floor and the ground share
            (new(15, 0, 0), null),
            (new(0, 2.9f, 9.5f), 3f),
            (new(0, 20f, 0), null), // above everything by more than the tolerance
            (new(31, 0, 1), 0f),
        ];
        foreach (var (point, height) in queries)
        {
            Assert.Equal(height, mesh.HeightAt(point, verticalTolerance: 5f));
        }

        // A changed mesh answers for its new polygons.
        mesh.AddRectangle(new Vector3(15, 1, 0), new Vector2(4, 4));
        // The same spot gave null in the queries above, so an answer remembered from before the
        // change would fail here.
        Assert.Equal(1f, mesh.HeightAt(new Vector3(15, 0, 0), verticalTolerance: 5f));
        // A coordinate that is not a number matches no polygon and gives null instead of an
        // exception.
        Assert.Null(mesh.HeightAt(new Vector3(float.NaN, 0, 0), verticalTolerance: 5f));
    }
}
