/*
 * Checks that ColliderOffsetShape gives the same bounding boxes as Jitter's own TransformedShape
 * around the same inner hull. The theory runs once per placement name and feeds both shapes the
 * same matrices, offsets and random poses, then compares the boxes bit for bit. The length of the
 * name seeds the random numbers, so a failing run can be repeated.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using PodiumDash.Engine.Physics;
using Xunit;

namespace PodiumDash.Engine.Tests.Physics;

public sealed class ColliderOffsetShapeTests
{
    private static readonly string[] Kinds = ["identity", "turned", "sheared"];

    public static TheoryData<string> Placements => [.. Kinds];

    [Theory]
    [MemberData(nameof(Placements))]
    public void Boxes_are_the_solver_wrappers_own_as_the_placement_changes(string first)
    {
        var inner = new HullShape(CornerPoints());
        var random = new Random(first.Length);
        var wrapper = new ColliderOffsetShape(new SphereCollider(), inner, new JVector(0.3f, -0.2f, 0.5f), Placement(first, random));
        // A second generator with the same seed draws the same numbers, so both shapes start from
        // one placement while the shared generator advances just once.
        var reference = new TransformedShape(inner, new JVector(0.3f, -0.2f, 0.5f), Placement(first, new Random(first.Length)));
        for (var i = 0; i < 60; i++)
        {
            // Passes 0, 3, 6 and so on swap the placement, cycling through identity, turned and
            // sheared. The two passes after a swap keep it and change just the pose.
            if (i % 3 == 0)
            {
                // A new placement between refits must be seen at once (a wheel turning each step).
                var matrix = Placement(Kinds[(i / 3) % 3], random);
                wrapper.Transformation = matrix;
                reference.Transformation = matrix;
                var offset = new JVector(Next(random), Next(random), Next(random));
                wrapper.Translation = offset;
                reference.Translation = offset;
            }

            var orientation = JQuaternion.Normalize(new JQuaternion(Next(random), Next(random), Next(random), Next(random)));
            var position = new JVector(Next(random) * 10f, Next(random) * 10f, Next(random) * 10f);
            wrapper.CalculateBoundingBox(orientation, position, out var actual);
            reference.CalculateBoundingBox(orientation, position, out var expected);
            Assert.Equal(Bits(expected.Min), Bits(actual.Min));
            Assert.Equal(Bits(expected.Max), Bits(actual.Max));
        }
    }

    /// <summary>
    /// Scaling a rotation unevenly, as the last arm does, gives a matrix that is no longer a pure
    /// rotation.
    /// </summary>
    private static JMatrix Placement(string kind, Random random) => kind switch
    {
        "identity" => JMatrix.Identity,
        "turned" => JMatrix.CreateFromQuaternion(Quaternion.Normalize(new Quaternion(Next(random), Next(random), Next(random), Next(random)))),
        _ => JMatrix.CreateFromQuaternion(Quaternion.Normalize(new Quaternion(Next(random), Next(random), Next(random), Next(random)))) * JMatrix.CreateScale(1.5f, 0.5f, 1f),
    };

    private static JVector[] CornerPoints()
    {
        var points = new JVector[12];
        for (var i = 0; i < points.Length; i++)
        {
            // Bits 0, 1 and 2 of i pick the side in x, y and z: 5 gives (0.7, -0.3, 0.65). Points
            // 8 to 11 repeat points 0 to 3.
            points[i] = new JVector((i & 1) == 0 ? -0.5f : 0.7f, (i & 2) == 0 ? -0.3f : 0.4f, (i & 4) == 0 ? -0.9f : 0.6f + (i * 0.01f));
        }

        return points;
    }

    private static float Next(Random random) => (float)((random.NextDouble() * 2.0) - 1.0);

    /// <summary>
    /// Bit patterns allow no tolerance and tell 0 from -0, which float equality does not.
    /// </summary>
    private static (int, int, int) Bits(JVector v) =>
        (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));
}
