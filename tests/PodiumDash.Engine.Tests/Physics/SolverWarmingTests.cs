using PodiumDash.Engine.Physics;
using Xunit;

namespace PodiumDash.Engine.Tests.Physics;

public sealed class SolverWarmingTests
{
    // The pools and lists are reached by name and skipped quietly at run time when missing, so a Jitter upgrade that
    // renames or retypes one would bring the mid-race allocations back without a word: this is where it shows.
    [Fact]
    public void EverySolverMemberTheWarmingReachesByNameIsThereWithTheTypeItIsUsedAs()
    {
        var members = PhysicsWorld.WarmedMembers;
        Assert.NotEmpty(members);
        var missing = members
            .Where(m => m.Field is null || !m.UsedAs.IsAssignableFrom(m.Field.FieldType))
            .Select(m => m.Field is null ? $"{m.Name} (not found)" : $"{m.Name} (a {m.Field.FieldType.Name}, used as {m.UsedAs.Name})")
            .ToList();

        Assert.True(missing.Count == 0, "This Jitter build lacks: " + string.Join(", ", missing));
    }
}
