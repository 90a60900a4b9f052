/*
 * Covers the scene graph: poses along a parent chain, the scene's root list, reparenting, lookups,
 * deferred destruction, sibling order and templates, together with the angle helpers used to set
 * rotations. Objects created without a parent join the scene of the HeadlessHost made for the
 * test, which is why _host.Scene can be inspected without registering anything. Hand-worked poses
 * are compared through the AssertClose overloads, which allow for rounding. Tests about cached or
 * inverted matrices use exact equality instead, since both sides are expected to go through the
 * same arithmetic.
 */
using System.Numerics;
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Mathematics;
using PodiumDash.Engine.Scenes;
using Xunit;

namespace PodiumDash.Engine.Tests.Scenes;

public sealed class SceneObjectTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class Marker : Component
    {
        public int Value { get; set; }
    }

    [Fact]
    public void World_pose_follows_the_parent_chain()
    {
        var root = new SceneObject("root");
        root.Transform.Position = new Vector3(10, 0, 0);
        root.Transform.Rotation = GameMath.FromEuler(0, 90, 0);
        var child = new SceneObject("child", root.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 2);

        // A 90° yaw turns local forward (+Z) to world right (+X).
        AssertClose(new Vector3(12, 0, 0), child.Transform.Position);
        AssertClose(Vector3.UnitX, child.Transform.Forward);
        // The inverse runs the steps backwards: (12, 0, 0) less the root position gives (2, 0, 0),
        // and turning that back by 90° gives (0, 0, 2).
        AssertClose(new Vector3(0, 0, 2), root.Transform.InverseTransformPoint(new Vector3(12, 0, 0)));

        // Only the root moves, so the child's world position, already read above, has to be worked
        // out again: (0, 5, 0) plus the turned offset (2, 0, 0).
        root.Transform.Position = new Vector3(0, 5, 0);
        AssertClose(new Vector3(2, 5, 0), child.Transform.Position);
    }

    [Fact]
    public void Root_list_follows_reparenting_whether_an_object_began_at_the_root_or_under_a_parent()
    {
        var scene = _host.Scene;
        var first = new SceneObject("first");
        var child = new SceneObject("child", first.Transform);
        var second = new SceneObject("second");
        Assert.Equal(["first", "second"], scene.Roots.Select(r => r.Name));

        // A detached object joins the end of the root list, behind second, although it was created
        // earlier.
        child.Transform.SetParent(null);
        Assert.Equal(["first", "second", "child"], scene.Roots.Select(r => r.Name));

        first.Transform.SetParent(second.Transform);
        child.Transform.SetParent(second.Transform);
        Assert.Equal(["second"], scene.Roots.Select(r => r.Name));

        // Returning to the root does not restore the old place: first now comes after second.
        first.Transform.SetParent(null);
        Assert.Equal(["second", "first"], scene.Roots.Select(r => r.Name));
        // DestroyNow takes effect inside the call, so the list is already shorter without a step.
        Scene.Active.DestroyNow(first);
        Assert.Equal(["second"], scene.Roots.Select(r => r.Name));
    }

    [Fact]
    public void World_positions_set_under_a_parent_use_the_inverse_of_its_current_pose()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child", root.Transform);
        var target = new Vector3(3.7f, -1.2f, 8.9f);
        for (var i = 0; i < 4; i++)
        {
            // The parent moves, turns and grows between some of the placements, and stays put between others.
            if (i != 2)
            {
                // Skipped for i = 2, so that round reuses the pose of i = 1 with a new target, and
                // i = 3 changes the pose again. An inverse kept from an earlier round is right in
                // the first case and wrong in the second.
                root.Transform.LocalPosition = new Vector3(i * 1.5f, 2f - i, 0.25f * i);
                root.Transform.LocalRotation = GameMath.FromEuler(10f * i, 35f * i, -20f * i);
                root.Transform.LocalScale = new Vector3(1f + (0.5f * i), 1f, 2f - (0.25f * i));
            }

            child.Transform.Position = target + new Vector3(i, 0f, 0f);
            // The expected inverse is built here from the root's current matrix and not taken from
            // the transform. The comparison is exact, so even a change of last-bit rounding in the
            // position setter or in InverseTransformPoint fails.
            Matrix4x4.Invert(root.Transform.LocalToWorldMatrix, out var inverse);
            Assert.Equal(Vector3.Transform(target + new Vector3(i, 0f, 0f), inverse), child.Transform.LocalPosition);
            Assert.Equal(Vector3.Transform(target, inverse), root.Transform.InverseTransformPoint(target));
        }
    }

    /// <summary>
    /// Each case computes a different part of the chain before its ancestors change. World values
    /// kept from that early read must not survive the change, whichever part was read.
    /// </summary>
    [Theory]
    [InlineData("rotation")]
    [InlineData("position")]
    [InlineData("middle")]
    [InlineData("none")]
    public void World_values_read_between_changes_match_a_chain_never_read_early(string readFirst)
    {
        // Called twice to get two identical chains; one is read early, and the other is left
        // unread until the comparison.
        static (Transform Root, Transform Leaf) Chain()
        {
            var root = new SceneObject("root");
            root.Transform.Position = new Vector3(1, 2, 3);
            root.Transform.Rotation = GameMath.FromEuler(10, 20, 30);
            var middle = new SceneObject("middle", root.Transform);
            middle.Transform.LocalPosition = new Vector3(0.5f, 0, 2);
            middle.Transform.LocalRotation = GameMath.FromEuler(0, 45, 5);
            middle.Transform.LocalScale = new Vector3(2, 1, 1);
            var leaf = new SceneObject("leaf", middle.Transform);
            leaf.Transform.LocalPosition = new Vector3(0, 1, 1);
            leaf.Transform.LocalRotation = GameMath.FromEuler(15, 0, 0);
            return (root.Transform, leaf.Transform);
        }

        var (root, leaf) = Chain();
        var (freshRoot, freshLeaf) = Chain();
        // The number is thrown away; reading the property is the point. The "middle" case computes
        // the ancestors' values but leaves the leaf itself unread.
        _ = readFirst switch
        {
            "rotation" => leaf.Rotation.X,
            "position" => leaf.Position.X,
            "middle" => leaf.Parent!.Rotation.X + root.Position.X,
            _ => 0f,
        };

        // Both roots get the same world pose, so any difference between the leaves can come only
        // from the early read.
        foreach (var r in new[] { root, freshRoot })
        {
            r.Rotation = GameMath.FromEuler(0, 100, 0);
            r.Position = new Vector3(-4, 0, 7);
        }

        Assert.Equal(freshLeaf.Rotation, leaf.Rotation);
        Assert.Equal(freshLeaf.Position, leaf.Position);
        Assert.Equal(freshLeaf.Forward, leaf.Forward);

        // A second change after only the rotation was read again.
        _ = leaf.Rotation;
        // This change goes through the local setter, so that path too must make the leaf's world
        // values stale, including the matrix that was not read just before.
        root.LocalRotation = GameMath.FromEuler(5, 5, 5);
        freshRoot.LocalRotation = GameMath.FromEuler(5, 5, 5);
        Assert.Equal(freshLeaf.LocalToWorldMatrix, leaf.LocalToWorldMatrix);
        Assert.Equal(freshLeaf.Rotation, leaf.Rotation);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_or_the_local_pose_as_asked()
    {
        var a = new SceneObject("a");
        a.Transform.Position = new Vector3(1, 2, 3);
        var b = new SceneObject("b");
        b.Transform.Position = new Vector3(-4, 0, 0);
        b.Transform.LocalScale = new Vector3(2, 2, 2);

        // The world pose stays by default, so the local values absorb the parent: the position
        // becomes ((1, 2, 3) - (-4, 0, 0)) / 2 = (2.5, 1, 1.5) and the scale 0.5, which keeps
        // LossyScale at one.
        a.Transform.SetParent(b.Transform);
        AssertClose(new Vector3(1, 2, 3), a.Transform.Position);
        AssertClose(Vector3.One, a.Transform.LossyScale);

        var c = new SceneObject("c");
        c.Transform.LocalPosition = new Vector3(1, 0, 0);
        // Here the local position is kept and the world position moves instead: -4 + 2 * 1 = -2 on
        // X.
        c.Transform.SetParent(b.Transform, worldPositionStays: false);
        AssertClose(new Vector3(1, 0, 0), c.Transform.LocalPosition);
        AssertClose(new Vector3(-2, 0, 0), c.Transform.Position);
    }

    /// <summary>
    /// The pitches stay away from 90°, where yaw and roll turn about the same axis and the three
    /// angles could not be recovered one by one.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 10f)]
    [InlineData(350f, 270f, 5f)]
    [InlineData(0f, 180f, 90f)]
    [InlineData(45f, 0f, 300f)]
    public void Euler_angles_read_back_in_zero_to_360(float x, float y, float z)
    {
        var back = GameMath.ToEuler(GameMath.FromEuler(x, y, z));
        Assert.InRange(back.X, 0f, 360f);
        // Compares the rotations first, since different angle triples can describe the same one.
        // The checks below then demand the very angles put in, so a pitch of 350 must not come
        // back as -10.
        AssertClose(GameMath.FromEuler(x, y, z), GameMath.FromEuler(back));
        Assert.Equal(x, back.X, 0.01f);
        Assert.Equal(y, back.Y, 0.01f);
        Assert.Equal(z, back.Z, 0.01f);
    }

    [Fact]
    public void A_positive_yaw_turns_right_and_a_positive_pitch_points_the_nose_down()
    {
        // Pins the sign conventions with +Z as forward and +Y as up. The object poses in this
        // class are worked out from them, so a flipped sign here would turn up there as well.
        AssertClose(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, GameMath.FromEuler(0, 90, 0)));
        AssertClose(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, GameMath.FromEuler(90, 0, 0)));
        AssertClose(GameMath.FromEuler(0, 90, 0), GameMath.LookRotation(Vector3.UnitX));
        Assert.Equal(90f, GameMath.SignedAngle(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), 0.01f);
    }

    [Fact]
    public void Lookups_search_children_in_order_and_ancestors_nearest_first_skipping_inactive()
    {
        var root = new SceneObject("root");
        var first = new SceneObject("first", root.Transform);
        var hidden = new SceneObject("hidden", root.Transform);
        var second = new SceneObject("second", root.Transform);
        var deep = new SceneObject("Body", first.Transform);
        deep.AddComponent(new Marker { Value = 1 });
        hidden.AddComponent(new Marker { Value = 2 });
        second.AddComponent(new Marker { Value = 3 });
        root.AddComponent(new Marker { Value = 9 });
        // The marker with value 2 is hidden from here on, so it should show up only where inactive
        // objects are asked for.
        hidden.SetActive(false);

        var all = new List<Marker>();
        // Results are appended and the list is not cleared: the first call adds 1, and the second
        // adds 9, 1 and 3. An object's own component comes before its children's, and each child's
        // subtree is finished before the next sibling.
        first.GetComponentsInChildren(all);
        root.GetComponentsInChildren(all);
        Assert.Equal([1, 9, 1, 3], all.Select(m => m.Value));
        Assert.Equal(1, first.GetComponentInChildren<Marker>()!.Value);
        Assert.Equal(2, hidden.GetComponentInChildren<Marker>(includeInactive: true)!.Value);
        Assert.Null(hidden.GetComponentInChildren<Marker>());
        // The search starts at the object itself, so deep finds its own marker, while first has
        // none and goes up to the root.
        Assert.Equal(1, deep.GetComponentInParent<Marker>()!.Value);
        Assert.Equal(9, first.GetComponentInParent<Marker>()!.Value);
        Assert.Same(deep, root.FindInDescendants("Body"));
        // The root's marker was added last but is found first, so the result follows the hierarchy
        // and not the order of adding.
        Assert.Equal(9, _host.Scene.FindFirstObjectByType<Marker>()!.Value);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_takes_the_children()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child", root.Transform);
        var marker = child.AddComponent<Marker>();
        root.Destroy();
        Assert.False(root.IsDestroyed);
        // Until the frame ends, a destroyed object's components can still be looked up.
        Assert.Same(marker, child.GetComponent<Marker>());
        // The end of this frame carries out the removal, for the child and its component as well
        // as for the root.
        _host.Step();
        Assert.True(root.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.True(marker.IsDestroyed);
        Assert.False(SceneObject.Alive(child));
        Assert.DoesNotContain(root, _host.Scene.Roots);
    }

    [Fact]
    public void Sibling_order_can_be_changed()
    {
        var root = new SceneObject("root");
        var a = new SceneObject("a", root.Transform);
        var b = new SceneObject("b", root.Transform);
        var c = new SceneObject("c", root.Transform);
        // The order goes from a, b, c to c, a, b, and the next call makes it c, b, a, which leaves
        // b at index 1.
        c.Transform.SetAsFirstSibling();
        a.Transform.SetAsLastSibling();
        Assert.Equal(["c", "b", "a"], Enumerable.Range(0, 3).Select(i => root.Transform.GetChild(i).Name));
        Assert.Equal(1, b.Transform.GetSiblingIndex());
    }

    [Fact]
    public void A_template_builds_a_fresh_copy_whose_components_wake_after_their_settings()
    {
        var woke = new List<int>();
        // The callback runs once per Instantiate. It sets Value after AddComponent, which on an
        // active object would already have called Awake, so the template has to hold Awake back
        // until the callback returns.
        var template = new SceneTemplate<WakeProbe>("Pickup", root =>
        {
            var probe = root.AddComponent(new WakeProbe(woke));
            probe.Value = 7;
            _ = new SceneObject("Mesh", root.Transform);
            return probe;
        });

        var parent = new SceneObject("slot");
        parent.Transform.Position = new Vector3(0, 1, 0);
        var one = template.Instantiate(parent.Transform);
        var two = template.Instantiate(new Vector3(5, 0, 0), Quaternion.Identity);
        // A 7 per copy shows that Awake saw the finished settings; waking inside AddComponent
        // would have recorded 0.
        Assert.Equal([7, 7], woke);
        Assert.NotSame(one, two);
        Assert.Same(parent.Transform, one.Transform.Parent);
        // The copy sits at its parent's origin and so takes over the slot's world position.
        AssertClose(new Vector3(0, 1, 0), one.Transform.Position);
        AssertClose(new Vector3(5, 0, 0), two.Transform.Position);
        Assert.NotNull(one.SceneObject.FindInDescendants("Mesh"));
    }

    private sealed class WakeProbe(List<int> woke) : Component
    {
        public int Value { get; set; }

        /// <summary>
        /// Copies Value at the moment of waking, so the list shows whether the settings were in
        /// place by then.
        /// </summary>
        protected override void Awake() => woke.Add(Value);
    }

    /// <summary>
    /// The limit applies to the length of the difference, not to each coordinate separately.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).Length() < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Judges the angle between the rotations and not their four components.
    /// </summary>
    private static void AssertClose(Quaternion expected, Quaternion actual) =>
        Assert.True(GameMath.Angle(expected, actual) < 0.05f, $"expected {expected}, got {actual}");
}
