/*
 * Compares HullShape with Jitter's PointCloudShape, which serves as the reference. Both shapes are
 * built from the same points and must return identical support points for the same directions,
 * then identical mass, centre and inertia. One test uses random clouds; the other uses boxes with
 * repeated corners, where many points are equally far and the choice among them shows.
 */
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using PodiumDash.Engine.Physics;
using Xunit;

namespace PodiumDash.Engine.Tests.Physics;

public sealed class HullShapeTests
{
    /// <summary>
    /// Counts at, just below and just above multiples of eight, along with larger clouds.
    /// </summary>
    public static TheoryData<int> Sizes => [6, 7, 8, 9, 16, 23, 48, 64];

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Support_points_are_the_point_clouds_own_for_any_direction(int count)
    {
        var random = new Random(count);
        var points = new JVector[count];
        for (var i = 0; i < count; i++)
        {
            points[i] = new JVector(Next(random), Next(random), Next(random));
        }

        AssertSameSupport(points, random);
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(5, true)]
    public void Of_equally_far_points_the_later_one_is_kept_as_the_point_cloud_keeps_it(int copies, bool shuffled)
    {
        // A box with each corner listed several times, and axis directions: every support query is a tie between
        // distinct corners, and shuffled the tied points sit in different lanes and groups.
        var points = new List<JVector>();
        for (var copy = 0; copy < copies; copy++)
        {
            for (var i = 0; i < 8; i++)
            {
                // The three low bits of i choose the signs of X, Y and Z: i = 5 gives (0.5, -0.5,
                // 0.5).
                points.Add(new JVector((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f));
            }
        }

        var array = points.ToArray();
        if (shuffled)
        {
            new Random(copies).Shuffle(array);
        }

        AssertSameSupport(array, new Random(3), axesOnly: true);
    }

    private static void AssertSameSupport(JVector[] points, Random random, bool axesOnly = false)
    {
        var reference = new PointCloudShape(points);
        var hull = new HullShape(points);
        JVector[] axes = [JVector.UnitX, JVector.UnitY, JVector.UnitZ, -JVector.UnitX, -JVector.UnitY, -JVector.UnitZ, new(1, 1, 0), new(0, -1, 1)];
        // The eight fixed directions come first, then 492 random ones unless axesOnly is set.
        // Random directions are not normalised, so the shapes must agree for other lengths too.
        for (var i = 0; i < (axesOnly ? axes.Length : 500); i++)
        {
            var direction = i < axes.Length ? axes[i] : new JVector(Next(random), Next(random), Next(random));
            reference.SupportMap(direction, out var expected);
            hull.SupportMap(direction, out var actual);
            // Bits are compared, so a neighbouring float or a zero of the other sign fails.
            Assert.Equal(Bits(expected), Bits(actual));
        }

        reference.CalculateMassInertia(out var inertiaA, out var centerA, out var massA);
        hull.CalculateMassInertia(out var inertiaB, out var centerB, out var massB);
        Assert.Equal(massA, massB);
        Assert.Equal(Bits(centerA), Bits(centerB));
        Assert.Equal(inertiaA, inertiaB);
    }

    private static float Next(Random random) => (float)((random.NextDouble() * 4.0) - 2.0);

    private static (int, int, int) Bits(JVector v) =>
        (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));
}
