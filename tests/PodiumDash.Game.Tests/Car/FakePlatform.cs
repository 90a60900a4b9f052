using System.Numerics;
using PodiumDash.Engine.Scenes;
using PodiumDash.Game.Competitors;
using PodiumDash.Game.Data;

namespace PodiumDash.Game.Tests.Car;

/// <summary>A landing platform made of plain slot positions, active slots per colour and a ramp list.</summary>
internal sealed class FakePlatform : ILandingPlatform
{
    private readonly Vector3[] _slots;

    public FakePlatform(params Vector3[] slots)
    {
        _slots = slots;
        Transform = new SceneObject("FakePlatform").Transform;
    }

    /// <summary>A platform centred at <paramref name="centre"/> (used by the autopilot to find its way back).</summary>
    public static FakePlatform At(Vector3 centre)
    {
        var platform = new FakePlatform();
        platform.Transform.Position = centre;
        return platform;
    }

    public Transform Transform { get; }

    public int RequiredUpgradeLevel { get; set; }

    public int CollectableSlotCount => _slots.Length;

    public Dictionary<CompetitorColorType, List<Transform>> ActiveSlots { get; } = [];

    public List<IRamp> Ramps { get; } = [];

    public Vector3 GetCollectableSlotPosition(int index) => _slots[index];

    public void GetActiveCollectableSlots(CompetitorColorType colorType, List<Transform> results)
    {
        results.Clear();
        if (ActiveSlots.TryGetValue(colorType, out var slots))
        {
            foreach (var slot in slots)
            {
                if (slot.SceneObject.ActiveInHierarchy)
                {
                    results.Add(slot);
                }
            }
        }
    }

    public void GetAvailableRamps(List<IRamp> results)
    {
        results.Clear();
        foreach (var ramp in Ramps)
        {
            if (!ramp.InUse)
            {
                results.Add(ramp);
            }
        }
    }

    /// <summary>Adds an existing object as a slot of <paramref name="colorType"/>; it counts as active while its object is.</summary>
    public void AddSlot(CompetitorColorType colorType, Transform slot)
    {
        if (!ActiveSlots.TryGetValue(colorType, out var list))
        {
            list = [];
            ActiveSlots[colorType] = list;
        }

        list.Add(slot);
    }

    /// <summary>Adds an active slot object for <paramref name="colorType"/> at <paramref name="position"/>.</summary>
    public Transform AddSlot(CompetitorColorType colorType, Vector3 position)
    {
        var slot = new SceneObject("Slot").Transform;
        slot.Position = position;
        if (!ActiveSlots.TryGetValue(colorType, out var list))
        {
            list = [];
            ActiveSlots[colorType] = list;
        }

        list.Add(slot);
        return slot;
    }
}
