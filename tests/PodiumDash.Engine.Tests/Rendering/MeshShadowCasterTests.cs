using System.Numerics;
using PodiumDash.Engine.Rendering;
using Xunit;

namespace PodiumDash.Engine.Tests.Rendering;

public sealed class MeshShadowCasterTests
{
    [Fact]
    public void A_finely_rounded_box_casts_its_shadow_from_a_coarser_box_of_the_same_extent()
    {
        var mesh = Mesh.RoundedBox(new Vector3(1.1f, 0.45f, 2.1f), 0.18f, 3);

        var caster = Assert.IsType<Mesh>(mesh.ShadowCaster);
        Assert.True(caster.TriangleCount < mesh.TriangleCount);
        Assert.Equal(mesh.BoundsMin, caster.BoundsMin);
        Assert.Equal(mesh.BoundsMax, caster.BoundsMax);

        // Every caster vertex lies on the rounded surface itself: one radius out from the inner box.
        var inner = new Vector3(0.55f - 0.18f, 0.225f - 0.18f, 1.05f - 0.18f);
        foreach (var p in caster.Positions)
        {
            // Half sizes less the radius give an inner box of (0.37, 0.045, 0.87). A vertex at
            // (0.55, 0.045, 0.87) exceeds it by (0.18, 0, 0), so its distance is the radius, 0.18.
            var outside = Vector3.Max(Vector3.Abs(p) - inner, Vector3.Zero).Length();
            Assert.InRange(outside, 0.18f - 1e-4f, 0.18f + 1e-4f);
        }
    }

    /// <summary>
    /// A null caster means the mesh itself is used; two segments still count as coarse, three do
    /// not.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_coarse_rounded_box_and_a_plain_box_cast_their_own_shadow(int segments)
    {
        Assert.Null(Mesh.RoundedBox(Vector3.One, 0.2f, segments).ShadowCaster);
        Assert.Null(Mesh.Box(Vector3.One).ShadowCaster);
    }
}
