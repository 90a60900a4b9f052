/*
 * Holds Transform's matrix arithmetic to exact bits, for the local matrix and for a world position
 * read on its own. Values are compared as integer bit patterns, so 0 and -0 count as different and
 * a shortcut that is only numerically equal fails. Pick and RandomRotation choose the kind of
 * value from the loop index and draw the rest from a seeded Random, so a failing case comes back
 * on the next run.
 */
using System.Numerics;
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Scenes;
using Xunit;

namespace PodiumDash.Engine.Tests.Scenes;

public sealed class TransformMatrixTests
{
    public static TheoryData<int> Seeds => [1, 2, 3];

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Local_matrix_has_the_bits_of_the_scale_rotation_translation_product(int seed)
    {
        var random = new Random(seed);
        for (var i = 0; i < 4000; i++)
        {
            // The shifted indices give neighbouring coordinates different kinds of value: for i =
            // 0 the scale is (0, -0, 1) and the position starts with -1.
            var scale = new Vector3(Pick(random, i), Pick(random, i + 1), Pick(random, i + 2));
            var rotation = RandomRotation(random, i);
            var position = new Vector3(Pick(random, i + 3), Pick(random, i + 4), Pick(random, i + 5));
            // System.Numerics multiplies row vectors from the left, so scale applies first and
            // translation last, which puts the position in M41 to M43.
            var expected = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
            var actual = Transform.LocalMatrix(scale, rotation, position);
            Assert.Equal(Bits(expected), Bits(actual));
        }
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void World_position_read_alone_has_the_bits_of_the_world_matrix(int seed)
    {
        using var host = new HeadlessHost();
        var random = new Random(seed);
        var root = new SceneObject("root");
        var middle = new SceneObject("middle", root.Transform);
        var leaf = new SceneObject("leaf", middle.Transform);
        for (var i = 0; i < 500; i++)
        {
            // The same three transforms are changed in each round after being read in the one
            // before, so a world value left over from the last round also fails.
            foreach (var t in new[] { root.Transform, middle.Transform, leaf.Transform })
            {
                t.LocalPosition = new Vector3(Pick(random, i), Pick(random, i + 1), Pick(random, i + 2));
                t.LocalRotation = RandomRotation(random, i);
                // Every third round adds nothing, so zero scales stay and the matrix can be
                // singular. The other rounds add 2, turning 0 into 2 and -1 into 1.
                t.LocalScale = new Vector3(Pick(random, i + 3), 1f, Pick(random, i + 4)) + new Vector3(i % 3 == 0 ? 0f : 2f);
            }

            // Read before anything else made the matrices (the position alone), then the whole matrix.
            var position = leaf.Transform.Position;
            var matrix = leaf.Transform.LocalToWorldMatrix;
            Assert.Equal(Bit(matrix.M41), Bit(position.X));
            Assert.Equal(Bit(matrix.M42), Bit(position.Y));
            Assert.Equal(Bit(matrix.M43), Bit(position.Z));
            // Reading the matrix again must not change it.
            Assert.Equal(Bits(matrix), Bits(leaf.Transform.LocalToWorldMatrix));
        }
    }

    // Plenty of zeros of both signs, axis turns and negative scales, where the products' zero terms decide the signs.
    private static float Pick(Random random, int i) => (i % 7) switch
    {
        0 => 0f,
        1 => -0f,
        2 => 1f,
        3 => -1f,
        _ => (float)((random.NextDouble() * 6.0) - 3.0),
    };

    /// <summary>
    /// The index picks one of three kinds: exact axis turns, the identity with signed zeros, or a
    /// random rotation.
    /// </summary>
    private static Quaternion RandomRotation(Random random, int i)
    {
        if (i % 5 == 0)
        {
            // Quarter and half turns about single axes give exact zeros and negative zeros in the matrix.
            var axis = (i / 5 % 3) switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };
            // For i = 5 the axis is Y, negated because i is odd, and 5 % 4 gives one quarter turn.
            return Quaternion.CreateFromAxisAngle(i % 2 == 0 ? axis : -axis, MathF.PI * 0.5f * (i % 4));
        }

        if (i % 5 == 1)
        {
            // W = -1 describes the same rotation as W = 1 but sends other signs through the
            // products. For i = 6 this yields (-0, 0, -0, -1).
            return new Quaternion(i % 3 == 0 ? -0f : 0f, 0f, i % 2 == 0 ? -0f : 0f, i % 4 < 2 ? 1f : -1f);
        }

        // Normalised because the conversion to a matrix expects a unit quaternion.
        return Quaternion.Normalize(new Quaternion((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f));
    }

    private static int[] Bits(Matrix4x4 m) =>
    [
        Bit(m.M11), Bit(m.M12), Bit(m.M13), Bit(m.M14),
        Bit(m.M21), Bit(m.M22), Bit(m.M23), Bit(m.M24),
        Bit(m.M31), Bit(m.M32), Bit(m.M33), Bit(m.M34),
        Bit(m.M41), Bit(m.M42), Bit(m.M43), Bit(m.M44),
    ];

    /// <summary>
    /// Under == the two zeros are equal and NaN differs from itself; as bits, 0 and -0 differ and
    /// identical NaNs match.
    /// </summary>
    private static int Bit(float value) => BitConverter.SingleToInt32Bits(value);
}
