/*
 * Checks the size of the solver's pair table through the slot and pair counts that the world
 * reports. The table should stay small for small scenes, leave room for pairs that appear within a
 * step, and shrink again after a crowd made it grow. Box heights are checked as well, because a
 * contact lost while the table is resized would let a box sink.
 */
using System.Numerics;
using PodiumDash.Engine.Physics;
using Xunit;

namespace PodiumDash.Engine.Tests.Physics;

public sealed class PairTableTests : IDisposable
{
    private readonly PhysicsScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Eight slots are wanted per pair, rounded up to a power of two: 128 pairs need exactly 1024,
    /// 129 need 1032 and so get 2048, and 300 need 2400 and so get 4096. No pairs at all still give
    /// the minimum.
    /// </summary>
    [Theory]
    [InlineData(0, PairTable.MinSlots)]
    [InlineData(128, 1024)]
    [InlineData(129, 2048)]
    [InlineData(300, 4096)]
    public void Target_is_a_power_of_two_an_eighth_full_at_most(int pairs, int slots) =>
        Assert.Equal(slots, PairTable.TargetSlots(pairs));

    [Fact]
    public void A_small_scene_walks_a_small_table_and_still_lands_its_box()
    {
        _scene.Platform("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var box = _scene.Box("box", new Vector3(0, 2, 0), Vector3.One);
        _scene.Steps(100);

        Assert.Equal(PairTable.MinSlots, _scene.World.PairTableInfo.Slots);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void Pairs_that_double_within_a_step_fit_the_trimmed_table_without_the_solver_growing_it()
    {
        _scene.Platform("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        for (var i = 0; i < 24; i++)
        {
            _scene.Box($"a{i}", new Vector3(i * 0.6f, 0.3f, 0f), new Vector3(0.5f));
        }

        _scene.Steps(3);
        var (trimmed, before) = _scene.World.PairTableInfo;
        // A second row beside the first adds pairs within it and across to its neighbours, all in
        // the coming step.
        for (var i = 0; i < 24; i++)
        {
            _scene.Box($"b{i}", new Vector3(i * 0.6f, 0.3f, 0.6f), new Vector3(0.5f));
        }

        // Read after the boxes are built, so only the step is measured; a table grown by the
        // solver would show here or in the slot count.
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        _scene.Steps(1);
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        var (slots, after) = _scene.World.PairTableInfo;

        Assert.True(after > before * 2, $"{before} pairs became only {after}");
        Assert.Equal(trimmed, slots);
        Assert.True(allocated < 64 * 1024, $"{allocated} bytes allocated in the step");
    }

    [Fact]
    public void A_table_the_solver_grew_for_many_pairs_is_trimmed_again_and_keeps_every_contact()
    {
        _scene.Platform("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var boxes = new List<PhysicsBody>();
        for (var x = 0; x < 12; x++)
        {
            for (var z = 0; z < 12; z++)
            {
                // Neighbours 0.6 apart: their grown tree boxes overlap, so the pairs outnumber a small table.
                boxes.Add(_scene.Box($"box{x}_{z}", new Vector3(x * 0.6f, 0.3f, z * 0.6f), new Vector3(0.5f)));
            }
        }

        _scene.Steps(1);
        var (slots, pairs) = _scene.World.PairTableInfo;
        Assert.True(pairs > PairTable.MinSlots / 2, $"only {pairs} pairs");
        // The first step meets the whole crowd at once; the table is judged after one more step,
        // when it may hold at most twice its target.
        _scene.Steps(1);
        (slots, pairs) = _scene.World.PairTableInfo;
        Assert.True(slots <= PairTable.TargetSlots(pairs) * 2, $"{slots} slots for {pairs} pairs");

        _scene.Steps(50);
        // Boxes 0.5 high rest with their centres at 0.25, so anything below 0.2 has sunk into the
        // ground.
        Assert.All(boxes, b => Assert.InRange(b.Transform.Position.Y, 0.2f, 0.3f));
    }
}
