/*
 * Checks that debug lines are recorded only while drawing is enabled, expire with time, and come
 * out in the expected number for colliders, ray queries and navigation meshes. `DebugDraw` is
 * static and outlives a test, so the constructor empties it and `Dispose` switches it off and
 * empties it again.
 */
using System.Drawing;
using System.Numerics;
using PodiumDash.Engine.Diagnostics;
using PodiumDash.Engine.Pathfinding;
using Xunit;

namespace PodiumDash.Engine.Tests.Physics;

public sealed class DebugDrawTests : IDisposable
{
    private readonly PhysicsScene _scene = new();

    public DebugDrawTests() => DebugDraw.Clear();

    public void Dispose()
    {
        DebugDraw.Enabled = false;
        DebugDraw.Clear();
        _scene.Dispose();
    }

    [Fact]
    public void Nothing_is_recorded_while_disabled()
    {
        DebugDraw.Enabled = false;
        DebugDraw.Line(Vector3.Zero, Vector3.One, Color.Red);
        // Asks for collider drawing as well, so the zero below covers the world's own lines and
        // not just the direct call.
        _scene.World.DrawColliders = true;
        _scene.Platform("floor", Vector3.Zero, Vector3.One);
        _scene.Steps(1);
        Assert.Equal(0, DebugDraw.Count);
    }

    [Fact]
    public void A_line_lives_one_frame_unless_given_a_duration()
    {
        DebugDraw.Enabled = true;
        DebugDraw.Line(Vector3.Zero, Vector3.UnitX, Color.Red);
        DebugDraw.Line(Vector3.Zero, Vector3.UnitY, Color.Green, duration: 0.05f);
        Assert.Equal(2, DebugDraw.Count);
        // The red line goes at the first advance. The green one has 0.03 left, then 0.01, and is
        // gone after the third, at 0.06.
        DebugDraw.Advance(0.02f);
        Assert.Single(DebugDraw.Lines);
        Assert.Equal(Vector3.UnitY, DebugDraw.Lines[0].To);
        DebugDraw.Advance(0.02f);
        DebugDraw.Advance(0.02f);
        Assert.Equal(0, DebugDraw.Count);
    }

    [Fact]
    public void Colliders_queries_and_meshes_draw_when_asked()
    {
        DebugDraw.Enabled = true;
        _scene.World.DrawColliders = true;
        _scene.World.DrawQueries = true;
        _scene.Platform("floor", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4));
        _scene.Steps(1);
        // A box is drawn as its 12 edges.
        Assert.Equal(12, DebugDraw.Count);
        // `Color` equality also compares names, so the ARGB values are compared instead.
        Assert.All(DebugDraw.Lines, l => Assert.Equal(Color.LimeGreen.ToArgb(), l.Color.ToArgb()));
        DebugDraw.Clear();

        _scene.World.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _, 10f);
        Assert.Single(DebugDraw.Lines);
        // The line stops at the hit on the floor's top, not at the full length of 10, which would
        // be y = -5.
        Assert.Equal(0f, DebugDraw.Lines[0].To.Y, 3);
        DebugDraw.Clear();

        var mesh = new NavigationMesh();
        mesh.AddRectangle(Vector3.Zero, new Vector2(2, 2));
        mesh.DrawDebug(Color.Yellow);
        Assert.Equal(4, DebugDraw.Count);
    }
}
